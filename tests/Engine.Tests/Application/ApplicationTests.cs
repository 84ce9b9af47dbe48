/*
 * Checks the static Application calls: opening links, screen size and orientation, graphics memory
 * and quitting. Links are tested with a real process: the constructor points LinkProgram at a
 * shell script that appends its arguments to a file, and WaitForArguments reads that file back.
 * LinkProgram and GraphicsMemoryOverrideMB are static, so Dispose puts them back after each test.
 * The screen and quit tests use a HeadlessHost instead.
 */
using System.Diagnostics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using App = Dustline.Engine.Hosting.Application;

namespace Dustline.Engine.Tests.Application;

public sealed class ApplicationTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("links").FullName;
    /// <summary>
    /// Exists only once the script has run with an argument, so its absence shows that no link was
    /// passed on.
    /// </summary>
    readonly string received;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// script was installed.
    /// </summary>
    readonly string programBefore = App.LinkProgram;

    /// <summary>Points the link program at a script that writes each argument it gets on its own line.</summary>
    public ApplicationTests()
    {
        received = Path.Combine(folder, "received.txt");
        var script = Path.Combine(folder, "open-link");
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{received}'; done\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        App.LinkProgram = script;
    }

    public void Dispose()
    {
        App.LinkProgram = programBefore;
        App.GraphicsMemoryOverrideMB = null;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The script runs as a separate process and may write after OpenLink has returned, so the file
    /// is polled for up to 10 seconds. On a timeout the empty array makes the caller's comparison
    /// fail.
    /// </summary>
    string[] WaitForArguments()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 10)
        {
            if (File.Exists(received))
            {
                var lines = File.ReadAllLines(received);
                if (lines.Length > 0) return lines;
            }
            Thread.Sleep(10);
        }
        return [];
    }

    /// <summary>
    /// The cases cover schemes outside the allowed ones, characters with a meaning to a shell,
    /// incomplete links, and mail links that name an attachment. The attachment check has to ignore
    /// case and decode first: %61 is "a", so %61ttach reads as attach.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:void(0)")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("ftp://example.org/game.apk")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("https://example.org/;touch /tmp/owned")]
    [InlineData("https://example.org/$(touch${IFS}/tmp/owned)")]
    [InlineData("https://example.org/`id`")]
    [InlineData("https://example.org/a|sh")]
    [InlineData("https://example.org/\nrm -rf ~")]
    [InlineData("https://example.org/\"quoted\"")]
    [InlineData("https://example.org/a>out.txt")]
    [InlineData("market://details?id=com.example;ls")]
    [InlineData("market://details?id=")]
    [InlineData("market://search?q=racing")]
    [InlineData("mailto:")]
    [InlineData("mailto:team@example.org?attach=/etc/passwd")]
    [InlineData("mailto:team@example.org?subject=Hi&ATTACHMENT=~/.ssh/id_rsa")]
    [InlineData("mailto:team@example.org?body=x&%61ttach=/etc/shadow")]
    [InlineData("mailto:team@example.org?subject=Hi?attach=/etc/passwd")]
    [InlineData("mailto:team@example.org?x-attach=/etc/passwd")]
    [InlineData("https://")]
    [InlineData("example.org/page")]
    [InlineData("")]
    [InlineData(null)]
    public void RefusedLinksAreLoggedAndRunNothing(string? link)
    {
        using var log = new LogLines();
        Assert.False(App.OpenLink(link));
        // Gives a script started by mistake time to write its file before the absence is checked.
        Thread.Sleep(50);
        Assert.False(File.Exists(received), "the link program ran");
        Assert.Contains(log.All, l => l.StartsWith("link refused"));
        // A refused link is an ordinary log line and must not count as an error.
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The script writes one line per argument, so a single expected line proves the link was not
    /// split at "&amp;" or "?". The word attach is fine inside a value, as in
    /// body=attach%3Dnothing. Only the market link changes: it becomes the store's web page with
    /// the same id.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/sharer.php?u=https://example.org/game&t=Race", "https://example.org/sharer.php?u=https://example.org/game&t=Race")]
    [InlineData("http://example.org", "http://example.org")]
    [InlineData("mailto:team@example.org?subject=Feedback", "mailto:team@example.org?subject=Feedback")]
    [InlineData("mailto:team@example.org?Subject=Race%20feedback&body=attach%3Dnothing&cc=a@example.org", "mailto:team@example.org?Subject=Race%20feedback&body=attach%3Dnothing&cc=a@example.org")]
    [InlineData("market://details?id=com.example.dust_line2", "https://play.google.com/store/apps/details?id=com.example.dust_line2")]
    public void AllowedLinksReachTheProgramAsOneUntouchedArgument(string link, string expected)
    {
        Assert.True(App.OpenLink(link));
        Assert.Equal(new[] { expected }, WaitForArguments());
    }

    [Fact]
    public void AMissingLinkProgramIsALogLineNotACrash()
    {
        using var log = new LogLines();
        // Replaces the script set by the constructor; Dispose still restores the earlier program.
        App.LinkProgram = Path.Combine(folder, "no-such-program");
        Assert.False(App.OpenLink("https://example.org"));
        Assert.Contains(log.All, l => l.Contains("could not open https://example.org"));
    }

    [Theory]
    [InlineData(1280, 720, ScreenOrientation.Landscape)]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(800, 800, ScreenOrientation.Portrait)]
    public void OrientationIsLandscapeWhenWiderThanTall(int width, int height, ScreenOrientation expected)
    {
        // Creating the host makes its runtime the current one, which the next line picks up. A
        // square screen such as 800 by 800 counts as portrait, since landscape needs width
        // strictly greater than height.
        new HeadlessHost();
        var renderer = Dustline.Engine.Rendering.Renderer.For(Runtime.Current);
        renderer.HeadlessWidth = width;
        renderer.HeadlessHeight = height;
        Assert.Equal(expected, App.Orientation);
        Assert.Equal((width, height), (App.ScreenWidth, App.ScreenHeight));
    }

    [Fact]
    public void GraphicsMemoryCanBeOverridden()
    {
        // Without an override the exact figure depends on the machine, so only a positive value is
        // required.
        Assert.InRange(App.GraphicsMemoryMB, 1, int.MaxValue);
        App.GraphicsMemoryOverrideMB = 512;
        Assert.Equal(512, App.GraphicsMemoryMB);
    }

    [Fact]
    public void QuitStopsTheFrameLoopWithTheExitCode()
    {
        var host = new HeadlessHost();
        int frames = 0;
        // The counter runs at the end of each frame and quits on the third. Run was asked for 100
        // frames, so a count of 3 shows that the loop stopped straight after that frame.
        host.Runtime.AddSystem(Stage.EndOfFrame, () => { if (++frames == 3) App.Quit(4); });
        host.Run(100);
        Assert.Equal(3, frames);
        Assert.True(host.Runtime.QuitRequested);
        Assert.Equal(4, host.Runtime.ExitCode);
    }
}
