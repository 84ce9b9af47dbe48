using System.Numerics;
using Dustline.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dustline.Engine.Physics;

/// <summary>How a force or torque changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton metres) acting for the whole next step; mass matters.</summary>
    Force,
    /// <summary>m/s² (rad/s²) acting for the next step; mass does not matter.</summary>
    Acceleration,
    /// <summary>Newton seconds at once; the velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>m/s (rad/s) at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Rotation locks about the body's own axes.</summary>
[Flags]
public enum RotationLocks
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>
/// A simulated body. Its colliders are those on its entity and on descendants that have no body of their own.
/// The entity's transform follows the body after each step, and a script that moves the transform moves the body
/// at the next step (its velocity is kept). Angular velocities are in radians per second.
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f, drag, angularDrag = 0.05f, maxAngularVelocity = 7f;
    bool kinematic, useGravity = true;
    RotationLocks locks;
    Vector3 centerOfMass;
    bool customCenterOfMass;
    float friction = 0.5f, restitution;

    // Velocities kept here while no Jitter body exists, and for kinematic bodies (which move only by MovePosition).
    Vector3 velocity, angularVelocity;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "a mass must be above 0");
            if (mass == value) return;
            mass = value;
            massDirty = true;
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }
    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0f, value); }

    /// <summary>Limit of the angular speed, rad/s.</summary>
    public float MaxAngularVelocity { get => maxAngularVelocity; set => maxAngularVelocity = MathF.Max(0f, value); }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (jbody != null) jbody.AffectedByGravity = value; }
    }

    /// <summary>Rotation about these local axes is locked (the body's own axes, not the world's).</summary>
    public RotationLocks Locks
    {
        get => locks;
        set { if (locks != value) { locks = value; massDirty = true; } }
    }

    /// <summary>A kinematic body moves only by <see cref="MovePosition"/>/<see cref="MoveRotation"/> or its transform; it pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            if (jbody != null && !kinematic) { velocity = jbody.Velocity; angularVelocity = jbody.AngularVelocity; }
            kinematic = value;
            if (jbody != null)
            {
                jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { jbody.Velocity = JVector.Zero; jbody.AngularVelocity = JVector.Zero; }
                else { massDirty = true; jbody.Velocity = velocity; jbody.AngularVelocity = angularVelocity; }
            }
        }
    }

    /// <summary>Centre of mass in the entity's local frame; computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (customCenterOfMass && centerOfMass == value) return;
            centerOfMass = value;
            customCenterOfMass = true;
            massDirty = true;
        }
    }

    /// <summary>Forgets a set centre of mass and goes back to the one of the colliders.</summary>
    public void ResetCenterOfMass()
    {
        customCenterOfMass = false;
        massDirty = true;
    }

    public Vector3 WorldCenterOfMass => jbody != null ? (Vector3)jbody.Position : Transform.TransformPoint(centerOfMass);

    public float Friction { get => friction; set { friction = MathF.Max(0f, value); if (jbody != null) jbody.Friction = friction; } }
    public float Restitution { get => restitution; set { restitution = Math.Clamp(value, 0f, 1f); if (jbody != null) jbody.Restitution = restitution; } }

    /// <summary>World velocity, m/s.</summary>
    public Vector3 Velocity
    {
        get => jbody != null && !kinematic ? jbody.Velocity : velocity;
        set
        {
            velocity = value;
            if (jbody != null && !kinematic) jbody.Velocity = value;
        }
    }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => jbody != null && !kinematic ? jbody.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (jbody != null && !kinematic) jbody.AngularVelocity = value;
        }
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    // ---- forces (applied at the next step) ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: accForce += force; break;
            case ForceMode.Acceleration: accAccel += force; break;
            case ForceMode.Impulse: accImpulse += force; break;
            default: accVelocityChange += force; break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(localForce), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accAngularAccel += torque; break;
            case ForceMode.Impulse: accAngularImpulse += torque; break;
            default: accAngularVelocityChange += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Transform.TransformDirection(localTorque), mode);

    /// <summary>A force at a world point: the force at the centre of mass plus the torque of its lever.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    /// <summary>Moves the body to a position at the next step: a kinematic body sweeps there (pushing what it meets), a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        movePosition = position;
        hasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
    }

    // ---- engine state ----
    [NoCopy] internal JBody? jbody;
    [NoCopy] internal PhysicsWorld? world;
    [NoCopy] internal bool queued;
    [NoCopy] internal bool massDirty = true;
    [NoCopy] internal int syncedVersion = -1;
    [NoCopy] internal readonly List<Collider> colliders = new();
    [NoCopy] internal readonly List<WheelCollider> wheels = new();
    [NoCopy] internal Vector3 appliedCenterOfMass;
    /// <summary>Radius around the centre of mass that holds every shape (for cheap rejections).</summary>
    [NoCopy] internal float boundingRadius;
    [NoCopy] internal Vector3 stepStartPosition, stepStartVelocity, stepStartAngularVelocity;
    [NoCopy] internal bool moveWasKinematic;

    Vector3 accForce, accAccel, accImpulse, accVelocityChange;
    Vector3 accTorque, accAngularAccel, accAngularImpulse, accAngularVelocityChange;
    Vector3 movePosition;
    Quaternion moveRotation = Quaternion.Identity;
    bool hasMovePosition, hasMoveRotation;

    protected override void OnEnable() => PhysicsWorld.Of(Entity.Runtime).Queue(this);
    protected override void OnDisable() => world?.Queue(this);

    internal void CreateBody(Jitter2.World w)
    {
        var b = w.CreateRigidBody();
        b.Tag = this;
        b.Damping = (0f, 0f);
        b.DeactivationTime = TimeSpan.MaxValue;
        b.AffectedByGravity = useGravity;
        b.Friction = friction;
        b.Restitution = restitution;
        b.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Orientation = Transform.Rotation;
        b.Position = Transform.Position;
        if (!kinematic) { b.Velocity = velocity; b.AngularVelocity = angularVelocity; }
        jbody = b;
        massDirty = true;
        syncedVersion = -1;
        worldInverseInertiaValid = false;
    }

    internal void DropBody()
    {
        if (jbody != null && !kinematic) { velocity = jbody.Velocity; angularVelocity = jbody.AngularVelocity; }
        jbody = null;
        colliders.Clear();
        wheels.Clear();
    }

    /// <summary>
    /// Recomputes mass, centre of mass and inertia from the solid colliders. Jitter puts a body's origin at its
    /// centre of mass, so the shapes are shifted by it and inertia is scaled to <see cref="Mass"/>.
    /// </summary>
    internal void RebuildMass()
    {
        var b = jbody!;
        massDirty = false;
        float shapeMass = 0f;
        var comSum = Vector3.Zero;
        foreach (var c in colliders)
        {
            foreach (var s in c.shapes!)
            {
                var ps = (PlacedShape)s;
                ps.Translation = ps.LocalTranslation;
                if (c.IsTrigger) continue;
                ps.CalculateMassInertia(out _, out var com, out float m);
                shapeMass += m;
                comSum += (Vector3)com * m;
            }
        }
        var center = customCenterOfMass ? centerOfMass : shapeMass > 0f ? comSum / shapeMass : Vector3.Zero;
        if (!customCenterOfMass) centerOfMass = center;
        appliedCenterOfMass = center;

        var inertia = JSymmetricMatrix.Zero;
        boundingRadius = 0f;
        foreach (var c in colliders)
        {
            foreach (var s in c.shapes!)
            {
                var ps = (PlacedShape)s;
                ps.Translation = ps.LocalTranslation - (JVector)center;
                ps.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                var far = Vector3.Max(Vector3.Abs(box.Min), Vector3.Abs(box.Max));
                boundingRadius = MathF.Max(boundingRadius, far.Length());
                if (c.IsTrigger) continue;
                ps.CalculateMassInertia(out var i, out _, out _);
                inertia += i;
            }
        }
        Matrix4x4 inv;
        if (shapeMass > 0f)
        {
            float k = mass / shapeMass;
            var m = new Matrix4x4(inertia.M11 * k, inertia.M12 * k, inertia.M13 * k, 0, inertia.M12 * k, inertia.M22 * k, inertia.M23 * k, 0,
                inertia.M13 * k, inertia.M23 * k, inertia.M33 * k, 0, 0, 0, 0, 1);
            if (!Matrix4x4.Invert(m, out inv)) inv = SolidSphereInverse();
        }
        else inv = SolidSphereInverse();
        if ((locks & RotationLocks.X) != 0) ZeroAxis(ref inv, 0);
        if ((locks & RotationLocks.Y) != 0) ZeroAxis(ref inv, 1);
        if ((locks & RotationLocks.Z) != 0) ZeroAxis(ref inv, 2);
        var invSym = new JSymmetricMatrix(inv.M11, inv.M12, inv.M13, inv.M22, inv.M23, inv.M33);
        // The body's origin moved with the centre of mass; place it from the transform (which may have just moved).
        var rotation = Transform.Rotation;
        PlaceReshaped(b, Transform.Position + Vector3.Transform(center, rotation), rotation, invSym);
        worldInverseInertiaValid = false;
        syncedVersion = Transform.Version;
    }

    /// <summary>
    /// Puts a body whose shapes or mass just changed where its transform says, as setting its position and orientation
    /// would (contacts made so far are dropped, boxes follow), but re-files a shape in the broad phase only when its box
    /// left the margin the tree keeps around it. A riding bike's chassis leans every step, which used to take each of its
    /// shapes out of the tree and put it back twice a step.
    /// </summary>
    void PlaceReshaped(JBody b, Vector3 position, Quaternion rotation, in JSymmetricMatrix inverseInertia)
    {
        if (b.EnableCcd || b.World == null)
        {
            b.SetMassInertia(inverseInertia, 1f / mass, true);
            b.Orientation = rotation;
            b.Position = position;
            return;
        }
        ref var data = ref b.Data;
        data.Orientation = rotation;
        data.Position = position;
        b.SetMassInertia(inverseInertia, 1f / mass, true);
        b.ClearContactCache();
        var tree = b.World.DynamicTree;
        foreach (var shape in b.Shapes)
        {
            shape.UpdateWorldBoundingBox(0f);
            int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            if (node < 0 || node >= tree.Nodes.Length || !tree.Nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape);
        }
    }

    // Without solid colliders a body behaves like a ball of radius 0.5 m.
    Matrix4x4 SolidSphereInverse()
    {
        float i = 0.4f * mass * 0.25f;
        return Matrix4x4.CreateScale(1f / i);
    }

    static void ZeroAxis(ref Matrix4x4 m, int axis)
    {
        for (int k = 0; k < 3; k++)
        {
            SetAt(ref m, axis, k, 0f);
            SetAt(ref m, k, axis, 0f);
        }
    }

    static void SetAt(ref Matrix4x4 m, int row, int col, float v) => m[row, col] = v;

    /// <summary>Script moves and pending moves, before the step.</summary>
    internal void SyncIn(float dt)
    {
        var b = jbody!;
        var t = Transform;
        if (t.Version != syncedVersion)
        {
            var rot = t.Rotation;
            Place(b, t.Position + Vector3.Transform(appliedCenterOfMass, rot), rot);
            syncedVersion = t.Version;
        }
        moveWasKinematic = false;
        if (kinematic)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            if (hasMovePosition || hasMoveRotation)
            {
                var rot = hasMoveRotation ? moveRotation : (Quaternion)b.Orientation;
                var pos = hasMovePosition ? movePosition : t.Position;
                var targetCom = pos + Vector3.Transform(appliedCenterOfMass, rot);
                b.Velocity = (targetCom - (Vector3)b.Position) / dt;
                b.AngularVelocity = AngularVelocityBetween(b.Orientation, rot, dt);
                movePosition = pos;
                moveRotation = rot;
                moveWasKinematic = true;
            }
        }
        else if (hasMovePosition || hasMoveRotation)
        {
            var rot = hasMoveRotation ? moveRotation : (Quaternion)b.Orientation;
            var pos = hasMovePosition ? movePosition : t.Position;
            b.Orientation = rot;
            b.Position = pos + Vector3.Transform(appliedCenterOfMass, rot);
        }
        hasMovePosition = hasMoveRotation = false;
    }

    /// <summary>Below these a script's correction is a nudge (a roll held at zero), not a move.</summary>
    internal const float NudgeDistance = 0.01f, NudgeDegrees = 1f;

    /// <summary>
    /// Puts the body where a script put its transform. A nudge is written straight into the body: the broad phase's
    /// boxes keep a margin far larger than it, and re-filing the body there (as a move does) costs more than the rest
    /// of its step. Contacts made so far are kept. Anything larger is a move: boxes refitted, contacts dropped.
    /// </summary>
    void Place(JBody b, Vector3 position, Quaternion rotation)
    {
        ref var data = ref b.Data;
        Vector3 was = data.Position;
        Quaternion turn = data.Orientation;
        float cos = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(turn), rotation));
        if (Vector3.DistanceSquared(was, position) < NudgeDistance * NudgeDistance && cos > MathF.Cos(NudgeDegrees * MathX.Deg2Rad * 0.5f))
        {
            data.Position = position;
            data.Orientation = rotation;
            // The world-space inertia follows the orientation; setting the mass again refreshes it.
            var inverseInertia = b.InverseInertia;
            b.SetMassInertia(inverseInertia, 1f / mass, true);
            worldInverseInertiaValid = false;
            return;
        }
        b.Position = position;
        b.Orientation = rotation;
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - d.W * d.W));
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    /// <summary>Accumulated forces, drag, the angular limit and the locks become velocity changes.</summary>
    internal void ApplyForces(float dt)
    {
        var b = jbody!;
        if (!kinematic)
        {
            Vector3 v = b.Velocity, w = b.AngularVelocity;
            v += (accForce * dt + accImpulse) / mass + accAccel * dt + accVelocityChange;
            var torqueImpulse = accTorque * dt + accAngularImpulse;
            if (torqueImpulse != Vector3.Zero) w += MulInverseInertia(torqueImpulse);
            w += accAngularAccel * dt + accAngularVelocityChange;
            b.Velocity = v;
            b.AngularVelocity = w;
        }
        accForce = accAccel = accImpulse = accVelocityChange = Vector3.Zero;
        accTorque = accAngularAccel = accAngularImpulse = accAngularVelocityChange = Vector3.Zero;
    }

    /// <summary>Drag, the angular limit and the locks, after the wheels have pushed.</summary>
    internal void Constrain(float dt)
    {
        if (kinematic) return;
        var b = jbody!;
        Vector3 v = b.Velocity, w = b.AngularVelocity;
        if (drag > 0f) v /= 1f + drag * dt;
        if (angularDrag > 0f) w /= 1f + angularDrag * dt;
        w = ApplyLocks(w);
        float speed = w.Length();
        if (speed > maxAngularVelocity) w *= maxAngularVelocity / speed;
        b.Velocity = v;
        b.AngularVelocity = w;
    }

    internal Vector3 ApplyLocks(Vector3 w)
    {
        if (locks == RotationLocks.None) return w;
        var q = (Quaternion)jbody!.Orientation;
        var local = Vector3.Transform(w, Quaternion.Conjugate(q));
        if ((locks & RotationLocks.X) != 0) local.X = 0f;
        if ((locks & RotationLocks.Y) != 0) local.Y = 0f;
        if ((locks & RotationLocks.Z) != 0) local.Z = 0f;
        return Vector3.Transform(local, q);
    }

    /// <summary>World inverse inertia times a vector (locked axes give nothing).</summary>
    internal Vector3 MulInverseInertia(Vector3 worldVector)
    {
        // The wheels ask several times a step while the body keeps its orientation: the world tensor is worked out
        // once per orientation (and mass change) and reused.
        var b = jbody!;
        var q = (Quaternion)b.Orientation;
        if (!worldInverseInertiaValid || q != worldInverseInertiaFor)
        {
            var r = Matrix4x4.CreateFromQuaternion(q);
            var ii = b.InverseInertia;
            var local = new Matrix4x4(ii.M11, ii.M12, ii.M13, 0f, ii.M12, ii.M22, ii.M23, 0f, ii.M13, ii.M23, ii.M33, 0f, 0f, 0f, 0f, 1f);
            // Row vectors: v · Rᵀ takes v into the body, · I⁻¹ applies the tensor, · R takes it back out.
            worldInverseInertia = Matrix4x4.Transpose(r) * local * r;
            worldInverseInertiaFor = q;
            worldInverseInertiaValid = true;
        }
        return Vector3.TransformNormal(worldVector, worldInverseInertia);
    }

    Matrix4x4 worldInverseInertia;
    Quaternion worldInverseInertiaFor;
    bool worldInverseInertiaValid;

    /// <summary>Applies an impulse at a world point at once (wheels use this inside the step).</summary>
    internal void ApplyImpulseNow(Vector3 impulse, Vector3 worldPoint)
    {
        if (kinematic) return;
        var b = jbody!;
        b.Velocity = (Vector3)b.Velocity + impulse / mass;
        b.AngularVelocity = (Vector3)b.AngularVelocity + MulInverseInertia(Vector3.Cross(worldPoint - (Vector3)b.Position, impulse));
    }

    /// <summary>Mass felt by an impulse along <paramref name="dir"/> at a world point.</summary>
    internal float EffectiveMass(Vector3 worldPoint, Vector3 dir)
    {
        if (kinematic) return float.PositiveInfinity;
        var r = worldPoint - (Vector3)jbody!.Position;
        var rn = Vector3.Cross(r, dir);
        float k = 1f / mass + Vector3.Dot(rn, MulInverseInertia(rn));
        return k > 0f ? 1f / k : float.PositiveInfinity;
    }

    /// <summary>Writes the simulated pose back to the transform.</summary>
    internal void SyncOut()
    {
        var b = jbody!;
        if (kinematic)
        {
            if (moveWasKinematic)
            {
                b.Orientation = moveRotation;
                b.Position = movePosition + Vector3.Transform(appliedCenterOfMass, moveRotation);
            }
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else if (locks != RotationLocks.None) b.AngularVelocity = ApplyLocks(b.AngularVelocity);
        var rot = Quaternion.Normalize(b.Orientation);
        var t = Transform;
        t.SetPositionAndRotation((Vector3)b.Position - Vector3.Transform(appliedCenterOfMass, rot), rot);
        syncedVersion = t.Version;
    }
}
