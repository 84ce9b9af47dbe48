/*
 * Stands in for a graphics backend so that tests can examine what the renderer asked for without a
 * window. A test assigns it to the renderer, steps the host and then reads the lists; Clear
 * between frames lets two frames be compared. The Calls list keeps the order of views, meshes,
 * terrain, clips and other scene calls, while screen rectangles, textures and screen text go only
 * to their own lists.
 */
using System.Numerics;
using System.Text;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>A backend that draws nothing and writes down every call, in order.</summary>
sealed class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// Settable, so a test can choose the screen that captures and views are measured against.
    /// </summary>
    public int Width = 1280, Height = 720;
    public readonly List<string> Calls = new();
    public readonly List<(Mesh Mesh, Material Material, Matrix4x4 World)> Meshes = new();
    public readonly List<(Mesh Mesh, Material Material, int Count)> Instanced = new();
    public readonly List<ViewSetup> Views = new();
    public readonly List<Mesh> TerrainChunks = new();
    public readonly List<string> Texts = new();
    public readonly List<(Rect Rect, Color Color)> Rects = new();
    public readonly List<Rect> Textures = new();
    public int Billboards;
    /// <summary>Set to ask the renderer for the warm-up of new drawables.</summary>
    public bool Warms;
    public readonly List<Mesh> Prepared = new();
    public readonly List<Matrix4x4> TerrainWorlds = new();
    /// <summary>
    /// Goes up by one per sky, mesh, instanced, terrain or billboard call, whatever number of items
    /// it carries; text, rectangles, textures and polygons leave it alone.
    /// </summary>
    int drawCalls;

    public bool WarmsUp => Warms;
    public void Prepare(Mesh mesh) => Prepared.Add(mesh);

    public int ScreenWidth => Width;
    public int ScreenHeight => Height;
    public int DrawCalls => drawCalls;

    /// <summary>
    /// Keeps the screen size and the warm-up switch, so the next frame is recorded under the same
    /// setup as the last.
    /// </summary>
    public void Clear()
    {
        Prepared.Clear(); TerrainWorlds.Clear();
        Calls.Clear(); Meshes.Clear(); Instanced.Clear(); Views.Clear(); Texts.Clear(); Rects.Clear(); Textures.Clear(); TerrainChunks.Clear();
        Billboards = 0;
    }

    public void BeginView(in ViewSetup view) { Views.Add(view); Calls.Add("view"); }
    public void EndView() => Calls.Add("end");
    public void DrawSky(Color zenith, Color horizon, Color ground) { Calls.Add("sky"); drawCalls++; }

    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world)
    {
        Meshes.Add((mesh, material, world));
        Calls.Add("mesh " + material.Name);
        drawCalls++;
    }

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> worlds)
    {
        // A span cannot be stored in a list, so only the number of instances is kept.
        Instanced.Add((mesh, material, worlds.Length));
        Calls.Add($"instanced {material.Name} x{worlds.Length}");
        drawCalls++;
    }

    public void DrawTerrain(Mesh chunk, int layerMask, in Matrix4x4 world, ReadOnlySpan<TerrainLayer> layers)
    {
        TerrainChunks.Add(chunk); TerrainWorlds.Add(world); Calls.Add("terrain"); drawCalls++;
    }
    public void DrawBillboards(ReadOnlySpan<Billboard> items, Material material) { Billboards += items.Length; Calls.Add("billboards"); drawCalls++; }
    public void DrawText3D(string text, float characterSize, Color color, TextAnchor anchor, in Matrix4x4 world) { Calls.Add("text3d " + text); }
    public void DrawRect(Rect rect, Color color) => Rects.Add((rect, color));
    public void DrawTexture(Texture texture, Rect uv, Rect dest, float rotationDegrees, Vector2 pivot, Color tint) => Textures.Add(dest);
    public readonly List<Vector2[]> Polygons = new();
    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        Calls.Add("polygon");
        // Copied to an array because the span is valid only during the call.
        Polygons.Add(points.ToArray());
    }
    public void DrawText(ReadOnlySpan<byte> utf8, Vector2 position, float size, Color color) => Texts.Add(Encoding.UTF8.GetString(utf8));
    /// <summary>
    /// Made-up but predictable metrics: each UTF-16 character is half the size wide, so four
    /// letters at size 10 measure 20 × 10.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<byte> utf8, float size) => new(Encoding.UTF8.GetCharCount(utf8) * size * 0.5f, size);
    public void PushClip(Rect rect) => Calls.Add("clip");
    public void PopClip() => Calls.Add("unclip");

    public ScreenImage Capture(int x, int y, int width, int height)
    {
        var img = new ScreenImage(width, height);
        // Each pixel carries its own screen position in red and green, so a test can tell where a
        // captured rectangle began. Positions past 255 wrap round in the byte cast.
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++) img.SetPixel(i, j, (byte)(x + i), (byte)(y + j), 7);
        return img;
    }
}
