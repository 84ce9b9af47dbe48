using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Draws the world as seen from its entity: forward is +z, up is +y. Cameras draw in order of
/// <see cref="Depth"/>, lower first; one with a <see cref="TargetTexture"/> draws into it instead of the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in metres, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Part of the target the camera draws into, 0..1 from the bottom-left corner.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Bit per entity layer; only entities on a set layer are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// Things whose bounds would cover less than this many pixels across are left out: a rider's
    /// fingers on a map of the whole track cost a draw call and show nothing.
    /// </summary>
    public float MinimumPixelSize { get; set; } = 1f;

    /// <summary>
    /// For a camera drawing into a <see cref="TargetTexture"/>: the layers (a bit each) it draws once
    /// into a picture of its own and starts every frame from, while its view stays the same. Only the
    /// other layers are drawn each frame, over that picture. A map of a track whose ground never changes
    /// then costs a copy and its markers. Cameras drawing to the screen ignore it.
    /// </summary>
    public int CachedLayers
    {
        get => cachedLayers;
        set { cachedLayers = value; CacheValid = false; }
    }

    /// <summary>Draws the cached layers afresh next frame (after something on them changed).</summary>
    public void RefreshCache() => CacheValid = false;

    int cachedLayers;
    internal RenderTexture? Cache;
    internal ViewSetup CachedView;
    internal int CachedQuality;
    internal bool CacheValid;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => Renderer.For(Runtime.Current).MainCamera;

    protected override void OnEnable()
    {
        // The backend may have dropped an unused picture meanwhile.
        CacheValid = false;
        Renderer.For(Entity.Runtime).Add(this);
    }
    protected override void OnDisable() => Renderer.For(Entity.Runtime).Remove(this);

    /// <summary>The viewport in target pixels, from the top-left corner.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = Renderer.For(Entity.Runtime);
            float w = TargetTexture?.Width ?? r.ScreenWidth;
            float h = TargetTexture?.Height ?? r.ScreenHeight;
            var v = Viewport;
            return new Rect(v.X * w, (1f - v.Y - v.Height) * h, v.Width * w, v.Height * h);
        }
    }

    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
    }

    /// <summary>
    /// A world point in screen pixels: x from the left, y from the bottom, z the distance in front of
    /// the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var px = PixelRect;
        var r = Renderer.For(Entity.Runtime);
        float screenH = TargetTexture?.Height ?? r.ScreenHeight;
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * t * Aspect);
            ny = local.Y / (z * t);
        }
        float sx = px.X + (nx * 0.5f + 0.5f) * px.Width;
        float syTop = px.Y + (0.5f - ny * 0.5f) * px.Height;
        return new Vector3(sx, screenH - syTop, local.Z);
    }

    /// <summary>
    /// Screen pixels per metre at view depth <paramref name="depth"/> (any depth when orthographic);
    /// <paramref name="pixelsAtUnitDepth"/> is the view's height in pixels over twice the tangent of half its angle.
    /// </summary>
    internal float PixelsPerMetre(float depth, float pixelsAtUnitDepth, float viewHeight) =>
        Orthographic ? viewHeight / (2f * MathF.Max(1e-3f, OrthographicSize)) : pixelsAtUnitDepth / MathF.Max(depth, NearClip);

    /// <summary>Whether a sphere may be seen (inside the view volume, within <paramref name="far"/>).</summary>
    internal bool SphereVisible(Vector3 localCentre, float radius, float far, float tanHalfV, float aspect)
    {
        float z = localCentre.Z;
        if (z + radius < NearClip || z - radius > far) return false;
        if (Orthographic)
        {
            return MathF.Abs(localCentre.X) <= OrthographicSize * aspect + radius
                && MathF.Abs(localCentre.Y) <= OrthographicSize + radius;
        }
        float tanH = tanHalfV * aspect;
        // Distance to a side plane through the eye: grow the bound by the plane's slant.
        return MathF.Abs(localCentre.X) <= z * tanH + radius * MathF.Sqrt(1 + tanH * tanH)
            && MathF.Abs(localCentre.Y) <= z * tanHalfV + radius * MathF.Sqrt(1 + tanHalfV * tanHalfV);
    }
}
