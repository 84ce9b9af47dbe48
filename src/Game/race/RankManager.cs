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

    /// <summary>
    /// The racers in the order their ranks were last written: what the HUD shows, so the standings list and
    /// every racer's rank change at the same moment rather than the list running up to half a second ahead.
    /// </summary>
    readonly List<Statistics?> rankedOrder = new(RankerCapacity);

    /// <summary>Racers that have finished so far; the next one to finish takes the place after them.</summary>
    public int finishedRacers;

    // Sorted as a span with a delegate made once: a list sorted through a comparer wraps it in a new delegate
    // at every sort, each frame.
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
            // Finishers stand above everyone still riding, in the order they crossed the line; the rank
            // term keeps racers with equal completion in their current order.
            entry.raceCompletion = stats != null && stats.finishedRace && stats.finishPosition > 0
                ? 200f - stats.finishPosition / 1000f
                : tracker.raceCompletion - (stats != null ? stats.rank : 0) / 10000f;
            entry.speedRecord = stats != null ? stats.speedRecord : 0f;
        }
        bool speedTrap = RaceManager.instance != null && RaceManager.instance.Rules.Ranking == RaceRanking.BySpeedRecord;
        // Entries past the racers still in hold knocked-out racers' last keys: they stay out of the order.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(racerRanks)[..count].Sort(speedTrap ? BySpeedRecord : ByCompletion);
    }

    /// <summary>The place of a racer crossing the line for the last time now: after everyone who finished before.</summary>
    public int TakeFinishPosition() => ++finishedRacers;

    /// <summary>Writes each ranked racer's position (a drift race ranks by medal instead).</summary>
    public void SetCarRank()
    {
        var rm = RaceManager.instance;
        bool drift = rm != null && rm.Rules.Ranking == RaceRanking.ByDriftMedal;
        int count = Math.Min(currentRacers, racerRanks.Count);
        rankedOrder.Clear();
        // Knocked-out racers keep their last places below the racers still riding.
        for (int j = 0; j < racerRanks.Count; j++)
        {
            var stats = racerRanks[j].racer?.GetComponent<Statistics>();
            rankedOrder.Add(stats);
            if (stats == null || j >= count) continue;
            stats.rank = drift ? DriftMedal(rm!, stats) : j + 1;
        }
    }

    /// <summary>
    /// The racer in standings row <paramref name="i"/> as last ranked; before the first ranking, the live order.
    /// </summary>
    public Statistics? Ranked(int i)
    {
        if (rankedOrder.Count > 0) return i < rankedOrder.Count ? rankedOrder[i] : null;
        return i < racerRanks.Count ? racerRanks[i].racer?.GetComponent<Statistics>() : null;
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
