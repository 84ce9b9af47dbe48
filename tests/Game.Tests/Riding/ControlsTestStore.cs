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
}
