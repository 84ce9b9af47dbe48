using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class DrawListTests
{
    static (HeadlessHost Host, RecordingBackend Backend, Camera Camera) World()
    {
        var host = new HeadlessHost(1f / 60f);
        var backend = new RecordingBackend();
        Renderer.For(host.Runtime).Backend = backend;
        var cam = new Entity("Camera").AddComponent<Camera>();
        cam.FarClip = 100f;
        return (host, backend, cam);
    }

    static Entity Prop(Vector3 at, Mesh mesh, Material mat, string name = "Prop")
    {
        var e = new Entity(name);
        e.Transform.Position = at;
        e.AddComponent<MeshFilter>().Mesh = mesh;
        e.AddComponent<MeshRenderer>().Material = mat;
        return e;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, false)]    // behind the camera
    [InlineData(0f, 0f, 120f, false)]    // past the far clip
    [InlineData(50f, 0f, 10f, false)]    // far outside the side of the view
    [InlineData(6.2f, 0f, 10f, true)]    // just outside the edge, but its bounds reach in
    [InlineData(0f, 0f, 0.1f, true)]     // straddles the near plane
    public void Culls_what_the_camera_cannot_see(float x, float y, float z, bool drawn)
    {
        var (host, backend, _) = World();
        Prop(new Vector3(x, y, z), Primitives.Cube(), new Material { Name = "m" });
        host.Step();
        Assert.Equal(drawn ? 1 : 0, backend.Meshes.Count);
    }

    [Fact]
    public void Culling_follows_moves_of_the_prop_its_parent_and_its_mesh()
    {
        var (host, backend, _) = World();
        var parent = new Entity("Parent");
        var prop = Prop(new Vector3(0, 0, 10), Primitives.Cube(), new Material { Name = "m" });
        prop.Transform.SetParent(parent.Transform);
        host.Step();
        Assert.Single(backend.Meshes);
        parent.Transform.Position = new Vector3(0, 0, -30);   // the prop now stands behind the camera
        backend.Clear();
        host.Step();
        Assert.Empty(backend.Meshes);
        var mesh = prop.GetComponent<MeshFilter>()!.Mesh!;
        var grown = mesh.Vertices.Select(v => v * 100f).ToArray();
        mesh.Vertices = grown;   // big enough to reach back in front
        backend.Clear();
        host.Step();
        Assert.Single(backend.Meshes);
    }

    [Fact]
    public void Terrain_draws_after_props_and_only_the_chunks_in_view()
    {
        var (host, backend, cam) = World();
        var src = new SimpleTerrainSource(new Vector3(256, 5, 256), 257, 4, 1);   // 4 × 4 chunks of 64 m
        var terrain = new Entity("Terrain");
        terrain.Transform.Position = new Vector3(-128, -2, -128);
        terrain.AddComponent<TerrainRenderer>().Source = src;
        Prop(new Vector3(0, 0, 10), Primitives.Cube(), new Material { Name = "rock" });
        cam.FarClip = 1000f;
        host.Step();
        int chunks = backend.Calls.Count(c => c == "terrain");
        Assert.InRange(chunks, 2, 12);   // the ones ahead of the camera, never the whole 16
        Assert.True(backend.Calls.IndexOf("mesh rock") < backend.Calls.IndexOf("terrain"));
    }

    [Fact]
    public void Culling_mask_and_disabled_renderers_hide_props()
    {
        var (host, backend, cam) = World();
        var onUi = Prop(new Vector3(0, 0, 10), Primitives.Cube(), new Material { Name = "ui" });
        onUi.Layer = Layers.UI;
        var off = Prop(new Vector3(1, 0, 10), Primitives.Cube(), new Material { Name = "off" });
        off.GetComponent<MeshRenderer>()!.Enabled = false;
        var hiddenParent = new Entity("Hidden");
        var child = Prop(new Vector3(-1, 0, 10), Primitives.Cube(), new Material { Name = "child" });
        child.Transform.SetParent(hiddenParent.Transform);
        hiddenParent.SetActive(false);
        Prop(new Vector3(0, 1, 10), Primitives.Cube(), new Material { Name = "seen" });
        cam.CullingMask = ~(1 << Layers.UI);
        host.Step();
        Assert.Equal(["seen"], backend.Meshes.Select(m => m.Material.Name));
    }

    [Fact]
    public void Opaque_draws_first_then_blended_from_far_to_near()
    {
        var (host, backend, _) = World();
        var cube = Primitives.Cube();
        Prop(new Vector3(0, 0, 5), cube, new Material(Color.White, MaterialMode.Transparent) { Name = "near glass" });
        Prop(new Vector3(0, 0, 30), cube, new Material(Color.White, MaterialMode.Additive) { Name = "far glow" });
        Prop(new Vector3(0, 0, 20), cube, new Material { Name = "wall" });
        Prop(new Vector3(0, 0, 15), cube, new Material(Color.White, MaterialMode.Transparent) { Name = "mid glass" });
        host.Step();
        Assert.Equal(["view", "mesh wall", "mesh far glow", "mesh mid glass", "mesh near glass", "end"], backend.Calls);
    }

    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(Renderer.InstancingThreshold, 1, 0)]
    [InlineData(500, 1, 0)]
    public void Repeated_mesh_and_material_become_one_instanced_draw(int count, int instancedCalls, int singleDraws)
    {
        var (host, backend, _) = World();
        var cube = Primitives.Cube(0.2f);
        var mat = new Material { Name = "crate" };
        for (int i = 0; i < count; i++) Prop(new Vector3(i % 25 * 0.3f - 3.6f, i / 25 * 0.3f - 3f, 20), cube, mat);
        Prop(new Vector3(0, 0, 25), cube, new Material { Name = "other" });
        host.Step();
        Assert.Equal(instancedCalls, backend.Instanced.Count);
        if (instancedCalls > 0) Assert.Equal(count, backend.Instanced[0].Count);
        Assert.Equal(singleDraws + 1, backend.Meshes.Count);
        Assert.Equal(instancedCalls + singleDraws + 1, Renderer.For(host.Runtime).LastFrame.DrawCalls);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_a_target_texture_camera_gets_its_texture()
    {
        var (host, backend, main) = World();
        main.Depth = 5;
        var mini = new Entity("Mini").AddComponent<Camera>();
        mini.Depth = -1;
        mini.Orthographic = true;
        mini.TargetTexture = new RenderTexture(128, 64);
        var off = new Entity("Off").AddComponent<Camera>();
        off.Enabled = false;
        host.Step();
        Assert.Equal(2, backend.Views.Count);
        Assert.Same(mini.TargetTexture, backend.Views[0].Target);
        Assert.Equal(new Rect(0, 0, 128, 64), backend.Views[0].PixelRect);
        Assert.Null(backend.Views[1].Target);
        Assert.Equal(new Rect(0, 0, 1280, 720), backend.Views[1].PixelRect);
    }

    [Fact]
    public void Viewport_is_measured_from_the_bottom_left()
    {
        var (host, backend, cam) = World();
        cam.Viewport = new Rect(0.5f, 0f, 0.5f, 0.25f);
        host.Step();
        Assert.Equal(new Rect(640, 540, 640, 180), backend.Views[0].PixelRect);
    }

    [Theory]
    [InlineData(0, 40f, true)]
    [InlineData(0, 50f, false)]
    [InlineData(1, 60f, true)]
    [InlineData(0, 60f, false)]
    [InlineData(2, 95f, true)]
    public void Quality_level_shortens_the_draw_distance(int level, float distance, bool drawn)
    {
        var (host, backend, _) = World();
        Renderer.For(host.Runtime).QualityLevel = level;
        Prop(new Vector3(0, 0, distance), Primitives.Cube(), new Material { Name = "m" });
        host.Step();
        Assert.Equal(drawn, backend.Meshes.Count == 1);
    }

    [Fact]
    public void Sky_fog_and_light_reach_the_view()
    {
        var (host, backend, cam) = World();
        var sun = new Entity("Sun");
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        sun.AddComponent<Light>().Intensity = 0.5f;
        new Entity("Sky").AddComponent<Sky>();
        host.Step();
        var v = backend.Views[0];
        Assert.Equal(CameraClear.Sky, v.Clear);
        Assert.True(v.Fog);
        Assert.Equal(-1f, v.LightDirection.Y, 4);
        Assert.Contains("sky", backend.Calls);

        backend.Clear();
        Renderer.For(host.Runtime).QualityLevel = 0;
        host.Step();
        Assert.Equal(CameraClear.SolidColor, backend.Views[0].Clear);
        Assert.False(backend.Views[0].Fog);
        Assert.DoesNotContain("sky", backend.Calls);
    }

    [Fact]
    public void Headless_runtime_builds_no_draw_list_and_needs_no_backend()
    {
        var host = new HeadlessHost(1f / 60f);
        new Entity("Camera").AddComponent<Camera>();
        Prop(new Vector3(0, 0, 10), Primitives.Cube(), new Material());
        host.Run(3);
        Assert.Null(Renderer.For(host.Runtime).Backend);
        Assert.Equal(0, Renderer.For(host.Runtime).LastFrame.DrawCalls);
    }

    [Fact]
    public void Particles_and_3d_text_are_drawn_after_opaque_meshes()
    {
        var (host, backend, _) = World();
        var fx = new Entity("Fx");
        fx.Transform.Position = new Vector3(0, 0, 10);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Material = new Material(Color.White, MaterialMode.Additive);
        ps.PlayOnAwake = false;
        var label = new Entity("Label");
        label.AddComponent<Text3D>().Text = "P1";
        Prop(new Vector3(0, 0, 12), Primitives.Cube(), new Material { Name = "wall" });
        host.Step();
        ps.Emit(5);
        backend.Clear();
        host.Step();
        Assert.Equal(["view", "mesh wall", "billboards", "text3d P1", "end"], backend.Calls);
        Assert.Equal(5, backend.Billboards);
    }
}
