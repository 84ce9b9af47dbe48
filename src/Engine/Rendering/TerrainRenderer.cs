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
    /// <summary>
    /// Largest gap of a layer weight (0 … 1) or of a normal's component between this level and the full
    /// grid (never below a finer level's): how much the level changes the ground's colour and light.
    /// </summary>
    public float ShadeError { get; internal set; }
    /// <summary>Local metres between the level's samples, the longer way.</summary>
    public float Spacing { get; internal set; }
    public Mesh[] Pieces { get; internal set; } = [];
    /// <summary>Per piece, a bit per layer (bit 0 = first layer) that shows on it.</summary>
    public int[] PieceLayers { get; internal set; } = [];
    public int TriangleCount { get; internal set; }
}

/// <summary>
/// Draws a terrain from its source in square patches, blending up to four texture layers by their
/// weights (layers beyond four add to the fourth). Each view draws every patch at the coarsest level
/// whose height error stays within <see cref="MaxPixelError"/> on screen: software GL pays for every
/// triangle, and a far hillside or a minimap looking down on the whole terrain needs few of them.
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

    /// <summary>
    /// Widest, in screen pixels, that a coarser level's samples may lie apart where it changes the
    /// layer blend: the sand along a road keeps its shape up to this size.
    /// </summary>
    public float MaxBlendPixels { get; set; } = 4f;

    /// <summary>A level whose weights and normals stray less than this from the full grid's may be as coarse as its heights allow.</summary>
    public const float ShadeTolerance = 0.1f;

    /// <summary>A layer whose weight stays below this at a triangle's corners is not drawn on it.</summary>
    public const float LayerCutoff = 0.002f;

    [NoCopy] readonly List<TerrainPatch> patches = new();
    [NoCopy] readonly List<Mesh> chunks = new();
    [NoCopy] readonly List<int> chunkLayers = new();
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

    protected override void OnEnable() => Renderer.For(Entity.Runtime).Add(this);
    protected override void OnDisable() => Renderer.For(Entity.Runtime).Remove(this);

    internal void Refresh()
    {
        var s = Source;
        if (s == null) { patches.Clear(); chunks.Clear(); chunkLayers.Clear(); builtFrom = null; return; }
        if (s == builtFrom && s.Version == builtVersion) return;
        builtFrom = s;
        builtVersion = s.Version;
        Build(s);
    }

    /// <summary>
    /// The coarsest level of <paramref name="patch"/> that looks like the full grid at
    /// <paramref name="pixelsPerMetre"/> (screen pixels per local metre where the patch is nearest the
    /// view): heights within <see cref="MaxPixelError"/>, the layer blend within <see cref="MaxBlendPixels"/>.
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
            if (l.ShadeError > ShadeTolerance && l.Spacing * pixelsPerMetre > MaxBlendPixels) break;
            pick = i;
        }
        return pick;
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

    sealed class LevelScratch
    {
        public readonly List<Vector3> Pos = new();
        public readonly List<Vector3> Nrm = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Color> Col = new();
        public readonly List<int> Shows = new();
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
        var steps = new List<(int[] Xs, int[] Zs, int Step, float Error, float WeightError)>();
        float error = 0f, weightError = 0f;
        for (int step = 1; ; step *= 2)
        {
            var xs = Samples(nx, step);
            var zs = Samples(nz, step);
            if (step > 1)
            {
                var (h, w) = LevelError(g, cx, cz, nx, nz, xs, zs);
                error = MathF.Max(error, h);
                weightError = MathF.Max(weightError, w);
            }
            steps.Add((xs, zs, step, error, weightError));
            if (step >= nx && step >= nz) break;
        }
        // A neighbour is drawn at most a level coarser where the views meet it, and each edge strays
        // at most its own level's error: the skirt closes a gap of both together.
        float margin = 0.05f * MathF.Max(g.Dx, g.Dz);
        for (int k = 0; k < steps.Count; k++)
        {
            var (xs, zs, step, err, werr) = steps[k];
            float skirt = 2f * steps[Math.Min(k + 1, steps.Count - 1)].Error + margin;
            var level = BuildLevel(g, cx, cz, xs, zs, step, err, skirt, sc);
            level.ShadeError = werr;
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

    /// <summary>0, step, 2·step … and always the last sample.</summary>
    static int[] Samples(int n, int step)
    {
        var list = new List<int>();
        for (int i = 0; i < n; i += step) list.Add(i);
        list.Add(n);
        return list.ToArray();
    }

    /// <summary>Largest gaps of height and of shade (layer weight, normal) between the full grid and the surface through the samples kept.</summary>
    static (float Height, float Weight) LevelError(Grid g, int cx, int cz, int nx, int nz, int[] xs, int[] zs)
    {
        float worst = 0f, worstWeight = 0f;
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
                int at = g.Index(cx + x, cz + z);
                // The cell's diagonal runs from b to c, as the triangles are laid.
                bool first = u + v <= 1f;
                float h = first ? Blend(g.Height[a], g.Height[b], g.Height[c], u, v) : Blend(g.Height[d], g.Height[c], g.Height[b], 1f - u, 1f - v);
                worst = MathF.Max(worst, MathF.Abs(h - g.Height[at]));
                var w = first ? Blend(g.Weights[a].ToVector4(), g.Weights[b].ToVector4(), g.Weights[c].ToVector4(), u, v)
                    : Blend(g.Weights[d].ToVector4(), g.Weights[c].ToVector4(), g.Weights[b].ToVector4(), 1f - u, 1f - v);
                var gap = Vector4.Abs(w - g.Weights[at].ToVector4());
                var n = first ? Blend(g.Normal[a], g.Normal[b], g.Normal[c], u, v) : Blend(g.Normal[d], g.Normal[c], g.Normal[b], 1f - u, 1f - v);
                var bent = Vector3.Abs(Vector3.Normalize(n) - g.Normal[at]);
                worstWeight = MathF.Max(worstWeight, MathF.Max(MathF.Max(MathF.Max(gap.X, gap.Y), MathF.Max(gap.Z, gap.W)), MathF.Max(bent.X, MathF.Max(bent.Y, bent.Z))));
            }
        }
        return (worst, worstWeight);
    }

    /// <summary>Linear across a triangle: <paramref name="o"/> at its corner, <paramref name="u"/> towards <paramref name="ou"/>, <paramref name="v"/> towards <paramref name="ov"/>.</summary>
    static float Blend(float o, float ou, float ov, float u, float v) => o + u * (ou - o) + v * (ov - o);
    static Vector4 Blend(Vector4 o, Vector4 ou, Vector4 ov, float u, float v) => o + u * (ou - o) + v * (ov - o);
    static Vector3 Blend(Vector3 o, Vector3 ou, Vector3 ov, float u, float v) => o + u * (ou - o) + v * (ov - o);

    static TerrainLevel BuildLevel(Grid g, int cx, int cz, int[] xs, int[] zs, int step, float error, float skirt, LevelScratch sc)
    {
        sc.Pos.Clear(); sc.Nrm.Clear(); sc.Uv.Clear(); sc.Col.Clear(); sc.Shows.Clear();
        foreach (var list in sc.BySet) list?.Clear();
        int vx = xs.Length, vz = zs.Length;
        for (int z = 0; z < vz; z++)
            for (int x = 0; x < vx; x++) AddVertex(g, sc, cx + xs[x], cz + zs[z], 0f);
        int surface = 0;
        for (int z = 0; z < vz - 1; z++)
            for (int x = 0; x < vx - 1; x++)
            {
                int a = z * vx + x, b = a + 1, c = a + vx, d = c + 1;
                // Clockwise from above: a → c → b, then b → c → d.
                AddTriangle(sc, a, c, b);
                AddTriangle(sc, b, c, d);
                surface += 2;
            }
        // Skirts along the four edges, facing out of the patch.
        Skirt(g, sc, vx, vz, i => i, vx, new Vector3(0, 0, -1), skirt);                       // near edge (z = 0)
        Skirt(g, sc, vx, vz, i => (vz - 1) * vx + i, vx, new Vector3(0, 0, 1), skirt);        // far edge
        Skirt(g, sc, vx, vz, i => i * vx, vz, new Vector3(-1, 0, 0), skirt);                  // left edge (x = 0)
        Skirt(g, sc, vx, vz, i => i * vx + vx - 1, vz, new Vector3(1, 0, 0), skirt);          // right edge

        var level = new TerrainLevel { Step = step, Error = error, TriangleCount = surface };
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

    static int AddVertex(Grid g, LevelScratch sc, int gx, int gz, float drop)
    {
        int i = g.Index(gx, gz);
        sc.Pos.Add(new Vector3(gx * g.Dx, g.Height[i] - drop, gz * g.Dz));
        sc.Nrm.Add(g.Normal[i]);
        sc.Uv.Add(new Vector2(gx * g.Dx, gz * g.Dz));
        sc.Col.Add(g.Weights[i]);
        sc.Shows.Add(g.Shows[i]);
        return sc.Pos.Count - 1;
    }

    /// <summary>A strip hanging <paramref name="depth"/> below the edge vertices <c>edge(0) … edge(count − 1)</c>.</summary>
    static void Skirt(Grid g, LevelScratch sc, int vx, int vz, Func<int, int> edge, int count, Vector3 outward, float depth)
    {
        int prevTop = edge(0);
        int prevLow = Lowered(sc, prevTop, depth);
        for (int k = 1; k < count; k++)
        {
            int top = edge(k);
            int low = Lowered(sc, top, depth);
            AddFacing(sc, prevTop, top, prevLow, outward);
            AddFacing(sc, top, low, prevLow, outward);
            prevTop = top;
            prevLow = low;
        }
    }

    static int Lowered(LevelScratch sc, int top, float depth)
    {
        sc.Pos.Add(sc.Pos[top] - new Vector3(0, depth, 0));
        sc.Nrm.Add(sc.Nrm[top]);
        sc.Uv.Add(sc.Uv[top]);
        sc.Col.Add(sc.Col[top]);
        sc.Shows.Add(sc.Shows[top]);
        return sc.Pos.Count - 1;
    }

    /// <summary>Adds a triangle wound so its front faces <paramref name="outward"/>.</summary>
    static void AddFacing(LevelScratch sc, int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(sc.Pos[b] - sc.Pos[a], sc.Pos[c] - sc.Pos[a]);
        if (Vector3.Dot(n, outward) >= 0f) AddTriangle(sc, a, b, c);
        else AddTriangle(sc, a, c, b);
    }

    static void AddTriangle(LevelScratch sc, int a, int b, int c)
    {
        int set = sc.Shows[a] | sc.Shows[b] | sc.Shows[c];
        var list = sc.BySet[set] ??= new List<int>();
        list.Add(a); list.Add(b); list.Add(c);
    }

    /// <summary>A mesh of the given triangles holding only the vertices they use.</summary>
    static Mesh Compact(List<int> tris, LevelScratch sc)
    {
        var map = new int[sc.Pos.Count];
        Array.Fill(map, -1);
        int n = 0;
        foreach (int i in tris) if (map[i] < 0) map[i] = n++;
        var p = new Vector3[n];
        var nm = new Vector3[n];
        var t = new Vector2[n];
        var c = new Color[n];
        for (int i = 0; i < map.Length; i++)
        {
            int j = map[i];
            if (j < 0) continue;
            p[j] = sc.Pos[i]; nm[j] = sc.Nrm[i]; t[j] = sc.Uv[i]; c[j] = sc.Col[i];
        }
        var idx = new int[tris.Count];
        for (int k = 0; k < idx.Length; k++) idx[k] = map[tris[k]];
        return new Mesh("TerrainChunk") { Vertices = p, Normals = nm, UV = t, Colors = c, Triangles = idx };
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

