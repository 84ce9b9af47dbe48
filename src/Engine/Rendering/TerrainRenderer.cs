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
/// Draws a terrain from its source in chunks, blending up to four texture layers by their weights
/// (layers beyond four add to the fourth).
/// </summary>
public sealed class TerrainRenderer : Component
{
    /// <summary>Cells a side per chunk: keeps each chunk's vertices within 16-bit indices.</summary>
    public const int ChunkCells = 64;

    public ITerrainSource? Source { get; set; }
    public TerrainLayer[] Layers { get; set; } = [];

    /// <summary>A layer whose weight stays below this at a triangle's corners is not drawn on it.</summary>
    public const float LayerCutoff = 0.002f;

    [NoCopy] readonly List<Mesh> chunks = new();
    [NoCopy] readonly List<int> chunkLayers = new();
    [NoCopy] int builtVersion = -1;
    [NoCopy] ITerrainSource? builtFrom;

    /// <summary>
    /// The meshes drawn: each 64-cell square of the grid is split by the set of layers its triangles
    /// show, so a pixel reads only the textures that reach it (software GL pays for every read).
    /// </summary>
    public IReadOnlyList<Mesh> Chunks
    {
        get { Refresh(); return chunks; }
    }

    /// <summary>Per chunk, a bit per layer (bit 0 = first layer) that shows on it.</summary>
    public IReadOnlyList<int> ChunkLayers
    {
        get { Refresh(); return chunkLayers; }
    }

    protected override void OnEnable() => Renderer.For(Entity.Runtime).Add(this);
    protected override void OnDisable() => Renderer.For(Entity.Runtime).Remove(this);

    internal void Refresh()
    {
        var s = Source;
        if (s == null) { chunks.Clear(); chunkLayers.Clear(); builtFrom = null; return; }
        if (s == builtFrom && s.Version == builtVersion) return;
        builtFrom = s;
        builtVersion = s.Version;
        Build(s);
    }

    void Build(ITerrainSource s)
    {
        chunks.Clear();
        chunkLayers.Clear();
        int res = s.HeightResolution;
        int cells = res - 1;
        float dx = s.Size.X / cells, dz = s.Size.Z / cells;
        var bySet = new List<int>[16];
        for (int cz = 0; cz < cells; cz += ChunkCells)
            for (int cx = 0; cx < cells; cx += ChunkCells)
            {
                int nx = Math.Min(ChunkCells, cells - cx), nz = Math.Min(ChunkCells, cells - cz);
                int vx = nx + 1, vz = nz + 1;
                var pos = new Vector3[vx * vz];
                var nrm = new Vector3[vx * vz];
                var uv = new Vector2[vx * vz];
                var col = new Color[vx * vz];
                var shows = new int[vx * vz];
                for (int z = 0; z < vz; z++)
                    for (int x = 0; x < vx; x++)
                    {
                        int gx = cx + x, gz = cz + z;
                        int i = z * vx + x;
                        pos[i] = new Vector3(gx * dx, s.GetHeight(gx, gz), gz * dz);
                        nrm[i] = NormalAt(s, gx, gz, dx, dz);
                        uv[i] = new Vector2(gx * dx, gz * dz);
                        var w = WeightsAt(s, (float)gx / cells, (float)gz / cells);
                        col[i] = w;
                        shows[i] = (w.R > LayerCutoff ? 1 : 0) | (w.G > LayerCutoff ? 2 : 0) | (w.B > LayerCutoff ? 4 : 0) | (w.A > LayerCutoff ? 8 : 0);
                    }
                foreach (var list in bySet) list?.Clear();
                for (int z = 0; z < nz; z++)
                    for (int x = 0; x < nx; x++)
                    {
                        int a = z * vx + x, b = a + 1, c = a + vx, d = c + 1;
                        // Clockwise from above: a → c → b, then b → c → d.
                        AddTriangle(bySet, shows, a, c, b);
                        AddTriangle(bySet, shows, b, c, d);
                    }
                for (int set = 1; set < 16; set++)
                {
                    var tris = bySet[set];
                    if (tris == null || tris.Count == 0) continue;
                    chunks.Add(Compact(tris, pos, nrm, uv, col));
                    chunkLayers.Add(set);
                }
            }
    }

    static void AddTriangle(List<int>[] bySet, int[] shows, int a, int b, int c)
    {
        int set = shows[a] | shows[b] | shows[c];
        var list = bySet[set] ??= new List<int>();
        list.Add(a); list.Add(b); list.Add(c);
    }

    /// <summary>A mesh of the given triangles holding only the vertices they use.</summary>
    static Mesh Compact(List<int> tris, Vector3[] pos, Vector3[] nrm, Vector2[] uv, Color[] col)
    {
        var map = new int[pos.Length];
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
            p[j] = pos[i]; nm[j] = nrm[i]; t[j] = uv[i]; c[j] = col[i];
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
