using System.Globalization;
using Dustline.Engine.Hosting;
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
