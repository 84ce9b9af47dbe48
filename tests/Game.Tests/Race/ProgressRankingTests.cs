using System.Numerics;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

public class ProgressRankingTests
{
    [Fact]
    public void RanksFollowProgressFromATenthOfASecondThenEveryHalfSecond()
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        var behind = rig.AddRacer("Behind", new Vector3(0, 0, 200));
        var ahead = rig.AddRacer("Ahead", new Vector3(0, 0, 300));
        rig.StartRace();
        Assert.Equal(0, ahead.rank);
        rig.Host.RunSeconds(0.3f);
        Assert.Equal((1, 2), (ahead.rank, behind.rank));
        Assert.Same(ahead.Entity, rig.Ranks.racerRanks[0].racer);

        // An overtake shows in the standings at once and in the ranks at the next half second.
        behind.Transform.Position = new Vector3(0, 0, 400);
        rig.Host.RunSeconds(0.15f);
        Assert.Same(behind.Entity, rig.Ranks.racerRanks[0].racer);
        Assert.Equal((1, 2), (ahead.rank, behind.rank));
        rig.Host.RunSeconds(0.3f);
        Assert.Equal((2, 1), (ahead.rank, behind.rank));
    }

    [Fact]
    public void RacersWithEqualCompletionKeepTheirOrder()
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        // Listed first, so an order taken from the list alone would put it in front.
        var first = rig.AddRacer("First", new Vector3(0, 0, 200));
        var second = rig.AddRacer("Second", new Vector3(0, 0, 300));
        rig.StartRace();
        rig.Host.RunSeconds(1f);
        Assert.Equal((2, 1), (first.rank, second.rank));

        var a = first.GetComponent<ProgressTracker>()!;
        var b = second.GetComponent<ProgressTracker>()!;
        first.Transform.Position = second.Transform.Position;
        a.progressDistance = b.progressDistance;
        a.lastPosition = b.lastPosition;
        rig.Host.RunSeconds(2f);
        Assert.Equal(a.raceCompletion, b.raceCompletion);
        Assert.Equal((2, 1), (first.rank, second.rank));
    }

    [Fact]
    public void ASpeedTrapRaceRanksByAccumulatedSpeedNotDistance()
    {
        using var rig = new ProgressRig(RaceType.SpeedTrap, ProgressRig.Strip);
        var gate = new Vector3(-50, 1, -40);
        rig.AddCheckpoint(CheckpointType.Speedtrap, gate);
        rig.AddCheckpoint(CheckpointType.TimeCheckpoint, gate + new Vector3(0, 0, -10));
        var slow = rig.AddRacer("Slow", gate + new Vector3(0, 0, 10), body: true);
        var fast = rig.AddRacer("Fast", gate + new Vector3(0, 0, 20), body: true);
        // The speed a trap reads is the bike's shown speed; the bikes here are carried, not ridden.
        foreach (var (racer, mph) in new[] { (slow, 45f), (fast, 67f) })
        {
            var bike = racer.Entity.AddComponent<Motorbike_Controller>();
            bike.Enabled = false;
            bike.currentSpeed = mph;
        }
        rig.StartRace();

        rig.Ride(slow, new Vector3(0, 0, -20), 1.5f);
        rig.Ride(fast, new Vector3(0, 0, -30), 1.5f);
        // Twice for the slow one: the trap counts again on its next lap.
        slow.NewLap();
        rig.Teleport(slow, gate + new Vector3(0, 0, 10));
        rig.Ride(slow, new Vector3(0, 0, -20), 1.5f);
        Assert.Equal(90f, slow.speedRecord);
        Assert.Equal(67f, fast.speedRecord);
        Assert.Equal(0, slow.checkpoint + fast.checkpoint);

        rig.Teleport(slow, new Vector3(0, 1, 100));
        rig.Teleport(fast, new Vector3(0, 1, 600));
        rig.Host.RunSeconds(1f);
        Assert.True(fast.GetComponent<ProgressTracker>()!.raceCompletion > slow.GetComponent<ProgressTracker>()!.raceCompletion);
        Assert.Equal((1, 2), (slow.rank, fast.rank));
    }

    [Theory]
    [InlineData(7000f, 2)]
    [InlineData(10000f, 1)]
    [InlineData(12500f, 1)]
    [InlineData(5000f, 2)]
    [InlineData(4999f, 3)]
    [InlineData(1000f, 3)]
    [InlineData(999f, 4)]
    [InlineData(-1f, 4)] // no drift controller at all
    public void ADriftRaceRanksByMedal(float points, int medal)
    {
        using var rig = new ProgressRig(RaceType.Drift);
        var racer = rig.AddRacer("Rider", new Vector3(50, 0, 50), player: true);
        if (points >= 0f) racer.Entity.AddComponent<DriftPointController>().totalDriftPoints = points;
        rig.StartRace();
        rig.Host.RunSeconds(0.3f);
        Assert.Equal(medal, racer.rank);
    }

    [Fact]
    public void RecountDropsKnockedOutRacersAndLastPlaceIsTheLastOneStillIn()
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        Assert.Equal(100, rig.Ranks.racerRanks.Count);
        var a = rig.AddRacer("A", new Vector3(0, 0, 300));
        var b = rig.AddRacer("B", new Vector3(0, 0, 200));
        var c = rig.AddRacer("C", new Vector3(0, 0, 100));
        rig.StartRace();
        Assert.Equal((3, 3, 3), (rig.Ranks.totalRacers, rig.Ranks.currentRacers, rig.Ranks.racerRanks.Count));
        rig.Host.RunSeconds(0.3f);
        Assert.Same(c, rig.Ranks.LastPlace());

        c.knockedOut = true;
        rig.Ranks.RefreshRacerCount();
        rig.Host.RunSeconds(0.6f);
        Assert.Equal((3, 2), (rig.Ranks.totalRacers, rig.Ranks.currentRacers));
        Assert.DoesNotContain(c.GetComponent<ProgressTracker>()!, rig.Ranks.racerStats);
        Assert.Same(b, rig.Ranks.LastPlace());
        // The knocked-out racer keeps the rank it had.
        Assert.Equal((1, 2, 3), (a.rank, b.rank, c.rank));

        // A recount is idempotent for racers still in.
        rig.Ranks.RefreshRacerCount();
        Assert.Equal(2, rig.Ranks.racerStats.Count);
    }

    [Fact]
    public void InALapKnockoutTheSecondToLastCrossingTheLineKnocksOutTheLast()
    {
        using var rig = new ProgressRig(RaceType.LapKnockout, ProgressRig.Strip);
        var a = rig.AddRacer("A", new Vector3(0, 0, 300));
        var b = rig.AddRacer("B", new Vector3(0, 0, 200));
        var c = rig.AddRacer("C", new Vector3(0, 0, 100));
        rig.StartRace();
        rig.Host.RunSeconds(0.3f);
        a.NewLap();
        Assert.False(c.knockedOut);
        b.NewLap();
        Assert.True(c.knockedOut);
        Assert.False(a.knockedOut || b.knockedOut);
    }
    // How far the route distance of a rider still on its first lap has run: riding a lap whose nodes it
    // missed (thrown off the road, rejoining further on), or falling away from the route.
    [Theory]
    [InlineData(0.9f)]
    [InlineData(1.5f)]
    [InlineData(2.6f)]
    [InlineData(-40f)]
    public void ARiderWhoseLapsDidNotCountNeverRanksAboveOnesWhoseDid(float lapsRidden)
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip, laps: 2);
        var counted = rig.AddRacer("Counted", new Vector3(0, 0, 400));
        var uncounted = rig.AddRacer("Uncounted", new Vector3(0, 0, 300));
        var finisher = rig.AddRacer("Finisher", new Vector3(0, 0, 100));
        rig.StartRace();
        // One lap counted and ridden: 400 m into its second.
        counted.NewLap();
        counted.GetComponent<ProgressTracker>()!.progressDistance = rig.Circuit.Length + 400f;
        finisher.NewLap();
        finisher.NewLap();
        Assert.True(finisher.finishedRace);

        var tracker = uncounted.GetComponent<ProgressTracker>()!;
        tracker.progressDistance = lapsRidden * rig.Circuit.Length;
        rig.Host.Run(2);
        rig.Ranks.SetCarRank();
        Assert.Equal((1, 2, 3), (finisher.rank, counted.rank, uncounted.rank));
        // No further than the end of the one lap it is on, of two.
        Assert.True(tracker.raceCompletion <= 50f);
    }

    [Fact]
    public void FinishersAreRankedInTheOrderTheyCrossTheLine()
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip, laps: 1);
        var leader = rig.AddRacer("Leader", new Vector3(0, 0, 600));
        var player = rig.AddRacer("Player", new Vector3(0, 0, 500), player: true);
        var third = rig.AddRacer("Third", new Vector3(0, 0, 400));
        rig.StartRace();
        rig.Host.RunSeconds(0.3f);
        Assert.Equal((1, 2, 3), (leader.rank, player.rank, third.rank));

        // Within one half second of the standings: the player, then the racer from third, then the leader.
        player.NewLap();
        third.NewLap();
        leader.NewLap();
        Assert.Equal((3, 1, 2), (leader.rank, player.rank, third.rank));
        Assert.Equal(1, Statistics.PlyerRankAfterRace);
        rig.Host.RunSeconds(1.1f);
        Assert.Equal((3, 1, 2), (leader.rank, player.rank, third.rank));
    }
}
