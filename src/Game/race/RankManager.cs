using Dustline.Engine.Core;

namespace Tarn;

/// <summary>One line of the standings: a racer and the keys it is sorted by.</summary>
public sealed class Ranker
{
    public Entity? racer;
    public float raceCompletion;
    public float speedRecord;
}

/// <summary>
/// Orders the racers: sort keys are refreshed and sorted every frame, ranks written every half second,
/// so a racer's rank may lag its place by up to that long.
/// </summary>
public class RankManager : Component
{
    public static RankManager? instance;

    const int RankerCapacity = 100;

    public List<Ranker> racerRanks = new(RankerCapacity);
    /// <summary>Trackers of the racers still in the race.</summary>
    public List<ProgressTracker> racerStats = new();
    /// <summary>Racers in the scene, knocked out or not.</summary>
    public int totalRacers;
    public int currentRacers;

    static readonly Comparison<Ranker> ByCompletion = (a, b) => b.raceCompletion.CompareTo(a.raceCompletion);
    static readonly Comparison<Ranker> BySpeedRecord = (a, b) => b.speedRecord.CompareTo(a.speedRecord);

    protected override void OnCreate()
    {
        instance = this;
        for (int k = racerRanks.Count; k < RankerCapacity; k++) racerRanks.Add(new Ranker());
    }

    // A singleton of an unloaded scene must not be taken for the next scene's.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => CallRepeating(nameof(SetCarRank), 0.1f, 0.5f);

    /// <summary>Counts the racers again and drops the knocked-out ones from the standings.</summary>
    public void RefreshRacerCount()
    {
        var all = Entity.FindAll<Statistics>();
        totalRacers = all.Length;
        Log.Info("totalRacers " + totalRacers);
        foreach (var stats in all)
        {
            var tracker = stats.GetComponent<ProgressTracker>();
            if (tracker == null) continue;
            if (stats.knockedOut) racerStats.Remove(tracker);
            else if (!racerStats.Contains(tracker)) racerStats.Add(tracker);
        }
        if (racerRanks.Count > totalRacers) racerRanks.RemoveRange(totalRacers, racerRanks.Count - totalRacers);
        while (racerRanks.Count < totalRacers) racerRanks.Add(new Ranker());
        currentRacers = racerStats.Count;
    }

    protected override void OnFrame()
    {
        int count = Math.Min(currentRacers, racerRanks.Count);
        for (int j = 0; j < count; j++)
        {
            var tracker = racerStats[j];
            if (tracker == null || tracker.IsDestroyed) continue;
            var entry = racerRanks[j];
            var stats = tracker.statistics;
            entry.racer = tracker.Entity;
            // The rank term keeps racers with equal completion in their current order.
            entry.raceCompletion = tracker.raceCompletion - (stats != null ? stats.rank : 0) / 10000f;
            entry.speedRecord = stats != null ? stats.speedRecord : 0f;
        }
        bool speedTrap = RaceManager.instance != null && RaceManager.instance._raceType == RaceType.SpeedTrap;
        racerRanks.Sort(speedTrap ? BySpeedRecord : ByCompletion);
    }

    /// <summary>Writes each ranked racer's position (a drift race ranks by medal instead).</summary>
    public void SetCarRank()
    {
        var rm = RaceManager.instance;
        bool drift = rm != null && rm._raceType == RaceType.Drift;
        int count = Math.Min(currentRacers, racerRanks.Count);
        for (int j = 0; j < count; j++)
        {
            var stats = racerRanks[j].racer?.GetComponent<Statistics>();
            if (stats == null) continue;
            stats.rank = drift ? DriftMedal(rm!, stats) : j + 1;
        }
    }

    static int DriftMedal(RaceManager rm, Statistics stats)
    {
        var drift = stats.GetComponent<DriftPointController>();
        float points = drift != null ? drift.totalDriftPoints : 0f;
        if (points >= rm.goldDriftPoints) return 1;
        if (points >= rm.silverDriftPoints) return 2;
        if (points >= rm.bronzeDriftPoints) return 3;
        return 4;
    }

    /// <summary>The racer in the last ranked place, or null before anyone is ranked.</summary>
    public Statistics? LastPlace()
    {
        int j = Math.Min(currentRacers, racerRanks.Count) - 1;
        return j >= 0 ? racerRanks[j].racer?.GetComponent<Statistics>() : null;
    }
}
