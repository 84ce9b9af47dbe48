/*
 * Builds the scenes physics tests share, records callbacks and turns logged errors into test
 * failures. Rig.Host makes the runtime and must come before the builders, since they create
 * entities without naming a host. Its log handler fills the static Errors list, which PhysicsTest
 * empties before a test and checks after it. Recorder is a component that a test adds to an entity
 * to count its callbacks later.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests: one frame is one 0.02 s step.</summary>
static class Rig
{
    public const float Step = 0.02f;

    /// <summary>A fresh runtime whose error lines fail the test that made it.</summary>
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost(Step);
        Log.ToConsole = false;
        // The log event is static and outlives each host, so the handler is added once; a second
        // one would list every error twice.
        if (!hooked)
        {
            hooked = true;
            Log.LineWritten += (level, line) =>
            {
                if (level is LogLevel.Error or LogLevel.Exception) Errors.Add(line);
            };
        }
        Errors.Clear();
        return host;
    }

    static bool hooked;
    public static readonly List<string> Errors = new();

    /// <summary>A flat grid of upward-wound triangles centred on the origin at height <paramref name="y"/>.</summary>
    public static CollisionMesh GridMesh(float halfSize, int cells, float y = 0f)
    {
        // Vertices run row by row along z, so (i, j) sits at j * (cells + 1) + i. A half size of
        // 50 with 20 cells gives 441 vertices 5 m apart. The cell count must be at least 1, as it
        // divides the width.
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float step = 2f * halfSize / cells;
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
                verts[j * (cells + 1) + i] = new Vector3(-halfSize + i * step, y, -halfSize + j * step);
        var idx = new List<int>();
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                // Both triangles share the edge v01 to v10 and are ordered so that their normals
                // point to +Y. In the first, (v01 - v00) × (v10 - v00) is z × x = y. Swapping two
                // indices would turn that face down.
                int v00 = j * (cells + 1) + i, v10 = v00 + 1, v01 = v00 + cells + 1, v11 = v01 + 1;
                idx.AddRange([v00, v01, v10, v10, v01, v11]);
            }
        return new CollisionMesh(verts, idx.ToArray());
    }

    public static MeshCollider Ground(float halfSize = 50f, int cells = 20, float y = 0f, string material = "Asphalt")
    {
        var e = new Entity("Ground");
        var m = e.AddComponent<MeshCollider>();
        m.Mesh = GridMesh(halfSize, cells, y);
        m.Material = material;
        m.Friction = 0.8f;
        return m;
    }

    public static RigidBody Box(string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        var c = e.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        var b = e.AddComponent<RigidBody>();
        b.Mass = mass;
        return b;
    }

    /// <summary>
    /// Without a RigidBody the box stays put as static geometry. The collider is returned so a test
    /// can resize, disable or destroy it.
    /// </summary>
    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        var c = e.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }
}

/// <summary>Writes down every physics callback its entity receives.</summary>
sealed class Recorder : Component
{
    public readonly List<string> Events = new();
    public readonly List<(Vector3 RelativeVelocity, ContactPoint[] Contacts, string Other)> Enters = new();

    /// <summary>
    /// Matches by prefix, so a count for "Box1" also takes in "Box10"; give entities names that do
    /// not begin alike.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other) => Events.Add("trigger-enter " + other.Entity.Name);
    protected override void OnTriggerStay(Collider other) => Events.Add("trigger-stay " + other.Entity.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("trigger-exit " + other.Entity.Name);

    protected override void OnCollisionEnter(Collision c)
    {
        Events.Add("collision-enter " + c.Entity.Name);
        var contacts = new ContactPoint[c.ContactCount];
        for (int i = 0; i < c.ContactCount; i++) contacts[i] = c.GetContact(i);
        Enters.Add((c.RelativeVelocity, contacts, c.Entity.Name));
    }

    protected override void OnCollisionExit(Collision c) => Events.Add("collision-exit " + c.Entity.Name);
}

/// <summary>Any error or exception logged while a test runs fails it.</summary>
public abstract class PhysicsTest : IDisposable
{
    protected PhysicsTest() => Rig.Errors.Clear();

    public void Dispose()
    {
        // The list is copied and emptied before the assert, because a failing assert throws and
        // would otherwise leave its lines behind.
        var errors = Rig.Errors.ToArray();
        Rig.Errors.Clear();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }
}
