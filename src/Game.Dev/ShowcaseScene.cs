/*
 * Builds the demo scene entity by entity and keeps the few parts that move up to date. Build sets
 * the fog, then adds cameras, light, sky and props, using Prop for the plain meshes and
 * BuildTerrain for the ground, and last hands the minimap's texture to ShowcaseUI.Build, so that
 * camera has to exist before the UI. Spin turns the marker and WavingFlag reshapes its cloth on
 * each frame. Whatever moves has to sit on MovingLayer, because the minimap camera caches the
 * other layers and would go on showing it where it was.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// Everything the engine can draw, at once: lit meshes, a transparent box, particles, 3D text,
/// terrain with two layers, a sky, a minimap camera, and every UI widget. The magenta cube stands at
/// +x so a screenshot shows which way is right.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static readonly Color MarkerColor = new(1f, 0f, 1f);

    /// <summary>What moves: the minimap draws it every frame over its cached picture of the rest.</summary>
    public const int MovingLayer = 9;

    public static void Build(Scene scene)
    {
        var renderer = Renderer.For(Runtime.Current);
        Layers.Define(MovingLayer, "Moving");
        renderer.Settings.Fog = true;
        renderer.Settings.FogStart = 40f;
        renderer.Settings.FogEnd = 160f;

        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 4.5f, -13f);
        camera.Transform.LookAt(new Vector3(0, 1f, 0));
        camera.AddComponent<Camera>().FieldOfView = 55f;

        var sun = new Entity("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<Light>();
        new Entity("Sky").AddComponent<Sky>();

        var cube = Primitives.Cube();
        var marker = Prop("Marker +x", cube, new Material(MarkerColor, MaterialMode.Unlit), new Vector3(4.5f, 1f, 0));
        marker.AddComponent<Spin>().DegreesPerSecond = 40f;
        marker.Layer = MovingLayer;
        Prop("Lit sphere", Primitives.Sphere(1f), new Material(new Color(0.2f, 0.45f, 0.95f)), new Vector3(-4.5f, 1.2f, 1f));
        var crate = new Material(Color.White, MaterialMode.OpaqueLit, Texture.Checker(new Color(0.85f, 0.6f, 0.3f), new Color(0.55f, 0.35f, 0.15f)));
        // Runs from x = -7.5 to 7.5 in steps of 3, with yaw growing from 0 to 75 degrees. The six
        // crates share one mesh and one material, so a change to either shows on the whole row.
        for (int i = 0; i < 6; i++)
            Prop("Crate " + i, cube, crate, new Vector3(-7.5f + i * 3f, 0.5f, 6f)).Transform.EulerAngles = new Vector3(0, i * 15f, 0);
        var glass = Prop("Glass", Primitives.Box(new Vector3(2.2f, 2.2f, 0.4f)), new Material(new Color(0.3f, 1f, 0.5f, 0.4f), MaterialMode.Transparent), new Vector3(0, 1.1f, -2.5f));
        glass.Transform.EulerAngles = new Vector3(0, 20f, 0);

        var fire = new Entity("Sparks") { Layer = MovingLayer };
        fire.Transform.Position = new Vector3(-2.2f, 0.2f, 1.5f);
        fire.Transform.EulerAngles = new Vector3(-90f, 0, 0);
        var ps = fire.AddComponent<ParticleSystem>();
        ps.Material = new Material(Color.White, MaterialMode.Additive);
        ps.StartColor = new Color(1f, 0.7f, 0.2f);
        ps.EndColor = new Color(1f, 0.1f, 0f, 0f);
        ps.EmissionRate = 60f;
        ps.StartSpeed = 3f;
        ps.StartLifetime = 1.2f;
        ps.SpreadAngle = 18f;
        ps.GravityModifier = 0.15f;

        var title = new Entity("Title 3D");
        title.Transform.Position = new Vector3(0, 4.2f, 2f);
        var text = title.AddComponent<Text3D>();
        text.Text = "DUSTLINE";
        text.CharacterSize = 1.4f;
        text.Color = new Color(1f, 0.85f, 0.3f);

        BuildTerrain();

        var flag = new Entity("Flag") { Layer = MovingLayer };
        flag.Transform.Position = new Vector3(-5.5f, 0.2f, 3.5f);
        flag.Transform.EulerAngles = new Vector3(0, 200f, 0);
        // Left without a mesh here: WavingFlag.Start looks this filter up and fills it, so it must
        // be on the same entity.
        flag.AddComponent<MeshFilter>();
        flag.AddComponent<MeshRenderer>().Material = new Material(new Color(0.95f, 0.35f, 0.25f)) { DoubleSided = true };
        flag.AddComponent<WavingFlag>();

        var minimap = new Entity("Minimap Camera");
        minimap.Transform.Position = new Vector3(0, 60f, 0);
        minimap.Transform.EulerAngles = new Vector3(90f, 0, 0);
        var mini = minimap.AddComponent<Camera>();
        mini.Orthographic = true;
        mini.OrthographicSize = 14f;
        mini.Depth = -1f;
        mini.Clear = CameraClear.SolidColor;
        mini.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        mini.TargetTexture = new RenderTexture(256, 256);
        // A bit mask with bit 9 cleared: 1 << 9 is 512, and its complement keeps the other layers
        // in the cached picture. The sparks, flag and marker are left out and drawn live.
        mini.CachedLayers = ~(1 << MovingLayer);
        // Static, so a second Build replaces it and readers then get the newest scene's texture.
        MinimapTexture = mini.TargetTexture;

        ShowcaseUI.Build(mini.TargetTexture);
    }

    /// <summary>The minimap camera's picture (read by the UI image).</summary>
    public static RenderTexture? MinimapTexture { get; private set; }

    /// <summary>
    /// The caller gets the entity back to add a rotation, layer or component. Mesh and material are
    /// assigned as passed, which is how the crates come to share theirs.
    /// </summary>
    static Entity Prop(string name, Mesh mesh, Material material, Vector3 position)
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        e.AddComponent<MeshFilter>().Mesh = mesh;
        e.AddComponent<MeshRenderer>().Material = material;
        return e;
    }

    static void BuildTerrain()
    {
        const int res = 65;
        var size = new Vector3(80f, 6f, 80f);
        // 65 height samples span 64 cells a side. The 64 and 2 must match the weight loop below,
        // which writes 64 by 64 cells for layers 0 and 1, and the two entries in tr.Layers.
        var data = new SimpleTerrainSource(size, res, 64, 2);
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                // Maps sample 0 to -40, 32 to 0 and 64 to 40, so distances are measured from the
                // scene's centre. This agrees with the terrain entity being shifted by half its
                // size.
                float fx = x / (float)(res - 1) * size.X - size.X / 2, fz = z / (float)(res - 1) * size.Z - size.Z / 2;
                // Zero within 12 units of the centre, which keeps the ground level under the
                // props, then a straight rise to 1 at 32 units. At 22 units it is (22 - 12) / 20 =
                // 0.5.
                float flat = MathF.Min(1f, MathF.Max(0f, (MathF.Sqrt(fx * fx + fz * fz) - 12f) / 20f));
                // The bracket stays between 0.5 and 4.5, so after scaling by flat the heights run
                // from 0 to 4.5, below size.Y.
                data.SetHeight(x, z, flat * (2.5f + 2f * MathF.Sin(fx * 0.15f) * MathF.Cos(fz * 0.12f)));
            }
        for (int z = 0; z < 64; z++)
            for (int x = 0; x < 64; x++)
            {
                // 31.5 is the middle of indices 0 to 63, so the ring is centred between the four
                // middle cells.
                float fx = x - 31.5f, fz = z - 31.5f;
                // A sandy track ring through the grass.
                float ring = MathF.Abs(MathF.Sqrt(fx * fx + fz * fz) - 12f);
                // Full sand up to 1.25 cells from the circle of radius 12, half at 2.5 and none
                // from 3.75 on. The two weights written next add up to 1.
                float sand = Math.Clamp(1.5f - ring * 0.4f, 0f, 1f);
                data.SetWeight(x, z, 0, 1f - sand);
                data.SetWeight(x, z, 1, sand);
            }
        var terrain = new Entity("Terrain");
        terrain.Transform.Position = new Vector3(-size.X / 2, -0.01f, -size.Z / 2);
        var tr = terrain.AddComponent<TerrainRenderer>();
        tr.Source = data;
        tr.Layers =
        [
            new TerrainLayer(Texture.Checker(new Color(0.3f, 0.55f, 0.2f), new Color(0.26f, 0.5f, 0.18f), 64, 4), 4f),
            new TerrainLayer(Texture.Checker(new Color(0.85f, 0.72f, 0.5f), new Color(0.78f, 0.65f, 0.45f), 64, 8), 3f),
        ];
    }

    /// <summary>A 64×64-vertex cloth rewritten every frame: the dynamic-mesh path (4096 vertices, as skid marks use).</summary>
    sealed class WavingFlag : Component
    {
        const int Side = 64;
        /// <summary>
        /// Allocated once and rewritten in place by Shape, so the animation creates no arrays per
        /// frame.
        /// </summary>
        readonly Vector3[] positions = new Vector3[Side * Side];
        readonly Vector3[] normals = new Vector3[Side * Side];
        Mesh? mesh;
        float t;

        protected override void Start()
        {
            var tris = new int[(Side - 1) * (Side - 1) * 6];
            int k = 0;
            for (int y = 0; y < Side - 1; y++)
                for (int x = 0; x < Side - 1; x++)
                {
                    // Corners of one grid square: for x = 0, y = 0 they are 0, 1, 64 and 65.
                    // Stopping at Side - 1 keeps b, c and d inside the arrays.
                    int a = y * Side + x, b = a + 1, c = a + Side, d = c + 1;
                    // Clockwise seen from +z, the side the normals face.
                    tris[k++] = a; tris[k++] = b; tris[k++] = c;
                    tris[k++] = b; tris[k++] = d; tris[k++] = c;
                }
            // Fills positions and normals before the mesh receives them; otherwise it would start
            // with every vertex at the origin.
            Shape();
            mesh = new Mesh("Flag") { Dynamic = true, Vertices = positions, Normals = normals, Triangles = tris };
            GetComponent<MeshFilter>()!.Mesh = mesh;
        }

        protected override void OnFrame()
        {
            t += Time.DeltaTime;
            Shape();
            // The arrays change without the mesh being assigned anything, so it has to be told.
            // Triangles are not flagged because they stay as Start made them.
            mesh?.MarkChanged(MeshChanges.Positions | MeshChanges.Normals);
        }

        void Shape()
        {
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x++)
                {
                    float u = x / (float)(Side - 1), v = y / (float)(Side - 1);
                    // The factor u pins the edge at u = 0 and lets the swing grow to 0.4 at the
                    // free edge.
                    float wave = MathF.Sin(u * 9f - t * 5f) * 0.4f * u;
                    positions[y * Side + x] = new Vector3(u * 3f, 1f + v * 1.8f, wave);
                    // Steepness along x from the moving phase: 9 comes from u * 9, and the
                    // division by 3 from x being u * 3. The normal (-slope, 0, 1) is perpendicular
                    // to the tangent (1, 0, slope), and its y is 0 because the wave does not vary
                    // with v.
                    float slope = MathF.Cos(u * 9f - t * 5f) * 0.4f * u * 9f / 3f;
                    normals[y * Side + x] = Vector3.Normalize(new Vector3(-slope, 0, 1f));
                }
        }
    }

    sealed class Spin : Component
    {
        public float DegreesPerSecond;
        protected override void OnFrame() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
    }
}
