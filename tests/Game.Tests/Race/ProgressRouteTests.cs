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
        var racer = rig.AddRacer("Rider", new Vector3(0, 0, 100));
        var tracker = racer.GetComponent<ProgressTracker>()!;
        rig.StartRace();
        // Riding up the straight at 10 m/s for 20 s.
        for (int k = 0; k < 400; k++)
        {
            racer.Transform.Position += new Vector3(0, 0, 10f * ProgressRig.Dt);
            rig.Host.Step();
        }
        // The route is not spaced evenly along its parameter, so compare where the progress point lies.
        Assert.InRange(rig.Circuit.GetRoutePosition(tracker.progressDistance).Z, 294f, 305f);
        Assert.InRange(tracker.speed, 9f, 10.5f);
        float lap = rig.Circuit.Length;
        Assert.Equal(MathF.Round(tracker.progressDistance / (lap * 2) * 100f, 2), tracker.raceCompletion, 3);

        var toTarget = racer.target!.Position - racer.Transform.Position;
        Assert.InRange(toTarget.Z, 15f, 25f);
        Assert.Equal("Rider Progress Tracker", racer.target.Entity.Name);

        for (int k = 0; k < 200; k++)
        {
            racer.Transform.Position -= new Vector3(0, 0, 10f * ProgressRig.Dt);
            rig.Host.Step();
        }
        Assert.InRange(rig.Circuit.GetRoutePosition(tracker.progressDistance).Z, 194f, 205f);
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
