using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using PhysicsLayer = Dustline.Engine.Physics.TerrainLayer;
using DrawLayer = Dustline.Engine.Rendering.TerrainLayer;

namespace Dustline.Game.Content.Tracks;

/// <summary>The terrain's heights in the track root's own space.</summary>
public sealed class Ground
{
    public required TerrainData Data { get; init; }
    /// <summary>The terrain's corner in the track root's space.</summary>
    public required Vector3 Origin { get; init; }

    public float Height(Vector3 local) => Origin.Y + Data.SampleHeight(local.X - Origin.X, local.Z - Origin.Z);
}

/// <summary>Draws a physics heightfield with the engine's terrain renderer.</summary>
public sealed class TerrainDataSource(TerrainData data) : ITerrainSource
{
    public Vector3 Size => data.Size;
    public int HeightResolution => data.HeightResolution;
    public float GetHeight(int x, int z) => data.GetHeight(x, z);
    public int AlphamapResolution => data.AlphamapWidth;
    public int LayerCount => data.LayerCount;
    public float GetWeight(int x, int z, int layer) => data.GetWeight(x, z, layer);
    public int Version => data.Version;
}

/// <summary>
/// The ground around the road: flat and a little below the road near it, walls rising beyond each stretch's
/// clearance; sand beside the verges, dirt further out, rock on the walls.
/// </summary>
public static class TrackTerrain
{
    /// <summary>The ground beside the verges lies this far below the road edge.</summary>
    public const float BelowRoad = 0.45f;

    /// <summary>Metres each layer's picture spans: the near ground, the far ground, the walls.</summary>
    static readonly float[] LayerTiles = [9f, 12f, 28f];

    /// <param name="heightsReady">Told the ground as soon as its heights are set, before it is drawn or collided.</param>
    public static (Terrain Terrain, Ground Ground, int Parts) Build(Entity root, TrackData data, TrackCurve curve, Action<Ground>? heightsReady = null)
    {
        long started = Race.LoadTimings.Start();
        var set = data.Terrain;
        var samples = curve.Samples;
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        foreach (var s in samples) { mn = Vector3.Min(mn, s.Centre); mx = Vector3.Max(mx, s.Centre); }
        float margin = set.Margin;
        var origin = new Vector3(mn.X - margin, mn.Y - 20f, mn.Z - margin);
        var size = new Vector3(mx.X - mn.X + 2f * margin, mx.Y - mn.Y + 20f + set.WallHeight * 1.5f + 40f, mx.Z - mn.Z + 2f * margin);
        int res = Math.Max(17, set.Resolution);
        int alpha = res - 1;
        // The heights need only the grid's spacing; the layers wait for their pictures, painted meanwhile.
        float cw = size.X / (res - 1), cl = size.Z / (res - 1);

        // Nearest road sample for every height sample: the nearest of every few samples, refined among its
        // neighbours. A square of Tile × Tile height samples looks only at the few samples that can be nearest
        // to any of its points: those no further from its centre than the nearest one plus the square's
        // diagonal. Scanned in the same order as the whole lap, the same sample wins.
        int n = res * res;
        var nearest = new int[n];
        int stride = Math.Max(1, (int)(8f / curve.Spacing));
        int coarseCount = (samples.Length + stride - 1) / stride;
        var beyond = new float[n];
        var heights = new float[n];
        // Weights per alphamap cell from the height sample at its corner, stored in order afterwards.
        var weights = new float[alpha * alpha * 3];
        const int Tile = 4;
        int tiles = (res + Tile - 1) / Tile;
        // Every sample's search, height and weights stand alone: rows of squares go to all the cores in one
        // pass (the load's largest loop).
        Parallel.For(0, tiles, () => new int[coarseCount], (tz, _, candidates) =>
        {
            int z0 = tz * Tile, z1 = Math.Min(res, z0 + Tile);
            for (int x0 = 0; x0 < res; x0 += Tile)
            {
                int x1 = Math.Min(res, x0 + Tile);
                float fx = origin.X + x0 * cw, tx = origin.X + (x1 - 1) * cw;
                float fz = origin.Z + z0 * cl, tzw = origin.Z + (z1 - 1) * cl;
                float cx = (fx + tx) * 0.5f, cz = (fz + tzw) * 0.5f;
                float hx = (tx - fx) * 0.5f, hz = (tzw - fz) * 0.5f;
                float halfDiagonal = MathF.Sqrt(hx * hx + hz * hz);
                float centreD = float.MaxValue;
                for (int k = 0; k < samples.Length; k += stride)
                {
                    float dx = samples[k].Centre.X - cx, dz = samples[k].Centre.Z - cz;
                    centreD = MathF.Min(centreD, dx * dx + dz * dz);
                }
                // A little slack over the bound covers rounding.
                float reach = MathF.Sqrt(centreD) + 2f * halfDiagonal + 0.05f;
                float reach2 = reach * reach;
                int count = 0;
                for (int k = 0; k < samples.Length; k += stride)
                {
                    float dx = samples[k].Centre.X - cx, dz = samples[k].Centre.Z - cz;
                    if (dx * dx + dz * dz <= reach2) candidates[count++] = k;
                }
                for (int z = z0; z < z1; z++)
                    for (int x = x0; x < x1; x++)
                        Sample(x, z, candidates, count);
            }
            return candidates;
        }, _ => { });

        void Sample(int x, int z, int[] candidates, int count)
        {
            int i = z * res + x;
            float px = origin.X + x * cw, pz = origin.Z + z * cl;
            int best = 0;
            float bestD = float.MaxValue;
            for (int c = 0; c < count; c++)
            {
                int k = candidates[c];
                float dx = samples[k].Centre.X - px, dz = samples[k].Centre.Z - pz;
                float d = dx * dx + dz * dz;
                if (d < bestD) { bestD = d; best = k; }
            }
            for (int k = best - stride; k <= best + stride; k++)
            {
                int j = (k + samples.Length) % samples.Length;
                float dx = samples[j].Centre.X - px, dz = samples[j].Centre.Z - pz;
                float d = dx * dx + dz * dz;
                if (d < bestD) { bestD = d; best = j; }
            }
            nearest[i] = best;

            ref var s = ref samples[best];
            float half = s.Width * 0.5f + data.VergeWidth;
            float r = MathF.Sqrt(bestD) - half;
            beyond[i] = r;
            float floor = MathF.Min(s.LeftEdge.Y, s.RightEdge.Y) - BelowRoad;
            float rise = Smooth(s.Clearance, s.Clearance + set.WallRun, r);
            float wall = set.WallHeight * rise * (0.55f + 0.9f * Noise.Fractal(px / 140f, pz / 140f, data.Seed + 101, 3));
            // Ledges: walls climb in steps, as layered rock does.
            if (set.WallHeight > 0f)
            {
                float step = 7f;
                float stepped = MathF.Floor(wall / step) * step + Smooth(0.55f, 1f, wall / step - MathF.Floor(wall / step)) * step;
                wall = wall * 0.45f + stepped * 0.55f;
            }
            float roll = set.Roll * (Noise.Fractal(px / 70f, pz / 70f, data.Seed + 202, 3) - 0.5f) * 2f * Smooth(3f, 25f, r);
            float h = floor + wall + roll;
            if (r < 2f) h = MathF.Min(h, floor);
            heights[i] = h - origin.Y;

            if (z >= alpha || x >= alpha) return;
            float rw = r + (Noise.Value(px / 6f, pz / 6f, data.Seed + 303) - 0.5f) * 3f;
            float sand = 1f - Smooth(set.SandBand * 0.7f, set.SandBand, rw);
            float above = heights[i] + origin.Y - floor;
            float rock = Smooth(1.5f, 5f, above);
            int w = (z * alpha + x) * 3;
            Sharpen((1f - rock) * sand, (1f - rock) * (1f - sand), rock, out weights[w], out weights[w + 1], out weights[w + 2]);
        }
        // The three layers' surfaces come with the track (sand, dirt and rock in the desert), each at its own tiling.
        var names = set.Layers;
        var layers = new PhysicsLayer[LayerTiles.Length];
        for (int i = 0; i < layers.Length; i++)
            layers[i] = new() { Name = names[i], Texture = TrackSurfaces.TextureOf(names[i]), TileSize = new Vector2(LayerTiles[i]) };
        var td = new TerrainData(res, size, alpha, layers) { Name = data.Name + " Terrain" };
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++) td.SetHeight(x, z, heights[z * res + x]);

        for (int z = 0; z < alpha; z++)
            for (int x = 0; x < alpha; x++)
            {
                int w = (z * alpha + x) * 3;
                td.SetWeight(x, z, TrackSurfaces.SandLayer, weights[w]);
                td.SetWeight(x, z, TrackSurfaces.DirtLayer, weights[w + 1]);
                td.SetWeight(x, z, TrackSurfaces.RockLayer, weights[w + 2]);
            }

        heightsReady?.Invoke(new Ground { Data = td, Origin = origin });
        Race.LoadTimings.Note("terrain heights", started);
        started = Race.LoadTimings.Start();
        var e = new Entity("Terrain", root.Transform);
        e.Transform.LocalPosition = origin;
        var terrain = e.AddComponent<Terrain>();
        terrain.Data = td;
        // The collider is the load's longest single piece: its worker starts before the drawing's chunks are cut.
        var collider = e.AddComponent<TerrainCollider>();
        collider.Data = td;
        collider.SolidCells = ReachableCells(res, beyond, nearest, samples, set);
        collider.PrepareShapesInBackground();
        var draw = e.AddComponent<TerrainRenderer>();
        draw.Source = new TerrainDataSource(td);
        // Patches of 32 cells follow the view's distance closely enough that only the ground near the
        // eye keeps its full grid; 2 px of height error on screen is where a ridge's outline starts to show.
        draw.PatchCells = 32;
        draw.MaxPixelError = 2f;
        var drawLayers = new DrawLayer[layers.Length];
        for (int i = 0; i < layers.Length; i++) drawLayers[i] = new DrawLayer(TrackSurfaces.TextureOf(names[i]), LayerTiles[i]);
        draw.Layers = drawLayers;
        // Built with the track rather than on the first frame drawn.
        int chunks = draw.Chunks.Count;
        Race.LoadTimings.Note("terrain drawing", started);
        return (terrain, new Ground { Data = td, Origin = origin }, chunks);
    }

    /// <summary>Ground kept solid past the top of a stretch's walls, metres: a bike thrown up a wall lands on it.</summary>
    public const float ReachBeyondWalls = 60f;

    /// <summary>
    /// The cells a bike can reach: those with a corner within the stretch's clearance, its wall run and
    /// <see cref="ReachBeyondWalls"/> of the verge. Further out the ground is only seen; anything that gets
    /// there anyway falls, and a racer that falls is put back on the road.
    /// </summary>
    static bool[] ReachableCells(int res, float[] beyond, int[] nearest, TrackSample[] samples, TerrainSettings set)
    {
        int cells = res - 1;
        var solid = new bool[cells * cells];
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                bool near = false;
                for (int k = 0; k < 4 && !near; k++)
                {
                    int i = (z + (k >> 1)) * res + x + (k & 1);
                    near = beyond[i] < samples[nearest[i]].Clearance + set.WallRun + ReachBeyondWalls;
                }
                solid[z * cells + x] = near;
            }
        return solid;
    }

    /// <summary>
    /// Narrows the blends between layers: software drawing pays a texture read for every layer that shows
    /// in a pixel, so most of the ground should show one.
    /// </summary>
    static void Sharpen(float a, float b, float c, out float wa, out float wb, out float wc)
    {
        a = a * a * a; b = b * b * b; c = c * c * c;
        float sum = a + b + c;
        a /= sum; b /= sum; c /= sum;
        const float cut = 0.08f;
        wa = a < cut ? 0f : a; wb = b < cut ? 0f : b; wc = c < cut ? 0f : c;
        sum = wa + wb + wc;
        wa /= sum; wb /= sum; wc /= sum;
    }

    static float Smooth(float a, float b, float v)
    {
        float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
