using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using P = Dustline.Engine.Physics.Physics;

namespace Dustline.Engine.Tests.Physics;

/// <summary>Large static meshes: many triangles filed together in the broad phase must still behave triangle by triangle.</summary>
public class StaticMeshTests : PhysicsTest
{
    const int Cells = 40;
    const float Half = 40f;

    static float Height(float x, float z) => 1.5f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 0.05f * x;

    /// <summary>Rolling ground of 3200 upward-wound triangles.</summary>
    static CollisionMesh Hills()
    {
        var verts = new Vector3[(Cells + 1) * (Cells + 1)];
        float step = 2f * Half / Cells;
        for (int j = 0; j <= Cells; j++)
            for (int i = 0; i <= Cells; i++)
            {
                float x = -Half + i * step, z = -Half + j * step;
                verts[j * (Cells + 1) + i] = new Vector3(x, Height(x, z), z);
            }
        var idx = new List<int>();
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                int v00 = j * (Cells + 1) + i, v10 = v00 + 1, v01 = v00 + Cells + 1, v11 = v01 + 1;
                idx.AddRange([v00, v01, v10, v10, v01, v11]);
            }
        return new CollisionMesh(verts, idx.ToArray());
    }

    static MeshCollider Ground(CollisionMesh mesh)
    {
        var m = new Entity("Hills").AddComponent<MeshCollider>();
        m.Mesh = mesh;
        return m;
    }

    /// <summary>The nearest front-facing triangle a ray meets, by testing every triangle of the mesh.</summary>
    static float? BruteForce(CollisionMesh mesh, Vector3 origin, Vector3 dir, float max)
    {
        float? best = null;
        var v = mesh.Vertices;
        var ix = mesh.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            Vector3 a = v[ix[t]], b = v[ix[t + 1]], c = v[ix[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float dn = Vector3.Dot(dir, n);
            if (dn >= 0f) continue;
            float d = Vector3.Dot(a - origin, n) / dn;
            if (d < 0f || d > max || (best.HasValue && d >= best.Value)) continue;
            var p = origin + dir * d;
            if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) < 0f || Vector3.Dot(Vector3.Cross(c - b, p - b), n) < 0f ||
                Vector3.Dot(Vector3.Cross(a - c, p - c), n) < 0f) continue;
            best = d;
        }
        return best;
    }

    [Fact]
    public void RaysFindTheNearestTriangleAcrossTheWholeMesh()
    {
        var host = Rig.Host();
        var mesh = Hills();
        Ground(mesh);
        host.Run(1);
        var rng = new Random(7);
        int hits = 0;
        for (int k = 0; k < 400; k++)
        {
            // Down, slanted and nearly level rays, the last skimming the hills over many triangles.
            var origin = new Vector3(rng.NextSingle() * 70f - 35f, 0.5f + rng.NextSingle() * 4f, rng.NextSingle() * 70f - 35f);
            var dir = (k % 3) switch
            {
                0 => -Vector3.UnitY,
                1 => Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f)),
                _ => Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -0.05f, rng.NextSingle() - 0.5f)),
            };
            float? expected = BruteForce(mesh, origin, dir, 60f);
            bool got = P.Raycast(origin, dir, out var hit, 60f);
            Assert.True(got == expected.HasValue, $"ray {k} from {origin} along {dir}: expected {expected}, got {(got ? hit.Distance : null)}");
            if (!got) continue;
            hits++;
            Assert.Equal(expected!.Value, hit.Distance, 2);
            Assert.Equal("Hills", hit.Entity.Name);
        }
        Assert.True(hits > 300, $"{hits} hits");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(12.3f, -7.9f)]
    [InlineData(-30f, 25f)]
    [InlineData(2f, 2f)]     // on a grid line, where neighbouring triangles meet
    public void BoxesComeToRestOnTheSurfaceAnywhere(float x, float z)
    {
        var host = Rig.Host();
        Ground(Hills());
        var box = Rig.Box("Crate", new Vector3(x, Height(x, z) + 1.5f, z), new Vector3(0.6f, 0.6f, 0.6f));
        host.Run(150);
        var p = box.Transform.Position;
        Assert.True(box.Velocity.Length() < 1.5f, $"still moving at {box.Velocity}");
        // It may slide down the slope, but it stays on the ground: no deeper than a hair, no higher than its size.
        float above = p.Y - Height(p.X, p.Z);
        Assert.InRange(above, 0.15f, 0.7f);
    }

    static bool Contains(in Jitter2.LinearMath.JBoundingBox outer, in Jitter2.LinearMath.JBoundingBox inner) =>
        outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Min.Z <= inner.Min.Z &&
        outer.Max.X >= inner.Max.X && outer.Max.Y >= inner.Max.Y && outer.Max.Z >= inner.Max.Z;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // arranged ahead, as a track's load does, from the mesh's own frame
    public void TilesTakeEveryTriangleOnceInCompactGroups(bool prepared)
    {
        // The grid's triangle centres tie on every row and column: halving at the median must still split them evenly
        // and keep each tile a compact patch, so the tiles' boxes together cover about the ground once.
        var host = Rig.Host();
        // Triangles in a shuffled order, so only the halving itself can bring neighbours together.
        var hills = Hills();
        var order = Enumerable.Range(0, hills.Indices.Length / 3).ToArray();
        new Random(3).Shuffle(order);
        var shuffled = new int[hills.Indices.Length];
        for (int i = 0; i < order.Length; i++)
            for (int k = 0; k < 3; k++) shuffled[i * 3 + k] = hills.Indices[order[i] * 3 + k];
        var ground = Ground(new CollisionMesh(hills.Vertices, shuffled));
        if (prepared)
        {
            Collider.PrepareStaticShapes(ground.Entity);
            Assert.NotNull(ground.preparedLayout);
        }
        host.Run(1);
        Assert.Null(ground.preparedLayout);
        var tiles = ground.tiles!;
        var seen = new HashSet<MeshTriangle>();
        float area = 0f;
        foreach (var tile in tiles)
        {
            Assert.InRange(tile.Triangles.Length, TriangleTile.MaxTriangles / 2, TriangleTile.MaxTriangles);
            foreach (var t in tile.Triangles) Assert.True(seen.Add(t), "a triangle filed twice");
            // Its groups run over all its triangles in order, none too big, each box holding its members'.
            Assert.Equal(0, tile.GroupStart[0]);
            Assert.Equal(tile.Triangles.Length, tile.GroupStart[^1]);
            for (int g = 0; g < tile.GroupBoxes.Length; g++)
            {
                Assert.InRange(tile.GroupStart[g + 1] - tile.GroupStart[g], 1, TriangleTile.MaxGroup);
                for (int i = tile.GroupStart[g]; i < tile.GroupStart[g + 1]; i++)
                    Assert.False(BoxTest.Apart(tile.GroupBoxes[g], tile.Boxes[i]) || !Contains(tile.GroupBoxes[g], tile.Boxes[i]), $"group {g} misses triangle {i}");
            }
            var b = tile.WorldBoundingBox;
            area += (b.Max.X - b.Min.X) * (b.Max.Z - b.Min.Z);
        }
        Assert.Equal(2 * Cells * Cells, seen.Count);
        float groundArea = 4f * Half * Half;
        Assert.InRange(area, groundArea, groundArea * 1.3f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]   // tiles built ahead for the pose the mesh stands at: those are filed
    [InlineData(true, true)]    // moved after its tiles were built: built afresh for where it now stands
    public void TilesHoldTheLibrarysCornersAndBoxesWhereverTheMeshStands(bool prepared, bool movedAfter)
    {
        var host = Rig.Host();
        var ground = Ground(Hills());
        ground.Transform.Position = new Vector3(4f, -2f, 7f);
        ground.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, -0.05f);
        List<TriangleTile>? ahead = null;
        if (prepared)
        {
            Collider.PrepareStaticShapes(ground.Entity);
            ahead = ground.preparedLayout!.Tiles;
            Assert.NotNull(ahead);
        }
        if (movedAfter) ground.Transform.Position += new Vector3(0f, 1f, 0f);
        host.Run(1);
        Assert.Equal(prepared && !movedAfter, ReferenceEquals(ahead, ground.tiles));
        var body = ground.staticBody!;
        foreach (var tile in ground.tiles!)
            for (int i = 0; i < tile.Triangles.Length; i++)
            {
                var t = tile.Triangles[i];
                Assert.Same(body, t.RigidBody);
                t.GetWorldVertices(out var a, out var b, out var c);
                Assert.Equal(new Jitter2.LinearMath.JTriangle(a, b, c), tile.Corners[i]);
                t.CalculateBoundingBox(body.Data.Orientation, body.Data.Position, out var box);
                Assert.Equal(box, tile.Boxes[i]);
                Assert.Equal(box, t.WorldBoundingBox);
            }
        // And it stands where its entity does: a ray meets the hills there.
        var hit = Vector3.Transform(new Vector3(3f, Height(3f, 3f), 3f), ground.Transform.Rotation) + ground.Transform.Position;
        Assert.True(P.Raycast(hit + Vector3.UnitY * 20f, -Vector3.UnitY, out var h, 40f));
        Assert.InRange(h.Point.Y, hit.Y - 0.3f, hit.Y + 0.3f);
    }

    [Fact]
    public void ABodyMeetingAMeshIsToldWhichColliderItTouched()
    {
        // Triangles of a filed mesh are known by their body, not one by one: contacts still name the mesh.
        var host = Rig.Host();
        Ground(Hills());
        var box = Rig.Box("Crate", new Vector3(3f, Height(3f, 3f) + 1f, 3f), new Vector3(0.6f, 0.6f, 0.6f));
        var seen = box.Entity.AddComponent<Recorder>();
        host.Run(60);
        Assert.Equal(1, seen.Count("collision-enter Hills"));
        box.Transform.Position += new Vector3(0f, 10f, 0f);
        box.Velocity = Vector3.Zero;
        host.Run(3);
        Assert.Equal(1, seen.Count("collision-exit Hills"));
    }

    [Fact]
    public void ASwitchedOffMeshLetsGoAndComesBack()
    {
        var host = Rig.Host();
        var ground = Ground(Hills());
        var world = PhysicsWorld.Of(host.Runtime);
        var box = Rig.Box("Crate", new Vector3(5f, Height(5f, 5f) + 1f, 5f), new Vector3(0.6f, 0.6f, 0.6f));
        host.Run(60);
        // Thousands of triangles, a few hundred proxies at most in the broad phase.
        int proxies = world.Jitter.DynamicTree.Proxies.Count;
        Assert.InRange(proxies, 2 * Cells * Cells / TriangleTile.MaxTriangles, 2 * Cells * Cells / 8);
        float rest = box.Transform.Position.Y;
        Assert.True(rest > Height(5f, 5f));

        ground.Enabled = false;
        host.Run(30);
        Assert.True(box.Transform.Position.Y < rest - 1f, "the box should fall once the ground is gone");
        Assert.False(P.Raycast(new Vector3(-20f, 10f, -20f), -Vector3.UnitY, 50f));

        ground.Enabled = true;
        var second = Rig.Box("Second", new Vector3(-20f, Height(-20f, -20f) + 1f, -20f), new Vector3(0.6f, 0.6f, 0.6f));
        host.Run(60);
        Assert.True(second.Transform.Position.Y > Height(second.Transform.Position.X, second.Transform.Position.Z) + 0.1f);
        Assert.True(P.Raycast(new Vector3(-10f, 10f, -10f), -Vector3.UnitY, out var hit, 50f));
        Assert.Equal(10f - Height(-10f, -10f), hit.Distance, 2);
    }

    [Theory]
    [InlineData(0.002f, 0.3f)]   // a nudge: written straight into the body
    [InlineData(0.5f, 0.2f)]
    [InlineData(0f, 20f)]        // a turn: refiled in the broad phase
    [InlineData(3f, 45f)]
    public void AScriptedPoseChangeReachesTheBody(float offset, float degrees)
    {
        var host = Rig.Host();
        Rig.Ground();
        var box = Rig.Box("Crate", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        host.Run(50);
        var t = box.Transform;
        var target = t.Position + new Vector3(offset, 0f, offset);
        var turn = Quaternion.Normalize(MathX.AngleAxis(degrees, Vector3.UnitY) * t.Rotation);
        t.SetPositionAndRotation(target, turn);
        host.Run(1);
        Assert.True(Vector3.Distance(t.Position, target) < 0.01f, $"{t.Position} instead of {target}");
        Assert.True(MathF.Abs(Quaternion.Dot(t.Rotation, turn)) > 0.9999f, $"{t.Rotation} instead of {turn}");
        host.Run(30);
        Assert.InRange(t.Position.Y, 0.45f, 0.55f);
    }
}
