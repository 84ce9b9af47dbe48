using Dustline.Engine.Core;

namespace Dustline.Game.Content;

/// <summary>The game's scenes in build order.</summary>
public static class BuildList
{
    public const string ProductName = "Dustline";
    /// <summary>The main menu (build index 2), reached from the set-up and logo scenes.</summary>
    public const string MenuSceneName = "DustlineMenu";
    /// <summary>Build index of the set-up scene, where the game starts.</summary>
    public const int SetupSceneIndex = 0;

    public static void Register(Runtime runtime)
    {
        // 0 the set-up scene (the shell), 1 the logo, 2 the menu, then one race scene per track, named after it.
        runtime.Scenes.Add(Shell.SetupScene.Name, Shell.SetupScene.Build);
        runtime.Scenes.Add(Shell.LogoScene.Name, Shell.LogoScene.Build);
        runtime.Scenes.Add(MenuSceneName, Menu.MenuScene.Build);
        foreach (var track in Race.RaceScene.Tracks)
            runtime.Scenes.Add(track.SceneName, Race.RaceScene.BuildFor(track));
        runtime.Scenes.Add(FreeRideScene.Name, FreeRideScene.Build);
        // Development scenes for tools and tests; nothing in the game loads them.
        runtime.Scenes.Add(Race.RaceScene.Name, Race.RaceScene.Build);
        runtime.Scenes.Add(Dev.EngineStressScene.Name, Dev.EngineStressScene.Build);
        runtime.Scenes.Add(Dev.EngineStressScene.SteadyName, Dev.EngineStressScene.BuildSteady);
        runtime.Scenes.Add(Dev.TweenBenchScene.Name, Dev.TweenBenchScene.Build);
        runtime.Scenes.Add(Dev.ShowcaseScene.Name, Dev.ShowcaseScene.Build);
        runtime.Scenes.Add(Dev.RenderBenchScenes.EmptyName, Dev.RenderBenchScenes.BuildEmpty);
        runtime.Scenes.Add(Dev.RenderBenchScenes.PropsName, Dev.RenderBenchScenes.BuildProps);
        runtime.Scenes.Add(Dev.RenderBenchScenes.MergedPropsName, Dev.RenderBenchScenes.BuildMergedProps);
        runtime.Scenes.Add(Dev.AudioAnimBenchScene.Name, Dev.AudioAnimBenchScene.Build);
        runtime.Scenes.Add(Dev.BikeProvingGround.Name, Dev.BikeProvingGround.Build);
        runtime.Scenes.Add(Dev.BikeShowroom.CloseName, Dev.BikeShowroom.BuildClose);
        runtime.Scenes.Add(Dev.BikeShowroom.PosesName, Dev.BikeShowroom.BuildPoses);
        Dev.PhysicsBenchScene.Register(runtime);
        runtime.Scenes.Add(Dev.TrackPreviewScene.Name, Dev.TrackPreviewScene.Build);
        runtime.Scenes.Add(Dev.TrackPreviewScene.OvalName, Dev.TrackPreviewScene.BuildOval);
        Dev.FreeRideViews.Register(runtime);
        Dev.SpeedBlurBench.Register(runtime);
    }
}
