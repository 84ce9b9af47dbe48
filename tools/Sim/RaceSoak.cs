using System.Diagnostics;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;
using Dustline.Game.Content.Race;
using Tarn;
using Dustline.Game.Content.Dev;

namespace Dustline.Sim;

/// <summary>
/// Races back to back in one process, cycling through the given levels and race types: reports each race's
/// failures, respawns per racer per lap and the managed memory left after it, and the frame cost overall.
/// </summary>
public sealed class RaceSoak
{
    public int Races;
    public List<int> Levels = new();
    public List<RaceType> Types = new();

    public sealed class RacerLine
    {
        public string Name { get; set; } = "";
        public bool Player { get; set; }
        public int Rank { get; set; }
        public int Laps { get; set; }
        public int Respawns { get; set; }
        public double RespawnsPerLap { get; set; }
        public bool Finished { get; set; }
        public bool KnockedOut { get; set; }
        public double BestLapSeconds { get; set; }
        /// <summary>Places won in the standings over the race (each overtake the ranks saw).</summary>
        public int PlacesGained { get; set; }
        /// <summary>Times the bike's nitro switched on.</summary>
        public int NitroBursts { get; set; }
        /// <summary>Seconds the rear wheel stood on anything but the road while the racer was in the race.</summary>
        public double OffRoadSeconds { get; set; }
        /// <summary>The longest of those spells (time in the air continues a spell).</summary>
        public double LongestOffRoadSeconds { get; set; }
        /// <summary>Frames that ended with the bike's body below the ground under it (fallen through).</summary>
        public int UnderGroundFrames { get; set; }
    }

    public sealed class RaceLine
    {
        public int Index { get; set; }
        public int Level { get; set; }
        public string Scene { get; set; } = "";
        public string RaceType { get; set; } = "";
        public string State { get; set; } = "";
        /// <summary>The player's result was not shown within the frame budget.</summary>
        public bool Stuck { get; set; }
        /// <summary>Racers still in the race that had not finished when the frame budget ran out.</summary>
        public int Unfinished { get; set; }
        public double SimulatedSeconds { get; set; }
        public int Frames { get; set; }
        public List<string> Errors { get; set; } = new();
        /// <summary>Times a computer rider went from behind the player to ahead of it.</summary>
        public int PlayerOvertaken { get; set; }
        public double MemoryAfterMB { get; set; }
        public List<RacerLine> Racers { get; set; } = new();
    }

    public sealed class Report
    {
        public int Races { get; set; }
        public int FailedRaces { get; set; }
        public int StuckRaces { get; set; }
        public int UnfinishedRacers { get; set; }
        public int Errors { get; set; }
        public double SimulatedSeconds { get; set; }
        public double WallSeconds { get; set; }
        public double TimesRealTime { get; set; }
        public double MedianFrameMs { get; set; }
        public double P99FrameMs { get; set; }
        /// <summary>Bytes allocated per frame, leaving out each race's first seconds (loading, spawning).</summary>
        public double BytesPerFrame { get; set; }
        public double MaxRespawnsPerRacerPerLap { get; set; }
        /// <summary>The longest spell any racer spent off the road in any race.</summary>
        public double LongestOffRoadSeconds { get; set; }
        /// <summary>Frames, over every racer of every race, that ended with a bike below the ground.</summary>
        public int UnderGroundFrames { get; set; }
        public double MemoryFirstMB { get; set; }
        public double MemoryLastMB { get; set; }
        public double MemoryMaxMB { get; set; }
        public List<RaceLine> Each { get; set; } = new();
    }

    public Report Run(SimCommand.Options o, RaceRun race)
    {
        var errors = new List<string>();
        Log.ToConsole = false;
        Log.LineWritten += (level, line) =>
        {
            if (level is LogLevel.Error or LogLevel.Exception) lock (errors) errors.Add(line);
        };
        var host = new HeadlessHost(o.Dt, DevBuildList.Register) { DrawsNothing = !o.Poses };
        if (o.Autopilot) AutopilotRun.Attach(host.Runtime);
        race.Prepare();
        int settle = (int)MathF.Ceiling(10f / o.Dt);
        // Frame times go into fixed bins so the tool's own memory stays flat over any number of races.
        var bins = new long[BinCount];
        long timed = 0;
        long steadyBytes = 0, steadyFrames = 0;
        var report = new Report { Races = Races };
        var respawns = new Dictionary<Transform, int>();
        Action<Transform> onRespawn = t => respawns[t] = respawns.GetValueOrDefault(t) + 1;
        var wall = Stopwatch.StartNew();
        for (int r = 0; r < Races; r++)
        {
            var s = Levels.Count > 0 ? race.SettingsFor(Levels[r % Levels.Count]) : race.Settings;
            if (Types.Count > 0) s.Type = Types[r % Types.Count];
            RaceLaunch.Write(s);
            string scene = o.SceneGiven ? o.Scene : s.SceneName ?? o.Scene;
            errors.Clear();
            respawns.Clear();
            double start = host.Runtime.Clock.Time;
            host.Load(scene);
            var rm = RaceManager.instance;
            if (rm != null) rm.RacerRespawned += onRespawn;
            int frames = 0;
            bool over = false;
            watch.Clear();
            for (; frames < o.Frames; frames++)
            {
                // The race goes on behind the result until every racer still in has finished too.
                over |= IsDone(s.Type);
                if (over && (s.Type == RaceType.TimeTrial || AllFinished())) break;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                long t1 = Stopwatch.GetTimestamp();
                if (frames >= settle)
                {
                    double ms = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                    bins[Math.Min(BinCount - 1, (int)(ms / BinMs))]++;
                    timed++;
                    steadyBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                    steadyFrames++;
                }
                WatchRacers(rm);
            }
            var line = new RaceLine
            {
                Index = r + 1,
                Level = s.Level,
                Scene = scene,
                RaceType = s.Type.ToString(),
                State = rm?._raceState.ToString() ?? "no race manager",
                Stuck = !over,
                Frames = frames,
                SimulatedSeconds = Math.Round(host.Runtime.Clock.Time - start, 2),
                Errors = new List<string>(errors),
            };
            foreach (var st in Entity.FindAll<Statistics>())
            {
                int laps = Math.Max(0, st.lap - 1);
                int n = respawns.GetValueOrDefault(st.Transform);
                line.Racers.Add(new RacerLine
                {
                    Name = st.racerDetails.racerName,
                    Player = st.Entity.Tag == Tags.Player,
                    Rank = st.rank,
                    Laps = laps,
                    Respawns = n,
                    RespawnsPerLap = Math.Round(n / (double)Math.Max(1, laps), 2),
                    Finished = st.finishedRace,
                    KnockedOut = st.knockedOut,
                    BestLapSeconds = Math.Round(st.bestLapCounter, 2),
                    PlacesGained = watch.TryGetValue(st, out var w) ? w.Gained : 0,
                    NitroBursts = w?.Bursts ?? 0,
                    OffRoadSeconds = Math.Round(w?.Ground.Seconds ?? 0, 1),
                    LongestOffRoadSeconds = Math.Round(w?.Ground.Longest ?? 0, 1),
                    UnderGroundFrames = w?.UnderGround ?? 0,
                });
                report.UnderGroundFrames += w?.UnderGround ?? 0;
                report.LongestOffRoadSeconds = Math.Max(report.LongestOffRoadSeconds, Math.Round(w?.Ground.Longest ?? 0, 1));
                if (!st.finishedRace && !st.knockedOut && s.Type != RaceType.TimeTrial) line.Unfinished++;
                report.MaxRespawnsPerRacerPerLap = Math.Max(report.MaxRespawnsPerRacerPerLap, Math.Round(n / (double)Math.Max(1, laps), 2));
            }
            line.PlayerOvertaken = playerOvertaken;
            line.Racers.Sort((a, b) => (a.Rank == 0 ? int.MaxValue : a.Rank).CompareTo(b.Rank == 0 ? int.MaxValue : b.Rank));
            line.MemoryAfterMB = Math.Round(GC.GetTotalMemory(forceFullCollection: true) / 1048576.0, 1);
            report.Each.Add(line);
            report.SimulatedSeconds += line.SimulatedSeconds;
            if (line.Stuck) report.StuckRaces++;
            report.UnfinishedRacers += line.Unfinished;
            if (line.Stuck || line.Errors.Count > 0) report.FailedRaces++;
            report.Errors += line.Errors.Count;
            Console.Error.WriteLine($"race {r + 1}/{Races}: level {s.Level} {s.Type} {line.State} in {line.SimulatedSeconds} s, " +
                $"{line.Errors.Count} errors, {line.Unfinished} unfinished, {line.MemoryAfterMB} MB");
        }
        wall.Stop();
        race.CleanUp();
        report.SimulatedSeconds = Math.Round(report.SimulatedSeconds, 1);
        report.WallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 2);
        report.TimesRealTime = Math.Round(report.SimulatedSeconds / Math.Max(1e-6, report.WallSeconds), 1);
        report.MedianFrameMs = Percentile(bins, timed, 0.5);
        report.P99FrameMs = Percentile(bins, timed, 0.99);
        report.BytesPerFrame = Math.Round(steadyBytes / (double)Math.Max(1, steadyFrames), 1);
        if (report.Each.Count > 0)
        {
            report.MemoryFirstMB = report.Each[0].MemoryAfterMB;
            report.MemoryLastMB = report.Each[^1].MemoryAfterMB;
            foreach (var e in report.Each) report.MemoryMaxMB = Math.Max(report.MemoryMaxMB, e.MemoryAfterMB);
        }
        return report;
    }

    const double BinMs = 0.01;
    const int BinCount = 20000;

    /// <summary>The upper edge of the bin holding the given fraction of the frames, in milliseconds.</summary>
    static double Percentile(long[] bins, long count, double fraction)
    {
        if (count == 0) return 0;
        long wanted = (long)Math.Ceiling(count * fraction), seen = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= wanted) return Math.Round((i + 1) * BinMs, 2);
        }
        return BinCount * BinMs;
    }

    sealed class RacerWatch
    {
        public int Rank, Gained, Bursts, UnderGround;
        public bool Nitro, AheadOfPlayer, Seen;
        public readonly OffRoadClock Ground = new();
        public Motorbike_Controller? Bike;
        public ProgressTracker? Tracker;
    }

    readonly Dictionary<Statistics, RacerWatch> watch = new();
    int playerOvertaken;
    Statistics? player;

    /// <summary>Follows ranks and nitro between frames, after the frame is measured (the first call looks the racers up).</summary>
    void WatchRacers(RaceManager? rm)
    {
        if (rm == null || !rm.raceStarted) return;
        if (watch.Count == 0)
        {
            playerOvertaken = 0;
            player = null;
            foreach (var st in Entity.FindAll<Statistics>())
            {
                watch[st] = new RacerWatch { Rank = st.rank, Bike = st.GetComponent<Motorbike_Controller>(), Tracker = st.GetComponent<ProgressTracker>() };
                if (st.Entity.Tag == Tags.Player) player = st;
            }
        }
        int playerRank = player != null ? player.rank : 0;
        foreach (var (st, w) in watch)
        {
            if (st.IsDestroyed) continue;
            if (st.rank > 0 && w.Rank > 0 && st.rank < w.Rank && !st.knockedOut) w.Gained += w.Rank - st.rank;
            w.Rank = st.rank;
            bool nitro = w.Bike != null && w.Bike.usingNitro;
            if (nitro && !w.Nitro) w.Bursts++;
            w.Nitro = nitro;
            if (!st.finishedRace && !st.knockedOut) w.Ground.Tick(w.Bike, w.Tracker, Time.DeltaTime);
            if (!st.knockedOut && w.Bike != null && UnderGround(w.Bike.Transform.Position)) w.UnderGround++;
            if (st == player || playerRank <= 0 || st.rank <= 0) continue;
            bool ahead = st.rank < playerRank;
            // The grid puts riders ahead of the player: only passes after the first look count.
            if (ahead && w.Seen && !w.AheadOfPlayer && !st.finishedRace && !player!.finishedRace) playerOvertaken++;
            w.AheadOfPlayer = ahead;
            w.Seen = true;
        }
    }

    /// <summary>
    /// How far the ground may stand over the bike's root (its wheels' feet) before the bike counts as fallen
    /// through: the top of the frame's collider, so a bike dipping into a kerb or a terrain bump is not counted.
    /// </summary>
    const float UnderGroundDepth = Dustline.Game.Content.Bikes.BikeFactory.FrameHeight + 0.25f;

    /// <summary>
    /// Whether a ray from high above finds road or terrain over the point: a bike on the ground has its
    /// frame above the surface, one that fell through has the surface over it.
    /// </summary>
    public static bool UnderGround(System.Numerics.Vector3 at)
    {
        var origin = at + new System.Numerics.Vector3(0f, 50f, 0f);
        var down = -System.Numerics.Vector3.UnitY;
        float reach = 100f;
        // Bikes and props on the way down are stepped past; only the ground itself decides.
        for (int i = 0; i < 8; i++)
        {
            if (!Dustline.Engine.Physics.Physics.Raycast(origin, down, out var hit, reach, ignoreTriggers: true)) return false;
            string surface = hit.Collider.Material;
            if (hit.Body == null && (hit.Collider is Dustline.Engine.Physics.TerrainCollider
                    || Dustline.Game.Content.Tracks.TrackSurfaces.IsRoad(surface)))
                return hit.Point.Y > at.Y + UnderGroundDepth;
            float gone = hit.Distance + 0.05f;
            origin += down * gone;
            reach -= gone;
            if (reach <= 0f) return false;
        }
        return false;
    }

    static bool AllFinished()
    {
        foreach (var st in Entity.FindAll<Statistics>())
            if (!st.finishedRace && !st.knockedOut) return false;
        return true;
    }

    /// <summary>Whether the player's result is shown; a time trial has no end of its own and is done once the player has ridden the laps asked for.</summary>
    public static bool IsDone(RaceType type)
    {
        if (RaceRun.IsOver()) return true;
        var rm = RaceManager.instance;
        if (type != RaceType.TimeTrial || rm == null) return false;
        var player = rm.mainplayer?.GetComponent<Statistics>();
        return player != null && player.lap > rm.totalLaps;
    }
}
