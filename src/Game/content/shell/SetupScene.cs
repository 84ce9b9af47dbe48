using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Menu;
using Dustline.Game.Platform;

namespace Dustline.Game.Content.Shell;

/// <summary>
/// Build index 0, where the game starts: the phone-side stand-ins, the shell object (settings singleton, message
/// receiver, popups as children) and the "AdManager" object, both kept for the whole run, over a start-up card.
/// </summary>
public static class SetupScene
{
    public const string Name = "DustlineSetup";
    public const string ShellObjectName = "GameConfigs2018";

    /// <summary>The three reminder texts; the game's name follows each.</summary>
    public static readonly string[] ReminderTexts =
    [
        "Your bike is warmed up and waiting. Ride again in ",
        "A new best lap is one race away. Beat it in ",
        "The riders are lining up on the grid. Race now in ",
    ];

    /// <summary>Changes the integration for one run (tests point the feed at their own host).</summary>
    public static Action<GameConfigs2018>? Configure;

    public static void Build(Scene scene)
    {
        var library = PhoneLibrary.Install();
        if (!NativeBridge.TryGetClass(VersionPlugin.ClassName, out _)) NativeBridge.Register(VersionPlugin.ClassName, new VersionPlugin());
        NativeBridge.ReceiverName = ShellObjectName;
        Kav_Utils2018.gameName = BuildList.ProductName;
        // Reminders that came due while the game was closed are shown now and leave their gift for the start.
        library.ShowDueReminders();

        StartCard();

        if (Entity.Find(ShellObjectName) == null) BuildShell();
        if (Entity.Find(AdManager.ObjectName) == null) new Entity(AdManager.ObjectName).AddComponent<AdManager>();
    }

    static void StartCard()
    {
        var canvas = UIFactory.Canvas("SetupCanvas", 0);
        var t = canvas.Transform;
        MenuStyle.Stretched(t, "Backdrop", new Color(0.03f, 0.04f, 0.07f, 1f));
        var mid = new Vector2(0.5f, 0.5f);
        MenuStyle.Label(t, "Title", "DUSTLINE", MenuStyle.TitleSize, TextAnchor.MiddleCenter, mid, new Vector2(0, 30), new Vector2(700, 80), MenuStyle.Accent);
        MenuStyle.Label(t, "Line", "Starting up...", MenuStyle.BodySize, TextAnchor.MiddleCenter, mid, new Vector2(0, -30), new Vector2(700, 34), MenuStyle.Dim);
    }

    static void BuildShell()
    {
        var shell = new Entity(ShellObjectName);
        var menuAd = ShellPopups.BuildMenuAd(shell.Transform);
        var exit = ShellPopups.BuildExit(shell.Transform);
        var all = new Entity("Allpopups", shell.Transform);
        all.SetActive(false);
        ShellScreens.BuildRate(all.Transform);
        ShellScreens.BuildShare(all.Transform);
        ShellScreens.BuildFeedBack(all.Transform);
        ShellScreens.BuildWatchVideo(all.Transform);

        shell.AddComponent<DontDestroyOnLoad>();
        shell.AddComponent<Kav_VideoAdsManager>();
        shell.AddComponent<CallBAcksVideoInapps>();
        var cfg = shell.AddComponent<GameConfigs2018>();
        cfg.adMobID = "dustline-desktop-app";
        cfg.VideoAdsID = "dustline-desktop-video";
        cfg.Admob_Reward_Video_ID = "dustline-desktop-reward";
        cfg.ThisGameCategory = GameConfigs2018.GameCategory.Racing;
        cfg.localNotifList = (string[])ReminderTexts.Clone();
        cfg.menuAdMee = menuAd;
        cfg.exitAdMee = exit;
        cfg.Allpopups = all;
        cfg.videoRewardCoinsToAdd = 50;
        Configure?.Invoke(cfg);
    }
}
