using System.Diagnostics;
using Dustline.Engine.Tests.Rendering;

namespace Dustline.Game.Tests.Content;

/// <summary>
/// Opens the showcase scene in a real window (the Sim tool, as a child process under the display this
/// test is given), captures the screen and checks the picture. Needs a display: run under xvfb-run.
/// </summary>
[Trait("Category", "Windowed")]
public class WindowedShowcaseTests
{
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Dustline.slnx not found above " + AppContext.BaseDirectory);
    }

    static string SimAssembly()
    {
#if DEBUG
        const string config = "Debug";
#else
        const string config = "Release";
#endif
        var path = Path.Combine(RepoRoot(), "tools", "Sim", "bin", config, "net10.0", "Dustline.Sim.dll");
        Assert.True(File.Exists(path), $"the Sim tool is not built at {path}");
        return path;
    }

    [Fact]
    public async Task Showcase_screenshot_shows_the_world_the_right_way_round_and_ui_text()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display),
            "no DISPLAY: this test opens a window; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        var dir = Directory.CreateTempSubdirectory("dustline-window-");
        try
        {
            string shot = Path.Combine(dir.FullName, "showcase.png");
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { SimAssembly(), "--scene", "Showcase", "--frames", "40", "--window", "--screenshot", shot, "--at", "30" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
            {
                try { await p.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException)
                {
                    p.Kill(true);
                    Assert.Fail("the showcase window did not finish within 120 s");
                }
            }
            string output = await stdout, errors = await stderr;
            Assert.True(p.ExitCode == 0, $"Sim exited {p.ExitCode}\n{output}\n{errors}");
            Assert.True(File.Exists(shot), "no screenshot was written\n" + output);

            var (w, h, rgb) = PngReader.Read(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));

            // Not blank: many distinct colours.
            var colours = new HashSet<int>();
            for (int i = 0; i < rgb.Length; i += 3 * 97) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");

            // The magenta marker stands at world +x: it must show right of the centre (minimap and panel excluded).
            long sumX = 0, count = 0, blueSumX = 0, blueCount = 0;
            for (int y = 230; y < 520; y++)
                for (int x = 240; x < 900; x++)
                {
                    int i = (y * w + x) * 3;
                    byte r = rgb[i], g = rgb[i + 1], b = rgb[i + 2];
                    if (r > 200 && g < 70 && b > 200) { sumX += x; count++; }
                    if (b > 150 && r < 90 && g < 150 && b > g + 60) { blueSumX += x; blueCount++; }
                }
            Assert.True(count > 500, $"the +x marker shows in only {count} pixels");
            Assert.True(sumX / count > w / 2 + 100, $"the +x marker is centred at x = {sumX / count}, not right of the centre");
            Assert.True(blueCount > 500 && blueSumX / blueCount < w / 2 - 100, "the sphere at −x is not left of the centre");

            // The panel title: white text pixels on the dark panel.
            int white = 0, dark = 0;
            for (int y = 20; y < 70; y++)
                for (int x = 930; x < 1260; x++)
                {
                    int i = (y * w + x) * 3;
                    if (rgb[i] > 220 && rgb[i + 1] > 220 && rgb[i + 2] > 220) white++;
                    if (rgb[i] < 70 && rgb[i + 1] < 70 && rgb[i + 2] < 80) dark++;
                }
            Assert.True(white > 150, $"only {white} white text pixels in the panel title");
            Assert.True(dark > 5000, $"only {dark} dark panel pixels behind the title");
        }
        finally { dir.Delete(true); }
    }
}
