using System.Diagnostics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Game.Content;

namespace Dustline.Sim;

/// <summary>
/// Runs a scene in a real window (under a virtual screen in scripts): frame cost including the
/// present, draw calls, draw-list build time, and screenshots at chosen frames.
/// </summary>
public static class WindowRun
{
    public sealed class Report
    {
        public string Scene { get; set; } = "";
        public string GlRenderer { get; set; } = "";
        public int Quality { get; set; }
        public bool Msaa { get; set; }
        public int Frames { get; set; }
        public int WarmupFrames { get; set; }
        public int Width { get; set; }
        public int Height { get; set; }
        public double MeanFrameMs { get; set; }
        public double MedianFrameMs { get; set; }
        public double P99FrameMs { get; set; }
        public double MeanDrawCalls { get; set; }
        public double MeanDrawListMicroseconds { get; set; }
        public double BytesPerFrame { get; set; }
        public long MaxBytesInAFrame { get; set; }
        public int[] GcCounts { get; set; } = [];
        public List<string> Screenshots { get; set; } = new();
        public List<string> Errors { get; set; } = new();
        public int ExitCode { get; set; }
        public AutopilotRun.Report? Autopilot { get; set; }
    }

    public static Report Run(SimCommand.Options o)
    {
        var errors = new List<string>();
        Log.ToConsole = false;
        Log.LineWritten += (level, line) =>
        {
            if (level is LogLevel.Error or LogLevel.Exception) lock (errors) errors.Add(line);
        };
        var report = new Report { Scene = o.Scene, Errors = errors, Quality = o.Quality, Msaa = o.Msaa };
        var host = new WindowedHost(BuildList.ProductName, BuildList.Register)
        {
            FixedFrameTime = o.Dt,
            MaxFrames = o.Frames,
            TargetFps = 0,
            ShowFps = false,
            Antialiasing = o.Msaa,
        };
        if (host.Runtime.Scenes.IndexOf(o.Scene) < 0)
        {
            errors.Add($"scene '{o.Scene}' is not in the build list");
            return report;
        }
        int warmup = o.Warmup >= 0 ? o.Warmup : Math.Min(o.Frames / 5, 120);
        var times = new double[o.Frames];
        var bytes = new long[o.Frames];
        var calls = new int[o.Frames];
        var build = new double[o.Frames];
        long last = 0, lastBytes = 0;
        int[] gcStart = new int[3];
        var renderer = Renderer.For(host.Runtime);
        renderer.QualityLevel = o.Quality;
        host.AfterRender = frame =>
        {
            foreach (var shot in o.Shots)
            {
                if (shot.At != frame) continue;
                var img = ScreenCapture.Capture();
                if (img != null && img.SavePng(shot.Path)) report.Screenshots.Add(Path.GetFullPath(shot.Path));
                else errors.Add($"screenshot at frame {frame} not saved to {shot.Path}");
            }
        };
        host.AfterPresent = frame =>
        {
            long now = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread();
            if (frame == warmup) { gcStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)]; }
            if (frame > 0 && frame < times.Length)
            {
                times[frame] = (now - last) * 1000.0 / Stopwatch.Frequency;
                bytes[frame] = b - lastBytes;
            }
            if (frame < calls.Length)
            {
                calls[frame] = renderer.LastFrame.DrawCalls;
                build[frame] = renderer.LastFrame.BuildMicroseconds;
            }
            last = now;
            lastBytes = b;
            if (frame == 0)
            {
                report.GlRenderer = host.Backend?.GlRenderer ?? "";
                report.Width = renderer.ScreenWidth;
                report.Height = renderer.ScreenHeight;
            }
        };
        var pilot = o.Autopilot ? AutopilotRun.Attach(host.Runtime) : null;
        report.ExitCode = host.Run(o.Scene);
        report.Autopilot = pilot?.ToReport();
        int from = Math.Clamp(Math.Max(1, warmup), 0, Math.Max(0, o.Frames - 1));
        var steady = times.AsSpan(from).ToArray();
        Array.Sort(steady);
        report.Frames = o.Frames;
        report.WarmupFrames = from;
        if (steady.Length > 0)
        {
            report.MeanFrameMs = Math.Round(steady.Average(), 3);
            report.MedianFrameMs = Math.Round(steady[steady.Length / 2], 3);
            report.P99FrameMs = Math.Round(steady[Math.Min(steady.Length - 1, (int)(steady.Length * 0.99))], 3);
            report.MeanDrawCalls = Math.Round(calls.AsSpan(from).ToArray().Average(), 1);
            report.MeanDrawListMicroseconds = Math.Round(build.AsSpan(from).ToArray().Average(), 1);
            var steadyBytes = bytes.AsSpan(from).ToArray();
            report.BytesPerFrame = Math.Round(steadyBytes.Average(), 1);
            report.MaxBytesInAFrame = steadyBytes.Max();
        }
        report.GcCounts = [GC.CollectionCount(0) - gcStart[0], GC.CollectionCount(1) - gcStart[1], GC.CollectionCount(2) - gcStart[2]];
        if (report.ExitCode != 0) errors.Add($"window run exited with {report.ExitCode}");
        return report;
    }
}
