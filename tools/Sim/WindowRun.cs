using System.Diagnostics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Game.Content;
using Dustline.Game.Content.Dev;

namespace Dustline.Sim;

/// <summary>
/// Runs scenes in a real window (under a virtual screen in scripts): frame cost including the
/// present, draw calls, draw-list build time, and screenshots at chosen frames. Several scenes
/// ("--scene A,B,C") run back to back in the same window, each for --frames frames, so their costs
/// compare under the same conditions; each one's ratio to the first is reported.
/// </summary>
public static class WindowRun
{
    public sealed class SceneFigures
    {
        public string Scene { get; set; } = "";
        public int Frames { get; set; }
        public int WarmupFrames { get; set; }
        public double MeanFrameMs { get; set; }
        public double MedianFrameMs { get; set; }
        public double P99FrameMs { get; set; }
        /// <summary>Median of the frame's part up to the present (logic, culling, the GL calls) and of the present (the rasterising it waits for).</summary>
        public double MedianSubmitMs { get; set; }
        public double MedianPresentMs { get; set; }
        /// <summary>The longest frame after the first second.</summary>
        public double MaxFrameMs { get; set; }
        public double MedianRatioToFirst { get; set; }
        public double MeanDrawCalls { get; set; }
        public double MeanDrawListMicroseconds { get; set; }
        public double BytesPerFrame { get; set; }
        public long MaxBytesInAFrame { get; set; }
        public int[] GcCounts { get; set; } = [];
    }

    public sealed class Report
    {
        public string Scene { get; set; } = "";
        public string GlRenderer { get; set; } = "";
        public int Quality { get; set; }
        public bool Msaa { get; set; }
        public float RenderScale { get; set; }
        public int Width { get; set; }
        public int Height { get; set; }
        public int Frames { get; set; }
        public int WarmupFrames { get; set; }
        public double MeanFrameMs { get; set; }
        public double MedianFrameMs { get; set; }
        public double P99FrameMs { get; set; }
        public double MedianSubmitMs { get; set; }
        public double MedianPresentMs { get; set; }
        public double MaxFrameMs { get; set; }
        public double MeanDrawCalls { get; set; }
        public double MeanDrawListMicroseconds { get; set; }
        public double BytesPerFrame { get; set; }
        public long MaxBytesInAFrame { get; set; }
        public int[] GcCounts { get; set; } = [];
        /// <summary>One entry per scene when several ran.</summary>
        public List<SceneFigures>? Scenes { get; set; }
        public List<string> Screenshots { get; set; } = new();
        public AutopilotRun.Report? Autopilot { get; set; }
        /// <summary>With --audio-levels: the player's engine against the pack's.</summary>
        public AudioLevels.Report? AudioLevels { get; set; }
        /// <summary>The sound output: "device" when a sound card or server took it, with its queue's figures.</summary>
        public AudioFigures? Audio { get; set; }
        /// <summary>With --ab: the frames with the piece shown against those without.</summary>
        public AbToggle.Figures? Ab { get; set; }
        /// <summary>With --census: what each view drew in that frame.</summary>
        public List<DrawCensus.Row>? Census { get; set; }
        /// <summary>The slowest frames of the first scene after its first second, slowest first, with what they did besides drawing.</summary>
        public List<WindowLongFrame> LongestFrames { get; set; } = new();
        public List<string> Errors { get; set; } = new();
        public int ExitCode { get; set; }
    }

    public sealed class WindowLongFrame
    {
        public int Frame { get; set; }
        public double Ms { get; set; }
        public double SubmitMs { get; set; }
        public double PresentMs { get; set; }
        /// <summary>Meshes, textures and shaders the backend handed to GL in the frame.</summary>
        public long Uploads { get; set; }
        /// <summary>Collections of any generation that ran in the frame.</summary>
        public int Collections { get; set; }
        /// <summary>Time the frame's own thread spent compiling methods (first calls of code; tiering in the background is left out).</summary>
        public double JitMs { get; set; }
        public long BytesAllocated { get; set; }
    }

    public sealed class AudioFigures
    {
        public string Output { get; set; } = "";
        /// <summary>Times the card pulled frames from the mixer, and the mean and largest chunk it asked for.</summary>
        public long Pulls { get; set; }
        public double MeanPullMs { get; set; }
        public double LargestPullMs { get; set; }
        public double LongestPullIntervalMs { get; set; }
        public double LongestMixMs { get; set; }
        /// <summary>Time the collector held every thread still during the run, the card's included.</summary>
        public double GcPauseMs { get; set; }
        public double TestToneHz { get; set; }
    }

    public static Report Run(SimCommand.Options o)
    {
        var errors = new List<string>();
        Log.ToConsole = false;
        Log.LineWritten += (level, line) =>
        {
            if (level is LogLevel.Error or LogLevel.Exception) lock (errors) errors.Add(line);
        };
        var names = o.Scene.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var report = new Report { Scene = o.Scene, Errors = errors, Quality = o.Quality, Msaa = o.Msaa };
        var host = new WindowedHost(BuildList.ProductName, DevBuildList.Register)
        {
            FixedFrameTime = o.Dt,
            Width = o.Width,
            Height = o.Height,
            MaxFrames = (long)o.Frames * names.Length,
            TargetFps = 0,
            ShowFps = false,
            Antialiasing = o.Msaa,
            RenderScale = o.RenderScale,
        };
        foreach (var n in names)
            if (host.Runtime.Scenes.IndexOf(n) < 0) errors.Add($"scene '{n}' is not in the build list");
        if (names.Length == 0 || errors.Count > 0) return report;

        int frames = o.Frames;
        int total = frames * names.Length;
        var times = new double[total];
        var submit = new double[total];
        var present = new double[total];
        long rendered = 0;
        var bytes = new long[total];
        var calls = new int[total];
        var build = new double[total];
        var uploads = new long[total];
        var collections = new int[total];
        var jit = new double[total];
        long lastUploads = 0;
        int lastCollections = 0;
        var lastJit = TimeSpan.Zero;
        var gc = new int[names.Length + 1, 3];
        long last = 0, lastBytes = 0;
        var renderer = Renderer.For(host.Runtime);
        renderer.QualityLevel = o.Quality;
        var ab = o.Ab != null ? new AbToggle(o.Ab, o.AbPeriod, total) : null;
        host.AfterRender = frame =>
        {
            rendered = Stopwatch.GetTimestamp();
            foreach (var shot in o.Shots)
            {
                if (shot.At != frame) continue;
                var img = ScreenCapture.Capture();
                if (img != null && img.SavePng(shot.Path)) report.Screenshots.Add(Path.GetFullPath(shot.Path));
                else errors.Add($"screenshot at frame {frame} not saved to {shot.Path}");
            }
        };
        DrawCensus? census = null;
        host.AfterPresent = frame =>
        {
            // The census stands in for the backend during its one frame only.
            if (census != null && frame == o.Census)
            {
                renderer.Backend = host.Backend;
                report.Census = census.Rows();
            }
            if (frame + 1 == o.Census && host.Backend != null) renderer.Backend = census = new DrawCensus(host.Backend);
            long now = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread();
            long up = host.Backend?.Uploads ?? 0;
            int col = GC.CollectionCount(0);
            var jitNow = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            if (frame > 0 && frame < total)
            {
                uploads[frame] = up - lastUploads;
                collections[frame] = col - lastCollections;
                jit[frame] = (jitNow - lastJit).TotalMilliseconds;
                times[frame] = (now - last) * 1000.0 / Stopwatch.Frequency;
                submit[frame] = (rendered - last) * 1000.0 / Stopwatch.Frequency;
                present[frame] = (now - rendered) * 1000.0 / Stopwatch.Frequency;
                bytes[frame] = b - lastBytes;
            }
            if (frame < total)
            {
                calls[frame] = renderer.LastFrame.DrawCalls;
                build[frame] = renderer.LastFrame.BuildMicroseconds;
            }
            last = now;
            lastBytes = b;
            lastUploads = up;
            lastCollections = col;
            lastJit = jitNow;
            ab?.AfterPresent(frame);
            if (frame == 0)
            {
                report.GlRenderer = host.Backend?.GlRenderer ?? "";
                report.RenderScale = host.Backend?.RenderScale ?? 1f;
                report.Width = renderer.ScreenWidth;
                report.Height = renderer.ScreenHeight;
            }
            if ((frame + 1) % frames == 0)
            {
                int done = (int)((frame + 1) / frames);
                for (int g = 0; g < 3; g++) gc[done, g] = GC.CollectionCount(g);
                if (done < names.Length) host.Runtime.Scenes.Load(names[done]);
            }
        };
        for (int g = 0; g < 3; g++) gc[0, g] = GC.CollectionCount(g);
        var pilot = o.Autopilot ? AutopilotRun.Attach(host.Runtime) : null;
        var levels = o.AudioLevels ? AudioLevels.Attach(host.Runtime) : null;
        var audio = AudioSystem.Of(host.Runtime);
        audio.TestTone = o.TestTone;
        var audioFigures = new AudioFigures { TestToneHz = o.TestTone };
        host.Runtime.AddSystem(Stage.EndOfFrame, () =>
        {
            // Read while the device is open: the host closes it on the way out.
            audioFigures.Output = audio.Output.Name;
            if (audio.Output is DeviceOutput d)
            {
                const double ms = 1000.0 / AudioSystem.OutputRate;
                audioFigures.Pulls = d.PullCount;
                audioFigures.MeanPullMs = d.PullCount > 0 ? Math.Round(d.PulledFrames * ms / d.PullCount, 2) : 0;
                audioFigures.LargestPullMs = Math.Round(d.LargestPullFrames * ms, 2);
                audioFigures.LongestPullIntervalMs = Math.Round(d.LongestPullIntervalMs, 2);
                audioFigures.LongestMixMs = Math.Round(d.LongestMixMs, 3);
            }
        }, 1001);
        // The race's HUD waits in the switched-off race container at load, so the search includes it.
        if (o.NoHud) host.Runtime.Scenes.Loaded += _ => SwitchOff("hud");
        if (o.NoBlur) host.Runtime.Scenes.Loaded += _ => SwitchOff("blur");
        if (o.NoCollectAfterLoad) host.Runtime.Scenes.CollectAfterSwitch = false;
        o.Race?.Prepare();
        var pausedBefore = GC.GetTotalPauseDuration();
        report.ExitCode = host.Run(names[0]);
        audioFigures.GcPauseMs = Math.Round((GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds, 1);
        report.Autopilot = pilot?.ToReport();
        report.AudioLevels = levels?.ToReport();
        report.Audio = audioFigures;
        o.Race?.CleanUp();

        int warmup = Math.Clamp(o.Warmup >= 0 ? o.Warmup : Math.Min(frames / 5, 120), 1, Math.Max(1, frames - 1));
        var figures = new List<SceneFigures>();
        for (int s = 0; s < names.Length; s++)
        {
            int from = s * frames + warmup, to = (s + 1) * frames;
            if (from >= to) continue;
            var steady = times[from..to];
            Array.Sort(steady);
            var steadyBytes = bytes[from..to];
            var sub = submit[from..to];
            var pre = present[from..to];
            Array.Sort(sub);
            Array.Sort(pre);
            // Past the first second (and the warm-up) no frame may stall.
            int settled = Math.Max(from, s * frames + (int)MathF.Ceiling(1f / o.Dt));
            figures.Add(new SceneFigures
            {
                Scene = names[s],
                Frames = frames,
                WarmupFrames = warmup,
                MeanFrameMs = Math.Round(steady.Average(), 3),
                MedianFrameMs = Math.Round(steady[steady.Length / 2], 3),
                P99FrameMs = Math.Round(steady[Math.Min(steady.Length - 1, (int)(steady.Length * 0.99))], 3),
                MedianSubmitMs = Math.Round(sub[sub.Length / 2], 3),
                MedianPresentMs = Math.Round(pre[pre.Length / 2], 3),
                MaxFrameMs = settled < to ? Math.Round(times[settled..to].Max(), 3) : 0,
                MeanDrawCalls = Math.Round(calls[from..to].Average(), 1),
                MeanDrawListMicroseconds = Math.Round(build[from..to].Average(), 1),
                BytesPerFrame = Math.Round(steadyBytes.Average(), 1),
                MaxBytesInAFrame = steadyBytes.Max(),
                GcCounts = [gc[s + 1, 0] - gc[s, 0], gc[s + 1, 1] - gc[s, 1], gc[s + 1, 2] - gc[s, 2]],
            });
        }
        if (figures.Count > 0)
        {
            foreach (var f in figures) f.MedianRatioToFirst = Math.Round(f.MedianFrameMs / figures[0].MedianFrameMs, 2);
            var first = figures[0];
            report.Frames = frames;
            report.WarmupFrames = warmup;
            report.MeanFrameMs = first.MeanFrameMs;
            report.MedianFrameMs = first.MedianFrameMs;
            report.P99FrameMs = first.P99FrameMs;
            report.MedianSubmitMs = first.MedianSubmitMs;
            report.MedianPresentMs = first.MedianPresentMs;
            report.MaxFrameMs = first.MaxFrameMs;
            report.MeanDrawCalls = first.MeanDrawCalls;
            report.MeanDrawListMicroseconds = first.MeanDrawListMicroseconds;
            report.BytesPerFrame = first.BytesPerFrame;
            report.MaxBytesInAFrame = first.MaxBytesInAFrame;
            report.GcCounts = first.GcCounts;
            if (figures.Count > 1) report.Scenes = figures;
            int settledFirst = Math.Max(warmup, (int)MathF.Ceiling(1f / o.Dt));
            var slow = new List<int>();
            for (int f = settledFirst; f < frames; f++) slow.Add(f);
            slow.Sort((a, c) => times[c].CompareTo(times[a]));
            foreach (int f in slow.Take(10))
                report.LongestFrames.Add(new WindowLongFrame
                {
                    Frame = f, Ms = Math.Round(times[f], 2), SubmitMs = Math.Round(submit[f], 2), PresentMs = Math.Round(present[f], 2),
                    Uploads = uploads[f], Collections = collections[f], JitMs = Math.Round(jit[f], 2), BytesAllocated = bytes[f],
                });
            report.Ab = ab?.Summarise(times, calls, warmup, frames);
        }
        if (report.ExitCode != 0) errors.Add($"window run exited with {report.ExitCode}");
        return report;
    }

    static void SwitchOff(string piece)
    {
        foreach (var e in AbToggle.Find(piece)) e.SetActive(false);
    }
}
