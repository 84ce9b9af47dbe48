/*
 * Builds the complete game for a test and undoes its global effects afterwards. The constructor
 * clears static state, opens a fresh store, runs the seed, hooks the log and toast events, and
 * only then creates the host and loads the setup scene. Tests move time through Host, RunUntil or
 * Tap and read the recorded lists. Because the singletons, the store and the hooks are static,
 * only one rig can be in use at a time, and it must be disposed before the next is made.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Content.Shell;
using Dustline.Game.Platform;
using Tarn;

namespace Dustline.Game.Tests.Shell;

/// <summary>
/// The game from build index 0 on a headless host over a store in a temporary folder, with the shell's links,
/// toasts and log lines recorded instead of reaching the desktop.
/// </summary>
sealed class ShellRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly HeadlessHost Host;
    public readonly ScriptedInput Input;
    public readonly List<string> Log = new();
    public readonly List<string> Toasts = new();
    public readonly List<string> Opened = new();
    public readonly string Folder;
    /// <summary>
    /// Kept so that Dispose removes the very delegates that were added.
    /// </summary>
    readonly Action<LogLevel, string> onLine;
    readonly Action<string> onToast;

    /// <param name="configure">Changes the shell's settings before it wakes.</param>
    /// <param name="seed">Writes the store before the game starts (an earlier run's progress).</param>
    /// <param name="portrait">Starts with a window taller than wide.</param>
    public ShellRig(Action<GameConfigs2018>? configure = null, Action? seed = null, bool portrait = false, bool load = true)
    {
        // Singletons from an earlier test would otherwise point at entities of a host that is
        // gone.
        Riding.ControlsTestStore.ForgetSingletons();
        MenuManager.mee = null;
        RaceUI.instance = null;
        GameConfigs2018.ResetShared();
        ExitNewUI.mee = null;
        // A fixed seed makes the shell's random choices the same in each run.
        Kav_Utils2018.Dice = new Random(7);
        Notices.Clear();
        Folder = Path.Combine(Path.GetTempPath(), "dustline-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Prefs.Close();
        Prefs.OpenIn(Folder);
        PlayerData.currency = 0;
        // Must come after the store is opened and before the scene loads, so that the game reads
        // the seeded values at start-up.
        seed?.Invoke();
        Dustline.Engine.Core.Log.ToConsole = false;
        // The lock is needed because log lines may be written from worker threads while the test
        // reads the list.
        onLine = (_, line) => { lock (Log) Log.Add(line); };
        Dustline.Engine.Core.Log.LineWritten += onLine;
        onToast = t => Toasts.Add(t);
        Notices.Posted += onToast;
        SetupScene.Configure = configure;
        Host = new HeadlessHost(Dt, BuildList.Register);
        Input = InputSystem.UseScripted(Host.Runtime);
        if (portrait)
        {
            var r = Renderer.For(Host.Runtime);
            r.HeadlessWidth = 720;
            r.HeadlessHeight = 1280;
        }
        Browser.Opener = link => { Opened.Add(link); return true; };
        // With load set to false the host exists but no scene is loaded, so a test can act before
        // the game wakes and load it later.
        if (load)
        {
            Host.Load(BuildList.SetupSceneIndex);
            Host.Step();
        }
    }

    public GameConfigs2018 Shell => GameConfigs2018.mee ?? throw new InvalidOperationException("no shell");
    public string Active => Host.Runtime.Scenes.ActiveName;

    /// <summary>Steps frames, giving workers real time, until the condition holds.</summary>
    public bool RunUntil(Func<bool> done, float realSeconds = 10f)
    {
        // The limit is in real time, not game time, because workers need the real clock to finish.
        // The condition is tested once more after the limit.
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    public bool Logged(string line)
    {
        lock (Log) return Log.Contains(line);
    }

    public bool LoggedStart(string start)
    {
        lock (Log) return Log.Any(l => l.StartsWith(start, StringComparison.Ordinal));
    }

    public void Tap(KeyCode key, int frames = 2)
    {
        Input.Tap(key);
        Host.Run(frames);
    }

    public void Dispose()
    {
        Dustline.Engine.Core.Log.LineWritten -= onLine;
        Notices.Posted -= onToast;
        SetupScene.Configure = null;
        GameConfigs2018.ResetShared();
        ExitNewUI.mee = null;
        MenuManager.mee = null;
        Notices.Clear();
        Prefs.Close();
        // Runs after Prefs.Close, which releases the store; a folder that still cannot be deleted
        // does not fail the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
