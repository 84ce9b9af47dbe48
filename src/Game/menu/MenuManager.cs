using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Tarn;

/// <summary>A bike of the menu, in the order of the bike models.</summary>
public class MenuVehicle
{
    public string name = "";
    /// <summary>The bike's key: shown as its name, its ownership flag in the store and the prefix of its paint keys.</summary>
    public string resourceName = "";
    public Entity? vehicle;
    public int price;
    /// <summary>Configured as free from the start; overwritten from the store when the menu loads.</summary>
    public bool unlocked;
    public Material? PersonBody;
    public Material? vehicleBody;
    public Material? VehicleRims;
    /// <summary>Fills of the four stat bars, 0 … 1.</summary>
    public float speed, acceleration, handling, braking;
}

/// <summary>A level of the menu; level n is entry n − 1.</summary>
public class MenuTrack
{
    public string name = "";
    public string trackLength = "";
    /// <summary>The race scene to load, and the key suffix of the level's best time.</summary>
    public string sceneName = "";
    public Texture? image;
    public RaceType raceType;
    public AiDifficulty aiDifficulty = AiDifficulty.Meduim;
    public int laps = 1;
    public int aiCount;
    /// <summary>The level's coin price, which is also its coin reward in the race.</summary>
    public int price;
    public bool unlocked;
}

/// <summary>
/// The main menu: its screens, the bike turntable and the level list, purchases, and the race settings it
/// writes before it loads a race. The race reads the bike tables and the chosen level through <see cref="mee"/>,
/// so those tables are plain data that outlive the menu scene.
/// </summary>
public partial class MenuManager : Component
{
    public enum State { Main = 0, Settings = 1, TrackSelect = 2, VehicleSelect = 3, Loading = 4, Customize = 5 }

    public static MenuManager? mee;
    /// <summary>The 1-based level being raced; until a menu sets it, a race runs level 1.</summary>
    public static int CurrentLevel = 1;
    public static int CurrentLevelReward = 1;
    /// <summary>Target x of the level grid.</summary>
    public static float End_pos;

    public Entity?[] BikeMaterial = Array.Empty<Entity?>();
    public Texture?[] PersonMaterial = Array.Empty<Texture?>();
    public int[] BikeMaxSpeed = Array.Empty<int>();
    public float[] BikeNitroFillrate = Array.Empty<float>();
    public State state = State.Main;
    public MenuVehicle[] menuVehicles = Array.Empty<MenuVehicle>();
    public MenuTrack[] menuTracks = Array.Empty<MenuTrack>();

    public Entity? mainPanel, vehicleSelectPanel, trackSelectPanel, customizePanel, vehicleStats, settingsPanel, promptPanel, loadingPanel;
    public Entity? BG1, BG2;
    public Text? playerCurrency, menuState, vehicleName;
    public Button? selectVehicleButton, buyVehicleButton, customizeButton;
    public Image? speed, accel, handling, braking;
    public Image? trackImage;
    public Text? trackName, raceType, lapCount, aiCount, Levelrewardtxt, bestTime, trackLength;
    public Button? raceButton, buyTrackButton;
    public Text? promptTitle, promptText;
    public Button? accept, cancel;
    public Text? itemPrice;
    public Image? locked;
    public Image? cart;
    public Button? nextArrow, prevArrow;
    public int vehicleIndex, prevVehicleIndex, trackIndex;
    [NoCopy] public SceneLoad? async;
    public Image? loadingBar;
    public Image? screenFade;
    public float fadeSpeed = 0.5f;
    /// <summary>Switches every fade of the menu.</summary>
    public bool fadeOnStart = true;
    public bool fadeOnExit = true;
    public bool ObjClik = true;
    public int no_of_grids = 1;
    public Transform? LevelMain_Scroller;
    public int i, checkvalue;
    public Entity?[] Levellocks = Array.Empty<Entity?>();
    public Entity? menuvehicleobject;
    public Entity? watchavideo;
    public Entity? Select_Bike;
    public bool once;
    public Entity? BikeRoot;
    public Entity? vignette;
    public Entity? Bikeselectionpopup, Bikepopupclose, Levelselectionpopup, Levelpopupclose;

    // The settings and customisation screens plug in here.
    partial void LoadSettingsValues();
    partial void ApplyCustomizationsAtLoad();
    partial void HookSettingsControls();
    partial void RefreshCustomizeScreen();
    partial void RevertCustomizationPreview();
    partial void CustomizeCartPrice(ref int price);
    partial void AcceptCustomizePurchase();
    /// <summary>The screen that Back returns to from the settings; Main unless the settings remembered another.</summary>
    partial void StateBeforeSettings(ref State back);
}
