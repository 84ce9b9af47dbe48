/*
 * Builds tracks in a headless host and checks the generated world: path nodes, road surface, start
 * grid, ground layers, brake zones, triggers, cameras and minimap. Most tests start from Generate,
 * which creates the track and runs one frame, then walk its container children or search entities
 * by tag or type. Positions are turned into distances along the loop by Along and Nearest, and
 * surfaces are probed from above by Down. The entity searches and ray tests take no host argument,
 * so the world has to be built before they are called. The last test needs no track and checks
 * mesh splitting alone.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Tracks;
using Tarn;
using P = Dustline.Engine.Physics.Physics;

namespace Dustline.Game.Tests.Tracks;

public class TrackGeneratorTests
{
    /// <summary>The plain oval and every track the game ships.</summary>
    public static TheoryData<string> Tracks
    {
        // "Oval" has to match the literal that DataFor compares with, since the oval is made in
        // code while the other names are loaded from the catalog.
        get
        {
            var data = new TheoryData<string> { "Oval" };
            foreach (var name in TrackCatalog.RaceTrackNames) data.Add(name);
            return data;
        }
    }

    static TrackData DataFor(string name) => name == "Oval" ? TrackCatalog.Oval() : TrackCatalog.Load(name);

    static TrackManager Generate(string name)
    {
        // The host comes before the track, and one frame of a sixtieth of a second runs before
        // callers query the result.
        var host = new HeadlessHost(1f / 60f);
        var root = TrackBuilder.Create(DataFor(name));
        host.Run(1);
        return root.GetComponent<TrackManager>()!;
    }

    /// <summary>
    /// A copy in child order, which callers index as lap order or grid order. A null container
    /// throws here, so a missing one fails the test.
    /// </summary>
    static List<Transform> Children(Entity? e) => e!.Transform.Children.ToList();

    /// <summary>Distance along the loop from a to b, in [0, length).</summary>
    static float Along(TrackCurve curve, Vector3 a, Vector3 b)
    {
        // Works in whole samples, so the answer is only as fine as the curve's spacing. With 1 m
        // spacing on a 1000 m loop, a at sample 990 and b at sample 10 give -980, which wraps to
        // 20. A point slightly behind another therefore comes out as nearly a full lap, and the
        // range checks in the tests rely on that.
        float d = (Nearest(curve, b) - Nearest(curve, a)) * curve.Spacing;
        return d < 0f ? d + curve.Length : d;
    }

    static int Nearest(TrackCurve curve, Vector3 p)
    {
        // A full scan by squared distance, height included. On a tie the earlier sample wins.
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < curve.Samples.Length; i++)
        {
            float d = Vector3.DistanceSquared(curve.Samples[i].Centre, p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The first solid thing under a point. Points exactly on a shared triangle edge can slip through
    /// (the ray test's limit, not a gap), so callers aim a little off the generated cross-sections.
    /// </summary>
    static RaycastHit Down(Vector3 at)
    {
        // The ray starts 30 m above the point and is 80 m long, so it reaches 50 m below it.
        // Triggers are ignored because checkpoints and brake zones would otherwise stop it.
        Assert.True(P.Raycast(at + Vector3.UnitY * 30f, -Vector3.UnitY, out var hit, 80f, ignoreTriggers: true), $"nothing under {at}");
        // Anything other than a mesh or the terrain, such as a box standing over the road, fails
        // here and is named in the message.
        Assert.True(hit.Collider is MeshCollider or TerrainCollider, $"{hit.Collider.GetType().Name} {hit.Entity.Name} under {at}");
        return hit;
    }

    [Fact]
    public void NothingIsBuiltUntilTheTrackIsSwitchedOn()
    {
        var host = new HeadlessHost(1f / 60f);
        var root = TrackBuilder.Create(TrackCatalog.Oval(), active: false);
        host.Run(3);
        var track = root.GetComponent<TrackManager>()!;
        Assert.False(track.Generated);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Null(track.mPathContainer);
        // The same spot, x = 60, is probed again after the switch, where it has to be asphalt.
        Assert.False(P.Raycast(new Vector3(60f, 20f, 0f), -Vector3.UnitY, 50f));

        root.SetActive(true);
        // The containers are there as soon as the switch returns, as a level manager reads them at once.
        Assert.True(track.Generated);
        Assert.Equal("Path", track.mPathContainer!.Name);
        Assert.Equal("SpawnPoints", track.SpawnPointObj!.Name);
        Assert.Equal("Checkpoints", track.MainChecpointkParent!.Name);
        Assert.Same(track.MainChecpointkParent.Transform, track.CheckPointObj!.Transform.Parent);
        Assert.Same(track.MainChecpointkParent.Transform, track.SpeedTrapObj!.Transform.Parent);
        Assert.Equal("CinematicCamParent", track.CinematicCamParent!.Name);
        // The containers are checked before this frame, the ray test only after it.
        host.Run(1);
        Assert.Equal(TrackSurfaces.Asphalt, Down(new Vector3(60f, 0f, 0f)).Collider.Material);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void PathNodesGoRoundTheLoopInOrderEvery15To25Metres(string name)
    {
        var track = Generate(name);
        var curve = track.layout!.Curve;
        var nodes = Children(track.mPathContainer);
        // A lower bound from the widest allowed gap: a 1000 m loop needs at least 40 nodes.
        Assert.True(nodes.Count >= curve.Length / 25f);
        float total = 0f;
        for (int k = 0; k < nodes.Count; k++)
        {
            var a = nodes[k].Position;
            // The modulo pairs the last node with the first, so the gap across the finish line is
            // checked too.
            var b = nodes[(k + 1) % nodes.Count].Position;
            Assert.InRange(Vector3.Distance(a, b), 15f, 25f);
            float along = Along(curve, a, b);
            // A metre wider at each end than the straight-line range, as Along rounds to samples
            // and a curved path is longer than its chord.
            Assert.InRange(along, 14f, 26f);
            total += along;
            // For a unit Forward this means the cosine of the angle to the next node exceeds 0.9,
            // or about 26 degrees at most.
            Assert.True(Vector3.Dot(nodes[k].Forward, b - a) > 0.9f * Vector3.Distance(a, b), $"node {k} does not face the next");
        }
        // Forward steps that add up to one lap: no node is out of order or skipped.
        Assert.InRange(total, curve.Length * 0.98f, curve.Length * 1.02f);
        // The lap's last node lies just before the line, the first just after it.
        var line = Entity.FindWithTag(Tags.FinishLine)!.Transform.Position;
        Assert.InRange(Along(curve, line, nodes[0].Position), 1f, 15f);
        Assert.InRange(Along(curve, nodes[^1].Position, line), 1f, 15f);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void RaysFromAboveHitTheRoadAtEveryNodeAndSlot(string name)
    {
        var track = Generate(name);
        // One offset in each quadrant, all within half a metre of the node, with uneven values
        // that keep the rays off the cross-sections.
        Vector3[] around = [new(0.31f, 0f, 0.17f), new(-0.23f, 0f, 0.41f), new(0.13f, 0f, -0.37f), new(-0.29f, 0f, -0.11f)];
        foreach (var node in Children(track.mPathContainer))
            foreach (var o in around)
            {
                var hit = Down(node.Position + o);
                Assert.True(TrackSurfaces.IsRoad(hit.Collider.Material), $"{hit.Entity.Name} ({hit.Collider.Material}) at {hit.Point} under node {node.Position}");
                Assert.IsType<MeshCollider>(hit.Collider);
                Assert.InRange(hit.Point.Y - node.Position.Y, -0.15f, 0.15f);
                // A normal with Y above 0.95 leans less than about 18 degrees.
                Assert.True(hit.Normal.Y > 0.95f, $"road normal {hit.Normal} at {node.Position}");
            }
        foreach (var slot in Children(track.SpawnPointObj))
        {
            var hit = Down(slot.Position + around[0]);
            Assert.True(TrackSurfaces.IsRoad(hit.Collider.Material), $"{hit.Collider.Material} under slot {slot.Position}");
            Assert.InRange(slot.Position.Y - hit.Point.Y, 0.2f, 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TheRoadIsRoadFromEdgeToEdgeAllRound(string name)
    {
        var track = Generate(name);
        var curve = track.layout!.Curve;
        var misses = new List<string>();
        // Every few metres, across nine tenths of the width: a wheel anywhere on the road meets the road's own
        // surface (asphalt, or packed snow where the track says), not ground poking through.
        for (float d = 0.37f; d < curve.Length; d += 3f)
        {
            ref var s = ref curve.At(d);
            // Where one surface gives way to the other, either will do.
            bool seam = curve.At(d - 3f).Surface != s.Surface || curve.At(d + 3f).Surface != s.Surface;
            // Seven points from -0.45 to 0.45 of the width. The limit of 0.451 keeps the last one
            // in despite float rounding. On a 10 m road they run from 4.5 m left to 4.5 m right.
            for (float f = -0.45f; f <= 0.451f; f += 0.15f)
            {
                var at = s.At(f * s.Width) + s.Forward * 0.11f;
                var hit = Down(at);
                bool right = seam ? TrackSurfaces.IsRoad(hit.Collider.Material) : hit.Collider.Material == s.Surface;
                // Misses are gathered instead of asserted one by one, so a failure reports their
                // count and the first five places.
                if (!right || MathF.Abs(hit.Point.Y - at.Y) > 0.2f)
                    misses.Add($"{hit.Entity.Name} at {hit.Point} ({d:F0} m along, {f:+0.00;-0.00} of the width)");
            }
        }
        Assert.True(misses.Count == 0, $"{misses.Count} misses, first: {string.Join("; ", misses.Take(5))}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TheGridStandsBehindTheLineInTwoStaggeredColumns(string name)
    {
        var track = Generate(name);
        var curve = track.layout!.Curve;
        var line = Entity.FindWithTag(Tags.FinishLine)!;
        Assert.True(line.GetComponent<BoxCollider>()!.IsTrigger);
        var slots = Children(track.SpawnPointObj);
        Assert.True(slots.Count >= 8);
        float previous = 0f;
        for (int k = 0; k < slots.Count; k++)
        {
            var slot = slots[k];
            // Measured from slot to line, so a slot standing past the line would give almost a
            // whole lap and break the 120 m limit.
            float behind = Along(curve, slot.Position, line.Transform.Position);
            Assert.InRange(behind, 4f, 120f);
            Assert.True(behind > previous, $"slot {k + 1} is not behind slot {k}");
            previous = behind;
            // Facing the line, on alternate sides of the centre.
            Assert.True(Vector3.Dot(slot.Forward, line.Transform.Position - slot.Position) > 0f);
            // The sideways offset from the centre line, negative on the left. Even indices must be
            // left and odd ones right; a slot exactly on the centre has sign 0 and fails either
            // way.
            var side = Vector3.Dot(slot.Position - curve.Samples[Nearest(curve, slot.Position)].Centre, curve.Samples[Nearest(curve, slot.Position)].Right);
            Assert.Equal(k % 2 == 0 ? -1 : 1, MathF.Sign(side));
        }
    }

    [Fact]
    public void TheGroundBesideTheRoadIsSandThenDirtFurtherOut()
    {
        var track = Generate(TrackCatalog.DesertCanyonName);
        var data = track.data!;
        var layout = track.layout!;
        var terrain = layout.Terrain;
        // Along the main straight, on both sides.
        for (float d = 200f; d < 700f; d += 100f)
        {
            // Five stations, from 200 to 600 m, each probed on both sides.
            ref var s = ref layout.Curve.At(d);
            // Distance from the centre to the outer rim of the verge. With a 12 m road and a 3 m
            // verge this is 9, so the probes below fall 7.5 m, 12 m and 17 m plus the sand band
            // out.
            float edge = s.Width * 0.5f + data.VergeWidth;
            foreach (float side in new[] { -1f, 1f })
            {
                var verge = Down(s.Centre + s.Right * side * (s.Width * 0.5f + 1.5f) + s.Forward * 0.37f);
                Assert.Equal(TrackSurfaces.Sand, verge.Collider.Material);

                var near = Down(s.Centre + s.Right * side * (edge + 3f) + s.Forward * 0.37f);
                Assert.IsType<TerrainCollider>(near.Collider);
                Assert.Equal(TrackSurfaces.SandLayer, terrain.LayerAt(near.Point));
                Assert.True(near.Point.Y < s.Centre.Y, "the ground beside the verge lies below the road");

                var far = Down(s.Centre + s.Right * side * (edge + data.Terrain.SandBand + 8f) + s.Forward * 0.37f);
                Assert.IsType<TerrainCollider>(far.Collider);
                Assert.Equal(TrackSurfaces.DirtLayer, terrain.LayerAt(far.Point));
            }
        }
        // The layers carry the pictures a surface table recognises them by.
        var layers = layout.Ground.Data.Layers;
        // Compared in order, because the layer constants are used as indices into this list.
        Assert.Equal(TrackSurfaces.TerrainLayers, layers.Select(l => l.Name).ToArray());
        Assert.Same(TrackTextures.Sand, layers[TrackSurfaces.SandLayer].Texture);
        Assert.Same(TrackTextures.Dirt, layers[TrackSurfaces.DirtLayer].Texture);
    }

    [Fact]
    public void TheCanyonHasItsStraightsCornersAndLength()
    {
        var track = Generate(TrackCatalog.DesertCanyonName);
        var layout = track.layout!;
        Assert.InRange(layout.Length, 2000f, 3000f);
        // Long enough to reach 150 mph.
        Assert.Contains(layout.Straights, s => s.Length > 750f);
        // Each check below needs just one corner in its range; other radii are allowed.
        var radii = layout.Corners.Select(c => c.MinRadius).ToList();
        Assert.Contains(radii, r => r < 30f);                  // the hairpin
        Assert.Contains(radii, r => r is > 40f and < 80f);     // the S-bend
        Assert.Contains(radii, r => r is > 100f and < 160f);   // the sweeper
        // The crest climbs well above the straight.
        var samples = layout.Curve.Samples;
        Assert.True(samples.Max(s => s.Centre.Y) - samples[0].Centre.Y > 8f);
    }

    [Fact]
    public void BrakeZonesLeadIntoTheSharpCornersWithSpeedsFromTheirRadius()
    {
        var track = Generate(TrackCatalog.DesertCanyonName);
        var layout = track.layout!;
        var curve = layout.Curve;
        var zones = Entity.FindAll<Brakezone>();
        // Zones and corners are paired by index below, so FindAll has to return the zones in the
        // order of the layout's corners.
        Assert.Equal(layout.Corners.Count, zones.Length);
        Assert.True(zones.Length >= 3);
        for (int i = 0; i < zones.Length; i++)
        {
            var corner = layout.Corners[i];
            var zone = zones[i];
            Assert.True(zone.Entity.GetComponent<BoxCollider>()!.IsTrigger);
            // The zone sits before the corner's entry and reaches it.
            float before = Along(curve, zone.Transform.Position, curve.At(corner.Entry).Centre);
            // A zone placed after its corner's entry would wrap to nearly a lap and exceed 200 m.
            Assert.InRange(before, 5f, 200f);
            Assert.InRange(zone.targetSpeed, 20f, 100f);
        }
        // Tighter corners are taken slower: the hairpin slowest of all.
        var bySpeed = layout.Corners.OrderBy(c => c.TargetSpeed).ToList();
        Assert.True(bySpeed[0].MinRadius < 30f);
        Assert.InRange(bySpeed[0].TargetSpeed, 20f, 40f);
        // Sorted by speed, radii may drop by up to 5 m from one corner to the next: 60 then 57
        // passes, 60 then 50 fails.
        for (int i = 1; i < bySpeed.Count; i++) Assert.True(bySpeed[i].MinRadius >= bySpeed[i - 1].MinRadius - 5f);
    }

    [Fact]
    public void NitroTriggersAndSpeedTrapsSitOnTheStraights()
    {
        var track = Generate(TrackCatalog.DesertCanyonName);
        var layout = track.layout!;
        var nitro = Entity.FindAllWithTag(Tags.NitroTrigger);
        Assert.Equal(layout.Straights.Count, nitro.Length);
        // Inactive checkpoints are included, so those switched off at this point are still
        // examined.
        var traps = Entity.FindAll<Checkpoint>(includeInactive: true);
        Assert.Contains(traps, c => c.checkpointType == CheckpointType.Speedtrap);
        Assert.Contains(traps, c => c.checkpointType == CheckpointType.TimeCheckpoint && c.timeToAdd > 0f);
        foreach (var e in nitro.Select(n => n.Transform).Concat(traps.Where(t => t.checkpointType == CheckpointType.Speedtrap).Select(t => t.Transform)))
        {
            var s = layout.Curve.Samples[Nearest(layout.Curve, e.Position)];
            // The radius at the nearest centre sample stands for straightness: above 300 m counts
            // as straight.
            Assert.True(s.Radius > 300f, $"{e.Entity.Name} is on a bend of radius {s.Radius}");
            Assert.True(e.Entity.GetComponent<BoxCollider>()!.IsTrigger);
        }
    }

    [Fact]
    public void ReplayCameraPointsStandBesideTheRoadAndTheMinimapSeesItAll()
    {
        var track = Generate("Oval");
        var curve = track.layout!.Curve;
        var points = Children(track.CinematicCamParent);
        Assert.True(points.Count >= 4);
        foreach (var p in points)
        {
            var s = curve.Samples[Nearest(curve, p.Position)];
            // Both points are flattened to height 0, so a tall camera post does not count as being
            // further from the road.
            float off = Vector3.Distance(new Vector3(p.Position.X, 0f, p.Position.Z), new Vector3(s.Centre.X, 0f, s.Centre.Z));
            Assert.InRange(off, s.Width * 0.5f + 2f, 40f);
            Assert.True(p.Position.Y > s.Centre.Y + 2f);
        }
        foreach (var s in curve.Samples)
        {
            // The camera size is half the visible height, and the half width is 16/9 of it: a size
            // of 90 covers 90 m each way in Z and 160 m in X.
            Assert.InRange(s.Centre.Z, track.MiniCamPos.Z - track.MiniMapCameraSize, track.MiniCamPos.Z + track.MiniMapCameraSize);
            Assert.InRange(s.Centre.X, track.MiniCamPos.X - track.MiniMapCameraSize * 16f / 9f, track.MiniCamPos.X + track.MiniMapCameraSize * 16f / 9f);
        }
        Assert.True(track.MiniCamPos.Y > curve.Samples.Max(s => s.Centre.Y) + 50f);
    }

    [Fact]
    public void BigBatchesAreSplitBelowSixteenBitIndices()
    {
        var g = new GeometryBuilder("Test");
        // Four vertices per quad make 120000 in total. One mesh may hold 65535, or 16383 whole
        // quads, so two meshes are the fewest that fit.
        for (int i = 0; i < 30000; i++) g.Quad(0, new Vector3(i, 0, 0), new Vector3(i, 0, 1), new Vector3(i + 1, 0, 1), new Vector3(i + 1, 0, 0), Color.White);
        var meshes = g.Finish();
        Assert.Equal(2, meshes.Count);
        Assert.Equal(120000, meshes.Sum(m => m.Vertices.Length));
        foreach (var m in meshes)
        {
            Assert.True(m.Vertices.Length <= 65535);
            // Indices have to count from the start of their own mesh, not from the start of the
            // whole batch.
            Assert.True(m.Triangles.Max() < m.Vertices.Length);
            // Given clockwise from above, the quads face up.
            var t = m.Triangles;
            // Only the first triangle of each mesh is tested. Corners (0,0,0), (0,0,1), (1,0,1)
            // give a cross product of (0,1,0), which points up.
            Assert.True(Vector3.Cross(m.Vertices[t[1]] - m.Vertices[t[0]], m.Vertices[t[2]] - m.Vertices[t[0]]).Y > 0f);
        }
    }
}
