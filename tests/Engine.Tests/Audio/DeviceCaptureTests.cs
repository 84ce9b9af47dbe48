using System.Diagnostics;
using System.Text.Json;

namespace Dustline.Engine.Tests.Audio;

/// <summary>
/// The game's sound as a player hears it: tools/audio-capture.sh races a level in a window playing a steady test tone
/// into a private sound server's null sink and records it. Every gap or jump in the tone is a fault of the way to the
/// device. Skips (with a line in the output) where the sound server or its recorder cannot be had.
/// </summary>
[Trait("Category", "Windowed")]
public class DeviceCaptureTests(Xunit.Abstractions.ITestOutputHelper output)
{
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Dustline.slnx not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task A_test_tone_through_the_device_has_no_break_after_the_first_second()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY: this test opens a window; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        var dir = Directory.CreateTempSubdirectory("dustline-sound-");
        try
        {
#if DEBUG
            const string config = "Debug";
#else
            const string config = "Release";
#endif
            var sim = Path.Combine(RepoRoot(), "tools", "Sim", "bin", config, "net10.0", "Dustline.Sim.dll");
            var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(RepoRoot(), "tools", "audio-capture.sh"), "--no-install", "--tone", "440",
                         "--seconds", "10", "--opponents", "3", "--sim", sim, "--out", dir.FullName })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(240)))
            {
                try { await p.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException)
                {
                    p.Kill(true);
                    Assert.Fail("the capture did not finish within 240 s");
                }
            }
            string said = await stdout, errors = await stderr;
            output.WriteLine(said + errors);
            if (said.Contains("audio capture: skipped", StringComparison.Ordinal)) return;
            Assert.True(p.ExitCode == 0, $"the capture exited {p.ExitCode}\n{said}\n{errors}");

            using var check = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "check.json")));
            var r = check.RootElement;
            Assert.True(r.GetProperty("SecondsChecked").GetDouble() > 5, said);
            Assert.InRange(r.GetProperty("Peak").GetDouble(), 0.1, 0.3);   // the tone, a quarter of full scale, came through
            Assert.True(r.GetProperty("Discontinuities").GetInt32() == 0,
                $"breaks in the tone at {r.GetProperty("FirstBreaksAtSeconds")} s: {r.GetProperty("Gaps")} gaps, {r.GetProperty("Jumps")} jumps");

            // The run's own view: the device was open and fed from its own thread.
            using var run = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "run.json")));
            var audio = run.RootElement.GetProperty("Audio");
            Assert.Equal("device", audio.GetProperty("Output").GetString());
            Assert.True(audio.GetProperty("Pulls").GetInt64() > 100);
        }
        finally { dir.Delete(true); }
    }
}
