using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Dev;

namespace Dustline.Sim;

/// <summary>What the window runs that save pictures into a folder share: their line, their size and their window.</summary>
static class FolderCommand
{
    /// <summary>
    /// Reads "FOLDER [options]": the folder comes first, the options after it. Null when the run goes on, else
    /// the exit code (help shown, or a one-line error).
    /// </summary>
    public static int? Parse(CommandLine line, string[] args, out string folder)
    {
        folder = "";
        if (args.Length > 0 && args[0] == "--help") return line.Handle(args, Console.Out, Console.Error) ?? 0;
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
            return line.Fail("a FOLDER comes before the options", Console.Error);
        folder = args[0];
        return line.Handle(args[1..], Console.Out, Console.Error);
    }

    /// <summary>The window's size as --size WIDTHxHEIGHT.</summary>
    public static CommandLine Size(this CommandLine line, Action<int, int> set) =>
        line.Text("--size", "WIDTHxHEIGHT", "the window's size (320x240 to 7680x4320)", SizeProblem, v =>
        {
            var parts = v.Split('x');
            set(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        });

    static string? SizeProblem(string value)
    {
        var parts = value.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w >= 320 && w <= 7680
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h >= 240 && h <= 4320
            ? null
            : "needs WIDTHxHEIGHT from 320x240 to 7680x4320";
    }

    /// <summary>The game's window stepped by a fixed frame time as fast as it draws, without the host's frame readout.</summary>
    public static WindowedHost ScriptedWindow(float dt, int width = 1280, int height = 720, long maxFrames = 0) =>
        new(BuildList.ProductName, DevBuildList.Register)
        {
            FixedFrameTime = dt,
            TargetFps = 0,
            ShowFps = false,
            Width = width,
            Height = height,
            MaxFrames = maxFrames,
        };
}

/// <summary>
/// What a window run that saves pictures stands on: the pictures' folder made, a fresh store of its own in the
/// temp folder, and the log's errors gathered so that a run that logged one fails. Disposing it closes the store
/// and removes it.
/// </summary>
sealed class PictureRun : IDisposable
{
    readonly string data;
    readonly Action<LogLevel, string> onLine;

    public List<string> Errors { get; } = new();

    /// <param name="folder">Where the pictures go.</param>
    /// <param name="name">The run's name in its store's folder name.</param>
    public PictureRun(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        data = Path.Combine(Path.GetTempPath(), $"dustline-{name}-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        AppPaths.OverrideDataFolder(data);
        Log.ToConsole = false;
        onLine = (level, text) => { if (level is LogLevel.Error or LogLevel.Exception) Errors.Add(text); };
        Log.LineWritten += onLine;
    }

    /// <summary>The frame just drawn saved as a PNG at path; its full path printed, or an error noted.</summary>
    public void Save(string path)
    {
        var img = ScreenCapture.Capture();
        if (img == null || !img.SavePng(path)) Errors.Add("not saved: " + path);
        else Console.WriteLine(Path.GetFullPath(path));
    }

    /// <summary>The errors printed; the exit code, 1 when the window failed, an error was noted or the run stopped short.</summary>
    public int Finish(int windowCode, bool finished = true)
    {
        foreach (var e in Errors) Console.Error.WriteLine(e);
        return windowCode != 0 || Errors.Count > 0 || !finished ? 1 : 0;
    }

    public void Dispose()
    {
        Log.LineWritten -= onLine;
        Prefs.Close();
        AppPaths.OverrideDataFolder(null);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
