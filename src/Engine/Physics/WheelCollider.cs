using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>A suspension spring: stiffness (N/m), damper (N·s/m) and the rest point along the travel.</summary>
public struct SuspensionSpring
{
    public float Spring;
    public float Damper;
    /// <summary>Where the wheel rests along its travel under the body's weight: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition;

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>
/// Grip as a function of slip: it rises from 0 to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>, falls
/// smoothly to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and stays there. Values are friction
/// coefficients (force / load) and are multiplied by <see cref="Stiffness"/>.
/// </summary>
public struct SlipCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public SlipCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Grip at a slip (its sign is ignored), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float xe = MathF.Max(ExtremumSlip, 1e-6f);
        float y;
        if (s < xe)
        {
            // Rising: steepest at zero slip, flat at the extremum.
            float t = s / xe;
            y = ExtremumValue * t * (2f - t);
        }
        else if (s < AsymptoteSlip)
        {
            float u = (s - xe) / (AsymptoteSlip - xe);
            y = ExtremumValue + (AsymptoteValue - ExtremumValue) * u * u * (3f - 2f * u);
        }
        else y = AsymptoteSlip > xe ? AsymptoteValue : ExtremumValue;
        return MathF.Max(0f, y * Stiffness);
    }

    /// <summary>The most grip the curve gives anywhere.</summary>
    public readonly float Peak => MathF.Max(0f, MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness);
}

/// <summary>Where a wheel touches the ground, and how it slips there.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>The wheel's rolling direction and its right, both in the ground plane.</summary>
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    public Collider Collider;
    /// <summary>(tyre surface speed − ground speed) / reference speed: + spinning, − braking, −1 locked.</summary>
    public float ForwardSlip;
    /// <summary>Sideways speed of the contact / reference speed: + sliding towards the wheel's right.</summary>
    public float SidewaysSlip;
    /// <summary>Load the suspension puts through the contact, newtons.</summary>
    public float Force;
}

/// <summary>
/// A ray-cast suspension wheel on a <see cref="RigidBody"/> (on its entity or an ancestor). The wheel hangs from
/// its mount point (the entity's position plus <see cref="Center"/>) and moves along the entity's down axis over
/// <see cref="SuspensionDistance"/>.
///
/// The model, run inside each fixed step before Jitter solves (all wheels' suspensions first, then all tyres):
/// <list type="bullet">
/// <item>Suspension. One ray down through the mount point, <c>travel + radius</c> long below it (it starts a radius above, so a mount pressed under a thin surface still finds it), finds the ground; the compression
/// x is how far the wheel is pushed up from full extension. The spring pushes with
/// <c>preload + k·(x − target·travel)</c>, where the preload is the wheel's share of the body's weight (a lever rule
/// over the wheels along the body's length), so on level ground the body rests at the target position however
/// stiff the spring. The damper acts on the compression rate, integrated implicitly (stable at any damper).
/// A suspension only pushes; beyond the travel a bump stop takes the load. The push goes in at the hub.</item>
/// <item>Tyre. The wheel has its own spin ω with inertia ½·m·r². Motor torque spins it; then friction at the
/// contact acts between tyre and ground. Forward slip is <c>(ω·r − v_forward) / max(|v_forward|, 1 m/s)</c>, sideways
/// slip <c>v_sideways / max(|v_forward|, 1 m/s)</c> (about the tangent of the slip angle). Each slip is looked up in
/// its <see cref="SlipCurve"/> and times the load gives the most impulse friction may pass this step; the impulse is
/// the one that would cancel the slip, capped at that — so friction never overshoots (static friction at low speed)
/// and the result does not depend on the step length. The two are kept inside a friction ellipse of the curves'
/// peaks. The forward impulse turns back the wheel (−J·r / inertia), which is how torque drives the body.</item>
/// <item>Then brakes take up to <c>brake torque·step / inertia</c> off the spin without reversing it (enough
/// brake locks the wheel and the forward slip reaches −1), and the damping rate slows it (N·m per rad/s).</item>
/// </list>
/// Forces go into the body at the contact point, below the centre of mass, so braking pitches the body forwards
/// and the front suspension takes more load.
/// </summary>
public sealed class WheelCollider : Component
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    /// <summary>Travel of the suspension, metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    public SuspensionSpring Spring { get; set; } = new(35000f, 4500f, 0.5f);
    /// <summary>Mass of the wheel, kg (its spin inertia is ½·m·r²).</summary>
    public float Mass { get; set; } = 20f;
    /// <summary>Spin damping, N·m per rad/s.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;
    /// <summary>Drive torque, N·m (positive drives forwards).</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque, N·m (its sign is ignored).</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Steering angle about the entity's up axis, degrees (positive steers right).</summary>
    public float SteerAngle { get; set; }
    public SlipCurve ForwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public SlipCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    /// <summary>Scales both friction curves for the ground under the wheel (1 as given; less on a slippery surface).</summary>
    public float GripScale { get; set; } = 1f;

    /// <summary>Spin in revolutions per minute (positive rolls forwards).</summary>
    public float Rpm => spin * 60f / (2f * MathF.PI);
    public bool IsGrounded => grounded;
    /// <summary>The share of the body's mass this wheel carries.</summary>
    public float SprungMass => sprungMass;
    public RigidBody? AttachedBody => body;

    /// <summary>The ground contact of the last step; false (and a zeroed hit) when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = grounded ? lastHit : default;
        return grounded;
    }

    /// <summary>Where the wheel's model goes: the hub at its suspension position, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        position = t.TransformPoint(Center) - up * extension;
        rotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathX.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
    }

    // ---- engine state ----
    [NoCopy] internal RigidBody? body;
    [NoCopy] internal PhysicsWorld? world;
    [NoCopy] internal bool queued;
    [NoCopy] float spin;          // rad/s
    [NoCopy] float spinAngle;     // rad, for the model
    [NoCopy] float extension;     // m below the mount
    [NoCopy] bool grounded;
    [NoCopy] float sprungMass;
    [NoCopy] float load;
    [NoCopy] WheelHit lastHit;
    [NoCopy] Vector3 hub, up;
    [NoCopy] RigidBody? groundBody;
    [NoCopy] readonly StaticNeighbourhood neighbourhood = new();

    const float ReferenceSpeed = 1f;

    protected override void OnEnable() => PhysicsWorld.Of(Entity.Runtime).Queue(this);
    protected override void OnDisable()
    {
        grounded = false;
        world?.Queue(this);
    }

    float Inertia => MathF.Max(1e-3f, 0.5f * MathF.Max(Mass, 1e-3f) * Radius * Radius);

    internal static void StepWheels(RigidBody b, float dt)
    {
        var wheels = b.wheels;
        ShareWeight(b);
        foreach (var w in wheels) w.Suspension(b, dt);
        foreach (var w in wheels) w.Tyre(b, dt);
    }

    /// <summary>Least-norm lever rule along the body's length: shares sum to one and balance the centre of mass.</summary>
    static void ShareWeight(RigidBody b)
    {
        var wheels = b.wheels;
        int n = wheels.Count;
        var bt = b.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        float mean = 0f;
        foreach (var w in wheels)
        {
            var local = Vector3.Transform(w.Transform.TransformPoint(w.Center) - bt.Position, inv);
            w.sprungMass = local.Z;   // parked here for the moment
            mean += local.Z;
        }
        mean /= n;
        float spread = 0f;
        foreach (var w in wheels) spread += (w.sprungMass - mean) * (w.sprungMass - mean);
        float zc = b.appliedCenterOfMass.Z - mean;
        float total = 0f;
        foreach (var w in wheels)
        {
            float s = 1f / n + (spread > 1e-8f ? (w.sprungMass - mean) * zc / spread : 0f);
            w.sprungMass = MathF.Max(0f, s);
            total += w.sprungMass;
        }
        foreach (var w in wheels) w.sprungMass = total > 0f ? w.sprungMass / total * b.Mass : b.Mass / n;
    }

    void Suspension(RigidBody b, float dt)
    {
        var t = Transform;
        var rot = t.Rotation;
        up = Vector3.Transform(Vector3.UnitY, rot);
        var mount = t.TransformPoint(Center);
        float travel = MathF.Max(0f, SuspensionDistance);
        float radius = MathF.Max(1e-3f, Radius);
        var w = world!;
        // The ray starts a radius above the mount: a mount pressed under a thin surface for a step would
        // otherwise see only what lies beneath it and ride on that.
        float lift = radius;
        if (!w.Rays.CastWheel(neighbourhood, mount + up * lift, -up, lift + travel + radius, b, Entity.Layer, out var rh))
        {
            grounded = false;
            extension = travel;
            load = 0f;
            groundBody = null;
            return;
        }
        grounded = true;
        float reach = rh.Distance - lift;                  // from the mount; below 0 the ground is above it
        float x = travel + radius - reach;                 // compression from full extension
        extension = Math.Clamp(reach - radius, 0f, travel);
        hub = mount - up * extension;
        groundBody = rh.Collider.AttachedBody;

        var jb = b.jbody!;
        Vector3 vHub = (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, hub - (Vector3)jb.Position);
        var vGround = groundBody != null ? groundBody.GetPointVelocity(rh.Point) : Vector3.Zero;
        float rate = -Vector3.Dot(vHub - vGround, up);     // > 0 while compressing

        var spring = Spring;
        float gravityAlong = MathF.Max(0f, -Vector3.Dot(w.Gravity, up));
        float preload = sprungMass * gravityAlong;
        float force = preload + spring.Spring * (MathF.Min(x, travel) - Math.Clamp(spring.TargetPosition, 0f, 1f) * travel);
        float mEff = b.EffectiveMass(hub, up);
        float c = MathF.Max(0f, spring.Damper);
        float impulse = force * dt + c * rate * dt / (1f + c * dt / mEff);
        if (x > travel)
        {
            // Bump stop: no further compression, and a gentle push back out of it.
            float after = rate - MathF.Max(0f, impulse) / mEff;
            if (after > 0f) impulse += after * mEff;
            impulse += (x - travel) * 0.2f / dt * mEff * dt;
        }
        impulse = MathF.Max(0f, impulse);
        b.ApplyImpulseNow(up * impulse, hub);
        groundBody?.ApplyImpulseNow(-up * impulse, rh.Point);
        load = impulse / dt;

        lastHit.Point = rh.Point;
        lastHit.Normal = rh.Normal;
        lastHit.Collider = rh.Collider;
        lastHit.Force = load;
    }

    void Tyre(RigidBody b, float dt)
    {
        float inertia = Inertia;
        spin += MotorTorque * dt / inertia;
        if (grounded) Friction(b, dt, inertia);
        float brake = MathF.Abs(BrakeTorque) * dt / inertia;
        spin = MathF.Abs(spin) <= brake ? 0f : spin - MathF.Sign(spin) * brake;
        spin /= 1f + MathF.Max(0f, WheelDampingRate) * dt / inertia;
        spinAngle = (spinAngle + spin * dt) % (2f * MathF.PI);
    }

    void Friction(RigidBody b, float dt, float inertia)
    {
        var n = lastHit.Normal;
        var steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathX.Deg2Rad);
        var heading = Vector3.Transform(Transform.Forward, steer);
        var fwd = heading - n * Vector3.Dot(heading, n);
        if (fwd.LengthSquared() < 1e-8f) return;
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));
        var p = lastHit.Point;

        var jb = b.jbody!;
        Vector3 v = (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, p - (Vector3)jb.Position);
        if (groundBody != null) v -= groundBody.GetPointVelocity(p);
        float vx = Vector3.Dot(v, fwd);
        float vy = Vector3.Dot(v, side);
        float r = MathF.Max(1e-3f, Radius);
        float slipSpeed = spin * r - vx;
        float reference = MathF.Max(MathF.Abs(vx), ReferenceSpeed);
        float sx = slipSpeed / reference;
        float sy = vy / reference;

        var fc = ForwardFriction;
        var sc = SidewaysFriction;
        float mx = b.EffectiveMass(p, fwd);
        float my = b.EffectiveMass(p, side);
        float jxStop = slipSpeed / (r * r / inertia + 1f / mx);
        float jyStop = -vy * (float.IsInfinity(my) ? 0f : my);
        if (float.IsInfinity(my)) jyStop = 0f;
        float perStep = load * dt;
        float grip = MathF.Max(0f, GripScale);
        float jxMax = fc.Evaluate(sx) * perStep * grip;
        float jyMax = sc.Evaluate(sy) * perStep * grip;
        float jx = Math.Clamp(jxStop, -jxMax, jxMax);
        float jy = Math.Clamp(jyStop, -jyMax, jyMax);
        float px = fc.Peak * perStep * grip, py = sc.Peak * perStep * grip;
        if (px > 0f && py > 0f)
        {
            float e = (jx / px) * (jx / px) + (jy / py) * (jy / py);
            if (e > 1f)
            {
                float k = 1f / MathF.Sqrt(e);
                jx *= k;
                jy *= k;
            }
        }
        var impulse = fwd * jx + side * jy;
        b.ApplyImpulseNow(impulse, p);
        groundBody?.ApplyImpulseNow(-impulse, p);
        spin -= jx * r / inertia;

        lastHit.ForwardDir = fwd;
        lastHit.SidewaysDir = side;
        lastHit.ForwardSlip = sx;
        lastHit.SidewaysSlip = sy;
    }
}
