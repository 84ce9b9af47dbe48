using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Game.Content;

namespace Dustline.Sim;

/// <summary>
/// Loads a scene from the build list, runs it for a number of frames and prints a JSON report:
/// frame cost, allocations, GC counts and every error line or exception logged.
/// </summary>
public static class SimCommand
{
    public sealed class Options
    {
        public string Scene = "";
        /// <summary>--scene was given; otherwise a race loads its level's own scene.</summary>
        public bool SceneGiven;
        public int Frames = 600;
        public float Dt = 1f / 60f;
        public bool Json = true;
        public int Warmup = -1;
        public bool Window;
        public bool Autopilot;
        public bool LogLines;
        public int Quality = 2;
        public bool Msaa;
        /// <summary>World render scale in the window; unset lets the host choose.</summary>
        public float? RenderScale;
        public bool NullBackend;
        /// <summary>Set by --no-hud: the race HUD is switched off once the scene has loaded, to price it.</summary>
        public bool NoHud;
        /// <summary>Set by --no-blur: the speed-blur overlay is switched off once the scene has loaded.</summary>
        public bool NoBlur;
        /// <summary>Set by --ab hud|blur|NAME: that piece is switched off and on every --ab-period frames and each phase timed.</summary>
        public string? Ab;
        public int AbPeriod = 20;
        /// <summary>Set by --census FRAME: what each view draws in that frame of a window run.</summary>
        public long Census = -1;
        public List<(string Path, long At)> Shots = new();
        /// <summary>Set by --race: the race settings to write before the scene loads.</summary>
        public RaceRun? Race;
    }

    public static int Run(string[] args)
    {
        var o = new Options();
        var race = new RaceRun();
        var soak = new RaceSoak();
        bool isRace = false, framesGiven = false, fromMenu = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--scene": o.Scene = Next(); o.SceneGiven = true; break;
                case "--frames": o.Frames = int.Parse(Next(), CultureInfo.InvariantCulture); framesGiven = true; break;
                case "--race": isRace = true; break;
                case "--from-menu": fromMenu = true; break;
                case "--level" or "--type" or "--opponents" or "--laps" or "--difficulty" or "--vehicle":
                    race.TryParse(a, Next());
                    break;
                case "--races" or "--levels" or "--types": soak.TryParse(a, Next()); isRace = true; break;
                case "--dt": o.Dt = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": o.Warmup = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--report": o.Json = Next() == "json"; break;
                case "--window": o.Window = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--log": o.LogLines = true; break;
                case "--quality": o.Quality = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--msaa": o.Msaa = true; break;
                case "--render-scale": o.RenderScale = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--null-backend": o.NullBackend = true; break;
                case "--no-hud": o.NoHud = true; break;
                case "--no-blur": o.NoBlur = true; break;
                case "--ab": o.Ab = Next(); break;
                case "--ab-period": o.AbPeriod = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--census": o.Census = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": o.Shots.Add((Next(), -1)); break;
                case "--at":
                    if (o.Shots.Count == 0 || o.Shots[^1].At >= 0) throw new ArgumentException("--at FRAME follows --screenshot PATH");
                    o.Shots[^1] = (o.Shots[^1].Path, long.Parse(Next(), CultureInfo.InvariantCulture));
                    break;
                case "--physics-bench": return PhysicsBench.Run(args[(i + 1)..]);
                case "--hud-shots": return HudShots.Run(args[(i + 1)..]);
                case "--playtest": return Playtest.Run(args[(i + 1)..]);
                case "--menu-shots": return MenuShots.Run(args[(i + 1)..]);
                case "--help":
                    Console.WriteLine("dotnet run --project tools/Sim -- --scene NAME --frames N [--dt SECONDS] [--warmup N] [--report json] [--autopilot] [--log] [--null-backend] [--window [--quality 0-2] [--msaa] [--render-scale 0.5-1] [--screenshot PATH --at FRAME]...]");
                    Console.WriteLine("dotnet run --project tools/Sim -c Release -- --physics-bench [--frames N] [--warmup N]");
                    Console.WriteLine("dotnet run --project tools/Sim -c Release -- --hud-shots FOLDER [--size WIDTHxHEIGHT] [--level N]");
                    Console.WriteLine("xvfb-run -a dotnet run --project tools/Sim -c Release -- --playtest FOLDER [--dt S] [--timeout S] [--wide M,M] [--excursion M] [--level N] [--opponents K] [--laps L] [--difficulty NAME]");
                    Console.WriteLine("dotnet run --project tools/Sim -c Release -- --race --level N [--scene NAME] [--type RACETYPE] [--opponents K] [--laps L] [--difficulty NAME] [--vehicle BIKE] [--autopilot] [--frames MAX]");
                    Console.WriteLine("dotnet run --project tools/Sim -c Release -- --from-menu [--dt S] [--frames MAX]");
                    Console.WriteLine("dotnet run --project tools/Sim -c Release -- --race --races N [--levels 1,2] [--scene NAME] [--types Circuit,Elimination,...] [race options]");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown option {a}");
                    return 2;
            }
        }
        if (fromMenu)
        {
            // The menu, a race and the way back: twenty simulated minutes at most unless told otherwise.
            if (!framesGiven) o.Frames = (int)MathF.Ceiling(1200f / o.Dt);
            var menuReport = MenuRun.Run(o);
            Console.WriteLine(JsonSerializer.Serialize(menuReport, new JsonSerializerOptions { WriteIndented = true }));
            return menuReport.Passed ? 0 : 1;
        }
        // A race on a level of the catalog loads that level's scene unless told another.
        if (isRace && o.Scene == "" && race.Settings.SceneName is { } levelScene) o.Scene = levelScene;
        if (o.Scene == "")
        {
            Console.Error.WriteLine("--scene NAME is required");
            return 2;
        }
        if (isRace)
        {
            o.Race = race;
            // A race runs until the player's result is shown, within ten simulated minutes unless told otherwise.
            if (!framesGiven) o.Frames = (int)MathF.Ceiling(600f / o.Dt);
        }
        if (soak.Races > 0)
        {
            var soakReport = soak.Run(o, race);
            Console.WriteLine(JsonSerializer.Serialize(soakReport, new JsonSerializerOptions { WriteIndented = true }));
            return soakReport.FailedRaces == 0 ? 0 : 1;
        }
        if (o.Shots.Exists(s => s.At < 0))
        {
            Console.Error.WriteLine("every --screenshot PATH needs --at FRAME");
            return 2;
        }
        if (o.Window)
        {
            var wr = WindowRun.Run(o);
            Console.WriteLine(JsonSerializer.Serialize(wr, new JsonSerializerOptions { WriteIndented = true }));
            return wr.Errors.Count == 0 ? 0 : 1;
        }
        var report = RunHeadless(o);
        Console.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        return report.Errors.Count == 0 ? 0 : 1;
    }

    public sealed class Report
    {
        public string Scene { get; set; } = "";
        public int Frames { get; set; }
        public double SimulatedSeconds { get; set; }
        public double WallSeconds { get; set; }
        /// <summary>Wall time of building the scene, before the first frame.</summary>
        public double LoadSeconds { get; set; }
        /// <summary>Simulated time over the frames' own CPU time, all frames (the first ones finish building the level).</summary>
        public double TimesRealTime { get; set; }
        /// <summary>The same after the warm-up frames: the speed of the running scene.</summary>
        public double SteadyTimesRealTime { get; set; }
        public int WarmupFrames { get; set; }
        public double MeanFrameMs { get; set; }
        public double MedianFrameMs { get; set; }
        public double P99FrameMs { get; set; }
        public double MaxFrameMs { get; set; }
        /// <summary>With --null-backend: the renderer's culling and sorting per frame.</summary>
        public double? MeanDrawListMicroseconds { get; set; }
        public double BytesPerFrame { get; set; }
        public long MaxBytesInAFrame { get; set; }
        public int[] GcCounts { get; set; } = [];
        public List<string> Errors { get; set; } = new();
        public AutopilotRun.Report? Autopilot { get; set; }
        public RaceRun.Report? Race { get; set; }
        /// <summary>Every plain log line, with --log (scenes that measure something log their figures).</summary>
        public List<string>? Log { get; set; }
    }

    public static Report RunHeadless(Options o)
    {
        var errors = new List<string>();
        Log.ToConsole = false;
        Log.LineWritten += (level, line) =>
        {
            if (level is LogLevel.Error or LogLevel.Exception) lock (errors) errors.Add(line);
        };
        var host = new HeadlessHost(o.Dt, BuildList.Register);
        if (host.Runtime.Scenes.IndexOf(o.Scene) < 0)
        {
            errors.Add($"scene '{o.Scene}' is not in the build list");
            return new Report { Scene = o.Scene, Errors = errors };
        }
        var pilot = o.Autopilot ? AutopilotRun.Attach(host.Runtime) : null;
        o.Race?.Prepare();
        var lines = o.LogLines ? new List<string>() : null;
        if (lines != null) Log.LineWritten += (level, line) => { if (level == LogLevel.Info) lock (lines) lines.Add(line); };
        // Draws into nothing: the renderer's own per-frame work (culling, sorting, UI layout) gets measured.
        var nullBackend = o.NullBackend ? new NullRenderBackend() : null;
        if (nullBackend != null) Renderer.For(host.Runtime).Backend = nullBackend;
        double drawListMicroseconds = 0;
        long loadStart = Stopwatch.GetTimestamp();
        host.Load(o.Scene);
        double loadSeconds = Stopwatch.GetElapsedTime(loadStart).TotalSeconds;
        int warmup = o.Warmup >= 0 ? o.Warmup : Math.Min(o.Frames / 5, 300);
        var times = new double[o.Frames];
        var bytes = new long[o.Frames];
        int[] gcStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var wall = Stopwatch.StartNew();
        long freq = Stopwatch.Frequency;
        int ran = 0, framesOver = 0;
        double simulatedAtWarmup = 0;
        for (int f = 0; f < o.Frames && !host.Runtime.QuitRequested; f++)
        {
            // A second past the result, so the report shows the state the player is left in.
            o.Race?.Watch();
            if (o.Race != null && RaceRun.IsOver() && ++framesOver > (int)(1f / o.Dt)) break;
            ran++;
            if (f == warmup) simulatedAtWarmup = host.Runtime.Clock.Time;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            nullBackend?.NewFrame();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            if (f >= warmup) drawListMicroseconds += Renderer.For(host.Runtime).LastFrame.BuildMicroseconds;
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - b0;
            times[f] = (t1 - t0) * 1000.0 / freq;
        }
        wall.Stop();
        var raceReport = o.Race?.ToReport(host.Runtime);
        o.Race?.CleanUp();
        if (ran < o.Frames)
        {
            times = times[..Math.Max(1, ran)];
            bytes = bytes[..Math.Max(1, ran)];
            warmup = Math.Min(warmup, Math.Max(0, ran - 1));
        }
        int n = Math.Max(1, times.Length - warmup);
        double allMs = 0, steadyMs = 0;
        for (int i = 0; i < times.Length; i++)
        {
            allMs += times[i];
            if (i >= warmup) steadyMs += times[i];
        }
        double simulated = host.Runtime.Clock.Time;
        double steadySimulated = simulated - simulatedAtWarmup;
        var steady = times.AsSpan(Math.Min(warmup, times.Length - 1)).ToArray();
        Array.Sort(steady);
        var steadyBytes = bytes.AsSpan(Math.Min(warmup, bytes.Length - 1)).ToArray();
        return new Report
        {
            Scene = o.Scene,
            Frames = times.Length,
            SimulatedSeconds = Math.Round(host.Runtime.Clock.Time, 4),
            WallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 4),
            LoadSeconds = Math.Round(loadSeconds, 3),
            TimesRealTime = Math.Round(simulated / Math.Max(1e-9, allMs / 1000.0), 1),
            SteadyTimesRealTime = Math.Round(steadySimulated / Math.Max(1e-9, steadyMs / 1000.0), 1),
            WarmupFrames = warmup,
            MeanFrameMs = Math.Round(steady.Average(), 4),
            MedianFrameMs = Math.Round(steady[steady.Length / 2], 4),
            P99FrameMs = Math.Round(steady[Math.Min(steady.Length - 1, (int)(steady.Length * 0.99))], 4),
            MaxFrameMs = Math.Round(steady[^1], 4),
            BytesPerFrame = Math.Round(steadyBytes.Average(), 1),
            MaxBytesInAFrame = steadyBytes.Max(),
            MeanDrawListMicroseconds = nullBackend != null ? Math.Round(drawListMicroseconds / n, 1) : null,
            GcCounts = [GC.CollectionCount(0) - gcStart[0], GC.CollectionCount(1) - gcStart[1], GC.CollectionCount(2) - gcStart[2]],
            Errors = errors,
            Autopilot = pilot?.ToReport(),
            Race = raceReport,
            Log = lines,
        };
    }
}
