/*
 * Builds simple meshes centred on the origin. Box, Plane and Quad hand flat faces to a Builder,
 * which gives each face four vertices of its own, so edges stay hard, and orders the indices by
 * the face's normal. Sphere instead shares vertices between neighbouring faces for smooth shading
 * and orders its triangles through AddOutward.
 */
using System.Numerics;

namespace Dustline.Engine.Rendering;

/// <summary>Ready-made meshes, wound clockwise seen from outside.</summary>
public static class Primitives
{
    /// <summary>A cube of the given size centred on the origin, with flat faces and per-face UVs.</summary>
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // The first edge direction must not be parallel to the normal, or the cross product
            // below is zero and the face collapses.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Multiplying by the half size works per axis: for size (2, 4, 6) the +X face is
            // centred at (1, 0, 0) and reaches 2 along y and 3 along z.
            var c = n * h;
            var du = u * h; var dv = v * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return b.ToMesh("Box");
    }

    /// <summary>A flat square in the xz plane facing up, <paramref name="cells"/> quads a side.</summary>
    public static Mesh Plane(float size = 10f, int cells = 1)
    {
        var b = new Builder();
        float step = size / cells;
        float o = -size * 0.5f;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // With size 10 and 4 cells, step is 2.5 and corners start at -5, -2.5, 0 and 2.5.
                // Each cell takes 1/4 of the UV range, so one texture spans the whole plane.
                var p = new Vector3(o + x * step, 0, o + z * step);
                b.Quad(p, p + new Vector3(step, 0, 0), p + new Vector3(step, 0, step), p + new Vector3(0, 0, step), Vector3.UnitY,
                    new Vector2((float)x / cells, (float)z / cells), 1f / cells);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>A unit quad in the xy plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        float w = width * 0.5f, h = height * 0.5f;
        b.Quad(new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 12)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The extra column repeats the first one's positions with u = 1, so the texture closes
            // at the seam; the defaults give 13 rows of 25 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                pos.Add(n * radius);
                nrm.Add(n);
                uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                AddOutward(tris, pos, a, c, b);
                AddOutward(tris, pos, b, c, d);
            }
        return new Mesh("Sphere") { Vertices = pos.ToArray(), Normals = nrm.ToArray(), UV = uv.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>
    /// Turns a triangle away from the origin by comparing its cross product with the sum of its
    /// corners, so it only suits shapes surrounding the origin. A pole row has all its vertices at
    /// one point, which leaves triangles without area to drop.
    /// </summary>
    static void AddOutward(List<int> tris, List<Vector3> pos, int a, int b, int c)
    {
        var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (face.LengthSquared() < 1e-14f) return;   // pole slivers
        if (Vector3.Dot(face, pos[a] + pos[b] + pos[c]) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>Collects quads and triangles, fixing each one's winding to face its normal.</summary>
    public sealed class Builder
    {
        readonly List<Vector3> pos = new();
        readonly List<Vector3> nrm = new();
        readonly List<Vector2> uv = new();
        readonly List<Color> col = new();
        readonly List<int> tris = new();
        public Color Color { get; set; } = Color.White;

        /// <summary>
        /// Corners must follow the outline, in either direction, because the quad is split along a
        /// to c. The current Color is stored per vertex, so changing it affects later quads only.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvOrigin = default, float uvSize = 1f)
        {
            int i = pos.Count;
            pos.Add(a); pos.Add(b); pos.Add(c); pos.Add(d);
            for (int k = 0; k < 4; k++) { nrm.Add(normal); col.Add(Color); }
            uv.Add(uvOrigin); uv.Add(uvOrigin + new Vector2(uvSize, 0)); uv.Add(uvOrigin + new Vector2(uvSize, uvSize)); uv.Add(uvOrigin + new Vector2(0, uvSize));
            Triangle(i, i + 1, i + 2, normal);
            Triangle(i, i + 2, i + 3, normal);
        }

        void Triangle(int a, int b, int c, Vector3 normal)
        {
            // For a (0,0,0), b (1,0,0), c (1,0,1) and an upward normal, the cross product is
            // (0,-1,0), so b and c swap.
            if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), normal) < 0) (b, c) = (c, b);
            tris.Add(a); tris.Add(b); tris.Add(c);
        }

        /// <summary>
        /// The lists are copied and not cleared, so a second call returns the earlier quads plus
        /// those added since.
        /// </summary>
        public Mesh ToMesh(string name) => new(name)
        {
            Vertices = pos.ToArray(), Normals = nrm.ToArray(), UV = uv.ToArray(), Colors = col.ToArray(), Triangles = tris.ToArray(),
        };
    }
}
