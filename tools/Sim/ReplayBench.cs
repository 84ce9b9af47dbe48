/*
 * Prices replay recording in a headless race and prints the figures as JSON. Run starts a race,
 * hands the player's bike to the computer and then takes two measurements on the same host. First
 * TimeFrames times whole frames in blocks, with the replay state switched between recording and
 * off, and Median reduces the blocks to one ratio per round. Then the records are started afresh
 * and RecordStep is called directly in a loop, which gives the time, allocation and memory figures
 * for the step alone.
 */
using System.Diagnostics;
using System.Text.Json;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Dev;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Sim;

/// <summary>
/// What recording a race for its replay costs: a real race of N racers is started, then (1) the record step alone is
/// timed over a whole race's worth of steps (by default ten minutes), with the bytes it allocated and the memory the
/// frames hold, and (2) whole frames are timed with recording on and off in alternating blocks, so the two are
/// compared side by side on the same machine state.
/// </summary>
static class ReplayBench
{
    public sealed class Result
    {
        public int Racers { get; set; }
        /// <summary>
        /// The length asked for on the command line, which sets the number of steps and divides the
        /// bytes held; it is not a measured time.
        /// </summary>
        public double RaceMinutes { get; set; }
        public int StepsRecorded { get; set; }
        public double RecordStepMedianMicroseconds { get; set; }
        public double RecordStepP99Microseconds { get; set; }
        public double RecordMicrosecondsPerRacer { get; set; }
        public double AllocatedBytesPerStep { get; set; }
        /// <summary>
        /// A count of timed steps during which this thread allocated anything, not a share of them.
        /// </summary>
        public double StepsThatAllocated { get; set; }
        public long FrameBytesHeld { get; set; }
        public double MegabytesHeld { get; set; }
        public double BytesPerRacerMinute { get; set; }
        public double FrameMedianMsRecording { get; set; }
        public double FrameMedianMsNotRecording { get; set; }
        public double FrameRatioMedian { get; set; }
        public List<double> FrameRatioPerRound { get; set; } = new();
        public List<string> Errors { get; set; } = new();
    }

    public static int Run(string[] args)
    {
        int opponents = 7, rounds = 9, block = 100;
        double minutes = 10;
        var line = new CommandLine("Dustline.Sim --replay-bench", "Prices the replay's recording in a real race: per step, per racer-minute and side by side.")
            .Whole("--opponents", "K", 0, 11, "opponents beside the player", v => opponents = (int)v)
            .Number("--minutes", "M", 0.1, 60, "race minutes of frames the record step is timed over", v => minutes = v)
            .Whole("--rounds", "R", 1, 1000, "rounds of frames with recording on, then off", v => rounds = (int)v)
            .Whole("--block", "N", 10, 10000, "frames in each half of a round", v => block = (int)v);
        if (line.Handle(args, Console.Out, Console.Error) is { } exit) return exit;

        var errors = new List<string>();
        Log.ToConsole = false;
        // Hooked up before the host is created, so errors logged while the race loads count too.
        // The lock covers log lines written from other threads.
        Log.LineWritten += (level, text) => { if (level is LogLevel.Error or LogLevel.Exception) lock (errors) errors.Add(text); };
        Prefs.Use(PreferenceStore.InMemory());
        GhostLapStore.Enabled = false;
        var host = new HeadlessHost(0.02f, DevBuildList.Register);
        RaceLaunch.Write(new RaceLaunch.Settings { Opponents = opponents, Laps = 50 });
        host.Load(RaceScene.Name);
        // The limit is 1500 frames, which at 0.02 s a frame gives the race 30 simulated seconds to
        // start.
        if (!host.RunUntil(() => RaceManager.instance is { raceStarted: true }, 50 * 30))
        {
            Console.Error.WriteLine("Dustline.Sim: the race never started");
            return 1;
        }
        // The computer rides the player's bike as well, so every racer moves.
        RaceManager.instance!.mainplayer?.GetComponent<Statistics>()?.AIMode();
        // Two simulated seconds pass under the computer's control before the racers are counted
        // and timing begins.
        host.Run(100);
        var replay = ReplayManager.instance!;
        var result = new Result { Racers = replay.racers.Count, RaceMinutes = minutes };

        // Whole frames with recording on and off, alternating, one physics step a frame.
        var on = new List<double>();
        var off = new List<double>();
        var onRound = new double[block];
        var offRound = new double[block];
        for (int r = 0; r < rounds; r++)
        {
            // Both halves of a round run back to back, so slow drift in the race or the machine
            // weighs on them about equally.
            replay.replayState = ReplayState.Recording;
            TimeFrames(host, onRound);
            replay.replayState = ReplayState.NONE;
            TimeFrames(host, offRound);
            on.AddRange(onRound);
            off.AddRange(offRound);
            // A round with medians of 1.05 ms recording and 1.00 ms not recording gives 1.05,
            // meaning recording adds five percent to a frame.
            result.FrameRatioPerRound.Add(Math.Round(Median(onRound) / Median(offRound), 4));
        }
        result.FrameMedianMsRecording = Math.Round(Median(on.ToArray()), 4);
        result.FrameMedianMsNotRecording = Math.Round(Median(off.ToArray()), 4);
        // The median of the round ratios, not the ratio of the two medians above, so one disturbed
        // round has little pull.
        result.FrameRatioMedian = Math.Round(Median(result.FrameRatioPerRound.ToArray()), 4);

        // The record step alone, over a whole race of frames, from empty records.
        replay.GetRacersAndStartRecording(Entity.FindAll<Statistics>());
        // RecordStep is called by hand below, so the state goes back to NONE once the records have
        // been started.
        replay.replayState = ReplayState.NONE;
        // Ten minutes at 0.02 s a step makes 30000 steps; the shortest run allowed, 0.1 minutes,
        // makes 300.
        int steps = (int)Math.Round(minutes * 60.0 / 0.02);
        var micro = new double[steps];
        int allocating = 0;
        long allocated = 0;
        for (int s = 0; s < steps; s++)
        {
            // The byte counter is read outside the two timestamps, so reading it does not add to
            // the step's time. The host is not stepped in this loop, which keeps physics and game
            // logic out of the figures.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            replay.RecordStep();
            long t1 = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            allocated += b;
            if (b > 0) allocating++;
            micro[s] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        Array.Sort(micro);
        long held = 0;
        foreach (var r in replay.racers) held += r.vehicleState.AllocatedBytes + r.motorbikeChassisState.AllocatedBytes;
        result.StepsRecorded = steps;
        // Sorting put the times in ascending order, so with 30000 steps the median is at index
        // 15000 and the 99th percentile at 29700.
        result.RecordStepMedianMicroseconds = Math.Round(micro[steps / 2], 3);
        result.RecordStepP99Microseconds = Math.Round(micro[(int)(steps * 0.99)], 3);
        result.RecordMicrosecondsPerRacer = Math.Round(micro[steps / 2] / Math.Max(1, result.Racers), 4);
        result.AllocatedBytesPerStep = Math.Round(allocated / (double)steps, 1);
        result.StepsThatAllocated = allocating;
        result.FrameBytesHeld = held;
        result.MegabytesHeld = Math.Round(held / (1024.0 * 1024.0), 2);
        // With 8 racers over 10 minutes, the bytes held are divided by 80.
        result.BytesPerRacerMinute = Math.Round(held / (double)Math.Max(1, result.Racers) / minutes, 0);
        result.Errors = errors;
        Console.WriteLine(JsonSerializer.Serialize(result, new JsonSerializerOptions { WriteIndented = true }));
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Steps the host once per element and overwrites the whole array with milliseconds, so the
    /// array's length sets the block size and the same array can serve round after round.
    /// </summary>
    static void TimeFrames(HeadlessHost host, double[] into)
    {
        for (int f = 0; f < into.Length; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            into[f] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
    }

    static double Median(double[] values)
    {
        // Sorts a copy, so the caller's values keep their order. An even count yields the upper of
        // the two middle values: index 50 out of 100.
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
