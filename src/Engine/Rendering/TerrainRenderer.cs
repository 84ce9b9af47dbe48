using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Height and texture-weight samples a terrain is drawn from. The terrain spans
/// (0, 0, 0) … (Size.X, Size.Y, Size.Z) from its entity's position; heights are in metres.
/// </summary>
public interface ITerrainSource
{
    Vector3 Size { get; }
    /// <summary>Height samples per side (the grid has Resolution − 1 cells a side).</summary>
    int HeightResolution { get; }
    float GetHeight(int x, int z);
    /// <summary>Weight samples per side.</summary>
    int AlphamapResolution { get; }
    int LayerCount { get; }
    float GetWeight(int x, int z, int layer);
    /// <summary>Grows whenever heights or weights change.</summary>
    int Version { get; }
}

/// <summary>A texture laid over the terrain, repeating every <see cref="TileSize"/> metres.</summary>
public struct TerrainLayer
{
    public Texture? Texture;
    public Vector2 TileSize;
    public Color Tint;

    public TerrainLayer(Texture? texture, float tileSize, Color? tint = null)
    {
        Texture = texture;
        TileSize = new Vector2(tileSize);
        Tint = tint ?? Color.White;
    }
}

/// <summary>Plain arrays behind <see cref="ITerrainSource"/>, for scenes built in code.</summary>
public sealed class SimpleTerrainSource : ITerrainSource
{
    readonly float[,] heights;
    readonly float[,,] weights;

    public SimpleTerrainSource(Vector3 size, int heightResolution, int alphamapResolution, int layers)
    {
        if (heightResolution < 2 || alphamapResolution < 1 || layers < 1)
            throw new ArgumentException("a terrain needs at least 2 height samples, 1 weight sample and 1 layer a side");
        Size = size;
        heights = new float[heightResolution, heightResolution];
        weights = new float[alphamapResolution, alphamapResolution, layers];
        for (int z = 0; z < alphamapResolution; z++)
            for (int x = 0; x < alphamapResolution; x++) weights[x, z, 0] = 1f;
    }

    public Vector3 Size { get; }
    public int HeightResolution => heights.GetLength(0);
    public int AlphamapResolution => weights.GetLength(0);
    public int LayerCount => weights.GetLength(2);
    public int Version { get; private set; }

    public float GetHeight(int x, int z) => heights[x, z];
    public float GetWeight(int x, int z, int layer) => weights[x, z, layer];

    public void SetHeight(int x, int z, float metres) { heights[x, z] = metres; Version++; }
    public void SetWeight(int x, int z, int layer, float w) { weights[x, z, layer] = w; Version++; }
}

/// <summary>
/// One square of the terrain's grid, kept at several levels of detail: level k keeps every 2^k-th
/// height sample a side. Each level is split into pieces by the layers their triangles show.
/// </summary>
public sealed class TerrainPatch
{
    /// <summary>Local bounds of the patch's surface.</summary>
    public Vector3 BoundsMin { get; internal set; }
    public Vector3 BoundsMax { get; internal set; }
    /// <summary>Finest first.</summary>
    public TerrainLevel[] Levels { get; internal set; } = [];
}

/// <summary>One level of detail of a patch.</summary>
public sealed class TerrainLevel
{
    /// <summary>Grid cells between the level's height samples.</summary>
    public int Step { get; internal set; }
    /// <summary>Largest height gap, in local metres, between this level's surface and the full grid (never below a finer level's).</summary>
    public float Error { get; internal set; }
    /// <summary>Local metres between the level's samples, the longer way.</summary>
    public float Spacing { get; internal set; }
    public Mesh[] Pieces { get; internal set; } = [];
    /// <summary>Per piece, a bit per layer (bit 0 = first layer) that shows on it.</summary>
    public int[] PieceLayers { get; internal set; } = [];
    public int TriangleCount { get; internal set; }
}

/// <summary>
/// What a terrain's pixels read instead of values carried by its triangles: <see cref="Shade"/> holds one
/// texel per height sample, the weights of the first three layers in RGB (the fourth is what is left of 1)
/// and in A the share of the sun's light that reaches the ground there. A point at local (x, z) metres
/// reads it at (x, z) · Scale + Offset.
/// </summary>
public readonly record struct TerrainMaps(Texture Shade, Vector2 Scale, Vector2 Offset);

/// <summary>
/// Draws a terrain from its source in square patches, blending up to four texture layers by their
/// weights (layers beyond four add to the fourth). The weights and the sunlight are read per pixel from
/// a map of the full grid (<see cref="Maps"/>), so the ground keeps its colours and light however
/// coarse its triangles: each view draws every patch at the coarsest level whose height error stays
/// within <see cref="MaxPixelError"/> on screen. Software GL pays for every triangle (and for every
/// value a triangle carries to its pixels), and a far hillside or a minimap needs few of them.
/// Patch edges hang a skirt down into the ground, so neighbours at different levels show no gaps.
/// </summary>
public sealed class TerrainRenderer : Component
{
    /// <summary>Most cells a side a patch may have: keeps each piece's vertices within 16-bit indices.</summary>
    public const int MaxPatchCells = 128;
    public const int DefaultPatchCells = 64;

    /// <summary>A level with fewer triangles than this is drawn as one piece showing every layer it needs: a draw call costs more than the texture reads it would save.</summary>
    public const int MergeBelowTriangles = 600;

    public ITerrainSource? Source { get; set; }
    public TerrainLayer[] Layers { get; set; } = [];

    /// <summary>Grid cells a side of each patch (2 … <see cref="MaxPatchCells"/>); smaller patches follow the view's distance more closely but cost more draw calls.</summary>
    public int PatchCells
    {
        get => patchCells;
        set { int v = Math.Clamp(value, 2, MaxPatchCells); if (v != patchCells) { patchCells = v; builtFrom = null; } }
    }

    /// <summary>How far, in screen pixels, a coarser level's surface may stray from the full grid's.</summary>
    public float MaxPixelError { get; set; } = 1.5f;

    /// <summary>A layer whose weight stays below this at a triangle's corners is not drawn on it.</summary>
    public const float LayerCutoff = 0.002f;

    /// <summary>Grid cells a side of the squares whose lowest ground hides what lies behind them.</summary>
    public const int OccluderCells = 4;

    /// <summary>Directions round the eye at which the ground's horizon is kept.</summary>
    public const int HorizonBins = 512;

    /// <summary>
    /// Whether a perspective view leaves out patches that the ground in front of them hides (canyon walls,
    /// hills): software GL sets up every triangle sent, seen or not.
    /// </summary>
    public bool HorizonCulling { get; set; } = true;

    [NoCopy] readonly List<TerrainPatch> patches = new();
    [NoCopy] Occluder[] occluders = [];
    /// <summary>Per patch, where its squares start in <see cref="occluders"/> (one more entry than patches).</summary>
    [NoCopy] int[] patchOccluders = [];
    [NoCopy] readonly ViewScratch scratch = new();
    [NoCopy] readonly List<Mesh> chunks = new();
    [NoCopy] readonly List<int> chunkLayers = new();
    [NoCopy] TerrainMaps? maps;
    [NoCopy] Vector3[] normals = [];
    [NoCopy] Vector3 litFrom;
    [NoCopy] int builtVersion = -1;
    [NoCopy] ITerrainSource? builtFrom;
    int patchCells = DefaultPatchCells;

    /// <summary>The patches, each with its levels of detail.</summary>
    public IReadOnlyList<TerrainPatch> Patches
    {
        get { Refresh(); return patches; }
    }

    /// <summary>
    /// The full-detail pieces of every patch: each patch's grid is split by the set of layers its
    /// triangles show, so a pixel reads only the textures that reach it (software GL pays for every read).
    /// </summary>
    public IReadOnlyList<Mesh> Chunks
    {
        get { Refresh(); return chunks; }
    }

    /// <summary>Per full-detail piece, a bit per layer (bit 0 = first layer) that shows on it.</summary>
    public IReadOnlyList<int> ChunkLayers
    {
        get { Refresh(); return chunkLayers; }
    }

    /// <summary>The map the pixels read, lit as last asked of <see cref="MapsLitFrom"/> (from straight above at first); null without a source.</summary>
    public TerrainMaps? Maps
    {
        get { Refresh(); return maps; }
    }

    /// <summary>
    /// The map lit by a sun in direction <paramref name="towardsSun"/> (in the terrain's own space, from the
    /// ground towards the sun). Its light is worked out again only when the sun has moved.
    /// </summary>
    public TerrainMaps? MapsLitFrom(Vector3 towardsSun)
    {
        Refresh();
        if (maps is not { } m) return null;
        float len = towardsSun.Length();
        var dir = len > 1e-6f ? towardsSun / len : Vector3.UnitY;
        if (Vector3.DistanceSquared(dir, litFrom) > 1e-8f) Light(m.Shade, dir);
        return maps;
    }

    void Light(Texture shade, Vector3 towardsSun)
    {
        litFrom = towardsSun;
        var px = shade.Pixels!;
        for (int i = 0; i < normals.Length; i++)
            px[i * 4 + 3] = (byte)MathF.Round(MathF.Max(0f, Vector3.Dot(normals[i], towardsSun)) * 255f);
        shade.Apply();
    }

    protected override void OnEnable() => Renderer.For(Entity.Runtime).Add(this);
    protected override void OnDisable() => Renderer.For(Entity.Runtime).Remove(this);

    internal void Refresh()
    {
        var s = Source;
        if (s == null) { patches.Clear(); chunks.Clear(); chunkLayers.Clear(); maps = null; normals = []; occluders = []; patchOccluders = []; builtFrom = null; return; }
        if (s == builtFrom && s.Version == builtVersion) return;
        builtFrom = s;
        builtVersion = s.Version;
        Build(s);
    }

    /// <summary>
    /// The coarsest level of <paramref name="patch"/> that looks like the full grid at
    /// <paramref name="pixelsPerMetre"/> (screen pixels per local metre where the patch is nearest the
    /// view): heights within <see cref="MaxPixelError"/>; colours and light come from the maps at every level.
    /// <paramref name="heightShows"/> (0 … 1) is how much of a height change shows across the screen:
    /// 1 seen from the side, 0 looking straight down.
    /// </summary>
    public int LevelFor(TerrainPatch patch, float pixelsPerMetre, float heightShows = 1f)
    {
        var levels = patch.Levels;
        int pick = 0;
        for (int i = 1; i < levels.Length; i++)
        {
            var l = levels[i];
            if (l.Error * pixelsPerMetre * heightShows > MaxPixelError) break;
            pick = i;
        }
        return pick;
    }

    // ---- choosing what a view draws ----

    /// <summary>A square of the grid and its lowest ground: whatever lies behind it below that height is hidden.</summary>
    struct Occluder
    {
        public Vector2 Min, Max;
        public float Low, High;
        public int Patch;
    }

    /// <summary>Per-view work arrays, kept so that a frame allocates nothing.</summary>
    sealed class ViewScratch
    {
        public int[] Level = [];
        public float[] Near = [], Far = [], Key = [];
        public int[] Order = [];
        public float[] OccluderKey = [];
        public int[] OccluderOrder = [];
        public int[] BucketStart = [];
        public readonly float[] Horizon = new float[HorizonBins];
        public int[] Drawn = [];
        public int DrawnCount;

        public void Fit(int patchCount, int occluderCount)
        {
            if (Level.Length < patchCount)
            {
                Level = new int[patchCount]; Near = new float[patchCount]; Far = new float[patchCount];
                Key = new float[patchCount]; Order = new int[patchCount]; Drawn = new int[patchCount];
            }
            if (OccluderKey.Length < occluderCount) { OccluderKey = new float[occluderCount]; OccluderOrder = new int[occluderCount]; }
        }
    }

    /// <summary>What a view of the terrain sees, in terrain-local units.</summary>
    internal struct TerrainView
    {
        /// <summary>The eye in the terrain's own space.</summary>
        public Vector3 Eye;
        /// <summary>The terrain's local-to-world matrix.</summary>
        public Matrix4x4 World;
        public Quaternion InverseRotation;
        public Vector3 ViewPosition;
        public float Scale, TanHalfV, Aspect, Far, Near, ViewHeight;
        public bool Orthographic, FullDetail, Fog;
        public float OrthographicSize, FogStart, FogEnd;
        /// <summary>How much of a height change shows across the screen (orthographic views).</summary>
        public float HeightShows;
    }

    /// <summary>
    /// Picks the patches a view draws and their levels, nearest first, so the depth test spares the pixels of
    /// ground hidden behind nearer ground. Returns how many; <see cref="DrawnLevel"/> gives them.
    /// </summary>
    internal int Select(Camera cam, in TerrainView v)
    {
        Refresh();
        int n = patches.Count;
        var sc = scratch;
        sc.Fit(n, occluders.Length);
        sc.DrawnCount = 0;
        if (n == 0) return 0;
        float height = MathF.Max(1f, v.ViewHeight);
        float ortho = height / (2f * MathF.Max(1e-3f, v.OrthographicSize)) * v.Scale;
        float perspective = height / (2f * MathF.Max(1e-3f, v.TanHalfV));
        float nearLocal = v.Near / MathF.Max(1e-6f, v.Scale);
        // The view depth of a point is at least this share of its distance (the corners of the view lie farthest off its axis).
        float depthPerDistance = 1f / MathF.Sqrt(1f + v.TanHalfV * v.TanHalfV * (1f + v.Aspect * v.Aspect));
        var eye = v.Eye;
        var eye2 = new Vector2(eye.X, eye.Z);
        int visible = 0;
        for (int p = 0; p < n; p++)
        {
            var patch = patches[p];
            sc.Level[p] = -1;
            var centre = (patch.BoundsMin + patch.BoundsMax) * 0.5f;
            var local = Vector3.Transform(Vector3.Transform(centre, v.World) - v.ViewPosition, v.InverseRotation);
            float radius = (patch.BoundsMax - patch.BoundsMin).Length() * 0.5f * v.Scale;
            if (!cam.SphereVisible(local, radius, v.Far, v.TanHalfV, v.Aspect)) continue;
            float ppm;
            if (v.Orthographic) ppm = ortho;
            else
            {
                float d = MathF.Max(nearLocal, Vector3.Distance(eye, Vector3.Clamp(eye, patch.BoundsMin, patch.BoundsMax)));
                ppm = perspective / d * Unfogged(v, d * v.Scale * depthPerDistance);
            }
            sc.Level[p] = v.FullDetail ? 0 : LevelFor(patch, ppm, v.HeightShows);
            var lo = new Vector2(patch.BoundsMin.X, patch.BoundsMin.Z);
            var hi = new Vector2(patch.BoundsMax.X, patch.BoundsMax.Z);
            sc.Near[p] = Vector2.Distance(eye2, Vector2.Clamp(eye2, lo, hi));
            sc.Far[p] = FarCorner(eye2, lo, hi);
            sc.Key[visible] = sc.Near[p];
            sc.Order[visible++] = p;
        }
        // Sorting plain keys keeps the frame free of allocations.
        Array.Sort(sc.Key, sc.Order, 0, visible);
        bool cull = HorizonCulling && !v.Orthographic && !v.FullDetail && occluders.Length > 0;
        int bucketCount = 0, bucket = 0;
        if (cull)
        {
            Array.Fill(sc.Horizon, float.NegativeInfinity);
            // Ordered by their far corner in buckets of a few metres (a counting sort): a square joins the
            // horizon once its whole bucket is nearer than the patch tested, a little late and never early.
            float farthest = 0f;
            for (int i = 0; i < occluders.Length; i++)
            {
                ref readonly var o = ref occluders[i];
                if (sc.Level[o.Patch] < 0) { sc.OccluderKey[i] = -1f; continue; }
                float far = FarCorner(eye2, o.Min, o.Max);
                sc.OccluderKey[i] = far;
                farthest = MathF.Max(farthest, far);
            }
            bucketCount = (int)(farthest / BucketMetres) + 1;
            if (sc.BucketStart.Length < bucketCount + 1) sc.BucketStart = new int[bucketCount * 2 + 1];
            Array.Clear(sc.BucketStart, 0, bucketCount + 1);
            for (int i = 0; i < occluders.Length; i++)
                if (sc.OccluderKey[i] >= 0f) sc.BucketStart[(int)(sc.OccluderKey[i] / BucketMetres) + 1]++;
            for (int k = 0; k < bucketCount; k++) sc.BucketStart[k + 1] += sc.BucketStart[k];
            // BucketStart[k] is where bucket k starts; fill each from there, leaving it at the next bucket's start.
            for (int i = 0; i < occluders.Length; i++)
                if (sc.OccluderKey[i] >= 0f) sc.OccluderOrder[sc.BucketStart[(int)(sc.OccluderKey[i] / BucketMetres)]++] = i;
            // Every start now sits one bucket on: bucket k runs from BucketStart[k − 1] (0 for the first) to BucketStart[k].
        }
        for (int i = 0; i < visible; i++)
        {
            int p = sc.Order[i];
            if (cull)
            {
                float near = sc.Near[p];
                // Only ground wholly nearer than this patch can hide it.
                while (bucket < bucketCount && (bucket + 1) * BucketMetres <= near)
                {
                    for (int j = bucket == 0 ? 0 : sc.BucketStart[bucket - 1], end = sc.BucketStart[bucket]; j < end; j++)
                    {
                        int q = sc.OccluderOrder[j];
                        ref readonly var o = ref occluders[q];
                        AddToHorizon(sc.Horizon, eye, o, sc.OccluderKey[q], patches[o.Patch].Levels[sc.Level[o.Patch]].Error);
                    }
                    bucket++;
                }
                if (Hidden(sc.Horizon, eye, p)) continue;
            }
            sc.Drawn[sc.DrawnCount++] = p;
        }
        return sc.DrawnCount;
    }

    /// <summary>The level of the i-th patch the last <see cref="Select"/> chose, nearest first.</summary>
    internal TerrainLevel DrawnLevel(int i) => patches[scratch.Drawn[i]].Levels[scratch.Level[scratch.Drawn[i]]];

    /// <summary>Each patch in view at the coarsest level that looks the same from here, nearest first, leaving out what nearer ground hides.</summary>
    internal void Draw(IRenderBackend b, Camera cam, in ViewSetup view, Quaternion invRot, float tanHalfV, float aspect, bool fullDetail)
    {
        var world = Transform.LocalToWorld;
        if (Patches.Count == 0 || !Matrix4x4.Invert(world, out var toLocal)) return;
        if (MapsLitFrom(-Vector3.TransformNormal(view.LightDirection, toLocal)) is not { } m) return;
        float scale = Renderer.MaxAxisScale(world);
        // Looking straight down an orthographic view, height errors barely move a pixel.
        float heightShows = 1f;
        if (view.Orthographic)
        {
            var up = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
            float along = Vector3.Dot(up, Vector3.Transform(Vector3.UnitZ, view.Rotation));
            heightShows = MathF.Sqrt(MathF.Max(0f, 1f - along * along));
        }
        var v = new TerrainView
        {
            Eye = Vector3.Transform(view.Position, toLocal), World = world, InverseRotation = invRot, ViewPosition = view.Position,
            Scale = scale, TanHalfV = tanHalfV, Aspect = aspect, Far = view.Far, Near = view.Near, ViewHeight = view.PixelRect.Height,
            Orthographic = view.Orthographic, OrthographicSize = view.OrthographicSize, FullDetail = fullDetail,
            Fog = view.Fog, FogStart = view.FogStart, FogEnd = view.FogEnd, HeightShows = heightShows,
        };
        int count = Select(cam, v);
        var layers = Layers;
        for (int i = 0; i < count; i++)
        {
            var level = DrawnLevel(i);
            var pieces = level.Pieces;
            for (int k = 0; k < pieces.Length; k++) b.DrawTerrain(pieces[k], level.PieceLayers[k], world, layers, m);
        }
    }

    /// <summary>How much of a surface's own colour is left through the view's fog at a view depth (1 without fog).</summary>
    static float Unfogged(in TerrainView v, float depth)
    {
        if (!v.Fog) return 1f;
        float f = (depth - v.FogStart) / MathF.Max(v.FogEnd - v.FogStart, 1e-3f);
        return 1f - Math.Clamp(f, 0f, 1f);
    }

    static float FarCorner(Vector2 eye, Vector2 lo, Vector2 hi)
    {
        float dx = MathF.Max(MathF.Abs(eye.X - lo.X), MathF.Abs(eye.X - hi.X));
        float dz = MathF.Max(MathF.Abs(eye.Y - lo.Y), MathF.Abs(eye.Y - hi.Y));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Width of the distance buckets the hiding squares are ordered in.</summary>
    const float BucketMetres = 4f;

    /// <summary>Ground wholly this close to the eye hides nothing: the near plane may cut it away.</summary>
    const float OccluderMinDistance = 2f;

    /// <summary>
    /// The angles round the eye that a rectangle spans, in horizon bins (from its centre's direction, so the
    /// span never wraps within itself). False when the eye stands over it.
    /// </summary>
    static bool Span(Vector3 eye, Vector2 lo, Vector2 hi, out float from, out float to)
    {
        from = to = 0f;
        if (eye.X >= lo.X && eye.X <= hi.X && eye.Z >= lo.Y && eye.Z <= hi.Y) return false;
        float mid = Turn((lo.X + hi.X) * 0.5f - eye.X, (lo.Y + hi.Y) * 0.5f - eye.Z);
        float a = 0f, b = 0f;
        for (int k = 0; k < 4; k++)
        {
            float d = Turn(((k & 1) == 0 ? lo.X : hi.X) - eye.X, ((k & 2) == 0 ? lo.Y : hi.Y) - eye.Z) - mid;
            if (d > 2f) d -= 4f; else if (d < -2f) d += 4f;
            a = MathF.Min(a, d); b = MathF.Max(b, d);
        }
        const float toBins = HorizonBins / 4f;
        from = (mid + a) * toBins;
        to = (mid + b) * toBins;
        return true;
    }

    /// <summary>
    /// A direction's place round the circle, 0 … 4, growing with its angle but without a trigonometric call
    /// (a quarter turn per unit, uneven within it): the horizon is read far more often than it needs to be exact.
    /// </summary>
    static float Turn(float x, float z)
    {
        float ax = MathF.Abs(x), az = MathF.Abs(z), s = ax + az;
        if (s <= 0f) return 0f;
        if (z >= 0f) return x >= 0f ? z / s : 2f - az / s;
        return x < 0f ? 2f + az / s : 4f - az / s;
    }

    /// <summary>
    /// A line of sight that passes over the occluder's square below its lowest ground has gone into the ground
    /// by the square's far edge: every bin the square wholly spans keeps the steepest such slope.
    /// </summary>
    static void AddToHorizon(float[] horizon, Vector3 eye, in Occluder o, float far, float drawnError)
    {
        if (!Span(eye, o.Min, o.Max, out float from, out float to)) return;
        var eye2 = new Vector2(eye.X, eye.Z);
        float near = Vector2.Distance(eye2, Vector2.Clamp(eye2, o.Min, o.Max));
        if (near < OccluderMinDistance) return;
        // A coarser level's surface may lie up to its error below the grid's.
        float rise = o.Low - drawnError - 0.02f - eye.Y;
        float slope = rise / (rise > 0f ? far : near);
        int first = (int)MathF.Ceiling(from), last = (int)MathF.Floor(to) - 1;
        for (int k = first; k <= last; k++)
        {
            int bin = k & (HorizonBins - 1);
            if (horizon[bin] < slope) horizon[bin] = slope;
        }
    }

    /// <summary>
    /// Whether every line of sight to each of the patch's squares, up to its highest ground, passes under the
    /// horizon of the ground nearer than the whole patch.
    /// </summary>
    bool Hidden(float[] horizon, Vector3 eye, int patch)
    {
        var eye2 = new Vector2(eye.X, eye.Z);
        for (int i = patchOccluders[patch], end = patchOccluders[patch + 1]; i < end; i++)
        {
            ref readonly var o = ref occluders[i];
            float near = Vector2.Distance(eye2, Vector2.Clamp(eye2, o.Min, o.Max));
            if (near < OccluderMinDistance || !Span(eye, o.Min, o.Max, out float from, out float to)) return false;
            float rise = o.High - eye.Y;
            float slope = rise / (rise > 0f ? near : FarCorner(eye2, o.Min, o.Max));
            int first = (int)MathF.Floor(from), last = (int)MathF.Floor(to);
            for (int k = first; k <= last; k++)
                if (horizon[k & (HorizonBins - 1)] <= slope) return false;
        }
        return true;
    }

    // ---- building ----

    /// <summary>The whole grid's samples, read once for all patches and levels.</summary>
    sealed class Grid
    {
        public int Res, Cells;
        public float Dx, Dz;
        public float[] Height = [];
        public Vector3[] Normal = [];
        public Color[] Weights = [];
        public int[] Shows = [];
        public int Index(int x, int z) => z * Res + x;

        /// <summary>Every layer that shows at a sample of the rectangle x0 … x1, z0 … z1 (inclusive).</summary>
        public int ShowsIn(int x0, int z0, int x1, int z1)
        {
            int set = 0;
            for (int z = z0; z <= z1; z++)
            {
                int row = z * Res;
                for (int x = x0; x <= x1; x++) set |= Shows[row + x];
            }
            return set;
        }
    }

    void Build(ITerrainSource s)
    {
        patches.Clear();
        chunks.Clear();
        chunkLayers.Clear();
        int res = s.HeightResolution;
        int cells = res - 1;
        var g = new Grid
        {
            Res = res, Cells = cells, Dx = s.Size.X / cells, Dz = s.Size.Z / cells,
            Height = new float[res * res], Normal = new Vector3[res * res], Weights = new Color[res * res], Shows = new int[res * res],
        };
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                int i = g.Index(x, z);
                g.Height[i] = s.GetHeight(x, z);
                g.Normal[i] = NormalAt(s, x, z, g.Dx, g.Dz);
                var w = WeightsAt(s, (float)x / cells, (float)z / cells);
                g.Weights[i] = w;
                g.Shows[i] = (w.R > LayerCutoff ? 1 : 0) | (w.G > LayerCutoff ? 2 : 0) | (w.B > LayerCutoff ? 4 : 0) | (w.A > LayerCutoff ? 8 : 0);
            }
        maps = BuildMaps(g);
        (occluders, patchOccluders) = BuildOccluders(g, patchCells);
        var scratch = new LevelScratch();
        for (int cz = 0; cz < cells; cz += patchCells)
            for (int cx = 0; cx < cells; cx += patchCells)
            {
                int nx = Math.Min(patchCells, cells - cx), nz = Math.Min(patchCells, cells - cz);
                var patch = BuildPatch(g, cx, cz, nx, nz, scratch);
                patches.Add(patch);
                var fine = patch.Levels[0];
                chunks.AddRange(fine.Pieces);
                chunkLayers.AddRange(fine.PieceLayers);
            }
    }

    /// <summary>Squares of <see cref="OccluderCells"/> cells within each patch, with their lowest sample.</summary>
    static (Occluder[], int[]) BuildOccluders(Grid g, int patchCells)
    {
        var list = new List<Occluder>();
        var starts = new List<int>();
        int patch = 0;
        for (int cz = 0; cz < g.Cells; cz += patchCells)
            for (int cx = 0; cx < g.Cells; cx += patchCells, patch++)
            {
                starts.Add(list.Count);
                int ex = Math.Min(cx + patchCells, g.Cells), ez = Math.Min(cz + patchCells, g.Cells);
                for (int bz = cz; bz < ez; bz += OccluderCells)
                    for (int bx = cx; bx < ex; bx += OccluderCells)
                    {
                        int x1 = Math.Min(bx + OccluderCells, ex), z1 = Math.Min(bz + OccluderCells, ez);
                        float low = float.MaxValue, high = float.MinValue;
                        for (int z = bz; z <= z1; z++)
                            for (int x = bx; x <= x1; x++)
                            {
                                float h = g.Height[g.Index(x, z)];
                                low = MathF.Min(low, h); high = MathF.Max(high, h);
                            }
                        list.Add(new Occluder
                        {
                            Min = new Vector2(bx * g.Dx, bz * g.Dz), Max = new Vector2(x1 * g.Dx, z1 * g.Dz), Low = low, High = high, Patch = patch,
                        });
                    }
            }
        starts.Add(list.Count);
        return (list.ToArray(), starts.ToArray());
    }

    /// <summary>
    /// One texel per height sample, read with bilinear filtering: what the full grid's triangles did with
    /// the same weights and light at their corners.
    /// </summary>
    TerrainMaps BuildMaps(Grid g)
    {
        int res = g.Res;
        var shade = maps is { } o && o.Shade.Width == res && o.Shade.Height == res ? o.Shade
            : new Texture(res, res) { Name = "TerrainShade", Repeat = false, Mipmaps = false };
        var px = shade.Pixels!;
        for (int i = 0; i < res * res; i++)
        {
            var (r, gr, b, _) = g.Weights[i].ToBytes();
            px[i * 4] = r; px[i * 4 + 1] = gr; px[i * 4 + 2] = b;
        }
        normals = g.Normal;
        Light(shade, litFrom == Vector3.Zero ? Vector3.UnitY : litFrom);
        // Texel centres sit on the samples: sample k of res at (k + 0.5) / res.
        var scale = new Vector2(1f / (g.Dx * res), 1f / (g.Dz * res));
        return new TerrainMaps(shade, scale, new Vector2(0.5f / res));
    }

    sealed class LevelScratch
    {
        public readonly List<Vector3> Pos = new();
        public readonly List<int>[] BySet = new List<int>[16];
        public readonly List<int> All = new();
    }

    static TerrainPatch BuildPatch(Grid g, int cx, int cz, int nx, int nz, LevelScratch sc)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                float h = g.Height[g.Index(cx + x, cz + z)];
                minY = MathF.Min(minY, h); maxY = MathF.Max(maxY, h);
            }
        var levels = new List<TerrainLevel>();
        if (nx == nz && nx >= 2 && (nx & (nx - 1)) == 0)
        {
            BuildAdaptiveLevels(g, cx, cz, nx, levels, sc);
            return new TerrainPatch
            {
                BoundsMin = new Vector3(cx * g.Dx, minY, cz * g.Dz),
                BoundsMax = new Vector3((cx + nx) * g.Dx, maxY, (cz + nz) * g.Dz),
                Levels = levels.ToArray(),
            };
        }
        var steps = new List<(int[] Xs, int[] Zs, int Step, float Error)>();
        float error = 0f;
        for (int step = 1; ; step *= 2)
        {
            var xs = Samples(nx, step);
            var zs = Samples(nz, step);
            if (step > 1) error = MathF.Max(error, LevelError(g, cx, cz, nx, nz, xs, zs));
            steps.Add((xs, zs, step, error));
            if (step >= nx && step >= nz) break;
        }
        // A neighbour is drawn at most a level coarser where the views meet it, and each edge strays
        // at most its own level's error: the skirt closes a gap of both together.
        float margin = 0.05f * MathF.Max(g.Dx, g.Dz);
        for (int k = 0; k < steps.Count; k++)
        {
            var (xs, zs, step, err) = steps[k];
            float skirt = 2f * steps[Math.Min(k + 1, steps.Count - 1)].Error + margin;
            var level = BuildLevel(g, cx, cz, xs, zs, step, err, skirt, sc);
            level.Spacing = Math.Min(step, Math.Max(nx, nz)) * MathF.Max(g.Dx, g.Dz);
            levels.Add(level);
        }
        return new TerrainPatch
        {
            BoundsMin = new Vector3(cx * g.Dx, minY, cz * g.Dz),
            BoundsMax = new Vector3((cx + nx) * g.Dx, maxY, (cz + nz) * g.Dz),
            Levels = levels.ToArray(),
        };
    }

    /// <summary>
    /// Levels of a square patch of 2^k cells, each the fewest triangles of a bisected triangle tree whose
    /// surface stays within a height bound of the grid (the bound doubling from level to level): flat ground
    /// takes a few large triangles while a ledge beside it keeps its cells. Neighbouring triangles split
    /// together, so a level has no cracks inside the patch.
    /// </summary>
    static void BuildAdaptiveLevels(Grid g, int cx, int cz, int n, List<TerrainLevel> levels, LevelScratch sc)
    {
        int side = n + 1;
        var tree = new BisectionTree(g, cx, cz, n);
        float first = 0.03f * MathF.Max(g.Dx, g.Dz);
        // Full detail leaves out only what rounding tells apart from a plane.
        float full = 1e-3f * MathF.Max(g.Dx, g.Dz);
        float margin = 0.05f * MathF.Max(g.Dx, g.Dz);
        var bounds = new List<float> { full };
        for (float bound = first; ; bound *= 2f)
        {
            bounds.Add(bound);
            if (bound >= tree.RootError) break;
        }
        var built = new List<(List<int> Tris, float Error)>();
        float error = 0f;
        foreach (float bound in bounds)
        {
            var tris = new List<int>();
            float worst = tree.Emit(bound, tris);
            // Bounds that keep the same triangles as the last make the same level.
            if (built.Count > 0 && built[^1].Tris.Count == tris.Count) continue;
            error = MathF.Max(error, worst);
            built.Add((tris, error));
        }
        for (int k = 0; k < built.Count; k++)
        {
            var (tris, err) = built[k];
            // Neighbours are drawn at about the same error on screen, which can be a couple of levels apart
            // in metres; each edge strays at most its level's error, so the skirt reaches both together.
            float skirt = err + built[Math.Min(k + 2, built.Count - 1)].Error + margin;
            sc.Pos.Clear();
            foreach (var list in sc.BySet) list?.Clear();
            for (int z = 0; z < side; z++)
                for (int x = 0; x < side; x++)
                {
                    int gx = cx + x, gz = cz + z;
                    sc.Pos.Add(new Vector3(gx * g.Dx, g.Height[g.Index(gx, gz)], gz * g.Dz));
                }
            var used = new bool[side * side];
            for (int i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                used[a] = used[b] = used[c] = true;
                int x0 = Math.Min(a % side, Math.Min(b % side, c % side)), x1 = Math.Max(a % side, Math.Max(b % side, c % side));
                int z0 = Math.Min(a / side, Math.Min(b / side, c / side)), z1 = Math.Max(a / side, Math.Max(b / side, c / side));
                // The maps are read bilinearly between samples, so a triangle shows every layer of the samples it spans.
                AddTriangle(sc, g.ShowsIn(cx + x0, cz + z0, cx + x1, cz + z1), a, b, c);
            }
            AdaptiveSkirt(g, cx, cz, side, used, sc, 0, 0, 1, 0, new Vector3(0, 0, -1), skirt);          // near edge (z = 0)
            AdaptiveSkirt(g, cx, cz, side, used, sc, 0, n, 1, 0, new Vector3(0, 0, 1), skirt);           // far edge
            AdaptiveSkirt(g, cx, cz, side, used, sc, 0, 0, 0, 1, new Vector3(-1, 0, 0), skirt);          // left edge (x = 0)
            AdaptiveSkirt(g, cx, cz, side, used, sc, n, 0, 0, 1, new Vector3(1, 0, 0), skirt);           // right edge
            int step = (int)Math.Round(Math.Sqrt(2.0 * n * n / (tris.Count / 3)));
            var level = Finish(new TerrainLevel { Step = Math.Max(1, step), Error = err, TriangleCount = tris.Count / 3 }, sc);
            level.Spacing = Math.Max(1, step) * MathF.Max(g.Dx, g.Dz);
            levels.Add(level);
        }
    }

    /// <summary>A skirt under the edge from sample (x, z) along (dx, dz), through the edge's samples the level keeps.</summary>
    static void AdaptiveSkirt(Grid g, int cx, int cz, int side, bool[] used, LevelScratch sc, int x, int z, int dx, int dz, Vector3 outward, float depth)
    {
        int prevX = x, prevZ = z;
        int prevTop = z * side + x;
        int prevLow = Lowered(sc, prevTop, depth);
        for (int k = 1; k < side; k++)
        {
            int ex = x + dx * k, ez = z + dz * k;
            int top = ez * side + ex;
            if (!used[top]) continue;
            int low = Lowered(sc, top, depth);
            int set = g.ShowsIn(cx + Math.Min(prevX, ex), cz + Math.Min(prevZ, ez), cx + Math.Max(prevX, ex), cz + Math.Max(prevZ, ez));
            AddFacing(sc, set, prevTop, top, prevLow, outward);
            AddFacing(sc, set, top, low, prevLow, outward);
            prevTop = top; prevLow = low; prevX = ex; prevZ = ez;
        }
    }

    /// <summary>
    /// The bisection of a square patch's two halves into right triangles, each split at the middle of its long
    /// side, with for every such middle the largest height error of the triangles it would split, taken
    /// together with every middle below it (so a triangle is split whenever a smaller one inside it must be).
    /// </summary>
    sealed class BisectionTree
    {
        readonly Grid g;
        readonly int cx, cz, n, side;
        readonly float[] need;

        public BisectionTree(Grid g, int cx, int cz, int n)
        {
            this.g = g; this.cx = cx; this.cz = cz; this.n = n; side = n + 1;
            need = new float[side * side];
            // Deepest first, so each middle takes in those below it before it is read.
            var byDepth = new List<List<(int A, int B, int C)>>();
            Gather(0, 0, n, 0, 0, n, 0, byDepth);
            Gather(n, n, 0, n, n, 0, 0, byDepth);
            for (int d = byDepth.Count - 1; d >= 0; d--)
                foreach (var (a, b, c) in byDepth[d])
                {
                    int m = Middle(b, c);
                    float e = TriangleError(a, b, c);
                    if (!IsLeaf(a, b)) e = MathF.Max(e, MathF.Max(need[Middle(a, b)], need[Middle(c, a)]));
                    need[m] = MathF.Max(need[m], e);
                }
            RootError = need[Middle(n, n * side)];
        }

        /// <summary>What the two halves need to split at all: any bound at or above it leaves two triangles.</summary>
        public float RootError { get; }

        int Middle(int b, int c) => ((b / side + c / side) / 2) * side + (b % side + c % side) / 2;

        /// <summary>A triangle whose long side is a cell's diagonal has no sample in the middle of it.</summary>
        bool IsLeaf(int b, int c) => ((b % side + c % side) & 1) != 0 || ((b / side + c / side) & 1) != 0;

        void Gather(int ax, int az, int bx, int bz, int qx, int qz, int depth, List<List<(int, int, int)>> byDepth)
        {
            int a = az * side + ax, b = bz * side + bx, c = qz * side + qx;
            if (IsLeaf(b, c)) return;
            while (byDepth.Count <= depth) byDepth.Add(new List<(int, int, int)>());
            byDepth[depth].Add((a, b, c));
            int mx = (bx + qx) / 2, mz = (bz + qz) / 2;
            Gather(mx, mz, ax, az, bx, bz, depth + 1, byDepth);
            Gather(mx, mz, qx, qz, ax, az, depth + 1, byDepth);
        }

        float H(int i) => g.Height[g.Index(cx + i % side, cz + i / side)];

        /// <summary>Largest gap between the grid's samples inside triangle a, b, c and the plane through its corners.</summary>
        float TriangleError(int a, int b, int c)
        {
            float ax = a % side, az = a / side, bx = b % side, bz = b / side, qx = c % side, qz = c / side;
            float ha = H(a), hb = H(b), hc = H(c);
            float det = (bx - ax) * (qz - az) - (qx - ax) * (bz - az);
            int x0 = (int)MathF.Min(ax, MathF.Min(bx, qx)), x1 = (int)MathF.Max(ax, MathF.Max(bx, qx));
            int z0 = (int)MathF.Min(az, MathF.Min(bz, qz)), z1 = (int)MathF.Max(az, MathF.Max(bz, qz));
            float worst = 0f;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float u = ((x - ax) * (qz - az) - (qx - ax) * (z - az)) / det;
                    float v = ((bx - ax) * (z - az) - (x - ax) * (bz - az)) / det;
                    if (u < -1e-4f || v < -1e-4f || u + v > 1f + 1e-4f) continue;
                    float h = ha + u * (hb - ha) + v * (hc - ha);
                    worst = MathF.Max(worst, MathF.Abs(h - H(z * side + x)));
                }
            return worst;
        }

        /// <summary>Adds the triangles that keep within <paramref name="bound"/>, facing up; returns their largest error.</summary>
        public float Emit(float bound, List<int> tris)
        {
            float worst = 0f;
            Emit(0, n, n * side, bound, tris, ref worst);
            Emit(n * side + n, n * side, n, bound, tris, ref worst);
            return worst;
        }

        void Emit(int a, int b, int c, float bound, List<int> tris, ref float worst)
        {
            if (!IsLeaf(b, c))
            {
                int m = Middle(b, c);
                if (need[m] > bound)
                {
                    Emit(m, a, b, bound, tris, ref worst);
                    Emit(m, c, a, bound, tris, ref worst);
                    return;
                }
                worst = MathF.Max(worst, TriangleError(a, b, c));
            }
            // Clockwise from above, as the grid's own triangles are laid.
            float ux = b % side - a % side, uz = b / side - a / side, vx = c % side - a % side, vz = c / side - a / side;
            if (uz * vx - ux * vz > 0f) { tris.Add(a); tris.Add(b); tris.Add(c); }
            else { tris.Add(a); tris.Add(c); tris.Add(b); }
        }
    }

    /// <summary>0, step, 2·step … and always the last sample.</summary>
    static int[] Samples(int n, int step)
    {
        var list = new List<int>();
        for (int i = 0; i < n; i += step) list.Add(i);
        list.Add(n);
        return list.ToArray();
    }

    /// <summary>Largest height gap between the full grid and the surface through the samples kept.</summary>
    static float LevelError(Grid g, int cx, int cz, int nx, int nz, int[] xs, int[] zs)
    {
        float worst = 0f;
        int j = 0;
        for (int z = 0; z <= nz; z++)
        {
            while (j < zs.Length - 2 && z > zs[j + 1]) j++;
            float v = (z - zs[j]) / (float)(zs[j + 1] - zs[j]);
            int i = 0;
            for (int x = 0; x <= nx; x++)
            {
                while (i < xs.Length - 2 && x > xs[i + 1]) i++;
                float u = (x - xs[i]) / (float)(xs[i + 1] - xs[i]);
                int a = g.Index(cx + xs[i], cz + zs[j]), b = g.Index(cx + xs[i + 1], cz + zs[j]);
                int c = g.Index(cx + xs[i], cz + zs[j + 1]), d = g.Index(cx + xs[i + 1], cz + zs[j + 1]);
                // The cell's diagonal runs from b to c, as the triangles are laid.
                float h = u + v <= 1f ? Blend(g.Height[a], g.Height[b], g.Height[c], u, v) : Blend(g.Height[d], g.Height[c], g.Height[b], 1f - u, 1f - v);
                worst = MathF.Max(worst, MathF.Abs(h - g.Height[g.Index(cx + x, cz + z)]));
            }
        }
        return worst;
    }

    /// <summary>Linear across a triangle: <paramref name="o"/> at its corner, <paramref name="u"/> towards <paramref name="ou"/>, <paramref name="v"/> towards <paramref name="ov"/>.</summary>
    static float Blend(float o, float ou, float ov, float u, float v) => o + u * (ou - o) + v * (ov - o);

    static TerrainLevel BuildLevel(Grid g, int cx, int cz, int[] xs, int[] zs, int step, float error, float skirt, LevelScratch sc)
    {
        sc.Pos.Clear();
        foreach (var list in sc.BySet) list?.Clear();
        int vx = xs.Length, vz = zs.Length;
        for (int z = 0; z < vz; z++)
            for (int x = 0; x < vx; x++)
            {
                int gx = cx + xs[x], gz = cz + zs[z];
                sc.Pos.Add(new Vector3(gx * g.Dx, g.Height[g.Index(gx, gz)], gz * g.Dz));
            }
        int surface = 0;
        for (int z = 0; z < vz - 1; z++)
            for (int x = 0; x < vx - 1; x++)
            {
                int a = z * vx + x, b = a + 1, c = a + vx, d = c + 1;
                // The maps are read bilinearly between samples, so a cell shows every layer of the samples it spans.
                int set = g.ShowsIn(cx + xs[x], cz + zs[z], cx + xs[x + 1], cz + zs[z + 1]);
                // Clockwise from above: a → c → b, then b → c → d.
                AddTriangle(sc, set, a, c, b);
                AddTriangle(sc, set, b, c, d);
                surface += 2;
            }
        // Skirts along the four edges, facing out of the patch.
        int x0 = cx, x1 = cx + xs[^1], z0 = cz, z1 = cz + zs[^1];
        Skirt(sc, vx, i => i, k => g.ShowsIn(cx + xs[k - 1], z0, cx + xs[k], z0), new Vector3(0, 0, -1), skirt);                  // near edge (z = 0)
        Skirt(sc, vx, i => (vz - 1) * vx + i, k => g.ShowsIn(cx + xs[k - 1], z1, cx + xs[k], z1), new Vector3(0, 0, 1), skirt);   // far edge
        Skirt(sc, vz, i => i * vx, k => g.ShowsIn(x0, cz + zs[k - 1], x0, cz + zs[k]), new Vector3(-1, 0, 0), skirt);             // left edge (x = 0)
        Skirt(sc, vz, i => i * vx + vx - 1, k => g.ShowsIn(x1, cz + zs[k - 1], x1, cz + zs[k]), new Vector3(1, 0, 0), skirt);     // right edge

        return Finish(new TerrainLevel { Step = step, Error = error, TriangleCount = surface }, sc);
    }

    /// <summary>Cuts the level's triangles gathered in <paramref name="sc"/> into its pieces.</summary>
    static TerrainLevel Finish(TerrainLevel level, LevelScratch sc)
    {
        int surface = level.TriangleCount;
        var pieces = new List<Mesh>();
        var sets = new List<int>();
        if (surface < MergeBelowTriangles)
        {
            sc.All.Clear();
            int union = 0;
            for (int set = 1; set < 16; set++)
            {
                var tris = sc.BySet[set];
                if (tris == null || tris.Count == 0) continue;
                sc.All.AddRange(tris);
                union |= set;
            }
            if (sc.All.Count > 0) { pieces.Add(Compact(sc.All, sc)); sets.Add(union); }
        }
        else
        {
            for (int set = 1; set < 16; set++)
            {
                var tris = sc.BySet[set];
                if (tris == null || tris.Count == 0) continue;
                pieces.Add(Compact(tris, sc));
                sets.Add(set);
            }
        }
        level.Pieces = pieces.ToArray();
        level.PieceLayers = sets.ToArray();
        return level;
    }

    /// <summary>
    /// A strip hanging <paramref name="depth"/> below the edge vertices <c>edge(0) … edge(count − 1)</c>;
    /// <paramref name="shows"/>(k) gives the layers along the edge from vertex k − 1 to k.
    /// </summary>
    static void Skirt(LevelScratch sc, int count, Func<int, int> edge, Func<int, int> shows, Vector3 outward, float depth)
    {
        int prevTop = edge(0);
        int prevLow = Lowered(sc, prevTop, depth);
        for (int k = 1; k < count; k++)
        {
            int top = edge(k);
            int low = Lowered(sc, top, depth);
            int set = shows(k);
            AddFacing(sc, set, prevTop, top, prevLow, outward);
            AddFacing(sc, set, top, low, prevLow, outward);
            prevTop = top;
            prevLow = low;
        }
    }

    static int Lowered(LevelScratch sc, int top, float depth)
    {
        sc.Pos.Add(sc.Pos[top] - new Vector3(0, depth, 0));
        return sc.Pos.Count - 1;
    }

    /// <summary>Adds a triangle wound so its front faces <paramref name="outward"/>.</summary>
    static void AddFacing(LevelScratch sc, int set, int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(sc.Pos[b] - sc.Pos[a], sc.Pos[c] - sc.Pos[a]);
        if (Vector3.Dot(n, outward) >= 0f) AddTriangle(sc, set, a, b, c);
        else AddTriangle(sc, set, a, c, b);
    }

    static void AddTriangle(LevelScratch sc, int set, int a, int b, int c)
    {
        // A corner of no layer at all still shows the first.
        var list = sc.BySet[set == 0 ? 1 : set] ??= new List<int>();
        list.Add(a); list.Add(b); list.Add(c);
    }

    /// <summary>
    /// A mesh of the given triangles holding only the vertices they use: positions alone, since the
    /// pixels read weights and light from the map at the position's x and z.
    /// </summary>
    static Mesh Compact(List<int> tris, LevelScratch sc)
    {
        var map = new int[sc.Pos.Count];
        Array.Fill(map, -1);
        int n = 0;
        foreach (int i in tris) if (map[i] < 0) map[i] = n++;
        var p = new Vector3[n];
        for (int i = 0; i < map.Length; i++)
        {
            int j = map[i];
            if (j >= 0) p[j] = sc.Pos[i];
        }
        var idx = new int[tris.Count];
        for (int k = 0; k < idx.Length; k++) idx[k] = map[tris[k]];
        return new Mesh("TerrainChunk") { Vertices = p, Triangles = idx };
    }

    static Vector3 NormalAt(ITerrainSource s, int x, int z, float dx, float dz)
    {
        int r = s.HeightResolution - 1;
        float hl = s.GetHeight(Math.Max(0, x - 1), z), hr = s.GetHeight(Math.Min(r, x + 1), z);
        float hd = s.GetHeight(x, Math.Max(0, z - 1)), hu = s.GetHeight(x, Math.Min(r, z + 1));
        float sx = (hr - hl) / (dx * (Math.Min(r, x + 1) - Math.Max(0, x - 1)));
        float sz = (hu - hd) / (dz * (Math.Min(r, z + 1) - Math.Max(0, z - 1)));
        return Vector3.Normalize(new Vector3(-sx, 1f, -sz));
    }

    /// <summary>Layer weights at a point (0..1 across the terrain) as RGBA, normalised to sum 1.</summary>
    internal static Color WeightsAt(ITerrainSource s, float u, float v)
    {
        int res = s.AlphamapResolution;
        int x = Math.Clamp((int)(u * res), 0, res - 1);
        int z = Math.Clamp((int)(v * res), 0, res - 1);
        Span<float> w = stackalloc float[4];
        for (int l = 0; l < s.LayerCount; l++) w[Math.Min(l, 3)] += s.GetWeight(x, z, l);
        float sum = w[0] + w[1] + w[2] + w[3];
        if (sum <= 1e-6f) return new Color(1, 0, 0, 0);
        return new Color(w[0] / sum, w[1] / sum, w[2] / sum, w[3] / sum);
    }
}
