/*
 * Runs real windows and checks that display settings reach them: window modes and sizes, a resized
 * window remembered for the next run, and the frame cap. Each test passes a callback to Window,
 * where a Script component calls it once per frame and quits when it returns false; host.Run
 * blocks until then, so results gathered in captured variables are checked afterwards. Display and
 * Prefs are static, so the constructor and Dispose reset them around each test.
 */
using System.Diagnostics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.Tests.Inputs;
using Raylib_cs;

namespace Dustline.Engine.Tests.Displays;

public sealed class DisplayTests : IDisposable
{
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public DisplayTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        // Preferences live in memory here, so a test starts without stored settings and leaves
        // none behind.
        Prefs.Use(PreferenceStore.InMemory());
        Display.Reset();
    }

    public void Dispose()
    {
        Display.Reset();
        Prefs.Close();
    }

    /// <summary>Runs <paramref name="onFrame"/> every frame of a window until it returns false.</summary>
    sealed class Script : Component
    {
        /// <summary>
        /// Returns false by default, so a script given no callback asks to quit on its first frame.
        /// </summary>
        public Func<long, bool> OnFrameDo = _ => false;
        long frame;
        protected override void OnFrame()
        {
            // The callback sees the count before it is raised, so the first frame is 0.
            if (!OnFrameDo(frame++)) Runtime.Current.RequestQuit();
        }
    }

    static WindowedHost Window(Func<long, bool> onFrame, bool remember = false) =>
        new("Dustline display check", r => r.Scenes.Add("display", _ => new Entity("script").AddComponent<Script>().OnFrameDo = onFrame))
        {
            MaxFrames = 2000,
            RememberDisplay = remember,
        };

    [XDisplayFact]
    public void EveryModeIsAppliedWithoutARestartAndReadBack()
    {
        var seen = new List<(WindowMode Asked, WindowMode Mode, Resolution Size)>();
        IReadOnlyList<Resolution> offered = [];
        Resolution monitor = default;
        (WindowMode Mode, int W, int H)[] steps =
        [
            (WindowMode.Borderless, 0, 0), (WindowMode.Windowed, 1024, 576), (WindowMode.Fullscreen, 0, 0), (WindowMode.Windowed, 800, 450),
        ];
        // −1 means nothing has been requested yet, so the first pass through the step code has
        // nothing to read back.
        int step = -1;
        var host = Window(frame =>
        {
            if (frame == 1)
            {
                offered = Display.Resolutions();
                monitor = new Resolution(Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));
            }
            // Every 10 frames: read back what the last request did, then ask for the next one.
            if (frame % 10 != 5) return true;
            // Requests go out on frames 5, 15, 25 and 35 and are read back ten frames later; frame
            // 45 reads the last one and ends the run.
            if (step >= 0) seen.Add((steps[step].Mode, Display.CurrentMode, Display.WindowSize));
            if (++step == steps.Length) return false;
            var (mode, w, h) = steps[step];
            // A width or height of 0 in the table means keep the value from the current settings.
            Display.Request(Display.Settings with { Mode = mode, Width = w > 0 ? w : Display.Settings.Width, Height = h > 0 ? h : Display.Settings.Height });
            return true;
        });
        Assert.Equal(0, host.Run());

        Assert.Contains(monitor, offered);
        Assert.All(offered, r => Assert.True(r.Width <= monitor.Width && r.Height <= monitor.Height, r + " does not fit " + monitor));
        Assert.Equal(steps.Length, seen.Count);
        // Borderless and fullscreen were asked for without a size and must fill the monitor.
        Assert.Equal((WindowMode.Borderless, WindowMode.Borderless, monitor), seen[0]);
        Assert.Equal((WindowMode.Windowed, WindowMode.Windowed, new Resolution(1024, 576)), seen[1]);
        Assert.Equal((WindowMode.Fullscreen, WindowMode.Fullscreen, monitor), seen[2]);
        Assert.Equal((WindowMode.Windowed, WindowMode.Windowed, new Resolution(800, 450)), seen[3]);
    }

    [XDisplayFact]
    public void AWindowThePlayerResizedOpensAtThatSizeNextTime()
    {
        var first = Window(frame =>
        {
            // What the window manager does when the player drags the corner.
            if (frame == 3) Raylib.SetWindowSize(960, 600);
            return frame < 60;
        }, remember: true);
        Assert.Equal(0, first.Run());
        Assert.Equal(960, Prefs.GetInt(DisplaySettings.WidthKey));
        Assert.Equal(600, Prefs.GetInt(DisplaySettings.HeightKey));

        // Drops what the first run left in Display, so the second window can only get its size
        // from the preferences.
        Display.Reset();
        Resolution opened = default;
        var second = Window(frame =>
        {
            if (frame == 2) opened = Display.WindowSize;
            return frame < 3;
        }, remember: true);
        Assert.Equal(0, second.Run());
        Assert.Equal(new Resolution(960, 600), opened);
    }

    [XDisplayFact]
    public void TheFrameCapHoldsTheRateWithinFivePercent()
    {
        // Caps interleaved in one window, so a busy moment of the machine falls on both alike.
        int[] caps = [30, 60, 30, 60];
        // Five frames pass untimed after each change of cap, then 45 are timed: about 1.5 s at 30
        // and 0.75 s at 60.
        const int Frames = 45, Settle = 5;
        var rates = new List<(int Cap, double Fps)>();
        int index = 0;
        long startFrame = 0;
        var clock = new Stopwatch();
        var host = Window(frame =>
        {
            long inPhase = frame - startFrame;
            // VSync is turned off so that the cap, not the monitor's refresh rate, limits the
            // frames.
            if (inPhase == 0) Display.Request(Display.Settings with { FrameCap = caps[index], VSync = false });
            else if (inPhase == Settle) clock.Restart();
            else if (inPhase == Settle + Frames)
            {
                rates.Add((caps[index], Frames / clock.Elapsed.TotalSeconds));
                if (++index == caps.Length) return false;
                // The next phase begins on the following frame, where inPhase is 0 again and the
                // new cap is requested.
                startFrame = frame + 1;
            }
            return true;
        });
        Assert.Equal(0, host.Run());
        output.WriteLine(string.Join(", ", rates.Select(r => $"cap {r.Cap}: {r.Fps:F2}")));
        string all = string.Join(", ", rates);
        // A cap never lets more through; a busy machine can only slow a phase, so each cap's better phase is held
        // to 5 % on both sides.
        foreach (var (cap, fps) in rates)
            Assert.True(fps <= cap * 1.05, $"cap {cap}: {fps:F1} frames a second ({all})");
        foreach (int cap in new[] { 30, 60 })
        {
            // Takes the phase closest to its cap: for 30, one of the two must lie between 28.5 and
            // 31.5.
            double best = rates.Where(r => r.Cap == cap).Min(r => Math.Abs(r.Fps - cap));
            Assert.True(best <= cap * 0.05, $"cap {cap}: no phase within 5 % ({all})");
        }
    }
}
