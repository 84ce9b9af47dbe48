using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

/// <summary>
/// A computer rider in a small race on a long straight: the bike is never made controllable, so it stands
/// where it is put, which is what a rider pinned against something looks like to its control.
/// </summary>
public class AIRidingTests
{
    static OpponentControl AddRider(ProgressRig rig, Vector3 at, string name = "Rider")
    {
        var stats = rig.AddRacer(name, at, body: true);
        stats.Entity.AddComponent<Motorbike_Controller>();
        var ai = stats.Entity.AddComponent<OpponentControl>();
        ai.random = new Random(5);
        return ai;
    }

    static Entity Wall(Vector3 at)
    {
        var wall = new Entity("Wall");
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 4f, 1f);
        return wall;
    }

    static float RaceTime(ProgressRig rig, float raceStart) => (float)rig.Host.Runtime.Clock.Time - raceStart;

    [Fact]
    public void PinnedAgainstAWallBacksOffAfterThreeSecondsForThree()
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        var ai = AddRider(rig, new Vector3(0f, 0f, 50f));
        var bike = ai.bike_controller!;
        Wall(new Vector3(0f, 0f, 58f));
        rig.StartRace();
        float start = (float)rig.Host.Runtime.Clock.Time;

        float began = -1f, ended = -1f;
        while (ended < 0f && RaceTime(rig, start) < 9f)
        {
            rig.Host.Step();
            if (ai.reverse && began < 0f)
            {
                began = RaceTime(rig, start);
                Assert.True(ai.somethingFront);
            }
            else if (!ai.reverse && began >= 0f) ended = RaceTime(rig, start);
            if (ai.reverse && began >= 0f && RaceTime(rig, start) - began > 0.1f)
            {
                // Full brake and the chase steering mirrored.
                Assert.Equal(0f, bike.motorInput);
                Assert.Equal(1f, bike.brakeInput);
                Assert.Equal(-ai.newSteer, bike.steerInput, 5);
            }
        }
        Assert.InRange(began, 2.95f, 3.15f);
        Assert.InRange(ended - began, 2.95f, 3.15f);
        Assert.Equal(0f, ai.reverseTimer);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(4f)]
    public void StandingWithNothingAheadIsRespawnedAfterRespawnTime(float respawnTime)
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        var ai = AddRider(rig, new Vector3(0f, 0f, 50f));
        ai.respawnTime = respawnTime;
        rig.StartRace();
        float start = (float)rig.Host.Runtime.Clock.Time;

        while (RaceTime(rig, start) < respawnTime - 0.1f)
        {
            rig.Host.Step();
            Assert.False(ai.reverse);
            Assert.Equal(50f, ai.Transform.Position.Z, 2);
        }
        while (RaceTime(rig, start) < respawnTime + 0.2f) rig.Host.Step();
        // Put back above the last passed node, the start of the straight.
        Assert.Equal(0f, ai.Transform.Position.Z, 1);
        Assert.True(ai.Transform.Position.Y > 4f);
        Assert.True(ai.stuckTimer < 0.5f);
        Assert.False(ai.reverse);
    }

    [Fact]
    public void NoStuckHandlingBeforeTheStartOrAfterTheFinish()
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        var ai = AddRider(rig, new Vector3(0f, 0f, 50f));
        Wall(new Vector3(0f, 0f, 58f));
        rig.Host.Step();
        rig.Host.Run((int)(5f / ProgressRig.Dt));
        Assert.Equal(0f, ai.stuckTimer);
        Assert.False(ai.reverse);

        rig.Race.raceStarted = true;
        ai.stats!.finishedRace = true;
        rig.Host.Run((int)(12f / ProgressRig.Dt));
        Assert.Equal(0f, ai.stuckTimer);
        Assert.Equal(50f, ai.Transform.Position.Z, 2);
    }

    // Where the racer being overtaken goes, and whether that ends the overtake at once (else it runs to its time limit).
    [Theory]
    [InlineData(0f, 75f, true)]   // more than 20 m ahead
    [InlineData(1f, 42f, true)]   // behind and more than 5 m away
    [InlineData(2f, 48.5f, false)] // behind but alongside, within 5 m
    [InlineData(4f, 55f, false)]  // beside and ahead, within 20 m
    public void AnOvertakeStartsOnARacerAheadAndEndsByDistanceOrTime(float x, float z, bool endsAtOnce)
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        var ai = AddRider(rig, new Vector3(0f, 0f, 50f));
        ai.maxOvertakeTime = 3f;
        var other = rig.AddRacer("Other", new Vector3(0.2f, 0f, 60f), body: true);
        rig.StartRace();
        float start = (float)rig.Host.Runtime.Clock.Time;

        while (!ai.overtakeNow && RaceTime(rig, start) < 2f) rig.Host.Step();
        Assert.True(ai.overtakeNow);
        float began = RaceTime(rig, start);
        Assert.InRange(began, 0.95f, 1.15f);
        Assert.Equal(AiState.Overtaking, ai.aiState);
        Assert.Same(other.Transform, ai.overtakeTarget);
        rig.Host.Step();
        // The other racer is a little to the right: pass it on the left.
        Assert.Equal(-ai.overtakeStrength, ai.avoidOffset);

        other.Transform.Position = new Vector3(x, 0f, z);
        rig.Host.Step();
        rig.Host.Step();
        if (endsAtOnce)
        {
            Assert.False(ai.overtakeNow);
            Assert.Equal(AiState.FollowingPath, ai.aiState);
            Assert.Equal(0f, ai.overtakeCounter);
            return;
        }
        Assert.True(ai.overtakeNow);
        while (ai.overtakeNow && RaceTime(rig, start) < 6f) rig.Host.Step();
        Assert.False(ai.overtakeNow);
        Assert.InRange(RaceTime(rig, start) - began, 2.9f, 3.2f);
        Assert.Equal(AiState.FollowingPath, ai.aiState);
    }

    [Theory]
    [InlineData(0f, 9f, true, false)]     // straight ahead: an overtake begins
    [InlineData(2f, 0.3f, false, true)]   // alongside on the right: steer away to the left
    [InlineData(-2f, 0.3f, false, true)]  // alongside on the left
    public void TheRidersSensorsSeeAnotherBikeAsBuilt(float x, float z, bool ahead, bool beside)
    {
        // The bikes' bodies ride well above their origins, at the wheels' contact: rays at the origin's height
        // would skim the road under every other bike and see nobody.
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        Entity Bike(int variant, Vector3 at)
        {
            var bike = Entity.Instantiate(Dustline.Game.Content.Race.RaceTemplates.Opponent(variant), at, Quaternion.Identity);
            bike.GetComponent<RigidBody>()!.IsKinematic = true;
            return bike;
        }
        var rider = Bike(0, new Vector3(0f, 0f, 50f)).GetComponent<OpponentControl>()!;
        var other = Bike(1, new Vector3(x, 0f, 50f + z));
        rig.Host.Run(2);
        rider.Sensors();
        Assert.Equal(ahead, rider.overtakeNow);
        if (ahead) Assert.Same(other.Transform, rider.overtakeTarget);
        Assert.Equal(beside, rider.avoidanceSteer != 0f);
        if (beside) Assert.Equal(-MathF.Sign(x), MathF.Sign(rider.avoidanceSteer));
    }

    [Fact]
    public void SensorsSteerAwayFromARacerAlongside()
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        var ai = AddRider(rig, new Vector3(0f, 0f, 50f));
        rig.AddRacer("Right", new Vector3(1.8f, 0f, 50f), body: true);
        rig.StartRace();
        rig.Host.Run((int)(1.3f / ProgressRig.Dt));
        Assert.True(ai.somethingRight);
        Assert.False(ai.somethingLeft);
        Assert.Equal(-0.5f * ai.avoidanceSensitivity, ai.avoidanceSteer, 5);
    }

    [Theory]
    [InlineData(2f, true, false, true)]   // always fires
    [InlineData(-1f, true, false, false)] // never fires
    [InlineData(2f, false, false, false)] // a switched-off control fires nothing
    [InlineData(2f, true, true, false)]   // nor does a knocked-out rider
    public void NitroTriggersFireAFiveSecondBurst(float probability, bool enabled, bool knockedOut, bool fires)
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        var ai = AddRider(rig, new Vector3(0f, 0f, 50f));
        var bike = ai.bike_controller!;
        var gate = rig.Gate("NitroTrigger", new Vector3(0f, 0f, 80f));
        gate.Tag = Tags.NitroTrigger;
        rig.StartRace();
        ai.nitroProbability = probability;
        ai.Enabled = enabled;
        ai.stats!.knockedOut = knockedOut;

        rig.Teleport(ai.stats, new Vector3(0f, 0f, 80f));
        Assert.Equal(fires, bike.usingNitro);
        if (!fires) return;
        rig.Host.Run((int)(4.6f / ProgressRig.Dt));
        Assert.True(bike.usingNitro);
        rig.Host.Run((int)(0.6f / ProgressRig.Dt));
        Assert.False(bike.usingNitro);
    }

    [Fact]
    public void BrakeZonesHoldTheirSpeedWhileInside()
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        var ai = AddRider(rig, new Vector3(0f, 0f, 50f));
        var zone = rig.Gate("Brakezone", new Vector3(0f, 0f, 200f));
        zone.AddComponent<Brakezone>().targetSpeed = 45f;
        rig.StartRace();
        rig.Host.Run(3);
        float free = ai.topSpeed;
        Assert.True(free > 45f);

        rig.Teleport(ai.stats!, new Vector3(0f, 0f, 200f));
        rig.Host.Run(3);
        Assert.True(ai.brakezone);
        Assert.Equal(45f, ai.brakeSpeed);
        Assert.Equal(45f, ai.topSpeed);

        rig.Teleport(ai.stats!, new Vector3(0f, 0f, 400f));
        rig.Host.Run(3);
        Assert.False(ai.brakezone);
        Assert.Equal(45f, ai.brakeSpeed);
        Assert.Equal(free, ai.topSpeed);
    }
    // A 210 m zone whose far end lies 10 m past the corner's entry at z = 200: from 45 mph at the entry, how
    // fast a rider may be at a point of the zone braking at 8 m/s² (v² = v₀² + 2·a·d, in m/s).
    [Theory]
    [InlineData(200f, 45f)]   // at the entry
    [InlineData(205f, 45f)]   // past it
    [InlineData(150f, 77.64f)] // 50 m before: √(20.12² + 800) = 34.71 m/s
    [InlineData(0f, 134.31f)]  // where braking starts, 200 m before: √(20.12² + 3200) = 60.04 m/s
    public void ALongBrakeZoneLetsARiderBrakeLateForItsCorner(float z, float mph)
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        var e = new Entity("BrakeZone");
        e.Transform.Position = new Vector3(0f, 0f, 105f);
        var box = e.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(12f, 10f, 210f);
        box.Center = new Vector3(0f, 3f, 0f);
        var zone = e.AddComponent<Brakezone>();
        zone.targetSpeed = 45f;
        float allowed = zone.SpeedAllowedAt(new Vector3(2f, 1f, z), 8f, 2.237f);
        Assert.Equal(mph, allowed, 0.1f);
        // Without a deceleration to plan on, the zone's speed holds throughout.
        Assert.Equal(45f, zone.SpeedAllowedAt(new Vector3(0f, 0f, z), 0f, 2.237f));
    }

    /// <summary>Nodes every 20 m up a 1 km straight and back down beside it.</summary>
    static Vector3[] Lane()
    {
        var nodes = new List<Vector3>();
        for (int k = 0; k <= 50; k++) nodes.Add(new Vector3(0, 0, k * 20f));
        for (int k = 50; k >= 0; k--) nodes.Add(new Vector3(20, 0, k * 20f));
        return nodes.ToArray();
    }

    // A rider going round in circles in the rough is never slow enough for the stuck timer; one riding up
    // the lane reaches a node every two seconds.
    [Theory]
    [InlineData(true, 10f)]
    [InlineData(true, 4f)]
    [InlineData(false, 10f)]
    public void ARiderThatReachesNoNodeWhileMovingIsPutBackAfterRespawnTime(bool circling, float respawnTime)
    {
        using var rig = new ProgressRig(nodes: Lane());
        var ai = AddRider(rig, new Vector3(0f, 0f, 2f));
        ai.respawnTime = respawnTime;
        // The bike is carried here, not ridden: its downforce would press it through the floorless rig.
        ai.bike_controller!.downforce = 0f;
        var body = ai.GetComponent<RigidBody>()!;
        rig.StartRace();
        float start = (float)rig.Host.Runtime.Clock.Time;
        Assert.Equal(1, ai.stats!.currentNodeNumber);

        bool respawned = false;
        float respawnedAt = -1f, top = 0f;
        while (RaceTime(rig, start) < respawnTime + 3f && !respawned)
        {
            float t = RaceTime(rig, start);
            // Circles of 3 m, out of reach of the next node 18 m on.
            body.Velocity = circling ? new Vector3(MathF.Cos(2f * t), 0f, MathF.Sin(2f * t)) * 6f : new Vector3(0f, 0f, 10f);
            rig.Host.Step();
            top = MathF.Max(top, ai.Transform.Position.Y);
            respawned = ai.Transform.Position.Y > 4f;
            if (respawned) respawnedAt = RaceTime(rig, start);
            Assert.True(ai.currentSpeed > 3f || t < 0.2f);
        }
        if (circling)
        {
            Assert.InRange(respawnedAt, respawnTime - 0.05f, respawnTime + 0.2f);
            // Above the node before the last one it reached: the lane's last, beside the first.
            Assert.Equal(new Vector3(20f, 5f, 0f), ai.Transform.Position);
            Assert.Equal(0f, ai.noProgressTimer);
        }
        else
        {
            Assert.False(respawned);
            Assert.True(ai.stats.currentNodeNumber > 5);
        }
    }

    // Circling in the rough at a distance across the route: far out, it has left the road and is put back
    // after the off-route time; nearer, it is on the verge, and only the respawn time puts it back.
    [Theory]
    [InlineData(-30f, 5f)]
    [InlineData(45f, 5f)]     // beyond the lane's way back
    [InlineData(-8f, 10f)]    // 7 to 9 m across: out of reach of the nodes but not off the route
    public void ARiderFarOffTheRouteIsPutBackSooner(float across, float seconds)
    {
        using var rig = new ProgressRig(nodes: Lane());
        var ai = AddRider(rig, new Vector3(0f, 0f, 2f));
        ai.bike_controller!.downforce = 0f;
        var body = ai.GetComponent<RigidBody>()!;
        rig.StartRace();
        rig.Host.Step();
        // Between the gates of the nodes at 40 and 60 m.
        ai.Transform.Position = new Vector3(across, 0f, 48f);
        float start = (float)rig.Host.Runtime.Clock.Time;
        float respawnedAt = -1f;
        while (respawnedAt < 0f && RaceTime(rig, start) < 12f)
        {
            float t = RaceTime(rig, start);
            // Circles of 1 m, fast enough for the stuck timer to stay at rest.
            body.Velocity = new Vector3(MathF.Cos(2f * t), 0f, MathF.Sin(2f * t)) * 2f;
            rig.Host.Step();
            if (ai.Transform.Position.Y > 4f) respawnedAt = RaceTime(rig, start);
        }
        Assert.InRange(respawnedAt, seconds - 0.1f, seconds + 0.3f);
    }

    // Thrown over the edge of the ground, a bike falls for ever standing upright.
    // A knocked-out opponent has left the race; the player's knocked-out bike rides on behind the result.
    [Theory]
    [InlineData(20f, false, false, false)]
    [InlineData(40f, false, false, true)]
    [InlineData(40f, true, false, true)]
    [InlineData(40f, false, true, false)]
    [InlineData(40f, true, true, true)]
    public void ARacerFallenFarBelowTheTrackIsPutBackAtOnce(float depth, bool player, bool knockedOut, bool respawned)
    {
        using var rig = new ProgressRig(nodes: Lane());
        var racer = rig.AddRacer("Rider", new Vector3(0f, 0f, 30f), player: player, body: true);
        rig.StartRace();
        racer.knockedOut = knockedOut;
        rig.Host.Step();
        var node = racer.lastPassedNode!;
        var tracker = racer.GetComponent<ProgressTracker>()!;
        racer.Transform.Position = new Vector3(300f, -depth, 30f);
        // Where the route distance runs to while the bike falls away from the route.
        tracker.progressDistance = -50000f;
        rig.Host.Run(2);
        if (!respawned)
        {
            Assert.Equal(-depth, racer.Transform.Position.Y, 1);
            return;
        }
        Assert.Equal(node.Position + new Vector3(0f, 5f, 0f), racer.Transform.Position);
        // Its place in the race is the node's again.
        Assert.Equal(rig.Circuit.distances[rig.Nodes.IndexOf(node)], tracker.progressDistance, 0);
    }
    // The tools' autopilot stands in for the player's hands: stalled in a race, it asks for a respawn as a
    // player would, but not once the race has handed the bike to the computer rider.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheAutopilotPressesRespawnWhenItsBikeReachesNoNode(bool handedToAi, bool respawned)
    {
        using var rig = new ProgressRig(nodes: Lane());
        var racer = rig.AddRacer("You", new Vector3(0f, 0f, 2f), player: true, body: true);
        var bike = racer.Entity.AddComponent<Motorbike_Controller>();
        bike.downforce = 0f;
        new Entity("InputManager").AddComponent<InputManager>();
        racer.Entity.AddComponent<PlayerControl>();
        var pilot = new Entity("Autopilot").AddComponent<Dustline.Game.Content.Dev.RouteAutopilot>();
        pilot.bike = bike;
        rig.StartRace();
        // Finished: the race hands the bike over and lets it ride on.
        if (handedToAi) racer.FinishRace();
        var node = racer.lastPassedNode!;

        rig.Host.RunSeconds(pilot.stallRespawnTime - 0.2f);
        Assert.Equal(2f, racer.Transform.Position.Z, 1);
        rig.Host.RunSeconds(0.4f);
        Assert.Equal(respawned, racer.Transform.Position == node.Position + new Vector3(0f, 5f, 0f));
    }
}
