using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Game.Content;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Race;
using Tarn;
using Dustline.Game.Content.Dev;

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
        public bool ComputerRider;
        public bool LogLines;
        public int Quality = 2;
        public bool Msaa;
        /// <summary>Set by --size: the window's size.</summary>
        public int Width = 1280, Height = 720;
        public bool SizeGiven;
        /// <summary>World render scale in the window; unset lets the host choose.</summary>
        public float? RenderScale;
        public bool NullBackend;
        /// <summary>Set by --no-collect-after-load: the scene switch skips its compacting collection, to price it.</summary>
        public bool NoCollectAfterLoad;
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
        /// <summary>Set by --test-tone HZ: the device plays a steady sine instead of the mix (window runs).</summary>
        public float TestTone;
        /// <summary>Set by --audio-levels: the mixer's gains of the player's engine against the pack's are reported.</summary>
        public bool AudioLevels;
        /// <summary>Set by --race: the race settings to write before the scene loads.</summary>
        public RaceRun? Race;
        /// <summary>Set by --poses: a headless run poses the riders and bends them by IK as a window does.</summary>
        public bool Poses;
    }

    /// <summary>The longest frame a run may step: the engine's catch-up limit, past which frames lose time.</summary>
    public const double LongestFrame = 1.0 / 3.0;

    public static int Run(string[] args)
    {
        // Benchmarks with lines of their own: the rest of the line is theirs.
        if (args.Length > 0 && args[0] == "--physics-bench") return PhysicsBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--replay-bench") return ReplayBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--replay-shots") return ReplayShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--hud-shots") return HudShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--menu-shots") return MenuShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--shell-shots") return ShellShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--logo-frames") return LogoReel.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--screens-shots") return ScreensShots.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--playtest") return Playtest.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--audio-check") return AudioCheck.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--check-tracks") return CheckTracks.Run(args[1..]);

        var o = new Options();
        var race = new RaceRun();
        var soak = new RaceSoak();
        bool isRace = false, framesGiven = false, fromMenu = false, raceOptions = false;
        // Screenshots pair up in the order given: each --screenshot PATH takes the --at FRAME after it.
        var shots = new List<(bool IsPath, string Value)>();
        var line = new CommandLine("Dustline.Sim", "Runs a scene without a window (or in one) and prints a JSON report.")
            .Usage("--physics-bench [--frames N] [--warmup N]")
            .Usage("--replay-bench [--opponents K] [--minutes M] [--rounds R] [--block N]")
            .Usage("--replay-shots FOLDER [--size WIDTHxHEIGHT]")
            .Usage("--hud-shots FOLDER [--size WIDTHxHEIGHT] [--level N] [--controls Touch|Tilt] [--palette Standard|ColourBlind] [--units mph|kmh]")
            .Usage("--menu-shots FOLDER [--size WIDTHxHEIGHT]")
            .Usage("--shell-shots FOLDER [--size WIDTHxHEIGHT]")
            .Usage("--audio-check --file WAV [--tone HZ] [--skip S]")
            .Usage("--check-tracks [FILE.json ...]")
            .Usage("--logo-frames FOLDER [--size WIDTHxHEIGHT]")
            .Usage("--screens-shots FOLDER [--size WIDTHxHEIGHT]")
            .Usage("--playtest FOLDER [--dt S] [--timeout S] [--wide M,M] [--excursion M] [--level N] [--opponents K] [--laps L] [--difficulty NAME] (in a window)")
            .Text("--scene", "NAME", "the scene to run; a window run takes several, NAME,NAME,...", SceneProblem,
                v => { o.Scene = v; o.SceneGiven = true; })
            .Whole("--frames", "N", 1, int.MaxValue, "frames to run (a race or the menu run: the most to run)",
                v => { o.Frames = (int)v; framesGiven = true; })
            .Number("--dt", "SECONDS", 0.001, LongestFrame, "the frame time", v => o.Dt = (float)v)
            .Whole("--warmup", "N", 0, int.MaxValue, "frames left out of the steady figures", v => o.Warmup = (int)v)
            .Text("--report", "json", "the report's form", v => v == "json" ? null : "needs json", _ => o.Json = true)
            .Flag("--autopilot", "rides the player's bike along the route", () => o.Autopilot = true)
            .Flag("--computer-rider", "a computer rider of the race's difficulty rides the player's bike", () => o.ComputerRider = true)
            .Flag("--log", "adds every plain log line to the report", () => o.LogLines = true)
            .Flag("--no-collect-after-load", "skips the collection that ends a scene load, to price it", () => o.NoCollectAfterLoad = true)
            .Flag("--null-backend", "draws into nothing, to price the renderer's own work", () => o.NullBackend = true)
            .Flag("--poses", "poses and bends the riders headless as a window does (headless runs skip it: nothing shows them)", () => o.Poses = true)
            .Flag("--no-hud", "switches the race HUD off once the scene has loaded", () => o.NoHud = true)
            .Flag("--no-blur", "switches the speed blur off once the scene has loaded", () => o.NoBlur = true)
            .Flag("--window", "runs in a real window", () => o.Window = true)
            .Number("--test-tone", "HZ", 20, 20000, "a window run plays a steady sine of this frequency instead of the game's sound", v => o.TestTone = (float)v)
            .Flag("--audio-levels", "reports the player's engine against the pack's at the grid, the launch and the top speed", () => o.AudioLevels = true)
            .Whole("--quality", "Q", 0, 2, "the window's quality level", v => o.Quality = (int)v)
            .Flag("--msaa", "antialiases the window", () => o.Msaa = true)
            .Size((w, h) => { o.Width = w; o.Height = h; o.SizeGiven = true; })
            .Number("--render-scale", "S", 0.5, 1, "the world's render scale in the window", v => o.RenderScale = (float)v)
            .Text("--ab", "PIECE", "switches hud, blur, standins (far things' coarse forms) or the entities named PIECE off and on, timing each phase", _ => null, v => o.Ab = v)
            .Whole("--ab-period", "N", 1, int.MaxValue, "frames of each --ab phase", v => o.AbPeriod = (int)v)
            .Whole("--census", "FRAME", 0, int.MaxValue, "lists what each view draws in that frame of a window run", v => o.Census = v)
            .Text("--screenshot", "PATH", "saves the window's picture at the --at FRAME that follows", _ => null, v => shots.Add((true, v)))
            .Whole("--at", "FRAME", 0, int.MaxValue, "the frame of the --screenshot before it", v => shots.Add((false, v.ToString(CultureInfo.InvariantCulture))))
            .Text("--data", "FOLDER", "a race's data folder (store, saved laps), kept afterwards", v => v.Length == 0 ? "needs a folder" : null,
                v => { race.DataFolder = Path.GetFullPath(v); raceOptions = true; })
            .Flag("--race", "races a level until the player's result is shown; exit code 1 if it is not", () => isRace = true)
            .Flag("--from-menu", "plays the menu, a race and the way back", () => fromMenu = true)
            .Text("--level", "N", "the race's level (1 to " + LevelCatalog.Levels.Count + ")", LevelProblem,
                v => { race.Level = int.Parse(v, CultureInfo.InvariantCulture); raceOptions = true; })
            .Choice<RaceType>("--type", "TYPE", "the race type instead of the level's", v => { race.Type = v; raceOptions = true; })
            .Whole("--opponents", "K", 0, MostOpponents(null), "opponents instead of the level's", v => { race.Opponents = (int)v; raceOptions = true; })
            .Whole("--laps", "L", 1, RaceRun.MostLaps, "laps instead of the level's", v => { race.Laps = (int)v; raceOptions = true; })
            .Whole("--seed", "N", 0, int.MaxValue, "seeds the race's random choices (names, grid, riders' moods) so runs repeat",
                v => { RaceManager.Seed = (int)v; OpponentControl.Shared = new Random((int)v); raceOptions = true; })
            .Choice<AiDifficulty>("--difficulty", "NAME", "the opponents' difficulty instead of the level's", v => { race.Difficulty = v; raceOptions = true; })
            .Whole("--vehicle", "BIKE", 0, Math.Max(0, BikeCatalog.Bikes.Count - 1), "the player's bike, by its place in the catalog",
                v => { race.Vehicle = (int)v; raceOptions = true; })
            .Whole("--races", "N", 1, int.MaxValue, "races back to back (a soak)", v => { soak.Races = (int)v; isRace = true; })
            .Text("--levels", "N,N,...", "the soak's levels, in turn", v => ListProblem(v, LevelProblem),
                v => { soak.Levels.AddRange(Array.ConvertAll(v.Split(','), x => int.Parse(x, CultureInfo.InvariantCulture))); isRace = true; })
            .Text("--types", "TYPE,TYPE,...", "the soak's race types, in turn", v => ListProblem(v, TypeProblem),
                v => { soak.Types.AddRange(Array.ConvertAll(v.Split(','), Enum.Parse<RaceType>)); isRace = true; });
        if (line.Handle(args, Console.Out, Console.Error) is { } exit) return exit;

        for (int k = 0; k < shots.Count; k++)
        {
            if (!shots[k].IsPath) return line.Fail("--at FRAME follows --screenshot PATH", Console.Error);
            if (k + 1 >= shots.Count || shots[k + 1].IsPath) return line.Fail("--screenshot PATH needs --at FRAME after it", Console.Error);
            o.Shots.Add((shots[k].Value, long.Parse(shots[++k].Value, CultureInfo.InvariantCulture)));
        }
        if (raceOptions && !isRace && !fromMenu)
            return line.Fail("--level, --type, --opponents, --laps, --difficulty, --vehicle, --seed and --data go with --race or --races", Console.Error);
        if ((soak.Levels.Count > 0 || soak.Types.Count > 0) && soak.Races == 0)
            return line.Fail("--levels and --types go with --races N", Console.Error);
        if ((o.Shots.Count > 0 || o.Census >= 0 || o.Msaa || o.RenderScale != null || o.Ab != null || o.SizeGiven) && !o.Window)
            return line.Fail("--screenshot, --census, --msaa, --render-scale, --size and --ab go with --window", Console.Error);
        if (o.TestTone > 0f && !o.Window)
            return line.Fail("--test-tone goes with --window (the tone is for the sound device)", Console.Error);
        if (fromMenu && (isRace || o.SceneGiven || o.Window))
            return line.Fail("--from-menu goes alone (with --dt and --frames)", Console.Error);
        if (o.SceneGiven && !o.Window && o.Scene.Contains(','))
            return line.Fail("--scene takes several scenes only with --window", Console.Error);
        if (isRace)
        {
            // The grid of every track raced must hold the field asked for.
            var scenes = new List<string?>();
            if (o.SceneGiven) scenes.Add(o.Scene);
            else if (soak.Levels.Count > 0) foreach (var n in soak.Levels) scenes.Add(LevelCatalog.Get(n)?.SceneName);
            else scenes.Add(race.Settings.SceneName);
            foreach (var scene in scenes)
            {
                int most = MostOpponents(scene);
                foreach (var n in soak.Levels.Count > 0 && !o.SceneGiven ? soak.Levels : [race.Level])
                {
                    int field = race.SettingsFor(n).Opponents;
                    if (field > most)
                        return line.Fail(field + " opponents do not fit the grid of " + scene + " (0 to " + most + ")", Console.Error);
                }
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
        if (o.Scene == "") return line.Fail("--scene NAME is needed (or --race, --races or --from-menu)", Console.Error);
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
        if (o.Window)
        {
            var wr = WindowRun.Run(o);
            Console.WriteLine(JsonSerializer.Serialize(wr, new JsonSerializerOptions { WriteIndented = true }));
            return wr.Errors.Count == 0 ? 0 : 1;
        }
        var report = RunHeadless(o);
        Console.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        if (report.Race is { Finished: false } unfinished)
        {
            Console.Error.WriteLine($"Dustline.Sim: the race did not finish within {report.Frames} frames " +
                $"({unfinished.SimulatedSeconds} simulated seconds; state {unfinished.State})");
            return 1;
        }
        return report.Errors.Count == 0 ? 0 : 1;
    }

    static string? SceneProblem(string value)
    {
        var known = SceneNames();
        foreach (var name in value.Split(','))
            if (Array.IndexOf(known, name) < 0) return "needs a scene of the build list (" + string.Join(", ", known) + ")";
        return null;
    }

    static string[]? sceneNames;

    /// <summary>The build list's scenes, read from a runtime of its own that loads none of them.</summary>
    static string[] SceneNames()
    {
        if (sceneNames != null) return sceneNames;
        var runtime = Runtime.CreateNew();
        DevBuildList.Register(runtime);
        var names = new List<string>();
        for (int i = 0; i < runtime.Scenes.BuildCount; i++) names.Add(runtime.Scenes.NameOf(i));
        return sceneNames = names.ToArray();
    }

    static string? LevelProblem(string value)
    {
        int count = LevelCatalog.Levels.Count;
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && LevelCatalog.Get(n) != null) return null;
        return "needs a level number from 1 to " + count + (LevelCatalog.LoadError != null ? " (" + LevelCatalog.LoadError + ")" : "");
    }

    static string? TypeProblem(string value) =>
        Array.IndexOf(Enum.GetNames<RaceType>(), value) >= 0 ? null : "needs race types of " + string.Join(", ", Enum.GetNames<RaceType>());

    static string? ListProblem(string value, Func<string, string?> item)
    {
        foreach (var v in value.Split(','))
            if (item(v) is { } problem) return problem;
        return null;
    }

    /// <summary>The most opponents a scene's grid holds beside the player; every track's for a scene that is none.</summary>
    static int MostOpponents(string? scene)
    {
        int most = int.MaxValue;
        foreach (var track in RaceScene.Tracks)
            if (scene == null || track.SceneName == scene || LevelCatalog.TrackOf(scene) == null) most = Math.Min(most, track.GridSlots - 1);
        return most == int.MaxValue ? 0 : most;
    }

    public sealed class Report
    {
        public string Scene { get; set; } = "";
        public int Frames { get; set; }
        public double SimulatedSeconds { get; set; }
        public double WallSeconds { get; set; }
        /// <summary>Wall time of building the scene, before the first frame.</summary>
        public double LoadSeconds { get; set; }
        /// <summary>From the process's start to the start of the scene's load: the runtime, the tool and the host starting.</summary>
        public double BeforeLoadSeconds { get; set; }
        /// <summary>From the process's start to the end of the scene's first frame that stepped physics (else its first frame).</summary>
        public double StartSeconds { get; set; }
        /// <summary>Of <see cref="StartSeconds"/>, the time the main thread spent compiling methods.</summary>
        public double StartCompileSeconds { get; set; }
        /// <summary>The physics warm-up's time on its worker thread (it overlaps the load).</summary>
        public double PhysicsWarmUpMs { get; set; }
        /// <summary>The race scene's builders and their time, milliseconds, summed by piece (the first frame's included).</summary>
        public Dictionary<string, double> LoadPiecesMs { get; set; } = new();
        /// <summary>The process's peak resident memory, megabytes (the kernel's high-water mark).</summary>
        public double MaxResidentMB { get; set; }
        /// <summary>Resident set and live managed heap right after the scene's load, MB.</summary>
        public double ResidentAfterLoadMB { get; set; }
        public double HeapAfterLoadMB { get; set; }
        /// <summary>Managed heap and the memory the collector holds at the end of the run, MB.</summary>
        public double HeapMB { get; set; }
        public double GcCommittedMB { get; set; }
        /// <summary>The compacting collection that ends the load (the scene manager's), in milliseconds.</summary>
        public double CollectAfterLoadMs { get; set; }
        /// <summary>The slowest frames after the warm-up, slowest first, with their physics and compile time.</summary>
        public List<LongFrame> LongestFrames { get; set; } = new();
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
        /// <summary>Bytes allocated during the frames on every thread, and on the game's thread alone, MB; the
        /// collector's pauses in that time, milliseconds (a collection stops the game's thread too).</summary>
        public double AllocatedMB { get; set; }
        public double GameThreadAllocatedMB { get; set; }
        public double GcPauseMs { get; set; }
        public List<string> Errors { get; set; } = new();
        public AutopilotRun.Report? Autopilot { get; set; }
        public RaceRun.Report? Race { get; set; }
        /// <summary>With --audio-levels: the player's engine against the pack's.</summary>
        public AudioLevels.Report? AudioLevels { get; set; }
        /// <summary>Every plain log line, with --log (scenes that measure something log their figures).</summary>
        public List<string>? Log { get; set; }
    }

    public sealed class LongFrame
    {
        public int Frame { get; set; }
        public double Ms { get; set; }
        /// <summary>The frame's last physics step (the world's own timing).</summary>
        public double PhysicsStepMs { get; set; }
        /// <summary>Time the runtime spent compiling methods during the frame, and how many.</summary>
        public double JitMs { get; set; }
        public long JitMethods { get; set; }
        /// <summary>Bytes the frame allocated on the game's thread, and collections that ran in it.</summary>
        public long Bytes { get; set; }
        public int Collections { get; set; }
        /// <summary>The frame's last physics step by stage: prepare, bodies, wheels, constrain, solve, after.</summary>
        public double[]? StepStagesMs { get; set; }
    }

    /// <summary>The process's peak resident memory so far in megabytes, from /proc (0 where there is none).</summary>
    public static double PeakResidentMB() => StatusMB("VmHWM:");

    /// <summary>The resident set now, MB.</summary>
    public static double ResidentMB() => StatusMB("VmRSS:");

    static double StatusMB(string field)
    {
        try
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
                if (l.StartsWith(field, StringComparison.Ordinal))
                    return Math.Round(long.Parse(l.AsSpan(field.Length).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0, 1);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Seconds since the process started.</summary>
    public static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    static Dictionary<string, double> LoadPieces()
    {
        var sums = new Dictionary<string, double>();
        foreach (var (piece, ms) in LoadTimings.Pieces) sums[piece] = Math.Round(sums.GetValueOrDefault(piece) + ms, 1);
        return sums;
    }

    static double[] StagesMs(Dustline.Engine.Physics.StepStages s) =>
        [Math.Round(s.Prepare, 3), Math.Round(s.Bodies, 3), Math.Round(s.Wheels, 3), Math.Round(s.Constrain, 3), Math.Round(s.Solve, 3), Math.Round(s.After, 3)];

    /// <summary>The step stages of the slowest frames offered (ties keep the earlier frame) and of the last frame.</summary>
    sealed class SlowestStages(int keep)
    {
        readonly int[] frames = Enumerable.Repeat(-1, keep).ToArray();
        readonly double[] ms = new double[keep];
        readonly Dustline.Engine.Physics.StepStages[] stages = new Dustline.Engine.Physics.StepStages[keep];
        int lastFrame = -1;
        Dustline.Engine.Physics.StepStages last;

        public void Offer(int frame, double frameMs, Dustline.Engine.Physics.StepStages s, bool counts)
        {
            lastFrame = frame;
            last = s;
            if (!counts) return;
            // An empty slot, else the fastest kept frame's if this one is slower.
            int slot = 0;
            for (int i = 0; i < keep; i++)
            {
                if (frames[i] < 0) { slot = i; break; }
                if (ms[i] < ms[slot]) slot = i;
            }
            if (frames[slot] >= 0 && ms[slot] >= frameMs) return;
            frames[slot] = frame;
            ms[slot] = frameMs;
            stages[slot] = s;
        }

        public Dustline.Engine.Physics.StepStages Of(int frame)
        {
            for (int i = 0; i < keep; i++) if (frames[i] == frame) return stages[i];
            return frame == lastFrame ? last : default;
        }
    }

    public static Report RunHeadless(Options o)
    {
        var errors = new List<string>();
        Log.ToConsole = false;
        Log.LineWritten += (level, line) =>
        {
            if (level is LogLevel.Error or LogLevel.Exception) lock (errors) errors.Add(line);
        };
        var host = new HeadlessHost(o.Dt, DevBuildList.Register) { DrawsNothing = !o.Poses && !o.NullBackend && !o.AudioLevels };
        if (host.Runtime.Scenes.IndexOf(o.Scene) < 0)
        {
            errors.Add($"scene '{o.Scene}' is not in the build list");
            return new Report { Scene = o.Scene, Errors = errors };
        }
        var pilot = o.Autopilot ? AutopilotRun.Attach(host.Runtime) : null;
        var levels = o.AudioLevels ? AudioLevels.Attach(host.Runtime) : null;
        if (o.ComputerRider) ComputerRiderRun.Attach(host.Runtime);
        o.Race?.Prepare();
        var lines = o.LogLines ? new List<string>() : null;
        if (lines != null) Log.LineWritten += (level, line) => { if (level == LogLevel.Info) lock (lines) lines.Add(line); };
        // Draws into nothing: the renderer's own per-frame work (culling, sorting, UI layout) gets measured.
        var nullBackend = o.NullBackend ? new NullRenderBackend() : null;
        if (nullBackend != null) Renderer.For(host.Runtime).Backend = nullBackend;
        double drawListMicroseconds = 0;
        if (o.NoCollectAfterLoad) host.Runtime.Scenes.CollectAfterSwitch = false;
        double beforeLoad = SinceProcessStart();
        long loadStart = Stopwatch.GetTimestamp();
        host.Load(o.Scene);
        double loadSeconds = Stopwatch.GetElapsedTime(loadStart).TotalSeconds;
        double heapAfterLoad = Math.Round(GC.GetTotalMemory(false) / 1048576.0, 1), residentAfterLoad = ResidentMB();
        int warmup = o.Warmup >= 0 ? o.Warmup : Math.Min(o.Frames / 5, 300);
        var times = new double[o.Frames];
        var bytes = new long[o.Frames];
        var stepMs = new double[o.Frames];
        var jitMs = new double[o.Frames];
        var jitMethods = new long[o.Frames];
        var collections = new int[o.Frames];
        // Step stages are kept only for the slowest frames (and the last), which are all the report shows: a
        // stage record for every frame of a long race would weigh in the resident memory the run reports.
        var stages = new SlowestStages(5);
        var physics = Dustline.Engine.Physics.PhysicsWorld.Of(host.Runtime);
        double startSeconds = 0, startCompile = 0;
        bool firstStepSeen = false;
        int[] gcStart = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        long allocatedStart = GC.GetTotalAllocatedBytes(true), gameThreadStart = GC.GetAllocatedBytesForCurrentThread();
        var pauseStart = GC.GetTotalPauseDuration();
        var wall = Stopwatch.StartNew();
        long freq = Stopwatch.Frequency;
        int ran = 0, framesOver = 0;
        double simulatedAtWarmup = 0;
        for (int f = 0; f < o.Frames && !host.Runtime.QuitRequested; f++)
        {
            // A second past the result, so the report shows the state the player is left in.
            o.Race?.Watch();
            if (o.Race != null && RaceSoak.IsDone(o.Race.Settings.Type) && ++framesOver > (int)(1f / o.Dt)) break;
            ran++;
            if (f == warmup) simulatedAtWarmup = host.Runtime.Clock.Time;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            nullBackend?.NewFrame();
            long steps = physics.StepCount;
            var jit0 = System.Runtime.JitInfo.GetCompilationTime();
            long jitCount0 = System.Runtime.JitInfo.GetCompiledMethodCount();
            int gc0 = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            // The start ends with the first frame that stepped physics (a race's first frame only lays it out).
            bool stepped = physics.StepCount > steps;
            if (f == 0 || (stepped && !firstStepSeen))
            {
                startSeconds = SinceProcessStart();
                startCompile = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalSeconds;
            }
            if (stepped) firstStepSeen = true;
            stepMs[f] = physics.StepCount > steps ? physics.LastStepTime.TotalMilliseconds : 0;
            var frameStages = stepped ? physics.LastStepStages : default;
            jitMs[f] = (System.Runtime.JitInfo.GetCompilationTime() - jit0).TotalMilliseconds;
            jitMethods[f] = System.Runtime.JitInfo.GetCompiledMethodCount() - jitCount0;
            if (f >= warmup) drawListMicroseconds += Renderer.For(host.Runtime).LastFrame.BuildMicroseconds;
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - b0;
            collections[f] = GC.CollectionCount(0) - gc0;
            times[f] = (t1 - t0) * 1000.0 / freq;
            stages.Offer(f, times[f], frameStages, counts: f >= warmup);
        }
        wall.Stop();
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedStart, gameThread = GC.GetAllocatedBytesForCurrentThread() - gameThreadStart;
        var pause = GC.GetTotalPauseDuration() - pauseStart;
        var raceReport = o.Race?.ToReport(host.Runtime);
        if (raceReport != null) raceReport.Finished = RaceSoak.IsDone(o.Race!.Settings.Type);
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
        var longest = new List<LongFrame>();
        var order = new int[times.Length - Math.Min(warmup, times.Length - 1)];
        for (int i = 0; i < order.Length; i++) order[i] = i + Math.Min(warmup, times.Length - 1);
        Array.Sort(order, (a, b) => times[b].CompareTo(times[a]));
        for (int i = 0; i < Math.Min(5, order.Length); i++)
        {
            int f = order[i];
            longest.Add(new LongFrame
            {
                Frame = f, Ms = Math.Round(times[f], 3), PhysicsStepMs = Math.Round(stepMs[f], 3),
                JitMs = Math.Round(jitMs[f], 2), JitMethods = jitMethods[f],
                Bytes = bytes[f], Collections = collections[f],
                StepStagesMs = StagesMs(stages.Of(f)),
            });
        }
        var steadyBytes = bytes.AsSpan(Math.Min(warmup, bytes.Length - 1)).ToArray();
        return new Report
        {
            Scene = o.Scene,
            Frames = times.Length,
            SimulatedSeconds = Math.Round(host.Runtime.Clock.Time, 4),
            WallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 4),
            LoadSeconds = Math.Round(loadSeconds, 3),
            BeforeLoadSeconds = Math.Round(beforeLoad, 3),
            StartSeconds = Math.Round(startSeconds, 3),
            StartCompileSeconds = Math.Round(startCompile, 3),
            PhysicsWarmUpMs = Math.Round(Dustline.Engine.Physics.PhysicsWarmUp.Milliseconds, 1),
            LoadPiecesMs = LoadPieces(),
            MaxResidentMB = PeakResidentMB(),
            ResidentAfterLoadMB = residentAfterLoad,
            HeapAfterLoadMB = heapAfterLoad,
            HeapMB = Math.Round(GC.GetTotalMemory(false) / 1048576.0, 1),
            GcCommittedMB = Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, 1),
            CollectAfterLoadMs = Math.Round(host.Runtime.Scenes.LastCollectMilliseconds, 1),
            LongestFrames = longest,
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
            AllocatedMB = Math.Round(allocated / 1048576.0, 2),
            GameThreadAllocatedMB = Math.Round(gameThread / 1048576.0, 2),
            GcPauseMs = Math.Round(pause.TotalMilliseconds, 2),
            Errors = errors,
            Autopilot = pilot?.ToReport(),
            AudioLevels = levels?.ToReport(),
            Race = raceReport,
            Log = lines,
        };
    }
}
