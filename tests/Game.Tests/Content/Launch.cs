using System.Diagnostics;

namespace Dustline.Game.Tests.Content;

/// <summary>
/// Starts the game or the Sim tool as a child process with a private data folder and no display, so a line
/// that got past the checks would fail on the window rather than open one.
/// </summary>
static class Launch
{
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Dustline.slnx not found above " + AppContext.BaseDirectory);
    }

#if DEBUG
    const string Config = "Debug";
#else
    const string Config = "Release";
#endif

    static string Built(string project, string assembly)
    {
        var path = Path.Combine(RepoRoot(), project, "bin", Config, "net10.0", assembly);
        Assert.True(File.Exists(path), $"not built: {path}");
        return path;
    }

    public static string GameApp => Built(Path.Combine("src", "App"), "Dustline.dll");
    public static string Sim => Built(Path.Combine("tools", "Sim"), "Dustline.Sim.dll");

    public sealed record Run(int ExitCode, string Output, string Errors, string DataFolder);

    public static Run Start(string assembly, string line, int seconds = 60)
    {
        var data = Directory.CreateTempSubdirectory("dustline-cli-").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(assembly);
        foreach (var a in line.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = data;
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(true);
            Assert.Fail($"'{line}' still ran after {seconds} s");
        }
        return new Run(p.ExitCode, output.Result, errors.Result, data);
    }
}
