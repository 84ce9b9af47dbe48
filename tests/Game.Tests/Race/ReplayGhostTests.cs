using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>The time trial's ghost: which lap it rides, how closely, and that it is seen and nothing more.</summary>
public class ReplayGhostTests : SetupTestRace
{
    readonly string data = Path.Combine(Path.GetTempPath(), "dustline-ghost-" + Guid.NewGuid().ToString("N"));

    public ReplayGhostTests() => AppPaths.OverrideDataFolder(data);

    public override void Dispose()
    {
        foreach (var g in Entity.FindAll<GhostVehicle>(true)) g.lastSave?.Wait(5000);
        AppPaths.OverrideDataFolder(null);
        base.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    sealed class Trial
    {
        public required HeadlessHost Host;
        public required Statistics Stats;
        public required GhostVehicle Recorder;
    }

    /// <summary>A time trial past its line, the computer riding the player's bike so every lap has a path.</summary>
    Trial AtTheLine()
    {
        var host = LoadRace(new RaceLaunch.Settings { Type = RaceType.TimeTrial });
        Assert.True(host.RunUntil(() => Race.raceStarted, 50 * 60), "the bike never reached the line");
        var player = Race.mainplayer!;
        var stats = player.GetComponent<Statistics>()!;
        stats.AIMode();
        var recorder = player.GetComponent<GhostVehicle>()!;
        Assert.True(recorder.record);
        return new Trial { Host = host, Stats = stats, Recorder = recorder };
    }

    /// <summary>Rides <paramref name="steps"/> steps and ends the lap in <paramref name="seconds"/>; returns the lap's frames.</summary>
    static Vector3[] RideLap(Trial t, int steps, float seconds)
    {
        t.Host.Run(steps);
        var lap = new Vector3[t.Recorder.vehicleState.Count];
        for (int i = 0; i < lap.Length; i++) lap[i] = t.Recorder.vehicleState[i].Position;
        t.Stats.lapTimeCounter = seconds;
        t.Stats.NewLap();
        return lap;
    }

    static Vector3[] GhostPath()
    {
        var g = RaceManager.instance!.activeGhostCar!.GetComponent<GhostVehicle>()!;
        var path = new Vector3[g.vehicleState.Count];
        for (int i = 0; i < path.Length; i++) path[i] = g.vehicleState[i].Position;
        return path;
    }

    [Theory]
    [InlineData(70f, 1)]   // a slower second lap: the third lap's ghost rides the first again
    [InlineData(50f, 2)]   // a faster one: it rides the second
    public void TheGhostRidesTheBestLapSoFar(float secondLap, int ridden)
    {
        var t = AtTheLine();
        var lap1 = RideLap(t, 150, 60f);
        var first = Race.activeGhostCar!;
        Assert.Equal(lap1, GhostPath());
        Assert.Equal(0, t.Recorder.vehicleState.Count);

        var lap2 = RideLap(t, 120, secondLap);
        Assert.NotEqual(lap1.Length, lap2.Length);
        Assert.Equal(ridden == 1 ? lap1 : lap2, GhostPath());
        Assert.Equal(0, t.Recorder.vehicleState.Count);
        // The kept lap's lean goes with it.
        Assert.Equal(t.Recorder.vehicleStateCache.Count, t.Recorder.motorbikeChassisStateCache.Count);
        t.Host.Step();
        Assert.True(first.IsDestroyed, "the new ghost replaces the old");
        Assert.Single(Entity.FindAll<GhostVehicle>(), g => g.play);
    }

    [Fact]
    public void TheGhostFollowsItsLapPassesThroughEverythingAndVanishesAtTheEnd()
    {
        var t = AtTheLine();
        RideLap(t, 250, 60f);
        var ghost = Race.activeGhostCar!;
        var recorder = ghost.GetComponent<GhostVehicle>()!;
        // A crate dropped on the ghost's way: the ghost rides through it and it never moves.
        var crate = new Entity("Crate");
        crate.Transform.Position = recorder.vehicleState[60].Position + new Vector3(0f, 0.8f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 1.5f);
        var crateBody = crate.AddComponent<RigidBody>();
        crateBody.Mass = 50f;
        crateBody.IsKinematic = true;
        t.Host.Step();
        var crateAt = crate.Transform.Position;

        float worst = 0f;
        int steps = 0;
        while (!ghost.IsDestroyed && steps < 400)
        {
            t.Host.Step();
            steps++;
            if (ghost.IsDestroyed) break;
            // A frame is put in place before the step and the step rides on from it, as the bike did from that frame.
            var want = recorder.vehicleState[recorder.CurrentFrame + 1].Position;
            worst = MathF.Max(worst, Vector3.Distance(want, ghost.Transform.Position));
        }
        Assert.True(ghost.IsDestroyed, "the ghost vanishes at the end of its lap");
        Assert.InRange(steps, recorder.vehicleState.Count - 3, recorder.vehicleState.Count + 1);
        Assert.True(worst < 0.5f, $"the ghost strayed {worst} m from its lap");
        Assert.Equal(crateAt, crate.Transform.Position);
    }

    [Fact]
    public void TheGhostIsSeenAndNothingMore()
    {
        var t = AtTheLine();
        RideLap(t, 100, 60f);
        t.Host.Step();
        var ghost = Race.activeGhostCar!;
        Assert.Null(ghost.GetComponentInChildren<Statistics>(true));
        Assert.Null(ghost.GetComponentInChildren<ProgressTracker>(true));
        Assert.Null(ghost.GetComponent<Motorbike_Controller>()!.brakelightGroup);
        Assert.Null(ghost.Transform.Find("chassis/BrakeLights"));
        Assert.All(ghost.GetComponentsInChildren<AudioSource>(true), s => Assert.True(s.Mute));
        Assert.All(ghost.GetComponentsInChildren<Wheels>(true), w => Assert.False(w.Enabled));
        Assert.Null(ghost.GetComponentInChildren<RacerPointer>(true));
        Assert.False(ghost.Transform.Find("WaypointArrow")!.Entity.ActiveSelf);
        Assert.Same(Race.mainplayer!.GetComponent<PlayerControl>(), PlayerControl.pc);
        Assert.Equal(1, RankManager.instance!.currentRacers);
    }
}
