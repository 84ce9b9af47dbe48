using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Dustline.Engine.Physics;

/// <summary>
/// Up to <see cref="MaxTriangles"/> neighbouring triangles of one static mesh or terrain collider, filed in the broad
/// phase as a single proxy. A track holds over a hundred thousand triangles: filed one by one they make the tree deep,
/// and every moving body drags dozens of them through the pair set each step. The world's broad-phase filter hands a
/// tile's pairs to <see cref="PhysicsWorld"/>, which tests the triangles under the body just as the solver's own
/// pass would; rays and queries open the tile the same way.
/// </summary>
sealed class TriangleTile : IDynamicTreeProxy, IRayCastable, IColliderShape
{
    public const int MaxTriangles = 32;

    public readonly MeshTriangle[] Triangles;
    /// <summary>Each triangle's world box, side by side so a scan stays in a few cache lines.</summary>
    public readonly JBoundingBox[] Boxes;
    /// <summary>
    /// Each triangle's world corners: rays and contact tests meet the triangle without a change of frame. A ray's
    /// face is made from them when a ray needs it (<see cref="RayFace"/>): kept for every triangle of a track, faces
    /// weighed more than the corners and boxes together.
    /// </summary>
    public readonly JTriangle[] Corners;
    readonly JBoundingBox box;

    /// <summary>Most triangles in a group (a tile halves its triangles into groups of at most this many).</summary>
    public const int MaxGroup = 8;

    /// <summary>Group g holds triangles [GroupStart[g], GroupStart[g + 1]); its box is GroupBoxes[g].</summary>
    public readonly int[] GroupStart;
    public readonly JBoundingBox[] GroupBoxes;

    TriangleTile(Collider owner, MeshTriangle[] triangles, int[] groupStart, in Pose pose)
    {
        Owner = owner;
        GroupStart = groupStart;
        Triangles = triangles;
        Boxes = new JBoundingBox[triangles.Length];
        Corners = new JTriangle[triangles.Length];
        GroupBoxes = new JBoundingBox[GroupStart.Length - 1];
        box = JBoundingBox.SmallBox;
        for (int g = 0; g < GroupBoxes.Length; g++)
        {
            var groupBox = JBoundingBox.SmallBox;
            for (int i = GroupStart[g]; i < GroupStart[g + 1]; i++)
            {
                pose.Turned(triangles[i], out var a, out var b, out var c);
                Boxes[i] = BoxAround(a, b, c, pose.Position);
                Corners[i] = new JTriangle(a + pose.Position, b + pose.Position, c + pose.Position);
                // The triangle's own box, as its body would have set it (the body never takes it).
                SetWorldBox(triangles[i], Boxes[i]);
                JBoundingBox.CreateMerged(groupBox, Boxes[i], out groupBox);
            }
            GroupBoxes[g] = groupBox;
            JBoundingBox.CreateMerged(box, groupBox, out box);
        }
    }

    /// <summary>
    /// Halves the run [start, start + count) at the median of the longest spread of its centres until each run holds
    /// at most <paramref name="most"/> triangles, and notes where each run starts: tiles of a collider and groups of a
    /// tile are made the same way.
    /// </summary>
    static void Halve(MeshTriangle[] items, JVector[] centres, int start, int count, int most, List<int> starts)
    {
        if (count <= most)
        {
            starts.Add(start);
            return;
        }
        // Halving needs only the median in its place, not a sorted run: a selection does it in linear time.
        SelectMedian(items, centres, start, start + count - 1, start + count / 2, LongestSpread(centres, start, count));
        int half = count / 2;
        Halve(items, centres, start, half, most, starts);
        Halve(items, centres, start + half, count - half, most, starts);
    }

    static int LongestSpread(JVector[] centres, int start, int count)
    {
        var lo = centres[start];
        var hi = lo;
        for (int i = start + 1; i < start + count; i++)
        {
            lo = JVector.Min(lo, centres[i]);
            hi = JVector.Max(hi, centres[i]);
        }
        var spread = hi - lo;
        return spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
    }

    public Collider Owner { get; }
    public int NodePtr { get; set; }
    int IPartitionedSetIndex.SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => box;

    /// <summary>The triangle the last ray through this tile hit (rays run on the main thread).</summary>
    public MeshTriangle? LastHit { get; private set; }

    /// <summary>Which triangles' boxes the last ray through this tile met (bit i for triangle i), hit or not.</summary>
    public uint LastMet { get; private set; }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        LastHit = null;
        uint met = 0;
        var ray = new RaySlabs(origin, direction);
        for (int g = 0; g < GroupBoxes.Length; g++)
        {
            if (!ray.Meets(GroupBoxes[g], lambda)) continue;
            for (int i = GroupStart[g]; i < GroupStart[g + 1]; i++)
            {
                if (!ray.Meets(Boxes[i], lambda)) continue;
                met |= 1u << i;
                // The triangle shape's own test (back faces do not count), prepared in world space.
                // The test meets the whole line: what lies behind the origin is no hit.
                if (!new RayFace(Corners[i]).Intersect(origin, direction, out var n, out float l) || l < 0f || l >= lambda) continue;
                lambda = l;
                normal = n;
                LastHit = Triangles[i];
            }
        }
        LastMet = met;
        return LastHit != null;
    }

    /// <summary>Beyond this distance from every triangle a ray that missed them all cannot have slipped through a shared edge.</summary>
    public const float GrazeTolerance = 1e-3f;

    /// <summary>
    /// Whether the ray's stretch [0, maxLambda] passes through or within <see cref="GrazeTolerance"/> of one of the
    /// triangles: a miss close to an edge may be rounding between two triangles that share it. Only the triangles
    /// whose boxes the ray met count (<paramref name="met"/>, as <see cref="LastMet"/> left it after a miss): a box
    /// reaches a centimetre past its triangle, so a ray that close to a triangle met its box.
    /// </summary>
    public bool RayGrazes(in JVector origin, in JVector direction, float maxLambda, uint met)
    {
        Vector3 o = origin, d = direction;
        while (met != 0)
        {
            int i = System.Numerics.BitOperations.TrailingZeroCount(met);
            met &= met - 1;
            ref readonly var t = ref Corners[i];
            if (SegmentGrazes(t.V0, t.V1, t.V2, o, d, maxLambda)) return true;
        }
        return false;
    }

    internal static bool SegmentGrazes(Vector3 a, Vector3 b, Vector3 c, Vector3 o, Vector3 d, float maxLambda)
    {
        var n = Vector3.Cross(b - a, c - a);
        float nn = n.Length();
        if (!(nn > 1e-12f)) return true;   // a degenerate triangle: no telling, so retry
        n /= nn;
        float height = Vector3.Dot(n, o - a);
        float along = Vector3.Dot(n, d);
        // Running in the plane (or nearly) is the degenerate case where anything goes: retry.
        if (MathF.Abs(along) < 1e-6f) return MathF.Abs(height) <= GrazeTolerance;
        float t = -height / along;
        if (t < -GrazeTolerance || t > maxLambda + GrazeTolerance) return false;
        var p = o + d * t - n * Vector3.Dot(n, o + d * t - a);
        return EdgeDistance(a, b, p, n) >= -GrazeTolerance
            && EdgeDistance(b, c, p, n) >= -GrazeTolerance
            && EdgeDistance(c, a, p, n) >= -GrazeTolerance;
    }

    // Signed distance of an in-plane point from the edge's line, positive on the triangle's side.
    static float EdgeDistance(Vector3 from, Vector3 to, Vector3 p, Vector3 n)
    {
        var e = to - from;
        float len = e.Length();
        if (!(len > 1e-12f)) return 0f;
        return Vector3.Dot(Vector3.Cross(n, e), p - from) / len;
    }

    /// <summary>
    /// Which triangles go together in which tile and group: the costly part of filing a big mesh, worked out from the
    /// triangles' centres alone, so it can be done while a scene loads. Any arrangement files the mesh correctly (the
    /// tiles' boxes are taken when it is filed); a good one keeps neighbours together.
    /// </summary>
    internal sealed class Layout
    {
        public readonly MeshTriangle[] Items;
        /// <summary>Tile k holds Items[TileStart[k], TileStart[k + 1]).</summary>
        public readonly int[] TileStart;
        /// <summary>Each tile's group starts, relative to the tile, with its triangle count last.</summary>
        public readonly int[][] GroupStart;

        Layout(MeshTriangle[] items, int[] tileStart, int[][] groupStart)
        {
            Items = items;
            TileStart = tileStart;
            GroupStart = groupStart;
        }

        /// <summary>Arranges the triangles by halving along the longest spread of the given centres (in any one frame).</summary>
        public static Layout Arrange(MeshTriangle[] items, JVector[] centres)
        {
            var starts = new List<int>(items.Length / (MaxTriangles / 2) + 2);
            if (items.Length > 0) Halve(items, centres, 0, items.Length, MaxTriangles, starts);
            starts.Add(items.Length);
            var groups = new int[starts.Count - 1][];
            var groupStarts = new List<int>(8);
            for (int k = 0; k < groups.Length; k++)
            {
                // Neighbours side by side in groups, so a ray or a shape that misses a group's box skips its triangles.
                int from = starts[k], count = starts[k + 1] - from;
                groupStarts.Clear();
                Halve(items, centres, from, count, MaxGroup, groupStarts);
                var g = new int[groupStarts.Count + 1];
                for (int i = 0; i < groupStarts.Count; i++) g[i] = groupStarts[i] - from;
                g[^1] = count;
                groups[k] = g;
            }
            return new Layout(items, starts.ToArray(), groups);
        }

        /// <summary>An arrangement worked out elsewhere (a terrain knows its cells): tiles and groups as <see cref="Arrange"/> gives them.</summary>
        public static Layout FromParts(MeshTriangle[] items, int[] tileStart, int[][] groupStart) => new(items, tileStart, groupStart);

        /// <summary>The tiles built ahead for a body at <see cref="TilesPose"/>, or null.</summary>
        public List<TriangleTile>? Tiles { get; private set; }
        public Pose TilesPose { get; private set; }

        /// <summary>Builds the tiles ahead (while a scene loads) for a body that will stand at <paramref name="pose"/>.</summary>
        public void BuildTiles(Collider owner, in Pose pose)
        {
            Tiles = Build(owner, this, pose);
            TilesPose = pose;
        }

        /// <summary>Arranged by the triangles' corners in their mesh's frame (before a body places them).</summary>
        public static Layout FromMesh(List<Jitter2.Collision.Shapes.RigidBodyShape> shapes)
        {
            var items = new MeshTriangle[shapes.Count];
            var centres = new JVector[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                var t = (MeshTriangle)shapes[i];
                items[i] = t;
                ref readonly var tri = ref t.Mesh.Indices[t.Index];
                var v = t.Mesh.Vertices;
                var lo = JVector.Min(JVector.Min(v[tri.IndexA], v[tri.IndexB]), v[tri.IndexC]);
                var hi = JVector.Max(JVector.Max(v[tri.IndexA], v[tri.IndexB]), v[tri.IndexC]);
                centres[i] = (lo + hi) * 0.5f;
            }
            return Arrange(items, centres);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_RigidBody")]
    static extern void SetBody(Jitter2.Collision.Shapes.RigidBodyShape shape, Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_WorldBoundingBox")]
    static extern void SetWorldBox(Jitter2.Collision.Shapes.Shape shape, JBoundingBox box);

    /// <summary>
    /// Puts a static mesh's triangle with its body without the body taking it: contacts and rays reach it through
    /// its tile, which gives it its box.
    /// </summary>
    public static void Place(MeshTriangle triangle, Jitter2.Dynamics.RigidBody body) => SetBody(triangle, body);

    /// <summary>
    /// The library's box around a triangle and a centimetre more on every side, in its steps: around the turned
    /// corners, then moved to the body's position (the order changes the last bit).
    /// </summary>
    static JBoundingBox BoxAround(in JVector a, in JVector b, in JVector c, in JVector position)
    {
        var box = JBoundingBox.SmallBox;
        JBoundingBox.AddPointInPlace(ref box, a);
        JBoundingBox.AddPointInPlace(ref box, b);
        JBoundingBox.AddPointInPlace(ref box, c);
        var margin = new JVector(0.01f);
        box.Min += position - margin;
        box.Max += position + margin;
        return box;
    }

    /// <summary>
    /// Files the arranged triangles as tiles for the body they are placed with: the tiles built ahead if the body
    /// stands where they were built for, else afresh.
    /// </summary>
    public static List<TriangleTile> Build(Collider owner, Layout layout, Jitter2.Dynamics.RigidBody body)
    {
        var pose = new Pose(body.Data.Position, body.Data.Orientation);
        if (layout.Tiles is { } ready && layout.TilesPose.Equals(pose)) return ready;
        return Build(owner, layout, pose);
    }

    static List<TriangleTile> Build(Collider owner, Layout layout, Pose pose)
    {
        int count = layout.GroupStart.Length;
        var built = new TriangleTile[count];
        // A terrain's thousands of tiles each read only their own triangles: spread over the cores.
        if (count >= ParallelTiles)
            Parallel.For(0, count, k => built[k] = Tile(owner, layout, k, pose));
        else
            for (int k = 0; k < count; k++) built[k] = Tile(owner, layout, k, pose);
        return new List<TriangleTile>(built);
    }

    /// <summary>Fewer tiles than this are built on the calling thread: handing them out costs more than it saves.</summary>
    const int ParallelTiles = 256;

    static TriangleTile Tile(Collider owner, Layout layout, int k, in Pose pose) =>
        new(owner, layout.Items[layout.TileStart[k]..layout.TileStart[k + 1]], layout.GroupStart[k], pose);

    static float Key(in JVector c, int axis) => axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;

    /// <summary>Reorders [lo, hi] so the item at <paramref name="k"/> has no larger key before it and no smaller after.</summary>
    static void SelectMedian(MeshTriangle[] items, JVector[] centres, int lo, int hi, int k, int axis)
    {
        while (lo < hi)
        {
            float pivot = Key(centres[lo + (hi - lo) / 2], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(centres[i], axis) < pivot) i++;
                while (Key(centres[j], axis) > pivot) j--;
                if (i > j) break;
                (items[i], items[j]) = (items[j], items[i]);
                (centres[i], centres[j]) = (centres[j], centres[i]);
                i++;
                j--;
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }
}

/// <summary>Where a static body stands: its triangles' world corners follow from it.</summary>
readonly record struct Pose(JVector Position, JQuaternion Orientation)
{
    /// <summary>A triangle's corners turned by the body, not yet moved: the library's own steps (bit for bit).</summary>
    public void Turned(MeshTriangle t, out JVector a, out JVector b, out JVector c)
    {
        var mesh = t.Mesh;
        ref readonly var tri = ref mesh.Indices[t.Index];
        var v = mesh.Vertices;
        JVector.Transform(v[tri.IndexA], Orientation, out a);
        JVector.Transform(v[tri.IndexB], Orientation, out b);
        JVector.Transform(v[tri.IndexC], Orientation, out c);
    }
}

/// <summary>
/// A ray ready for slab tests against many boxes: the reciprocals of its direction are taken once, not per box
/// and axis, and the three axes are worked together. An axis the ray runs along (almost) gets a huge reciprocal, so
/// its slab is everything or nothing as the origin lies inside or outside it.
/// </summary>
readonly struct RaySlabs
{
    readonly Vector3 o, inv;

    public RaySlabs(in JVector origin, in JVector direction)
    {
        o = origin;
        inv = new Vector3(Reciprocal(direction.X), Reciprocal(direction.Y), Reciprocal(direction.Z));
    }

    // The same three floats: read in place, where the library's conversion is a call on this hot path.
    static Vector3 AsVector(in JVector v) => Unsafe.As<JVector, Vector3>(ref Unsafe.AsRef(in v));

    // Finite even along an axis, so an origin on a face gives 0, not 0 times infinity.
    static float Reciprocal(float d) => MathF.Abs(d) < 1e-12f ? 1e30f : 1f / d;

    /// <summary>Whether the stretch [0, maxLambda] meets the box grown by <paramref name="grow"/> on every side.</summary>
    public bool Meets(in JBoundingBox b, float maxLambda, float grow = 0f) => Meets(b.Min, b.Max, maxLambda, out _, grow);

    /// <summary>As <see cref="Meets(in JBoundingBox, float, float)"/>, with where the stretch enters the box.</summary>
    public bool Meets(in JVector min, in JVector max, float maxLambda, out float enter, float grow = 0f)
    {
        var g = new Vector3(grow);
        var t0 = (AsVector(min) - g - o) * inv;
        var t1 = (AsVector(max) + g - o) * inv;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxLambda));
        return enter <= exit;
    }
}

static class BoxTest
{
    /// <summary>The library's disjoint test (touching boxes meet, NaN meets everything), written out so it inlines in the scans.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Apart(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;
}

/// <summary>
/// A triangle prepared for many rays: the library's own ray test with the parts that depend on the triangle
/// alone (two edges, the normal and its inverse squared length) worked out once. Same steps in the same order,
/// so the same answers to the last bit.
/// </summary>
readonly struct RayFace
{
    readonly JVector v0, u, v, normal;
    readonly float inverseLengthSquared, inverseLength;

    public RayFace(in JTriangle t)
    {
        v0 = t.V0;
        u = t.V0 - t.V1;
        v = t.V0 - t.V2;
        normal = u % v;
        inverseLengthSquared = 1f / normal.LengthSquared();
        inverseLength = MathF.Sqrt(inverseLengthSquared);
    }

    /// <summary>Where the line through the ray meets the triangle's front face, strictly inside (hits behind the origin included).</summary>
    public bool Intersect(in JVector origin, in JVector direction, out JVector hitNormal, out float lambda)
    {
        float denominator = JVector.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-06f) goto miss;
        lambda = JVector.Dot(v0 - origin, normal);
        if (lambda > 0f) goto miss;   // a back face
        lambda /= denominator;
        JVector hitPoint = origin + lambda * direction;
        JVector at = v0 - hitPoint;
        JVector.Cross(u, at, out JVector tmp);
        float gamma = JVector.Dot(tmp, normal) * inverseLengthSquared;
        JVector.Cross(at, v, out tmp);
        float beta = JVector.Dot(tmp, normal) * inverseLengthSquared;
        float alpha = 1f - gamma - beta;
        if (alpha > 0 && beta > 0 && gamma > 0)
        {
            hitNormal = normal * (-MathHelper.SignBit(denominator) * inverseLength);
            return true;
        }
        miss:
        lambda = float.MaxValue;
        hitNormal = JVector.Zero;
        return false;
    }
}
