using System.Diagnostics;
using System.Numerics;
using Dustline.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dustline.Engine.Physics;

/// <summary>
/// The runtime's physics: one Jitter world, rebuilt when a scene unloads, stepped once per fixed step.
/// Components queue themselves when they are enabled, disabled or changed; the queue is applied before each
/// step and before each query, so the order in which components wake never matters.
/// </summary>
public sealed class PhysicsWorld : IBroadPhaseFilter
{
    public static PhysicsWorld Of(Runtime runtime) => runtime.GetOrCreateService(r => new PhysicsWorld(r));

    readonly Runtime runtime;
    World world = null!;
    Vector3 gravity = new(0f, -9.81f, 0f);
    int substeps = 1;
    readonly uint[] layerCollides = new uint[32];

    readonly List<object> queue = new(64);
    readonly List<object> working = new(64);
    readonly List<RigidBody> bodies = new(32);
    readonly List<Collider> statics = new(128);
    readonly List<Collider> triggers = new(64);
    readonly List<WheelCollider> looseWheels = new();
    readonly Dictionary<ulong, IColliderShape> shapesById = new();
    internal readonly TriggerTracker Triggers;
    internal readonly ContactTracker Contacts;
    internal readonly RayCaster Rays;
    readonly List<Arbiter> arbiterScratch = new(16);
    int nextColliderId = 1;

    /// <summary>Grows whenever static geometry is added or removed (wheels' gathered neighbourhoods go stale).</summary>
    internal int StaticGeneration { get; private set; }

    PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        for (int i = 0; i < 32; i++) layerCollides[i] = uint.MaxValue;
        Triggers = new TriggerTracker(this);
        Contacts = new ContactTracker(this);
        Rays = new RayCaster(this);
        PhysicsWarmUp.Begin();
        CreateWorld();
        runtime.AddSystem(Stage.Physics, Tick);
        runtime.Scenes.Unloading += _ => Reset();
    }

    internal World Jitter => world;
    internal List<RigidBody> Bodies => bodies;
    internal List<Collider> TriggerColliders => triggers;
    internal readonly List<Terrain> Terrains = new(2);

    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; world.Gravity = value; }
    }

    /// <summary>Jitter substeps per fixed step (more is stiffer and slower).</summary>
    public int Substeps
    {
        get => substeps;
        set { substeps = Math.Max(1, value); world.SubstepCount = substeps; }
    }

    /// <summary>Fixed steps simulated so far, and the wall time of the last one: sync, wheels, solve, trigger and
    /// contact detection (not the game's callbacks).</summary>
    public long StepCount { get; private set; }
    public TimeSpan LastStepTime { get; private set; }

    /// <summary>Where the last step's time went, milliseconds: for finding long steps.</summary>
    public StepStages LastStepStages { get; private set; }

    static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    // Bodies never sleep (the game moves them by script at any time), the solver runs in its deterministic mode
    // (same inputs, same results on one machine) and collisions between layers are filtered here.
    void CreateWorld()
    {
        world = new World
        {
            Gravity = gravity,
            SubstepCount = substeps,
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
        };
    }

    /// <summary>Drops every body and shape and starts an empty world; components still alive (kept across loads) rebuild.</summary>
    public void Reset()
    {
        foreach (var b in bodies)
        {
            foreach (var c in b.colliders) ForgetCollider(c);
            foreach (var w in b.wheels) { w.body = null; Queue(w); }
            b.DropBody();
            Queue(b);
        }
        foreach (var c in statics) { ForgetCollider(c); Queue(c); }
        foreach (var w in looseWheels) Queue(w);
        bodies.Clear();
        statics.Clear();
        triggers.Clear();
        looseWheels.Clear();
        shapesById.Clear();
        Triggers.Clear();
        Contacts.Clear();
        world.Dispose();
        CreateWorld();
        StaticGeneration++;
    }

    void ForgetCollider(Collider c)
    {
        c.built = false;
        c.shapes = null;
        c.tiles = null;
        c.owner = null;
        c.staticBody = null;
        Queue(c);
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            layerCollides[a] &= ~(1u << b);
            layerCollides[b] &= ~(1u << a);
        }
        else
        {
            layerCollides[a] |= 1u << b;
            layerCollides[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerCollides[a] & (1u << b)) == 0;
    }

    static void CheckLayer(int l)
    {
        if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(l), "layers are 0..31");
    }

    /// <summary>Whether two colliders may touch: the layer matrix, and "IgnoreCollision" meets static geometry only.</summary>
    internal bool CanCollide(int layerA, bool aStatic, int layerB, bool bStatic)
    {
        if ((layerCollides[layerA] & (1u << layerB)) == 0) return false;
        if (layerA == Layers.IgnoreCollision && !bStatic) return false;
        if (layerB == Layers.IgnoreCollision && !aStatic) return false;
        return true;
    }

    internal bool CanCollide(Collider a, Collider b) =>
        CanCollide(a.LayerNow, a.owner == null, b.LayerNow, b.owner == null);

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Our shape classes are sealed: exact type tests cost less than an interface cast on this path.
        if (proxyA.GetType() == typeof(TriangleTile))
        {
            if (proxyB is RigidBodyShape sb) CollideTile((TriangleTile)proxyA, sb);
            return false;
        }
        if (proxyB.GetType() == typeof(TriangleTile))
        {
            if (proxyA is RigidBodyShape sa) CollideTile((TriangleTile)proxyB, sa);
            return false;
        }
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a == null || b == null) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        if (!CanCollide(a, b)) return false;
        if (proxyA.GetType() == typeof(MeshTriangle)) return proxyB is not RigidBodyShape sb || !ClearOfTriangle((MeshTriangle)proxyA, sb);
        if (proxyB.GetType() == typeof(MeshTriangle)) return proxyA is not RigidBodyShape sa || !ClearOfTriangle((MeshTriangle)proxyB, sa);
        return true;
    }

    /// <summary>
    /// A shape meeting a tile: each triangle whose box touches the shape's goes through the same steps as a pair the
    /// solver's own narrow phase takes (same order of the pair, same tests, same contacts), at the same point of the step.
    /// </summary>
    void CollideTile(TriangleTile tile, RigidBodyShape shape)
    {
        var other = OwnerOf(shape);
        if (other != null && (other.IsTrigger || !CanCollide(tile.Owner, other))) return;
        var body = shape.RigidBody;
        if (body == null || body.Data.MotionType != MotionType.Dynamic) return;
        var box = shape.WorldBoundingBox;
        // The pair stands while the broad phase's grown boxes overlap; the shape's own box often clears the whole tile.
        if (BoxTest.Apart(tile.WorldBoundingBox, box)) return;
        var boxes = tile.Boxes;
        var groups = tile.GroupBoxes;
        var starts = tile.GroupStart;
        for (int g = 0; g < groups.Length; g++)
        {
            if (BoxTest.Apart(groups[g], box)) continue;
            for (int i = starts[g]; i < starts[g + 1]; i++)
            {
                if (BoxTest.Apart(boxes[i], box)) continue;
                var triangle = tile.Triangles[i];
                ref readonly var corners = ref tile.Corners[i];
                if (ClearOfTriangle(corners.V0, corners.V1, corners.V2, shape)) continue;
                Detect(shape, triangle);
            }
        }
    }

    void Detect(RigidBodyShape first, RigidBodyShape second)
    {
        if (second.ShapeId < first.ShapeId) (first, second) = (second, first);
        var bodyA = first.RigidBody;
        var bodyB = second.RigidBody;
        ref var a = ref bodyA.Data;
        ref var b = ref bodyB.Data;
        if (!a.IsActive && !b.IsActive) return;
        if (a.MotionType != MotionType.Dynamic && b.MotionType != MotionType.Dynamic) return;
        if (!NarrowPhase.MprEpa(first, second, a.Orientation, b.Orientation, a.Position, b.Position,
                out var pointA, out var pointB, out var normal, out var penetration)) return;
        var filter = world.NarrowPhaseFilter;
        if (filter != null && !filter.Filter(first, second, ref pointA, ref pointB, ref normal, ref penetration)) return;
        if (world.EnableAuxiliaryContactPoints)
        {
            CollisionManifold manifold = default;
            manifold.BuildManifold(first, second, pointA, pointB, normal);
            world.RegisterContact(first.ShapeId, second.ShapeId, bodyA, bodyB, normal, ref manifold);
        }
        else world.RegisterContact(first.ShapeId, second.ShapeId, bodyA, bodyB, pointA, pointB, normal);
    }

    static Collider? OwnerOf(IDynamicTreeProxy proxy)
    {
        var type = proxy.GetType();
        if (type == typeof(MeshTriangle)) return ((MeshTriangle)proxy).Owner;
        if (type == typeof(PlacedShape)) return ((PlacedShape)proxy).Owner;
        return (proxy as IColliderShape)?.Owner;
    }

    /// <summary>Beyond this a shape lies clear of a triangle's plane; the narrow phase makes no contact that far off.</summary>
    internal const float PlaneClearance = 0.05f;

    /// <summary>
    /// Whether a shape lies wholly on one side of a triangle's plane. The pairs that reach the narrow phase are
    /// mostly a bike's body over the road triangles under it (their boxes overlap on slopes and banking), and this
    /// test settles them for the price of two support points instead of a full penetration search.
    /// </summary>
    internal static bool ClearOfTriangle(MeshTriangle triangle, RigidBodyShape shape)
    {
        triangle.GetWorldVertices(out var a, out var b, out var c);
        return ClearOfTriangle(a, b, c, shape);
    }

    /// <summary>As above, from the triangle's world corners (a tile keeps them).</summary>
    internal static bool ClearOfTriangle(in JVector a, in JVector b, in JVector c, RigidBodyShape shape)
    {
        Vector3 v0 = a;
        var n = Vector3.Cross((Vector3)b - v0, (Vector3)c - v0);
        float len = n.Length();
        if (!(len > 1e-9f)) return false;
        n /= len;
        ref var data = ref shape.RigidBody.Data;
        Quaternion q = data.Orientation;
        Vector3 p = data.Position;
        var local = Vector3.Transform(n, Quaternion.Conjugate(q));
        shape.SupportMap(-local, out var lowLocal);
        shape.SupportMap(local, out var highLocal);
        float low = Vector3.Dot(n, p + Vector3.Transform(lowLocal, q) - v0);
        float high = Vector3.Dot(n, p + Vector3.Transform(highLocal, q) - v0);
        return low > PlaneClearance || high < -PlaneClearance;
    }

    internal IColliderShape? ShapeById(ulong id) => shapesById.TryGetValue(id, out var s) ? s : null;

    /// <summary>
    /// The collider a contact's shape belongs to. A static mesh's triangles are not filed by id (a track has over a
    /// hundred thousand): their body, which holds that one collider, tells it.
    /// </summary>
    internal Collider? ColliderOf(ulong shapeId, JBody body) =>
        shapesById.TryGetValue(shapeId, out var s) ? s.Owner : body.Tag as Collider;

    // ---- registration ----

    internal void Queue(Collider c)
    {
        c.world = this;
        if (c.queued) return;
        c.queued = true;
        queue.Add(c);
    }

    internal void Queue(RigidBody b)
    {
        b.world = this;
        if (b.queued) return;
        b.queued = true;
        queue.Add(b);
    }

    internal void Queue(WheelCollider w)
    {
        w.world = this;
        if (w.queued) return;
        w.queued = true;
        queue.Add(w);
    }

    /// <summary>Applies queued enables, disables and changes.</summary>
    internal void Flush()
    {
        while (queue.Count > 0)
        {
            working.Clear();
            working.AddRange(queue);
            queue.Clear();
            foreach (var o in working) if (o is RigidBody b) { b.queued = false; ProcessBody(b); }
            foreach (var o in working) if (o is Collider c) { c.queued = false; ProcessCollider(c); }
            foreach (var o in working) if (o is WheelCollider w) { w.queued = false; ProcessWheel(w); }
        }
        working.Clear();
        foreach (var b in bodies)
            if (b.massDirty) b.RebuildMass();
    }

    static bool Alive(Component c) => c.IsActiveAndEnabled && !c.IsDestroyed;

    void ProcessBody(RigidBody b)
    {
        bool alive = Alive(b);
        if (alive && b.jbody == null)
        {
            b.CreateBody(world);
            bodies.Add(b);
            foreach (var c in b.Entity.GetComponentsInChildren<Collider>()) Queue(c);
            foreach (var w in b.Entity.GetComponentsInChildren<WheelCollider>()) Queue(w);
        }
        else if (!alive && b.jbody != null)
        {
            foreach (var c in b.colliders) { Detach(c, keepInBody: true); Queue(c); }
            foreach (var w in b.wheels) { w.body = null; Queue(w); }
            var jb = b.jbody;
            b.DropBody();
            world.Remove(jb);
            bodies.Remove(b);
        }
    }

    static RigidBody? FindOwner(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.Entity.GetComponent<RigidBody>();
            if (rb != null && rb.jbody != null) return rb;
        }
        return null;
    }

    void ProcessCollider(Collider c)
    {
        if (c.built) Detach(c, keepInBody: false);
        if (!Alive(c)) return;
        var owner = FindOwner(c);
        if (c.StaticOnly && owner != null)
        {
            Log.Warning($"{c.Describe()}: mesh and terrain colliders are static only; it is ignored under the body '{owner.Entity.Name}'");
            return;
        }
        if (c.id == 0) c.id = nextColliderId++;
        var shapes = new List<RigidBodyShape>(1);
        var t = c.Transform;
        var scale = t.LossyScale;
        if (owner != null)
        {
            RelativePose(owner.Transform, t, out var pos, out var rot);
            c.BuildShapes(shapes, pos, rot, scale);
            foreach (var s in shapes) owner.jbody!.AddShape(s, MassInertiaUpdateMode.Preserve);
            owner.colliders.Add(c);
            owner.massDirty = true;
            c.owner = owner;
            c.syncedPosition = pos;
            c.syncedRotation = rot;
        }
        else
        {
            var sb = world.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            sb.Tag = c;
            sb.Position = t.Position;
            sb.Orientation = t.Rotation;
            sb.Friction = c.Friction;
            sb.Restitution = c.Restitution;
            var ready = c.TakePrepared(scale, out var layout);
            if (ready != null) shapes = ready;
            else c.BuildShapes(shapes, Vector3.Zero, Quaternion.Identity, scale);
            if (!c.IsTrigger && shapes.Count > 0 && shapes[0] is MeshTriangle) FileAsTiles(c, sb, shapes, layout);
            else
            {
                sb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                // Static proxies are never refitted, which keeps a large track mesh cheap; moving one rebuilds it.
                foreach (var s in shapes) world.DynamicTree.DeactivateProxy(s);
            }
            c.staticBody = sb;
            StaticGeneration++;
            c.syncedPosition = t.Position;
            c.syncedRotation = t.Rotation;
            statics.Add(c);
        }
        if (c.tiles == null) foreach (var s in shapes) shapesById[s.ShapeId] = (IColliderShape)s;
        c.shapes = shapes;
        c.syncedVersion = t.Version;
        c.syncedLayer = c.LayerNow;
        c.built = true;
        if (c.IsTrigger) triggers.Add(c);
    }

    /// <summary>
    /// Places a static mesh's triangles with its body and files them in the broad phase as tiles, arranged as
    /// <paramref name="layout"/> says (worked out during the load) or afresh. The body's own list never holds them:
    /// a static body needs no shapes of its own, and handing it a hundred thousand triangles put each in the tree
    /// only to take it out again.
    /// </summary>
    void FileAsTiles(Collider c, JBody body, List<RigidBodyShape> shapes, TriangleTile.Layout? layout)
    {
        foreach (var s in shapes) TriangleTile.Place((MeshTriangle)s, body);
        c.tiles = TriangleTile.Build(c, layout ?? TriangleTile.Layout.FromMesh(shapes), body);
        foreach (var tile in c.tiles) world.DynamicTree.AddProxy(tile, false);
    }

    void Detach(Collider c, bool keepInBody)
    {
        if (!c.built) return;
        var shapes = c.shapes!;
        if (c.tiles == null) foreach (var s in shapes) shapesById.Remove(s.ShapeId);
        var owner = c.owner;
        if (owner != null && owner.jbody != null)
        {
            foreach (var s in shapes) owner.jbody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (!keepInBody) owner.colliders.Remove(c);
            owner.massDirty = true;
        }
        if (c.staticBody != null)
        {
            if (c.tiles != null)
            {
                // The body never held the triangles: only the tiles are in the tree.
                foreach (var tile in c.tiles) world.DynamicTree.RemoveProxy(tile);
                c.tiles = null;
            }
            world.Remove(c.staticBody);
            statics.Remove(c);
            StaticGeneration++;
        }
        if (c.IsTrigger || triggers.Contains(c)) triggers.Remove(c);
        c.shapes = null;
        c.owner = null;
        c.staticBody = null;
        c.built = false;
    }

    void ProcessWheel(WheelCollider w)
    {
        w.body?.wheels.Remove(w);
        w.body = null;
        looseWheels.Remove(w);
        if (!Alive(w)) return;
        var owner = FindOwner(w);
        if (owner == null)
        {
            Log.Warning($"{w.Describe()}: a wheel needs a rigid body on its entity or an ancestor");
            looseWheels.Add(w);
            return;
        }
        owner.wheels.Add(w);
        owner.massDirty = true;
        w.body = owner;
    }

    static void RelativePose(Transform body, Transform child, out Vector3 pos, out Quaternion rot)
    {
        var inv = Quaternion.Conjugate(body.Rotation);
        pos = Vector3.Transform(child.Position - body.Position, inv);
        rot = Quaternion.Normalize(inv * child.Rotation);
    }

    // ---- the step ----

    bool warmUpAwaited;

    void Tick()
    {
        // Never step while the warm-up's world may still be stepping on its worker.
        if (!warmUpAwaited)
        {
            PhysicsWarmUp.Wait();
            warmUpAwaited = true;
        }
        long t0 = Stopwatch.GetTimestamp();
        float dt = runtime.Clock.FixedDeltaTime;
        Prepare();
        long t1 = Stopwatch.GetTimestamp();
        foreach (var b in bodies) b.SyncIn(dt);
        foreach (var b in bodies) b.ApplyForces(dt);
        long t2 = Stopwatch.GetTimestamp();
        foreach (var b in bodies)
            if (b.wheels.Count > 0) WheelCollider.StepWheels(b, dt);
        long t3 = Stopwatch.GetTimestamp();
        foreach (var b in bodies)
        {
            b.Constrain(dt);
            var jb = b.jbody!;
            b.stepStartPosition = jb.Position;
            b.stepStartVelocity = jb.Velocity;
            b.stepStartAngularVelocity = jb.AngularVelocity;
        }
        PairTable.Fit(world.DynamicTree);
        long t4 = Stopwatch.GetTimestamp();
        world.Step(dt, false);
        long t5 = Stopwatch.GetTimestamp();
        foreach (var b in bodies) b.SyncOut();
        Triggers.Update();
        Contacts.Update();
        StepCount++;
        long t6 = Stopwatch.GetTimestamp();
        LastStepTime = Stopwatch.GetElapsedTime(t0, t6);
        var st = LastStepStages;
        st.Prepare = Ms(t0, t1); st.Bodies = Ms(t1, t2); st.Wheels = Ms(t2, t3); st.Constrain = Ms(t3, t4);
        st.Solve = Ms(t4, t5); st.After = Ms(t5, t6);
        LastStepStages = st;
        Triggers.Deliver();
        Contacts.Deliver();
    }

    /// <summary>Before a query: queued changes applied, static colliders where their transforms are.</summary>
    internal void PrepareQuery()
    {
        Flush();
        // Rays come in bursts (a rider's sensors): while no transform anywhere moved, the statics are where they were.
        long changes = Transform.Changes;
        if (changes == staticsSeenAt) return;
        staticsSeenAt = changes;
        bool moved = false;
        foreach (var c in statics)
        {
            var t = c.Transform;
            if (t.Version == c.syncedVersion) continue;
            c.syncedVersion = t.Version;
            if (t.Position != c.syncedPosition || t.Rotation != c.syncedRotation) { Queue(c); moved = true; }
        }
        if (moved) Flush();
    }

    long staticsSeenAt = -1;

    /// <summary>Before a step: as for a query, plus colliders moved on their bodies and layer changes.</summary>
    internal void Prepare()
    {
        PrepareQuery();
        foreach (var b in bodies)
        {
            var bt = b.Transform;
            foreach (var c in b.colliders)
            {
                var t = c.Transform;
                if (c.LayerNow != c.syncedLayer)
                {
                    c.syncedLayer = c.LayerNow;
                    DropArbiters(b, c);
                }
                if (t.Version == c.syncedVersion) continue;
                c.syncedVersion = t.Version;
                if (t == bt) continue;
                RelativePose(bt, t, out var pos, out var rot);
                if (Vector3.DistanceSquared(pos, c.syncedPosition) < 1e-12f && MathF.Abs(Quaternion.Dot(rot, c.syncedRotation)) > 1f - 1e-9f) continue;
                c.syncedPosition = pos;
                c.syncedRotation = rot;
                foreach (var s in c.shapes!) ((PlacedShape)s).Place(pos, rot, b.appliedCenterOfMass);
                b.massDirty = true;
            }
            if (b.massDirty) b.RebuildMass();
        }
    }

    /// <summary>Contacts already made survive a filter change; a collider that changed layer drops them so the new layer counts at once.</summary>
    void DropArbiters(RigidBody b, Collider c)
    {
        arbiterScratch.Clear();
        foreach (var arb in b.jbody!.Contacts) arbiterScratch.Add(arb);
        foreach (var arb in arbiterScratch)
        {
            ref var key = ref arb.Handle.Data.Key;
            if (Owns(c, key.Key1) || Owns(c, key.Key2)) world.Remove(arb);
        }
        arbiterScratch.Clear();
    }

    bool Owns(Collider c, ulong shapeId) => shapesById.TryGetValue(shapeId, out var s) && s.Owner == c;
}

/// <summary>The stages of one physics step, milliseconds: queued changes and statics, body sync and forces, wheel
/// rays, constraints and pair-table upkeep, the library's solve (broad and narrow phase, solver), and contact and
/// trigger bookkeeping after it.</summary>
public struct StepStages
{
    public double Prepare, Bodies, Wheels, Constrain, Solve, After;
}
