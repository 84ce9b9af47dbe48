using Dustline.Engine.Rendering;
using Tarn;

namespace Dustline.Game.Content.Levels;

/// <summary>
/// One level as the menu offers it: a race on one track's scene with its race type, opponents at a
/// difficulty, laps, and a coin price that is also the reward for winning it.
/// </summary>
public sealed class LevelEntry
{
    /// <summary>1-based level number (entry n − 1 of <see cref="LevelCatalog.Levels"/>).</summary>
    public int Number { get; init; }
    public string Name { get; init; } = "";
    /// <summary>The race scene to load, named after its track; also the key suffix of the best time.</summary>
    public string SceneName { get; init; } = "";
    public RaceType RaceType { get; init; }
    public AiDifficulty AiDifficulty { get; init; }
    public int Laps { get; init; }
    /// <summary>Computer riders on the grid with the player.</summary>
    public int AiCount { get; init; }
    /// <summary>Coin price of the level and its reward in the race.</summary>
    public int Price { get; init; }

    /// <summary>The track's name for the screen ("Desert Canyon").</summary>
    public string TrackName => LevelCatalog.TrackOf(SceneName)?.DisplayName ?? SceneName;

    /// <summary>A small picture of the track's outline on its ground; made once per track.</summary>
    public Texture Preview => LevelPreview.For(SceneName);
}
