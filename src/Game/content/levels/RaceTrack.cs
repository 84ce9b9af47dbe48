using Dustline.Game.Content.Tracks;

namespace Dustline.Game.Content.Levels;

/// <summary>A track the game races on, and the race scene named after it that holds only that track.</summary>
public sealed class RaceTrack(string sceneName, string displayName, Func<TrackData> create, int gridSlots = -1)
{
    int gridSlots = gridSlots;

    public string SceneName { get; } = sceneName;
    public string DisplayName { get; } = displayName;

    /// <summary>A fresh copy of the track's data (the builder keeps what it is given).</summary>
    public TrackData Create() => create();

    /// <summary>Places on the starting grid: the player and at most one fewer opponents.</summary>
    public int GridSlots => gridSlots >= 0 ? gridSlots : gridSlots = create().GridSlots;
}
