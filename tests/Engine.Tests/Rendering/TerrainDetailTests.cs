/*
 * Checks the terrain's simplified levels from their geometry through to the frames that use them.
 * Source makes a height grid with two painted layers, Terrain cuts it into patches, and the
 * helpers measure the resulting triangles by vertical lookup or by ray. The first tests look at
 * single levels, their errors, the layers they read and the light map; others look at the seam
 * between neighbours, and the last ones step a host and use LevelsDrawn to trace recorded chunks
 * back to levels.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>Terrain levels of detail: what each level keeps, that neighbours leave no gaps, and which level a view draws.</summary>
public class TerrainDetailTests
{
    /// <summary>
    /// Flat and Tilted are planes that need only two triangles per patch, Spike raises one sample,
    /// and Rough gives every level something to lose.
    /// </summary>
    public enum Shape { Flat, Tilted, Spike, Rough }

    static SimpleTerrainSource Source(Shape shape, int res, float size = 64f)
    {
        var src = new SimpleTerrainSource(new Vector3(size, 20f, size), res, res - 1, 2);
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                // Slopes are per sample, not per metre, so a real gradient also depends on the
                // terrain's size.
                float h = shape switch
                {
                    Shape.Tilted => 0.3f * x - 0.1f * z + 2f,
                    Shape.Spike => x == 5 && z == 7 ? 6f : 0f,
                    Shape.Rough => Hash(x, z) * 3f + MathF.Sin(x * 0.4f) * 2f,
                    _ => 0f,
                };
                src.SetHeight(x, z, h);
            }
        for (int z = 0; z < res - 1; z++)
            for (int x = 0; x < res - 1; x++)
            {
                // Sand in one corner, grass elsewhere.
                float sand = x + z < res / 2 ? 1f : 0f;
                // The two weights add up to 1 in each cell. With 33 samples, sand covers the cells
                // where x + z is below 16.
                src.SetWeight(x, z, 0, 1f - sand);
                src.SetWeight(x, z, 1, sand);
            }
        return src;
    }

    /// <summary>
    /// Repeatable noise from 0 to 1, taken from the low 16 bits after mixing; the same sample gives
    /// the same height in every run.
    /// </summary>
    static float Hash(int x, int z)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }

    static TerrainRenderer Terrain(ITerrainSource src, int patchCells)
    {
        var t = new Entity("Terrain").AddComponent<TerrainRenderer>();
        t.PatchCells = patchCells;
        t.Source = src;
        return t;
    }

    /// <summary>
    /// Yields triangles one at a time in their stored winding, which the callers depend on to tell
    /// front from back.
    /// </summary>
    static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(IEnumerable<Mesh> pieces)
    {
        foreach (var m in pieces)
            for (int i = 0; i < m.Triangles.Length; i += 3)
                yield return (m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]]);
    }

    /// <summary>Height of the up-facing surface of <paramref name="pieces"/> above (x, z), or null where there is none.</summary>
    static float? SurfaceAt(IEnumerable<Mesh> pieces, float x, float z)
    {
        foreach (var (a, b, c) in Triangles(pieces))
        {
            // Leaves out vertical and down-facing triangles. It also keeps d below from being
            // zero, as what passes has some area seen from above.
            if (Vector3.Cross(b - a, c - a).Y <= 0f) continue;
            var p = new Vector2(x, z);
            Vector2 A = new(a.X, a.Z), B = new(b.X, b.Z), C = new(c.X, c.Z);
            float d = Cross2(B - A, C - A);
            // Ratios of areas give the weights of B and C, and A takes the rest, so the height can
            // be blended from the three corners.
            float u = Cross2(p - A, C - A) / d, v = Cross2(B - A, p - A) / d;
            // The small allowance keeps a point on an edge shared by two triangles from being
            // missed by both.
            if (u < -1e-5f || v < -1e-5f || u + v > 1f + 1e-5f) continue;
            return a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
        }
        return null;
    }

    /// <summary>
    /// Twice the signed area of the triangle the two vectors span.
    /// </summary>
    static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether a ray meets the front of any triangle (software GL culls the backs).</summary>
    static bool HitsFront(IEnumerable<Mesh> pieces, Vector3 origin, Vector3 dir)
    {
        foreach (var (a, b, c) in Triangles(pieces))
        {
            var n = Vector3.Cross(b - a, c - a);
            // A ray meets a front only when it runs against the normal; edge-on and back faces are
            // passed over.
            if (Vector3.Dot(n, dir) >= 0f) continue;
            var e1 = b - a; var e2 = c - a;
            // The Möller–Trumbore test: u and v place the hit within the triangle and t gives its
            // distance along the ray.
            var pv = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, pv);
            // A ray almost parallel to the triangle would make the divisions below meaningless.
            if (MathF.Abs(det) < 1e-9f) continue;
            var tv = origin - a;
            float u = Vector3.Dot(tv, pv) / det;
            var qv = Vector3.Cross(tv, e1);
            float v = Vector3.Dot(dir, qv) / det;
            float t = Vector3.Dot(e2, qv) / det;
            // Hits behind the origin do not count, and the allowance on u and v closes hairline
            // cracks along shared edges.
            if (t > 0f && u >= -1e-4f && v >= -1e-4f && u + v <= 1f + 1e-4f) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(Shape.Flat)]
    [InlineData(Shape.Tilted)]
    [InlineData(Shape.Spike)]
    [InlineData(Shape.Rough)]
    public void Every_level_covers_its_patch_once_and_strays_no_further_than_its_error(Shape shape)
    {
        var host = new HeadlessHost();
        var t = Terrain(Source(shape, 33), 16);
        // 33 samples make 32 cells a side, so patches of 16 cells come out as 2 × 2.
        Assert.Equal(4, t.Patches.Count);
        foreach (var patch in t.Patches)
        {
            // Down to the two halves of the square, each level with fewer triangles than the last.
            Assert.Equal(2, patch.Levels[^1].TriangleCount);
            for (int k = 1; k < patch.Levels.Length; k++) Assert.True(patch.Levels[k].TriangleCount < patch.Levels[k - 1].TriangleCount);
            var fine = patch.Levels[0];
            Assert.InRange(fine.Error, 0f, 0.01f);
            float area = (patch.BoundsMax.X - patch.BoundsMin.X) * (patch.BoundsMax.Z - patch.BoundsMin.Z);
            float previous = 0f;
            foreach (var level in patch.Levels)
            {
                // Errors must not shrink from level to level, or a search for the coarsest
                // acceptable one could stop in the wrong place.
                Assert.True(level.Error >= previous, "a coarser level claims a smaller error");
                previous = level.Error;
                float covered = 0f;
                foreach (var (a, b, c) in Triangles(level.Pieces))
                {
                    var n = Vector3.Cross(b - a, c - a);
                    // The limit grows with the normal's length, so large and small triangles are
                    // judged by angle alone.
                    Assert.True(n.Y >= -1e-5f * n.Length(), "a triangle faces down");
                    // Half the normal's Y is the triangle's area seen from above, so vertical
                    // triangles add nothing.
                    if (n.Y > 1e-5f * n.Length()) covered += n.Y * 0.5f;
                }
                // As no triangle faces down, a gap would make the sum too small and an overlap too
                // large.
                Assert.Equal(area, covered, area * 1e-4f);
                for (int i = 0; i < 9; i++)
                    for (int j = 0; j < 9; j++)
                    {
                        // The uneven offsets keep the 81 probes off the grid lines, where a lookup
                        // could land on either neighbour.
                        float x = patch.BoundsMin.X + (i + 0.37f) / 9f * (patch.BoundsMax.X - patch.BoundsMin.X);
                        float z = patch.BoundsMin.Z + (j + 0.61f) / 9f * (patch.BoundsMax.Z - patch.BoundsMin.Z);
                        float full = SurfaceAt(fine.Pieces, x, z)!.Value;
                        float here = SurfaceAt(level.Pieces, x, z)!.Value;
                        Assert.True(MathF.Abs(here - full) <= level.Error + 1e-3f, $"level {level.Step} strays {MathF.Abs(here - full)} m, claims {level.Error}");
                    }
            }
            // A plane needs no more than its two halves at full detail.
            if (shape is Shape.Flat or Shape.Tilted) Assert.Single(patch.Levels);
            // The spike stays until the level that drops it claims all its height; flat ground round it is not cut finer.
            if (shape == Shape.Spike && patch.BoundsMin.X == 0 && patch.BoundsMin.Z == 0)
            {
                // The spike is sample (5, 7), inside the first patch; the two flat halves miss it
                // by its full 6 m.
                Assert.Equal(6f, patch.Levels[^1].Error, 3);
                Assert.True(patch.Levels[^2].Error < 1e-3f, "a level keeping the spike claims an error");
                // A plain grid of 16 × 16 cells would take 512 triangles.
                Assert.True(fine.TriangleCount < 64, $"{fine.TriangleCount} triangles for one raised sample");
            }
        }
        GC.KeepAlive(host);
    }

    // Levels of a patch: steps 1, 2, 4, 8 with these height errors (m); 10 m between samples at step 1.
    static readonly float[] Heights = [0f, 0.2f, 1f, 5f];

    [Theory]
    [InlineData(0f, 100f, 1f, 3)]        // nothing lost at any level: the coarsest however close
    [InlineData(0f, 1f, 1f, 3)]
    [InlineData(1f, 1f, 1f, 2)]          // heights: 1 m at 1 px/m is within 1.5 px, 5 m is not
    [InlineData(1f, 2f, 1f, 1)]          // 0.2 m at 2 px/m is within, 1 m is 2 px
    [InlineData(1f, 10f, 1f, 0)]         // close up only the full grid keeps within 1.5 px
    [InlineData(1f, 10f, 0f, 3)]         // looking straight down heights do not show
    [InlineData(1f, 0.01f, 1f, 3)]       // a speck: all the same
    public void The_coarsest_level_whose_heights_stay_within_the_limit_is_picked(float heightScale, float pixelsPerMetre, float heightShows, int expected)
    {
        // Levels are built by hand without meshes, because the choice under test needs only their
        // figures.
        var levels = new TerrainLevel[Heights.Length];
        for (int i = 0; i < levels.Length; i++)
            levels[i] = new TerrainLevel { Step = 1 << i, Error = Heights[i] * heightScale, Spacing = 10f * (1 << i) };
        var t = new TerrainRenderer();
        // Trace for 10 px/m seen side on: errors of 0, 0.2, 1 and 5 m show as 0, 2, 10 and 50 px,
        // so only level 0 stays within 1.5 px.
        Assert.Equal(expected, t.LevelFor(new TerrainPatch { Levels = levels }, pixelsPerMetre, heightShows));
    }

    [Theory]
    [InlineData(Shape.Rough)]
    [InlineData(Shape.Tilted)]
    public void Every_triangle_of_every_level_reads_each_layer_its_ground_shows(Shape shape)
    {
        // The pixels read the weights from the map, so a coarse triangle spanning the sand's edge must still read sand.
        var host = new HeadlessHost();
        var src = Source(shape, 33);
        var t = Terrain(src, 16);
        var map = t.Maps!.Value.Shade;
        float dx = src.Size.X / 32, dz = src.Size.Z / 32;
        // Returns a bit for each layer whose weight at the sample is above the cutoff: 0b01 for
        // grass alone, 0b10 for sand, 0b11 where both show. A map pixel has four bytes, with the
        // layer weights first.
        int Shows(int x, int z)
        {
            int i = (z * map.Width + x) * 4;
            int set = 0;
            for (int l = 0; l < 2; l++) if (map.Pixels![i + l] > TerrainRenderer.LayerCutoff * 255f) set |= 1 << l;
            return set;
        }
        foreach (var patch in t.Patches)
            foreach (var level in patch.Levels)
                for (int k = 0; k < level.Pieces.Length; k++)
                {
                    var m = level.Pieces[k];
                    for (int i = 0; i < m.Triangles.Length; i += 3)
                    {
                        Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
                        // The triangle's corners become the square of samples around it. That
                        // square holds more than the triangle does, so the check asks for at least
                        // the layers needed.
                        int x0 = (int)MathF.Round(MathF.Min(a.X, MathF.Min(b.X, c.X)) / dx), x1 = (int)MathF.Round(MathF.Max(a.X, MathF.Max(b.X, c.X)) / dx);
                        int z0 = (int)MathF.Round(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) / dz), z1 = (int)MathF.Round(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) / dz);
                        int need = 0;
                        for (int z = z0; z <= z1; z++)
                            for (int x = x0; x <= x1; x++) need |= Shows(x, z);
                        // Passes when each needed bit is also among those the piece reads; reading
                        // extra layers is allowed.
                        Assert.True((need & ~level.PieceLayers[k]) == 0,
                            $"a triangle of level {level.Step} over samples {x0}…{x1}, {z0}…{z1} shows layers {need} but reads only {level.PieceLayers[k]}");
                    }
                }
        // Both layers meet in the corner: some coarse piece must read both.
        Assert.Contains(t.Patches.SelectMany(p => p.Levels), l => l.TriangleCount < 2 * 16 * 16 && l.PieceLayers.Contains(0b11));
        GC.KeepAlive(host);
    }

    [Fact]
    public void The_map_is_lit_by_the_sun_it_is_asked_for_and_again_only_when_the_sun_moves()
    {
        var host = new HeadlessHost();
        var src = Source(Shape.Tilted, 33);   // rises 0.3 m per 2 m along x: its normal leans towards −x
        var t = Terrain(src, 16);
        // Rising 0.3 m and falling 0.1 m per 2 m sample gives slopes of 0.15 and −0.05, and the
        // normal leans against each slope.
        var normal = Vector3.Normalize(new Vector3(-0.3f / 2f, 1f, 0.1f / 2f));
        var shade = t.Maps!.Value.Shade;
        // The fourth byte of a map pixel holds the light.
        byte Light(int x, int z) => shade.Pixels![(z * shade.Width + x) * 4 + 3];

        // Overhead, on the side the normal leans to, low on the opposite side, and from below,
        // where the light has to stop at 0.
        foreach (var sun in new[] { Vector3.UnitY, Vector3.Normalize(new Vector3(-1f, 1f, 0f)), Vector3.Normalize(new Vector3(1f, 0.2f, 0f)), -Vector3.UnitY })
        {
            t.MapsLitFrom(sun * 3f);   // the length of the direction does not matter
            // With the sun overhead the dot product is about 0.988, so the byte should be close to
            // 252.
            float expected = MathF.Max(0f, Vector3.Dot(normal, sun)) * 255f;
            Assert.InRange(Light(16, 16), expected - 1.5f, expected + 1.5f);
        }
        // The loop ended with the sun below, so asking for that direction again must not touch the
        // map, while a new one must raise or change its version.
        int version = shade.Version;
        t.MapsLitFrom(-Vector3.UnitY);
        Assert.Equal(version, shade.Version);
        t.MapsLitFrom(Vector3.UnitY);
        Assert.NotEqual(version, shade.Version);
        GC.KeepAlive(host);
    }

    // Levels counted from each patch's coarsest (0 = its two halves): neighbours one and two levels apart.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(1, 3)]
    [InlineData(3, 1)]
    [InlineData(2, 4)]
    [InlineData(4, 2)]
    public void Neighbours_a_level_apart_leave_no_gap_to_look_through(int nearFromCoarsest, int farFromCoarsest)
    {
        var host = new HeadlessHost();
        // 32 cells over 32 m put the samples 1 m apart and make each patch 16 m wide.
        var t = Terrain(Source(Shape.Rough, 33, 32f), 16);
        var a = t.Patches[0];
        var b = t.Patches[1];   // the next one along x
        // Counting from the coarse end keeps the cases valid whatever number of levels a patch
        // has: in a patch of five, 1 from the coarsest is index 3.
        int nearLevel = a.Levels.Length - 1 - nearFromCoarsest, farLevel = b.Levels.Length - 1 - farFromCoarsest;
        Assert.True(nearLevel >= 0 && farLevel >= 0, "too few levels for the case");
        Assert.Equal(a.BoundsMax.X, b.BoundsMin.X);
        // The pair is tested together, since a gap may be closed by geometry belonging to either
        // side.
        var drawn = a.Levels[nearLevel].Pieces.Concat(b.Levels[farLevel].Pieces).ToList();
        float seam = a.BoundsMax.X, top = MathF.Max(a.BoundsMax.Y, b.BoundsMax.Y);
        float widest = 0f;
        for (int k = 0; k <= 30; k++)
        {
            // Where the two edges part, aim at the gap between them (and at each edge).
            float z = 0.5f + k * 0.5f;
            // Read 1 mm to each side of the seam, because neither patch has a surface beyond its
            // own edge.
            float ha = SurfaceAt(a.Levels[nearLevel].Pieces, seam - 1e-3f, z)!.Value;
            float hb = SurfaceAt(b.Levels[farLevel].Pieces, seam + 1e-3f, z)!.Value;
            widest = MathF.Max(widest, MathF.Abs(ha - hb));
            // Where both edges pass through the same point there is no gap, only the shared edge itself.
            if (MathF.Abs(ha - hb) < 1e-2f) continue;
            foreach (float f in new[] { 0.02f, 0.25f, 0.5f, 0.75f, 0.98f })
            {
                // A point in the opening between the lower and the higher edge: with edges at 2
                // and 3 m, f = 0.25 aims at 2.25 m.
                var target = new Vector3(seam, MathF.Min(ha, hb) + f * MathF.Abs(ha - hb), z);
                // Looks from both sides, near and far, low and high, because a closing face seen
                // from behind would not count.
                foreach (float eyeX in new[] { seam - 12f, seam - 4f, seam + 4f, seam + 12f })
                    foreach (float above in new[] { 1f, 10f })
                    {
                        // The 3 m shift along z makes the ray cross the seam at a slant.
                        var eye = new Vector3(eyeX, top + above, z + 3f);
                        Assert.True(HitsFront(drawn, eye, Vector3.Normalize(target - eye)),
                            $"a ray from {eye} to {target} passes between levels {nearLevel} and {farLevel}");
                    }
            }
        }
        // Guards against a pass in which all the heights matched and no ray was ever cast.
        Assert.True(widest > 0.05f, "the levels meet without a gap to close: the case proves nothing");
        GC.KeepAlive(host);
    }

    static (HeadlessHost Host, RecordingBackend Backend, Camera Camera, TerrainRenderer Terrain) World(Shape shape)
    {
        var host = new HeadlessHost(1f / 60f);
        var backend = new RecordingBackend();
        Renderer.For(host.Runtime).Backend = backend;
        var cam = new Entity("Camera").AddComponent<Camera>();
        cam.FarClip = 5000f;
        // 256 cells over 1024 m are 4 m each, and 32 of them make a patch of 128 m, so there are 8
        // × 8 patches.
        var t = Terrain(Source(shape, 257, 1024f), 32);
        return (host, backend, cam, t);
    }

    /// <summary>For each patch drawn, the one level its pieces came from (every piece of it).</summary>
    static Dictionary<int, int> LevelsDrawn(TerrainRenderer t, RecordingBackend backend)
    {
        // Meshes are matched by object, which ties a recorded chunk to the one level that owns it.
        var drawn = backend.TerrainChunks.ToHashSet();
        var result = new Dictionary<int, int>();
        for (int p = 0; p < t.Patches.Count; p++)
        {
            var levels = t.Patches[p].Levels;
            for (int l = 0; l < levels.Length; l++)
            {
                int seen = levels[l].Pieces.Count(drawn.Contains);
                if (seen == 0) continue;
                Assert.False(result.ContainsKey(p), $"patch {p} drawn at two levels");
                // A level drawn in part would leave holes, so all of its pieces must be there.
                Assert.Equal(levels[l].Pieces.Length, seen);
                result[p] = l;
            }
        }
        // The raw list and the patches found must account for the same number of chunks, so a
        // chunk drawn twice or owned by no patch fails here.
        Assert.Equal(backend.TerrainChunks.Count, result.Sum(kv => t.Patches[kv.Key].Levels[kv.Value].Pieces.Length));
        return result;
    }

    [Fact]
    public void Near_ground_is_drawn_in_full_and_far_ground_coarser_down_to_the_fog()
    {
        var (host, backend, cam, t) = World(Shape.Rough);
        cam.Transform.Position = new Vector3(40f, 12f, 40f);
        cam.Transform.LookAt(new Vector3(1000f, 0f, 1000f));
        host.Step();
        var levels = LevelsDrawn(t, backend);
        // Measured on the ground from the camera's position to the middle of the patch.
        float Distance(int p) => Vector2.Distance(new Vector2(40f, 40f),
            new Vector2((t.Patches[p].BoundsMin.X + t.Patches[p].BoundsMax.X) / 2, (t.Patches[p].BoundsMin.Z + t.Patches[p].BoundsMax.Z) / 2));
        var nearest = levels.Keys.MinBy(Distance);
        var farthest = levels.Keys.MaxBy(Distance);
        Assert.Equal(0, levels[nearest]);
        // Without a coarser level somewhere, the comparisons below would pass with everything at
        // full detail.
        Assert.True(levels[farthest] > 0, "the far ground is drawn in full");
        // Detail never grows with distance along the view.
        foreach (var p in levels.Keys)
            foreach (var q in levels.Keys)
                if (Distance(q) > Distance(p) * 2f) Assert.True(levels[q] >= levels[p], $"patch {q} is finer than the nearer {p}");

        // Fog that swallows everything past 300 m leaves only the coarsest level there.
        var settings = Renderer.For(host.Runtime).Settings;
        settings.Fog = true;
        settings.FogStart = 100f;
        settings.FogEnd = 300f;
        // The first frame's chunks have to go, or LevelsDrawn would find patches drawn at two
        // levels.
        backend.Clear();
        host.Step();
        var fogged = LevelsDrawn(t, backend);
        foreach (var (p, l) in fogged)
        {
            // A patch reaches about 90 m from its middle, so one centred past 600 m lies wholly
            // beyond the fog's end at 300 m.
            if (Distance(p) > 600f) Assert.Equal(t.Patches[p].Levels.Length - 1, l);
            Assert.True(l >= levels[p], $"fog made patch {p} finer");
        }
        GC.KeepAlive(host);
    }

    [Fact]
    public void A_map_camera_looking_down_on_the_whole_terrain_draws_a_fraction_of_it()
    {
        var (host, backend, cam, t) = World(Shape.Rough);
        cam.Orthographic = true;
        // The view is 1040 m high, just over the terrain's 1024 m, so every patch is in sight. On
        // 256 pixels that is about 4 m per pixel, roughly one sample.
        cam.OrthographicSize = 520f;
        cam.Transform.Position = new Vector3(512f, 300f, 512f);
        cam.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        cam.TargetTexture = new RenderTexture(256, 256);
        host.Step();
        var levels = LevelsDrawn(t, backend);
        Assert.Equal(t.Patches.Count, levels.Count);
        int full = t.Patches.Sum(p => p.Levels[0].TriangleCount);
        int drawn = levels.Sum(kv => t.Patches[kv.Key].Levels[kv.Value].TriangleCount);
        // Seen from straight above, height errors do not show, so at least three quarters of the
        // triangles should be saved.
        Assert.True(drawn * 4 <= full, $"{drawn} of {full} triangles drawn for a 256-pixel map");

        // The same view tilted to the horizon must keep the heights: more detail than looking straight down.
        t.MaxPixelError = 0.2f;
        cam.Transform.EulerAngles = new Vector3(10f, 0f, 0f);
        cam.Transform.Position = new Vector3(512f, 30f, -300f);
        backend.Clear();
        host.Step();
        var side = LevelsDrawn(t, backend);
        // The first view drew every patch, so each one in this view has an earlier level to
        // compare with; one finer patch is enough.
        Assert.Contains(side, kv => kv.Value < levels[kv.Key]);
        GC.KeepAlive(host);
    }
}
