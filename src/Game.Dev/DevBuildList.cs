using Dustline.Engine.Core;
using Dustline.Game.Content.Race;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// The game's build list followed by the development scenes: what tools and tests load. The shipped game
/// registers only <see cref="BuildList"/>, so a player never reaches these.
/// </summary>
public static class DevBuildList
{
    public static void Register(Runtime runtime)
    {
        BuildList.Register(runtime);
        // "Race" holds both tracks (level 1 the canyon, level 2 the coast) for tests and tools.
        runtime.Scenes.Add(RaceScene.Name, RaceScene.Build);
        runtime.Scenes.Add(EngineStressScene.Name, EngineStressScene.Build);
        runtime.Scenes.Add(EngineStressScene.SteadyName, EngineStressScene.BuildSteady);
        runtime.Scenes.Add(TweenBenchScene.Name, TweenBenchScene.Build);
        runtime.Scenes.Add(ShowcaseScene.Name, ShowcaseScene.Build);
        runtime.Scenes.Add(RenderBenchScenes.EmptyName, RenderBenchScenes.BuildEmpty);
        runtime.Scenes.Add(RenderBenchScenes.PropsName, RenderBenchScenes.BuildProps);
        runtime.Scenes.Add(RenderBenchScenes.MergedPropsName, RenderBenchScenes.BuildMergedProps);
        runtime.Scenes.Add(AudioAnimBenchScene.Name, AudioAnimBenchScene.Build);
        runtime.Scenes.Add(BikeProvingGround.Name, BikeProvingGround.Build);
        runtime.Scenes.Add(BikeShowroom.CloseName, BikeShowroom.BuildClose);
        runtime.Scenes.Add(BikeShowroom.PosesName, BikeShowroom.BuildPoses);
        PhysicsBenchScene.Register(runtime);
        runtime.Scenes.Add(TrackPreviewScene.Name, TrackPreviewScene.Build);
        runtime.Scenes.Add(TrackPreviewScene.OvalName, TrackPreviewScene.BuildOval);
        FreeRideViews.Register(runtime);
        SpeedBlurBench.Register(runtime);
    }
}
