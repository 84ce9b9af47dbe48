using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Sound;
using Dustline.Game.Content.Tracks;
using Tarn;

namespace Dustline.Game.Content;

/// <summary>
/// Ride the first track alone: the player's bike on the grid with every control, camera and sound of a race,
/// but no race manager (so no countdown, pause or respawn).
/// </summary>
public static class FreeRideScene
{
    public const string Name = "FreeRide";

    public static void Build(Scene scene)
    {
        var trackRoot = TrackBuilder.Create(TrackCatalog.DesertCanyon());
        var track = trackRoot.GetComponent<TrackManager>()!;

        var surfaces = new Entity("Surfaces");
        SurfaceSetup.AddSurfaceTable(surfaces.Transform, TerrainLayers());
        SurfaceSetup.AddSkidmarks(surfaces.Transform);

        new Entity("InputManager").AddComponent<InputManager>();
        var controls = ControlPanels.Build();

        var sound = new Entity("SoundManager").AddComponent<SoundManager>();
        GameSounds.Configure(sound);

        var playerCam = CameraEntity("PlayerCamera");
        playerCam.Entity.AddComponent<PlayerCamera>();
        var replayCam = CameraEntity("ReplayCamera");
        replayCam.Entity.AddComponent<CinematicCamera>();
        // Off until asked for: the camera manager switches only the grid and player cameras on its own.
        replayCam.Entity.SetActive(false);
        var orbitCam = CameraEntity("OrbitCamera");
        orbitCam.Entity.AddComponent<OrbitAroundCamera>();

        var cm = new Entity("CameraManager").AddComponent<CameraManager>();
        cm.startingGridCamera = orbitCam;
        cm.playerCamera = playerCam;
        cm.cinematicCamera = replayCam;

        var director = new Entity("FreeRide").AddComponent<FreeRideDirector>();
        director.track = track;
        director.controls = controls;
        director.cameras = cm;
        director.orbitCamera = orbitCam;
    }

    static IReadOnlyList<(string, Asset?, bool)> TerrainLayers()
    {
        var layers = new List<(string, Asset?, bool)>();
        var textures = new Asset?[] { TrackTextures.Sand, TrackTextures.Dirt, TrackTextures.Rock };
        for (int i = 0; i < TrackSurfaces.TerrainLayers.Length; i++)
            layers.Add((TrackSurfaces.TerrainLayers[i], i < textures.Length ? textures[i] : null, false));
        return layers;
    }

    /// <summary>The player's bike on the first grid slot (the origin when the track has no grid).</summary>
    public static Entity SpawnPlayer(TrackManager track)
    {
        var grid = track.SpawnPointObj?.Transform;
        var slot = grid != null && grid.ChildCount > 0 ? grid.GetChild(0) : null;
        var position = slot?.Position ?? Vector3.Zero;
        var rotation = slot?.Rotation ?? Quaternion.Identity;
        var template = BikeFactory.CreatePlayerTemplate();
        var bike = Entity.Instantiate(template, position + new Vector3(0f, 0.5f, 0f), rotation);
        bike.Name = "PlayerBike";
        var pc = bike.GetComponent<PlayerControl>() ?? bike.AddComponent<PlayerControl>();
        pc.inputType = InputTypes.Desktop;
        var controller = bike.GetComponent<Motorbike_Controller>();
        // Nobody counts down in free ride: the bike is the player's from the first frame.
        if (controller != null) controller.controllable = true;
        return bike;
    }

    static Camera CameraEntity(string name)
    {
        var cam = new Entity(name).AddComponent<Camera>();
        cam.FarClip = 1500f;
        return cam;
    }
}

/// <summary>
/// Free-ride keys: M switches between the desktop controls and the on-screen ones, T between touch and tilt
/// steering, G auto throttle, 1/2/3 pick the player, replay or orbit camera. Shows the speed.
/// </summary>
public class FreeRideDirector : Component
{
    public TrackManager? track;
    public PlayerControl? player;
    public MobileControlManager? controls;
    public CameraManager? cameras;
    public Camera? orbitCamera;

    [NoCopy] Text? speedText, hintText;
    int shownSpeed = int.MinValue;
    [NoCopy] readonly string[] speedLabels = new string[400];

    protected override void Start()
    {
        // The track generates its grid and camera points when the scene goes live, after the builder ran.
        if (track != null)
        {
            player = FreeRideScene.SpawnPlayer(track).GetComponent<PlayerControl>();
            var cinematic = cameras?.cinematicCamera?.GetComponent<CinematicCamera>();
            var points = track.CinematicCamParent?.Transform;
            if (cinematic != null && points != null) cinematic.CollectPoints(points);
        }
        var canvas = UIFactory.Canvas("FreeRideHud", 40);
        speedText = UIFactory.Text(canvas.Transform, "Speed", "", 40f, TextAnchor.MiddleRight);
        speedText.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-40, 420), new Vector2(300, 60));
        hintText = UIFactory.Text(canvas.Transform, "Keys", "", 18f, TextAnchor.UpperLeft);
        hintText.Color = new Color(1f, 1f, 1f, 0.8f);
        hintText.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(20, -44), new Vector2(900, 30));
        cameras?.ActivatePlayerCamera();
        ApplyInputType();
    }

    protected override void OnFrame()
    {
        // No countdown starts the engine here: start it once the bike has set up its sound.
        var bike = player?.bike_controller;
        if (bike != null && bike.Ronce && bike.engineAudioSource?.Clip != null)
        {
            bike.Ronce = false;
            bike.engineAudioSource.Play();
        }
        if (Input.GetKeyDown(KeyCode.M) && player != null)
            SetInputType(player.inputType == InputTypes.Desktop ? InputTypes.Mobile : InputTypes.Desktop);
        if (Input.GetKeyDown(KeyCode.T) && player != null && player.inputType != InputTypes.Desktop)
        {
            Dustline.Engine.Storage.Prefs.SetString("MobileControlType",
                Dustline.Engine.Storage.Prefs.GetString("MobileControlType", "Tilt") == "Touch" ? "Tilt" : "Touch");
            ApplyInputType();
        }
        // One pointer cannot both tilt and hold the throttle on a desktop, so free ride can open it for you.
        if (Input.GetKeyDown(KeyCode.G) && player != null)
        {
            player.autoAcceleration = !player.autoAcceleration;
            ApplyInputType();
        }
        if (Input.GetKeyDown(KeyCode.Digit1)) cameras?.ActivatePlayerCamera();
        if (Input.GetKeyDown(KeyCode.Digit2)) cameras?.ActivateCinematicCamera();
        if (Input.GetKeyDown(KeyCode.Digit3) && orbitCamera != null) cameras?.ActivateStartingGridCamera();
        ShowSpeed();
    }

    public void SetInputType(InputTypes type)
    {
        if (player == null) return;
        player.inputType = type;
        ApplyInputType();
    }

    void ApplyInputType()
    {
        if (controls == null || player == null) return;
        if (player.inputType == InputTypes.Desktop)
        {
            controls.touchPanel?.SetActive(false);
            controls.tiltPanel?.SetActive(false);
        }
        else controls.UpdateControls(player);
        if (hintText != null)
            hintText.Value = player.inputType == InputTypes.Desktop
                ? "arrows/WASD ride   shift nitro   V camera   M on-screen controls   1 2 3 chase/replay/orbit view"
                : "on-screen controls (mouse)   T touch/tilt steering   G auto throttle " + (player.autoAcceleration ? "on" : "off") + "   M keyboard";
    }

    void ShowSpeed()
    {
        if (speedText == null || player == null) return;
        var bike = player.bike_controller;
        int speed = bike != null ? (int)bike.currentSpeed : 0;
        if (speed == shownSpeed) return;
        shownSpeed = speed;
        int i = Math.Clamp(Math.Abs(speed), 0, speedLabels.Length - 1);
        string unit = bike != null && bike._speedUnit == SpeedUnit.KPH ? " km/h" : " mph";
        speedText.Value = speedLabels[i] ??= i.ToString(CultureInfo.InvariantCulture) + unit;
    }
}
