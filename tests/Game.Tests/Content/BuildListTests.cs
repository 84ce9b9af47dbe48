/*
 * Checks the shipped and the development scene lists by registering them with headless hosts. One
 * test loads each development scene by index and runs it while collecting logged errors, another
 * compares the two lists by name and position, and the last checks that the stress scene's
 * population stays level. A scene's position is its build index, so the order of the names matters
 * as much as their presence.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;
using Dustline.Game.Content.Dev;

namespace Dustline.Game.Tests.Content;

public class BuildListTests
{
    [Fact]
    public void EveryBuildListSceneBuildsAndRunsWithoutErrors()
    {
        var errors = new List<string>();
        Log.ToConsole = false;
        // Errors are collected rather than thrown, so the remaining scenes still run and the final
        // assertion lists what was logged. The delegate is kept in a variable because the same one
        // must be removed afterwards.
        Action<LogLevel, string> onLine = (level, line) => { if (level >= LogLevel.Error) errors.Add(line); };
        Log.LineWritten += onLine;
        try
        {
            // The development list: the game's scenes and the tools' ones after them.
            var host = new HeadlessHost(1f / 60f, DevBuildList.Register);
            for (int i = 0; i < host.Runtime.Scenes.BuildCount; i++)
            {
                host.Load(i);
                Assert.Equal(i, host.Runtime.Scenes.ActiveBuildIndex);
                host.Run(30);
            }
            Assert.Empty(errors);
        }
        finally
        {
            // The event is static and outlives the test; a handler left on it would go on
            // collecting lines from other tests.
            Log.LineWritten -= onLine;
        }
    }

    [Fact]
    public void TheShippedListHoldsOnlyWhatAPlayerReachesAndTheDevListAddsTheRest()
    {
        var shipped = new HeadlessHost(1f / 60f, BuildList.Register).Runtime.Scenes;
        var dev = new HeadlessHost(1f / 60f, DevBuildList.Register).Runtime.Scenes;
        var names = new List<string>();
        for (int i = 0; i < shipped.BuildCount; i++) names.Add(shipped.NameOf(i));
        var expected = new List<string> { Dustline.Game.Content.Shell.SetupScene.Name, Dustline.Game.Content.Shell.LogoScene.Name, BuildList.MenuSceneName };
        // The tracks are read from the race scene's own table, so a new track is expected here
        // without an edit, as long as it is registered after the menu and before free ride.
        foreach (var track in Dustline.Game.Content.Race.RaceScene.Tracks) expected.Add(track.SceneName);
        expected.Add(FreeRideScene.Name);
        Assert.Equal(expected, names);
        // The development list starts with the game's, so build indexes mean the same in tools and the game.
        for (int i = 0; i < shipped.BuildCount; i++) Assert.Equal(names[i], dev.NameOf(i));
        string[] devOnly = [Dustline.Game.Content.Race.RaceScene.Name, EngineStressScene.Name, ShowcaseScene.Name, BikeProvingGround.Name, TrackPreviewScene.Name];
        foreach (var name in devOnly)
        {
            Assert.DoesNotContain(name, names);
            Assert.True(dev.IndexOf(name) >= 0, name + " is in the development list");
        }
        // Nothing the game itself ships names a development type.
        Assert.DoesNotContain(typeof(BuildList).Assembly.GetTypes(), t => t.Namespace == typeof(DevBuildList).Namespace);
    }

    [Fact]
    public void StressSceneKeepsItsCopiesBounded()
    {
        var host = new HeadlessHost(1f / 60f, DevBuildList.Register);
        host.Load(EngineStressScene.Name);
        // Three seconds would leave about 150 copies if none were destroyed, far above the range
        // allowed below.
        host.RunSeconds(3f);
        // 50 copies a second, each destroyed after a second: about 50 alive at a time.
        int alive = host.Runtime.Scenes.Active.Roots.Count(r => r.Name == "Debris(Clone)");
        Assert.InRange(alive, 45, 55);
        var tickers = Entity.FindAll<EngineStressScene.Ticker>();
        Assert.Equal(200, tickers.Length);
        // These floors only show that the components kept running; they do not pin an exact rate.
        Assert.All(tickers, t => Assert.True(t.Ticks > 10));
        Assert.All(Entity.FindAll<EngineStressScene.Repeater>(), r => Assert.True(r.Count >= 20));
    }
}
