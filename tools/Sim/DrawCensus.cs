/*
 * Wraps another render backend: drawing calls are tallied and then passed on with the same
 * arguments, so the picture does not change. BeginView moves to the next view number, and every
 * tally after it lands in a row keyed by that number and a text label. Nothing here resets the
 * rows or the number, so the counts cover as long as the wrapper stays in place. Rows gives the
 * result, sorted.
 */
using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Sim;

/// <summary>
/// Set by --census FRAME: stands between the renderer and the native backend for one frame and counts
/// what each view draws (by kind, mesh and material name), so a scene's draw calls can be traced to
/// the things that make them.
/// </summary>
public sealed class DrawCensus : IRenderBackend
{
    public sealed class Row
    {
        public int View { get; set; }
        public string What { get; set; } = "";
        public int Calls { get; set; }
        public int Instances { get; set; }
        public int Triangles { get; set; }
    }

    readonly IRenderBackend inner;
    readonly Dictionary<(int, string), Row> rows = new();
    /// <summary>
    /// Starts at -1 so that the first BeginView makes it 0.
    /// </summary>
    int view = -1;

    public DrawCensus(IRenderBackend inner) => this.inner = inner;

    public List<Row> Rows()
    {
        var list = rows.Values.ToList();
        // Views in drawing order, and within a view the label with the most calls first.
        list.Sort((a, b) => a.View != b.View ? a.View.CompareTo(b.View) : b.Calls.CompareTo(a.Calls));
        return list;
    }

    /// <summary>
    /// Takes the triangles of one instance: a 200-triangle mesh drawn with 50 worlds adds 1 call,
    /// 50 instances and 10,000 triangles.
    /// </summary>
    void Count(string what, int instances, int triangles)
    {
        var key = (view, what);
        if (!rows.TryGetValue(key, out var r)) rows[key] = r = new Row { View = view, What = what };
        r.Calls++;
        r.Instances += instances;
        r.Triangles += triangles * instances;
    }

    /// <summary>
    /// Rows go by name, not by object, so two meshes with equal names, material names and modes
    /// share one.
    /// </summary>
    static string Name(Mesh mesh, Material m) => $"{mesh.Name} / {m.Name} ({m.Mode}{(m.MainTexture != null ? ", textured" : "")})";

    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public int DrawCalls => inner.DrawCalls;

    public void BeginView(in ViewSetup v)
    {
        // Raised before counting, so the view's own row is filed under its new number.
        view++;
        Count($"view {(v.Target != null ? $"to {v.Target.Width}x{v.Target.Height} texture" : "to screen")}, clear {v.Clear}", 1, 0);
        inner.BeginView(v);
    }

    public void DrawSky(Color zenith, Color horizon, Color ground) { Count("sky", 1, 0); inner.DrawSky(zenith, horizon, ground); }

    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world)
    {
        // The index list holds three entries per triangle.
        Count(Name(mesh, material), 1, mesh.GetTriangles(subMesh).Length / 3);
        inner.DrawMesh(mesh, subMesh, material, world);
    }

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> worlds)
    {
        Count("instanced " + Name(mesh, material), worlds.Length, mesh.GetTriangles(subMesh).Length / 3);
        inner.DrawMeshInstanced(mesh, subMesh, material, worlds);
    }

    public void DrawTerrain(Mesh chunk, int layerMask, in Matrix4x4 world, ReadOnlySpan<TerrainLayer> layers)
    {
        Count($"terrain layers {layerMask}", 1, chunk.Triangles.Length / 3);
        inner.DrawTerrain(chunk, layerMask, world, layers);
    }

    public void DrawTerrain(Mesh chunk, int layerMask, in Matrix4x4 world, ReadOnlySpan<TerrainLayer> layers, in TerrainMaps maps)
    {
        // Same label as the overload without maps, so both add to one row per layer mask.
        Count($"terrain layers {layerMask}", 1, chunk.Triangles.Length / 3);
        inner.DrawTerrain(chunk, layerMask, world, layers, maps);
    }

    public void DrawBillboards(ReadOnlySpan<Billboard> items, Material material) { Count("billboards " + material.Name, items.Length, 2); inner.DrawBillboards(items, material); }
    public void DrawText3D(string text, float characterSize, Color color, TextAnchor anchor, in Matrix4x4 world) { Count("text 3D", 1, 0); inner.DrawText3D(text, characterSize, color, anchor, world); }
    /// <summary>
    /// The number stays after the view ends, so interface drawing that follows is filed under the
    /// view just closed; with no view begun it becomes 0.
    /// </summary>
    public void EndView() { inner.EndView(); view = Math.Max(view, 0); }
    public void DrawRect(Rect rect, Color color) { Count("ui rect", 1, 2); inner.DrawRect(rect, color); }
    public void DrawTexture(Texture texture, Rect uv, Rect dest, float rotationDegrees, Vector2 pivot, Color tint) { Count("ui texture " + texture.Name, 1, 2); inner.DrawTexture(texture, uv, dest, rotationDegrees, pivot, tint); }
    /// <summary>
    /// A polygon of n points makes n - 2 triangles: 6 points give 4.
    /// </summary>
    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { Count("ui polygon", 1, points.Length - 2); inner.DrawPolygon(texture, points, uvs, tint); }
    public void DrawText(ReadOnlySpan<byte> utf8, Vector2 position, float size, Color color) { Count("ui text", 1, 0); inner.DrawText(utf8, position, size, color); }
    public Vector2 MeasureText(ReadOnlySpan<byte> utf8, float size) => inner.MeasureText(utf8, size);
    public void PushClip(Rect rect) { Count("ui clip", 1, 0); inner.PushClip(rect); }
    public void PopClip() => inner.PopClip();
    public ScreenImage Capture(int x, int y, int width, int height) => inner.Capture(x, y, width, height);
}
