using System.Runtime.CompilerServices;
using Dustline.Engine.Hosting;

namespace Dustline.Game.Tests.Riding;

/// <summary>
/// Points the preference store of the whole test run at a temporary folder, so scenes that read or write
/// settings (steering type, volume) never touch the user's own files, whichever test loads them.
/// </summary>
static class ControlsTestStore
{
    [ModuleInitializer]
    internal static void UseTemporaryDataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dustline-game-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        AppPaths.OverrideDataFolder(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>
    /// Forgets the singletons a test's scene set: each test makes its own runtime, and a bike or control from
    /// the next test must not find the last test's race manager or input singleton.
    /// </summary>
    internal static void ForgetSingletons()
    {
        Tarn.RaceManager.instance = null;
        Tarn.InputManager.instance = null;
        Tarn.SoundManager.instance = null;
        Tarn.CameraManager.instance = null;
        Tarn.MobileControlManager.instance = null;
        Tarn.PlayerControl.pc = null;
        Dustline.Engine.Core.Time.TimeScale = 1f;
    }
}
