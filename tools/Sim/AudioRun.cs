using System.Text.Json;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Tarn;

namespace Dustline.Sim;

/// <summary>
/// What the mixer gives the player's engine against the pack's, frame by frame: the sum of each engine's layer gains
/// as last mixed, read after the mixer has run. Summed up at the grid, at launch (the first seconds after "GO") and
/// at the player's top speed.
/// </summary>
public sealed class AudioLevels
{
    public sealed class Phase
    {
        public int Frames { get; set; }
        public double PlayerEngine { get; set; }
        public double Pack { get; set; }
        public double LoudestOpponent { get; set; }
        /// <summary>The player's engine over the whole pack, in decibels (above 0: the player's is louder).</summary>
        public double PlayerOverPackDb { get; set; }
        public double PlayerSpeed { get; set; }
    }

    public sealed class Report
    {
        public Phase Grid { get; set; } = new();
        public Phase Launch { get; set; } = new();
        public Phase TopSpeed { get; set; } = new();
        public int Opponents { get; set; }
        public double MostDuck { get; set; }
    }

    /// <summary>Seconds after "GO" counted as the launch.</summary>
    public const float LaunchSeconds = 3f;

    readonly Runtime runtime;
    readonly List<(int Phase, float Speed, float Player, float Pack, float Loudest)> samples = new();
    readonly List<(Motorbike_Controller Bike, List<AudioSource> Sources)> bikes = new();
    int sinceLook = LookEvery, opponents;
    const int LookEvery = 30;
    double startedAt = -1, mostDuck;

    AudioLevels(Runtime runtime) => this.runtime = runtime;

    public static AudioLevels Attach(Runtime runtime)
    {
        var levels = new AudioLevels(runtime);
        // After the mixer (order 0), so the gains read are the ones just mixed.
        AudioSystem.Of(runtime);
        runtime.AddSystem(Stage.EndOfFrame, levels.Sample, 1000);
        runtime.Scenes.Loaded += _ => { levels.sinceLook = LookEvery; levels.startedAt = -1; };
        return levels;
    }

    void Sample()
    {
        // Opponents are spawned after the load: look for the bikes again now and then.
        if (++sinceLook > LookEvery)
        {
            sinceLook = 0;
            bikes.Clear();
            foreach (var c in Entity.FindAll<Motorbike_Controller>()) bikes.Add((c, EngineSources(c)));
        }
        var rm = RaceManager.instance;
        if (rm == null || rm.raceCompleted) return;
        Motorbike_Controller? player = null;
        float playerGain = 0f, pack = 0f, loudest = 0f;
        int n = 0;
        foreach (var (bike, sources) in bikes)
        {
            if (bike.Entity == null || !bike.IsActiveAndEnabled) continue;
            float g = 0f;
            foreach (var s in sources) g += 0.5f * (s.LastLeftGain + s.LastRightGain);
            if (!bike.IsAi) { player = bike; playerGain = g; continue; }
            pack += g;
            loudest = MathF.Max(loudest, g);
            n++;
        }
        if (player == null || playerGain <= 0f) return;
        opponents = Math.Max(opponents, n);
        mostDuck = Math.Max(mostDuck, AudioSystem.Of(runtime).DuckLevel);
        int phase;
        if (!rm.raceStarted) phase = 0;
        else
        {
            if (startedAt < 0) startedAt = runtime.Clock.UnscaledTime;
            phase = runtime.Clock.UnscaledTime - startedAt <= LaunchSeconds ? 1 : 2;
        }
        samples.Add((phase, player.currentSpeed, playerGain, pack, loudest));
    }

    /// <summary>A bike's engine: every source on it playing an engine clip (one loop or several layers), crackle aside.</summary>
    static List<AudioSource> EngineSources(Motorbike_Controller bike)
    {
        var list = new List<AudioSource>();
        foreach (var s in bike.Entity.GetComponentsInChildren<AudioSource>(true))
        {
            var name = s.Clip?.Name ?? "";
            if (name.Contains("engine", StringComparison.OrdinalIgnoreCase) && !name.Contains("crackle", StringComparison.OrdinalIgnoreCase)) list.Add(s);
        }
        return list;
    }

    public Report ToReport()
    {
        float top = 0f;
        foreach (var s in samples) top = MathF.Max(top, s.Speed);
        return new Report
        {
            Grid = Summarise(s => s.Phase == 0),
            Launch = Summarise(s => s.Phase == 1),
            TopSpeed = Summarise(s => s.Phase > 0 && s.Speed >= top * 0.95f),
            Opponents = opponents,
            MostDuck = Math.Round(mostDuck, 3),
        };
    }

    Phase Summarise(Func<(int Phase, float Speed, float Player, float Pack, float Loudest), bool> pick)
    {
        var chosen = samples.Where(pick).ToList();
        if (chosen.Count == 0) return new Phase();
        double Median(Func<(int, float, float Player, float Pack, float Loudest), float> f)
        {
            var v = chosen.Select(x => (double)f(x)).OrderBy(x => x).ToList();
            return v[v.Count / 2];
        }
        double player = Median(x => x.Player), pack = Median(x => x.Pack);
        return new Phase
        {
            Frames = chosen.Count,
            PlayerEngine = Math.Round(player, 4),
            Pack = Math.Round(pack, 4),
            LoudestOpponent = Math.Round(Median(x => x.Loudest), 4),
            PlayerOverPackDb = pack > 0 ? Math.Round(20 * Math.Log10(player / pack), 1) : 0,
            PlayerSpeed = Math.Round(chosen.Average(x => x.Speed), 1),
        };
    }
}

/// <summary>
/// Reads a recording of the game's output (a WAV file) and reports its levels, and, for a run with the test tone,
/// every break in the tone: gaps of silence and jumps where frames went missing or came twice.
/// </summary>
public static class AudioCheck
{
    public sealed class Report
    {
        public string File { get; set; } = "";
        public int SampleRate { get; set; }
        public int Channels { get; set; }
        public double Seconds { get; set; }
        public double SecondsChecked { get; set; }
        public double Peak { get; set; }
        public double Rms { get; set; }
        public double DcOffset { get; set; }
        public int ClippedSamples { get; set; }
        public double ToneHz { get; set; }
        /// <summary>Breaks in the tone after the skipped start: gaps and jumps together.</summary>
        public int Discontinuities { get; set; }
        public int Gaps { get; set; }
        public double MedianGapMs { get; set; }
        public double LongestGapMs { get; set; }
        public int Jumps { get; set; }
        public List<double> FirstBreaksAtSeconds { get; set; } = new();
        public string? Error { get; set; }
    }

    public static int Run(string[] args)
    {
        string? file = null;
        double tone = 0, skip = 1;
        var line = new CommandLine("Dustline.Sim --audio-check", "Reads a recording of the game's sound and reports its levels and any break in a test tone.")
            .Text("--file", "WAV", "the recording (16-bit or float WAV)", v => File.Exists(v) ? null : "no such file", v => file = v)
            .Number("--tone", "HZ", 1, 20000, "the test tone's frequency: look for breaks in it", v => tone = v)
            .Number("--skip", "S", 0, 3600, "seconds after the sound starts left out of the check (1 unless told)", v => skip = v);
        if (line.Handle(args, Console.Out, Console.Error) is { } exit) return exit;
        if (file == null) return line.Fail("--file WAV is needed", Console.Error);
        var report = Check(file, tone, skip);
        Console.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        return report.Error == null ? 0 : 1;
    }

    public static Report Check(string path, double tone, double skip)
    {
        var report = new Report { File = Path.GetFullPath(path), ToneHz = tone };
        float[] left;
        try { left = ReadWav(File.ReadAllBytes(path), report); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            report.Error = e.Message;
            return report;
        }
        int rate = report.SampleRate;
        report.Seconds = Math.Round(left.Length / (double)rate, 2);

        // Only the stretch where the game sounded: from the first sample heard to the last.
        int first = Array.FindIndex(left, v => MathF.Abs(v) > 0.02f);
        int last = Array.FindLastIndex(left, v => MathF.Abs(v) > 0.02f);
        if (first < 0) { report.Error = "the recording is silent"; return report; }
        int from = Math.Min(last, first + (int)(skip * rate));
        int to = Math.Max(from, last - rate / 20);
        report.SecondsChecked = Math.Round((to - from) / (double)rate, 2);
        if (tone <= 0) return report;

        // A pure sine obeys x[n] = 2cos(w) x[n-1] - x[n-2]; what it fails to predict is a break.
        double c = 2 * Math.Cos(2 * Math.PI * tone / rate);
        const float threshold = 0.02f, quiet = 0.01f;
        int merge = rate / 100;                     // breaks closer than 10 ms are one
        int shortestGap = rate / 500;               // silence longer than 2 ms is a gap (the tone crosses zero in µs)
        var breaks = new List<int>();
        var gapEdges = new List<(int Start, int End)>();
        int quietRun = 0;
        for (int n = Math.Max(2, from); n < to; n++)
        {
            if (MathF.Abs(left[n]) < quiet) quietRun++;
            else
            {
                if (quietRun >= shortestGap) gapEdges.Add((n - quietRun, n));
                quietRun = 0;
            }
            double r = left[n] - c * left[n - 1] + left[n - 2];
            if (Math.Abs(r) > threshold && (breaks.Count == 0 || n - breaks[^1] > merge)) breaks.Add(n);
        }
        if (quietRun >= shortestGap) gapEdges.Add((to - quietRun, to));

        var gapMs = gapEdges.Select(g => (g.End - g.Start) * 1000.0 / rate).OrderBy(x => x).ToList();
        int jumps = 0;
        foreach (int b in breaks)
        {
            bool atGap = gapEdges.Any(g => b >= g.Start - merge && b <= g.End + merge);
            if (!atGap) jumps++;
        }
        report.Gaps = gapEdges.Count;
        report.MedianGapMs = gapMs.Count > 0 ? Math.Round(gapMs[gapMs.Count / 2], 1) : 0;
        report.LongestGapMs = gapMs.Count > 0 ? Math.Round(gapMs[^1], 1) : 0;
        report.Jumps = jumps;
        report.Discontinuities = jumps + gapEdges.Count;
        foreach (int b in breaks.Take(10)) report.FirstBreaksAtSeconds.Add(Math.Round(b / (double)rate, 3));
        return report;
    }

    /// <summary>The first channel of a PCM WAV as floats; fills in rate, channels and the levels of every channel.</summary>
    static float[] ReadWav(byte[] bytes, Report report)
    {
        if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F')
            throw new InvalidDataException("not a WAV file");
        int format = 0, channels = 0, bits = 0, at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            long size = BitConverter.ToUInt32(bytes, at + 4);
            int body = at + 8;
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(bytes, body);
                channels = BitConverter.ToUInt16(bytes, body + 2);
                report.SampleRate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToUInt16(bytes, body + 14);
                if (format == 0xFFFE) format = BitConverter.ToUInt16(bytes, body + 24);
            }
            else if (id == "data")
            {
                // A recorder stopped by a signal leaves the size unset: the data runs to the end.
                long end = size == 0 || size == uint.MaxValue || body + size > bytes.Length ? bytes.Length : body + size;
                report.Channels = channels;
                return Samples(bytes.AsSpan(body, (int)(end - body)), format, channels, bits, report);
            }
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("no data chunk");
    }

    static float[] Samples(ReadOnlySpan<byte> data, int format, int channels, int bits, Report report)
    {
        if (channels <= 0 || !(format == 1 && bits == 16 || format == 3 && bits == 32))
            throw new InvalidDataException($"only 16-bit or float WAV is read (format {format}, {bits} bits, {channels} channels)");
        int bytesPer = bits / 8;
        int frames = data.Length / (bytesPer * channels);
        var left = new float[frames];
        double sum = 0, sumSq = 0;
        float peak = 0f;
        int clipped = 0;
        for (int f = 0; f < frames; f++)
            for (int ch = 0; ch < channels; ch++)
            {
                int o = (f * channels + ch) * bytesPer;
                float v = format == 1 ? BitConverter.ToInt16(data.Slice(o, 2)) / 32768f : BitConverter.ToSingle(data.Slice(o, 4));
                if (ch == 0) left[f] = v;
                sum += v;
                sumSq += v * (double)v;
                float a = MathF.Abs(v);
                peak = MathF.Max(peak, a);
                if (a >= 0.999f) clipped++;
            }
        long count = Math.Max(1L, (long)frames * channels);
        report.Peak = Math.Round(peak, 4);
        report.Rms = Math.Round(Math.Sqrt(sumSq / count), 4);
        report.DcOffset = Math.Round(sum / count, 5);
        report.ClippedSamples = clipped;
        return left;
    }
}
