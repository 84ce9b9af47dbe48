using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Merges scenery that never moves into few meshes, one per material (split below 65,536 vertices),
/// so software GL pays for a handful of draw calls instead of one per prop.
/// </summary>
public static class StaticBatching
{
    public const int MaxVerticesPerBatch = 65535;

    sealed class Batch
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> UV = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Triangles = new();
    }

    /// <summary>
    /// Combines every enabled mesh renderer under <paramref name="root"/> (itself included) into batch
    /// children of the root, in the root's space; the originals stop drawing. Returns the batches made.
    /// </summary>
    public static List<MeshRenderer> Combine(Entity root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Gathered by the active flags themselves, so a scene can batch while it is still being built.
        var sources = new List<MeshRenderer>();
        root.GetComponentsInChildren(sources, includeInactive: true);
        var toRoot = root.Transform.WorldToLocal;
        var batches = new Dictionary<Material, List<Batch>>();
        var order = new List<Material>();
        foreach (var r in sources)
        {
            var mesh = r.DrawnMesh;
            if (!r.Enabled || !ActiveUnder(r.Entity, root) || mesh == null || mesh.Vertices.Length == 0 || r.Materials.Length == 0) continue;
            var m = r.Transform.LocalToWorld * toRoot;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = m.GetDeterminant() < 0;
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                var mat = r.Materials[Math.Min(sub, r.Materials.Length - 1)];
                var tris = mesh.GetTriangles(sub);
                if (mat == null || tris.Length == 0) continue;
                if (!batches.TryGetValue(mat, out var list)) { batches[mat] = list = new List<Batch>(); order.Add(mat); }
                if (list.Count == 0 || list[^1].Positions.Count + mesh.Vertices.Length > MaxVerticesPerBatch) list.Add(new Batch());
                Append(list[^1], mesh, tris, m, normalMatrix, mirrored);
            }
            r.Enabled = false;
        }
        var made = new List<MeshRenderer>();
        foreach (var mat in order)
        {
            var list = batches[mat];
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                var mesh = new Mesh($"Static Batch {mat.Name} {i}")
                {
                    Vertices = b.Positions.ToArray(), Normals = b.Normals.ToArray(), UV = b.UV.ToArray(),
                    Colors = b.Colors.ToArray(), Triangles = b.Triangles.ToArray(),
                };
                var e = new Entity(mesh.Name, root.Transform) { Layer = root.Layer };
                e.AddComponent<MeshFilter>().Mesh = mesh;
                var mr = e.AddComponent<MeshRenderer>();
                mr.Material = mat;
                made.Add(mr);
            }
        }
        return made;
    }

    static bool ActiveUnder(Entity e, Entity root)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
        {
            if (!t.Entity.ActiveSelf) return false;
            if (t.Entity == root) return true;
        }
        return true;
    }

    static void Append(Batch b, Mesh mesh, int[] tris, in Matrix4x4 m, in Matrix4x4 normalMatrix, bool mirrored)
    {
        int baseIndex = b.Positions.Count;
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.UV;
        var col = mesh.Colors;
        for (int i = 0; i < pos.Length; i++)
        {
            b.Positions.Add(Vector3.Transform(pos[i], m));
            var n = i < nrm.Length ? Vector3.TransformNormal(nrm[i], normalMatrix) : Vector3.UnitY;
            b.Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            b.UV.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            b.Colors.Add(i < col.Length ? col[i] : Color.White);
        }
        // A mirroring transform turns clockwise into counter-clockwise: swap to keep the front.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            b.Triangles.Add(baseIndex + tris[i]);
            b.Triangles.Add(baseIndex + tris[mirrored ? i + 2 : i + 1]);
            b.Triangles.Add(baseIndex + tris[mirrored ? i + 1 : i + 2]);
        }
    }
}
