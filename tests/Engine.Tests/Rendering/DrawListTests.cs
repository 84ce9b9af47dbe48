using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// The backend must be in place before the first Step, as without one no draw list is built.
    /// The far clip of 100 m is short enough for tests to place props beyond it.
    /// </summary>
    static (HeadlessHost Host, RecordingBackend Backend, Camera Camera) World()
    {
        var host = new HeadlessHost(1f / 60f);
        var backend = new RecordingBackend();
        Renderer.For(host.Runtime).Backend = backend;
        var cam = new Entity("Camera").AddComponent<Camera>();
        cam.FarClip = 100f;
        return (host, backend, cam);
    }

    /// <summary>
    /// Mesh and material come from the caller, so props can share both, which is what lets them be
    /// drawn as one instanced call.
    /// </summary>
    static Entity Prop(Vector3 at, Mesh mesh, Material mat, string name = "Prop")
    {
        var e = new Entity(name);
        e.Transform.Position = at;
        e.AddComponent<MeshFilter>().Mesh = mesh;
        e.AddComponent<MeshRenderer>().Material = mat;
        return e;
    }

    /// <summary>
    /// At 10 m the 60° view is about 5.8 m high and 10.3 m wide to each side of its centre, so x =
    /// 50 is well out. The cube at z = 0.1 reaches from -0.4 to 0.6 and must not be dropped for its
    /// part behind the camera.
    /// </summary>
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
        // The parent is at the origin, so the prop stays at z = 10. Moving the parent to -30 later
        // puts it at -20 without the prop's own transform being touched.
        prop.Transform.SetParent(parent.Transform);
        host.Step();
        Assert.Single(backend.Meshes);
        parent.Transform.Position = new Vector3(0, 0, -30);   // the prop now stands behind the camera
        backend.Clear();
        host.Step();
        Assert.Empty(backend.Meshes);
        // The same Mesh object stays in the filter and only its vertices change, so bounds kept
        // from the first frame would be stale. Scaled by 100, the cube around z = -20 reaches from
        // -70 to 30.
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
        // Centres the 256 m field under the camera, so that chunks lie on all sides of it and some
        // must be left out.
        terrain.Transform.Position = new Vector3(-128, -2, -128);
        terrain.AddComponent<TerrainRenderer>().Source = src;
        Prop(new Vector3(0, 0, 10), Primitives.Cube(), new Material { Name = "rock" });
        // The field's corners are 181 m away. With the usual 100 m the far plane could drop chunks
        // too, and the count would no longer show the effect of the view direction alone.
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
        // All layers but UI. The four props are close together in view, so mask, disabled renderer
        // and inactive parent are each the sole reason one of them is missing.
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
        // Blended things are laid over what is already there, so the opaque wall goes first and
        // the rest follow at 30, 15 and 5 m. Transparent and additive share one order, and it
        // differs from the order in which the props were made.
        Assert.Equal(["view", "mesh wall", "mesh far glow", "mesh mid glass", "mesh near glass", "end"], backend.Calls);
    }

    /// <summary>
    /// A group of exactly InstancingThreshold is already instanced; 3 is still below it.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(Renderer.InstancingThreshold, 1, 0)]
    [InlineData(500, 1, 0)]
    public void Repeated_mesh_and_material_become_one_instanced_draw(int count, int instancedCalls, int singleDraws)
    {
        var (host, backend, _) = World();
        var cube = Primitives.Cube(0.2f);
        var mat = new Material { Name = "crate" };
        // Rows of 25 at 0.3 m spacing: 500 cubes fill x from -3.6 to 3.6 and y from -3 to 2.7. At
        // 20 m that is well inside the view, so none is culled and the counts are exact.
        for (int i = 0; i < count; i++) Prop(new Vector3(i % 25 * 0.3f - 3.6f, i / 25 * 0.3f - 3f, 20), cube, mat);
        // Same mesh but another material, so it cannot join the group. It accounts for the + 1
        // below: 500 crates make 1 + 0 + 1 = 2 draw calls, 3 crates make 0 + 3 + 1 = 4.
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
        // Lower depth draws first, so the mini camera at -1 comes before the main one at 5, though
        // it was made later. The disabled camera gets no view at all.
        Assert.Equal(2, backend.Views.Count);
        Assert.Same(mini.TargetTexture, backend.Views[0].Target);
        Assert.Equal(new Rect(0, 0, 128, 64), backend.Views[0].PixelRect);
        Assert.Null(backend.Views[1].Target);
        // A camera without a target texture fills the 1280 × 720 screen; one with a texture takes
        // its size from that.
        Assert.Equal(new Rect(0, 0, 1280, 720), backend.Views[1].PixelRect);
    }

    [Fact]
    public void Viewport_is_measured_from_the_bottom_left()
    {
        var (host, backend, cam) = World();
        cam.Viewport = new Rect(0.5f, 0f, 0.5f, 0.25f);
        host.Step();
        // Viewport counts y upwards and PixelRect counts it downwards. The top edge is 720 · (1 -
        // 0 - 0.25) = 540, with a height of 180 and the right half starting at 640.
        Assert.Equal(new Rect(640, 540, 640, 180), backend.Views[0].PixelRect);
    }

    /// <summary>
    /// The far clip is 100 m throughout, so only the quality level can hide these props. Level 0
    /// cuts off between 40 and 50 m, while level 1 still shows 60 m and level 2 shows 95 m.
    /// </summary>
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
        // Pitched down by 90°, the light shines straight down, which gives the direction's Y of
        // -1.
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
        // The lowest level drops both sky and fog although the Sky entity is still there. The
        // clear must then fall back to a plain colour, since nothing else would fill the
        // background.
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
        // The steps must run through without a backend, and the count of 0 shows that the prop in
        // view was not even listed.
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
        // Nothing may be emitted on its own, so the five particles from Emit are the only ones
        // counted.
        ps.PlayOnAwake = false;
        var label = new Entity("Label");
        label.AddComponent<Text3D>().Text = "P1";
        Prop(new Vector3(0, 0, 12), Primitives.Cube(), new Material { Name = "wall" });
        host.Step();
        ps.Emit(5);
        // The first frame lets the new components start and is thrown away. Five particles are
        // then recorded as a single billboards call.
        backend.Clear();
        host.Step();
        Assert.Equal(["view", "mesh wall", "billboards", "text3d P1", "end"], backend.Calls);
        Assert.Equal(5, backend.Billboards);
    }
}

/// <summary>
/// Covers what is left out or simplified for being small on screen, and cameras that keep part of
/// their picture from frame to frame.
/// </summary>
public class SmallAndCachedDrawTests
{
    static (HeadlessHost Host, RecordingBackend Backend, Camera Camera) World()
    {
        var host = new HeadlessHost(1f / 60f);
        var backend = new RecordingBackend();
        Renderer.For(host.Runtime).Backend = backend;
        var cam = new Entity("Camera").AddComponent<Camera>();
        // Beyond the farthest object placed here, at 4000 m, so the far plane is never why
        // something is missing.
        cam.FarClip = 5000f;
        return (host, backend, cam);
    }

    /// <summary>
    /// Each prop gets its own mesh and material, so two props never merge into one instanced call
    /// and each shows up as "mesh" plus its name.
    /// </summary>
    static Entity Prop(Vector3 at, string name, int layer = 0)
    {
        var e = new Entity(name) { Layer = layer };
        e.Transform.Position = at;
        e.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        e.AddComponent<MeshRenderer>().Material = new Material { Name = name };
        return e;
    }

    // A unit cube's bounds are 1.73 m across; 720 pixels over 2·tan(30°) make 623 pixels at 1 m.
    [Theory]
    [InlineData(false, 1000f, 1f, true)]     // 1.08 px across
    [InlineData(false, 1200f, 1f, false)]    // 0.9 px
    [InlineData(false, 1200f, 0.5f, true)]   // a camera that keeps specks
    [InlineData(true, 500f, 1f, true)]       // orthographic: 720 px over 1000 m, 1.25 px
    [InlineData(true, 700f, 1f, false)]      // 0.89 px
    public void Things_smaller_than_the_camera_s_minimum_size_are_left_out(bool orthographic, float sizeOrDistance, float minimum, bool drawn)
    {
        var (host, backend, cam) = World();
        cam.MinimumPixelSize = minimum;
        cam.Orthographic = orthographic;
        // Half the height of the orthographic view, so 500 means 1000 m. Only the orthographic
        // rows use it; in those distance does not change the size on screen, and the prop simply
        // stands at 50 m.
        cam.OrthographicSize = sizeOrDistance;
        Prop(new Vector3(0, 0, orthographic ? 50f : sizeOrDistance), "speck");
        host.Step();
        Assert.Equal(drawn, backend.Meshes.Count == 1);
    }

    // The unit cube's 1.73 m cover 60 pixels at 18 m.
    [Theory]
    [InlineData(10f, true, false)]
    [InlineData(17f, true, false)]     // 63 px
    [InlineData(19f, true, true)]      // 57 px
    [InlineData(400f, true, true)]
    [InlineData(400f, false, false)]   // nothing to stand in
    public void A_far_stand_in_is_drawn_once_its_mesh_covers_fewer_pixels_than_asked(float distance, bool hasCoarse, bool coarseDrawn)
    {
        var (host, backend, _) = World();
        // The two meshes have the same shape but are separate objects, so Assert.Same can tell
        // which one was drawn.
        var fine = Primitives.Cube();
        var coarse = Primitives.Cube();
        var e = Prop(new Vector3(0, 0, distance), "bike");
        e.GetComponent<MeshFilter>()!.Mesh = fine;
        var r = e.GetComponent<MeshRenderer>()!;
        // In the last row the pixel limit is set but there is no coarse mesh. The fine one must
        // then be drawn however small it gets.
        if (hasCoarse) r.CoarseMesh = coarse;
        r.CoarseBelowPixels = 60f;
        host.Step();
        Assert.Single(backend.Meshes);
        Assert.Same(coarseDrawn ? coarse : fine, backend.Meshes[0].Mesh);
    }

    [Fact]
    public void Far_stand_ins_of_one_mesh_are_drawn_together_and_uploaded_ahead()
    {
        var (host, backend, _) = World();
        backend.Warms = true;
        var fine = Primitives.Cube();
        var coarse = Primitives.Cube();
        var mat = new Material { Name = "paint" };
        for (int i = 0; i < 6; i++)
        {
            // Two near, four far, all of one mesh and material.
            var e = new Entity("bike" + i);
            // At 8 m a cube covers about 135 pixels and at 60 m about 18. The renderer's own
            // default limit, not set here, has to fall between the two.
            e.Transform.Position = new Vector3(i * 3f, 0, i < 2 ? 8f : 60f);
            e.AddComponent<MeshFilter>().Mesh = fine;
            var r = e.AddComponent<MeshRenderer>();
            r.Material = mat;
            r.CoarseMesh = coarse;
        }
        host.Step();
        // With Warms set, the coarse mesh must have been handed over for upload by the end of the
        // first frame. The draws are counted in the second.
        Assert.Contains(coarse, backend.Prepared);
        backend.Clear();
        host.Step();
        var far = Assert.Single(backend.Instanced);
        Assert.Same(coarse, far.Mesh);
        Assert.Equal(4, far.Count);
        Assert.Equal(2, backend.Meshes.Count(m => m.Mesh == fine));
        // Switched off, every bike keeps its full detail.
        Renderer.For(host.Runtime).FarStandIns = false;
        backend.Clear();
        host.Step();
        Assert.Same(fine, Assert.Single(backend.Instanced).Mesh);
        Assert.DoesNotContain(backend.Meshes, m => m.Mesh == coarse);
    }

    /// <summary>
    /// Text is judged by the height of a line: 0.5 m at 4000 m is 0.5 · 623 / 4000 = 0.08 pixels,
    /// while 20 m there is about 3 pixels.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, true)]
    [InlineData(0f, -10f, 0.5f, false)]     // behind the camera
    [InlineData(80f, 10f, 0.5f, false)]     // far off to the side
    [InlineData(0f, 4000f, 0.5f, false)]    // a line 0.08 px high
    [InlineData(0f, 4000f, 20f, true)]      // a big sign far away
    public void Texts_out_of_view_or_too_small_to_read_are_left_out(float x, float z, float size, bool drawn)
    {
        var (host, backend, _) = World();
        var label = new Entity("Label");
        label.Transform.Position = new Vector3(x, 0, z);
        var text = label.AddComponent<Text3D>();
        text.Text = "P1";
        text.CharacterSize = size;
        host.Step();
        Assert.Equal(drawn, backend.Calls.Contains("text3d P1"));
    }

    /// <summary>
    /// The one layer missing from the map's CachedLayers, so whatever is on it is drawn live each
    /// frame.
    /// </summary>
    const int MarkerLayer = 8;

    /// <summary>
    /// Builds a camera 50 m up looking straight down on a square 80 m wide. It draws into a texture
    /// and caches all layers but the markers'. The caller gets the texture to tell the final view
    /// from the cached one.
    /// </summary>
    static Camera Map(out RenderTexture target)
    {
        var map = new Entity("Map").AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 40f;
        map.Transform.Position = new Vector3(0, 50f, 0);
        map.Transform.EulerAngles = new Vector3(90f, 0, 0);
        map.TargetTexture = target = new RenderTexture(64, 64);
        map.Clear = CameraClear.SolidColor;
        map.CachedLayers = ~(1 << MarkerLayer);
        return map;
    }

    [Fact]
    public void A_map_draws_its_cached_layers_once_and_only_its_markers_every_frame()
    {
        var (host, backend, cam) = World();
        // Switches the screen camera off, so the recorded calls come from the map alone.
        cam.Enabled = false;
        var map = Map(out var target);
        Prop(new Vector3(0, 0, 0), "ground").Transform.LocalScale = new Vector3(10f);
        Prop(new Vector3(5, 1, 5), "marker", MarkerLayer).Transform.LocalScale = new Vector3(4f);
        host.Step();
        // First the cached picture with the ground, then the target from it with the marker.
        Assert.Equal(["view", "mesh ground", "end", "view", "mesh marker", "end"], backend.Calls);
        // The cached picture lives in a texture of its own. The second view starts from it as
        // Underlay and adds the marker, so the map's target never needs the ground drawn into it
        // again.
        var cache = backend.Views[0].Target;
        Assert.NotNull(cache);
        Assert.NotSame(target, cache);
        Assert.Same(target, backend.Views[1].Target);
        Assert.Same(cache, backend.Views[1].Underlay);

        for (int frame = 0; frame < 3; frame++)
        {
            backend.Clear();
            host.Step();
            Assert.Equal(["view", "mesh marker", "end"], backend.Calls);
            // Later frames must reuse the same texture, not a fresh one per frame.
            Assert.Same(cache, backend.Views[0].Underlay);
        }

        // What changes the picture draws the cached layers again, once.
        Action[] changes =
        [
            () => map.Transform.Position += new Vector3(1, 0, 0),
            () => map.OrthographicSize = 60f,
            () => Renderer.For(host.Runtime).Settings.AmbientLight = new Color(0.5f, 0.1f, 0.1f),
            () => Renderer.For(host.Runtime).QualityLevel = 1,
            map.RefreshCache,
            () => { map.Enabled = false; host.Step(); map.Enabled = true; },
        ];
        // The changes build on one another in the same world. After each, one frame draws both
        // views and the next only the marker, which shows that the cache is redrawn once and then
        // trusted again.
        foreach (var change in changes)
        {
            change();
            // Cleared after the change and not before, because the last change steps the host
            // itself and would leave a frame in the records.
            backend.Clear();
            host.Step();
            Assert.Equal(["view", "mesh ground", "end", "view", "mesh marker", "end"], backend.Calls);
            backend.Clear();
            host.Step();
            Assert.Equal(["view", "mesh marker", "end"], backend.Calls);
        }
        GC.KeepAlive(cam);
    }

    [Fact]
    public void The_cached_picture_holds_the_terrain_at_full_detail_and_screen_cameras_ignore_caching()
    {
        var (host, backend, cam) = World();
        var src = new SimpleTerrainSource(new Vector3(64, 5, 64), 65, 4, 1);
        // Low bumps: levels that differ, all alike from afar.
        for (int z = 0; z < 65; z++)
            for (int x = 0; x < 65; x++) src.SetHeight(x, z, (x * 7 + z * 3) % 5 * 0.1f);
        var terrain = new Entity("Terrain");
        terrain.Transform.Position = new Vector3(-32, 0, -32);
        var t = terrain.AddComponent<TerrainRenderer>();
        t.Source = src;
        // About 943 m from the terrain's centre, far enough for the coarsest level.
        cam.Transform.Position = new Vector3(0, 500f, -800f);
        cam.Transform.LookAt(Vector3.Zero);
        // Asks for all layers to be cached, but this camera has no target texture. The setting
        // must have no effect, hence the null Underlay below.
        cam.CachedLayers = -1;
        Map(out _);
        // Three views result: the screen, the map's cached picture and the map's target.
        host.Step();
        // The screen camera draws the coarsest level, uncached; the map's cached picture the full grid.
        Assert.Equal(3, backend.Views.Count);
        Assert.Null(backend.Views[0].Target);
        Assert.Null(backend.Views[0].Underlay);
        var fine = t.Patches[0].Levels[0].Pieces;
        var coarse = t.Patches[0].Levels[^1].Pieces;
        // If the finest and coarsest levels shared their pieces, the checks below could not tell
        // which one was drawn.
        Assert.NotSame(fine[0], coarse[0]);
        // One set of coarse pieces from the screen and one of fine from the cached picture. The
        // map's target view adds none, as it draws only the marker layer over the cache.
        Assert.Equal(coarse.Length + fine.Length, backend.TerrainChunks.Count);
        Assert.All(coarse, p => Assert.Contains(p, backend.TerrainChunks));
        Assert.All(fine, p => Assert.Contains(p, backend.TerrainChunks));
        GC.KeepAlive(host);
    }
}
