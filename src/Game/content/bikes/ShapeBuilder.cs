using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Bikes;

/// <summary>
/// Collects boxes, cylinders and wedges into one mesh of a few sub-meshes, so a model drawn with one material
/// per sub-mesh costs a draw call per material rather than per part. Faces are flat-shaded and coloured by
/// vertex; texture coordinates place each part on a region of its material's texture.
/// </summary>
public sealed class ShapeBuilder
{
    readonly List<Vector3> pos = new();
    readonly List<Vector3> nrm = new();
    readonly List<Vector2> uv = new();
    readonly List<Color> col = new();
    readonly List<List<int>> subs = new() { new List<int>() };

    /// <summary>Sub-mesh the next parts go into.</summary>
    public int SubMesh { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Texture region (x, y, width, height in 0..1) the next parts map to.</summary>
    public Vector4 UvRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Applied to every point of the next parts (rotation and offset).</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    /// <summary>Share of the faces round the next cylinders and discs that are kept (at least four): below 1 for far models.</summary>
    public float Detail { get; set; } = 1f;
    /// <summary>Boxes and wedges no larger than this along any side are left out (a far model's indicators).</summary>
    public float SmallestPart { get; set; }

    public int VertexCount => pos.Count;

    int Segments(int n) => Detail >= 1f ? n : Math.Max(4, (int)MathF.Round(n * Detail));

    void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        a = Vector3.Transform(a, Placement);
        b = Vector3.Transform(b, Placement);
        c = Vector3.Transform(c, Placement);
        d = Vector3.Transform(d, Placement);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = pos.Count;
        pos.Add(a); pos.Add(b); pos.Add(c); pos.Add(d);
        var r = UvRect;
        uv.Add(new Vector2(r.X, r.Y + r.W)); uv.Add(new Vector2(r.X + r.Z, r.Y + r.W));
        uv.Add(new Vector2(r.X + r.Z, r.Y)); uv.Add(new Vector2(r.X, r.Y));
        for (int k = 0; k < 4; k++) { nrm.Add(n); col.Add(Color); }
        var tris = Tris();
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
        tris.Add(i); tris.Add(i + 2); tris.Add(i + 3);
    }

    List<int> Tris()
    {
        while (subs.Count <= SubMesh) subs.Add(new List<int>());
        return subs[SubMesh];
    }

    /// <summary>A box between two corners.</summary>
    public void Box(Vector3 center, Vector3 size) => Wedge(center, size, size.X, size.Y);

    /// <summary>
    /// A box whose front face (+z) is scaled to <paramref name="frontWidth"/> × <paramref name="frontHeight"/>,
    /// centred: tapered tanks, fairings and seats.
    /// </summary>
    public void Wedge(Vector3 center, Vector3 size, float frontWidth, float frontHeight, float frontDrop = 0f)
    {
        if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= SmallestPart) return;
        var h = size * 0.5f;
        float fw = frontWidth * 0.5f, fh = frontHeight * 0.5f;
        // Back face corners (z = -h.Z) and front face corners (z = +h.Z), dropped by frontDrop.
        var b0 = center + new Vector3(-h.X, -h.Y, -h.Z);
        var b1 = center + new Vector3(h.X, -h.Y, -h.Z);
        var b2 = center + new Vector3(h.X, h.Y, -h.Z);
        var b3 = center + new Vector3(-h.X, h.Y, -h.Z);
        var f0 = center + new Vector3(-fw, -fh - frontDrop, h.Z);
        var f1 = center + new Vector3(fw, -fh - frontDrop, h.Z);
        var f2 = center + new Vector3(fw, fh - frontDrop, h.Z);
        var f3 = center + new Vector3(-fw, fh - frontDrop, h.Z);
        Face(f0, f1, f2, f3);   // front
        Face(b1, b0, b3, b2);   // back
        Face(b0, f0, f3, b3);   // left
        Face(f1, b1, b2, f2);   // right
        Face(b3, f3, f2, b2);   // top
        Face(b0, b1, f1, f0);   // bottom
    }

    /// <summary>A square-section beam from one point to another (frame tubes, swingarms).</summary>
    public void Beam(Vector3 from, Vector3 to, float width, float height)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-5f) return;
        var keep = Placement;
        var turn = Matrix4x4.CreateFromQuaternion(Dustline.Engine.Core.MathX.LookRotation(axis / length,
            MathF.Abs(axis.Y / length) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));
        Placement = turn * Matrix4x4.CreateTranslation((from + to) * 0.5f) * keep;
        Box(Vector3.Zero, new Vector3(width, height, length));
        Placement = keep;
    }

    /// <summary>A round tube from one point to another.</summary>
    public void Tube(Vector3 from, Vector3 to, float radius, int segments, bool caps = true) =>
        Cylinder((from + to) * 0.5f, radius, (to - from).Length(), segments, to - from, caps);

    /// <summary>A cylinder along the local x axis (wheels, hubs, axles) or, with <paramref name="axis"/>, along any axis.</summary>
    public void Cylinder(Vector3 center, float radius, float length, int segments, Vector3? axis = null, bool caps = true)
    {
        segments = Segments(segments);
        var ax = Vector3.Normalize(axis ?? Vector3.UnitX);
        var u = MathF.Abs(ax.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(ax, Vector3.UnitY)) : Vector3.UnitX;
        var v = Vector3.Cross(u, ax);
        var half = ax * (length * 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var p1 = (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            Face(center - half + p0, center + half + p0, center + half + p1, center - half + p1);
        }
        if (!caps) return;
        DiscFaces(center + half, radius, segments, ax, new Vector4(0, 0, 0, 0));
        DiscFaces(center - half, radius, segments, -ax, new Vector4(0, 0, 0, 0));
    }

    /// <summary>
    /// A flat disc facing <paramref name="normal"/> whose texture coordinates map the whole disc onto
    /// <paramref name="uvRect"/> (a rim picture), or onto the current region when that is empty.
    /// </summary>
    public void Disc(Vector3 center, float radius, int segments, Vector3 normal, Vector4 uvRect) =>
        DiscFaces(center, radius, Segments(segments), normal, uvRect);

    void DiscFaces(Vector3 center, float radius, int segments, Vector3 normal, Vector4 uvRect)
    {
        var n = Vector3.Normalize(normal);
        var u = MathF.Abs(n.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY)) : Vector3.UnitX;
        var v = Vector3.Cross(n, u);
        var r = uvRect.Z > 0f ? uvRect : UvRect;
        var cuv = new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
        var tn = Vector3.Normalize(Vector3.TransformNormal(n, Placement));
        int c = pos.Count;
        pos.Add(Vector3.Transform(center, Placement)); nrm.Add(tn); uv.Add(cuv); col.Add(Color);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var p = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            pos.Add(Vector3.Transform(p, Placement)); nrm.Add(tn); col.Add(Color);
            uv.Add(cuv + new Vector2(MathF.Cos(a) * r.Z * 0.5f, -MathF.Sin(a) * r.W * 0.5f));
        }
        var tris = Tris();
        for (int i = 0; i < segments; i++)
        {
            int a = c + 1 + i, b = c + 2 + i;
            // Wound so the cross product of the edges faces the normal, as the renderer expects of a front face.
            var pa = pos[a] - pos[c];
            var pb = pos[b] - pos[c];
            if (Vector3.Dot(Vector3.Cross(pa, pb), tn) >= 0f) { tris.Add(c); tris.Add(a); tris.Add(b); }
            else { tris.Add(c); tris.Add(b); tris.Add(a); }
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = pos.ToArray(), Normals = nrm.ToArray(), UV = uv.ToArray(), Colors = col.ToArray(),
        };
        mesh.SubMeshCount = subs.Count;
        for (int i = 0; i < subs.Count; i++) mesh.SetTriangles(subs[i].ToArray(), i);
        return mesh;
    }
}
