using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// The runtime's drawing system: keeps the cameras and drawables that are active, and each frame
/// builds every camera's draw list (culled, sorted, repeated meshes grouped into instanced draws) and
/// hands it to the backend. Without a backend it does nothing.
/// </summary>
public sealed class Renderer
{
    /// <summary>Repeated mesh+material pairs at least this many in a view are drawn as one instanced call.</summary>
    public const int InstancingThreshold = 4;

    readonly List<Camera> cameras = new();
    readonly List<MeshRenderer> meshes = new();
    readonly List<ParticleSystem> particles = new();
    readonly List<Text3D> texts = new();
    readonly List<TerrainRenderer> terrains = new();
    readonly List<Light> lights = new();
    readonly List<Sky> skies = new();
    Camera[] sortedCameras = new Camera[8];

    DrawItem[] items = new DrawItem[256];
    long[] keys = new long[256];
    int[] order = new int[256];
    int itemCount;
    int itemsFilled;
    int opaqueCount;
    Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    Billboard[] billboards = new Billboard[256];
    int qualityLevel = 2;

    /// <summary>Vertices a frame hands to the backend ahead of their first draw (the rest wait for the next frames).</summary>
    public const int WarmVerticesPerFrame = 40_000;

    // Drawables met since they were warmed: their meshes go to the backend before they first show, and
    // each material's (and terrain layer set's) drawing state is drawn once, collapsed to a point that
    // lights no pixel, so a software GL compiles its shader variants in the first frames of a scene and
    // not in the frame where the thing first comes into view.
    readonly List<MeshRenderer> warmMeshes = new();
    readonly List<TerrainRenderer> warmTerrains = new();
    readonly List<ParticleSystem> warmParticles = new();
    readonly List<(TerrainRenderer Terrain, Mesh Piece, int Layers)> warmPieces = new();
    // Held weakly, so the materials and terrains of an unloaded scene are not kept.
    readonly ConditionalWeakTable<Material, object> warmedMaterials = new();
    readonly ConditionalWeakTable<Material, object> warmedBillboards = new();
    readonly ConditionalWeakTable<TerrainRenderer, HashSet<int>> warmedTerrainLayers = new();
    static readonly Matrix4x4 Collapsed = new() { M44 = 1f };
    readonly Matrix4x4[] collapsedOne = [new() { M44 = 1f }];
    readonly Billboard[] emptyBillboard = [default];
    long warmedFrame = -1;
    long frameCount;

    public IRenderBackend? Backend { get; set; }

    /// <summary>Whether far things draw their coarse stand-ins (<see cref="MeshRenderer.CoarseMesh"/>); off, everything keeps its full detail.</summary>
    public bool FarStandIns { get; set; } = true;
    public RenderSettings Settings { get; } = new();

    /// <summary>Screen size used without a backend (headless layout and tests).</summary>
    public int HeadlessWidth { get; set; } = 1280;
    public int HeadlessHeight { get; set; } = 720;

    public int ScreenWidth => Backend?.ScreenWidth ?? HeadlessWidth;
    public int ScreenHeight => Backend?.ScreenHeight ?? HeadlessHeight;

    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = Math.Clamp(value, 0, Quality.LevelCount - 1);
    }

    /// <summary>Figures of the last frame drawn.</summary>
    public RenderStats LastFrame { get; private set; }

    Renderer(Runtime runtime)
    {
        runtime.AddSystem(Stage.Render, RenderCameras, 0);
    }

    public static Renderer For(Runtime runtime) => runtime.GetOrCreateService(r => new Renderer(r));

    internal void Add(Camera c) => AddOnce(cameras, c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(MeshRenderer m) { AddOnce(meshes, m); if (Warms) warmMeshes.Add(m); }
    internal void Remove(MeshRenderer m) => meshes.Remove(m);
    internal void Add(ParticleSystem p) { AddOnce(particles, p); if (Warms) warmParticles.Add(p); }
    internal void Remove(ParticleSystem p) => particles.Remove(p);
    internal void Add(Text3D t) => AddOnce(texts, t);
    internal void Remove(Text3D t) => texts.Remove(t);
    internal void Add(TerrainRenderer t) { AddOnce(terrains, t); if (Warms) warmTerrains.Add(t); }

    // Without a backend that asks for it (headless, tests) nothing waits to be warmed.
    bool Warms => Backend?.WarmsUp == true;
    internal void Remove(TerrainRenderer t) => terrains.Remove(t);
    internal void Add(Light l) => AddOnce(lights, l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(Sky s) => AddOnce(skies, s);
    internal void Remove(Sky s) => skies.Remove(s);

    /// <summary>Length of the longest scaled axis of a world matrix (its rows).</summary>
    internal static float MaxAxisScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    public IReadOnlyList<Camera> Cameras => cameras;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (c.TargetTexture != null) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    void RenderCameras()
    {
        var backend = Backend;
        if (backend == null) return;
        frameCount++;
        int drawCallsBefore = backend.DrawCalls;
        long buildTicks = 0;
        int visible = 0;
        int n = SortCameras();
        for (int i = 0; i < n; i++)
        {
            var cam = sortedCameras[i];
            sortedCameras[i] = null!;
            if (!cam.IsActiveAndEnabled) continue;
            long t0 = Stopwatch.GetTimestamp();
            var view = BuildView(cam);
            int mask = cam.CullingMask;
            if (cam.TargetTexture != null && cam.CachedLayers != 0)
            {
                if (!CacheHolds(cam, view))
                {
                    var target = cam.TargetTexture;
                    if (cam.Cache == null || cam.Cache.Width != target.Width || cam.Cache.Height != target.Height)
                        cam.Cache = new RenderTexture(target.Width, target.Height) { Name = target.Name + " (cached layers)" };
                    var cached = view;
                    cached.Target = cam.Cache;
                    BuildDrawList(cam, cached, mask & cam.CachedLayers);
                    buildTicks += Stopwatch.GetTimestamp() - t0;
                    visible += itemCount;
                    // Drawn once, so at the terrain's full detail.
                    Draw(backend, cam, cached, mask & cam.CachedLayers, fullDetail: true);
                    t0 = Stopwatch.GetTimestamp();
                    cam.CachedView = view;
                    cam.CachedQuality = qualityLevel;
                    cam.CacheValid = true;
                }
                view.Underlay = cam.Cache;
                mask &= ~cam.CachedLayers;
            }
            BuildDrawList(cam, view, mask);
            buildTicks += Stopwatch.GetTimestamp() - t0;
            visible += itemCount;
            Draw(backend, cam, view, mask);
        }
        LastFrame = new RenderStats(
            backend.DrawCalls - drawCallsBefore,
            visible,
            buildTicks * 1_000_000.0 / Stopwatch.Frequency);
    }

    /// <summary>Whether a camera's cached picture still shows what its view would draw now.</summary>
    bool CacheHolds(Camera cam, in ViewSetup v)
    {
        if (!cam.CacheValid || cam.Cache == null || cam.CachedQuality != qualityLevel) return false;
        ref readonly var c = ref cam.CachedView;
        return c.Position == v.Position && c.Rotation == v.Rotation && c.Orthographic == v.Orthographic
            && c.FieldOfView == v.FieldOfView && c.OrthographicSize == v.OrthographicSize && c.Near == v.Near && c.Far == v.Far
            && c.PixelRect == v.PixelRect && c.Clear == v.Clear && c.Background == v.Background
            && c.LightDirection == v.LightDirection && c.LightColor == v.LightColor && c.Ambient == v.Ambient
            && c.Fog == v.Fog && c.FogColor == v.FogColor && c.FogStart == v.FogStart && c.FogEnd == v.FogEnd;
    }

    int SortCameras()
    {
        int n = cameras.Count;
        if (sortedCameras.Length < n) sortedCameras = new Camera[n * 2];
        for (int i = 0; i < n; i++)
        {
            var c = cameras[i];
            int j = i;
            // Stable insertion by depth: equal depths keep the order they were enabled in.
            while (j > 0 && sortedCameras[j - 1].Depth > c.Depth) { sortedCameras[j] = sortedCameras[j - 1]; j--; }
            sortedCameras[j] = c;
        }
        return n;
    }

    internal ViewSetup BuildView(Camera cam)
    {
        var s = Settings;
        Light? sun = lights.Count > 0 ? lights[0] : null;
        bool effects = Quality.EffectsEnabled(qualityLevel);
        return new ViewSetup
        {
            Position = cam.Transform.Position,
            Rotation = cam.Transform.Rotation,
            Orthographic = cam.Orthographic,
            FieldOfView = cam.FieldOfView,
            OrthographicSize = cam.OrthographicSize,
            Near = cam.NearClip,
            Far = FarFor(cam),
            PixelRect = cam.PixelRect,
            Target = cam.TargetTexture,
            Clear = cam.Clear == CameraClear.Sky && (!effects || skies.Count == 0) ? CameraClear.SolidColor : cam.Clear,
            Background = cam.Clear == CameraClear.Sky && skies.Count > 0 ? skies[0].Horizon : cam.BackgroundColor,
            LightDirection = sun != null ? sun.Direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)),
            LightColor = sun != null ? sun.Color * sun.Intensity : Color.Black,
            Ambient = s.AmbientLight,
            Fog = s.Fog && effects,
            FogColor = s.FogColor,
            FogStart = s.FogStart,
            FogEnd = s.FogEnd,
        };
    }

    float FarFor(Camera cam) => cam.Orthographic ? cam.FarClip : cam.FarClip * Quality.DrawDistanceScale(qualityLevel);

    /// <summary>Fills the draw list of one camera: visible mesh parts, opaque ones grouped, blended ones far to near.</summary>
    internal int BuildDrawList(Camera cam, in ViewSetup view) => BuildDrawList(cam, view, cam.CullingMask);

    internal int BuildDrawList(Camera cam, in ViewSetup view, int mask)
    {
        itemCount = 0;
        var invRot = Quaternion.Inverse(view.Rotation);
        var camPos = view.Position;
        float tanHalfV = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        float aspect = view.PixelRect.Height > 0 ? view.PixelRect.Width / view.PixelRect.Height : 1f;
        float viewHeight = ViewHeight(view);
        float pixelsAtUnitDepth = PixelsAtUnitDepth(viewHeight, tanHalfV);
        float minPixels = cam.MinimumPixelSize;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if ((mask & (1 << r.Entity.Layer)) == 0 || r.MergedBy != null) continue;
            var mesh = r.DrawnMesh;
            var mats = r.Materials;
            if (mesh == null || mats.Length == 0 || mesh.Vertices.Length == 0) continue;
            var world = r.Transform.LocalToWorld;
            r.WorldBounds(mesh, world, out var centre, out float radius);
            var local = Vector3.Transform(centre - camPos, invRot);
            if (!cam.SphereVisible(local, radius, view.Far, tanHalfV, aspect)) continue;
            float pixels = 2f * radius * cam.PixelsPerMetre(local.Z, pixelsAtUnitDepth, viewHeight);
            if (pixels < minPixels) continue;
            if (FarStandIns && pixels < r.CoarseBelowPixels && r.CoarseMesh is { } coarse && coarse.Vertices.Length > 0) mesh = coarse;
            int subs = mesh.SubMeshCount;
            for (int sub = 0; sub < subs; sub++)
            {
                var mat = mats[Math.Min(sub, mats.Length - 1)];
                if (mat == null || mesh.GetTriangles(sub).Length == 0) continue;
                if (itemCount == items.Length)
                {
                    Array.Resize(ref items, items.Length * 2);
                    Array.Resize(ref keys, items.Length);
                    Array.Resize(ref order, items.Length);
                }
                keys[itemCount] = SortKey(mat, mesh, sub, local.Z);
                order[itemCount] = itemCount;
                items[itemCount++] = new DrawItem
                {
                    Mesh = mesh, SubMesh = sub, Material = mat, World = world,
                    Distance = local.Z,
                    Blended = mat.IsBlended,
                };
            }
        }
        // Entries past this list's end would keep the meshes of destroyed props (and what GL holds for them) alive.
        if (itemCount < itemsFilled) Array.Clear(items, itemCount, itemsFilled - itemCount);
        itemsFilled = itemCount;
        // Sorting plain keys keeps the frame free of allocations (a comparer would be boxed).
        Array.Sort(keys, order, 0, itemCount);
        opaqueCount = 0;
        while (opaqueCount < itemCount && !items[order[opaqueCount]].Blended) opaqueCount++;
        return itemCount;
    }

    /// <summary>
    /// Opaque parts first, grouped by material, then mesh and sub-mesh (so repeats sit together for
    /// instancing); blended parts after them, from far to near.
    /// </summary>
    static long SortKey(Material mat, Mesh mesh, int sub, float distance)
    {
        if (mat.IsBlended) return (1L << 62) - (long)(Math.Clamp(distance, -1e6f, 1e9f) * 1024f);
        return ((long)(mat.Id & 0xFFFFFF) << 38) | ((long)(mesh.Id & 0xFFFFFF) << 14) | (long)(sub & 0x3FFF);
    }

    void Draw(IRenderBackend b, Camera cam, in ViewSetup view, int mask, bool fullDetail = false)
    {
        b.BeginView(view);
        // Only a view of the window itself: a target of another kind is drawn with other variants.
        if (view.Target == null && warmedFrame != frameCount && b.WarmsUp) { warmedFrame = frameCount; Warm(b, view); }
        var invRot = Quaternion.Inverse(view.Rotation);
        float tanHalfV = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        float aspect = view.PixelRect.Height > 0 ? view.PixelRect.Width / view.PixelRect.Height : 1f;
        DrawOpaque(b);
        // Terrain after the props standing on it: depth testing then skips the ground they hide.
        for (int i = 0; i < terrains.Count; i++)
        {
            var t = terrains[i];
            if ((mask & (1 << t.Entity.Layer)) == 0) continue;
            t.Draw(b, cam, view, invRot, tanHalfV, aspect, fullDetail);
        }
        // After the opaque world, the sky only fills what is still empty.
        if (view.Clear == CameraClear.Sky && skies.Count > 0)
        {
            var sky = skies[0];
            b.DrawSky(sky.Zenith, sky.Horizon, sky.Ground);
        }
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if ((mask & (1 << p.Entity.Layer)) == 0 || p.ParticleCount == 0 || p.Material == null) continue;
            var src = p.Particles;
            if (billboards.Length < src.Length) billboards = new Billboard[src.Length * 2];
            for (int k = 0; k < src.Length; k++) billboards[k] = p.ToBillboard(src[k]);
            b.DrawBillboards(billboards.AsSpan(0, src.Length), p.Material);
        }
        for (int i = opaqueCount; i < itemCount; i++)
        {
            ref var it = ref items[order[i]];
            b.DrawMesh(it.Mesh, it.SubMesh, it.Material, it.World);
        }
        float viewHeight = ViewHeight(view);
        float pixelsAtUnitDepth = PixelsAtUnitDepth(viewHeight, tanHalfV);
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if ((mask & (1 << t.Entity.Layer)) == 0 || string.IsNullOrEmpty(t.Text)) continue;
            var world = t.Transform.LocalToWorld;
            // Each text is a draw call of its own: leave out those out of view or too small to read.
            float scale = MaxAxisScale(world);
            float radius = t.CharacterSize * scale * (t.Text.Length + 1);
            var local = Vector3.Transform(world.Translation - view.Position, invRot);
            if (!cam.SphereVisible(local, radius, view.Far, tanHalfV, aspect)) continue;
            if (t.CharacterSize * scale * cam.PixelsPerMetre(local.Z, pixelsAtUnitDepth, viewHeight) < cam.MinimumPixelSize) continue;
            b.DrawText3D(t.Text, t.CharacterSize, t.Color, t.Anchor, world);
        }
        b.EndView();
    }

    /// <summary>Whether drawables still wait to be warmed (for tests and measuring).</summary>
    public bool WarmPending => warmMeshes.Count + warmTerrains.Count + warmPieces.Count + warmParticles.Count > 0;

    /// <summary>Up to <see cref="WarmVerticesPerFrame"/> vertices of drawables met lately: uploaded, and new drawing states drawn once, collapsed.</summary>
    void Warm(IRenderBackend b, in ViewSetup view)
    {
        int budget = WarmVerticesPerFrame;
        while (budget > 0 && warmMeshes.Count > 0)
        {
            var r = warmMeshes[^1];
            warmMeshes.RemoveAt(warmMeshes.Count - 1);
            if (r.IsDestroyed || r.MergedBy != null || r.DrawnMesh is not { } mesh || mesh.Vertices.Length == 0) continue;
            budget -= mesh.Vertices.Length;
            var mats = r.Materials;
            bool drawn = false;
            for (int sub = 0; sub < mesh.SubMeshCount && mats.Length > 0; sub++)
            {
                var mat = mats[Math.Min(sub, mats.Length - 1)];
                if (mat == null || mesh.GetTriangles(sub).Length == 0 || !FirstTime(warmedMaterials, mat)) continue;
                b.DrawMesh(mesh, sub, mat, Collapsed);
                // Repeats of opaque parts are drawn instanced, through a shader of their own.
                if (!mat.IsBlended) b.DrawMeshInstanced(mesh, sub, mat, collapsedOne);
                drawn = true;
            }
            if (!drawn) b.Prepare(mesh);
            // A far stand-in shares the materials: only its mesh needs to be there before it first shows.
            if (r.CoarseMesh is { } coarse && coarse.Vertices.Length > 0) { b.Prepare(coarse); budget -= coarse.Vertices.Length; }
        }
        while (budget > 0 && warmParticles.Count > 0)
        {
            var p = warmParticles[^1];
            warmParticles.RemoveAt(warmParticles.Count - 1);
            if (!p.IsDestroyed && p.Material is { } mat && FirstTime(warmedBillboards, mat)) b.DrawBillboards(emptyBillboard, mat);
        }
        // A terrain's pieces of every level join the queue at once and leave it within the budget.
        while (warmTerrains.Count > 0)
        {
            var t = warmTerrains[^1];
            warmTerrains.RemoveAt(warmTerrains.Count - 1);
            if (t.IsDestroyed) continue;
            var patches = t.Patches;
            for (int p = 0; p < patches.Count; p++)
                foreach (var level in patches[p].Levels)
                    for (int k = 0; k < level.Pieces.Length; k++) warmPieces.Add((t, level.Pieces[k], level.PieceLayers[k]));
        }
        while (budget > 0 && warmPieces.Count > 0)
        {
            var (t, piece, layers) = warmPieces[^1];
            warmPieces.RemoveAt(warmPieces.Count - 1);
            if (t.IsDestroyed) continue;
            budget -= piece.Vertices.Length;
            var shown = warmedTerrainLayers.GetOrCreateValue(t);
            var world = t.Transform.LocalToWorld;
            if (!shown.Contains(layers) && Matrix4x4.Invert(world, out var toLocal)
                && t.MapsLitFrom(-Vector3.TransformNormal(view.LightDirection, toLocal)) is { } maps)
            {
                shown.Add(layers);
                b.DrawTerrain(piece, layers, Collapsed, t.Layers, maps);
            }
            else b.Prepare(piece);
        }
    }

    static bool FirstTime(ConditionalWeakTable<Material, object> seen, Material m)
    {
        if (seen.TryGetValue(m, out _)) return false;
        seen.Add(m, m);
        return true;
    }

    static float ViewHeight(in ViewSetup view) => MathF.Max(1f, view.PixelRect.Height);

    /// <summary>Screen pixels per metre at unit view depth: the view's height over twice the tangent of half its angle.</summary>
    static float PixelsAtUnitDepth(float viewHeight, float tanHalfV) => viewHeight / (2f * MathF.Max(1e-3f, tanHalfV));

    void DrawOpaque(IRenderBackend b)
    {
        int i = 0;
        while (i < opaqueCount)
        {
            long key = keys[i];
            int j = i + 1;
            while (j < opaqueCount && keys[j] == key) j++;
            int run = j - i;
            ref var first = ref items[order[i]];
            if (run >= InstancingThreshold)
            {
                if (instanceBuffer.Length < run) instanceBuffer = new Matrix4x4[run * 2];
                for (int k = 0; k < run; k++) instanceBuffer[k] = items[order[i + k]].World;
                b.DrawMeshInstanced(first.Mesh, first.SubMesh, first.Material, instanceBuffer.AsSpan(0, run));
            }
            else
            {
                for (int k = i; k < j; k++)
                {
                    ref var it = ref items[order[k]];
                    b.DrawMesh(it.Mesh, it.SubMesh, it.Material, it.World);
                }
            }
            i = j;
        }
    }
}

public readonly record struct RenderStats(int DrawCalls, int VisibleItems, double BuildMicroseconds);

internal struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 World;
    public float Distance;
    public bool Blended;
}
