/*
 * Steps a headless host frame by frame and reads from a recording backend which meshes were handed
 * over and what was drawn. World builds the host, backend and camera, Prop adds a drawable, and
 * the tests place their objects behind the camera, so whatever gets recorded comes from warm-up
 * and not from ordinary drawing. A mesh can arrive through a collapsed draw or through Prepared
 * without one, so the tests join both lists before they compare.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>
/// New drawables reach a backend that asks for it before they first show: every mesh is handed over,
/// and each material's drawing state is drawn once, collapsed to a point, out of view or not.
/// </summary>
public class WarmUpTests
{
    /// <summary>
    /// Attaches the backend before any step runs, so the first frame is recorded too. The camera
    /// keeps its default pose, and the tests count on negative Z lying behind it.
    /// </summary>
    static (HeadlessHost Host, RecordingBackend Backend) World(bool warms = true)
    {
        var host = new HeadlessHost(1f / 60f);
        var backend = new RecordingBackend { Warms = warms };
        Renderer.For(host.Runtime).Backend = backend;
        var cam = new Entity("Camera").AddComponent<Camera>();
        cam.FarClip = 100f;
        return (host, backend);
    }

    static MeshRenderer Prop(Vector3 at, Mesh mesh, Material mat)
    {
        var e = new Entity("Prop");
        e.Transform.Position = at;
        e.AddComponent<MeshFilter>().Mesh = mesh;
        var r = e.AddComponent<MeshRenderer>();
        r.Material = mat;
        return r;
    }

    /// <summary>
    /// Looks only at the scale diagonal and the translation. An unscaled prop at z -20 has M11 = 1
    /// and a non-zero translation, so an ordinary draw fails here.
    /// </summary>
    static bool IsCollapsed(in Matrix4x4 m) => m.M11 == 0f && m.M22 == 0f && m.M33 == 0f && m.Translation == Vector3.Zero;

    [Fact]
    public void Unseen_props_are_handed_over_and_each_material_drawn_once_collapsed()
    {
        var (host, backend) = World();
        var rock = new Material { Name = "rock" };
        var glass = new Material { Name = "glass", Mode = MaterialMode.Transparent };
        var behind = Prop(new Vector3(0, 0, -20), Primitives.Cube(), rock);
        var alsoRock = Prop(new Vector3(0, 0, -30), Primitives.Sphere(1f, 8, 4), rock);
        var window = Prop(new Vector3(0, 0, -40), Primitives.Cube(), glass);
        host.Step();

        // Nothing stands in view, so every draw is a collapsed one.
        Assert.All(backend.Meshes, m => Assert.True(IsCollapsed(m.World)));
        // Sorting descending puts "rock" before "glass" whatever the draw order was. Two props
        // share rock, so a second entry for it would mean its state was drawn twice.
        Assert.Equal(["rock", "glass"], backend.Meshes.Select(m => m.Material.Name).OrderByDescending(n => n));
        // Opaque repeats are drawn instanced, through another shader: that state is warmed too; blended parts never are.
        Assert.Equal(["rock"], backend.Instanced.Select(m => m.Material.Name));
        // A mesh that was drawn need not be in Prepared as well, so either list counts as handed
        // over.
        var handed = backend.Meshes.Select(m => m.Mesh).Concat(backend.Prepared).ToHashSet();
        Assert.Superset(new HashSet<Mesh>([behind.DrawnMesh!, alsoRock.DrawnMesh!, window.DrawnMesh!]), handed);

        // Emptying the records lets the second frame be judged alone: nothing already warmed may
        // come again.
        backend.Clear();
        host.Step();
        Assert.Empty(backend.Meshes);
        Assert.Empty(backend.Prepared);

        // A prop switched on later is handed over in its first frame; its material's state was warmed already.
        var later = Prop(new Vector3(0, 0, -50), Primitives.Cube(), rock);
        backend.Clear();
        host.Step();
        Assert.Empty(backend.Meshes);
        Assert.Equal([later.DrawnMesh!], backend.Prepared);
    }

    [Fact]
    public void A_large_scene_is_spread_over_frames_within_the_budget()
    {
        var (host, backend) = World();
        var mat = new Material { Name = "m" };
        var mesh = Primitives.Sphere(1f, 48, 24);
        int perMesh = mesh.Vertices.Length;
        // Enough meshes for just about three full budgets, rounded down. If a budget held exactly
        // ten meshes, this would give 30 props and three frames.
        int count = Renderer.WarmVerticesPerFrame * 3 / perMesh;
        var props = new List<MeshRenderer>();
        for (int i = 0; i < count; i++)
        {
            // Each its own mesh, as a level's pieces are.
            var own = new Mesh("piece " + i) { Vertices = mesh.Vertices, Normals = mesh.Normals, UV = mesh.UV, Triangles = mesh.Triangles };
            props.Add(Prop(new Vector3(i, 0, -20), own, mat));
        }
        var handed = new HashSet<Mesh>();
        int frames = 0;
        // WarmPending must already be true before the first step, or the loop never runs and the
        // frame count of 0 fails below. The limit of 20 ends the loop if warming never finishes.
        while (Renderer.For(host.Runtime).WarmPending && frames < 20)
        {
            backend.Clear();
            host.Step();
            frames++;
            // Distinct keeps a mesh that is both prepared and drawn in one frame from being
            // counted twice against the budget.
            int vertices = backend.Prepared.Concat(backend.Meshes.Select(m => m.Mesh)).Distinct().Sum(m => m.Vertices.Length);
            // One mesh may take the frame past its budget, never more.
            Assert.True(vertices < Renderer.WarmVerticesPerFrame + perMesh, $"frame {frames} handed over {vertices} vertices");
            handed.UnionWith(backend.Prepared);
            handed.UnionWith(backend.Meshes.Select(m => m.Mesh));
        }
        // Fewer than 3 frames would mean the work was not spread out, more than 5 that frames were
        // left well short of their budget.
        Assert.InRange(frames, 3, 5);
        Assert.Superset(props.Select(p => p.DrawnMesh!).ToHashSet(), handed);
    }

    [Fact]
    public void Every_level_of_a_terrain_is_handed_over_and_each_layer_set_drawn_once_collapsed()
    {
        var (host, backend) = World();
        var src = new SimpleTerrainSource(new Vector3(256f, 20f, 256f), 65, 64, 2);
        for (int z = 0; z < 65; z++)
            for (int x = 0; x < 65; x++) src.SetHeight(x, z, MathF.Sin(x * 0.3f) * 3f + MathF.Cos(z * 0.2f) * 2f);
        for (int z = 0; z < 64; z++)
            for (int x = 0; x < 64; x++)
            {
                // Sand fills one corner and the other layer takes the rest, so the weights add up
                // to 1 and parts of the terrain differ in their layers. Cell (10, 10) sums to 20
                // and is sand; (20, 12) sums to 32 and is not.
                float sand = x + z < 32 ? 1f : 0f;
                src.SetWeight(x, z, 0, 1f - sand);
                src.SetWeight(x, z, 1, sand);
            }
        var t = new Entity("Terrain").AddComponent<TerrainRenderer>();
        t.PatchCells = 32;
        t.Source = src;
        // Far behind the camera: no patch is in view.
        t.Transform.Position = new Vector3(-128f, 0f, -600f);
        host.Step();

        var pieces = t.Patches.SelectMany(p => p.Levels).SelectMany(l => l.Pieces).ToHashSet();
        // The set folds equal layer sets together, so its count is the number of collapsed draws
        // expected, however many pieces share a set.
        var sets = t.Patches.SelectMany(p => p.Levels).SelectMany(l => l.PieceLayers).ToHashSet();
        Assert.True(pieces.Count > t.Patches.Count, "the fixture has several levels");
        Assert.Equal(sets.Count, backend.TerrainChunks.Count);
        Assert.All(backend.TerrainWorlds, w => Assert.True(IsCollapsed(w)));
        // Compares as sets in both directions: no piece may be missing and nothing else may be
        // handed over.
        Assert.Equal(pieces, backend.TerrainChunks.Concat(backend.Prepared).ToHashSet());
    }

    [Fact]
    public void A_backend_that_does_not_ask_sees_only_what_is_in_view()
    {
        var (host, backend) = World(warms: false);
        Prop(new Vector3(0, 0, -20), Primitives.Cube(), new Material { Name = "m" });
        host.Step();
        Assert.Empty(backend.Meshes);
        Assert.Empty(backend.Instanced);
        Assert.Empty(backend.Prepared);
        // With no warm-up asked for, the unseen prop must not be left waiting as pending work
        // either.
        Assert.False(Renderer.For(host.Runtime).WarmPending);
    }
}
