using System.Numerics;
using Dustline.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dustline.Engine.Physics;

/// <summary>The nearest hit of a ray.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Entity Entity => Collider.Entity;
    public readonly Transform Transform => Collider.Transform;
    /// <summary>The root of the hit entity's hierarchy (a racer's root carries its statistics).</summary>
    public readonly Entity Root => Collider.Entity.Root;
    public readonly RigidBody? Body => Collider.AttachedBody;
}

/// <summary>Ray casts and the layer collision matrix of the current runtime's physics world.</summary>
public static class Physics
{
    static PhysicsWorld World => PhysicsWorld.Of(Runtime.Current);

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>
    /// The nearest collider along a ray. Rays starting inside a collider do not hit it. Bodies are seen where
    /// the last physics step left them; static colliders where they are now. <paramref name="ignore"/> skips an entity and everything under it (the caster).
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, bool ignoreTriggers = false, Entity? ignore = null)
    {
        var w = World;
        w.PrepareQuery();
        return w.Rays.Cast(origin, direction, maxDistance, layerMask, ignoreTriggers, ignore?.Transform, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, bool ignoreTriggers = false, Entity? ignore = null) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, ignoreTriggers, ignore);

    /// <summary>Stops (or restores) collisions between two layers; triggers follow the same matrix.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => World.GetIgnoreLayerCollision(a, b);
}

/// <summary>Static shapes around a wheel, gathered from the tree once and reused while the wheel's ray stays inside.</summary>
sealed class StaticNeighbourhood
{
    public JBoundingBox Region;
    public int Generation = -1;
    /// <summary>Where the last ray started: the region reaches ahead along the wheel's travel since.</summary>
    public Vector3 LastOrigin;
    public readonly List<RigidBodyShape> Shapes = new(32);
    /// <summary>Each gathered shape's world box, side by side: static shapes never move while gathered.</summary>
    public JBoundingBox[] Boxes = new JBoundingBox[32];
    /// <summary>A gathered triangle prepared for rays (unused for other shapes), so a ray meets it without a change of frame.</summary>
    public RayFace[] Faces = new RayFace[32];
}

// Buffers grown mid-race by plain loops: the runtime's generic resize over these element types has no code compiled
// ahead of time, and compiling it stalled the race frame that first outgrew a buffer.
static class Growth
{
    public static JBoundingBox[] Grown(JBoundingBox[] a)
    {
        var b = new JBoundingBox[a.Length * 2];
        for (int i = 0; i < a.Length; i++) b[i] = a[i];
        return b;
    }

    public static RayFace[] Grown(RayFace[] a)
    {
        var b = new RayFace[a.Length * 2];
        for (int i = 0; i < a.Length; i++) b[i] = a[i];
        return b;
    }

    public static (int Node, float Enter)[] Grown((int Node, float Enter)[] a)
    {
        var b = new (int Node, float Enter)[a.Length * 2];
        for (int i = 0; i < a.Length; i++) b[i] = a[i];
        return b;
    }
}

/// <summary>Ray casts on the Jitter tree (no allocation per ray).</summary>
sealed class RayCaster
{
    readonly PhysicsWorld world;
    int mask;
    bool ignoreTriggers;
    Transform? ignore;
    bool sawTriangle;

    readonly List<IDynamicTreeProxy> gathered = new(64);
    readonly List<TriangleTile> crossedTiles = new(16);

    public RayCaster(PhysicsWorld world)
    {
        this.world = world;
    }

    /// <summary><see cref="Pre"/> for a tile.</summary>
    bool PreTile(TriangleTile tile)
    {
        var c = tile.Owner;
        if (!c.built) return false;
        if (ignoreTriggers && c.IsTrigger) return false;
        if ((mask & (1 << c.LayerNow)) == 0) return false;
        if (ignore != null && c.Transform.IsChildOf(ignore)) return false;
        crossedTiles.Add(tile);
        return true;
    }

    bool Pre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (!c.built) return false;
        if (ignoreTriggers && c.IsTrigger) return false;
        int layer = c.LayerNow;
        if ((mask & (1 << layer)) == 0) return false;
        if (ignore != null && c.Transform.IsChildOf(ignore)) return false;
        if (proxy.GetType() == typeof(TriangleTile)) crossedTiles.Add((TriangleTile)proxy);
        else if (proxy is MeshTriangle) sawTriangle = true;
        return true;
    }


    internal bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool ignoreTriggers,
        Transform? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        mask = layerMask;
        this.ignoreTriggers = ignoreTriggers;
        this.ignore = ignore;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        var tree = world.Jitter.DynamicTree;
        sawTriangle = false;
        crossedTiles.Clear();
        bool found = TreeRay(tree, origin, dir, max, out var proxy, out var normal, out float lambda);
        if (!found && (sawTriangle || GrazesTile(origin, dir, max)))
        {
            // A ray exactly through an edge or vertex shared by triangles can slip between them: after passing
            // within a hair of a triangle without a hit, try once more a hair aside, along no grid line or diagonal.
            var a = Vector3.Normalize(MathF.Abs(dir.Y) < 0.9f ? Vector3.Cross(dir, Vector3.UnitY) : Vector3.Cross(dir, Vector3.UnitX));
            var b = Vector3.Cross(dir, a);
            var nudged = origin + (a * 1.3f + b * 0.7f) * 1e-4f;
            found = TreeRay(tree, nudged, dir, max, out proxy, out normal, out lambda);
        }
        this.ignore = null;
        crossedTiles.Clear();
        if (!found || proxy is not IColliderShape cs) return false;
        hit.Collider = cs.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = Vector3.Normalize(normal);
        return true;
    }

    (int Node, float Enter)[] stack = new (int, float)[64];

    /// <summary>
    /// The nearest accepted hit closer than <paramref name="max"/> along a unit direction, walking the broad phase's
    /// tree nearer child first and never entering a box beyond the best hit so far. The same answer as the tree's own
    /// ray query, for less: the ray's slab reciprocals are taken once, not at every box.
    /// </summary>
    bool TreeRay(DynamicTree tree, Vector3 origin, Vector3 dir, float max, out IDynamicTreeProxy? hitProxy, out JVector hitNormal, out float hitLambda)
    {
        hitProxy = null;
        hitNormal = JVector.Zero;
        hitLambda = max;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        var ray = new RaySlabs(origin, dir);
        JVector o = origin, d = dir;
        int sp = 0;
        if (ray.Meets(nodes[root].ExpandedBox.Min, nodes[root].ExpandedBox.Max, max, out float rootEnter)) stack[sp++] = (root, rootEnter);
        while (sp > 0)
        {
            var (index, enter) = stack[--sp];
            if (enter >= hitLambda) continue;
            ref readonly var node = ref nodes[index];
            if (node.IsLeaf)
            {
                var proxy = node.Proxy!;
                JVector n;
                float l;
                // Tiles are most of the leaves: their sealed type is called directly, not through the interface.
                if (proxy.GetType() == typeof(TriangleTile))
                {
                    var tile = (TriangleTile)proxy;
                    if (!PreTile(tile) || !tile.RayCast(o, d, out n, out l)) continue;
                }
                else if (proxy is not IRayCastable castable || !Pre(proxy) || !castable.RayCast(o, d, out n, out l)) continue;
                // A ray that starts inside a shape reports distance 0 and no normal: that is the caster, not a hit.
                if (!(l < hitLambda) || n.LengthSquared() == 0f) continue;
                hitProxy = proxy;
                hitNormal = n;
                hitLambda = l;
                continue;
            }
            ref readonly var left = ref nodes[node.Left];
            ref readonly var right = ref nodes[node.Right];
            bool l1 = ray.Meets(left.ExpandedBox.Min, left.ExpandedBox.Max, hitLambda, out float e1);
            bool r1 = ray.Meets(right.ExpandedBox.Min, right.ExpandedBox.Max, hitLambda, out float e2);
            if (sp + 2 > stack.Length) stack = Growth.Grown(stack);
            // The nearer child goes on top, so its hits shorten the ray before the farther one is opened.
            if (l1 && r1)
            {
                if (e1 <= e2) { stack[sp++] = (node.Right, e2); stack[sp++] = (node.Left, e1); }
                else { stack[sp++] = (node.Left, e1); stack[sp++] = (node.Right, e2); }
            }
            else if (l1) stack[sp++] = (node.Left, e1);
            else if (r1) stack[sp++] = (node.Right, e2);
        }
        return hitProxy != null;
    }

    /// <summary>Whether the missed ray passed within a hair of a triangle in one of the tiles it crossed.</summary>
    bool GrazesTile(Vector3 origin, Vector3 dir, float max)
    {
        for (int i = 0; i < crossedTiles.Count; i++)
            if (crossedTiles[i].RayGrazes(origin, dir, max, crossedTiles[i].LastMet)) return true;
        return false;
    }

    /// <summary>
    /// A wheel's short ray. Descending the whole tree for it every step costs more than the rest of the wheel, so
    /// the static shapes near the wheel are gathered once and tested directly, and the few bodies are tested one
    /// by one. Triggers and the wheel's own body are left out, and only what a body on <paramref name="layer"/> may touch counts.
    /// </summary>
    internal bool CastWheel(StaticNeighbourhood near, Vector3 origin, Vector3 dir, float length, RigidBody self, int layer, out RaycastHit hit)
    {
        hit = default;
        var end = origin + dir * length;
        var lo = Vector3.Min(origin, end);
        var hi = Vector3.Max(origin, end);
        if (near.Generation != world.StaticGeneration || !Inside(near.Region, lo, hi)) Gather(near, lo, hi, origin - near.LastOrigin);
        near.LastOrigin = origin;
        float best = length;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        bool crossedTriangle = TestStatics(near, origin, dir, layer, ref best, ref bestCollider, ref bestNormal);
        if (bestCollider == null && crossedTriangle)
        {
            var a = Vector3.Normalize(MathF.Abs(dir.Y) < 0.9f ? Vector3.Cross(dir, Vector3.UnitY) : Vector3.Cross(dir, Vector3.UnitX));
            var b = Vector3.Cross(dir, a);
            TestStatics(near, origin + (a * 1.3f + b * 0.7f) * 1e-4f, dir, layer, ref best, ref bestCollider, ref bestNormal);
        }
        foreach (var body in world.Bodies)
        {
            if (body == self) continue;
            var jb = body.jbody!;
            if (!SegmentNearSphere(origin, dir, best, jb.Position, body.boundingRadius)) continue;
            foreach (var c in body.colliders)
            {
                if (c.IsTrigger || !c.built || !world.CanCollide(layer, false, c.LayerNow, false)) continue;
                foreach (var s in c.shapes!)
                {
                    s.CalculateBoundingBox(jb.Orientation, jb.Position, out var box);
                    if (!SegmentTouches(box, lo, hi)) continue;
                    Test(s, c, origin, dir, ref best, ref bestCollider, ref bestNormal);
                }
            }
        }
        if (bestCollider == null) return false;
        hit.Collider = bestCollider;
        hit.Distance = best;
        hit.Point = origin + dir * best;
        hit.Normal = Vector3.Normalize(bestNormal);
        return true;
    }

    const float Margin = 1f;
    /// <summary>Steps of the last step's travel the region reaches ahead: a fast wheel leaves a bare margin every step.</summary>
    const float LeadSteps = 6f;
    /// <summary>A longer jump between rays is a teleport (a respawn), not travel to reach ahead along.</summary>
    const float MaxLead = 12f;

    void Gather(StaticNeighbourhood near, Vector3 lo, Vector3 hi, Vector3 travel)
    {
        var lead = travel * LeadSteps;
        if (!(lead.LengthSquared() <= MaxLead * MaxLead)) lead = Vector3.Zero;
        near.Region = new JBoundingBox(Vector3.Min(lo, lo + lead) - new Vector3(Margin), Vector3.Max(hi, hi + lead) + new Vector3(Margin));
        near.Generation = world.StaticGeneration;
        near.Shapes.Clear();
        gathered.Clear();
        world.Jitter.DynamicTree.Query(gathered, near.Region);
        foreach (var proxy in gathered)
        {
            if (proxy is TriangleTile tile)
            {
                var boxes = tile.Boxes;
                for (int g = 0; g < tile.GroupBoxes.Length; g++)
                {
                    if (BoxTest.Apart(tile.GroupBoxes[g], near.Region)) continue;
                    for (int i = tile.GroupStart[g]; i < tile.GroupStart[g + 1]; i++)
                        if (!BoxTest.Apart(boxes[i], near.Region)) Keep(near, tile.Triangles[i], boxes[i], new RayFace(tile.Corners[i]));
                }
            }
            else if (proxy is MeshTriangle t)
            {
                if (t.Owner.IsTrigger) continue;
                t.GetWorldVertices(out var a, out var b, out var c);
                Keep(near, t, t.WorldBoundingBox, new RayFace(new JTriangle(a, b, c)));
            }
            else if (proxy is PlacedShape p && p.Owner.owner == null && !p.Owner.IsTrigger) Keep(near, p, p.WorldBoundingBox, default);
        }
        gathered.Clear();
    }

    static void Keep(StaticNeighbourhood near, RigidBodyShape shape, in JBoundingBox box, in RayFace face)
    {
        int n = near.Shapes.Count;
        if (near.Boxes.Length <= n)
        {
            near.Boxes = Growth.Grown(near.Boxes);
            near.Faces = Growth.Grown(near.Faces);
        }
        near.Shapes.Add(shape);
        near.Boxes[n] = box;
        near.Faces[n] = face;
    }

    bool TestStatics(StaticNeighbourhood near, Vector3 origin, Vector3 dir, int layer, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        var end = origin + dir * best;
        var lo = Vector3.Min(origin, end);
        var hi = Vector3.Max(origin, end);
        bool crossedTriangle = false;
        var shapes = near.Shapes;
        var boxes = near.Boxes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (!SegmentTouches(boxes[i], lo, hi)) continue;
            var s = shapes[i];
            var c = ((IColliderShape)s).Owner;
            if (!c.built) continue;
            if (!world.CanCollide(layer, false, c.LayerNow, true)) continue;
            if (s is MeshTriangle)
            {
                crossedTriangle = true;
                // The triangle shape's own test (back faces do not count), prepared in world space.
                // The test meets the whole line: what lies behind the origin is no hit.
                if (!near.Faces[i].Intersect(origin, dir, out var normal, out float lambda)) continue;
                if (lambda < 0f || lambda >= best || normal.LengthSquared() == 0f) continue;
                best = lambda;
                bestCollider = c;
                bestNormal = normal;
            }
            else Test(s, c, origin, dir, ref best, ref bestCollider, ref bestNormal);
        }
        return crossedTriangle;
    }

    static void Test(RigidBodyShape s, Collider c, Vector3 origin, Vector3 dir, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        if (!s.RayCast(origin, dir, out var normal, out float lambda)) return;
        if (lambda >= best || normal.LengthSquared() == 0f) return;
        best = lambda;
        bestCollider = c;
        bestNormal = normal;
    }

    static bool SegmentNearSphere(Vector3 origin, Vector3 dir, float length, Vector3 center, float radius)
    {
        float t = Math.Clamp(Vector3.Dot(center - origin, dir), 0f, length);
        return Vector3.DistanceSquared(origin + dir * t, center) <= radius * radius;
    }

    static bool Inside(in JBoundingBox region, Vector3 lo, Vector3 hi) =>
        lo.X >= region.Min.X && lo.Y >= region.Min.Y && lo.Z >= region.Min.Z &&
        hi.X <= region.Max.X && hi.Y <= region.Max.Y && hi.Z <= region.Max.Z;

    // The segment's own box against a shape's box: cheap, and enough to skip most shapes.
    static bool SegmentTouches(in JBoundingBox box, Vector3 lo, Vector3 hi) =>
        lo.X <= box.Max.X && hi.X >= box.Min.X && lo.Y <= box.Max.Y && hi.Y >= box.Min.Y && lo.Z <= box.Max.Z && hi.Z >= box.Min.Z;
}
