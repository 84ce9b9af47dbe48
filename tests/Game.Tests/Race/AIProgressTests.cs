using System.Numerics;
using Dustline.Game.Content.Race;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

/// <summary>
/// Riders that leave the line: a lap ridden wide of the path nodes still counts, a lap cut short never does.
/// </summary>
public class AIProgressTests
{
    const float RingRadius = 100f;
    const int RingNodes = 32;

    /// <summary>A round track of 100 m radius, nodes about 20 m apart as on our tracks, ridden anticlockwise from above.</summary>
    static Vector3[] Ring()
    {
        var nodes = new Vector3[RingNodes];
        for (int k = 0; k < RingNodes; k++) nodes[k] = OnRing(k * 2f * MathF.PI / RingNodes, 0f);
        return nodes;
    }

    static Vector3 OnRing(float angle, float outwards) =>
        new((RingRadius + outwards) * MathF.Cos(angle), 0f, (RingRadius + outwards) * MathF.Sin(angle));

    static Statistics RacerAt(ProgressRig rig, Vector3 position)
    {
        var racer = rig.AddRacer("Rider", position);
        racer.registerDistance = RaceTemplates.NodeReach;
        rig.StartRace();
        return racer;
    }

    /// <summary>Rides once round the ring, a metre of arc a frame, at a distance outside the line given by <paramref name="outwards"/>.</summary>
    static void RideTheRing(ProgressRig rig, Statistics racer, Func<float, float> outwards, bool forwards = true)
    {
        float step = 1f / RingRadius;
        float start = -3f * step;
        // Round past the last node, short of the first one again.
        for (float a = 0f; a <= 2f * MathF.PI - 2f * step; a += step)
        {
            float angle = forwards ? start + a : start - a;
            racer.Transform.Position = OnRing(angle, outwards(angle));
            rig.Host.Step();
        }
    }

    [Theory]
    [InlineData(0f, true, true)]
    [InlineData(18f, true, true)]    // beyond the statistics' reach of the nodes
    [InlineData(-20f, true, true)]   // on the inside, where a corner is cut
    [InlineData(24f, true, true)]
    [InlineData(30f, true, true)]    // on the sand beyond the verge
    [InlineData(-30f, true, true)]
    [InlineData(40f, true, false)]   // off the track altogether
    [InlineData(20f, false, false)]  // the wrong way round
    public void ALapRiddenWideOfTheNodesCountsWhileItStaysOnTheTrack(float outwards, bool forwards, bool counts)
        => RideWide(outwards, forwards, counts, halfWidth: null);

    /// <summary>Nodes that carry their road's width reach as far as that road does, and no farther.</summary>
    [Theory]
    [InlineData(30f, 6f, false)]   // a narrow road: 30 m out is off it
    [InlineData(26f, 6f, true)]
    [InlineData(40f, 20f, true)]   // a wide one: 40 m out is still beside it
    [InlineData(44f, 20f, false)]
    public void ANodesReachFollowsTheWidthOfItsRoad(float outwards, float halfWidth, bool counts)
        => RideWide(outwards, forwards: true, counts, halfWidth);

    static void RideWide(float outwards, bool forwards, bool counts, float? halfWidth)
    {
        using var rig = new ProgressRig(nodes: Ring());
        if (halfWidth is float w)
            foreach (var node in rig.Nodes) node.Entity.AddComponent<PathNode>().halfWidth = w;
        var racer = RacerAt(rig, OnRing(-3f / RingRadius, outwards));
        RideTheRing(rig, racer, _ => outwards, forwards);
        Assert.Equal(counts, racer.passedAllNodes);
        Assert.Equal(counts, racer.passednodes.TrueForAll(p => p));
    }

    [Fact]
    public void ARiderThrownWideOfANodeTakesItWhenItRejoinsAtTheNext()
    {
        using var rig = new ProgressRig(nodes: Ring());
        var racer = RacerAt(rig, OnRing(-3f / RingRadius, 0f));
        float node8 = 8 * 2f * MathF.PI / RingNodes, spacing = 2f * MathF.PI / RingNodes;
        // Off the line out of reach of node 8, 40 m out past it, back on the line just before node 9.
        RideTheRing(rig, racer, a => a > node8 - spacing * 0.9f && a < node8 + spacing * 0.95f ? 40f : 0f);
        Assert.True(racer.passedAllNodes);
        Assert.True(racer.passednodes[8]);
    }

    [Fact]
    public void AShortcutAcrossTheInfieldCountsNoNodeItSkipped()
    {
        // Up one side of a long hairpin, round the top and down the other side; the sides are 60 m apart.
        var nodes = new List<Vector3>();
        for (int z = 0; z <= 200; z += 20) nodes.Add(new Vector3(0, 0, z));
        for (int k = 1; k < 5; k++) nodes.Add(new Vector3(30f - 30f * MathF.Cos(k * MathF.PI / 5f), 0, 200f + 30f * MathF.Sin(k * MathF.PI / 5f)));
        for (int z = 200; z >= 0; z -= 20) nodes.Add(new Vector3(60, 0, z));
        for (int k = 1; k < 5; k++) nodes.Add(new Vector3(30f + 30f * MathF.Cos(k * MathF.PI / 5f), 0, -30f * MathF.Sin(k * MathF.PI / 5f)));
        using var rig = new ProgressRig(nodes: nodes.ToArray());
        var racer = RacerAt(rig, new Vector3(0, 0, -5));

        // Up the first side to z = 100, straight across to the other side, and down it and round to the start.
        var way = new List<Vector3>();
        for (float z = -5; z <= 100; z += 1f) way.Add(new Vector3(0, 0, z));
        for (float x = 1; x <= 60; x += 1f) way.Add(new Vector3(x, 0, 100));
        for (float z = 99; z >= 0; z -= 1f) way.Add(new Vector3(60, 0, z));
        for (float a = 0; a <= MathF.PI; a += 1f / 30f) way.Add(new Vector3(30f + 30f * MathF.Cos(a), 0, -30f * MathF.Sin(a)));
        foreach (var p in way)
        {
            racer.Transform.Position = p;
            rig.Host.Step();
        }

        // Node 6 (z = 120) was the next one when the rider turned off; it and everything after it stay unridden.
        Assert.Equal(6, racer.currentNodeNumber);
        Assert.False(racer.passedAllNodes);
        Assert.DoesNotContain(true, racer.passednodes.GetRange(6, racer.passednodes.Count - 6));
    }
}
