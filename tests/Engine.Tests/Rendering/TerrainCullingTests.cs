/*
 * Checks terrain horizon culling against a separate line-of-sight test on the same height grid.
 * Height shapes a valley that Grid stores once; World feeds that grid to a terrain renderer, and
 * Surface and Seen read it to trace rays. The main test draws one view with culling off and then
 * on, and each patch that disappears must have no sample the eye could see. A second test checks
 * the drawing order.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>Patches hidden behind nearer ground are left out; nothing the eye could see through the grid is.</summary>
public class TerrainCullingTests
{
    const int Res = 129;
    const float Size = 512f;
    /// <summary>
    /// 128 cells across 512 m make 4 m between samples.
    /// </summary>
    const float Cell = Size / (Res - 1);

    /// <summary>A valley along z with walls 40 m high either side and rough ground beyond them.</summary>
    static float Height(int x, int z)
    {
        float wx = x * Cell;
        float fromAxis = MathF.Abs(wx - 256f);
        // Flat to 50 m from the axis, then a straight climb to the full 40 m at 70 m; at 60 m the
        // wall is 20 m high.
        float wall = Math.Clamp((fromAxis - 50f) / 20f, 0f, 1f) * 40f;
        float beyond = fromAxis > 90f ? 10f + Hash(x, z) * 3f + MathF.Sin(z * 0.3f) * 2f : 0f;
        // A notch in the left wall lets the eye through to the ground behind it.
        if (wx < 256f && z * Cell is > 300f and < 330f) wall = MathF.Min(wall, 4f);
        // From 90 to 110 m the higher of wall and rough ground counts, so the wall keeps its
        // height there; past 110 m only the rough ground is left.
        return fromAxis > 90f ? MathF.Max(beyond, fromAxis < 110f ? wall : 0f) : wall;
    }

    /// <summary>
    /// Gives the same value from 0 to 1 for a sample in every run, so a failure can be repeated;
    /// the multiplications are meant to wrap.
    /// </summary>
    static float Hash(int x, int z)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }

    static readonly float[,] Grid = BuildGrid();

    static float[,] BuildGrid()
    {
        var g = new float[Res, Res];
        for (int z = 0; z < Res; z++)
            for (int x = 0; x < Res; x++) g[x, z] = Height(x, z);
        return g;
    }

    /// <summary>The full grid's surface at (x, z), through the triangles it is drawn with (diagonal from (1, 0) to (0, 1)).</summary>
    static float Surface(float x, float z)
    {
        // Stops just short of the last sample, so that ix + 1 and iz + 1 stay inside the grid:
        // 127.999 gives cell 127 and its far corner 128.
        float gx = Math.Clamp(x / Cell, 0f, Res - 1.001f), gz = Math.Clamp(z / Cell, 0f, Res - 1.001f);
        int ix = (int)gx, iz = (int)gz;
        float u = gx - ix, v = gz - iz;
        float a = Grid[ix, iz], b = Grid[ix + 1, iz], c = Grid[ix, iz + 1], d = Grid[ix + 1, iz + 1];
        // Each half of the cell is interpolated from its own corner. On the diagonal both agree:
        // at u = v = 0.5 either side gives (b + c) / 2.
        return u + v <= 1f ? a + u * (b - a) + v * (c - a) : d + (1f - u) * (c - d) + (1f - v) * (b - d);
    }

    /// <summary>Whether the line from the eye to a point of the ground stays above the grid all the way.</summary>
    static bool Seen(Vector3 eye, Vector3 point)
    {
        float length = Vector3.Distance(eye, point);
        // Keeps samples less than half a metre apart; a 10 m line is cut into 22 steps.
        int steps = (int)(length / 0.5f) + 2;
        for (int i = 1; i < steps; i++)
        {
            float t = i / (float)steps;
            // The last half metre is skipped, or the ground right around the point would hide the
            // point itself.
            if (length * (1f - t) < 0.5f) break;
            var p = Vector3.Lerp(eye, point, t);
            // The 5 cm allowance counts a grazing line as seen, which makes the test stricter on
            // culling.
            if (p.Y < Surface(p.X, p.Z) - 0.05f) return false;
        }
        return true;
    }

    static (HeadlessHost, RecordingBackend, Camera, TerrainRenderer) World()
    {
        var host = new HeadlessHost(1f / 60f);
        var backend = new RecordingBackend();
        Renderer.For(host.Runtime).Backend = backend;
        var cam = new Entity("Camera").AddComponent<Camera>();
        cam.FarClip = 5000f;
        cam.FieldOfView = 75f;
        var src = new SimpleTerrainSource(new Vector3(Size, 60f, Size), Res, Res - 1, 1);
        for (int z = 0; z < Res; z++)
            for (int x = 0; x < Res; x++) src.SetHeight(x, z, Grid[x, z]);
        var t = new Entity("Terrain").AddComponent<TerrainRenderer>();
        // 16 of 128 cells per patch gives 8 × 8 patches.
        t.PatchCells = 16;
        t.Source = src;
        return (host, backend, cam, t);
    }

    /// <summary>
    /// Finds the patches behind the recorded chunks by matching mesh objects; one drawn piece of
    /// any level is enough to count a patch.
    /// </summary>
    static HashSet<int> Drawn(TerrainRenderer t, RecordingBackend backend)
    {
        var chunks = backend.TerrainChunks.ToHashSet();
        var drawn = new HashSet<int>();
        for (int p = 0; p < t.Patches.Count; p++)
            if (t.Patches[p].Levels.Any(l => l.Pieces.Any(chunks.Contains))) drawn.Add(p);
        return drawn;
    }

    [Theory]
    [InlineData(256f, 2f, 20f, 256f, 2f, 500f, true)]      // down the valley: the walls hide the ground beyond them
    [InlineData(256f, 2f, 200f, 100f, 2f, 320f, true)]     // towards the notch in the left wall
    [InlineData(230f, 1.5f, 480f, 256f, 0f, 0f, true)]     // back up the valley, near the left wall
    [InlineData(256f, 120f, 20f, 256f, 0f, 400f, false)]   // high above the walls: everything shows
    public void Only_ground_no_line_of_sight_reaches_is_left_out(float ex, float ey, float ez, float tx, float ty, float tz, bool hides)
    {
        var (host, backend, cam, t) = World();
        var eye = new Vector3(ex, ey, ez);
        cam.Transform.Position = eye;
        cam.Transform.LookAt(new Vector3(tx, ty, tz));
        // The first frame shows what the view alone lets through, and the second must only take
        // patches away from it.
        t.HorizonCulling = false;
        host.Step();
        var inView = Drawn(t, backend);
        t.HorizonCulling = true;
        // Without this the first frame's chunks would still be listed and nothing would seem
        // culled.
        backend.Clear();
        host.Step();
        var drawn = Drawn(t, backend);
        Assert.Subset(inView, drawn);
        var left = inView.Except(drawn).ToList();
        foreach (int p in left)
        {
            var patch = t.Patches[p];
            // The terrain starts at the origin, so dividing by the cell size turns bounds back
            // into sample numbers: 64 m is sample 16. Both borders are included.
            int x0 = (int)MathF.Round(patch.BoundsMin.X / Cell), x1 = (int)MathF.Round(patch.BoundsMax.X / Cell);
            int z0 = (int)MathF.Round(patch.BoundsMin.Z / Cell), z1 = (int)MathF.Round(patch.BoundsMax.Z / Cell);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var point = new Vector3(x * Cell, Grid[x, z], z * Cell);
                    Assert.False(Seen(eye, point), $"patch {p} is left out, yet its sample ({x}, {z}) can be seen from {eye}");
                }
        }
        // Guards against a pass with no culling at all, since an empty list would satisfy the loop
        // above.
        if (hides) Assert.True(left.Count >= 4, $"only {left.Count} of {inView.Count} patches in view are left out");
        else Assert.Empty(left);
        GC.KeepAlive(host);
    }

    [Fact]
    public void Patches_are_drawn_nearest_first()
    {
        var (host, backend, cam, t) = World();
        var eye = new Vector3(256f, 80f, 20f);
        cam.Transform.Position = eye;
        cam.Transform.LookAt(new Vector3(256f, 0f, 300f));
        host.Step();
        var order = new List<int>();
        // Turns the chunk order into a patch order, entering a patch once for its consecutive
        // pieces.
        foreach (var chunk in backend.TerrainChunks)
            for (int p = 0; p < t.Patches.Count; p++)
                if (t.Patches[p].Levels.Any(l => l.Pieces.Contains(chunk)) && (order.Count == 0 || order[^1] != p)) { order.Add(p); break; }
        Assert.True(order.Count > 10);
        // Horizontal distance from the eye to the nearest point of the patch's box, which is 0
        // when the eye is above it.
        float Near(int p)
        {
            var b = t.Patches[p];
            var e = new Vector2(eye.X, eye.Z);
            return Vector2.Distance(e, Vector2.Clamp(e, new Vector2(b.BoundsMin.X, b.BoundsMin.Z), new Vector2(b.BoundsMax.X, b.BoundsMax.Z)));
        }
        for (int i = 1; i < order.Count; i++) Assert.True(Near(order[i]) >= Near(order[i - 1]), $"patch {order[i]} drawn after the farther {order[i - 1]}");
        GC.KeepAlive(host);
    }
}
