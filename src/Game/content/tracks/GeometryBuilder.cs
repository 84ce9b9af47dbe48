using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Tracks;

/// <summary>
/// Collects triangles into one mesh with a sub-mesh per material. Starts a new mesh before the
/// vertices outgrow 16-bit indices, so a big batch becomes a few meshes rather than a broken one.
/// Triangles are given front-face first: (v1 − v0) × (v2 − v0) points out of the surface.
/// </summary>
public sealed class GeometryBuilder
{
    public const int MaxVertices = 65000;

    readonly int subMeshes;
    readonly string name;
    readonly List<Mesh> done = new();
    readonly List<Vector3> pos = new();
    readonly List<Vector3> nrm = new();
    readonly List<Vector2> uv = new();
    readonly List<Color> col = new();
    readonly List<int>[] tris;

    public GeometryBuilder(string name, int subMeshes = 1)
    {
        this.name = name;
        this.subMeshes = subMeshes;
        tris = new List<int>[subMeshes];
        for (int i = 0; i < subMeshes; i++) tris[i] = new List<int>();
    }

    public int VertexCount => pos.Count;
    public bool IsEmpty => pos.Count == 0 && done.Count == 0;

    /// <summary>Makes room for <paramref name="vertices"/> more in the current mesh; returns the first index they get.</summary>
    public int Reserve(int vertices)
    {
        if (vertices > MaxVertices) throw new ArgumentOutOfRangeException(nameof(vertices), "one piece must fit in a mesh");
        if (pos.Count + vertices > MaxVertices) Flush();
        return pos.Count;
    }

    public int Vertex(Vector3 p, Vector3 n, Vector2 t, Color c)
    {
        pos.Add(p); nrm.Add(n); uv.Add(t); col.Add(c);
        return pos.Count - 1;
    }

    public void Triangle(int subMesh, int a, int b, int c)
    {
        var l = tris[subMesh];
        l.Add(a); l.Add(b); l.Add(c);
    }

    /// <summary>A quad a-b-c-d going round its face clockwise as seen from the front.</summary>
    public void Quad(int subMesh, int a, int b, int c, int d)
    {
        Triangle(subMesh, a, b, c);
        Triangle(subMesh, a, c, d);
    }

    /// <summary>A flat-shaded quad by corners (clockwise from the front), colour and UV size.</summary>
    public void Quad(int subMesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour, float uvScale = 1f)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = Reserve(4);
        float w = Vector3.Distance(a, b) * uvScale, h = Vector3.Distance(b, c) * uvScale;
        Vertex(a, n, new Vector2(0, 0), colour);
        Vertex(b, n, new Vector2(w, 0), colour);
        Vertex(c, n, new Vector2(w, h), colour);
        Vertex(d, n, new Vector2(0, h), colour);
        Quad(subMesh, i, i + 1, i + 2, i + 3);
    }

    /// <summary>A box turned by <paramref name="rotation"/>, its faces pointing out.</summary>
    public void Box(int subMesh, Vector3 centre, Vector3 size, Quaternion rotation, Color colour, float uvScale = 0.5f)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 p000 = P(-1, -1, -1), p100 = P(1, -1, -1), p010 = P(-1, 1, -1), p110 = P(1, 1, -1);
        Vector3 p001 = P(-1, -1, 1), p101 = P(1, -1, 1), p011 = P(-1, 1, 1), p111 = P(1, 1, 1);
        Quad(subMesh, p010, p011, p111, p110, colour, uvScale);          // top
        Quad(subMesh, p000, p100, p101, p001, colour * 0.8f, uvScale);   // bottom
        Quad(subMesh, p000, p010, p110, p100, colour * 0.92f, uvScale);  // back (−z)
        Quad(subMesh, p101, p111, p011, p001, colour * 0.92f, uvScale);  // front (+z)
        Quad(subMesh, p001, p011, p010, p000, colour * 0.86f, uvScale);  // left (−x)
        Quad(subMesh, p100, p110, p111, p101, colour * 0.86f, uvScale);  // right (+x)
    }

    /// <summary>The meshes built so far plus the current one.</summary>
    public List<Mesh> Finish()
    {
        Flush();
        return done;
    }

    void Flush()
    {
        if (pos.Count == 0) return;
        var m = new Mesh($"{name}{done.Count}")
        {
            Vertices = pos.ToArray(), Normals = nrm.ToArray(), UV = uv.ToArray(), Colors = col.ToArray(),
        };
        m.SubMeshCount = subMeshes;
        for (int s = 0; s < subMeshes; s++) m.SetTriangles(tris[s].ToArray(), s);
        done.Add(m);
        pos.Clear(); nrm.Clear(); uv.Clear(); col.Clear();
        foreach (var l in tris) l.Clear();
    }
}
