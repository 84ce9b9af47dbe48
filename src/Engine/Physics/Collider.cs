using System.Numerics;
using Dustline.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dustline.Engine.Physics;

/// <summary>
/// Base of every collider shape. A collider belongs to the nearest enabled <see cref="RigidBody"/> on its
/// entity or an ancestor; without one it is static geometry. Sizes are in the entity's local units and are
/// scaled by its world scale when the collider is built (a later scale change needs a size change to show).
/// Trigger and collision callbacks go, like messages, to every component of the collider's entity and of its
/// body's entity, enabled or not. Two triggers never report each other.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;
    float friction = 0.5f, restitution;

    /// <summary>A trigger reports enter/stay/exit but does not push bodies.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger != value) { isTrigger = value; Rebuild(); } } }

    /// <summary>Surface material name; the surface table matches it by name.</summary>
    public string Material { get; set; } = "";

    /// <summary>Offset of the shape from the entity's origin, in local units.</summary>
    public Vector3 Center { get => center; set { if (center != value) { center = value; Rebuild(); } } }

    /// <summary>Friction of static geometry; colliders on a body use the body's friction.</summary>
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0f, value); if (staticBody != null) staticBody.Friction = friction; }
    }

    public float Restitution
    {
        get => restitution;
        set { restitution = Math.Clamp(value, 0f, 1f); if (staticBody != null) staticBody.Restitution = restitution; }
    }

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public RigidBody? AttachedBody => owner;

    // ---- engine state (copies make their own) ----
    [NoCopy] internal RigidBody? owner;
    [NoCopy] internal JBody? staticBody;
    [NoCopy] internal List<RigidBodyShape>? shapes;
    /// <summary>A static mesh's triangles as the broad phase knows them (the triangles themselves are not filed there).</summary>
    [NoCopy] internal List<TriangleTile>? tiles;
    [NoCopy] internal bool built;
    [NoCopy] internal bool queued;
    [NoCopy] internal int id;
    [NoCopy] internal int syncedVersion = -1;
    [NoCopy] internal int syncedLayer;
    [NoCopy] internal Vector3 syncedPosition;
    [NoCopy] internal Quaternion syncedRotation;
    [NoCopy] internal PhysicsWorld? world;
    /// <summary>Static shapes built ahead by <see cref="PrepareShapes"/>, for the world scale they were built at.</summary>
    [NoCopy] internal List<RigidBodyShape>? prepared;
    [NoCopy] internal Vector3 preparedScale;
    [NoCopy] internal int preparedStamp;
    /// <summary>How the prepared triangles go into broad-phase tiles, arranged with them.</summary>
    [NoCopy] internal TriangleTile.Layout? preparedLayout;
    /// <summary>Static shapes being built on a worker by <see cref="PrepareShapesInBackground"/>; taken on the main thread.</summary>
    [NoCopy] internal Task<Prepared?>? preparing;

    internal sealed record Prepared(List<RigidBodyShape> Shapes, TriangleTile.Layout? Layout, Vector3 Scale, int Stamp);

    internal int LayerNow => Entity.Layer;

    protected override void OnEnable() => PhysicsWorld.Of(Entity.Runtime).Queue(this);
    protected override void OnDisable() => world?.Queue(this);

    /// <summary>Marks the collider for rebuilding before the next step or query (after a size change).</summary>
    protected void Rebuild()
    {
        prepared = null;
        preparedLayout = null;
        // A worker's build under way was made from what just changed: its result is dropped.
        preparing = null;
        if (built || queued) world?.Queue(this);
    }

    /// <summary>
    /// Builds this collider's static shapes now, so that joining the physics world later only links them. Meant for a
    /// scene built in the background: a big mesh or terrain then costs its load steps, not its first frame. A size,
    /// data or scale change after this simply builds afresh; a collider that ends up on a body ignores it.
    /// </summary>
    public void PrepareShapes()
    {
        FinishPreparing();
        var scale = Transform.LossyScale;
        if (prepared != null && preparedScale == scale && preparedStamp == ContentStamp) return;
        Keep(Build(scale, ContentStamp, StaticPose()));
    }

    /// <summary>
    /// <see cref="PrepareShapes"/> on a worker thread: the load goes on meanwhile, and joining the physics world
    /// (or another prepare) waits for the worker only if it has not finished by then. Changing the collider
    /// before that drops the worker's result. Safe while nothing else writes what the shapes are made of.
    /// </summary>
    public void PrepareShapesInBackground()
    {
        if (preparing != null) return;
        var scale = Transform.LossyScale;
        int stamp = ContentStamp;
        if (prepared != null && preparedScale == scale && preparedStamp == stamp) return;
        var pose = StaticPose();
        preparing = Task.Run(() =>
        {
            try { return Build(scale, stamp, pose); }
            // The main thread then builds the shapes itself when it needs them.
            catch (Exception e) { Log.Exception(e, "building colliders ahead"); return null; }
        });
    }

    /// <summary>Where the static body made for this collider will stand if nothing moves it first.</summary>
    Pose StaticPose() => new(Transform.Position, Transform.Rotation);

    Prepared Build(Vector3 scale, int stamp, Pose pose)
    {
        var shapes = new List<RigidBodyShape>(1);
        var layout = BuildStaticShapes(shapes, scale);
        // Arranging a big mesh's tiles and working out their corners cost more than building its triangles: done
        // ahead too, for the body's pose as it is now (one moved before it joins gets its tiles afresh).
        if (layout == null && !IsTrigger && shapes.Count > 0 && shapes[0] is MeshTriangle) layout = TriangleTile.Layout.FromMesh(shapes);
        if (!IsTrigger) layout?.BuildTiles(this, pose);
        return new Prepared(shapes, layout, scale, stamp);
    }

    /// <summary>
    /// Builds the shapes of static geometry in its own frame, and may say how its triangles go into tiles (null
    /// leaves that to <see cref="TriangleTile.Layout.FromMesh"/>).
    /// </summary>
    internal virtual TriangleTile.Layout? BuildStaticShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        BuildShapes(into, Vector3.Zero, Quaternion.Identity, scale);
        return null;
    }

    void Keep(Prepared p)
    {
        prepared = p.Shapes;
        preparedLayout = p.Layout;
        preparedScale = p.Scale;
        preparedStamp = p.Stamp;
    }

    /// <summary>Waits for a worker's build under way and keeps its result.</summary>
    void FinishPreparing()
    {
        var task = preparing;
        if (task == null) return;
        preparing = null;
        if (task.Result is { } p) Keep(p);
    }

    /// <summary><see cref="PrepareShapes"/> for every static mesh and terrain collider under <paramref name="root"/>, inactive ones included.</summary>
    public static void PrepareStaticShapes(Entity root)
    {
        // A load is where the first contacts' compile cost belongs, not the race's first bump.
        PhysicsWarmUp.Begin();
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.StaticOnly) c.PrepareShapes();
    }

    /// <summary>
    /// <see cref="PrepareShapesInBackground"/> for every static mesh and terrain collider under
    /// <paramref name="root"/>, inactive ones included; those already under way are left to their worker.
    /// </summary>
    public static void PrepareStaticShapesInBackground(Entity root)
    {
        PhysicsWarmUp.Begin();
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.StaticOnly) c.PrepareShapesInBackground();
    }

    /// <summary>Takes the shapes built ahead if they still fit; each set is used once.</summary>
    internal List<RigidBodyShape>? TakePrepared(Vector3 scale, out TriangleTile.Layout? layout)
    {
        FinishPreparing();
        var p = prepared;
        layout = preparedLayout;
        prepared = null;
        preparedLayout = null;
        if (p != null && preparedScale == scale && preparedStamp == ContentStamp) return p;
        layout = null;
        return null;
    }

    /// <summary>Changes to what the shapes are made of that no setter sees (a terrain's heights edited in place).</summary>
    internal virtual int ContentStamp => 0;

    /// <summary>Mesh and terrain colliders are static geometry only.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Adds this collider's Jitter shapes, placed at <paramref name="position"/> and <paramref name="rotation"/> in the body's frame.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale);

    internal Vector3 ScaledCenter(Vector3 scale) => center * scale;

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
