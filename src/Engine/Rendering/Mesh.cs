using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

[Flags]
public enum MeshChanges
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Tangents = 4,
    Colors = 8,
    UV = 16,
    Triangles = 32,
    All = 63,
}

/// <summary>
/// Geometry built in code. The mesh keeps the arrays it is given (no copy): after editing one in place,
/// assign it again or call <see cref="MarkChanged"/> so the renderer re-uploads it. A dynamic mesh
/// re-uploads only the changed vertex streams while its vertex count stays the same.
/// </summary>
public sealed class Mesh : Asset
{
    static int nextId;
    internal readonly int Id = Interlocked.Increment(ref nextId);
    Vector3[] positions = [];
    Vector3[] normals = [];
    Vector4[] tangents = [];
    Color[] colors = [];
    Vector2[] uv = [];
    int[][] subMeshes = [[]];
    Vector3 boundsMin, boundsMax;
    bool boundsDirty = true;
    bool boundsFixed;

    /// <summary>Hint that the mesh changes often (cheap re-upload of its vertex streams).</summary>
    public bool Dynamic { get; set; }

    /// <summary>Grows on every change; the renderer compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>What changed since the renderer last took the changes.</summary>
    public MeshChanges PendingChanges { get; private set; } = MeshChanges.All;

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    public Vector3[] Vertices
    {
        get => positions;
        set { positions = value ?? []; boundsDirty = true; Changed(MeshChanges.Positions); }
    }

    public Vector3[] Normals { get => normals; set { normals = value ?? []; Changed(MeshChanges.Normals); } }
    public Vector4[] Tangents { get => tangents; set { tangents = value ?? []; Changed(MeshChanges.Tangents); } }
    public Color[] Colors { get => colors; set { colors = value ?? []; Changed(MeshChanges.Colors); } }
    public Vector2[] UV { get => uv; set { uv = value ?? []; Changed(MeshChanges.UV); } }

    /// <summary>The first sub-mesh's triangles (three vertex indices each, clockwise seen from the front).</summary>
    public int[] Triangles { get => subMeshes[0]; set => SetTriangles(value, 0); }

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            var next = new int[value][];
            for (int i = 0; i < value; i++) next[i] = i < subMeshes.Length ? subMeshes[i] : [];
            subMeshes = next;
            Changed(MeshChanges.Triangles);
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        if ((uint)subMesh >= (uint)subMeshes.Length) throw new ArgumentOutOfRangeException(nameof(subMesh));
        subMeshes[subMesh] = triangles;
        Changed(MeshChanges.Triangles);
    }

    public void MarkChanged(MeshChanges what = MeshChanges.All)
    {
        if ((what & MeshChanges.Positions) != 0) boundsDirty = true;
        Changed(what);
    }

    void Changed(MeshChanges what)
    {
        PendingChanges |= what;
        Version++;
    }

    /// <summary>The renderer takes the pending changes when it uploads.</summary>
    internal MeshChanges TakeChanges()
    {
        var c = PendingChanges;
        PendingChanges = MeshChanges.None;
        return c;
    }

    public void Clear()
    {
        positions = []; normals = []; tangents = []; colors = []; uv = [];
        subMeshes = [[]];
        boundsDirty = true;
        boundsFixed = false;
        Changed(MeshChanges.All);
    }

    /// <summary>
    /// Fixes the bounds to a box instead of computing them from the vertices (until <see cref="Clear"/>): for large
    /// dynamic meshes rewritten in place, so they are neither culled wrongly nor re-measured after each change.
    /// </summary>
    public void SetFixedBounds(Vector3 center, Vector3 size)
    {
        var half = Vector3.Abs(size) * 0.5f;
        boundsMin = center - half;
        boundsMax = center + half;
        boundsFixed = true;
        boundsDirty = false;
    }

    public Vector3 BoundsMin { get { RefreshBounds(); return boundsMin; } }
    public Vector3 BoundsMax { get { RefreshBounds(); return boundsMax; } }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    void RefreshBounds()
    {
        if (!boundsDirty || boundsFixed) return;
        boundsDirty = false;
        if (positions.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        var mn = positions[0];
        var mx = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            mn = Vector3.Min(mn, positions[i]);
            mx = Vector3.Max(mx, positions[i]);
        }
        boundsMin = mn;
        boundsMax = mx;
    }

    /// <summary>Smooth normals from the triangles (area-weighted), for meshes built without them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    internal int MaxIndex()
    {
        int max = -1;
        foreach (var tris in subMeshes)
            for (int i = 0; i < tris.Length; i++) if (tris[i] > max) max = tris[i];
        return max;
    }
}
