using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Sim;

/// <summary>
/// A race run: writes a level's race settings into a temporary preference store the way the menu does, loads
/// its race scene and reports each racer's result, the respawns and the race state at the end.
/// </summary>
public sealed class RaceRun
{
    public sealed class RacerReport
    {
        public string Name { get; set; } = "";
        public bool Player { get; set; }
        public int Rank { get; set; }
        public int Laps { get; set; }
        public string BestLap { get; set; } = "";
        public double BestLapSeconds { get; set; }
        public string TotalTime { get; set; } = "";
        public double TotalSeconds { get; set; }
        public bool Finished { get; set; }
        public bool KnockedOut { get; set; }
        public int Respawns { get; set; }
        /// <summary>Where the racer's bike stands at the end, metres to the millimetre: two runs of one seed must agree.</summary>
        public string Position { get; set; } = "";
    }

    public sealed class Report
    {
        public int Level { get; set; }
        public string Scene { get; set; } = "";
        public string RaceType { get; set; } = "";
        public string Difficulty { get; set; } = "";
        public int TotalLaps { get; set; }
        public int TotalRacers { get; set; }
        public string State { get; set; } = "";
        public bool RaceStarted { get; set; }
        public bool RaceCompleted { get; set; }
        /// <summary>The player's result was shown (a time trial: the laps asked for were ridden) before the run ended.</summary>
        public bool Finished { get; set; }
        public double SimulatedSeconds { get; set; }
        /// <summary>Every racer's respawns together.</summary>
        public int Respawns { get; set; }
        /// <summary>In a checkpoint race, the player's clock as each checkpoint was reached: the slack the time allowance left.</summary>
        public List<double>? PlayerClockAtCheckpoints { get; set; }
        public List<RacerReport> Racers { get; set; } = new();
    }

    /// <summary>The most laps a race takes; the race manager holds any race to it.</summary>
    public const int MostLaps = 1000;

    int level = 1;
    RaceType? type;
    int? opponents, laps;
    AiDifficulty? difficulty;
    int vehicle;

    // Each option puts its value over the level's settings; the command line has checked the value.
    public int Level { get => level; set { level = value; Settings = SettingsFor(level); } }
    public RaceType Type { set { type = value; Settings = SettingsFor(level); } }
    public int Opponents { set { opponents = value; Settings = SettingsFor(level); } }
    public int Laps { set { laps = value; Settings = SettingsFor(level); } }
    public AiDifficulty Difficulty { set { difficulty = value; Settings = SettingsFor(level); } }
    public int Vehicle { set { vehicle = value; Settings = SettingsFor(level); } }

    /// <summary>The settings of the level given (level 1 unless told), with the options given on top.</summary>
    public RaceLaunch.Settings Settings { get; private set; } = new();

    public RaceRun() => Settings = SettingsFor(level);

    /// <summary>
    /// A catalog level's settings, as the menu writes them, with any explicit race type, opponents, laps or
    /// difficulty on top; a level outside the catalog keeps the race defaults.
    /// </summary>
    public RaceLaunch.Settings SettingsFor(int number)
    {
        var entry = LevelCatalog.Get(number);
        var s = entry != null ? RaceLaunch.For(entry, vehicle) : new RaceLaunch.Settings { Level = number, Vehicle = vehicle };
        if (type is { } t) s.Type = t;
        if (opponents is { } o) s.Opponents = o;
        if (laps is { } l) s.Laps = l;
        if (difficulty is { } d) s.Difficulty = d;
        return s;
    }
    string? folder;
    readonly Dictionary<Entity, int> respawns = new();
    RaceManager? watched;
    Statistics? player;
    float lastClock = -1f;
    readonly List<double> clockAtCheckpoints = new();

    /// <summary>Counts respawns per racer; call every frame (the race manager appears when the race scene wakes).</summary>
    public void Watch()
    {
        var rm = RaceManager.instance;
        if (rm != null && rm._raceType == RaceType.Checkpoints && rm.raceStarted && rm._raceState == RaceState.Racing)
        {
            if (player == null || player.IsDestroyed) player = Entity.FindWithTag(Tags.Player)?.GetComponent<Statistics>();
            if (player != null && !player.finishedRace && !player.knockedOut)
            {
                // The clock only ever runs down, except when a checkpoint adds its time.
                if (lastClock >= 0f && player.lapTimeCounter > lastClock) clockAtCheckpoints.Add(Math.Round(lastClock, 2));
                lastClock = player.lapTimeCounter;
            }
        }
        if (rm == null || rm == watched) return;
        watched = rm;
        rm.RacerRespawned += racer => respawns[racer.Entity] = respawns.GetValueOrDefault(racer.Entity) + 1;
        // Compiled now rather than in the race frame of the first respawn, which the run times.
        _ = respawns.GetValueOrDefault(rm.Entity);
    }

    /// <summary>A data folder of the caller's (--data): the store and saved laps are read there and left in place.</summary>
    public string? DataFolder;

    /// <summary>Points the store at a fresh temporary folder (or <see cref="DataFolder"/>) and writes the race's settings there.</summary>
    public void Prepare()
    {
        folder = DataFolder ?? Path.Combine(Path.GetTempPath(), "dustline-sim-race-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        Prefs.Close();
        AppPaths.OverrideDataFolder(folder);
        RaceLaunch.Write(Settings);
    }

    public void CleanUp()
    {
        Prefs.Close();
        if (folder == null || DataFolder != null) return;
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Over once the player's result is shown: the state has moved on from racing.</summary>
    public static bool IsOver()
    {
        var rm = RaceManager.instance;
        return rm != null && rm._raceState is RaceState.Complete or RaceState.KnockedOut;
    }

    public Report ToReport(Runtime runtime)
    {
        var report = new Report
        {
            Level = Settings.Level,
            Scene = runtime.Scenes.ActiveName ?? "",
            SimulatedSeconds = Math.Round(runtime.Clock.Time, 2),
        };
        var rm = RaceManager.instance;
        if (rm != null)
        {
            report.RaceType = rm._raceType.ToString();
            report.Difficulty = rm.aiDifficulty.ToString();
            report.TotalLaps = rm.totalLaps;
            report.TotalRacers = rm.totalRacers;
            report.State = rm._raceState.ToString();
            report.RaceStarted = rm.raceStarted;
            report.RaceCompleted = rm.raceCompleted;
            if (rm._raceType == RaceType.Checkpoints) report.PlayerClockAtCheckpoints = clockAtCheckpoints;
        }
        foreach (var s in Entity.FindAll<Statistics>())
        {
            report.Racers.Add(new RacerReport
            {
                Name = s.racerDetails.racerName,
                Player = s.Entity.Tag == Tags.Player,
                Rank = s.rank,
                Laps = Math.Max(0, s.lap - 1),
                BestLap = s.bestLapCounter > 0f ? RaceManager.FormatTime(s.bestLapCounter) : "--:--:--",
                BestLapSeconds = Math.Round(s.bestLapCounter, 2),
                TotalTime = RaceManager.FormatTime(s.totalTimeCounter),
                TotalSeconds = Math.Round(s.totalTimeCounter, 2),
                Finished = s.finishedRace,
                KnockedOut = s.knockedOut,
                Respawns = respawns.GetValueOrDefault(s.Entity),
                Position = string.Format(CultureInfo.InvariantCulture, "{0:F3} {1:F3} {2:F3}",
                    s.Transform.Position.X, s.Transform.Position.Y, s.Transform.Position.Z),
            });
            report.Respawns += respawns.GetValueOrDefault(s.Entity);
        }
        report.Racers.Sort((a, b) => (a.Rank == 0 ? int.MaxValue : a.Rank).CompareTo(b.Rank == 0 ? int.MaxValue : b.Rank));
        return report;
    }
}
