/*
 * Checks the per-racer Statistics component: node progress, laps, clocks, best times, wrong-way
 * and lying-over handling, and the swap between player and computer control. Nearly every test
 * builds its own ProgressRig, adds racers, calls StartRace where the rule needs a running race,
 * then drives time through the host or Ride and reads the racer's public fields. Game time moves
 * only while frames run, so a counter set by hand is still exact when NewLap is called straight
 * after it. Results also show outside the racer, in the rig's Hud text and in Prefs under keys
 * ending in the scene name.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

public class ProgressStatisticsTests
{
    /// <summary>
    /// The reach includes its limit: from node 0 at the origin, 10 units away counts and 10.01 does
    /// not. StartRace is never called, so nodes are taken even before the race runs.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.01f, false)]
    public void ANodeCountsAsReachedAtRegisterDistance(float away, bool reached)
    {
        using var rig = new ProgressRig();
        var racer = rig.AddRacer("Rider", new Vector3(0, 0, -away));
        rig.Host.Run(2);
        Assert.Equal(reached, racer.passednodes[0]);
        Assert.Equal(reached ? 1 : 0, racer.currentNodeNumber);
        // Reaching the first node leaves the last one as the place to respawn.
        Assert.Same(rig.Nodes[reached ? 3 : 0], racer.lastPassedNode);
    }

    /// <summary>
    /// A node is taken only when it is the next one due. The square's centre, about 70 units from
    /// each corner, is a start that reaches none of them.
    /// </summary>
    [Fact]
    public void NodesAreTakenInOrderAndTheLastOneWrapsTheCount()
    {
        using var rig = new ProgressRig();
        var racer = rig.AddRacer("Rider", new Vector3(50, 0, 50));
        rig.Host.Step();
        // Standing on a later node first does not count it.
        racer.Transform.Position = rig.Nodes[2].Position;
        rig.Host.Step();
        Assert.Equal(0, racer.currentNodeNumber);
        for (int k = 0; k < 4; k++)
        {
            // Checked before each move, so the flag must still be down with three of the four
            // nodes taken and rise only with the fourth.
            Assert.False(racer.passedAllNodes);
            racer.Transform.Position = rig.Nodes[k].Position;
            rig.Host.Step();
        }
        Assert.True(racer.passedAllNodes);
        Assert.Equal(0, racer.currentNodeNumber);
        // lastPassedNode trails the node just taken by one: taking node 3 leaves node 2 here, just
        // as taking node 0 leaves node 3.
        Assert.Same(rig.Nodes[2], racer.lastPassedNode);
    }

    /// <summary>
    /// Five units per second is itself enough to raise the flag; four never does, however long the
    /// ride lasts.
    /// </summary>
    [Theory]
    [InlineData(4f, false)]
    [InlineData(5f, true)]
    [InlineData(8f, true)]
    public void RidingTheWrongWaySetsTheFlagAfterASecondFromFiveUnitsPerSecond(float speed, bool flagged)
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        var racer = rig.AddRacer("Rider", new Vector3(0, 1, 500), body: true);
        racer.Transform.Rotation = MathX.Euler(0, 180, 0);
        rig.StartRace();
        // For the faster rows this stretch checks the delay: 0.9 s of riding backwards must not be
        // enough. The next 2 s bring the total to 2.9 s, well past the one second needed.
        rig.Ride(racer, new Vector3(0, 0, -speed), 0.9f);
        Assert.False(racer.goingWrongway);
        rig.Ride(racer, new Vector3(0, 0, -speed), 2f);
        Assert.Equal(flagged, racer.goingWrongway);

        // Turning round clears it.
        racer.Transform.Rotation = Quaternion.Identity;
        // Heading and velocity both turn here, and the flag has to drop within 0.2 s, so clearing
        // has no one-second delay like the one for setting it.
        rig.Ride(racer, new Vector3(0, 0, speed), 0.2f);
        Assert.False(racer.goingWrongway);
    }

    /// <summary>
    /// The racer takes node 0 and then node 1, so the respawn point is node 0, 100 units from where
    /// the bike lies. A respawn therefore can't be mistaken for the bike staying put.
    /// </summary>
    [Fact]
    public void ABikeLyingOnItsSideIsRespawnedAfterFiveSecondsAboveTheNodeBefore()
    {
        using var rig = new ProgressRig();
        var racer = rig.AddRacer("Rider", rig.Nodes[0].Position);
        rig.StartRace();
        racer.Transform.Position = rig.Nodes[1].Position;
        rig.Host.Step();
        Assert.Same(rig.Nodes[0], racer.lastPassedNode);

        racer.Transform.Position = rig.Nodes[1].Position + new Vector3(3, 0, 0);
        racer.Transform.Rotation = MathX.Euler(0, 0, 90);
        // 4.8 s stops just short of the five-second limit and the next 0.4 s crosses it at 5.2 s.
        // The bike then stands 5 units above node 0 and the timer is back at zero, ready for
        // another fall.
        rig.Host.RunSeconds(4.8f);
        Assert.Equal(rig.Nodes[1].Position + new Vector3(3, 0, 0), racer.Transform.Position);
        rig.Host.RunSeconds(0.4f);
        Assert.Equal(rig.Nodes[0].Position + new Vector3(0, 5, 0), racer.Transform.Position);
        Assert.Equal(0f, racer.reviveTimer);
    }

    /// <summary>
    /// Six seconds at a 100 degree roll would be past the five-second limit in a running race.
    /// StartRace is left out on purpose: the lying-over timer must not move a bike waiting for the
    /// start.
    /// </summary>
    [Fact]
    public void ABikeLyingOverBeforeTheStartIsLeftWhereItLies()
    {
        using var rig = new ProgressRig();
        var racer = rig.AddRacer("Rider", new Vector3(50, 0, 50));
        racer.Transform.Rotation = MathX.Euler(0, 0, 100);
        rig.Host.RunSeconds(6f);
        Assert.Equal(new Vector3(50, 0, 50), racer.Transform.Position);
    }

    /// <summary>
    /// The clock is followed through the whole test: 10 s at the start, 6 after four seconds, 16
    /// after the checkpoint's ten, still 16 after NewLap, and 15 a second later. In other modes a
    /// new lap can set the counter to zero; here the time left must survive it.
    /// </summary>
    [Fact]
    public void ACheckpointRaceStartsOnTheClockAddsTimeAndCarriesItOverTheLap()
    {
        using var rig = new ProgressRig(RaceType.Checkpoints);
        var racer = rig.AddRacer("Rider", new Vector3(50, 0, 50), player: true);
        rig.StartRace();
        rig.Race.timerType = TimerType.CountDown;
        Assert.Equal(10f, racer.lapTimeCounter);

        rig.Host.RunSeconds(4f);
        Assert.Equal(6f, racer.lapTimeCounter, 3);
        racer.RegisterCheckpoint(CheckpointType.TimeCheckpoint, 10f);
        Assert.Equal(16f, racer.lapTimeCounter, 3);
        Assert.Equal(1, racer.checkpoint);
        Assert.Equal("+ 00:10:00", rig.Hud.raceInfoValue);

        racer.NewLap();
        Assert.Equal(2, racer.lap);
        Assert.Equal(16f, racer.lapTimeCounter, 3);
        rig.Host.RunSeconds(1f);
        Assert.Equal(15f, racer.lapTimeCounter, 3);
    }

    /// <summary>
    /// A gate already used is ignored until NewLap frees it, so three rides through give counts of
    /// 1, 1 and 2. The speed trap lies on the same path and must add nothing to them.
    /// </summary>
    [Fact]
    public void ACheckpointGateCountsOncePerLap()
    {
        using var rig = new ProgressRig(RaceType.Checkpoints);
        var gate = new Vector3(-50, 1, -40);
        rig.AddCheckpoint(CheckpointType.TimeCheckpoint, gate, timeToAdd: 7f);
        // Speed traps do not count in a checkpoint race.
        rig.AddCheckpoint(CheckpointType.Speedtrap, gate + new Vector3(0, 0, -10));
        var racer = rig.AddRacer("Rider", gate + new Vector3(0, 0, 10), body: true);
        rig.StartRace();
        Assert.Single(racer.checkpoints);

        void ThroughTheGate()
        {
            rig.Teleport(racer, gate + new Vector3(0, 0, 10));
            // At 20 units per second for 1.5 s the bike covers 30 units: 10 up to the gate and 20
            // beyond, which also takes it through the speed trap.
            rig.Ride(racer, new Vector3(0, 0, -20), 1.5f);
        }
        ThroughTheGate();
        Assert.Equal(1, racer.checkpoint);
        ThroughTheGate();
        Assert.Equal(1, racer.checkpoint);
        racer.NewLap();
        ThroughTheGate();
        Assert.Equal(2, racer.checkpoint);
    }

    /// <summary>
    /// Crossing the line with nodes still open leaves the lap at 1. With all nodes taken the same
    /// crossing gives lap 2 and clears every node flag, so the next lap has to earn them again.
    /// </summary>
    [Fact]
    public void TheFinishLineCountsALapOnlyAfterEveryNode()
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Square);
        var line = new Vector3(-50, 1, -40);
        rig.Gate("FinishLine", line).Tag = Tags.FinishLine;
        var racer = rig.AddRacer("Rider", line + new Vector3(0, 0, 10), body: true);
        rig.StartRace();
        rig.Ride(racer, new Vector3(0, 0, -20), 1.5f);
        Assert.Equal(1, racer.lap);

        foreach (var node in rig.Nodes) rig.Teleport(racer, node.Position);
        Assert.True(racer.passedAllNodes);
        rig.Teleport(racer, line + new Vector3(0, 0, 10));
        rig.Ride(racer, new Vector3(0, 0, -20), 1.5f);
        Assert.Equal(2, racer.lap);
        Assert.False(racer.passedAllNodes);
        Assert.All(racer.passednodes, Assert.False);
    }

    /// <summary>
    /// With two laps to ride, the second NewLap finishes the racer and leaves the lap number at 3,
    /// one more than the race has.
    /// </summary>
    [Fact]
    public void TheLastLapFinishesTheRacerOnceAndAFinishedRacerStopsCounting()
    {
        using var rig = new ProgressRig(laps: 2);
        var racer = rig.AddRacer("Rider", new Vector3(50, 0, 50), player: true);
        rig.StartRace();
        rig.Host.RunSeconds(1f);
        racer.NewLap();
        // The lap's best-time message may hold the line; the final-lap one then waits its turn.
        Assert.Contains("Final Lap!", rig.Hud.raceInfos.Append(rig.Hud.raceInfoValue));
        Assert.False(racer.finishedRace);
        Assert.Equal(0f, racer.lapTimeCounter);

        racer.NewLap();
        Assert.True(racer.finishedRace);
        Assert.Equal(3, racer.lap);
        // Handed to the computer rider, since the race lets finished racers ride on.
        Assert.NotNull(racer.GetComponent<OpponentControl>());

        // After the finish, a new lap, a checkpoint and a second of running time must each leave
        // the lap, checkpoint count and total time as they were.
        float total = racer.totalTimeCounter;
        racer.NewLap();
        racer.RegisterCheckpoint(CheckpointType.TimeCheckpoint, 10f);
        rig.Host.RunSeconds(1f);
        Assert.Equal(3, racer.lap);
        Assert.Equal(0, racer.checkpoint);
        Assert.Equal(total, racer.totalTimeCounter);
    }

    /// <summary>
    /// Outside a speed trap race the call must do nothing, even when made directly instead of
    /// through a gate.
    /// </summary>
    [Fact]
    public void ASpeedTrapOnlyCountsInASpeedTrapRace()
    {
        using var rig = new ProgressRig(RaceType.Circuit);
        var racer = rig.AddRacer("Rider", new Vector3(50, 0, 50));
        rig.StartRace();
        racer.RegisterCheckpoint(CheckpointType.Speedtrap, 0f);
        Assert.Equal(0f, racer.speedRecord);
        Assert.Empty(racer.checkpoints);
    }

    /// <summary>Records what the ghost recorder is asked to do.</summary>
    sealed class GhostLog : Component
    {
        /// <summary>
        /// Kept in call order, because the test joins the entries and compares text such as "cache
        /// clear". The methods below override nothing and sit on a private type, so callers can
        /// only find them by name; renaming one would leave its entry out.
        /// </summary>
        public readonly List<string> Calls = new();
        public void CacheValues() => Calls.Add("cache");
        public void UseCachedValues() => Calls.Add("use");
        public void ClearValues() => Calls.Add("clear");
    }

    // Lap times in order; the best after each, the ghost step it took, and what the store holds for the scene.
    [Fact]
    public void TheFirstLapIsAlwaysBestAndOnlyAFasterLapReplacesIt()
    {
        using var rig = new ProgressRig(RaceType.Circuit, laps: 10);
        var racer = rig.AddRacer("Rider", new Vector3(50, 0, 50), player: true);
        racer.Entity.AddComponent<GhostVehicle>();
        var ghost = racer.Entity.AddComponent<GhostLog>();
        rig.StartRace();

        // The second 25 s lap is the tie case: it is not faster, so the best stays and the ghost
        // is left alone. The slower 40 s lap brings the cached ghost back instead of storing a new
        // one.
        var laps = new (float Time, float Best, string Ghost)[]
        {
            (30f, 30f, "cache clear"),
            (25f, 25f, "cache clear"),
            (25f, 25f, ""),
            (40f, 25f, "use clear"),
        };
        foreach (var (time, best, step) in laps)
        {
            // Emptied for each lap, so the log holds only what this NewLap caused.
            ghost.Calls.Clear();
            racer.lapTimeCounter = time;
            racer.NewLap();
            Assert.Equal(best, racer.bestLapCounter);
            Assert.Equal(RaceManager.FormatTime(best), racer.bestLapTime);
            Assert.Equal(time, racer.prevLapCounter);
            Assert.Equal(step, string.Join(" ", ghost.Calls));
            Assert.Equal(best, Prefs.GetFloat("BestTimeFloat" + ProgressRig.SceneName));
            Assert.Equal(RaceManager.FormatTime(best), Prefs.GetString("BestTime" + ProgressRig.SceneName));
        }
    }

    // A count-down clock shows the time left, below zero once an elimination has passed: a lap's time is
    // still the time ridden on it, whatever the clock says.
    [Theory]
    [InlineData(RaceType.Circuit)]
    [InlineData(RaceType.Checkpoints)]
    [InlineData(RaceType.Elimination)]
    public void ALapTimeIsTheTimeRiddenOnItWhicheverWayTheClockRuns(RaceType type)
    {
        using var rig = new ProgressRig(type, laps: 5);
        // The three laps take 67 s in all, so 100 s keeps a checkpoint clock that counts down from
        // running out and knocking the racer out midway.
        rig.Race.initialCheckpointTime = 100f;
        var racer = rig.AddRacer("Rider", new Vector3(50, 0, 50), player: true);
        rig.StartRace();

        var laps = new (float Seconds, float Best)[] { (20f, 20f), (35f, 20f), (12f, 12f) };
        foreach (var (seconds, best) in laps)
        {
            rig.Host.RunSeconds(seconds);
            racer.NewLap();
            Assert.False(racer.knockedOut);
            // The float third argument is a tolerance of 0.2 s, which leaves room for time being
            // counted in whole frames. An int there, as in other tests, would mean decimal places.
            Assert.Equal(seconds, racer.prevLapCounter, 0.2f);
            Assert.Equal(best, racer.bestLapCounter, 0.2f);
            Assert.Equal(RaceManager.FormatTime(racer.bestLapCounter), racer.bestLapTime);
            Assert.Equal(RaceManager.FormatTime(racer.prevLapCounter), racer.prevLapTime);
            Assert.Equal(racer.bestLapCounter, Prefs.GetFloat("BestTimeFloat" + ProgressRig.SceneName));
        }
    }

    /// <summary>
    /// The stored 20 s must be beaten even by the player's first lap, so 22 s changes nothing and
    /// shows no message, while 19.5 s replaces it. The opponent's 10 s would beat both but must
    /// never reach the store.
    /// </summary>
    [Fact]
    public void AStoredBestTimeIsKeptUntilBeatenAndOpponentsNeverWriteIt()
    {
        using var rig = new ProgressRig(RaceType.Circuit, laps: 10);
        Prefs.SetFloat("BestTimeFloat" + ProgressRig.SceneName, 20f);
        var player = rig.AddRacer("Rider", new Vector3(50, 0, 50), player: true);
        var opponent = rig.AddRacer("Other", new Vector3(50, 0, 50));
        rig.StartRace();

        opponent.lapTimeCounter = 10f;
        opponent.NewLap();
        player.lapTimeCounter = 22f;
        player.NewLap();
        Assert.Equal(20f, Prefs.GetFloat("BestTimeFloat" + ProgressRig.SceneName));
        Assert.Equal("", rig.Hud.raceInfoValue);

        player.lapTimeCounter = 19.5f;
        player.NewLap();
        Assert.Equal(19.5f, Prefs.GetFloat("BestTimeFloat" + ProgressRig.SceneName));
        Assert.Equal("00:19:50", Prefs.GetString("BestTime" + ProgressRig.SceneName));
        Assert.Equal("New best time!", rig.Hud.raceInfoValue);
        // Two seconds on the line, then about half a second of fading out.
        rig.Host.RunSeconds(2.6f);
        Assert.Equal("", rig.Hud.raceInfoValue);
    }

    /// <summary>
    /// The text is minutes, seconds and hundredths: 83.25 s is 1 minute, 23 seconds and 25
    /// hundredths. No frame runs between setting a counter and reading its text, so the text must
    /// follow the counter at once.
    /// </summary>
    [Fact]
    public void TimesAreFormattedFromTheCounters()
    {
        using var rig = new ProgressRig();
        var racer = rig.AddRacer("Rider", new Vector3(50, 0, 50));
        rig.StartRace();
        racer.lapTimeCounter = 83.25f;
        racer.totalTimeCounter = 125.5f;
        Assert.Equal("01:23:25", racer.currentLapTime);
        Assert.Equal("02:05:50", racer.totalRaceTime);
        racer.lapTimeCounter = 0.5f;
        Assert.Equal("00:00:50", racer.currentLapTime);
    }

    /// <summary>
    /// A rig would bring its own race manager, so a bare host is used. The component has to disable
    /// itself within the first step.
    /// </summary>
    [Fact]
    public void WithoutARaceManagerStatisticsSwitchOff()
    {
        Riding.ControlsTestStore.ForgetSingletons();
        var host = new Dustline.Engine.Hosting.HeadlessHost(0.05f);
        var stats = new Entity("Rider").AddComponent<Statistics>();
        host.Step();
        Assert.False(stats.Enabled);
    }

    /// <summary>
    /// The clock starts at 10 s, so 10.2 s of running just passes zero. Once the racer is knocked
    /// out the counter must stand still.
    /// </summary>
    [Fact]
    public void APlayerOutOfTimeInACheckpointRaceIsKnockedOut()
    {
        using var rig = new ProgressRig(RaceType.Checkpoints);
        var racer = rig.AddRacer("Rider", new Vector3(50, 0, 50), player: true);
        rig.StartRace();
        rig.Race.timerType = TimerType.CountDown;
        rig.Host.RunSeconds(10.2f);
        Assert.True(racer.knockedOut);
        float left = racer.lapTimeCounter;
        rig.Host.RunSeconds(1f);
        Assert.Equal(left, racer.lapTimeCounter);
    }

    /// <summary>
    /// The same OpponentControl is checked after each switch, so it must be turned off and on
    /// again, not replaced. Before the first PlayerMode the racer may have no PlayerControl at all,
    /// which is why null is accepted there and not later.
    /// </summary>
    [Fact]
    public void ModesSwapThePlayersControlsAndTheComputerRider()
    {
        using var rig = new ProgressRig();
        var racer = rig.AddRacer("Rider", new Vector3(50, 0, 50), player: true);
        rig.Host.Step();
        racer.AIMode();
        var ai = racer.GetComponent<OpponentControl>()!;
        Assert.True(ai.Enabled);
        var pc = racer.GetComponent<PlayerControl>();
        Assert.True(pc == null || !pc.Enabled);

        racer.PlayerMode();
        Assert.False(ai.Enabled);
        Assert.True(racer.GetComponent<PlayerControl>()!.Enabled);
        racer.AIMode();
        Assert.True(ai.Enabled);
        Assert.False(racer.GetComponent<PlayerControl>()!.Enabled);
    }
}
