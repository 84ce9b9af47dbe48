/*
 * Draws views, meshes, terrain and sky through Raylib and GL, and keeps GPU copies of meshes and
 * textures up to date. A frame runs BeginFrame, then BeginView, draws and EndView for each camera,
 * then screen-space drawing, then EndFrame. GetMesh and GetTexture compare version numbers to
 * decide whether a copy must be refreshed, and EndFrame regularly frees the copies whose owners
 * have been collected. The current view, the reused material structs and GL's blend, depth and
 * culling state are shared between draws, so each draw sets what it relies on. Everything here
 * needs the thread that owns the GL context.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using Dustline.Engine.Core;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Dustline.Engine.Rendering.Raylib;

/// <summary>
/// Draws through Raylib-cs. Needs an open window (made by the windowed host). The world is
/// left-handed (z forward) and GL right-handed: every position crosses over with z negated. Our front
/// faces are clockwise on screen, so 3D views run with GL's front face set to clockwise.
/// </summary>
public sealed unsafe partial class RaylibBackend : IRenderBackend, IDisposable
{
    sealed class GpuMesh
    {
        /// <summary>
        /// One Raylib mesh per submesh; empty when there is nothing to draw, either before the
        /// first upload or after a refused one.
        /// </summary>
        public RMesh[] Parts = [];
        public int Version = -1;
        public int VertexCount;
        /// <summary>
        /// The vertex streams that got buffers at upload. A change to a stream missing here cannot
        /// be written in place and needs a full upload.
        /// </summary>
        public MeshChanges Streams;
    }

    /// <summary>
    /// Holds either Target or Texture, as IsTarget says; Unload frees only that one.
    /// </summary>
    sealed class GpuTexture
    {
        public RTexture Texture;
        public Raylib_cs.RenderTexture2D Target;
        public bool IsTarget;
        /// <summary>
        /// Compared for plain textures only. Render targets are filled by drawing and have no
        /// pixels to upload, so theirs stays at -1.
        /// </summary>
        public int Version = -1;
    }

    sealed class SurfaceShader
    {
        public Raylib_cs.Shader Shader;
        /// <summary>
        /// Uniform locations. A uniform the shader does not have is -1, which the SetVec and
        /// SetFloat helpers skip.
        /// </summary>
        public int Lit, TexScale, LightDir, LightColor, Ambient, ViewPos, ViewDir, FogColor, FogRange;
        public int Tiles01, Tiles23, Tint0, Tint1, Tint2, Tint3, MapTransform;
        /// <summary>The view whose light and fog the shader holds.</summary>
        public int ViewSerial = -1;
    }

    // What GL holds for a mesh or texture lives as long as the mesh or texture does, drawn or not: a
    // ground piece out of sight for a lap must not be uploaded again, mid-race, when it comes back.
    // Those of an unloaded scene are freed once the collector has taken them.
    readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = new();
    /// <summary>
    /// Keyed weakly, so an entry here does not keep a texture alive.
    /// </summary>
    readonly ConditionalWeakTable<Texture, GpuTexture> textures = new();
    /// <summary>
    /// Once a mesh is collected the weak table can no longer lead to its GL buffers. This list
    /// holds them strongly beside a weak reference to the mesh, which is how Evict finds what to
    /// free.
    /// </summary>
    readonly List<(WeakReference<Mesh> Owner, GpuMesh Gpu)> meshOwners = new();
    readonly List<(WeakReference<Texture> Owner, GpuTexture Gpu)> textureOwners = new();
    /// <summary>
    /// Four variants: textured or plain, each for single and for instanced draws.
    /// </summary>
    readonly SurfaceShader surface, instanced, plainSurface, plainInstanced;
    // One terrain shader per set of layers shown, made when first needed.
    readonly SurfaceShader?[] terrainShaders = new SurfaceShader?[16];
    /// <summary>
    /// Goes up with every BeginView. A shader whose ViewSerial differs still holds an earlier
    /// view's light and fog.
    /// </summary>
    int viewSerial;
    readonly Raylib_cs.Shader skyShader;
    RMaterial skyRlMaterial;
    /// <summary>
    /// Reused for every mesh draw; Prepare rewrites its shader, texture and colour each time.
    /// </summary>
    RMaterial material;
    RMaterial terrainMaterial;
    readonly RTexture white;
    /// <summary>What rectangles and untextured shapes are drawn from, and where in it a white texel lies.</summary>
    readonly RTexture shapes;
    readonly Vector2 shapesUv;
    readonly RTexture particleDot;
    /// <summary>Stand-in map for a terrain drawn without its own: all first layer, in full sun.</summary>
    readonly RTexture firstLayerInSun;
    readonly Raylib_cs.Font font;
    readonly bool ownFont;
    readonly Mesh skyMesh = new("Sky") { Dynamic = true };
    Color skyZenith, skyHorizon, skyGround;
    readonly List<Rect> clips = new();
    byte[] textScratch = new byte[256];
    long frame;
    int drawCalls;
    /// <summary>
    /// Texture of the batch's current run; 0 after a flush, so that the next texture counts as a
    /// new draw.
    /// </summary>
    uint lastBatchTexture;
    ViewSetup view;
    Color frameClear;
    float renderScale = 1f;
    /// <summary>
    /// The scaled-down target. Its Id is 0 until a view is first drawn at a scale below 1.
    /// </summary>
    Raylib_cs.RenderTexture2D world;
    WorldState worldState;
    /// <summary>
    /// True while a view draws into the scaled target, so that EndView knows it has a texture mode
    /// to leave.
    /// </summary>
    bool inWorld;

    /// <summary>
    /// One frame's path: BeginFrame sets Empty, the first scaled view moves to Drawing and
    /// ShowWorld to Shown. From then on views go straight to the window, as the scaled picture
    /// would cover what is already there.
    /// </summary>
    enum WorldState { Empty, Drawing, Shown }

    /// <summary>
    /// Fraction of the window's size at which cameras that draw to the screen render the world
    /// (0.5 … 1). Below 1 the world is drawn into a smaller target and stretched over the window
    /// before the first screen-space drawing, so the UI keeps its full resolution. Software GL pays
    /// per pixel, and 0.75 shades about half of them.
    /// </summary>
    public float RenderScale
    {
        get => renderScale;
        // Values from 0.999 up snap to exactly 1, which BeginWorld tests for to skip the extra
        // target; 0.3 becomes 0.5.
        set => renderScale = value >= 0.999f ? 1f : Math.Clamp(value, 0.5f, 1f);
    }

    /// <summary>True for GL renderers that run on the processor (where <see cref="RenderScale"/> pays).</summary>
    public static bool IsSoftwareRenderer(string glRenderer) =>
        glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    public bool IsSoftware => IsSoftwareRenderer(GlRenderer);

    /// <summary>The GL renderer's name ("llvmpipe …" under software GL).</summary>
    public string GlRenderer { get; }

    public RaylibBackend()
    {
        surface = LoadSurface(Shaders.SurfaceVertex, Shaders.SurfaceFragment);
        instanced = LoadSurface(Shaders.InstancedVertex, Shaders.SurfaceFragment);
        // For instanced draws Raylib feeds the matrices to the attribute found in the MatrixModel
        // slot, so the slot must hold that attribute and not a uniform.
        instanced.Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(instanced.Shader, "instanceTransform");
        plainSurface = LoadSurface(Shaders.SurfaceVertex, Shaders.UntexturedSurfaceFragment);
        plainInstanced = LoadSurface(Shaders.InstancedVertex, Shaders.UntexturedSurfaceFragment);
        plainInstanced.Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(plainInstanced.Shader, "instanceTransform");
        skyShader = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyRlMaterial = RL.LoadMaterialDefault();
        skyRlMaterial.Shader = skyShader;
        material = RL.LoadMaterialDefault();
        terrainMaterial = RL.LoadMaterialDefault();
        // Wraps the default texture that Raylib itself owns, which is why Dispose does not unload
        // it.
        white = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        particleDot = MakeDot(32);
        firstLayerInSun = MakeSolid(new RColor(255, 0, 0, 255));
        (font, ownFont) = LoadFont();
        (shapes, shapesUv) = ShapesTexture(font, white);
        GlRenderer = ReadGlString(0x1F01);
    }

    /// <summary>
    /// Looks up the same names in every shader, so one class serves surfaces and terrain; names a
    /// shader lacks come back as -1.
    /// </summary>
    static SurfaceShader LoadSurface(string vs, string fs)
    {
        var sh = RL.LoadShaderFromMemory(vs, fs);
        int Loc(string n) => RL.GetShaderLocation(sh, n);
        return new SurfaceShader
        {
            Shader = sh,
            Lit = Loc("lit"), TexScale = Loc("texScale"), LightDir = Loc("lightDir"), LightColor = Loc("lightColor"),
            Ambient = Loc("ambient"), ViewPos = Loc("viewPos"), ViewDir = Loc("viewDir"), FogColor = Loc("fogColor"), FogRange = Loc("fogRange"),
            Tiles01 = Loc("tiles01"), Tiles23 = Loc("tiles23"), Tint0 = Loc("tint0"), Tint1 = Loc("tint1"), Tint2 = Loc("tint2"), Tint3 = Loc("tint3"),
            MapTransform = Loc("mapTransform"),
        };
    }

    static RTexture MakeSolid(RColor c)
    {
        var img = RL.GenImageColor(1, 1, c);
        var t = RL.LoadTextureFromImage(img);
        // GL has its own copy by now; the image in main memory must be freed separately.
        RL.UnloadImage(img);
        return t;
    }

    /// <summary>
    /// A round dot that fades to nothing at its rim, used for particles without a texture.
    /// </summary>
    static RTexture MakeDot(int size)
    {
        var img = RL.GenImageColor(size, size, new RColor(0, 0, 0, 0));
        var px = (RColor*)img.Data;
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance of the pixel's centre from the middle, as a fraction of the radius. At
                // size 32, pixel (16,16) gives 0.044 and alpha 232; the corners give 1.37 and are
                // clamped to 0.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Colour stays white even where alpha is 0, so that filtering at the rim does not
                // darken the tint.
                px[y * size + x] = new RColor((byte)255, (byte)255, (byte)255, (byte)(a * a * 255));
            }
        var t = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
        return t;
    }

    static readonly string[] FontPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>Font glyphs are rendered at this pixel size and scaled.</summary>
    public const int FontBaseSize = 64;

    /// <summary>When set, the font file tried before the system's DejaVu Sans (a bundled or chosen font).</summary>
    public static string? FontPath { get; set; }

    /// <summary>
    /// The font's atlas when it keeps a white corner (the native library leaves 3×3 white texels at its
    /// bottom right), else the plain white texture. Rectangles and untextured shapes drawn from the same
    /// texture as the text stay in one run of the batch: each change of texture is a draw of its own.
    /// </summary>
    static (RTexture Texture, Vector2 Uv) ShapesTexture(Raylib_cs.Font font, RTexture white)
    {
        var atlas = font.Texture;
        // The test below reads a 3×3 corner, so a smaller or missing atlas goes straight to the
        // white texture, whose single texel has its centre at 0.5.
        if (atlas.Id == 0 || atlas.Width < 3 || atlas.Height < 3) return (white, new Vector2(0.5f));
        var img = RL.LoadImageFromTexture(atlas);
        try
        {
            // All nine texels must be fully white; otherwise filled shapes would take on colour or
            // transparency from the atlas.
            for (int y = atlas.Height - 3; y < atlas.Height; y++)
                for (int x = atlas.Width - 3; x < atlas.Width; x++)
                {
                    var c = RL.GetImageColor(img, x, y);
                    if (c.R < 255 || c.G < 255 || c.B < 255 || c.A < 255) return (white, new Vector2(0.5f));
                }
        }
        finally { RL.UnloadImage(img); }
        // Centre of the corner's middle texel: 510.5 / 512 for an atlas 512 wide. Its neighbours
        // on every side are white too, so filtering still reads white.
        var uv = new Vector2((atlas.Width - 1.5f) / atlas.Width, (atlas.Height - 1.5f) / atlas.Height);
        // Makes Raylib's own rectangle drawing read that same texel, so DrawRect and DrawPolygon
        // agree on the texture.
        RL.SetShapesTexture(atlas, new Raylib_cs.Rectangle(atlas.Width - 2, atlas.Height - 2, 1, 1));
        return (atlas, uv);
    }

    /// <summary>
    /// Takes the first file that exists, passes the check and yields glyphs. The flag tells whether
    /// the font is ours: it decides the letter spacing and whether Dispose unloads it.
    /// </summary>
    static (Raylib_cs.Font, bool) LoadFont()
    {
        var paths = FontPath == null ? FontPaths : [FontPath, .. FontPaths];
        // Lets the final warning tell unusable files from none being installed.
        bool anyFound = false;
        foreach (var path in paths)
        {
            if (!File.Exists(path)) continue;
            anyFound = true;
            // The native reader trusts every offset in the file: a cut-off font would crash the game.
            if (FontFile.Check(path) is string problem)
            {
                Log.Warning($"font {path} is unusable ({problem}); trying the next");
                continue;
            }
            // Latin-1 covers the game's texts (°, ×, accented names).
            var codepoints = new int[224];
            // Code points 32 to 255, which leaves out the control characters below the space.
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
            var f = RL.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (f.GlyphCount > 0)
            {
                // Glyphs are rendered at 64 pixels and usually shrunk. Trilinear filtering blends
                // between mip levels, so they must be made before it is set.
                RL.GenTextureMipmaps(ref f.Texture);
                RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Trilinear);
                return (f, true);
            }
        }
        Log.Warning(anyFound
            ? "no usable DejaVu Sans font; using the built-in font"
            : "DejaVu Sans not found (install fonts-dejavu-core); using the built-in font");
        // The built-in font belongs to Raylib, hence false.
        return (RL.GetFontDefault(), false);
    }

    /// <summary>
    /// The GL functions imported here act on the calling thread's current context, so they work
    /// only while the window is open.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glFrontFace")]
    private static partial void GlFrontFace(uint mode);

    const uint GlCw = 0x0900, GlCcw = 0x0901;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    /// <summary>
    /// Gives "?" when the library, the function or the string is missing. That matches no software
    /// renderer's name, so IsSoftware is then false.
    /// </summary>
    static string ReadGlString(uint name)
    {
        try { return Marshal.PtrToStringUTF8(GlGetString(name)) ?? "?"; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "?"; }
    }

    public int ScreenWidth => RL.GetRenderWidth();
    public int ScreenHeight => RL.GetRenderHeight();
    /// <summary>
    /// Draws since BeginFrame: one per mesh, terrain chunk or instanced group, and one per run of
    /// the same texture in the batch.
    /// </summary>
    public int DrawCalls => drawCalls;

    /// <summary>
    /// Meshes, textures and shaders handed to GL so far. Each one made during play is work the frame
    /// that first shows it pays for, so window runs report them beside their longest frames.
    /// </summary>
    public long Uploads => uploads;
    long uploads;

    /// <summary>Meshes whose buffers GL holds now.</summary>
    public int MeshesHeld => meshOwners.Count;

    // ---- frame ----

    /// <summary>Starts the window's frame: clears to <paramref name="clear"/> and resets the counters.</summary>
    public void BeginFrame(Color clear)
    {
        frame++;
        drawCalls = 0;
        lastBatchTexture = 0;
        // Kept because the scaled target replaces the window's whole picture and must start from
        // the same colour.
        frameClear = clear;
        worldState = WorldState.Empty;
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(clear));
    }

    public void EndFrame()
    {
        // Covers a frame without any screen-space drawing, whose scaled world would otherwise
        // never reach the window.
        ShowWorld();
        FlushBatch();
        RL.EndDrawing();
        // After EndDrawing, when nothing queued can still refer to a texture about to be freed.
        if (frame % 120 == 0) Evict();
    }

    /// <summary>
    /// Needed before any change of target or GL state, since queued vertices are drawn with the
    /// state in force at the flush.
    /// </summary>
    void FlushBatch()
    {
        Rlgl.DrawRenderBatchActive();
        lastBatchTexture = 0;
    }

    void CountBatchTexture(uint id)
    {
        if (id != lastBatchTexture) { drawCalls++; lastBatchTexture = id; }
    }

    // ---- conversions ----

    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Our row-vector world matrix as a GL model matrix in Raylib's layout, mirrored into GL's space.</summary>
    static Matrix4x4 ToGl(in Matrix4x4 w)
    {
        // Transposing turns the row-vector matrix into a column-vector one, and negating the third
        // row mirrors z: a translation of (1, 2, 3) ends up as 1, 2, -3 in the fourth column. Mesh
        // vertices are uploaded unmirrored, so this matrix alone carries them over.
        var m = Matrix4x4.Transpose(w);
        m.M31 = -m.M31; m.M32 = -m.M32; m.M33 = -m.M33; m.M34 = -m.M34;
        return m;
    }

    static RColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    // ---- views ----

    public void BeginView(in ViewSetup v)
    {
        // What is queued belongs to the previous target and must land there before another is
        // bound.
        FlushBatch();
        // Later draws read the camera, light and fog from this copy until the next BeginView.
        view = v;
        int tw = v.Target?.Width ?? ScreenWidth, th = v.Target?.Height ?? ScreenHeight;
        var px = v.PixelRect;
        if (v.Target != null) RL.BeginTextureMode(GetTarget(v.Target).Target);
        else if (BeginWorld())
        {
            tw = world.Texture.Width;
            th = world.Texture.Height;
            // PixelRect is in window pixels and must shrink with the target. For a window 1920
            // wide at scale 0.75, k is 0.75 and an x of 960 becomes 720.
            float k = (float)tw / ScreenWidth;
            px = new Rect(MathF.Round(px.X * k), MathF.Round(px.Y * k), MathF.Round(px.Width * k), MathF.Round(px.Height * k));
        }
        // At least one pixel each way, which also keeps the aspect ratio below from dividing by
        // zero.
        int x = (int)px.X, y = (int)px.Y, w = Math.Max(1, (int)px.Width), h = Math.Max(1, (int)px.Height);
        // GL's clear ignores the viewport, so a view that covers only part of its target needs the
        // scissor to leave the other views' pixels alone.
        bool partial = x > 0 || y > 0 || w < tw || h < th;
        if (partial) RL.BeginScissorMode(x, y, w, h);
        if (v.Underlay != null && v.Target != null)
        {
            // The cached picture in place of a clear: copied as it is (both targets keep rows bottom first).
            var under = GetTarget(v.Underlay).Target.Texture;
            // With blending off the picture's alpha is copied too, instead of being mixed with the
            // target's old contents.
            Rlgl.DisableColorBlend();
            RL.DrawTexturePro(under, new Raylib_cs.Rectangle(0, 0, under.Width, -under.Height),
                new Raylib_cs.Rectangle(0, 0, tw, th), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
            drawCalls++;
            FlushBatch();
            Rlgl.EnableColorBlend();
            // Clears with the same mask as DepthOnly below: the copied picture stays, and old
            // depth cannot hide what is drawn next.
            GlClear(0x00000100);
        }
        else switch (v.Clear)
        {
            // Both clear to the background colour; the sky gradient is painted over it by a
            // separate DrawSky call.
            case CameraClear.Sky:
            case CameraClear.SolidColor:
                RL.ClearBackground(ToRl(v.Background));
                break;
            case CameraClear.DepthOnly:
                GlClear(0x00000100);
                break;
        }
        if (partial) RL.EndScissorMode();

        var fwd = Vector3.Transform(Vector3.UnitZ, v.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, v.Rotation);
        var cam = new Raylib_cs.Camera3D(Flip(v.Position), Flip(v.Position + fwd), Flip(up), v.FieldOfView,
            v.Orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective);
        // Sets Raylib's own projection as well as the camera, so the viewport and projection below
        // have to come after it.
        RL.BeginMode3D(cam);
        GlFrontFace(GlCw);
        // GL's viewport counts rows from the bottom.
        Rlgl.Viewport(x, th - y - h, w, h);
        // Uses the shape of the view's rectangle, not the window's, so split views are not
        // stretched.
        Rlgl.SetMatrixProjection(Projection(v, (float)w / h));

        // Marks the light and fog held by every shader as out of date.
        viewSerial++;
        viewForward = Flip(fwd);
    }

    /// <summary>
    /// The view direction, already in GL's space, kept for UseView.
    /// </summary>
    Vector3 viewForward;

    /// <summary>Gives a shader this view's light and fog, once per view and only if it draws in it.</summary>
    void UseView(SurfaceShader s)
    {
        // Setting uniforms costs calls, so a shader drawn many times in one view gets these only
        // at its first draw.
        if (s.ViewSerial == viewSerial) return;
        s.ViewSerial = viewSerial;
        var v = view;
        // Must not be a zero vector, which would normalise to NaN.
        SetVec3(s, s.LightDir, Vector3.Normalize(Flip(v.LightDirection)));
        SetVec3(s, s.LightColor, new Vector3(v.LightColor.R, v.LightColor.G, v.LightColor.B));
        SetVec3(s, s.Ambient, new Vector3(v.Ambient.R, v.Ambient.G, v.Ambient.B));
        SetVec3(s, s.ViewPos, Flip(v.Position));
        SetVec3(s, s.ViewDir, viewForward);
        // The fourth component switches fog on or off; the colour alone cannot say that.
        SetVec4(s, s.FogColor, new Vector4(v.FogColor.R, v.FogColor.G, v.FogColor.B, v.Fog ? 1f : 0f));
        SetVec2(s, s.FogRange, new Vector2(v.FogStart, v.FogEnd));
    }

    /// <summary>
    /// Binds the scaled world target for a camera that draws to the screen; false draws straight to
    /// the screen (full scale, or the world was already shown under the UI this frame).
    /// </summary>
    bool BeginWorld()
    {
        if (renderScale >= 1f || worldState == WorldState.Shown) return false;
        // A window of 1280×720 at 0.75 gives 960×540; the floor of one pixel covers a window of no
        // size.
        int w = Math.Max(1, (int)MathF.Round(ScreenWidth * renderScale));
        int h = Math.Max(1, (int)MathF.Round(ScreenHeight * renderScale));
        // The target is kept from frame to frame and remade only when the window or the scale has
        // changed.
        if (world.Id == 0 || world.Texture.Width != w || world.Texture.Height != h)
        {
            if (world.Id != 0) RL.UnloadRenderTexture(world);
            world = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(world.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        RL.BeginTextureMode(world);
        // Only the frame's first view clears the whole target; later cameras draw over what the
        // earlier ones left.
        if (worldState == WorldState.Empty) RL.ClearBackground(ToRl(frameClear));
        worldState = WorldState.Drawing;
        inWorld = true;
        return true;
    }

    /// <summary>Stretches the scaled world over the window; screen-space drawing then goes on top.</summary>
    public void ShowWorld()
    {
        // Returns at once unless a scaled world is waiting, so each screen-space call can start
        // with it and the picture is still stretched only once.
        if (worldState != WorldState.Drawing) return;
        worldState = WorldState.Shown;
        FlushBatch();
        // Blending would mix in the alpha that blended surfaces left in the target.
        Rlgl.DisableColorBlend();
        var tex = world.Texture;
        // The negative height turns the target's bottom-first rows the right way up.
        RL.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, tex.Width, -tex.Height),
            new Raylib_cs.Rectangle(0, 0, ScreenWidth, ScreenHeight), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        drawCalls++;
        FlushBatch();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Column-vector matrices that map the near plane to depth -1 and the far plane to 1.
    /// Perspective with near 1 and far 3 has M33 -2 and M34 -3: z = -1 gives -1 / 1, and z = -3
    /// gives 3 / 3.
    /// </summary>
    static Matrix4x4 Projection(in ViewSetup v, float aspect)
    {
        float n = v.Near, f = v.Far;
        var m = new Matrix4x4();
        if (v.Orthographic)
        {
            // OrthographicSize is half the visible height: 5 at aspect 2 shows 10 units by 20.
            float t = v.OrthographicSize, r = t * aspect;
            m.M11 = 1f / r;
            m.M22 = 1f / t;
            m.M33 = -2f / (f - n);
            m.M34 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            // The field of view is the vertical one, in degrees; 90 gives k = 1.
            float k = 1f / MathF.Tan(v.FieldOfView * 0.5f * MathX.Deg2Rad);
            m.M11 = k / aspect;
            m.M22 = k;
            m.M33 = (f + n) / (n - f);
            m.M34 = 2f * f * n / (n - f);
            m.M43 = -1f;
        }
        return m;
    }

    public void EndView()
    {
        // The last queued quads still need this view's camera and target.
        FlushBatch();
        RL.EndMode3D();
        // Screen-space quads are counter-clockwise, so GL's usual front face has to return for
        // them.
        GlFrontFace(GlCcw);
        if (view.Target != null || inWorld) RL.EndTextureMode();
        inWorld = false;
        Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        // Materials leave depth writes and culling as they last needed them; what follows the view
        // expects both on.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RL.EndBlendMode();
    }

    /// <summary>
    /// Like the three setters after it, does nothing for a uniform the shader lacks.
    /// </summary>
    void SetVec2(SurfaceShader s, int loc, Vector2 v) { if (loc >= 0) RL.SetShaderValue(s.Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec2); }
    void SetVec3(SurfaceShader s, int loc, Vector3 v) { if (loc >= 0) RL.SetShaderValue(s.Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec3); }
    void SetVec4(SurfaceShader s, int loc, Vector4 v) { if (loc >= 0) RL.SetShaderValue(s.Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec4); }
    void SetFloat(SurfaceShader s, int loc, float v) { if (loc >= 0) RL.SetShaderValue(s.Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Float); }

    // ---- meshes ----

    void Prepare(SurfaceShader s, Material m)
    {
        // Has to come first: it may write the view's fog colour, which the additive case below
        // overrides.
        UseView(s);
        material.Shader = s.Shader;
        // A white texture leaves the material's colour as the only one.
        material.Maps[0].Texture = m.MainTexture != null ? GetTexture(m.MainTexture) : white;
        material.Maps[0].Color = ToRl(m.Color);
        SetFloat(s, s.Lit, m.Mode is MaterialMode.OpaqueLit or MaterialMode.Transparent ? 1f : 0f);
        SetVec2(s, s.TexScale, m.TextureScale);
        if (m.Mode == MaterialMode.Additive)
        {
            // Additive surfaces are summed with what lies behind them, so fog colour would
            // brighten the picture; the zero fourth component turns fog off.
            SetVec4(s, s.FogColor, Vector4.Zero);
            RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        }
        else RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        // Blended surfaces are still hidden by nearer ones but write no depth, so they do not
        // block what is drawn behind them later.
        if (m.IsBlended) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Undoes the fog override of Prepare. UseView will not write the fog again within this view,
    /// so the shader's next surface would go without it.
    /// </summary>
    void Restore(SurfaceShader s, Material m)
    {
        if (m.Mode == MaterialMode.Additive)
            SetVec4(s, s.FogColor, new Vector4(view.FogColor.R, view.FogColor.G, view.FogColor.B, view.Fog ? 1f : 0f));
    }

    public void DrawMesh(Mesh mesh, int subMesh, Material m, in Matrix4x4 world)
    {
        var gpu = GetMesh(mesh);
        // A mesh with nothing to draw, or a submesh number past the end, is skipped silently.
        if (gpu == null || subMesh >= gpu.Parts.Length) return;
        var s = m.MainTexture != null ? surface : plainSurface;
        Prepare(s, m);
        RL.DrawMesh(gpu.Parts[subMesh], material, ToGl(world));
        drawCalls++;
        Restore(s, m);
    }

    public bool WarmsUp => true;

    /// <summary>
    /// Uploads ahead of time, so the frame that first shows the mesh does not pay for it.
    /// </summary>
    public void Prepare(Mesh mesh) => GetMesh(mesh);

    /// <summary>
    /// Reused between instanced draws. It grows to twice what is needed and keeps its size, so
    /// entries past the current count are left over from earlier calls.
    /// </summary>
    Matrix4x4[] glMatrices = new Matrix4x4[256];

    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material m, ReadOnlySpan<Matrix4x4> worlds)
    {
        var gpu = GetMesh(mesh);
        if (gpu == null || subMesh >= gpu.Parts.Length || worlds.Length == 0) return;
        if (glMatrices.Length < worlds.Length) glMatrices = new Matrix4x4[worlds.Length * 2];
        for (int i = 0; i < worlds.Length; i++) glMatrices[i] = ToGl(worlds[i]);
        var s = m.MainTexture != null ? instanced : plainInstanced;
        Prepare(s, m);
        // One GL draw for all instances; the array is pinned because the native side reads it by
        // pointer.
        fixed (Matrix4x4* p = glMatrices) RL.DrawMeshInstanced(gpu.Parts[subMesh], material, p, worlds.Length);
        drawCalls++;
        Restore(s, m);
    }

    public void DrawTerrain(Mesh chunk, int layerMask, in Matrix4x4 world, ReadOnlySpan<TerrainLayer> layers) =>
        DrawTerrain(chunk, layerMask, world, layers, default, noMaps: true);

    public void DrawTerrain(Mesh chunk, int layerMask, in Matrix4x4 world, ReadOnlySpan<TerrainLayer> layers, in TerrainMaps maps) =>
        DrawTerrain(chunk, layerMask, world, layers, maps, noMaps: false);

    void DrawTerrain(Mesh chunk, int layerMask, in Matrix4x4 world, ReadOnlySpan<TerrainLayer> layers, in TerrainMaps maps, bool noMaps)
    {
        var gpu = GetMesh(chunk);
        if (gpu == null) return;
        // Drops mask bits for layers that were not given: with three layers, mask 1010 in binary
        // is cut by 0111 to 0010. Without maps only the first layer is shown.
        int shown = noMaps ? 1 : layerMask & ((1 << Math.Clamp(layers.Length, 1, 4)) - 1);
        // An empty mask falls back to the first layer, so the index stays within 1 to 15.
        var terrain = TerrainShader(shown != 0 ? shown : 1);
        UseView(terrain);
        terrainMaterial.Shader = terrain.Shader;
        Span<Vector2> tiles = stackalloc Vector2[4];
        // All four slots are written even for fewer layers, since the shared material would
        // otherwise keep an earlier terrain's textures.
        for (int i = 0; i < 4; i++)
        {
            var layer = i < layers.Length ? layers[i] : new TerrainLayer(null, 10f);
            terrainMaterial.Maps[i].Texture = layer.Texture != null ? GetTexture(layer.Texture) : white;
            // Turned into repeats per unit, so a tile size of 5 gives 0.2; the floor of 0.01
            // prevents a division by zero.
            tiles[i] = new Vector2(1f / MathF.Max(0.01f, layer.TileSize.X), 1f / MathF.Max(0.01f, layer.TileSize.Y));
            var tint = i < layers.Length ? layer.Tint : Color.Black;
            SetVec4(terrain, i switch { 0 => terrain.Tint0, 1 => terrain.Tint1, 2 => terrain.Tint2, _ => terrain.Tint3 }, tint.ToVector4());
        }
        terrainMaterial.Maps[(int)Raylib_cs.MaterialMapIndex.Occlusion].Texture = noMaps ? firstLayerInSun : GetTexture(maps.Shade);
        SetVec4(terrain, terrain.Tiles01, new Vector4(tiles[0].X, tiles[0].Y, tiles[1].X, tiles[1].Y));
        SetVec4(terrain, terrain.Tiles23, new Vector4(tiles[2].X, tiles[2].Y, tiles[3].X, tiles[3].Y));
        SetVec4(terrain, terrain.MapTransform, noMaps ? Vector4.Zero : new Vector4(maps.Scale.X, maps.Scale.Y, maps.Offset.X, maps.Offset.Y));
        // Opaque ground: nothing to blend with what lies behind it.
        RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RL.DrawMesh(gpu.Parts[0], terrainMaterial, ToGl(world));
        Rlgl.EnableColorBlend();
        drawCalls++;
    }

    /// <summary>
    /// Compiles the shader for a set of layers at its first use and keeps it until Dispose.
    /// </summary>
    SurfaceShader TerrainShader(int layerMask)
    {
        var s = terrainShaders[layerMask];
        if (s != null) return s;
        s = LoadSurface(Shaders.TerrainVertex, Shaders.TerrainFragment(layerMask));
        uploads++;
        // Raylib fills sampler locations only for names it knows. The fourth layer sits in
        // material map 3, which is the roughness slot, and the shade map in the occlusion slot, so
        // both are tied to their samplers by hand.
        s.Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MapRoughness] = RL.GetShaderLocation(s.Shader, "texture3");
        s.Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(s.Shader, "shadeMap");
        terrainShaders[layerMask] = s;
        return s;
    }

    public void DrawSky(Color zenith, Color horizon, Color ground)
    {
        // The gradient lives in vertex colours, so the sphere is rebuilt only for its first use or
        // when a colour changes.
        if (skyMesh.Vertices.Length == 0 || zenith != skyZenith || horizon != skyHorizon || ground != skyGround)
        {
            skyZenith = zenith; skyHorizon = horizon; skyGround = ground;
            BuildSky();
        }
        // Four times the near distance keeps the sphere clear of the near plane; near 0.5 gives
        // radius 2. Centred on the camera and this small, it must be drawn before the world, which
        // it would otherwise paint over.
        float radius = MathF.Max(view.Near * 4f, 1f);
        var world = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(view.Position);
        RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        // Without depth writes the small sphere cannot hide the scenery drawn after it.
        Rlgl.DisableDepthMask();
        // The camera sits inside the sphere and sees its back faces.
        Rlgl.DisableBackfaceCulling();
        var gpu = GetMesh(skyMesh)!;
        RL.DrawMesh(gpu.Parts[0], skyRlMaterial, ToGl(world));
        drawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void BuildSky()
    {
        var sphere = Primitives.Sphere(1f, 24, 12);
        var v = sphere.Vertices;
        var cols = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float h = v[i].Y;
            // On a unit sphere y is the height. Above the horizon 0.5 is already 66% zenith; below
            // it the ground colour is full from -0.25 down.
            cols[i] = h >= 0 ? Color.Lerp(skyHorizon, skyZenith, MathF.Pow(h, 0.6f)) : Color.Lerp(skyHorizon, skyGround, MathF.Min(1f, -h * 4f));
        }
        skyMesh.Vertices = v;
        skyMesh.Normals = sphere.Normals;
        skyMesh.UV = sphere.UV;
        skyMesh.Colors = cols;
        skyMesh.Triangles = sphere.Triangles;
    }

    /// <summary>
    /// Gives the up-to-date GPU copy, or null when the mesh has nothing that can be drawn.
    /// </summary>
    GpuMesh? GetMesh(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
            meshOwners.Add((new WeakReference<Mesh>(mesh), gpu));
        }
        // A refused mesh also has its version recorded, so it returns null here without being
        // checked and logged again until it changes.
        if (gpu.Version == mesh.Version) return gpu.Parts.Length > 0 ? gpu : null;
        var changes = mesh.TakeChanges();
        int n = mesh.Vertices.Length;
        // Buffers can be rewritten in place only if submesh and vertex counts match, each changed
        // stream already has a buffer and no triangles changed. New positions qualify; colours
        // added to a mesh uploaded without them do not.
        bool sameShape = gpu.Parts.Length == mesh.SubMeshCount && gpu.VertexCount == n && n > 0
            && (changes & ~gpu.Streams & ~MeshChanges.Triangles) == 0 && (changes & MeshChanges.Triangles) == 0;
        if (sameShape && mesh.Dynamic)
        {
            for (int i = 0; i < gpu.Parts.Length; i++) UpdateStreams(ref gpu.Parts[i], mesh, changes);
        }
        else
        {
            Unload(gpu);
            if (!Upload(gpu, mesh)) { gpu.Version = mesh.Version; return null; }
        }
        gpu.Version = mesh.Version;
        return gpu;
    }

    bool Upload(GpuMesh gpu, Mesh mesh)
    {
        int n = mesh.Vertices.Length;
        if (n == 0) return false;
        // Indices are stored in 16 bits; beyond this they would wrap around to the wrong vertices.
        if (n > 65535)
        {
            Log.Error($"mesh '{mesh.Name}' has {n} vertices; split it below 65536 to draw it");
            return false;
        }
        // Such an index would make the GPU read past the end of the vertex buffers.
        if (mesh.MaxIndex() >= n)
        {
            Log.Error($"mesh '{mesh.Name}' has a triangle index beyond its {n} vertices");
            return false;
        }
        var streams = MeshChanges.Positions | MeshChanges.Triangles;
        // An optional stream counts only when it has one entry per vertex. Others are left out, as
        // Fill copies n entries from each.
        if (mesh.Normals.Length == n) streams |= MeshChanges.Normals;
        if (mesh.UV.Length == n) streams |= MeshChanges.UV;
        if (mesh.Colors.Length == n) streams |= MeshChanges.Colors;
        if (mesh.Tangents.Length == n) streams |= MeshChanges.Tangents;
        gpu.Parts = new RMesh[mesh.SubMeshCount];
        gpu.VertexCount = n;
        gpu.Streams = streams;
        // Each submesh gets its own full copy of the vertices, so three submeshes over 1000
        // vertices store 3000.
        for (int s = 0; s < gpu.Parts.Length; s++)
        {
            var tris = mesh.GetTriangles(s);
            var rm = new RMesh { VertexCount = n, TriangleCount = tris.Length / 3 };
            // From Raylib's allocator because UnloadMesh frees these arrays with it. Sizes are
            // bytes per vertex: 12 for three floats, 8 for two, 16 for four and 4 for a colour.
            rm.Vertices = (float*)RL.MemAlloc((uint)(n * 12));
            if ((streams & MeshChanges.Normals) != 0) rm.Normals = (float*)RL.MemAlloc((uint)(n * 12));
            if ((streams & MeshChanges.UV) != 0) rm.TexCoords = (float*)RL.MemAlloc((uint)(n * 8));
            if ((streams & MeshChanges.Colors) != 0) rm.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
            if ((streams & MeshChanges.Tangents) != 0) rm.Tangents = (float*)RL.MemAlloc((uint)(n * 16));
            // Never empty, since Raylib takes a mesh without an index array as one to draw
            // straight from its vertices.
            rm.Indices = (ushort*)RL.MemAlloc((uint)Math.Max(2, tris.Length * 2));
            Fill(ref rm, mesh, MeshChanges.All, tris);
            RL.UploadMesh(ref rm, mesh.Dynamic);
            uploads++;
            gpu.Parts[s] = rm;
        }
        return true;
    }

    /// <summary>
    /// Copies the chosen streams into the mesh's native arrays. A null pointer marks a stream left
    /// out at upload, and tris is null when only vertices change.
    /// </summary>
    static void Fill(ref RMesh rm, Mesh mesh, MeshChanges what, int[]? tris)
    {
        int n = rm.VertexCount;
        if ((what & MeshChanges.Positions) != 0)
            fixed (Vector3* src = mesh.Vertices) Buffer.MemoryCopy(src, rm.Vertices, n * 12, n * 12);
        if ((what & MeshChanges.Normals) != 0 && rm.Normals != null)
            fixed (Vector3* src = mesh.Normals) Buffer.MemoryCopy(src, rm.Normals, n * 12, n * 12);
        if ((what & MeshChanges.UV) != 0 && rm.TexCoords != null)
        {
            // Our v runs up the texture; GL samples rows from the top of the uploaded image.
            var uv = mesh.UV;
            // A v of 0.25 is stored as 0.75.
            for (int i = 0; i < n; i++) { rm.TexCoords[i * 2] = uv[i].X; rm.TexCoords[i * 2 + 1] = 1f - uv[i].Y; }
        }
        if ((what & MeshChanges.Tangents) != 0 && rm.Tangents != null)
            fixed (Vector4* src = mesh.Tangents) Buffer.MemoryCopy(src, rm.Tangents, n * 16, n * 16);
        if ((what & MeshChanges.Colors) != 0 && rm.Colors != null)
        {
            var c = mesh.Colors;
            for (int i = 0; i < n; i++)
            {
                var (r, g, b, a) = c[i].ToBytes();
                rm.Colors[i * 4] = r; rm.Colors[i * 4 + 1] = g; rm.Colors[i * 4 + 2] = b; rm.Colors[i * 4 + 3] = a;
            }
        }
        if ((what & MeshChanges.Triangles) != 0 && tris != null)
            for (int i = 0; i < tris.Length; i++) rm.Indices[i] = (ushort)tris[i];
    }

    /// <summary>
    /// Refreshes the native arrays first and then sends only the changed streams to GL.
    /// </summary>
    static void UpdateStreams(ref RMesh rm, Mesh mesh, MeshChanges changes)
    {
        Fill(ref rm, mesh, changes, null);
        int n = rm.VertexCount;
        // The second argument is Raylib's fixed buffer order: positions 0, texture coordinates 1,
        // normals 2, colours 3, tangents 4.
        if ((changes & MeshChanges.Positions) != 0) RL.UpdateMeshBuffer(rm, 0, rm.Vertices, n * 12, 0);
        if ((changes & MeshChanges.UV) != 0 && rm.TexCoords != null) RL.UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 8, 0);
        if ((changes & MeshChanges.Normals) != 0 && rm.Normals != null) RL.UpdateMeshBuffer(rm, 2, rm.Normals, n * 12, 0);
        if ((changes & MeshChanges.Colors) != 0 && rm.Colors != null) RL.UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
        if ((changes & MeshChanges.Tangents) != 0 && rm.Tangents != null) RL.UpdateMeshBuffer(rm, 4, rm.Tangents, n * 16, 0);
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (var p in gpu.Parts) RL.UnloadMesh(p);
        // Emptied so that a second Unload frees nothing twice and GetMesh sees no parts.
        gpu.Parts = [];
        gpu.VertexCount = 0;
    }

    // ---- textures ----

    RTexture GetTexture(Texture t)
    {
        // Render targets have no pixels to upload, so they skip the version check.
        if (t is RenderTexture rt) return GetTarget(rt).Target.Texture;
        if (!textures.TryGetValue(t, out var gpu))
        {
            gpu = new GpuTexture();
            textures.Add(t, gpu);
            textureOwners.Add((new WeakReference<Texture>(t), gpu));
        }
        if (gpu.Version != t.Version)
        {
            // An Id of 0 means nothing was uploaded yet; otherwise the old texture goes before its
            // handle is overwritten.
            if (gpu.Texture.Id != 0) RL.UnloadTexture(gpu.Texture);
            fixed (byte* px = t.Pixels)
            {
                // The image only borrows the pinned pixels for the upload, so it must not be
                // unloaded: the memory belongs to the managed array.
                var img = new Raylib_cs.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = RL.LoadTextureFromImage(img);
            }
            uploads++;
            if (t.Filter == FilterMode.Bilinear && !t.Mipmaps) RL.SetTextureFilter(gpu.Texture, Raylib_cs.TextureFilter.Bilinear);
            else if (t.Filter == FilterMode.Bilinear)
            {
                // Nearest mip level, filtered within it: trilinear costs twice the reads in software GL.
                RL.GenTextureMipmaps(ref gpu.Texture);
                RL.SetTextureFilter(gpu.Texture, Raylib_cs.TextureFilter.Bilinear);
            }
            else RL.SetTextureFilter(gpu.Texture, Raylib_cs.TextureFilter.Point);
            RL.SetTextureWrap(gpu.Texture, t.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            gpu.Version = t.Version;
        }
        return gpu.Texture;
    }

    GpuTexture GetTarget(RenderTexture t)
    {
        if (!textures.TryGetValue(t, out var gpu))
        {
            // Made at the first use with the size the texture has then; later calls return the
            // same target.
            gpu = new GpuTexture { IsTarget = true, Target = RL.LoadRenderTexture(t.Width, t.Height) };
            uploads++;
            RL.SetTextureFilter(gpu.Target.Texture, Raylib_cs.TextureFilter.Bilinear);
            textures.Add(t, gpu);
            textureOwners.Add((new WeakReference<Texture>(t), gpu));
        }
        return gpu;
    }

    /// <summary>Frees what GL holds for meshes and textures nothing refers to any more.</summary>
    void Evict()
    {
        // The last entry is moved into the freed place. Going backwards, that entry has already
        // been looked at, so none is skipped.
        for (int i = meshOwners.Count - 1; i >= 0; i--)
        {
            if (meshOwners[i].Owner.TryGetTarget(out _)) continue;
            Unload(meshOwners[i].Gpu);
            meshOwners[i] = meshOwners[^1];
            meshOwners.RemoveAt(meshOwners.Count - 1);
        }
        for (int i = textureOwners.Count - 1; i >= 0; i--)
        {
            if (textureOwners[i].Owner.TryGetTarget(out _)) continue;
            Unload(textureOwners[i].Gpu);
            textureOwners[i] = textureOwners[^1];
            textureOwners.RemoveAt(textureOwners.Count - 1);
        }
    }

    /// <summary>
    /// Clears both handles, so a repeated call has no texture left to free.
    /// </summary>
    static void Unload(GpuTexture g)
    {
        if (g.IsTarget) RL.UnloadRenderTexture(g.Target);
        else if (g.Texture.Id != 0) RL.UnloadTexture(g.Texture);
        g.Target = default;
        g.Texture = default;
    }

    /// <summary>
    /// Has to run while the window is still open, as each of these calls needs the GL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, g) in meshOwners) Unload(g);
        meshOwners.Clear();
        meshes.Clear();
        if (world.Id != 0) RL.UnloadRenderTexture(world);
        world = default;
        foreach (var (_, g) in textureOwners) Unload(g);
        textureOwners.Clear();
        textures.Clear();
        RL.UnloadTexture(particleDot);
        RL.UnloadTexture(firstLayerInSun);
        if (ownFont) RL.UnloadFont(font);
        material.Shader = default;
        RL.UnloadShader(surface.Shader);
        RL.UnloadShader(instanced.Shader);
        RL.UnloadShader(plainSurface.Shader);
        RL.UnloadShader(plainInstanced.Shader);
        // Sets of layers that were never drawn have no shader.
        foreach (var t in terrainShaders) if (t != null) RL.UnloadShader(t.Shader);
        RL.UnloadShader(skyShader);
    }
}
