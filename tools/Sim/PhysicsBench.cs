/*
 * Runs each bench scene in a headless host and prints the measurements as one JSON array. `Run`
 * reads the options, hooks the log and calls `Measure` once per scene; `Measure` loads the scene,
 * runs the warm-up, takes baselines and then times the host step by step. The error list is shared
 * between the two and cleared before each scene, so the scenes must run one after the other. An
 * error line in either scene makes the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Game.Content;
using Dustline.Game.Content.Dev;

namespace Dustline.Sim;

/// <summary>
/// Physics step cost with 1 and 12 bikes on the bench track: one 0.02 s step per frame, so a frame's allocations are
/// a step's. Reports the physics system's own time per step and the whole frame's (rider hooks and sensor rays too).
/// </summary>
static class PhysicsBench
{
    public sealed class Result
    {
        public string Scene { get; set; } = "";
        public int Bikes { get; set; }
        public int Steps { get; set; }
        public double StepMedianMs { get; set; }
        public double StepP99Ms { get; set; }
        public double FrameMeanMs { get; set; }
        public double FrameMedianMs { get; set; }
        public double FrameP99Ms { get; set; }
        public double BytesPerStep { get; set; }
        public long MaxBytesInAStep { get; set; }
        public int[] GcCounts { get; set; } = [];
        public long RaysCast { get; set; }
        public long GatesEntered { get; set; }
        public double MeanSpeed { get; set; }
        public List<string> Errors { get; set; } = new();
    }

    public static int Run(string[] args)
    {
        int steps = 3000, warmup = 250;
        var line = new CommandLine("Dustline.Sim --physics-bench", "Times the physics of one bike and of twelve, step by step.")
            .Whole("--frames", "N", 1, int.MaxValue, "physics steps timed", v => steps = (int)v)
            .Whole("--warmup", "N", 0, int.MaxValue, "steps run first and left out", v => warmup = (int)v);
        // A value here ends the run with that exit code before the log is hooked or a scene
        // loaded.
        if (line.Handle(args, Console.Out, Console.Error) is { } exit) return exit;
        var errors = new List<string>();
        Log.ToConsole = false;
        Log.LineWritten += (level, line) =>
        {
            // Locked because a log line may be written from another thread than the one that steps
            // the host.
            if (level is LogLevel.Error or LogLevel.Exception) lock (errors) errors.Add(line);
        };
        var results = new List<Result>();
        foreach (var (scene, bikes) in new[] { (PhysicsBenchScene.OneBike, 1), (PhysicsBenchScene.TwelveBikes, 12) })
        {
            errors.Clear();
            results.Add(Measure(scene, bikes, steps, warmup, errors));
        }
        Console.WriteLine(JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }));
        return results.All(r => r.Errors.Count == 0) ? 0 : 1;
    }

    static Result Measure(string scene, int bikes, int steps, int warmup, List<string> errors)
    {
        var host = new HeadlessHost(0.02f, DevBuildList.Register);
        host.Load(scene);
        var world = PhysicsWorld.Of(host.Runtime);
        host.Run(warmup);
        // These counters are static and carry on from the warm-up and the scene before, so the
        // result reports differences from here.
        long rays0 = PhysicsBenchScene.BenchRider.RaysCast, gates0 = PhysicsBenchScene.BenchRider.GatesEntered;
        var stepMs = new double[steps];
        var frameMs = new double[steps];
        var bytes = new long[steps];
        int[] gc0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var riders = Entity.FindAll<PhysicsBenchScene.BenchRider>();
        double speedSum = 0;
        for (int f = 0; f < steps; f++)
        {
            // Counts this thread's allocations alone. The sample arrays are made before the loop,
            // so the bench's own storage does not enter the figures.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - b0;
            frameMs[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            // Read after the host's step, so it belongs to the physics step just run, and is the
            // part of `frameMs` spent in physics.
            stepMs[f] = world.LastStepTime.TotalMilliseconds;
        }
        // Speeds are sampled once, after the last step: the mean is over the riders, not over
        // time.
        foreach (var r in riders) speedSum += r.GetComponent<RigidBody>()!.Velocity.Length();
        // Sorted so that an index is a rank: with 3000 steps the median is entry 1500 and the 99th
        // percentile entry 2970. With one step both are entry 0. `bytes` needs only its mean and
        // maximum and stays unsorted.
        Array.Sort(stepMs);
        Array.Sort(frameMs);
        return new Result
        {
            Scene = scene,
            Bikes = bikes,
            Steps = steps,
            StepMedianMs = Math.Round(stepMs[steps / 2], 4),
            StepP99Ms = Math.Round(stepMs[(int)(steps * 0.99)], 4),
            FrameMeanMs = Math.Round(frameMs.Average(), 4),
            FrameMedianMs = Math.Round(frameMs[steps / 2], 4),
            FrameP99Ms = Math.Round(frameMs[(int)(steps * 0.99)], 4),
            BytesPerStep = Math.Round(bytes.Average(), 1),
            MaxBytesInAStep = bytes.Max(),
            GcCounts = [GC.CollectionCount(0) - gc0[0], GC.CollectionCount(1) - gc0[1], GC.CollectionCount(2) - gc0[2]],
            RaysCast = PhysicsBenchScene.BenchRider.RaysCast - rays0,
            GatesEntered = PhysicsBenchScene.BenchRider.GatesEntered - gates0,
            MeanSpeed = Math.Round(speedSum / Math.Max(1, riders.Length), 2),
            Errors = errors.ToList(),
        };
    }
}
