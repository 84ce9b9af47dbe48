using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Draws the moving parts below its entity that share one material as a single mesh, rebuilt late
/// every frame from where the parts stand: a jointed figure of many small pieces (a rider's limbs)
/// then costs one draw call instead of one a piece. Parts keep their own transforms, animation and
/// switches; a part switched off drops out of the merged mesh. Parts are gathered at start (or after
/// <see cref="Regather"/>); a part with several materials or sub-meshes keeps drawing by itself.
/// </summary>
public sealed class MergedMeshes : Component
{
    [NoCopy] readonly List<MeshRenderer> parts = new();
    [NoCopy] readonly List<int> firstVertex = new();
    [NoCopy] Mesh? merged;
    [NoCopy] MeshRenderer? drawn;
    [NoCopy] Vector3[] positions = [];
    [NoCopy] Vector3[] normals = [];
    [NoCopy] bool gathered;
    /// <summary>Meshes made by merging, never taken as parts themselves (a copied figure brings its holder along).</summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, object> mergedMeshes = new();

    /// <summary>The mesh drawn in place of the parts (null before the first gathering or when there was nothing to merge).</summary>
    public Mesh? Merged => merged;

    /// <summary>The parts drawn through the merged mesh.</summary>
    public IReadOnlyList<MeshRenderer> Parts => parts;

    protected override void Start() => Regather();

    protected override void OnEnable()
    {
        if (parts.Count == 0) return;
        foreach (var p in parts) p.MergedBy = this;
        if (drawn != null) drawn.Enabled = true;
    }

    protected override void OnDisable()
    {
        // Switched off, the parts draw themselves again.
        foreach (var p in parts) p.MergedBy = null;
        if (drawn != null) drawn.Enabled = false;
    }

    /// <summary>Looks again for the parts below (after some were added or removed).</summary>
    public void Regather()
    {
        foreach (var p in parts) p.MergedBy = null;
        parts.Clear();
        firstVertex.Clear();
        var found = new List<MeshRenderer>();
        Entity.GetComponentsInChildren(found, true);
        Material? material = null;
        int vertices = 0;
        var tris = new List<int>();
        var uv = new List<Vector2>();
        var colours = new List<Color>();
        foreach (var r in found)
        {
            if (r == drawn || r.Materials.Length != 1) continue;
            var mesh = r.DrawnMesh;
            if (mesh != null && mergedMeshes.TryGetValue(mesh, out _))
            {
                // A copy of a merged figure brings the original's merged mesh along: it would draw the original's pose.
                r.Enabled = false;
                Entity.Destroy(r.Entity);
                continue;
            }
            if (mesh == null || mesh.SubMeshCount != 1 || mesh.Vertices.Length == 0 || mesh.Normals.Length != mesh.Vertices.Length) continue;
            material ??= r.Material;
            if (r.Material != material || vertices + mesh.Vertices.Length > 65535) continue;
            parts.Add(r);
            firstVertex.Add(vertices);
            foreach (int i in mesh.Triangles) tris.Add(vertices + i);
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                uv.Add(mesh.UV.Length == mesh.Vertices.Length ? mesh.UV[i] : Vector2.Zero);
                colours.Add(mesh.Colors.Length == mesh.Vertices.Length ? mesh.Colors[i] : Color.White);
            }
            vertices += mesh.Vertices.Length;
        }
        gathered = true;
        if (parts.Count < 2)
        {
            parts.Clear();
            merged = null;
            if (drawn != null) drawn.Enabled = false;
            return;
        }
        positions = new Vector3[vertices];
        normals = new Vector3[vertices];
        merged = new Mesh(Entity.Name + " (merged)") { Dynamic = true };
        mergedMeshes.AddOrUpdate(merged, this);
        Rebuild();
        merged.Vertices = positions;
        merged.Normals = normals;
        merged.UV = uv.ToArray();
        merged.Colors = colours.ToArray();
        merged.Triangles = tris.ToArray();
        if (drawn == null)
        {
            var holder = new Entity(Entity.Name + " (merged)", Transform) { Layer = Entity.Layer };
            holder.AddComponent<MeshFilter>();
            drawn = holder.AddComponent<MeshRenderer>();
        }
        drawn.Entity.GetComponent<MeshFilter>()!.Mesh = merged;
        drawn.Material = material;
        drawn.Enabled = IsActiveAndEnabled;
        if (IsActiveAndEnabled) foreach (var p in parts) p.MergedBy = this;
    }

    protected override void OnLateFrame()
    {
        if (!gathered || merged == null) return;
        // Only drawing reads the merged mesh: with nothing to draw into (a headless run) it is not rebuilt.
        if (Renderer.For(Entity.Runtime).Backend == null) return;
        // A part given another material (a ghost's see-through copy) changes what can be merged.
        var material = drawn?.Material;
        foreach (var p in parts)
            if (p.Materials.Length != 1 || p.Material != material) { Regather(); if (merged == null) return; break; }
        Rebuild();
        merged.MarkChanged(MeshChanges.Positions | MeshChanges.Normals);
    }

    /// <summary>Every part's vertices in this entity's space; a part switched off shrinks to a point.</summary>
    void Rebuild()
    {
        var toLocal = Transform.WorldToLocal;
        for (int k = 0; k < parts.Count; k++)
        {
            var r = parts[k];
            var mesh = r.DrawnMesh!;
            var src = mesh.Vertices;
            var nrm = mesh.Normals;
            int at = firstVertex[k];
            if (!r.IsActiveAndEnabled || r.IsDestroyed)
            {
                for (int i = 0; i < src.Length; i++) { positions[at + i] = Vector3.Zero; normals[at + i] = Vector3.UnitY; }
                continue;
            }
            var m = r.Transform.LocalToWorld * toLocal;
            // Normals go through the inverse transpose, so stretched parts stay lit right.
            var n = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            for (int i = 0; i < src.Length; i++)
            {
                positions[at + i] = Vector3.Transform(src[i], m);
                normals[at + i] = Vector3.Normalize(Vector3.TransformNormal(nrm[i], n));
            }
        }
    }
}
