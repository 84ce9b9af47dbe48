using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Race;
using Dustline.Game.Tests.Riding;
using Tarn;
using Dustline.Game.Content.Dev;

namespace Dustline.Game.Tests.Race;

/// <summary>
/// A race test's surroundings: an in-memory preference store, the log lines written, and the race scene
/// loaded with the settings the menu would write. Forgets the scene's singletons afterwards.
/// </summary>
public abstract class SetupTestRace : IDisposable
{
    protected readonly List<(LogLevel Level, string Line)> lines = new();
    readonly Action<LogLevel, string> onLine;

    protected SetupTestRace()
    {
        Prefs.Use(PreferenceStore.InMemory());
        Log.ToConsole = false;
        onLine = (level, line) => lines.Add((level, line));
        Log.LineWritten += onLine;
    }

    public virtual void Dispose()
    {
        Log.LineWritten -= onLine;
        ControlsTestStore.ForgetSingletons();
        RankManager.instance = null;
        RaceUI.instance = null;
        Levelmanager.mee = null;
        MenuManager.CurrentLevel = 1;
        Time.TimeScale = 1f;
        Prefs.Close();
    }

    protected IEnumerable<string> Lines(LogLevel level)
    {
        foreach (var (l, line) in lines) if (l == level) yield return line;
    }

    /// <summary>The race scene after its first frame: set up, spawned, the countdown begun.</summary>
    protected static HeadlessHost LoadRace(RaceLaunch.Settings settings, float dt = 1f / 50f)
    {
        var host = new HeadlessHost(dt, DevBuildList.Register);
        RaceLaunch.Write(settings);
        host.Load(RaceScene.Name);
        host.Step();
        return host;
    }

    protected static RaceManager Race => RaceManager.instance!;
}
