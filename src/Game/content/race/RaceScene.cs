using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Hud;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Sound;
using Dustline.Game.Content.Tracks;
using Tarn;

namespace Dustline.Game.Content.Race;

/// <summary>
/// The race scene: a level manager holding one track root per level (all off at load), the preference loader,
/// the ground surfaces and controls, and the race container (off at load) with the race manager and replay,
/// ranking, cameras, sound and the HUD's countdown. The level manager switches the chosen track on, then the
/// container.
/// </summary>
public static class RaceScene
{
    /// <summary>
    /// The development race scene: both tracks, level 1 on the desert canyon and level 2 on the coastal
    /// circuit, for tests and tools that pick a track by level alone.
    /// </summary>
    public const string Name = "Race";

    /// <summary>The tracks the game races on, each with its own scene; the levels name these scenes.</summary>
    public static IReadOnlyList<RaceTrack> Tracks => TrackCatalog.RaceTracks;

    /// <summary>The development scene's tracks by level: level n races on entry n − 1.</summary>
    public static TrackData[] Levels() => [Tracks[0].Create(), Tracks[1].Create()];

    /// <summary>The clock a checkpoint race starts with, before the first checkpoint adds its time.</summary>
    public const float StartingCheckpointTime = 15f;

    /// <summary>The most racers a race takes, the player among them: every track file's grid has a slot for each.</summary>
    public const int MostRacers = Dustline.Game.Content.Tracks.TrackFile.LargestField;

    /// <summary>The development scene: one track root per level, as many levels as it has tracks.</summary>
    public static void Build(Scene scene)
    {
        var tracks = Levels();
        var slots = new int[tracks.Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = i;
        foreach (var _ in Steps(tracks, slots)) { }
    }

    /// <summary>
    /// The builder of a track's own scene: only that track, and every level's entry pointing at it, because
    /// only the levels on this track load this scene. It yields its progress between the heavy steps, so the
    /// menu's background load spreads it over frames and its loading bar fills as it goes.
    /// </summary>
    public static Func<Scene, IEnumerable<float>?> BuildFor(RaceTrack track) => _ => Steps([track.Create()], new int[LevelCatalog.LevelCount]);

    /// <summary>
    /// The race scene around <paramref name="tracks"/>: level n races on tracks[slots[n − 1]]. Yields the
    /// share built after each heavy step: the level's track (terrain, road, race objects, scenery), the bikes,
    /// the HUD.
    /// </summary>
    static IEnumerable<float> Steps(TrackData[] tracks, int[] slots)
    {
        LoadTimings.Reset();
        long began = LoadTimings.Start(), firstFrame = Time.FrameCount;
        // The pictures the track and its road need are painted on the side while the rest builds.
        TrackTextures.PaintAhead();
        PrepareAhead();
        long t = LoadTimings.Start();
        var levelObject = new Entity("Levelmanager");
        var levels = levelObject.AddComponent<Levelmanager>();
        var roots = new TrackManager[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
            roots[i] = TrackBuilder.Create(tracks[i], levelObject.Transform, active: false).GetComponent<TrackManager>()!;
        levels.AllMyTracks = new TrackManager[slots.Length];
        for (int i = 0; i < slots.Length; i++) levels.AllMyTracks[i] = roots[slots[i]];
        LoadTimings.Note("track roots", t);
        yield return 0.02f;

        // The level's track is generated now, a piece a frame, rather than in one long frame when the level
        // manager switches it on (it finds it ready). Another level's track still waits for its own switch.
        int level = MenuManager.CurrentLevel - 1;
        if (level >= 0 && level < levels.AllMyTracks.Length && levels.AllMyTracks[level] is { data: not null, Generated: false } chosen)
            foreach (float share in TrackBuilder.GenerateSteps(chosen))
                yield return 0.02f + 0.6f * share;

        t = LoadTimings.Start();
        new Entity("DataLoader").AddComponent<DataLoader>();

        var surfaces = new Entity("Surfaces");
        SurfaceSetup.AddSurfaceTable(surfaces.Transform, TerrainLayers());
        SurfaceSetup.AddSkidmarks(surfaces.Transform);
        new Entity("InputManager").AddComponent<InputManager>();

        var minimap = new Entity("MiniMapCamera").AddComponent<Camera>();
        minimap.Orthographic = true;
        minimap.Depth = 5f;
        minimap.FarClip = 2000f;
        minimap.Viewport = new Rect(0.8f, 0.52f, 0.18f, 0.3f);
        minimap.Clear = CameraClear.DepthOnly;
        minimap.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        minimap.Enabled = false;
        levels.MiniCamera = minimap;

        BuildHelpPages(levels);
        LoadTimings.Note("surfaces, input, help", t);

        var container = new Entity("RaceContainer");
        container.SetActive(false);
        levels.MainContainer = container;
        foreach (float share in BuildRaceContainer(container.Transform, levels, minimap))
            yield return 0.62f + 0.37f * share;
        // The whole build, frames drawn between its steps included: what a loading bar shows.
        Log.Info("race scene built in " + Stopwatch.GetElapsedTime(began).TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture)
            + " s over " + (Time.FrameCount - firstFrame + 1).ToString(CultureInfo.InvariantCulture) + " frames");
    }

    static IEnumerable<float> BuildRaceContainer(Transform container, Levelmanager levels, Camera minimap)
    {
        // First in the container, so the replay camera has its points before anything asks for it.
        long t = LoadTimings.Start();
        new Entity("ReplayCameraPoints", container).AddComponent<ReplayCameraPoints>();

        var raceObject = new Entity("RaceManager", container);
        var rm = raceObject.AddComponent<RaceManager>();
        raceObject.AddComponent<ReplayManager>();
        levels.RaceMObj = rm;
        rm.loadRacePreferences = true;
        // From the back of a full grid the first checkpoint is some 190 m off: a steady rider reaches it in
        // about 7 s, so 15 s leaves room for a slow start or a touch of an opponent on the first run.
        rm.initialCheckpointTime = StartingCheckpointTime;
        rm.playerCar = RaceTemplates.Player();
        LoadTimings.Note("player bike", t);
        yield return 0.2f;
        t = LoadTimings.Start();
        for (int i = 0; i < BikeLook.Opponents.Length; i++)
        {
            rm.opponentCars.Add(RaceTemplates.Opponent(i));
            if (i % 3 == 2)
            {
                LoadTimings.Note("opponent bikes", t);
                yield return 0.2f + 0.5f * (i + 1) / BikeLook.Opponents.Length;
                t = LoadTimings.Start();
            }
        }
        LoadTimings.Note("opponent bikes", t);
        yield return 0.7f;
        t = LoadTimings.Start();
        var colours = Hud.HudOptions.Colours;
        rm.playerPointer = RaceTemplates.Marker("PlayerPointer", colours.PlayerMarker, player: true);
        rm.opponentPointer = RaceTemplates.Marker("OpponentPointer", colours.OpponentMarker);
        rm.racerName = RaceTemplates.NameTag();
        rm.WinEffect = new Entity("WinEffect", container);
        rm.WinEffect.SetActive(false);

        new Entity("RankManager", container).AddComponent<RankManager>();

        var sound = new Entity("SoundManager", container).AddComponent<SoundManager>();
        GameSounds.Configure(sound);

        var playerCam = CameraEntity("PlayerCamera", container);
        playerCam.Entity.AddComponent<PlayerCamera>();
        var replayCam = CameraEntity("ReplayCamera", container);
        replayCam.Entity.AddComponent<CinematicCamera>();
        replayCam.Entity.SetActive(false);
        var gridCam = CameraEntity("StartingGridCamera", container);
        gridCam.Entity.AddComponent<OrbitAroundCamera>();
        gridCam.Entity.SetActive(false);

        var cm = new Entity("CameraManager", container).AddComponent<CameraManager>();
        cm.playerCamera = playerCam;
        cm.cinematicCamera = replayCam;
        cm.startingGridCamera = gridCam;
        cm.minimapCamera = minimap;

        // The minimap camera draws into a texture that the HUD shows bottom left.
        var mapTexture = new RenderTexture(256, 256) { Name = "Minimap" };
        minimap.TargetTexture = mapTexture;
        minimap.Viewport = new Rect(0f, 0f, 1f, 1f);
        minimap.Clear = CameraClear.SolidColor;
        minimap.BackgroundColor = new Color(0.12f, 0.13f, 0.11f);
        // The map never moves during a race: the track under it is drawn once, only the markers every frame.
        minimap.CachedLayers = ~(1 << RaceTemplates.MinimapLayer);
        var ui = HudBuilder.Build(container, mapTexture);
        HudBuilder.AddOnScreenControls(ui);
        HudEffects.Build(container, ui);
        LoadTimings.Note("cameras, sound, HUD", t);
        yield return 1f;
    }

    /// <summary>
    /// What the later steps need and can be made away from the scene is made on one worker thread while the
    /// track generates: the database library (a race started from the command line opens the preference
    /// store only when the bikes read their paint), the bikes' bodies, their sounds, the speed blur's
    /// pictures and the race's sounds, in the order the steps ask for them. Whatever the worker has not
    /// reached when a step wants it, the step makes itself. One thread, not the pool: the track's colliders
    /// build on the pool meanwhile and the first physics step waits for them.
    /// </summary>
    static void PrepareAhead()
    {
        bool loadDatabase = !Prefs.IsOpen;
        var bikes = BikeCatalog.Bikes;
        var paintBlur = HudEffects.PrepareBlur();
        var worker = new Thread(() =>
        {
            try
            {
                if (loadDatabase) LoadDatabaseLibrary();
                BikeFactory.BuildBodies(bikes);
                BikeSounds.MakeAll();
                paintBlur();
                _ = GameSounds.Countdown; _ = GameSounds.Start; _ = GameSounds.Checkpoint; _ = GameSounds.SpeedTrap;
                _ = GameSounds.ButtonClick; _ = GameSounds.ButtonBack; _ = GameSounds.Win; _ = GameSounds.Fail;
                _ = GameSounds.Lap; _ = GameSounds.WrongWay; _ = GameSounds.DesertRun; _ = GameSounds.CanyonDrive;
            }
            catch (Exception e) { Log.Debug("race load: making ahead stopped: " + e.Message); }
        }) { IsBackground = true, Name = "race load ahead" };
        worker.Start();
    }

    /// <summary>Loads the database library on a throwaway in-memory database; the store itself opens on the main thread.</summary>
    static void LoadDatabaseLibrary()
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT 1";
        q.ExecuteScalar();
    }

    static int HelpPageCount()
    {
        int n = 0;
        foreach (var rules in RaceRules.All) n = Math.Max(n, rules.HelpPage + 1);
        return n;
    }

    static void BuildHelpPages(Levelmanager levels)
    {
        var canvas = UIFactory.Canvas("HelpCanvas", 70);
        var overlay = UIFactory.Element(canvas.Transform, "Helppage");
        overlay.Stretch();
        // Up during the countdown, when the arrows and Enter are already the rider's.
        overlay.Entity.AddComponent<PointerOnly>();
        overlay.Entity.SetActive(false);
        levels.Helppage = overlay.Entity;

        // One page for each race type that has one, at the index its rules give it.
        var pages = new (string Title, string Body)[HelpPageCount()];
        foreach (var rules in RaceRules.All)
            if (rules.HelpPage >= 0) pages[rules.HelpPage] = (rules.HelpTitle, rules.HelpBody);
        levels.HelpPages = new Entity?[pages.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            var panel = UIFactory.Image(overlay.Transform, "HelpPage" + i, UIFactory.PanelColor);
            // Under the countdown and left of the first race's controls card, clear of the speedometer
            // wherever the on-screen controls put it.
            panel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(-90, -70), new Vector2(460, 180));
            var title = UIFactory.Text(panel.Transform, "Title", pages[i].Title, 28f);
            title.Color = UIFactory.AccentColor;
            title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(420, 36));
            var body = UIFactory.Text(panel.Transform, "Body", pages[i].Body, 18f);
            body.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 78), new Vector2(420, 52));
            var close = UIFactory.Button(panel.Transform, "Close", "OK", new Vector2(120, 38));
            close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(120, 38));
            close.OnClick.AddListener(() => levels.ClosePop(null));
            panel.Entity.SetActive(false);
            levels.HelpPages[i] = panel.Entity;
        }
    }

    /// <summary>Every ground surface with the picture its terrain layer is drawn with, whichever track lies under the wheels.</summary>
    public static IReadOnlyList<(string, Asset?, bool)> TerrainLayers()
    {
        var layers = new List<(string, Asset?, bool)>();
        foreach (var name in TrackSurfaces.GroundSurfaces) layers.Add((name, TrackSurfaces.TextureOf(name), false));
        return layers;
    }

    static Camera CameraEntity(string name, Transform parent)
    {
        var cam = new Entity(name, parent).AddComponent<Camera>();
        cam.FarClip = 1500f;
        cam.CullingMask = ~(1 << RaceTemplates.MinimapLayer);
        return cam;
    }
}

/// <summary>Hands the replay camera the camera points of the track the level manager switched on.</summary>
public class ReplayCameraPoints : Component
{
    protected override void OnCreate()
    {
        var levels = Levelmanager.mee;
        var points = levels != null && MenuManager.CurrentLevel - 1 < levels.AllMyTracks.Length
            ? levels.AllMyTracks[MenuManager.CurrentLevel - 1].CinematicCamParent
            : null;
        if (points == null) return;
        foreach (var cam in Entity.FindAll<CinematicCamera>(includeInactive: true))
            cam.CameraPositionsParent = points.Transform;
    }
}
