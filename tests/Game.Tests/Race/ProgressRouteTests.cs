using System.Numerics;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

public class ProgressRouteTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void DistancesArePerNodeWithAClosingEntryAndLengthIsTheLap()
    {
        using var rig = new ProgressRig();
        var c = rig.Circuit;
        Assert.Equal(4, c.numPoints);
        Assert.Equal(new[] { 0f, 100f, 200f, 300f, 400f }, c.distances);
        Assert.Equal(c.points[0], c.points[4]);
        Assert.Equal(400f, c.Length);
    }

    // Mid-segment values worked out by hand from the four neighbouring nodes of the square.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(100f, 0f, 0f, 100f)]
    [InlineData(300f, 100f, 0f, 0f)]
    [InlineData(50f, -12.5f, 0f, 50f)]
    [InlineData(450f, -12.5f, 0f, 50f)]
    [InlineData(-50f, 50f, 0f, -12.5f)]
    [InlineData(400f, 0f, 0f, 0f)]
    public void RoutePositionsPassThroughTheNodesAndWrapAroundTheLap(float dist, float x, float y, float z)
    {
        using var rig = new ProgressRig();
        Near(new Vector3(x, y, z), rig.Circuit.GetRoutePosition(dist));
    }

    [Fact]
    public void RouteDirectionIsTheUnitTangent()
    {
        using var rig = new ProgressRig();
        // At a node the curve runs parallel to the line from the node before to the node after.
        var atStart = rig.Circuit.GetRoutePoint(0f);
        Near(Vector3.Normalize(new Vector3(-1, 0, 1)), atStart.direction, 0.01f);
        var mid = rig.Circuit.GetRoutePoint(50f);
        Near(new Vector3(0, 0, 1), mid.direction, 0.01f);
        Assert.Equal(1f, mid.direction.Length(), 4);
    }

    [Fact]
    public void TrackerFollowsARacerForwardAndBackAndKeepsItsTargetAhead()
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip, laps: 2);
        var racer = rig.AddRacer("Rider", new Vector3(0, 0, 100), body: true);
        var tracker = racer.GetComponent<ProgressTracker>()!;
        rig.StartRace();
        // Riding up the straight at 10 m/s for 20 s.
        rig.Ride(racer, new Vector3(0, 0, 10f), 20f);
        // The route is not spaced evenly along its parameter, so compare where the progress point lies.
        Assert.InRange(rig.Circuit.GetRoutePosition(tracker.progressDistance).Z, 294f, 305f);
        Assert.InRange(tracker.speed, 9f, 10.5f);
        float lap = rig.Circuit.Length;
        Assert.Equal(MathF.Round(tracker.progressDistance / (lap * 2) * 100f, 2), tracker.raceCompletion, 3);

        var toTarget = racer.target!.Position - racer.Transform.Position;
        Assert.InRange(toTarget.Z, 15f, 25f);
        Assert.Equal("Rider Progress Tracker", racer.target.Entity.Name);

        rig.Ride(racer, new Vector3(0, 0, -10f), 10f);
        Assert.InRange(rig.Circuit.GetRoutePosition(tracker.progressDistance).Z, 194f, 205f);
    }

    /// <summary>What the computer rider sees each physics step: how far its target lies ahead of the bike.</summary>
    sealed class TargetWatch : Dustline.Engine.Core.Component
    {
        public Statistics? racer;
        public float nearest = float.MaxValue, furthest = float.MinValue;
        public bool watching;

        protected override void OnPhysicsStep()
        {
            if (!watching || racer?.target == null) return;
            float ahead = racer.target.Position.Z - racer.Transform.Position.Z;
            nearest = MathF.Min(nearest, ahead);
            furthest = MathF.Max(furthest, ahead);
        }
    }

    // A machine that stalls runs a third of a second of physics steps in one frame: the rider steering at
    // its target in each of those steps must still find it ahead, as it does at a smooth frame rate.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    [InlineData(1f / 3f)]
    public void TargetStaysAheadInEveryPhysicsStepOfALongFrame(float frame)
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip, laps: 2);
        var racer = rig.AddRacer("Rider", new Vector3(0, 0, 50), body: true);
        var watch = new Dustline.Engine.Core.Entity("Watch").AddComponent<TargetWatch>();
        watch.racer = racer;
        rig.StartRace();
        rig.Host.FrameTime = frame;
        var body = racer.GetComponent<Dustline.Engine.Physics.RigidBody>()!;
        body.Velocity = new Vector3(0, 0, 40f);
        // Up to speed first: the tracker's speed estimate takes a few seconds to settle.
        rig.Host.RunSeconds(6f);
        watch.watching = true;
        rig.Host.RunSeconds(6f);
        Assert.True(racer.Transform.Position.Z > 450f, $"the rider got to {racer.Transform.Position.Z}");
        // At 40 m/s the look-ahead is 20 m plus a tenth of the speed: 24 m, give or take the tracker's lag.
        Assert.InRange(watch.nearest, 18f, 30f);
        Assert.InRange(watch.furthest, 18f, 30f);
    }

    [Fact]
    public void CompletionShowsAFullRaceOnceFinishedAndFreezesWhenKnockedOut()
    {
        using var rig = new ProgressRig(nodes: ProgressRig.Strip);
        var a = rig.AddRacer("A", new Vector3(0, 0, 100));
        var b = rig.AddRacer("B", new Vector3(0, 0, 100));
        rig.StartRace();
        rig.Host.Run(20);
        float frozen = b.GetComponent<ProgressTracker>()!.raceCompletion;
        Assert.True(frozen > 0f);

        a.finishedRace = true;
        b.knockedOut = true;
        b.Transform.Position += new Vector3(0, 0, 50);
        rig.Host.Run(40);
        Assert.Equal(100f, a.GetComponent<ProgressTracker>()!.raceCompletion);
        Assert.Equal(frozen, b.GetComponent<ProgressTracker>()!.raceCompletion);
    }

    [Fact]
    public void DestroyingATrackerDestroysItsTarget()
    {
        using var rig = new ProgressRig();
        var racer = rig.AddRacer("Rider", Vector3.Zero);
        rig.Host.Step();
        var target = racer.target!.Entity;
        Dustline.Engine.Core.Entity.Destroy(racer.Entity);
        rig.Host.Step();
        Assert.True(target.IsDestroyed);
    }
}
