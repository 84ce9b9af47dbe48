/*
 * Checks the two popups that lie over the menu, the advertisement and the exit popup, and which of
 * them takes the Back key. Most tests let ShellRig run through the logo to the menu, press Escape
 * or invoke a button's click, and then read the popup's state, the opened links and the log. An
 * open advertisement receives Back before the exit popup does, so tests of the exit popup close it
 * first. Further classes cover the selection left behind and the layout at several screen sizes.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Game.Content;
using Dustline.Game.Content.Levels;
using Tarn;

namespace Dustline.Game.Tests.Shell;

/// <summary>The menu advertisement's fade and buttons, and the exit popup's two modes.</summary>
public class PopupTests
{
    /// <summary>
    /// Returns as soon as the menu is up, when the advertisement may still lie over it. Callers
    /// therefore close it or wait until it can be closed. The caller owns the rig and disposes it.
    /// </summary>
    static ShellRig InMenu()
    {
        var rig = new ShellRig();
        Assert.True(rig.RunUntil(() => rig.Active == BuildList.MenuSceneName, 20f));
        rig.Host.Run(3);
        return rig;
    }

    [Fact]
    public void TheMenuAdvertisementFadesInOnceAndItsCloseButtonsComeOnlyAtFullOpacity()
    {
        using var rig = new ShellRig();
        var ad = rig.Shell.menuAdMee!;
        Assert.True(rig.RunUntil(() => ad.Showing));
        // The picture arrived before the fade ran: it shows at the current transparency.
        Assert.True(ad.originalColor.A < 0.5f);
        Assert.Equal(ad.originalColor.A, ad.MEnuAdImage!.Color.A);
        // Steps frame by frame so that a button appearing early is caught. The loop stops just
        // short of 1, because the buttons may come with the step that completes the fade; the two
        // frames after it cover that step.
        while (ad.originalColor.A < 0.99f)
        {
            Assert.False(ad.close1!.Entity.ActiveSelf);
            Assert.False(ad.close2!.Entity.ActiveSelf);
            rig.Host.Step();
        }
        rig.Host.Run(2);
        Assert.True(ad.originalColor.A >= 1f);
        Assert.True(ad.close1!.Entity.ActiveSelf && ad.close2!.Entity.ActiveSelf);
        // The repeated TweenMe call must have ended, or it would go on running after the fade is
        // done.
        Assert.False(ad.IsCalling(nameof(MenuAdPopup.TweenMe)));

        // Shown again later, it is opaque at once with its buttons; no second fade.
        ad.Close();
        ad.ShowMenuAd(GameConfigs2018.menuAdPicture!);
        Assert.True(ad.MEnuAdImage.Color.A >= 1f);
        Assert.True(ad.close1.IsActiveAndEnabled && ad.close2.IsActiveAndEnabled);
        Assert.False(ad.IsCalling(nameof(MenuAdPopup.TweenMe)));
    }

    [Theory]
    [InlineData("picture")]
    [InlineData("close1")]
    [InlineData("close2")]
    [InlineData("back")]
    public void ThePictureOpensTheFeedLinkAndCloses_ACloseButtonOnlyCloses(string press)
    {
        using var rig = InMenu();
        var ad = rig.Shell.menuAdMee!;
        // Gives the fade time to finish: before that the close buttons are inactive and Back is
        // ignored.
        rig.Host.RunSeconds(2.5f);
        Assert.True(ad.Showing);
        switch (press)
        {
            case "picture": ad.MEnuAdImage!.GetComponent<Dustline.Engine.UI.Button>()!.OnClick.Invoke(); break;
            case "close1": ad.close1!.OnClick.Invoke(); break;
            case "close2": ad.close2!.OnClick.Invoke(); break;
            default: rig.Tap(KeyCode.Escape); break;
        }
        Assert.False(ad.Showing);
        // Only the picture opens the link; the three ways of closing must leave the list empty.
        Assert.Equal(press == "picture" ? ["market://details?id=com.dustline.racing"] : [], rig.Opened);
        // Back on the menu's main screen after the advertisement went asks about quitting.
        Assert.False(ExitNewUI.mee!.IsOpen);
        rig.Tap(KeyCode.Escape);
        Assert.True(ExitNewUI.mee.IsOpen);
    }

    /// <summary>
    /// During the fade Back is swallowed: it neither closes the advertisement nor falls through to
    /// the exit popup underneath.
    /// </summary>
    [Fact]
    public void BackBeforeTheAdvertisementCanCloseKeepsIt()
    {
        // The advertisement fades in during the logo, before it can be closed.
        using var rig = new ShellRig();
        var ad = rig.Shell.menuAdMee!;
        Assert.True(rig.RunUntil(() => ad.Showing, 20f));
        Assert.True(ad.Showing && !ad.close1!.Entity.ActiveSelf);
        rig.Tap(KeyCode.Escape);
        Assert.True(ad.Showing);
        Assert.False(ExitNewUI.mee!.IsOpen);
    }

    [Fact]
    public void BackInTheMenuAsksToQuitAndASecondBackCloses()
    {
        using var rig = InMenu();
        // With the advertisement still open, the first Escape would go to it and not to the exit
        // popup.
        rig.Shell.menuAdMee!.Close();
        var exit = ExitNewUI.mee!;
        Assert.Same(exit, rig.Shell.exitAdMee);
        Assert.False(exit.IsOpen);
        Assert.Same(exit.landscape, exit.currentPanel);
        // Only the panel for the current orientation is kept, so the portrait one may be missing
        // or already destroyed.
        Assert.True(exit.portrateImg == null || exit.portrateImg.IsDestroyed);

        rig.Tap(KeyCode.Escape);
        Assert.True(exit.IsOpen);
        Assert.True(rig.Logged("BAck Click..!"));
        Assert.Equal("Do you want to Quit?", exit.headLineL!.Value);
        Assert.True(exit.btnYL!.IsActiveAndEnabled && exit.btnNL!.IsActiveAndEnabled);
        Assert.False(exit.mgCloseL!.IsActiveAndEnabled);
        // With no exit pictures loaded, both slots have empty links and their images stay
        // disabled.
        Assert.Equal(("", ""), (exit.linktoExit1, exit.linktoExit2));
        Assert.False(exit.currentImg1!.Enabled || exit.currentImg2!.Enabled);
        Assert.True(rig.Logged("allExitImagesAndlinks.Count=0"));
        // Keys go to the popup, with No chosen first: Enter answers No and the menu behind stays as it was.
        var state = rig.Menu().state;
        rig.Tap(KeyCode.Return);
        Assert.Equal(state, rig.Menu().state);
        Assert.False(exit.IsOpen);
        Assert.True(rig.Logged("OnNoClick="));

        rig.Tap(KeyCode.Escape);
        Assert.True(exit.IsOpen);
        rig.Tap(KeyCode.Escape);
        Assert.False(exit.IsOpen);
        // A second Back counts as No: the popup is gone and no quit was requested.
        Assert.False(rig.Host.Runtime.QuitRequested);
    }

    /// <summary>
    /// ONorOff picks the mode by its argument only when the popup is closed. When it is open, a
    /// call closes it whatever the argument.
    /// </summary>
    [Fact]
    public void MoreGamesModeShowsItsHeadlineAndCloseButtonsAndAnotherCallCloses()
    {
        using var rig = InMenu();
        rig.Shell.menuAdMee!.Close();
        var exit = ExitNewUI.mee!;
        exit.ONorOff(true);
        Assert.True(exit.IsOpen);
        Assert.Equal("More games", exit.headLineL!.Value);
        Assert.False(exit.btnYL!.Entity.ActiveSelf || exit.btnNL!.Entity.ActiveSelf);
        Assert.True(exit.mgCloseL!.IsActiveAndEnabled);
        exit.mgCloseL.OnClick.Invoke();
        Assert.False(exit.IsOpen);

        // The more-games action while the quit question is open closes it instead of switching.
        rig.Tap(KeyCode.Escape);
        exit.ONorOff(true);
        Assert.False(exit.IsOpen);
        // The old headline is still there, which shows that the second call closed the popup
        // without first switching it to the more-games mode.
        Assert.Equal("Do you want to Quit?", exit.headLineL.Value);
    }

    [Fact]
    public void TheQuitQuestionInPortraitUsesItsOwnHeadline()
    {
        using var rig = new ShellRig(portrait: true);
        rig.Host.Run(2);
        var exit = ExitNewUI.mee!;
        exit.ONorOff(false);
        Assert.Same(exit.portrateImg, exit.currentPanel);
        Assert.True(exit.IsOpen);
        // The portrait headline is a text of its own with a capital Y in "You", so it does not
        // match the landscape wording.
        Assert.Equal("Do You want to Quit?", exit.headLineP!.Value);
        Assert.True(exit.btnYP!.IsActiveAndEnabled && exit.btnNP!.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void YesQuitsAtOnceAndNoOnlyHides(bool yes)
    {
        using var rig = InMenu();
        rig.Shell.menuAdMee!.Close();
        var exit = ExitNewUI.mee!;
        rig.Tap(KeyCode.Escape);
        (yes ? exit.btnYL! : exit.btnNL!).OnClick.Invoke();
        // No frame is run after the click, so the quit request has to be made within the click
        // handler itself.
        Assert.Equal(yes, rig.Host.Runtime.QuitRequested);
        Assert.Equal(0, rig.Host.Runtime.ExitCode);
        Assert.Equal(!yes, rig.Logged("OnNoClick="));
        // Checks the No case only; with yes the condition holds whether or not the popup is still
        // open.
        Assert.False(exit.IsOpen && !yes);
    }

    /// <summary>
    /// The two slots react differently. goto1 opens its stored link only if that is longer than two
    /// characters, so "ab" and an empty link open nothing. OnClickImg2 merely logs its stored link
    /// and opens the store page of the configured linknewver, in all three rows alike.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("ab", "", false)]
    [InlineData("https://dustline.example.com/x", "https://dustline.example.com/x", true)]
    public void GotoOpensOnlyLinksLongerThanTwoCharactersWhileTheSlotClickPassesAnyLink(string link, string opened, bool gotoOpens)
    {
        using var rig = new ShellRig();
        var exit = ExitNewUI.mee!;
        rig.Host.Run(2);
        exit.setImagesAndData(null, null, link, link);
        exit.goto1();
        Assert.Equal(gotoOpens ? [opened] : [], rig.Opened);
        // Cleared so that the next check sees only what OnClickImg2 opens.
        rig.Opened.Clear();
        GameConfigs2018.linknewver = "com.dustline.racing.next";
        exit.OnClickImg2();
        Assert.Equal(["market://details?id=com.dustline.racing.next"], rig.Opened);
        Assert.True(rig.Logged("OnClickImg2=" + link));
    }

    /// <summary>
    /// The popup outlives the change from menu to race, so Back must be left to the race there. The
    /// wait of up to 60 seconds covers the time before racing begins, since only then can the pause
    /// be checked.
    /// </summary>
    [Fact]
    public void InARaceBackStillPausesAndTheExitPopupStaysShut()
    {
        using var rig = InMenu();
        rig.Shell.menuAdMee!.Close();
        rig.Host.Load(LevelCatalog.Levels[0].SceneName);
        Assert.True(rig.RunUntil(() => RaceManager.instance != null && RaceManager.instance._raceState == RaceState.Racing, 60f));
        rig.Tap(KeyCode.Escape);
        Assert.False(ExitNewUI.mee!.IsOpen);
        Assert.Equal(RaceState.Paused, RaceManager.instance!._raceState);
    }
}

public class MenuAdKeysTests
{
    [Fact]
    public void ClosingTheAdvertisementByKeyLeavesPlaySelectedNotTheFreeCoinsCard()
    {
        using var rig = new ShellRig();
        var ad = rig.Shell.menuAdMee!;
        // Waits for the close button as well, because Escape has no effect on the advertisement
        // before it is there.
        Assert.True(rig.RunUntil(() => rig.Active == BuildList.MenuSceneName && ad.Showing && ad.close2!.IsActiveAndEnabled, 20f));
        // The menu's entrance has settled behind the advertisement by the time a player reaches for a key.
        rig.Host.RunSeconds(4f);
        rig.Tap(KeyCode.Escape);
        // A few frames let the menu take the keyboard selection back after the popup has gone.
        rig.Host.Run(3);
        Assert.False(ad.Showing);
        var selected = Dustline.Engine.UI.EventSystem.Current.Selected;
        Assert.NotNull(selected);
        Assert.Equal("Play", selected!.Name);
    }
}

static class ShellRigMenu
{
    /// <summary>
    /// Throws with a clear message when no menu is present, so a test fails here and not later on a
    /// null reference.
    /// </summary>
    public static MenuManager Menu(this ShellRig rig) => MenuManager.mee ?? throw new InvalidOperationException("no menu");
}

public class MenuAdLayoutTests
{
    /// <summary>
    /// Two wide screens, an upright one and a 4:3 one, so a layout that fits only one shape fails a
    /// row.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(1024, 768)]
    public void TheAdvertisementKeepsItsPicturesShapeAndItsButtonsOnScreenAndClearOfTheCoins(int width, int height)
    {
        // The scene is not loaded yet, so the screen size can be set first and the shell is laid
        // out for it from the start.
        using var rig = new ShellRig(load: false);
        var screen = Dustline.Engine.Rendering.Renderer.For(rig.Host.Runtime);
        screen.HeadlessWidth = width;
        screen.HeadlessHeight = height;
        rig.Host.Load(BuildList.SetupSceneIndex);
        rig.Host.Step();
        var ad = rig.Shell.menuAdMee!;
        // The advertisement comes up over the logo; the coin counter is the menu's, behind it once the logo hands over.
        Assert.True(rig.RunUntil(() => ad.Showing && ad.close1!.IsActiveAndEnabled && rig.Active == BuildList.MenuSceneName, 20f));
        rig.Host.Run(3);
        var coins = Entity.Find("CoinChip")!.GetComponent<Dustline.Engine.UI.RectTransform>()!.ScreenRect;
        var x = ad.close1!.GetComponent<Dustline.Engine.UI.RectTransform>()!.ScreenRect;
        // Two rectangles are apart if one begins at or after the other's end on either axis. With
        // coins from X 100 to 200, a button starting at X 200 only touches them and passes.
        bool apart = x.X >= coins.X + coins.Width || coins.X >= x.X + x.Width || x.Y >= coins.Y + coins.Height || coins.Y >= x.Y + x.Height;
        Assert.True(apart, "the corner button covers the coin counter: " + x + " " + coins);
        var tex = ad.MEnuAdImage!.Texture!;
        var pic = ad.MEnuAdImage.GetComponent<Dustline.Engine.UI.RectTransform>()!.ScreenRect;
        // Width over height is compared to two decimals, which allows for rounding in the layout
        // but not for a stretched picture.
        Assert.Equal(tex.Width / (float)tex.Height, pic.Width / pic.Height, 2);
        var r = Dustline.Engine.Rendering.Renderer.For(rig.Host.Runtime);
        foreach (var b in new[] { ad.close1!, ad.close2! })
        {
            var rect = b.GetComponent<Dustline.Engine.UI.RectTransform>()!.ScreenRect;
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= r.ScreenWidth && rect.Y + rect.Height <= r.ScreenHeight, b.Name + " is off screen: " + rect);
        }
        var close2 = ad.close2!.GetComponent<Dustline.Engine.UI.RectTransform>()!.ScreenRect;
        Assert.True(close2.Y >= pic.Y + pic.Height, "the close button overlaps the picture: " + close2 + " " + pic);
    }
}
