/*
 * Turns the settings of box, sphere, capsule and mesh colliders into Jitter shapes. A setter that
 * sees a real change calls Rebuild, which drops shapes built ahead and queues the collider if it
 * is already built or waiting; BuildShapes later reads the fields as they then stand. The
 * primitives each add one PlacedShape carrying the scaled centre, while a mesh adds one
 * MeshTriangle per triangle with its vertices already moved into the body's frame.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dustline.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size { get => size; set { if (size != value) { size = value; Rebuild(); } } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // A mirrored scale or negative size still gives positive extents, and the floor keeps a
        // flat box from having zero thickness: size (2, 0, 1) at scale (-1, 1, 3) becomes (2,
        // 0.0001, 3).
        var s = Vector3.Abs(size * scale);
        s = Vector3.Max(s, new Vector3(1e-4f));
        var box = new BoxShape(s.X, s.Y, s.Z);
        into.Add(new PlacedShape(this, box, position, rotation, ScaledCenter(scale), Quaternion.Identity));
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius { get => radius; set { if (radius != value) { radius = value; Rebuild(); } } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // A sphere cannot stretch, so the largest absolute scale wins: radius 0.5 at scale (1, -3,
        // 2) gives 1.5.
        float r = MathF.Max(1e-4f, radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z)));
        into.Add(new PlacedShape(this, new SphereShape(r), position, rotation, ScaledCenter(scale), Quaternion.Identity));
    }
}

/// <summary>Local axis a capsule runs along.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule of total <see cref="Height"/> (caps included) along <see cref="Axis"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    CapsuleAxis axis = CapsuleAxis.Y;

    public float Radius { get => radius; set { if (radius != value) { radius = value; Rebuild(); } } }
    public float Height { get => height; set { if (height != value) { height = value; Rebuild(); } } }
    public CapsuleAxis Axis { get => axis; set { if (axis != value) { axis = value; Rebuild(); } } }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Jitter's capsule runs along Y, so X and Z need a quarter turn; the radius follows the
        // larger scale of the two other axes.
        var a = Vector3.Abs(scale);
        (float along, float across, Quaternion turn) = axis switch
        {
            CapsuleAxis.X => (a.X, MathF.Max(a.Y, a.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)),
            CapsuleAxis.Z => (a.Z, MathF.Max(a.X, a.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            _ => (a.Y, MathF.Max(a.X, a.Z), Quaternion.Identity),
        };
        float r = MathF.Max(1e-4f, radius * across);
        // Height includes both caps, but Jitter wants only the straight part: height 2 with radius
        // 0.5 leaves 1. When the caps alone exceed the height this is 0, leaving a sphere of
        // radius r.
        float segment = MathF.Max(0f, height * along - 2f * r);
        var shape = new CapsuleShape(r, segment);
        into.Add(new PlacedShape(this, shape, position, rotation, ScaledCenter(scale), turn));
    }
}

/// <summary>
/// Triangles for a mesh collider. A triangle is solid from the side its normal (v1 − v0) × (v2 − v0)
/// points to; wind ground triangles so that normal points up.
/// </summary>
public sealed class CollisionMesh : Asset
{
    public CollisionMesh(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes", nameof(indices));
        // The cast to uint turns a negative index into a huge one, so one comparison catches both
        // ends.
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(indices));
        // The arrays are kept, not copied: editing them later skips these checks and queues no
        // rebuild.
        Vertices = vertices;
        Indices = indices;
    }

    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>Static triangle-mesh geometry (roads, barriers). On a body it is ignored with a warning.</summary>
public sealed class MeshCollider : Collider
{
    CollisionMesh? mesh;
    bool doubleSided;

    public CollisionMesh? Mesh { get => mesh; set { if (mesh != value) { mesh = value; Rebuild(); } } }

    /// <summary>Adds every triangle a second time, reversed, so it is solid from both sides.</summary>
    public bool DoubleSided { get => doubleSided; set { if (doubleSided != value) { doubleSided = value; Rebuild(); } } }

    /// <summary>
    /// Lets PrepareStaticShapes and its background twin pick this collider for building ahead.
    /// </summary>
    internal override bool StaticOnly => true;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (mesh == null || mesh.TriangleCount == 0) return;
        var src = mesh.Vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = position + Vector3.Transform(src[i] * scale, rotation);
        int[] indices = mesh.Indices;
        if (doubleSided)
        {
            // A new array, because the mesh's own indices may serve other colliders.
            indices = new int[mesh.Indices.Length * 2];
            mesh.Indices.CopyTo(indices, 0);
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                // Reversed copies fill the second half; swapping the last two corners, (0, 1, 2)
                // to (0, 2, 1), flips the normal.
                int o = mesh.Indices.Length + t;
                indices[o] = mesh.Indices[t];
                indices[o + 1] = mesh.Indices[t + 2];
                indices[o + 2] = mesh.Indices[t + 1];
            }
        }
        AddTriangles(this, into, verts, indices);
    }

    internal static void AddTriangles(Collider owner, List<RigidBodyShape> into, JVector[] verts, int[] indices)
    {
        var tm = new TriangleMesh(verts, indices, true);
        // Counts triangles, not corners, and is read back from the TriangleMesh because degenerate
        // ones are left out.
        int n = tm.Indices.Length;
        // Reserves room once for a big mesh; the test keeps a roomier list from being shrunk.
        if (into.Capacity < into.Count + n) into.Capacity = into.Count + n;
        for (int i = 0; i < n; i++) into.Add(new MeshTriangle(owner, tm, i));
    }
}
