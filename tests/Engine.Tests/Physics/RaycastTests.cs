using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using P = Dustline.Engine.Physics.Physics;

namespace Dustline.Engine.Tests.Physics;

public class RaycastTests : PhysicsTest
{
    [Fact]
    public void NearestHitGivesPointNormalDistanceColliderAndRoot()
    {
        var host = Rig.Host();
        Rig.Ground();
        var racer = new Entity("Racer");
        racer.Transform.Position = new Vector3(0f, 1f, 10f);
        racer.AddComponent<RigidBody>().UseGravity = false;
        var chassis = new Entity("Chassis", racer.Transform);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 2f);
        Rig.StaticBox("Wall", new Vector3(0f, 1f, 20f), new Vector3(10f, 4f, 1f));
        host.Run(1);
        Assert.True(P.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ * 3f, out var hit, 100f));
        Assert.Equal("Chassis", hit.Entity.Name);
        Assert.Same(racer, hit.Root);
        Assert.Same(racer.GetComponent<RigidBody>(), hit.Body);
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 9f), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"{hit.Normal}");
        Assert.False(P.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 8.5f));
        Assert.False(P.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitZ, 100f));
    }

    [Fact]
    public void MasksTriggersAndTheCasterAreSkippedOnRequest()
    {
        var host = Rig.Host();
        var trigger = Rig.StaticBox("Nitro", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), trigger: true);
        var ghost = Rig.StaticBox("Ghost", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
        ghost.Entity.Layer = Layers.IgnoreCollision;
        Rig.StaticBox("Wall", new Vector3(0f, 0f, 15f), new Vector3(4f, 4f, 1f));
        var caster = Rig.Box("Caster", Vector3.Zero, new Vector3(2f, 2f, 2f));
        caster.UseGravity = false;
        host.Run(1);
        int notIgnore = ~(1 << Layers.IgnoreCollision);

        string? First(int mask, bool ignoreTriggers, Entity? ignore) =>
            P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 50f, mask, ignoreTriggers, ignore) ? h.Entity.Name : null;

        // A ray from inside the caster never reports the caster.
        Assert.Equal("Nitro", First(Layers.Everything, false, null));
        Assert.Equal("Ghost", First(Layers.Everything, true, null));
        Assert.Equal("Wall", First(notIgnore, true, null));
        Assert.Null(First(1 << 7, false, null));
        // From outside, "ignore" keeps the caster out.
        Assert.True(P.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var h1, 50f));
        Assert.Equal("Caster", h1.Entity.Name);
        Assert.True(P.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var h2, 50f, ignore: caster.Entity));
        Assert.Equal("Nitro", h2.Entity.Name);
        trigger.Enabled = false;
        Assert.Equal("Ghost", First(Layers.Everything, false, null));
    }

    [Theory]
    [InlineData(0f, 0f)]      // a vertex shared by six triangles
    [InlineData(5f, 0f)]      // on a grid line
    [InlineData(2.5f, 2.5f)]  // on a diagonal edge
    [InlineData(1.3f, -3.7f)]
    public void RaysDownOntoTheMeshNeverSlipThroughEdges(float x, float z)
    {
        var host = Rig.Host();
        Rig.Ground(halfSize: 50f, cells: 20);
        host.Run(1);
        Assert.True(P.Raycast(new Vector3(x, 1f, z), -Vector3.UnitY, out var hit, 5f), $"missed at {x},{z}");
        Assert.Equal(1f, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.999f, $"normal {hit.Normal}");
        Assert.Equal("Asphalt", hit.Collider.Material);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]       // aimed at a vertex shared by six triangles, slanting along x
    [InlineData(0f, 0f, 0.6f, 0.8f)]   // the same vertex from a slant off every grid line
    [InlineData(5f, 1f, 0f, 1f)]       // at a grid line, slanting along it
    [InlineData(2.5f, 2.5f, 1f, 1f)]   // at a diagonal edge, slanting along it
    [InlineData(2.5f, 2.5f, -1f, 1f)]  // at the same edge, slanting across it
    public void SlantedRaysOntoSharedEdgesNeverSlipThrough(float x, float z, float dx, float dz)
    {
        var host = Rig.Host();
        Rig.Ground(halfSize: 50f, cells: 20);
        host.Run(1);
        var across = Vector3.Normalize(new Vector3(dx, 0f, dz));
        var target = new Vector3(x, 0f, z);
        var origin = target + new Vector3(0f, 2f, 0f) - across * 3f;
        Assert.True(P.Raycast(origin, target - origin, out var hit, 10f), $"missed {target} from {origin}");
        Assert.True(Vector3.Distance(target, hit.Point) < 1e-3f, $"hit {hit.Point}");
        Assert.True(hit.Normal.Y > 0.999f, $"normal {hit.Normal}");
    }

    // A missed ray is tried again a hair aside only if it passed that close to a triangle: the second try is where
    // rays over a track lose half their time, so it must stay rare, and it must never be skipped near an edge.
    [Theory]
    [InlineData(0.2f, 0.2f, 1f, true)]                // through the middle
    [InlineData(-0.0005f, 0.5f, 1f, true)]            // half a millimetre outside an edge
    [InlineData(0.5f, -0.0005f, 1f, true)]            // the same past another edge
    [InlineData(0.5005f, 0.5005f, 1f, true)]          // just past the slanted edge
    [InlineData(-0.01f, 0.5f, 1f, false)]             // a centimetre outside
    [InlineData(0.52f, 0.52f, 1f, false)]             // well past the slanted edge
    [InlineData(0.2f, 0.2f, 0.5f, false)]             // the ray ends before the plane
    public void OnlyRaysPassingCloseToATriangleCountAsGrazing(float x, float z, float length, bool grazes)
    {
        Vector3 a = Vector3.Zero, b = new(0f, 0f, 1f), c = new(1f, 0f, 0f);
        var origin = new Vector3(x, 0.8f, z);
        Assert.Equal(grazes, TriangleTile.SegmentGrazes(a, b, c, origin, -Vector3.UnitY, length));
        // The winding of the triangle does not matter.
        Assert.Equal(grazes, TriangleTile.SegmentGrazes(a, c, b, origin, -Vector3.UnitY, length));
    }

    // The mesh's triangles face up; a ray meets only what lies ahead of its origin, front faces only. Origins a few
    // millimetres off the surface start inside the triangles' boxes, where only the triangle test itself decides.
    [Theory]
    [InlineData(1f, -1f, true)]        // above, looking down: the surface a metre ahead
    [InlineData(0.004f, -1f, true)]    // just above, looking down
    [InlineData(1f, 1f, false)]        // above, looking up: the surface lies behind
    [InlineData(0.004f, 1f, false)]    // just above, looking up
    [InlineData(-0.004f, 1f, false)]   // just below, looking up: a back face
    [InlineData(-0.004f, -1f, false)]  // just below, looking down: behind and a back face
    public void RaysMeetOnlyTheFrontOfWhatLiesAhead(float height, float dirY, bool hits)
    {
        var host = Rig.Host();
        Rig.Ground(halfSize: 20f, cells: 8);
        host.Run(1);
        var dir = Vector3.Normalize(new Vector3(0.1f, dirY, 0f));
        bool got = P.Raycast(new Vector3(1.3f, height, -2.1f), dir, out var hit, 10f);
        Assert.True(hits == got, got ? $"hit at {hit.Distance}" : "missed");
        if (got) Assert.Equal(height / -dir.Y, hit.Distance, 3);
    }

    [Fact]
    public void APreparedTriangleAnswersRaysExactlyAsTheLibrarysTriangleTest()
    {
        // Random triangles of every shape and size, rays from everywhere (some along the face, some through
        // corners): hit or miss, distance and normal must match to the last bit.
        var rng = new Random(5);
        Jitter2.LinearMath.JVector Point(float range) =>
            new(rng.NextSingle() * range - range / 2f, rng.NextSingle() * range - range / 2f, rng.NextSingle() * range - range / 2f);
        int hits = 0;
        for (int k = 0; k < 20000; k++)
        {
            var t = new Jitter2.LinearMath.JTriangle(Point(4f), Point(4f), Point(4f));
            var origin = k % 5 == 0 ? t.V1 + (t.V2 - t.V1) * 0.5f + Point(0.001f) : Point(10f);
            var target = k % 3 == 0 ? t.V0 : (t.V0 + t.V1 + t.V2) * (1f / 3f) + Point(1.5f);
            var dir = target - origin;
            if (dir.LengthSquared() < 1e-8f) continue;
            dir *= 1f / dir.Length();
            bool expected = t.RayIntersect(origin, dir, Jitter2.LinearMath.JTriangle.CullMode.BackFacing, out var n1, out float l1);
            bool got = new RayFace(t).Intersect(origin, dir, out var n2, out float l2);
            Assert.Equal(expected, got);
            Assert.Equal(BitConverter.SingleToInt32Bits(l1), BitConverter.SingleToInt32Bits(l2));
            Assert.Equal(n1, n2);
            if (got) hits++;
        }
        Assert.True(hits > 3000, $"{hits} hits");
    }

    [Fact]
    public void EveryTrianglesBoxReachesPastItByMoreThanTheGrazeTolerance()
    {
        // A missed ray looks for grazes only among the triangles whose boxes it met: that holds only while the boxes
        // stand off their triangles by more than the tolerance.
        var host = Rig.Host();
        var ground = Rig.Ground(halfSize: 10f, cells: 4);
        host.Run(1);
        Assert.NotNull(ground.tiles);
        foreach (var tile in ground.tiles!)
            for (int i = 0; i < tile.Triangles.Length; i++)
            {
                var box = tile.Boxes[i];
                var t = tile.Corners[i];
                var lo = Vector3.Min(Vector3.Min(t.V0, t.V1), t.V2);
                var hi = Vector3.Max(Vector3.Max(t.V0, t.V1), t.V2);
                var margin = Vector3.Min((Vector3)box.Max - hi, lo - (Vector3)box.Min);
                Assert.True(MathF.Min(margin.X, MathF.Min(margin.Y, margin.Z)) > TriangleTile.GrazeTolerance, $"box {box.Min}..{box.Max} around {lo}..{hi}");
            }
    }

    [Theory]
    [InlineData(0.0005f, true)]    // running in the plane: anything may happen, so it counts
    [InlineData(0.3f, false)]      // running above it never meets it
    public void RaysAlongATrianglesPlane(float height, bool grazes)
    {
        Vector3 a = Vector3.Zero, b = new(0f, 0f, 1f), c = new(1f, 0f, 0f);
        Assert.Equal(grazes, TriangleTile.SegmentGrazes(a, b, c, new Vector3(-1f, height, 0.3f), Vector3.UnitX, 5f));
    }

    [Fact]
    public void RaysThroughACrowdedWorldFindWhatTheTreesOwnQueryFinds()
    {
        var host = Rig.Host();
        Rig.Ground(halfSize: 40f, cells: 16);
        var rng = new Random(11);
        // Crowded enough that most rays pass through several boxes, some overlapping, before the nearest hit is settled.
        for (int i = 0; i < 200; i++)
        {
            var at = new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 3f, rng.NextSingle() * 40f - 20f);
            var size = new Vector3(0.3f + rng.NextSingle() * 4f, 0.3f + rng.NextSingle() * 2f, 0.3f + rng.NextSingle() * 4f);
            var box = Rig.StaticBox($"Box{i}", at, size, trigger: i % 7 == 0);
            box.Transform.Rotation = MathX.Euler(0f, rng.NextSingle() * 360f, 0f);
        }
        for (int i = 0; i < 6; i++)
            Rig.Box($"Body{i}", new Vector3(i * 4f - 10f, 1f, 3f), new Vector3(1f, 1f, 2f)).UseGravity = false;
        host.Run(2);
        var world = PhysicsWorld.Of(Runtime.Current);
        var tree = world.Jitter.DynamicTree;
        int hits = 0;
        for (int k = 0; k < 300; k++)
        {
            var origin = new Vector3(rng.NextSingle() * 50f - 25f, 0.2f + rng.NextSingle() * 4f, rng.NextSingle() * 50f - 25f);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.7f) * 0.6f, rng.NextSingle() - 0.5f));
            float max = 5f + rng.NextSingle() * 60f;
            bool got = P.Raycast(origin, dir, out var hit, max, ignoreTriggers: k % 2 == 0);
            // The tree's own nearest-hit query with the same filters.
            bool expected = tree.RayCast(origin, dir, max,
                proxy => proxy is IColliderShape s && s.Owner.built && !(k % 2 == 0 && s.Owner.IsTrigger),
                r => r.Normal.LengthSquared() > 0f, out var proxy, out _, out float lambda);
            Assert.True(got == expected, $"ray {k} from {origin} along {dir}: expected {(expected ? lambda : null)}, got {(got ? hit.Distance : null)}");
            if (!got) continue;
            hits++;
            Assert.Equal(lambda, hit.Distance, 3);
            Assert.Same(((IColliderShape)proxy!).Owner, hit.Collider);
        }
        Assert.True(hits > 150, $"{hits} hits");
    }

    [Fact]
    public void NewAndMovedStaticCollidersAreSeenAtOnce()
    {
        var host = Rig.Host();
        var post = Rig.StaticBox("Post", new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal(4.5f, hit.Distance, 3);
        post.Transform.Position = new Vector3(0f, 0f, 8f);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f));
        Assert.Equal(7.5f, hit.Distance, 3);
        host.Run(1);
        Entity.DestroyImmediate(post.Entity);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 50f));
    }
}
