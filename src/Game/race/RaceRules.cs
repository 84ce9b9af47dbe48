namespace Tarn;

/// <summary>How a race type sets the race manager's timer.</summary>
public enum RaceClock
{
    /// <summary>The race manager's own <see cref="RaceManager.timerType"/> is left as the scene set it.</summary>
    AsConfigured,
    CountUp,
    CountDown,
    /// <summary>Counts down when the race has a time limit (<see cref="RaceManager.timeLimit"/>), else up.</summary>
    CountDownWhenTimeLimited,
}

/// <summary>What a racer's lap clock reads when the racer joins the race.</summary>
public enum StartClock { Zero, CheckpointTime, EliminationTime, DriftTimeLimit }

/// <summary>How the standings order the racers.</summary>
public enum RaceRanking
{
    /// <summary>By progress round the route, finishers in the order they crossed the line.</summary>
    ByProgress,
    /// <summary>By the sum of the speeds taken through the speed traps.</summary>
    BySpeedRecord,
    /// <summary>Each racer's rank is the medal its drift points earn.</summary>
    ByDriftMedal,
}

/// <summary>What a racer's clock reaching zero does.</summary>
public enum TimeOutRule { Nothing, KnockOut, Finish }

/// <summary>What the HUD's lap box counts.</summary>
public enum LapReadout { LapOfLaps, LapNumber, CheckpointOfCheckpoints }

/// <summary>The panel the race's results are shown on.</summary>
public enum ResultScreen { Standings, DriftPoints }

/// <summary>
/// Everything that differs between the seven race types, in one row per type. The race manager, the
/// racers' statistics, the rank manager, the level manager, the race end and the HUD read their row here
/// instead of asking for the race type themselves.
/// </summary>
public sealed class RaceRules
{
    readonly RaceType type;
    public RaceType Type
    {
        get => type;
        private init { type = value; Name = value.ToString(); }
    }
    /// <summary>The stored name of the type ("LapKnockout"), as the race settings keep it.</summary>
    public string Name { get; private set; } = nameof(RaceType.Circuit);

    // The field and the start
    /// <summary>At least this many racers (a knock-out needs someone to knock out).</summary>
    public int MinimumRacers { get; private init; } = 1;
    /// <summary>The player rides alone.</summary>
    public bool Solo { get; private init; }
    /// <summary>The laps are one fewer than the racers: one racer goes at the end of each lap.</summary>
    public bool LapsFromRacers { get; private init; }
    /// <summary>The race skips the starting grid's camera and goes straight to its start.</summary>
    public bool SkipsStartingGrid { get; private init; }
    /// <summary>The race is never recorded for a replay.</summary>
    public bool NoReplay { get; private init; }
    /// <summary>
    /// The player starts at the time trial's start point, is ridden to the line and starts the clock there
    /// (with a ghost of the best lap); no countdown runs.
    /// </summary>
    public bool RiddenToTheLine { get; private init; }
    /// <summary>The player's bike scores drift points.</summary>
    public bool ScoresDrift { get; private init; }

    // Clocks and laps
    public RaceClock Clock { get; private init; } = RaceClock.AsConfigured;
    public StartClock StartClock { get; private init; }
    public TimeOutRule OnTimeOut { get; private init; }
    /// <summary>Laps go on for ever; the race never ends at a lap count.</summary>
    public bool EndlessLaps { get; private init; }

    // Checkpoints, knock-outs and ranking
    /// <summary>The kind of checkpoint the racers collect; null when none count.</summary>
    public CheckpointType? CountedCheckpoints { get; private init; }
    public RaceRanking Ranking { get; private init; }
    /// <summary>At each lap the racer in last place is knocked out.</summary>
    public bool KnocksOutLastEachLap { get; private init; }
    /// <summary>Every elimination interval the racer in last place is taken out.</summary>
    public bool EliminatesOnTimer { get; private init; }
    /// <summary>What follows a racer's name when it is taken out (" eliminated.").</summary>
    public string OutSuffix { get; private init; } = " timed out.";
    /// <summary>The failure panel's title and reason when the player is taken out.</summary>
    public string OutTitle { get; private init; } = "TIMED OUT";
    public string OutReason { get; private init; } = "You ran out of time.";

    // The help page and the HUD
    /// <summary>Index of the race type's help page, -1 for none.</summary>
    public int HelpPage { get; private init; } = -1;
    public string HelpTitle { get; private init; } = "";
    public string HelpBody { get; private init; } = "";
    public LapReadout LapReadout { get; private init; } = LapReadout.LapOfLaps;
    /// <summary>The HUD's lap clock shows the time to the next elimination instead of the lap time.</summary>
    public bool ClockShowsElimination { get; private init; }
    /// <summary>The HUD shows the previous lap's time and the total time.</summary>
    public bool ShowsLapAndTotalTimes { get; private init; } = true;
    public ResultScreen Result { get; private init; } = ResultScreen.Standings;

    // Read from the rows above, so the table cannot disagree with itself.
    /// <summary>The speed traps are switched on, the time checkpoints off (or the other way round).</summary>
    public bool UsesSpeedTraps => CountedCheckpoints == CheckpointType.Speedtrap;
    /// <summary>A racer crossing the line for the last time takes its place in the order of crossing.</summary>
    public bool RanksAtTheLine => Ranking == RaceRanking.ByProgress;
    /// <summary>The standings show each racer's speed record beside the name.</summary>
    public bool StandingsShowSpeed => Ranking == RaceRanking.BySpeedRecord;
    /// <summary>The HUD's position box shows a place (drift ranks by medal, which it does not show).</summary>
    public bool ShowsRank => Ranking != RaceRanking.ByDriftMedal;

    /// <summary>The timer the race manager runs for this type, given its own setting and time limit.</summary>
    public TimerType TimerFor(TimerType configured, bool timeLimit) => Clock switch
    {
        RaceClock.CountUp => TimerType.CountUp,
        RaceClock.CountDown => TimerType.CountDown,
        RaceClock.CountDownWhenTimeLimited => timeLimit ? TimerType.CountDown : TimerType.CountUp,
        _ => configured,
    };

    /// <summary>A racer's lap clock at the start, read from the race manager's times; null leaves it alone.</summary>
    public float? StartClockOf(RaceManager rm) => StartClock switch
    {
        StartClock.CheckpointTime => rm.initialCheckpointTime,
        StartClock.EliminationTime => rm.eliminationTime,
        StartClock.DriftTimeLimit when rm.timeLimit => rm.driftTimeLimit,
        _ => null,
    };

    static readonly RaceRules[] Table =
    [
        new()
        {
            Type = RaceType.Circuit,
            Clock = RaceClock.CountUp,
            HelpPage = 0,
            HelpTitle = "CIRCUIT",
            HelpBody = "Race every lap against the field. Finish in the top three to earn the level's reward.",
        },
        new()
        {
            Type = RaceType.LapKnockout,
            MinimumRacers = 2,
            LapsFromRacers = true,
            Clock = RaceClock.CountUp,
            KnocksOutLastEachLap = true,
            OutSuffix = " knocked out.",
            OutTitle = "KNOCKED OUT",
            OutReason = "You were knocked out of the race.",
            HelpPage = 4,
            HelpTitle = "LAP KNOCKOUT",
            HelpBody = "At the end of each lap the last rider is knocked out. Survive every lap.",
        },
        new()
        {
            Type = RaceType.TimeTrial,
            Solo = true,
            SkipsStartingGrid = true,
            NoReplay = true,
            RiddenToTheLine = true,
            Clock = RaceClock.CountUp,
            EndlessLaps = true,
            LapReadout = LapReadout.LapNumber,
        },
        new()
        {
            Type = RaceType.SpeedTrap,
            CountedCheckpoints = CheckpointType.Speedtrap,
            Ranking = RaceRanking.BySpeedRecord,
            HelpPage = 1,
            HelpTitle = "SPEED TRAP",
            HelpBody = "Hit the speed traps as fast as you can: your speeds add up, the highest total wins.",
        },
        new()
        {
            Type = RaceType.Checkpoints,
            Clock = RaceClock.CountDown,
            StartClock = StartClock.CheckpointTime,
            OnTimeOut = TimeOutRule.KnockOut,
            CountedCheckpoints = CheckpointType.TimeCheckpoint,
            HelpPage = 2,
            HelpTitle = "CHECKPOINTS",
            HelpBody = "The clock runs down. Every checkpoint adds time: reach the finish before it hits zero.",
            LapReadout = LapReadout.CheckpointOfCheckpoints,
            ShowsLapAndTotalTimes = false,
        },
        new()
        {
            Type = RaceType.Elimination,
            MinimumRacers = 2,
            Clock = RaceClock.CountDown,
            StartClock = StartClock.EliminationTime,
            EliminatesOnTimer = true,
            OutSuffix = " eliminated.",
            OutTitle = "ELIMINATED",
            OutReason = "You were eliminated from the race.",
            HelpPage = 3,
            HelpTitle = "ELIMINATION",
            HelpBody = "Every thirty seconds the last rider is out. Be the last one riding.",
            ClockShowsElimination = true,
        },
        new()
        {
            Type = RaceType.Drift,
            Solo = true,
            SkipsStartingGrid = true,
            ScoresDrift = true,
            Clock = RaceClock.CountDownWhenTimeLimited,
            StartClock = StartClock.DriftTimeLimit,
            OnTimeOut = TimeOutRule.Finish,
            Ranking = RaceRanking.ByDriftMedal,
            Result = ResultScreen.DriftPoints,
        },
    ];

    // Rows stand in the order of RaceType's values, which is how For finds them (a test holds them there).
    /// <summary>Every race type's rules, in the order of <see cref="RaceType"/>.</summary>
    public static IReadOnlyList<RaceRules> All => Table;

    /// <summary>The rules of <paramref name="type"/>; a value outside the enumeration gets the circuit's.</summary>
    public static RaceRules For(RaceType type) => (uint)type < (uint)Table.Length ? Table[(int)type] : Table[0];

    /// <summary>The rules of a stored race type name (exact spelling), or null for any other text.</summary>
    public static RaceRules? Named(string? name)
    {
        if (name == null) return null;
        foreach (var r in Table)
            if (r.Name == name) return r;
        return null;
    }
}
