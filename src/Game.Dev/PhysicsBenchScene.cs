/*
 * Registers two scenes that differ only in bike count. Build lays out the ground mesh, the ring of
 * gates and the bikes, and from then on the engine's callbacks drive each BenchRider: physics
 * steps steer and throttle it, while a repeating call casts its rays. Riders add to two static
 * counters, shared by all bikes, which a measuring tool can read. Gates and bikes are placed by
 * OnCircle, whose angle convention the steering inverts, so the two must change together.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// Load for measuring physics: bikes (one body on two wheels each) lapping a 20,000-triangle track through 40 trigger
/// gates, each casting seven sensor rays every 0.1 s, as the race's riders do.
/// </summary>
public static class PhysicsBenchScene
{
    public const string OneBike = "PhysicsBench1";
    public const string TwelveBikes = "PhysicsBench12";
    const float TrackRadius = 60f;

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Add(OneBike, _ => Build(1));
        runtime.Scenes.Add(TwelveBikes, _ => Build(12));
    }

    static void Build(int bikes)
    {
        // Statics outlive a scene, so without this reset a second build would go on counting from
        // the first one's totals.
        BenchRider.RaysCast = 0;
        BenchRider.GatesEntered = 0;
        var track = new Entity("Track");
        var mesh = track.AddComponent<MeshCollider>();
        mesh.Mesh = TrackMesh(100, 4f);
        mesh.Material = "Asphalt";
        for (int i = 0; i < 40; i++)
        {
            float a = i * MathF.Tau / 40f;
            var gate = new Entity("Gate" + i);
            gate.Transform.Position = OnCircle(a, TrackRadius) + new Vector3(0f, 1.5f, 0f);
            // The yaw turns the box's long Z side to point outward from the centre, so a gate
            // spans radii 52 to 68 m and covers all three lanes.
            gate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            var box = gate.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 4f, 16f);
            box.IsTrigger = true;
        }
        for (int i = 0; i < bikes; i++)
        {
            float a = i * MathF.Tau / Math.Max(bikes, 1);
            // Three lanes by turns, at 56, 60 and 64 m. Bike 0 takes the inner one, so the
            // single-bike scene rides at 56 m.
            float r = TrackRadius + (i % 3 - 1) * 4f;
            MakeBike("Bike" + i, a, r);
        }
    }

    /// <summary>
    /// Angle 0 lies on +Z and grows towards +X, hence sine for X; Atan2(X, Z) gives the angle back.
    /// </summary>
    public static Vector3 OnCircle(float angle, float radius) => new(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);

    /// <summary>A rolling square of cells × cells quads, two upward triangles each.</summary>
    static CollisionMesh TrackMesh(int cells, float cell)
    {
        float half = cells * cell / 2f;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = -half + x * cell, pz = -half + z * cell;
                // Rows run along X, so vertex (x, z) sits at z * (cells + 1) + x, the layout the
                // index loop below relies on.
                verts[z * (cells + 1) + x] = new Vector3(px, 0.4f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.07f), pz);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Both triangles run v01 before v10, because Z cross X is +Y; swapping them would
                // turn the faces downward.
                int v00 = z * (cells + 1) + x, v10 = v00 + 1, v01 = v00 + cells + 1, v11 = v01 + 1;
                idx[k++] = v00; idx[k++] = v01; idx[k++] = v10;
                idx[k++] = v10; idx[k++] = v01; idx[k++] = v11;
            }
        return new CollisionMesh(verts, idx);
    }

    static void MakeBike(string name, float angle, float radius)
    {
        var root = new Entity(name);
        root.Transform.Position = OnCircle(angle, radius) + new Vector3(0f, 1f, 0f);
        // Riding clockwise seen from above: the heading is the circle's tangent.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + MathF.PI / 2f);
        var frame = root.AddComponent<BoxCollider>();
        frame.Size = new Vector3(0.3f, 0.4f, 1.2f);
        frame.Center = new Vector3(0f, 0.45f, 0f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 200f;
        body.Drag = 0.01f;
        body.AngularDrag = 0f;
        body.MaxAngularVelocity = 2f;
        // Two wheels in line give no sideways support, so roll is locked to keep the bike upright.
        body.Locks = RotationLocks.Z;
        body.CenterOfMass = new Vector3(0f, 0.3f, 0f);
        var rider = root.AddComponent<BenchRider>();
        rider.Radius = radius;
        rider.Front = Wheel(root, "Front", 0.7f);
        rider.Rear = Wheel(root, "Rear", -0.7f);
    }

    static WheelCollider Wheel(Entity root, string name, float z)
    {
        var e = new Entity(name, root.Transform);
        e.Transform.LocalPosition = new Vector3(0f, 0f, z);
        var w = e.AddComponent<WheelCollider>();
        w.Radius = 0.35f;
        w.SuspensionDistance = 0.3f;
        w.Spring = new SuspensionSpring(60000f, 4500f, 0.5f);
        w.Mass = 150f;
        w.WheelDampingRate = 1f;
        return w;
    }

    /// <summary>Follows the circle at about 15 m/s and senses ahead and aside like a computer rider.</summary>
    public sealed class BenchRider : Component
    {
        /// <summary>
        /// Totals over all riders since the last Build.
        /// </summary>
        public static long RaysCast;
        public static long GatesEntered;

        /// <summary>
        /// MakeBike sets these straight after adding the component; the physics step uses them
        /// without a null check.
        /// </summary>
        public WheelCollider Front = null!, Rear = null!;
        public float Radius;
        [NoCopy] RigidBody body = null!;
        public bool SomethingAhead;

        protected override void Start()
        {
            body = GetComponent<RigidBody>()!;
            // Ten calls a second at seven rays make 70 rays per bike, or 840 for twelve.
            CallRepeating(nameof(Sense), 1f, 0.1f);
        }

        protected override void OnPhysicsStep()
        {
            var pos = Transform.Position;
            float angle = MathF.Atan2(pos.X, pos.Z);
            // Aims 0.15 rad further round its own lane, about 9 m at radius 60, which also pulls a
            // strayed bike back to its radius.
            var target = OnCircle(angle + 0.15f, Radius);
            var local = Transform.InverseTransformPoint(new Vector3(target.X, pos.Y, target.Z));
            Front.SteerAngle = Math.Clamp(MathF.Atan2(local.X, local.Z) / MathX.Deg2Rad, -25f, 25f);
            float speed = Vector3.Dot(body.Velocity, Transform.Forward);
            // Between 15 and 18 m/s the bike coasts, so drive and brake never work against each
            // other.
            Rear.MotorTorque = speed < 15f ? 400f : 0f;
            Rear.BrakeTorque = speed > 18f ? 300f : 0f;
        }

        public void Sense()
        {
            var origin = Transform.Position + new Vector3(0f, 0.5f, 0f);
            var fwd = Transform.Forward;
            var right = Transform.Right;
            // Only the three forward rays decide this. The non-short-circuiting |= casts all three
            // even after a hit, keeping the load constant. Triggers are ignored so that gates
            // don't count as obstacles.
            bool ahead = false;
            ahead |= Physics.Raycast(origin, fwd, 18f, ignoreTriggers: true, ignore: Entity);
            ahead |= Physics.Raycast(origin + right * 1.5f, fwd, 18f, ignoreTriggers: true, ignore: Entity);
            ahead |= Physics.Raycast(origin - right * 1.5f, fwd, 18f, ignoreTriggers: true, ignore: Entity);
            var up = Transform.Up;
            // The results of these four rays are dropped; they are cast for their cost alone.
            Physics.Raycast(origin, Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, 30f * MathX.Deg2Rad)), 8f, ignoreTriggers: true, ignore: Entity);
            Physics.Raycast(origin, Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -30f * MathX.Deg2Rad)), 8f, ignoreTriggers: true, ignore: Entity);
            Physics.Raycast(origin, right, 2.5f, ignoreTriggers: true, ignore: Entity);
            Physics.Raycast(origin, -right, 2.5f, ignoreTriggers: true, ignore: Entity);
            SomethingAhead = ahead;
            // Must match the number of casts above.
            RaysCast += 7;
        }

        protected override void OnTriggerEnter(Collider other) => GatesEntered++;
    }
}
