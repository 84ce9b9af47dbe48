using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Game.Platform;

/// <summary>
/// The shell's settings singleton, on the shell object of the set-up scene (kept for the whole run). Its start
/// checks the integration's settings with toasts, fetches the cross-promotion feed (which hands over to the next
/// scene), sets up the local reminders and prepares the popups once.
/// </summary>
public partial class GameConfigs2018 : Component
{
    public enum GameCategory { Action = 0, Casual = 1, Simulation = 2, Match3 = 3, Puzzle = 4, Tapping = 5, Innovative = 6, Racing = 7, Driving = 8 }

    // ---- the integration's settings ----
    public string adMobID = "";
    public string VideoAdsID = "";
    public string Admob_Reward_Video_ID = "";
    public GameCategory ThisGameCategory = GameCategory.Action;
    public string promoCode1 = "DUST_100", promoCode2 = "RIDE_250", promoCode3 = "CANYON_500";
    public string[]? localNotifList;
    public MenuAdPopup? menuAdMee;
    public ExitNewUI? exitAdMee;
    public Entity? Allpopups;
    public string fermsharelink = "https://dustline.example.com/";
    public int videoRewardCoinsToAdd;
    /// <summary>The shell's watch-video buttons play the ad package's rewarded video (else they only record the reward).</summary>
    public bool playShellVideos = true;
    /// <summary>Install tasks arrive as the "task" attribute of the cross-promotion feed's entry.</summary>
    public bool tasksFromFeed = true;

    /// <summary>Base address of the cross-promotion files ("ads2018/" and the category's file are added).</summary>
    public string crossPromoHost = DefaultCrossPromoHost;
    /// <summary>Seconds the feed and its picture may take; a host slower than this counts as failed.</summary>
    public float feedTimeoutSeconds = 20f;
    /// <summary>Class name of the version plugin; empty or unknown: the lookup fails with its log line.</summary>
    public string versionPluginClass = VersionPlugin.ClassName;
    /// <summary>The promo-code dialog's fixed token (six characters); never logged or shown.</summary>
    public string promoDialogToken = "DL24PX";

    /// <summary>The desktop game serves its feed and pictures from its own bundled files.</summary>
    public const string DefaultCrossPromoHost = "bundle:promo/";

    // ---- run-time state ----
    public bool onlyOneTimeLogin;

    // ---- shared by the whole shell ----
    public static GameConfigs2018? mee;
    public static bool isTester;
    public static int AdsetupSceneIndex;
    public static bool isLandScapeGame;
    public static string moreGamePubId = "";
    public static string menuAdClickLink = "";
    public static string popupAdClickLink = "";
    public static Texture? popupAdImg;
    public static int ratingCoins;
    public static string rateMessage = "Do you love playing? Please rate";
    public static string shareMessage = "If you enjoy playing, please take a moment to share it.!";
    public static string? gameName;
    public static string packageID = "com.dustline.game";
    public static GTARewardType currentRewardDetrails = GTARewardType.NoVideo;
    public static int JPG;
    public static string linknewver = "";
    public static string andspath = "";
    public static Texture? myImgSprite;
    /// <summary>The menu advertisement's picture once it has arrived (held for the run).</summary>
    public static Texture? menuAdPicture;
    /// <summary>A rewarded video asked for by the shell is on screen.</summary>
    static bool shellVideoRunning;

    /// <summary>Puts the class-wide state back as a fresh start has it (a new run of the game in one process).</summary>
    public static void ResetShared()
    {
        mee = null;
        isTester = false;
        AdsetupSceneIndex = 0;
        isLandScapeGame = false;
        moreGamePubId = menuAdClickLink = popupAdClickLink = linknewver = andspath = "";
        popupAdImg = myImgSprite = menuAdPicture = null;
        ratingCoins = 0;
        rateMessage = "Do you love playing? Please rate";
        gameName = null;
        packageID = "com.dustline.game";
        currentRewardDetrails = GTARewardType.NoVideo;
        JPG = 0;
        shellVideoRunning = false;
    }

    protected override void OnCreate()
    {
        gameName = Application.ProductName;
        if (menuAdMee == null || exitAdMee == null || Allpopups == null)
            Kav_Utils2018.jarToast("check references menu,exit,popups \n in the inspector of GameConfigs2018", false, false);
        menuAdMee?.Entity.SetActive(true);
        exitAdMee?.Entity.SetActive(true);
        Allpopups?.SetActive(true);
        Log.Info("child count=" + (Allpopups?.Transform.ChildCount ?? 0));
        if (Application.Orientation == ScreenOrientation.Landscape) isLandScapeGame = true;
        AdsetupSceneIndex = Runtime.Current.Scenes.ActiveBuildIndex;
        mee = this;
        packageID = NativeBridge.CallStaticString(Kav_Utils2018.BridgeClass, "getPackageID") ?? packageID;
        Log.Info("Awake GameConfigs2018 isLandScapeGame=" + (isLandScapeGame ? "True" : "False"));
        if (videoRewardCoinsToAdd == 0) Kav_Utils2018.jarToast("Add VideoAdrewardCoins in gameConfigs", false, false);
        string xmlLink = crossPromoHost + "ads2018/" + ThisGameCategory + ".xml";
        Log.Info("xmlLink=" + xmlLink);
        StartRoutine(LoadMyCategoryData(xmlLink));
        CallLater(nameof(backUpMenuGo), 12f);
        if (adMobID.Contains(' ')) Kav_Utils2018.jarToast("AdmobID having empty spaces..!", false, false);
        if (Admob_Reward_Video_ID.Contains(' ')) Kav_Utils2018.jarToast("Admob_Reward_Video_ID having empty spaces..!", false, false);
        if (VideoAdsID.Contains(' ')) Kav_Utils2018.jarToast("VideoAdsID having empty spaces..!", false, false);
        Kav_VideoAdsManager.VideoAdsID = VideoAdsID;
        Kav_Utils2018.promoCode1 = promoCode1;
        Kav_Utils2018.promoCode2 = promoCode2;
        Kav_Utils2018.promoCode3 = promoCode3;
        Kav_Utils2018.promoToken = promoDialogToken;
        Kav_Utils2018.localNotifList = localNotifList == null ? null : new List<string>(localNotifList);
        CallLater(nameof(createLocalNotifs), 1f);
        NativeBridge.CallStatic(Kav_Utils2018.BridgeClass, "SetTitle", Application.ProductName);
    }

    protected override void Start()
    {
        if (Allpopups == null) return;
        var t = Allpopups.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Entity;
            child.SetActive(true);
            child.SetActive(false);
        }
    }

    public void createLocalNotifs() => Kav_Utils2018.StartLocalNotifications();

    /// <summary>The fallback hand-over when the feed has not finished in time.</summary>
    public void backUpMenuGo()
    {
        var scenes = Runtime.Current.Scenes;
        if (scenes.ActiveBuildIndex == AdsetupSceneIndex) scenes.Load(AdsetupSceneIndex + 1);
    }

    /// <summary>Cancels the fallback and goes on from the set-up scene (only while it is the active one).</summary>
    void HandOverToMenu()
    {
        CancelCall(nameof(backUpMenuGo));
        var scenes = Runtime.Current.Scenes;
        if (scenes.ActiveBuildIndex == AdsetupSceneIndex) scenes.Load(AdsetupSceneIndex + 1);
    }

    // ---- version lookup ----

    public void playerstats(int sess)
    {
        if ((uint)sess <= 2u) Entity.Send("pvers");
    }

    public void pvers()
    {
        if (!NativeBridge.TryGetClass(versionPluginClass, out _))
        {
            Log.Info("version failed..!");
            return;
        }
        NativeBridge.CallStatic(versionPluginClass, "versionhandler", andspath);
    }

    public void getver(string linkss)
    {
        Log.Info("ands=" + linkss);
        linknewver = linkss ?? "";
    }

    public void PlayfabLogin()
    {
        if (onlyOneTimeLogin)
        {
            Log.Info("playfab logged in alrady.");
            return;
        }
        onlyOneTimeLogin = true;
    }
}
