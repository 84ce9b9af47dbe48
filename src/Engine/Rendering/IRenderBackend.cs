using System.Numerics;

namespace Dustline.Engine.Rendering;

public enum CameraClear { Sky, SolidColor, DepthOnly, Nothing }

/// <summary>Everything a backend needs to draw one camera's view, in world units and conventions.</summary>
public struct ViewSetup
{
    public Vector3 Position;
    public Quaternion Rotation;
    public bool Orthographic;
    public float FieldOfView;
    public float OrthographicSize;
    public float Near, Far;
    /// <summary>The viewport in pixels of the target, from its top-left corner.</summary>
    public Rect PixelRect;
    public RenderTexture? Target;
    public CameraClear Clear;
    public Color Background;
    /// <summary>When set, the view starts from this picture (same size as the target) instead of clearing its colour; depth is cleared.</summary>
    public RenderTexture? Underlay;
    /// <summary>Direction the light travels (towards the lit surfaces).</summary>
    public Vector3 LightDirection;
    public Color LightColor;
    public Color Ambient;
    public bool Fog;
    public Color FogColor;
    public float FogStart, FogEnd;
}

/// <summary>One camera-facing quad (a particle).</summary>
public struct Billboard
{
    public Vector3 Position;
    public float Size;
    public float Rotation;
    public Color Color;
}

/// <summary>Glyph placement of a line of 3D text.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// What the renderer and the UI draw through. The windowed host installs the native one; without a
/// backend (headless) nothing is drawn and no native library is loaded.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Size of the window's drawable area in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Draw calls issued since the frame began (meshes, instanced batches, flushed 2D batches).</summary>
    int DrawCalls { get; }

    void BeginView(in ViewSetup view);
    void DrawSky(Color zenith, Color horizon, Color ground);
    void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world);
    void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> worlds);
    /// <summary>
    /// A terrain chunk (positions only) showing only the layers in <paramref name="layerMask"/> (bit 0 =
    /// first), without maps: the first layer in full sun.
    /// </summary>
    void DrawTerrain(Mesh chunk, int layerMask, in Matrix4x4 world, ReadOnlySpan<TerrainLayer> layers);
    /// <summary>
    /// A terrain chunk whose pixels read the weights of up to four layers and the sunlight from
    /// <paramref name="maps"/>; only the layers in <paramref name="layerMask"/> (bit 0 = first) show on it.
    /// Backends that draw nothing need not tell the two apart.
    /// </summary>
    void DrawTerrain(Mesh chunk, int layerMask, in Matrix4x4 world, ReadOnlySpan<TerrainLayer> layers, in TerrainMaps maps) =>
        DrawTerrain(chunk, layerMask, world, layers);
    void DrawBillboards(ReadOnlySpan<Billboard> items, Material material);
    /// <summary>
    /// Whether the renderer hands new drawables over in the first frames after they appear: meshes through
    /// <see cref="Prepare"/>, and each new material's or terrain layer set's state drawn once, collapsed to a
    /// point (no pixel changes), so that a GL compiling its shader variants on first use does it then.
    /// </summary>
    bool WarmsUp => false;
    /// <summary>Hands a mesh to the GPU ahead of its first draw (backends that keep nothing ignore it).</summary>
    void Prepare(Mesh mesh) { }
    void DrawText3D(string text, float characterSize, Color color, TextAnchor anchor, in Matrix4x4 world);
    void EndView();

    // Screen-space drawing: pixels from the top-left corner, y down.
    void DrawRect(Rect rect, Color color);
    /// <summary>A texture part (<paramref name="uv"/> in 0..1, v down) into a rectangle, turned about <paramref name="pivot"/> (pixels from its corner).</summary>
    void DrawTexture(Texture texture, Rect uv, Rect dest, float rotationDegrees, Vector2 pivot, Color tint);
    /// <summary>A triangle fan from the first point (each triangle may face either way); <paramref name="uvs"/> may be empty when untextured.</summary>
    void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint);
    void DrawText(ReadOnlySpan<byte> utf8, Vector2 position, float size, Color color);
    Vector2 MeasureText(ReadOnlySpan<byte> utf8, float size);
    void PushClip(Rect rect);
    void PopClip();

    /// <summary>Reads back what has been drawn so far this frame.</summary>
    ScreenImage Capture(int x, int y, int width, int height);
}
