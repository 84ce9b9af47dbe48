using Dustline.Engine.Core;

namespace Dustline.Game.Content;

/// <summary>
/// The game's scenes in build order: only what a player reaches. Tools and tests add the development scenes
/// on top (Dustline.Game.Dev's DevBuildList).
/// </summary>
public static class BuildList
{
    public const string ProductName = "Dustline";
    /// <summary>The main menu (build index 2), reached from the set-up and logo scenes.</summary>
    public const string MenuSceneName = "DustlineMenu";
    /// <summary>Build index of the set-up scene, where the game starts.</summary>
    public const int SetupSceneIndex = 0;

    public static void Register(Runtime runtime)
    {
        CheckTuningFiles();
        // 0 the set-up scene (the shell), 1 the logo, 2 the menu, then one race scene per track, named after it.
        runtime.Scenes.Add(Shell.SetupScene.Name, Shell.SetupScene.Build);
        runtime.Scenes.Add(Shell.LogoScene.Name, Shell.LogoScene.Build);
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
