using Dustline.Engine.Core;

namespace Dustline.Game.Content;

/// <summary>
/// The game's scenes in build order: only what a player reaches. Tools and tests add the development scenes
/// on top (Dustline.Game.Dev's DevBuildList).
/// </summary>
public static class BuildList
{
    public const string ProductName = "Dustline";
    /// <summary>The main menu, the first scene of the build list: where the game starts.</summary>
    public const string MenuSceneName = "DustlineMenu";

    public static void Register(Runtime runtime)
    {
        CheckTuningFiles();
        // The menu comes first (build index 0), then one race scene per track, named after it.
        runtime.Scenes.Add(MenuSceneName, Menu.MenuScene.Build);
        foreach (var track in Race.RaceScene.Tracks)
            runtime.Scenes.Add(track.SceneName, Race.RaceScene.BuildFor(track));
        runtime.Scenes.Add(FreeRideScene.Name, FreeRideScene.Build);
    }

    /// <summary>
    /// Reads the shipped tuning files (bikes, difficulty table, levels) at start-up, before any scene: a file
    /// that fails its checks is an error line naming the file, the entry and the field now, not when a race
    /// first needs it, and the game goes on with what its catalog falls back to.
    /// </summary>
    public static void CheckTuningFiles()
    {
        _ = Bikes.BikeCatalog.Bikes;
        _ = Race.DifficultyTable.All;
        _ = Levels.LevelCatalog.Levels;
    }
}
