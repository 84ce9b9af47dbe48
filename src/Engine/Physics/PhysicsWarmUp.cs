using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dustline.Engine.Physics;

/// <summary>
/// The first contact of a run (a bike tipping onto the road, two bikes touching at the start) used to stall its
/// step for 40-70 ms while the runtime compiled the narrow phase, the contact manifold, arbiter and island
/// bookkeeping and the contact solver. A throwaway world with the same settings plays those contacts once, so the
/// race itself never pays for them. It runs once per process, on a worker thread from the moment physics is first
/// used (the scene's load goes on meanwhile), and shares nothing with the runtime's world but compiled code; the
/// first step of a world waits for it to end, so the two never step at once.
/// </summary>
public static class PhysicsWarmUp
{
    static Task? running;

    /// <summary>Whether the warm-up has finished in this process.</summary>
    public static bool Done => running is { IsCompleted: true };

    /// <summary>How long the warm-up took on its worker, milliseconds (0 until it has ended).</summary>
    public static double Milliseconds { get; private set; }

    /// <summary>Starts the warm-up on a worker thread (once per process; later calls return at once).</summary>
    public static void Begin()
    {
        if (running != null) return;
        var task = new Task(Play);
        if (Interlocked.CompareExchange(ref running, task, null) == null) task.Start();
    }

    /// <summary>Waits for a warm-up under way to end (at once when none is); starts none.</summary>
    public static void Wait()
    {
        var t = running;
        if (t != null && !t.IsCompleted) t.Wait();
    }

    /// <summary>Starts the warm-up if it has not been and waits for it.</summary>
    public static void Run()
    {
        Begin();
        Wait();
    }

    static void Play()
    {
        try
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            PlayContacts();
            CompileAhead();
            Milliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Only compile time is at stake: a failure costs the first contact its stall again, nothing else.
        catch (Exception e) { Core.Log.Exception(e, "physics warm-up"); }
    }

    /// <summary>
    /// Our own code that first runs at the first contact or gate: the trackers that turn contacts and overlaps into
    /// enter, stay and exit calls, the tile and pair tests, the tyre model's sliding branch. The throwaway world
    /// cannot reach it (it needs a runtime of its own), so it is compiled by name.
    /// </summary>
    static void CompileAhead()
    {
        foreach (var type in new[] { typeof(PairTracker), typeof(TriggerTracker), typeof(ContactTracker), typeof(PhysicsWorld), typeof(WheelCollider) })
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.DeclaringType!.ContainsGenericParameters) continue;
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
        foreach (var name in new[] { "DeliverTriggerEnter", "DeliverTriggerStay", "DeliverTriggerExit", "DeliverCollisionEnter", "DeliverCollisionExit" })
            if (typeof(Core.Component).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic) is { } m)
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }

    static void PlayContacts()
    {
        using var world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
        };
        // A sloped pair of triangles for ground, wound upward, as a track's static mesh is.
        var verts = new JVector[] { new(-4f, 0f, -4f), new(-4f, 0.5f, 4f), new(4f, 0.5f, 4f), new(4f, 0f, -4f) };
        var mesh = new TriangleMesh(verts, [0, 1, 2, 0, 2, 3], true);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            var triangle = new MeshTriangle(null!, mesh, i);
            ground.AddShape(triangle, MassInertiaUpdateMode.Preserve);
            world.DynamicTree.DeactivateProxy(triangle);
        }
        // Bodies shaped as the game's colliders are: primitives placed off their body's centre.
        var bodies = new[]
        {
            Drop(world, new BoxShape(0.4f, 0.6f, 1.6f), new Vector3(-1f, 0.9f, 0f), new Vector3(0.5f, 0f, 0f)),
            Drop(world, new CapsuleShape(0.25f, 0.8f), new Vector3(-0.6f, 1.1f, 0.3f), new Vector3(-0.5f, 0f, 0f)),
            Drop(world, new SphereShape(0.3f), new Vector3(1.5f, 0.8f, 0f), Vector3.Zero),
        };
        for (int i = 0; i < 40; i++) world.Step(0.02f, false);
        // Then apart again: contacts break, arbiters are returned and islands split.
        for (int k = 0; k < bodies.Length; k++)
        {
            bodies[k].Position = new Vector3(k * 10f, 20f, 0f);
            bodies[k].Velocity = new Vector3(0f, 5f, 0f);
        }
        for (int i = 0; i < 10; i++) world.Step(0.02f, false);
        // A heap of boxes, more pairs and contacts than the world's first buffers hold: the library's buffers grow
        // here, so the generic resizing they use is compiled here and not mid-race, when a pack first bunches up.
        for (int k = 0; k < 96; k++)
            Drop(world, new BoxShape(0.5f), new Vector3(-2f + k % 6 * 0.45f, 1f + k / 36 * 0.45f, -2f + k / 6 % 6 * 0.45f), Vector3.Zero);
        for (int i = 0; i < 10; i++) world.Step(0.02f, false);
    }

    static Jitter2.Dynamics.RigidBody Drop(World world, RigidBodyShape primitive, Vector3 at, Vector3 velocity)
    {
        var body = world.CreateRigidBody();
        body.Damping = (0f, 0f);
        body.DeactivationTime = TimeSpan.MaxValue;
        body.AddShape(new PlacedShape(null!, primitive, new Vector3(0f, 0.1f, 0.2f), Quaternion.Identity, Vector3.Zero, Quaternion.Identity));
        body.Position = at;
        body.Velocity = velocity;
        body.Orientation = Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0.3f);
        return body;
    }
}
