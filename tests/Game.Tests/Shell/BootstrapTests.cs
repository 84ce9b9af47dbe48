/*
 * Starts the shell through ShellRig and follows it from the settings checks in the set-up scene to
 * the logo and the menu. The rig gathers the log lines, toasts and opened links that the tests
 * compare, and tells which scene is active. Settings are changed in the callback given to its
 * constructor, because the checks have already run when the constructor returns. Much of the
 * shell's state is static, so each test builds its own rig and disposes it at the end.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content;
using Dustline.Game.Content.Shell;
using Dustline.Game.Platform;

namespace Dustline.Game.Tests.Shell;

/// <summary>The set-up scene's start: the shell's settings checks, the hand-over to the menu and the version lookup.</summary>
public class BootstrapTests
{
    [Fact]
    public void TheGameStartsInTheSetUpSceneAndReachesTheMenuWithTheAdvertisementShowing()
    {
        using var rig = new ShellRig();
        Assert.Equal(SetupScene.Name, rig.Active);
        var shell = rig.Shell;
        Assert.Equal(0, GameConfigs2018.AdsetupSceneIndex);
        Assert.Equal(PhoneLibrary.DesktopPackageId, GameConfigs2018.packageID);
        Assert.True(rig.Logged("xmlLink=bundle:promo/ads2018/Racing.xml"));
        // The rate, share, feedback and double-coins popups.
        Assert.True(rig.Logged("child count=4"));
        Assert.NotNull(shell.GetComponent<CallBAcksVideoInapps>());

        // The bundled feed answers at once: its picture comes up and the logo, then the menu follow.
        Assert.True(rig.RunUntil(() => rig.Active == LogoScene.Name));
        Assert.True(shell.menuAdMee!.Showing);
        // The fallback call to the menu must no longer be pending once the feed has answered, or
        // it could load a scene on top of the normal path.
        Assert.False(shell.IsCalling("backUpMenuGo"));
        Assert.Equal("market://details?id=com.dustline.racing", shell.menuAdMee.templinktoMenuad);
        // A landscape start takes the picture with "_L" added to its name; the portrait test below
        // expects the plain name.
        Assert.True(rig.Logged("loading immediate menu=bundle:promo/pictures/newtracks_L.png"));
        // The extra 0.2 s leaves some frames for the menu to load after the logo's time is up.
        rig.Host.RunSeconds(LogoScene.ShowSeconds + 0.2f);
        Assert.Equal(BuildList.MenuSceneName, rig.Active);
        Assert.True(shell.menuAdMee.Showing);
        // The same shell object lives on through both scene changes, and the single counts show
        // that no second copy came with a new scene.
        Assert.Same(shell, GameConfigs2018.mee);
        Assert.False(shell.IsDestroyed);
        Assert.Single(Entity.FindAll<AdManager>());
        Assert.Single(Entity.FindAll<GameConfigs2018>());
        // This line is logged when a login is asked for again, so its absence means start-up asked
        // only once.
        Assert.True(rig.Logged("playfab logged in alrady.") == false);

        // A later load of the set-up scene's successor does not happen: the menu stays.
        rig.Host.RunSeconds(12f);
        Assert.Equal(BuildList.MenuSceneName, rig.Active);
    }

    [Fact]
    public void APortraitStartStaysPortraitForTheWholeRun()
    {
        using var rig = new ShellRig(portrait: true);
        Assert.False(GameConfigs2018.isLandScapeGame);
        Assert.True(rig.Logged("Awake GameConfigs2018 isLandScapeGame=False"));
        // The screen is turned to landscape after start-up. The flag must not follow it, since the
        // picture and the exit panel are chosen by it later.
        var r = Renderer.For(rig.Host.Runtime);
        r.HeadlessWidth = 1280;
        r.HeadlessHeight = 720;
        Assert.True(rig.RunUntil(() => rig.Active == LogoScene.Name));
        Assert.False(GameConfigs2018.isLandScapeGame);
        // A portrait game takes the picture as the feed names it, and the exit popup's portrait panel.
        Assert.True(rig.Logged("loading immediate menu=bundle:promo/pictures/newtracks.png"));
        Assert.Same(ExitNewUI.mee!.portrateImg, ExitNewUI.mee.currentPanel);
        Assert.True(rig.Logged("Destroyed LandScape..!"));
    }

    /// <summary>
    /// Each row holds the AdMob, video and reward IDs, the coins and the toasts expected. The last
    /// row fixes the order when several settings are bad: coins, then reward ID, then video ID,
    /// which is not the order of the arguments.
    /// </summary>
    public static TheoryData<string, string, string, int, string[]> Settings() => new()
    {
        { "a", "b", "c", 50, [] },
        { "a", "b", "c", 0, ["Add VideoAdrewardCoins in gameConfigs"] },
        { "ad mob", "b", "c", 50, ["AdmobID having empty spaces..!"] },
        { "a", "vid eo", "re ward", 0, ["Add VideoAdrewardCoins in gameConfigs", "Admob_Reward_Video_ID having empty spaces..!", "VideoAdsID having empty spaces..!"] },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void BadSettingsAreToldWithToastsInOrderAtEveryStart(string admob, string video, string reward, int coins, string[] toasts)
    {
        using var rig = new ShellRig(cfg =>
        {
            cfg.adMobID = admob;
            cfg.VideoAdsID = video;
            cfg.Admob_Reward_Video_ID = reward;
            cfg.videoRewardCoinsToAdd = coins;
        });
        // The whole list is compared, so an extra toast or a changed order fails as well.
        Assert.Equal(toasts, rig.Toasts.ToArray());
        // The ID is passed on as it was set, even when it has a space in it: "vid eo" arrives
        // unchanged.
        Assert.Equal(video, Kav_VideoAdsManager.VideoAdsID);
        Assert.Equal("DUST_100", Kav_Utils2018.promoCode1);
        // The promo codes are settings, never written anywhere a player or a log could read them.
        Assert.DoesNotContain(rig.Log, l => l.Contains("DUST_100") || l.Contains("RIDE_250") || l.Contains("CANYON_500") || l.Contains(rig.Shell.promoDialogToken));
    }

    [Fact]
    public void MissingPopupReferencesAreToldAndStartUpGoesOn()
    {
        // One missing reference out of the three is enough to bring up the toast.
        using var rig = new ShellRig(cfg => cfg.exitAdMee = null);
        Assert.Contains("check references menu,exit,popups \n in the inspector of GameConfigs2018", rig.Toasts);
        Assert.True(rig.RunUntil(() => rig.Active == LogoScene.Name));
    }

    /// <summary>
    /// The cases sit on both sides of each limit, -1 and 0, 2 and 3, with int.MinValue as the
    /// extreme.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(int.MinValue, false)]
    public void PlayerstatsAsksForTheVersionOnlyForZeroToTwo(int sess, bool asked)
    {
        using var rig = new ShellRig();
        ((VersionPlugin)Plugin()).NewerVersion = "com.dustline.racing.next";
        rig.Shell.playerstats(sess);
        // The answer comes some time after the call. The refused cases wait just as long, so that
        // a late answer would be caught.
        rig.Host.RunSeconds(1f);
        Assert.Equal(asked, rig.Logged("ands=com.dustline.racing.next"));
        Assert.Equal(asked ? "com.dustline.racing.next" : "", GameConfigs2018.linknewver);
    }

    /// <summary>
    /// Callers build a ShellRig first, then cast the result to VersionPlugin to set the answer it
    /// will give. The assert makes a missing registration fail here with a clear cause.
    /// </summary>
    static NativeBridge.IBridgeClass Plugin()
    {
        Assert.True(NativeBridge.TryGetClass(VersionPlugin.ClassName, out var p));
        return p;
    }

    [Fact]
    public void AVersionFoundRedirectsExactlyOneLinkToItsStorePage()
    {
        using var rig = new ShellRig();
        ((VersionPlugin)Plugin()).NewerVersion = "com.dustline.racing.next";
        rig.Shell.pvers();
        rig.Host.RunSeconds(1f);
        // The version found is used up by the first link, which is replaced by the store page; the
        // second link opens as given.
        GameConfigs2018.openURL("https://dustline.example.com/a");
        GameConfigs2018.openURL("https://dustline.example.com/b");
        Assert.Equal(["market://details?id=com.dustline.racing.next", "https://dustline.example.com/b"], rig.Opened);
        Assert.True(rig.Logged("openURL=market://details?id=com.dustline.racing.next"));
    }

    /// <summary>
    /// Neither name leads to a plugin, and both must end in the same log line, with no exception
    /// and no version kept.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("com.nowhere.Plugin")]
    public void AMissingVersionPluginIsOnlyLogged(string pluginClass)
    {
        using var rig = new ShellRig(cfg => cfg.versionPluginClass = pluginClass);
        rig.Shell.playerstats(0);
        rig.Host.RunSeconds(1f);
        Assert.True(rig.Logged("version failed..!"));
        Assert.Equal("", GameConfigs2018.linknewver);
    }

    [Fact]
    public void TheLoginStepRunsOnce()
    {
        using var rig = new ShellRig();
        // Start-up does the first login itself, so the test waits for its flag; the direct call
        // afterwards is then the second one and is only logged.
        Assert.True(rig.RunUntil(() => rig.Shell.onlyOneTimeLogin));
        rig.Shell.PlayfabLogin();
        Assert.True(rig.Logged("playfab logged in alrady."));
    }

    [Fact]
    public void VeltoDebugIsSilent()
    {
        // The set-up scene is left out because its own start-up lines would fill the log that must
        // stay empty here.
        using var rig = new ShellRig(load: false);
        VeltoDebug.Log("a");
        VeltoDebug.LogError("b", null);
        VeltoDebug.LogException(new InvalidOperationException("c"));
        VeltoDebug.LogWarning("d");
        VeltoDebug.print("e");
        Assert.Empty(rig.Log);
    }
}
