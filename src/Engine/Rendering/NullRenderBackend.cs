/*
 * Stands in for a real drawing target by adding sky, mesh, terrain and billboard calls to one
 * counter and discarding their arguments. Views, clips, text, rectangles, textures and polygons
 * leave the counter alone. It runs on until NewFrame zeroes it, so read DrawCalls before starting
 * the next frame.
 */
using System.Numerics;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Accepts every draw and draws nothing: headless benchmarks use it to measure the renderer's own
/// work (culling, sorting, batching, UI layout) without a window.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    int drawCalls;

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public int DrawCalls => drawCalls;

    public void BeginView(in ViewSetup view) { }
    public void EndView() { }
    public void DrawSky(Color zenith, Color horizon, Color ground) => drawCalls++;
    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world) => drawCalls++;
    /// <summary>
    /// A batch counts once however many matrices it holds, so the total reflects what batching
    /// saves.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> worlds) => drawCalls++;
    public void DrawTerrain(Mesh chunk, int layerMask, in Matrix4x4 world, ReadOnlySpan<TerrainLayer> layers) => drawCalls++;
    public void DrawBillboards(ReadOnlySpan<Billboard> items, Material material) => drawCalls++;
    public void DrawText3D(string text, float characterSize, Color color, TextAnchor anchor, in Matrix4x4 world) { }
    public void DrawRect(Rect rect, Color color) { }
    public void DrawTexture(Texture texture, Rect uv, Rect dest, float rotationDegrees, Vector2 pivot, Color tint) { }
    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }
    public void DrawText(ReadOnlySpan<byte> utf8, Vector2 position, float size, Color color) { }
    /// <summary>
    /// Width is estimated from bytes, not characters: 10 bytes at size 20 measure 110 by 20, and a
    /// two-byte character counts twice.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<byte> utf8, float size) => new(utf8.Length * size * 0.55f, size);
    public void PushClip(Rect rect) { }
    public void PopClip() { }
    /// <summary>
    /// The image gets the requested size and no pixels are written to it; x and y are ignored.
    /// </summary>
    public ScreenImage Capture(int x, int y, int width, int height) => new(width, height);

    /// <summary>Starts counting a new frame's draw calls.</summary>
    public void NewFrame() => drawCalls = 0;
}
