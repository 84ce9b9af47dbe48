/*
 * Stands in for a renderer by turning rectangle and texture draws into list entries that a test
 * can read back, while the 3D, text, polygon and clip calls do nothing. Nothing here empties the
 * lists, so entries pile up in call order over successive frames until the caller clears them.
 */
using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Application;

/// <summary>A drawing backend that records the screen-space rectangles and textures drawn each frame.</summary>
sealed class ScreenRecorder(int width, int height) : IRenderBackend
{
    public readonly List<(Rect Rect, Color Color)> Rects = new();
    public readonly List<(Texture Texture, Rect Dest, byte[] Pixels)> Textures = new();

    public int ScreenWidth => width;
    public int ScreenHeight => height;
    /// <summary>
    /// Counts recorded calls alone: one rectangle and two textures give 3, and a mesh or a text
    /// adds nothing.
    /// </summary>
    public int DrawCalls => Rects.Count + Textures.Count;

    public void DrawRect(Rect rect, Color color) => Rects.Add((rect, color));

    /// <summary>
    /// The pixels are cloned at the call, so an entry keeps what was drawn even if the texture is
    /// repainted afterwards. A texture whose Pixels is null throws here.
    /// </summary>
    public void DrawTexture(Texture texture, Rect uv, Rect dest, float rotationDegrees, Vector2 pivot, Color tint) =>
        Textures.Add((texture, dest, (byte[])texture.Pixels!.Clone()));

    public void BeginView(in ViewSetup view) { }
    public void DrawSky(Color zenith, Color horizon, Color ground) { }
    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world) { }
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> worlds) { }
    public void DrawTerrain(Mesh chunk, int layerMask, in Matrix4x4 world, ReadOnlySpan<TerrainLayer> layers) { }
    public void DrawBillboards(ReadOnlySpan<Billboard> items, Material material) { }
    public void DrawText3D(string text, float characterSize, Color color, TextAnchor anchor, in Matrix4x4 world) { }
    public void EndView() { }
    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }
    public void DrawText(ReadOnlySpan<byte> utf8, Vector2 position, float size, Color color) { }
    public Vector2 MeasureText(ReadOnlySpan<byte> utf8, float size) => Vector2.Zero;
    public void PushClip(Rect rect) { }
    public void PopClip() { }
    /// <summary>
    /// Gives an image of the requested size, not the screen's: these parameters hide the
    /// constructor's width and height.
    /// </summary>
    public ScreenImage Capture(int x, int y, int width, int height) => new(width, height);
}
