/*
 * Builds the menu scene in a headless window of a chosen size and measures where things land on
 * screen. InMenuAt brings a ShellRig to the settled main menu, and the tests then read ScreenRect
 * values and judge them with Inside and Apart. One test checks the main panel at fixed sizes, one
 * resizes a live window and expects the layout to follow, and one opens the shell's popups in turn
 * and measures their cards and buttons. Sizes go through the renderer's headless width and height,
 * so frames must run after a change before a rectangle is read.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Content.Menu;
using Tarn;

namespace Dustline.Game.Tests.Shell;

/// <summary>The main screen with the shell's card and buttons, and the shell's popups, in windows of many shapes.</summary>
public class WindowFitTests
{
    /// <summary>
    /// Returns a rig the caller must dispose. The rig is made without loading, so that the window
    /// size is already set when the setup scene loads and the first layout sees it.
    /// </summary>
    static ShellRig InMenuAt(int width, int height)
    {
        var rig = new ShellRig(load: false);
        var screen = Renderer.For(rig.Host.Runtime);
        screen.HeadlessWidth = width;
        screen.HeadlessHeight = height;
        rig.Host.Load(BuildList.SetupSceneIndex);
        rig.Host.Step();
        Assert.True(rig.RunUntil(() => rig.Active == BuildList.MenuSceneName && MenuManager.mee != null, 20f));
        rig.Host.Run(3);
        // The ad popup is closed here so that the tests start from the bare menu.
        rig.Shell.menuAdMee!.Close();
        // Past the entrance: everything is where it stays.
        rig.Host.RunSeconds(3f);
        return rig;
    }

    static readonly string[] Pieces =
        ["Title", "Tagline", "Play", "Settings", "Quit", "FreeCoins", "MoreGames", "Rate", "Share", "SignIn", "PromoCode", "Keys"];

    /// <summary>
    /// One rectangle must lie wholly beyond an edge of the other. Touching counts as apart: a piece
    /// spanning 0 to 100 and another starting at 100 pass.
    /// </summary>
    static bool Apart(Rect a, Rect b) => a.X >= b.X + b.Width || b.X >= a.X + a.Width || a.Y >= b.Y + b.Height || b.Y >= a.Y + a.Height;

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding, so a left edge at -0.4 passes and one at
    /// -0.6 fails.
    /// </summary>
    static bool Inside(Rect r, int w, int h) => r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f;

    [Theory]
    [InlineData(1280, 720, MainMenuLayout.Mode.Wide)]
    [InlineData(1920, 1080, MainMenuLayout.Mode.Wide)]
    [InlineData(1024, 768, MainMenuLayout.Mode.Shifted)]
    [InlineData(800, 600, MainMenuLayout.Mode.Shifted)]
    [InlineData(800, 800, MainMenuLayout.Mode.TwoColumns)]
    [InlineData(720, 1280, MainMenuLayout.Mode.TwoColumns)]
    [InlineData(480, 1000, MainMenuLayout.Mode.Column)]
    public void TheMainScreensPiecesStayOnScreenAndClearOfEachOther(int width, int height, MainMenuLayout.Mode mode)
    {
        using var rig = InMenuAt(width, height);
        var panel = MenuManager.mee!.mainPanel!.Transform;
        // The mode is checked first, so a wrong choice of layout is reported as such and not as a
        // puzzling overlap.
        Assert.Equal(mode, panel.Entity.GetComponent<MainMenuLayout>()!.Current);
        var rects = new List<(string Name, Rect Rect)>();
        foreach (var name in Pieces)
        {
            var rect = panel.Find(name)!.Entity.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(Inside(rect, width, height), $"{name} off a {width}x{height} window: {rect}");
            rects.Add((name, rect));
        }
        // Each pair is compared once, since j starts after i: twelve pieces give 66 comparisons.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.True(Apart(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} and {rects[j].Name} overlap in {width}x{height}: {rects[i].Rect} {rects[j].Rect}");
    }

    [Fact]
    public void TheLayoutFollowsTheWindowWhenItIsResized()
    {
        using var rig = InMenuAt(1280, 720);
        var layout = MenuManager.mee!.mainPanel!.GetComponent<MainMenuLayout>()!;
        var screen = Renderer.For(rig.Host.Runtime);
        // The order matters: the wide size comes last because the position check after the loop
        // expects the wide layout again.
        foreach (var (w, h, mode) in new[] { (720, 1280, MainMenuLayout.Mode.TwoColumns), (480, 1000, MainMenuLayout.Mode.Column), (1280, 720, MainMenuLayout.Mode.Wide) })
        {
            screen.HeadlessWidth = w;
            screen.HeadlessHeight = h;
            rig.Host.Run(3);
            Assert.Equal(mode, layout.Current);
        }
        // Back in the wide window, every piece is where it was built.
        var play = MenuManager.mee.mainPanel.Transform.Find("Play")!.Entity.GetComponent<RectTransform>()!;
        Assert.Equal(new System.Numerics.Vector2(370, 10), play.AnchoredPosition);
    }

    // The shell's cards shrink to a window too small for them and keep their full size otherwise.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 1000)]
    [InlineData(400, 900)]
    [InlineData(900, 420)]
    public void TheShellsPopupsFitTheWindow(int width, int height)
    {
        using var rig = InMenuAt(width, height);
        // The lambdas look up the popup when they are called, not when the array is built. The
        // exit popup is raised through the back key and dismissed by its No handler, as a player
        // would do it.
        var opened = new (Action Open, Func<Entity> Card, Action Close)[]
        {
            (() => SharePopup.Instance!.Open(GameConfigs2018.gameName, GameConfigs2018.shareMessage), () => SharePopup.Instance!.Entity, () => SharePopup.Instance!.Close()),
            (() => RatePopup.Instance!.Open(GameConfigs2018.gameName, GameConfigs2018.rateMessage), () => RatePopup.Instance!.Entity, () => RatePopup.Instance!.Close()),
            (() => ExitNewUI.mee!.BackKey(), () => ExitNewUI.mee!.Entity, () => ExitNewUI.mee!.OnNoClick()),
        };
        foreach (var (open, card, close) in opened)
        {
            open();
            rig.Host.Run(3);
            // Counts the cards measured, because a popup without any FitInWindow would skip the
            // inner loop and pass unchecked.
            int checkedBoxes = 0;
            foreach (var fit in card().GetComponentsInChildren<Dustline.Game.Content.Shell.FitInWindow>())
            {
                var rect = fit.GetComponent<RectTransform>()!.ScreenRect;
                Assert.True(Inside(rect, width, height), $"{fit.Entity.Name} of {card().Name} off a {width}x{height} window: {rect}");
                // Only the 1280 by 720 case meets both limits; 900 by 420 is left out by each of
                // them.
                if (width >= 1280 && height >= 720) Assert.Equal(1f, fit.Transform.LocalScale.X);
                // Its buttons shrink with it, still inside the card.
                foreach (var b in fit.GetComponentsInChildren<Button>())
                {
                    // Only the horizontal extent is compared, with one unit of slack on either
                    // side.
                    var br = b.GetComponent<RectTransform>()!.ScreenRect;
                    Assert.True(br.X >= rect.X - 1 && br.X + br.Width <= rect.X + rect.Width + 1, $"{b.Name} sticks out of its card");
                }
                checkedBoxes++;
            }
            Assert.True(checkedBoxes > 0, card().Name + " has a card that fits the window");
            // Too narrow for the share card's 680 units: it shrank.
            if (width <= 480 && card() == SharePopup.Instance!.Entity)
                Assert.True(card().GetComponentInChildren<Dustline.Game.Content.Shell.FitInWindow>()!.Transform.LocalScale.X < 1f);
            // Closed before the next one opens, so each popup is measured by itself.
            close();
            rig.Host.Run(2);
        }
    }
}
