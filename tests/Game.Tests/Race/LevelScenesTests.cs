/*
 * Checks how levels are tied to scenes, on headless hosts stepping at 50 frames a second. One
 * class reads the order of the build list, then loads each track's own scene for a level raced
 * there and looks at what the scene holds. The other drives the menu into a race and back out.
 * Both rely on static singletons such as Levelmanager.mee and MenuManager.mee, which loading a
 * scene fills, so they are read only after the load has been stepped.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Race;
using Tarn;
using Dustline.Game.Content.Dev;

namespace Dustline.Game.Tests.Race;

public class LevelScenesTests : SetupTestRace
{
    [Fact]
    public void SetUpLogoAndMenuOpenTheBuildListAndEveryLevelsSceneFollowsBeforeTheDevelopmentOnes()
    {
        var scenes = new HeadlessHost(1f / 50f, DevBuildList.Register).Runtime.Scenes;
        Assert.Equal(Dustline.Game.Content.Shell.SetupScene.Name, scenes.NameOf(0));
        Assert.Equal(Dustline.Game.Content.Shell.LogoScene.Name, scenes.NameOf(1));
        Assert.Equal(BuildList.MenuSceneName, scenes.NameOf(2));
        // The first three places are taken by setup, logo and menu, so track i sits at 3 + i: the
        // first track is scene 3.
        for (int i = 0; i < RaceScene.Tracks.Count; i++) Assert.Equal(RaceScene.Tracks[i].SceneName, scenes.NameOf(3 + i));
        int dev = scenes.IndexOf(RaceScene.Name);
        foreach (var level in LevelCatalog.Levels)
        {
            int index = scenes.IndexOf(level.SceneName);
            Assert.True(index >= 0, level.SceneName + " is not in the build list");
            Assert.True(index < dev, level.SceneName + " comes after the development scenes");
        }
    }

    /// <summary>
    /// One case per track, not per level, since several levels may share a track's scene.
    /// </summary>
    public static TheoryData<string> TrackScenes()
    {
        var data = new TheoryData<string>();
        foreach (var t in RaceScene.Tracks) data.Add(t.SceneName);
        return data;
    }

    [Theory]
    [MemberData(nameof(TrackScenes))]
    public void ATracksSceneHoldsOnlyItsTrackCompleteForEveryLevelOnIt(string sceneName)
    {
        // Indexing the last entry throws on an empty list, so a track that no level uses fails
        // here.
        var levels = LevelCatalog.Levels.Where(l => l.SceneName == sceneName).ToList();
        // The last level on the track, so the entries beyond the first two are the ones that get used.
        var level = levels[^1];
        var host = new HeadlessHost(1f / 50f, DevBuildList.Register);
        // The launch settings go in before the load, because the field counted further down must
        // be this level's.
        RaceLaunch.Write(level, 0);
        host.Load(sceneName);
        host.Step();

        var track = Assert.Single(Entity.FindAll<TrackManager>(includeInactive: true));
        Assert.Equal(sceneName, track.Entity.Name);
        Assert.True(track.Entity.ActiveInHierarchy);
        var manager = Levelmanager.mee!;
        Assert.True(manager.AllMyTracks.Length >= LevelCatalog.LevelCount);
        // Slots go by level number less one, and levels on the same track share a single
        // TrackManager: level 1 is found in slot 0.
        foreach (var l in levels) Assert.Same(track, manager.AllMyTracks[l.Number - 1]);

        Assert.NotNull(track.mPathContainer);
        Assert.NotNull(track.MainChecpointkParent);
        Assert.Same(track.SpawnPointObj!.Transform, Race.spawnpointContainer);
        int grid = track.SpawnPointObj.Transform.ChildCount;
        // The player needs a place too, so 7 opponents take a grid of at least 8.
        foreach (var l in levels) Assert.True(l.AiCount + 1 <= grid, $"level {l.Number}: {l.AiCount} opponents and the player on {grid} places");
        Assert.Equal(level.AiCount + 1, Entity.FindAll<Statistics>().Length);

        // The replay camera flies this track's camera points.
        var points = track.CinematicCamParent!.Transform;
        Assert.True(points.ChildCount > 0);
        foreach (var cam in Entity.FindAll<CinematicCamera>(includeInactive: true))
            Assert.Same(points, cam.CameraPositionsParent);
        Assert.Empty(Lines(LogLevel.Error));
    }
}

public class LevelFromMenuTests : SetupTestRace
{
    public override void Dispose()
    {
        // The menu singleton is static and would otherwise outlive this test's host.
        MenuManager.mee = null;
        base.Dispose();
    }

    [Fact]
    public void TheMenusRaceButtonRacesTheLevelOnItsSceneAndExitComesBackToTheMenu()
    {
        var host = new HeadlessHost(1f / 50f, DevBuildList.Register);
        var scenes = host.Runtime.Scenes;
        host.Load(BuildList.MenuSceneName);
        host.Step();
        var menu = MenuManager.mee!;
        menu.VehicleSelect();
        // At 50 steps a second this is 75 steps, run before the next menu call.
        host.RunSeconds(1.5f);
        menu.ChooseVehicleAndContinue();
        host.RunSeconds(1.5f);
        // The menu counts tracks from 0 and the catalog counts levels from 1, so index 0 gives
        // level 1.
        var level = LevelCatalog.Get(menu.trackIndex + 1)!;
        Assert.Equal(1, level.Number);
        menu.Play();
        // Waits at most 100 steps, two seconds of game time. Running out ends the loop quietly,
        // and the scene name assertion below then reports it.
        for (int i = 0; i < 100 && scenes.ActiveName != level.SceneName; i++) host.Step();
        host.Run(3);

        Assert.Equal(level.SceneName, scenes.ActiveName);
        var rm = Race;
        Assert.Equal((level.RaceType, level.AiDifficulty, level.Laps, level.AiCount + 1),
            (rm._raceType, rm.aiDifficulty, rm.totalLaps, rm.totalRacers));
        Assert.Equal(level.AiCount + 1, Entity.FindAll<Statistics>().Length);
        Assert.True(Levelmanager.mee!.AllMyTracks[level.Number - 1].Entity.ActiveSelf);

        RaceUI.instance!.Exit();
        for (int i = 0; i < 300 && scenes.ActiveName != BuildList.MenuSceneName; i++) host.Step();
        host.Step();

        Assert.Equal(BuildList.MenuSceneName, scenes.ActiveName);
        // Coming back must build a new menu; finding the old instance would mean the static was
        // never replaced.
        Assert.NotSame(menu, MenuManager.mee);
        Assert.Equal(MenuManager.State.Main, MenuManager.mee!.state);
        Assert.Empty(Lines(LogLevel.Error));
    }
}
