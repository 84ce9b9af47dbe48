/*
 * Assembles the main menu in code: Build creates the manager, the sound entity, the showroom, the
 * camera and the screens in one pass, and the Turntable component then turns the stand frame by
 * frame. Stage returns the turntable, and FillTables hangs the showcase bikes beneath it, so they
 * share its rotation. The MenuManager is the meeting point: FillTables writes the bike and level
 * data into its arrays, and the screens and navigator are connected to the same instance. The
 * order matters, since the turntable must exist before the bikes, and the tables are filled before
 * the screens are built and refreshed.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Levels;
using Tarn;

namespace Dustline.Game.Content.Menu;

/// <summary>
/// The main menu scene: a showroom with the bike turntable and its orbiting camera, and the menu's screens,
/// all at the 1280×720 reference.
/// </summary>
public static partial class MenuScene
{
    /// <summary>
    /// Taken from BuildList so that the scene's name is defined in one place.
    /// </summary>
    public const string Name = BuildList.MenuSceneName;

    /// <summary>Levels on one page of the grid: five columns, two rows.</summary>
    public const int GridColumns = 5, GridRows = 2, LevelsPerPage = GridColumns * GridRows;

    /// <summary>
    /// These points are fractions of a rectangle with x running right and y running up, so (0, 0)
    /// is the bottom left and (1, 1) the top right.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);
    static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    public static void Build(Scene scene)
    {
        AdManager.Ensure();

        var manager = new Entity("MenuManager");
        var mm = manager.AddComponent<MenuManager>();
        var videos = manager.AddComponent<watchvideodisplay>();
        mm.fadeSpeed = 4f;

        var sound = new Entity("SoundManager").AddComponent<SoundManager>();
        MenuSounds.Configure(sound);

        var table = Stage();
        FillTables(mm, table);
        MenuCameraRig(table);

        var ui = BuildScreens(mm, videos);
        var nav = ui.Entity.AddComponent<MenuNavigator>();
        // The navigator needs both the manager and the quit prompt, while the prompt needs the
        // navigator, so the component is added first and its fields are set afterwards.
        nav.menu = mm;
        nav.quit = BuildQuitPrompt(ui.Transform, nav);

        // Runs last, once the tables, screens and navigator are all in place for the refresh to
        // work with.
        mm.UpdateUI();
    }

    // ---- the bikes and levels ----

    /// <summary>The menu's bike and level tables from the catalogs, and one showcase model per bike.</summary>
    static void FillTables(MenuManager mm, Entity table)
    {
        var root = new Entity("BikeRoot", table.Transform);
        mm.BikeRoot = root;
        mm.menuvehicleobject = table;

        // Bad bike data doesn't stop the menu from being built: the error is logged and an empty
        // list gives arrays of length zero, not null. Other exception types still propagate.
        IReadOnlyList<BikeEntry> bikes;
        try { bikes = BikeCatalog.Bikes; }
        catch (BikeDataException e)
        {
            Log.Error(e.Message);
            bikes = [];
        }
        int n = bikes.Count;
        // These arrays run in parallel: index i means the same bike in each of them, in catalog
        // order. Adding, skipping or reordering entries in one means doing the same in the others.
        mm.BikeMaterial = new Entity?[n];
        mm.PersonMaterial = new Texture?[n];
        mm.BikeMaxSpeed = new int[n];
        mm.BikeNitroFillrate = new float[n];
        mm.menuVehicles = new MenuVehicle[n];
        for (int i = 0; i < n; i++)
        {
            var b = bikes[i];
            var model = BikeFactory.CreateShowcase(b, root.Transform);
            // Each model starts inactive, otherwise all the bikes would stand in the same spot on
            // the turntable.
            model.SetActive(false);
            mm.BikeMaterial[i] = model;
            mm.PersonMaterial[i] = b.RiderTexture;
            mm.BikeMaxSpeed[i] = b.MaxSpeed;
            mm.BikeNitroFillrate[i] = b.Tuning.NitroFillRate;
            // The entry points at the same model entity as BikeMaterial[i], not a second copy.
            // Only bikes marked free in the catalog start out unlocked here.
            mm.menuVehicles[i] = new MenuVehicle
            {
                name = b.Name,
                resourceName = b.ResourceName,
                vehicle = model,
                price = b.Price,
                unlocked = b.Free,
                PersonBody = b.RiderMaterial,
                vehicleBody = b.BodyMaterial,
                VehicleRims = b.RimMaterial,
                speed = b.Speed,
                acceleration = b.Acceleration,
                handling = b.Handling,
                braking = b.Braking,
            };
        }

        var levels = LevelCatalog.Levels;
        // A load error is only logged; whatever levels the catalog holds are still used below.
        if (LevelCatalog.LoadError != null) Log.Error(LevelCatalog.LoadError);
        mm.menuTracks = new MenuTrack[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            // Despite its name, trackLength receives the track's name, not a distance.
            mm.menuTracks[i] = new MenuTrack
            {
                name = l.Name,
                trackLength = l.TrackName,
                sceneName = l.SceneName,
                image = l.Preview,
                raceType = l.RaceType,
                aiDifficulty = l.AiDifficulty,
                laps = l.Laps,
                aiCount = l.AiCount,
                price = l.Price,
            };
        }
        // Rounds up to whole pages and keeps at least one: 10 levels give 19 / 10 = 1 page, 11
        // give 20 / 10 = 2, and none gives 9 / 10 = 0, raised to 1.
        mm.no_of_grids = Math.Max(1, (levels.Count + LevelsPerPage - 1) / LevelsPerPage);
    }

    // ---- the showroom ----

    /// <summary>Floor, backdrop, lights and the turntable; returns the turntable (hidden until a bike screen).</summary>
    static Entity Stage()
    {
        var settings = Renderer.For(Runtime.Current).Settings;
        settings.AmbientLight = new Color(0.32f, 0.34f, 0.42f);
        settings.Fog = true;
        settings.FogColor = new Color(0.1f, 0.12f, 0.18f);
        settings.FogStart = 14f;
        settings.FogEnd = 45f;

        var sun = new Entity("Key Light");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var key = sun.AddComponent<Light>();
        key.Color = new Color(1f, 0.93f, 0.84f);
        key.Intensity = 1.15f;

        var sky = new Entity("Sky").AddComponent<Sky>();
        sky.Zenith = new Color(0.05f, 0.07f, 0.14f);
        sky.Horizon = new Color(0.35f, 0.22f, 0.16f);
        sky.Ground = new Color(0.06f, 0.07f, 0.1f);

        var floor = new Entity("Floor");
        floor.AddComponent<MeshFilter>().Mesh = Primitives.Plane(60f, 1);
        floor.AddComponent<MeshRenderer>().Material = new Material(Color.White, MaterialMode.OpaqueLit, MenuArt.Floor) { TextureScale = new Vector2(30f, 30f) };

        var pool = new Entity("Light Pool");
        // Lifted slightly above the floor, because two surfaces at the same height would flicker
        // against each other.
        pool.Transform.Position = new Vector3(0f, 0.01f, 0f);
        pool.AddComponent<MeshFilter>().Mesh = Primitives.Plane(9f, 1);
        pool.AddComponent<MeshRenderer>().Material = new Material(new Color(0.98f, 0.6f, 0.2f, 0.35f), MaterialMode.Additive, MenuArt.Glow);

        // A curved wall of tall panels behind the turntable, with accent strips.
        var wallMat = new Material(new Color(0.1f, 0.12f, 0.17f));
        var stripMat = new Material(new Color(0.98f, 0.6f, 0.12f), MaterialMode.Unlit);
        var wall = new Entity("Backdrop");
        const int panels = 13;
        for (int i = 0; i < panels; i++)
        {
            // Centres the arc on the middle panel: i = 0 gives -78 degrees, i = 6 gives 0 and i =
            // 12 gives 78.
            float a = (i - (panels - 1) / 2f) * 13f;
            var rot = MathX.Euler(0f, a, 0f);
            // The same rotation places the panel 9 units from the centre and turns it, so each one
            // faces the turntable. Neighbours 13 degrees apart sit about 2.04 units from each
            // other, which leaves a narrow gap between panels 2 units wide.
            var at = Vector3.Transform(new Vector3(0f, 0f, 9f), rot);
            var p = new Entity("Panel " + i, wall.Transform);
            p.Transform.Position = at + new Vector3(0f, 3f, 0f);
            p.Transform.Rotation = rot;
            p.AddComponent<MeshFilter>().Mesh = Primitives.Box(new Vector3(2f, 6f, 0.3f));
            p.AddComponent<MeshRenderer>().Material = wallMat;
            var s = new Entity("Strip", p.Transform);
            // The panel's inner face is at -0.15 and the strip spans -0.16 to -0.18, so it stands
            // just clear of the face and isn't hidden inside it.
            s.Transform.LocalPosition = new Vector3(0f, -1.6f, -0.17f);
            s.AddComponent<MeshFilter>().Mesh = Primitives.Box(new Vector3(2.02f, 0.06f, 0.02f));
            s.AddComponent<MeshRenderer>().Material = stripMat;
        }

        var table = new Entity("Turntable");
        table.Transform.Position = new Vector3(0f, 0f, 0f);
        var disc = new Entity("Disc", table.Transform);
        disc.AddComponent<MeshFilter>().Mesh = DiscMesh(2.2f, 0.12f, 48);
        // The order must match DiscMesh's sub-meshes: the top picture first, the plain side
        // second.
        disc.AddComponent<MeshRenderer>().Materials = [new Material(Color.White, MaterialMode.OpaqueLit, MenuArt.TurntableTop), new Material(new Color(0.08f, 0.09f, 0.11f))];
        table.AddComponent<Turntable>();
        table.SetActive(false);
        return table;
    }

    /// <summary>A flat cylinder: the top (sub-mesh 0, the picture laid across it) and the side (sub-mesh 1).</summary>
    static Mesh DiscMesh(float radius, float height, int segments)
    {
        var v = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var top = new List<int>();
        var side = new List<int>();
        v.Add(new Vector3(0f, height, 0f)); nrm.Add(Vector3.UnitY); uv.Add(new Vector2(0.5f, 0.5f));
        // Goes one step past the last segment, so the first rim point is repeated at the end. The
        // top triangles can then use i + 1 without wrapping, and the side gets a seam where u can
        // reach 1 instead of jumping back to 0.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            v.Add(new Vector3(c * radius, height, s * radius)); nrm.Add(Vector3.UnitY); uv.Add(new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int i = 1; i <= segments; i++) { top.Add(0); top.Add(i + 1); top.Add(i); }
        // The side has its own vertices because its normals point outwards while the top's point
        // up; sharing them would blur the shading at the edge. With 48 segments the top uses 1 +
        // 49 vertices, so the side starts at 50.
        int baseIndex = v.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            v.Add(dir * radius + new Vector3(0f, height, 0f)); nrm.Add(dir); uv.Add(new Vector2(i / (float)segments, 0f));
            v.Add(dir * radius); nrm.Add(dir); uv.Add(new Vector2(i / (float)segments, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            // Side vertices come in pairs, upper then lower, so a and a + 1 are one edge of the
            // quad and b and b + 1 the next.
            int a = baseIndex + i * 2, b = a + 2;
            side.Add(a); side.Add(a + 1); side.Add(b);
            side.Add(b); side.Add(a + 1); side.Add(b + 1);
        }
        var mesh = new Mesh("Turntable") { Vertices = v.ToArray(), Normals = nrm.ToArray(), UV = uv.ToArray() };
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(top.ToArray(), 0);
        mesh.SetTriangles(side.ToArray(), 1);
        return mesh;
    }

    /// <summary>
    /// Places the camera on the -Z side, opposite the backdrop. It orbits a separate focus point
    /// 0.75 above the floor that isn't parented to the turntable, so the view doesn't spin with the
    /// bikes.
    /// </summary>
    static void MenuCameraRig(Entity table)
    {
        var focus = new Entity("CameraFocus");
        focus.Transform.Position = new Vector3(0f, 0.75f, 0f);
        var cam = new Entity("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0f, 1.6f, -5f);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 42f;
        c.NearClip = 0.1f;
        c.FarClip = 200f;
        cam.AddComponent<AudioListener>();
        var orbit = cam.AddComponent<MenuCamera>();
        orbit.target = focus.Transform;
        orbit.distance = 5.2f;
        orbit.distanceMin = 2.5f;
        orbit.distanceMax = 9f;
        _ = table;
    }
}

/// <summary>Turns the showroom turntable slowly.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 10f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of frame rate: at 10 degrees per
    /// second a 0.02 second frame turns 0.2 degrees, and a full turn takes 36 seconds.
    /// </summary>
    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
}
