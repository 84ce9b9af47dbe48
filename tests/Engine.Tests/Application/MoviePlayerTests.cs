/*
 * Runs MoviePlayer with shell scripts in place of the real decoder, so each test decides which
 * bytes arrive and how the process ends. FakeDecoder installs a script, Player sets a frame size
 * and rate that match its output, and Watch steps the host and collects the frames shown. Two
 * clocks are involved: the host advances in fixed steps while the script runs in real time, so the
 * loops sleep between steps. The program path and bundle folder are static settings, put back by
 * Dispose.
 */
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Application;

/// <summary>The player against a stand-in decoder: a script that logs its arguments and prints raw frames.</summary>
public sealed class MoviePlayerTests : IDisposable
{
    readonly string bundle = Directory.CreateTempSubdirectory("bundle").FullName;
    readonly string tools = Directory.CreateTempSubdirectory("tools").FullName;
    /// <summary>
    /// Written only when the script runs, so a missing file means that the decoder was never
    /// started.
    /// </summary>
    readonly string argsFile;
    readonly string programBefore = MoviePlayer.FfmpegProgram;

    public MoviePlayerTests()
    {
        argsFile = Path.Combine(tools, "args.txt");
        AppPaths.OverrideBundleFolder(bundle);
        // The file only has to exist, since the scripts never open their input.
        File.WriteAllBytes(Path.Combine(bundle, "Logo.mp4"), [0, 0, 0, 24]);
    }

    public void Dispose()
    {
        MoviePlayer.FfmpegProgram = programBefore;
        AppPaths.OverrideBundleFolder(null);
        Directory.Delete(bundle, recursive: true);
        Directory.Delete(tools, recursive: true);
    }

    /// <summary>A decoder that records its arguments, then runs <paramref name="body"/>.</summary>
    void FakeDecoder(string body)
    {
        // Arguments are logged before the body runs, so they are recorded even when the body fails
        // or hangs.
        var script = Path.Combine(tools, "fake-decoder");
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{argsFile}'; done\n{body}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        MoviePlayer.FfmpegProgram = script;
    }

    // Frames of 4×2 RGBA (32 bytes) filled with 1, 2, then 3.
    const string ThreeFrames = "for b in 1 2 3; do head -c 32 /dev/zero | tr '\\000' \"\\00$b\"; done";

    static MoviePlayer Player(HeadlessHost host)
    {
        // The raw stream carries no frame size, so Width and Height must match the script: 4 × 2
        // pixels × 4 bytes is 32 bytes a frame. At 10 frames a second and 0.05 s a step, each
        // frame lasts two steps. MissingSlotSeconds is how long black is shown when a movie cannot
        // play.
        var p = MoviePlayer.For(host.Runtime);
        p.Width = 4;
        p.Height = 2;
        p.FramesPerSecond = 10f;
        p.MissingSlotSeconds = 0.5f;
        return p;
    }

    /// <summary>Steps 0.05 s frames, pausing in real time so the decoder keeps up; returns the first byte of each frame shown.</summary>
    static List<(double Time, int Fill)> Watch(HeadlessHost host, MoviePlayer player, int maxFrames = 400)
    {
        var seen = new List<(double, int)>();
        // Starting at -1 lets frame 0 count as new. A frame that stays up for several steps is
        // recorded only at the first.
        int last = -1;
        for (int i = 0; i < maxFrames && player.IsPlaying; i++)
        {
            host.Step();
            Thread.Sleep(15);
            if (player.FrameIndex != last && player.CurrentFrame != null)
            {
                last = player.FrameIndex;
                seen.Add((player.PlaybackTime, player.CurrentFrame[0]));
            }
        }
        return seen;
    }

    [Fact]
    public void FramesAreShownInOrderNeverEarlyAndTheMovieEndsAfterTheLast()
    {
        FakeDecoder(ThreeFrames);
        var host = new HeadlessHost(0.05f);
        var player = Player(host);
        player.Play("Logo.mp4");
        var seen = Watch(host, player);

        Assert.Equal(new[] { 1, 2, 3 }, seen.Select(s => s.Fill));
        // Frame k is due at k × 0.1 s, so the third may not appear before 0.2 s. It may come late,
        // as the decoder runs in real time; the 1e-9 only absorbs rounding.
        for (int k = 0; k < seen.Count; k++) Assert.True(seen[k].Time >= k * 0.1 - 1e-9, $"frame {k} at {seen[k].Time} s");
        Assert.False(player.IsPlaying);
        // The last frame also keeps its full 0.1 s, so three frames take at least 0.3 s.
        Assert.True(player.PlaybackTime >= 0.3 - 1e-9);
        Assert.False(player.ShowingBlack);

        var args = File.ReadAllLines(argsFile);
        // The argument after -i is the input, which must be the full path in the bundle. The final
        // "-" sends the output to standard output, where the player reads it.
        int input = Array.IndexOf(args, "-i");
        Assert.Equal(Path.Combine(bundle, "Logo.mp4"), args[input + 1]);
        Assert.Contains("-nostdin", args);
        Assert.Equal("-", args[^1]);
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("no decoder")]
    [InlineData("decoder fails")]
    public void WhenTheMovieCannotPlayItsSlotIsBlackWithALogLine(string situation)
    {
        using var log = new LogLines();
        string file = "Logo.mp4";
        string expected;
        switch (situation)
        {
            case "missing file":
                // A working decoder is installed here, so the later check that it never ran proves
                // that the file is looked for first.
                FakeDecoder(ThreeFrames);
                file = "Missing.mp4";
                expected = "'Missing.mp4' is not in the bundle";
                break;
            case "no decoder":
                MoviePlayer.FfmpegProgram = Path.Combine(tools, "not-installed");
                expected = "not-installed is not installed";
                break;
            default:
                FakeDecoder("echo 'Invalid data found when processing input' >&2; exit 1");
                expected = "could not be decoded";
                break;
        }
        var host = new HeadlessHost(0.05f);
        var player = Player(host);
        player.Play(file);
        host.Run(2);
        var seen = Watch(host, player);

        Assert.Empty(seen);
        Assert.Null(player.CurrentFrame);
        Assert.False(player.IsPlaying);
        // The black slot must last its 0.5 s of playback time. The upper bound is loose because a
        // decoder's failure is noticed in real time, while the host keeps stepping.
        Assert.InRange(player.PlaybackTime, 0.5 - 1e-6, 5.0);
        Assert.Contains(log.All, l => l.Contains(expected) && l.Contains("showing black"));
        if (situation == "missing file") Assert.False(File.Exists(argsFile), "the decoder ran for a missing file");
        // What the decoder wrote to standard error has to reach the log, so the cause can be seen
        // there.
        if (situation == "decoder fails") Assert.Contains(log.All, l => l.Contains("Invalid data found"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheFrameCoversTheScreenOverBlackKeepingItsShape()
    {
        FakeDecoder(ThreeFrames);
        var host = new HeadlessHost(0.05f);
        var screen = new ScreenRecorder(1000, 300);
        Renderer.For(host.Runtime).Backend = screen;
        var player = Player(host);
        player.Play("Logo.mp4");
        // Stops at the first decoded frame, which is why the pixels below must all be 1.
        for (int i = 0; i < 200 && player.CurrentFrame == null; i++) { host.Step(); Thread.Sleep(10); }

        // The background is drawn again on each frame, so duplicates are dropped before asking for
        // a single rectangle.
        var black = Assert.Single(screen.Rects.Where(r => r.Color.Equals(Color.Black)).Select(r => r.Rect).Distinct());
        Assert.Equal(new Rect(0, 0, 1000, 300), black);
        var (texture, dest, pixels) = screen.Textures[^1];
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // The height is the limit: 300 high at a 2:1 shape gives 600 wide, and (1000 - 600) / 2
        // leaves 200 on each side.
        Assert.Equal(new Rect(200, 0, 600, 300), dest);   // 4:2 fitted into 1000×300, centred
        Assert.All(pixels, b => Assert.Equal(1, b));
        player.Stop();
    }

    [Fact]
    public void StoppingEndsTheDecoder()
    {
        var pidFile = Path.Combine(tools, "pid");
        // The script writes its process id before the frame, so the id file is ready once a frame
        // shows. exec then replaces the shell with sleep under the same id, which makes that id
        // the process Stop has to end.
        FakeDecoder($"echo $$ > '{pidFile}'; head -c 32 /dev/zero; exec sleep 30");
        var host = new HeadlessHost(0.05f);
        var player = Player(host);
        player.Play("Logo.mp4");
        for (int i = 0; i < 200 && player.CurrentFrame == null; i++) { host.Step(); Thread.Sleep(10); }
        Assert.NotNull(player.CurrentFrame);
        int pid = int.Parse(File.ReadAllText(pidFile).Trim());

        player.Stop();
        Assert.False(player.IsPlaying);
        Thread.Sleep(200);
        // A process that has ended but has not been collected yet still has a /proc entry with an
        // empty cmdline, so only one with text counts as running.
        Assert.False(File.Exists($"/proc/{pid}/cmdline") && File.ReadAllText($"/proc/{pid}/cmdline").Length > 0, "the decoder still runs");
    }
}
