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
        Action<LogLevel, string> onLine = (level, line) => { if (level >= LogLevel.Error) errors.Add(line); };
        Log.LineWritten += onLine;
        try
        {
            var host = new HeadlessHost(1f / 60f, BuildList.Register);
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
            Log.LineWritten -= onLine;
        }
    }

    [Fact]
    public void StressSceneKeepsItsCopiesBounded()
    {
        var host = new HeadlessHost(1f / 60f, BuildList.Register);
        host.Load(EngineStressScene.Name);
        host.RunSeconds(3f);
        // 50 copies a second, each destroyed after a second: about 50 alive at a time.
        int alive = host.Runtime.Scenes.Active.Roots.Count(r => r.Name == "Debris(Clone)");
        Assert.InRange(alive, 45, 55);
        var tickers = Entity.FindAll<EngineStressScene.Ticker>();
        Assert.Equal(200, tickers.Length);
        Assert.All(tickers, t => Assert.True(t.Ticks > 10));
        Assert.All(Entity.FindAll<EngineStressScene.Repeater>(), r => Assert.True(r.Count >= 20));
    }
}
