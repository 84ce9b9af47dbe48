/*
 * Exercises the menu's popups, social buttons, video offers and counters by pressing their buttons
 * in a running game, then reading what was saved, opened, toasted or logged. Nearly all tests
 * begin with InMenu, which brings the game to the menu scene and closes the ad there; the failure
 * tip needs only a bare host. Popups and the social bar are reached through static Instance fields
 * that belong to the current rig, so they are valid only after the menu has loaded. Delayed
 * effects are checked by stepping the host to just before and just after they are due.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Content.Shell;
using Dustline.Game.Platform;
using Tarn;

namespace Dustline.Game.Tests.Shell;

/// <summary>The shell's screens in the menu: the social bar, rate/share/feedback, video offers, install tasks and shared buttons.</summary>
public class ScreensTests
{
    /// <summary>
    /// Starts the game and returns once the menu is usable; the caller owns the rig and must
    /// dispose it. The seed runs before any scene loads, so it stands for progress saved by an
    /// earlier run, while configure changes the shell's settings before it wakes.
    /// </summary>
    static ShellRig InMenu(Action? seed = null, Action<GameConfigs2018>? configure = null)
    {
        var rig = new ShellRig(configure, seed);
        Assert.True(rig.RunUntil(() => rig.Active == BuildList.MenuSceneName, 20f));
        // A few frames let the menu's components start before the ad is closed, and two more let
        // the closing take effect.
        rig.Host.Run(3);
        rig.Shell.menuAdMee!.Close();
        rig.Host.Run(2);
        return rig;
    }

    /// <summary>
    /// Finds the button afresh under the live bar on each call, so no reference is kept to a bar
    /// from another scene or rig. A missing name fails here with a null reference.
    /// </summary>
    static Button SocialButton(string name) =>
        NewUI.Instance!.Buttonsparent!.Find(name)!.Entity.GetComponent<Button>()!;

    [Theory]
    [InlineData("Subscribe", "subscribed", "SubScribe", NewUI.DefaultChannelLink)]
    [InlineData("LikeGame", "liked", "FBLike", NewUI.DefaultPageLink)]
    [InlineData("Follow", "followed", "Follow", NewUI.DefaultProfileLink)]
    public void ASocialActionSavesItsKeyAtOnceAndPaysThreeSecondsLater(string action, string key, string button, string link)
    {
        using var rig = InMenu();
        var bar = NewUI.Instance!;
        Assert.All(bar.allTxts, t => Assert.Equal("Get 100 Coins", t.Value));
        int before = PlayerData.GetCurrency();
        SocialButton(button).OnClick.Invoke();
        // The key is saved and the link opened in the same call as the press, while the coins
        // wait. No frame has been stepped yet at this point.
        Assert.Equal("true", Prefs.GetString(key));
        Assert.Equal([link], rig.Opened);
        Assert.False(SocialButton(button).Interactable);
        // 2.8 seconds is short of the three second delay and a further 0.4 makes 3.2, so the two
        // balance checks sit on either side of the payment.
        rig.Host.RunSeconds(2.8f);
        Assert.Equal(before, PlayerData.GetCurrency());
        rig.Host.RunSeconds(0.4f);
        Assert.Equal(before + 100, PlayerData.GetCurrency());
        Assert.Contains("Coins added... 100", rig.Toasts);
        // The label keeps its offer text, but the button shows the action as claimed in its place.
        Assert.All(bar.allTxts, t => Assert.Equal("Get 100 Coins", t.Value));
        AssertClaimed(button, true);
        // Claiming one action must not mark the other two as claimed.
        foreach (var other in new[] { "SubScribe", "FBLike", "Follow" })
            if (other != button) AssertClaimed(other, false);
        _ = action;
    }

    [Fact]
    public void ABarWithoutAmountsSaysSoAndAZeroAmountPaysNothing()
    {
        using var rig = InMenu();
        var empty = new Entity("EmptyBar");
        // The bar is filled in while its entity is inactive, so that its start-up code sees the
        // empty amounts and the label when the entity is activated. Activated earlier, it would
        // start without them.
        empty.SetActive(false);
        var label = UIFactory.Text(new Entity("Button", empty.Transform).Transform, "Label", "as laid out");
        var bar = empty.AddComponent<NewUI>();
        bar.socialAmountsLocal = [];
        bar.allTxts = [label];
        empty.SetActive(true);
        Assert.Contains("Pls change socialAmountsLocal in NewUI", rig.Toasts);
        // With no amount to show, the label keeps the text it was laid out with instead of getting
        // an offer.
        Assert.Equal("as laid out", label.Value);

        bar.socialAmountsLocal = [0, 0, 0];
        int before = PlayerData.GetCurrency();
        bar.Follow();
        // 3.5 seconds passes the payment delay, so an unchanged balance means that nothing was
        // paid and not that payment is still due. The key is saved all the same.
        rig.Host.RunSeconds(3.5f);
        Assert.Equal("true", Prefs.GetString("followed"));
        Assert.Equal(before, PlayerData.GetCurrency());
    }

    [Fact]
    public void AfterARestartTheUsedSocialButtonsCannotBePressed()
    {
        // Only two of the three keys are seeded, so the third button shows that each one depends
        // on its own key.
        using var rig = InMenu(seed: () =>
        {
            Prefs.SetString("liked", "true");
            Prefs.SetString("followed", "true");
        });
        Assert.True(SocialButton("SubScribe").Interactable);
        Assert.False(SocialButton("FBLike").Interactable);
        Assert.False(SocialButton("Follow").Interactable);
        AssertClaimed("SubScribe", false);
        AssertClaimed("FBLike", true);
        AssertClaimed("Follow", true);
    }

    /// <summary>A claimed button shows its tick and "CLAIMED" and hides its offer; an open one the other way round.</summary>
    static void AssertClaimed(string button, bool claimed)
    {
        var b = SocialButton(button);
        var mark = b.Transform.Find(NewUI.ClaimedName)!;
        Assert.Equal(claimed, mark.Entity.ActiveInHierarchy);
        Assert.Equal("CLAIMED", mark.Find("Text")!.GetComponent<Text>()!.Value);
        // The offer label is the entry of the bar's text list that is a direct child of this
        // button, so a label moved deeper into the hierarchy would not be found here.
        var offer = NewUI.Instance!.allTxts.Find(t => t.Transform.Parent == b.Transform)!;
        Assert.Equal(!claimed, offer.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void RatingSavesBothKeysClosesAndLeavesTheSocialButtonsAlone()
    {
        using var rig = InMenu();
        var rate = RatePopup.Instance!;
        // Taken before the popup is first opened, to show below that a headline passed to Open
        // does not reach the label, although the description does.
        string headline = rate.HeadLine!.Value;
        rig.Shell.Entity.Send("openRateWithDelay");
        Assert.True(rate.GetStatus());
        rate.Close();
        rate.Open("Other headline", GameConfigs2018.rateMessage);
        // Both are checked because they are separate: the entity's active state says whether the
        // popup is visible, and GetStatus returns the popup's own shown flag.
        Assert.True(rate.Entity.ActiveSelf && rate.GetStatus());
        Assert.Equal(headline, rate.HeadLine.Value);
        Assert.Equal("Do you love playing? Please rate", rate.Description!.Value);
        Assert.Equal("No", rate.Feedback!.Value);

        rate.Buttons[0].OnClick.Invoke();
        Assert.Equal("true", Prefs.GetString("rated"));
        Assert.Equal("true", Prefs.GetString("ratedNew"));
        Assert.False(rate.Entity.ActiveSelf || rate.GetStatus());
        // A single link is expected although two keys were saved by the press.
        Assert.Equal(["market://details?id=" + GameConfigs2018.packageID], rig.Opened);
        Assert.True(SocialButton("SubScribe").Interactable && SocialButton("FBLike").Interactable && SocialButton("Follow").Interactable);

        // Rating again opens the store page again.
        rate.Open(GameConfigs2018.gameName, GameConfigs2018.rateMessage);
        rate.RateNow();
        Assert.Equal(2, rig.Opened.Count);
        Assert.Equal("true", Prefs.GetString("ratedNew"));
    }

    [Fact]
    public void FeedbackFromTheRatePopupKeepsItsShownFlagAndOnlyLogsTheText()
    {
        using var rig = InMenu();
        var rate = RatePopup.Instance!;
        rate.Open(GameConfigs2018.gameName, GameConfigs2018.rateMessage);
        // Feedback is the text on the button, so the button itself is found among its parents.
        rate.Feedback!.GetComponentInParent<Button>()!.OnClick.Invoke();
        var fb = FeedBackPopup.Instance!;
        Assert.False(rate.Entity.ActiveSelf);
        // Going to feedback hides the rate popup without clearing its shown flag, unlike RateNow
        // and the popup's other closing path, so code that reads GetStatus cannot take it as proof
        // of visibility.
        Assert.True(rate.GetStatus());
        Assert.True(fb.Entity.ActiveSelf);
        Assert.Equal(GameConfigs2018.gameName, fb.HeadLine!.Value);
        Assert.Equal("FeedBack....", fb.Description!.Value);
        fb.feedBackField!.Text = "more desert tracks";
        fb.Buttons[0].OnClick.Invoke();
        Assert.False(fb.Entity.ActiveSelf);
        Assert.True(rig.Logged("FeedBack................more desert tracks"));
        // Sending feedback opens no link; the typed text ends up in the log behind a fixed prefix.
        Assert.Empty(rig.Opened);
    }

    // The share popup after the first won race, the rate popup after the third, each once, and only a little
    // after the menu is back; a player who already shared or rated is not asked for it.
    [Theory]
    [InlineData(null, new[] { "share", "", "rate", "", "" })]
    [InlineData("shared", new[] { "", "", "rate", "", "" })]
    [InlineData("whatsApped", new[] { "", "", "rate", "" })]
    [InlineData("rated", new[] { "share", "", "", "" })]
    public void WonRacesBringTheShareThenTheRatePopupOnceEach(string? savedBefore, string[] asked)
    {
        // Seeding one key stands for a player who had already shared or rated before this run.
        // Either of the two share keys used in the rows stops the share popup, without moving the
        // rate popup from the third race.
        using var rig = InMenu(seed: () => { if (savedBefore != null) Prefs.SetString(savedBefore, "true"); });
        var share = SharePopup.Instance!;
        var rate = RatePopup.Instance!;
        for (int n = 0; n < asked.Length; n++)
        {
            // The flag must be set before the scene loads, since it is what makes this arrival at
            // the menu count as a return from a won race.
            MenuManager.ComingForLevels = true;
            rig.Host.Runtime.Scenes.Load(BuildList.MenuSceneName);
            rig.Host.Run(2);
            // After two frames the menu is up but the prompt delay has not passed, so a popup
            // visible now would have come too early.
            Assert.False(share.Entity.ActiveSelf || rate.Entity.ActiveSelf, $"race {n + 1}: nothing before the menu is seen");
            // Seconds become frames by dividing by the frame time of 1/60, with half a second of
            // margin. A delay of 2 seconds, for example, would give about 150 frames.
            rig.Host.Run((int)((GameConfigs2018.PromptDelay + 0.5f) / ShellRig.Dt));
            string shown = share.Entity.ActiveSelf ? "share" : rate.Entity.ActiveSelf ? "rate" : "";
            Assert.True(asked[n] == shown, $"race {n + 1}: expected '{asked[n]}', shown '{shown}'");
            if (shown == "share")
            {
                Assert.Equal(GameConfigs2018.shareMessage, share.Description!.Value);
                // A popup left open would still be visible in the next round and be read as that
                // round's answer.
                share.Close();
            }
            if (shown == "rate")
            {
                Assert.Equal(GameConfigs2018.rateMessage, rate.Description!.Value);
                rate.Close();
            }
        }
        // The counter goes up for each won race, also for those that brought no popup.
        Assert.Equal(asked.Length, Prefs.GetInt(GameConfigs2018.WonRacesKey));
    }

    [Fact]
    public void AMenuReachedOtherwiseAsksNothing()
    {
        using var rig = InMenu();
        // Three rounds reach the counts at which both popups would have appeared had these
        // arrivals been counted as wins.
        for (int n = 0; n < 3; n++)
        {
            MenuManager.ComingForLevels = false;
            rig.Host.Runtime.Scenes.Load(BuildList.MenuSceneName);
            rig.Host.Run((int)((GameConfigs2018.PromptDelay + 0.5f) / ShellRig.Dt));
            Assert.False(SharePopup.Instance!.Entity.ActiveSelf || RatePopup.Instance!.Entity.ActiveSelf);
        }
        Assert.Equal(0, Prefs.GetInt(GameConfigs2018.WonRacesKey));
    }

    [Fact]
    public void EachShareChannelSavesItsOwnKeyOnceAndUnknownNamesDoNothing()
    {
        using var rig = InMenu();
        var share = SharePopup.Instance!;
        // Reached by name on the shell object, as a delayed call would.
        rig.Shell.Entity.Send("openShareWithDelay");
        Assert.True(share.GetStatus());
        Assert.Equal(GameConfigs2018.shareMessage, share.Description!.Value);
        Assert.Equal(GameConfigs2018.gameName, share.HeadLine!.Value);
        Assert.True(rig.Logged("_description=If you enjoy playing, please take a moment to share it.! headlines.=" + GameConfigs2018.gameName));
        // Channel names are case sensitive: FB and whatsapp are known, while fb and Whatsapp are
        // not and must neither share nor save. FB appears twice because a repeated share is still
        // sent, although its key is already stored.
        string[] keys = ["shared", "twitted", "whatsApped", "fbMessShared"];
        (string Channel, string Method, string? Key)[] cases =
        [
            ("FB", "shareFB", "shared"),
            ("FB", "shareFB", "shared"),
            ("Twitter", "shareTwitter", "twitted"),
            ("whatsapp", "shareWhatsapp", "whatsApped"),
            ("fbmessenger", "shareFBMessenger", "fbMessShared"),
            ("fb", "", null),
            ("Whatsapp", "", null),
        ];
        var saved = new HashSet<string>();
        foreach (var (channel, method, key) in cases)
        {
            // Lines are counted before and after the call, because a line left by an earlier case
            // would satisfy a plain search. A known channel adds exactly one and an unknown one
            // adds none.
            int shares = rig.Log.Count(l => l.StartsWith("JarClass Method=share", StringComparison.Ordinal));
            share.ShareNow(channel);
            int after = rig.Log.Count(l => l.StartsWith("JarClass Method=share", StringComparison.Ordinal));
            Assert.Equal(key == null ? shares : shares + 1, after);
            if (key != null)
            {
                Assert.True(rig.LoggedStart("JarClass Method=" + method + " "), channel);
                saved.Add(key);
            }
            // All four keys are checked after each case, so a channel that saved another channel's
            // key would be caught at once.
            foreach (var k in keys) Assert.Equal(saved.Contains(k), Prefs.HasKey(k));
        }
        // The popup stays open after sharing.
        Assert.True(share.GetStatus() && share.Entity.ActiveSelf);
    }

    [Fact]
    public void ACoinVideoPaysThenOffersTheDoubleWhichClosesBeforeItsVideoAndPaysTwice()
    {
        using var rig = InMenu();
        var menu = MenuManager.mee!;
        // Read before any video runs, so that the last assertion can show that the shell's videos
        // leave the bike's own counter alone.
        int bikeVideos = Prefs.GetInt(MenuManager.VideoKey(menu.vehicleIndex));
        int before = PlayerData.GetCurrency();
        var card = NewUI.Instance!.Entity.Transform;
        card.Find("WatchCoins")!.Entity.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(RewardedVideo.Showing);
        // The video has to play to its end before anything is paid, so frames are stepped until it
        // is gone, and two more let the reward and the follow-up popup appear.
        Assert.True(rig.RunUntil(() => !RewardedVideo.Showing));
        rig.Host.Run(2);
        Assert.Equal(before + 50, PlayerData.GetCurrency());
        var pop = WatchVideoPop.Instance!;
        Assert.True(pop.Entity.ActiveSelf);
        Assert.Equal("50 coins added successfully..\nwatch one more video to get 100 coins", pop.descriptionTxt!.Value);
        Assert.True(rig.Logged("---- watch video enable"));

        pop.WatchAndEarnDouble();
        // The popup must already be hidden when the video starts, otherwise it would remain over
        // or under the video screen.
        Assert.False(pop.Entity.ActiveSelf);
        Assert.True(RewardedVideo.Showing);
        Assert.True(rig.RunUntil(() => !RewardedVideo.Showing));
        rig.Host.Run(2);
        // 50 from the first video and 100 from the second make 150 in all. The double offer is not
        // made again after the second.
        Assert.Equal(before + 150, PlayerData.GetCurrency());
        Assert.False(pop.Entity.ActiveSelf);
        // The shell's videos do not count towards the shown bike.
        Assert.Equal(bikeVideos, Prefs.GetInt(MenuManager.VideoKey(menu.vehicleIndex)));
    }

    [Fact]
    public void TheBikeVideoCounterStartsAtNoneAndCountsThreeVideosForBikeTwo()
    {
        using var rig = InMenu();
        // The store starts at 5 while the label reads 0/5, so the saved number is not the count of
        // watched videos.
        for (int n = 0; n < watchvideodisplay.CounterCount; n++) Assert.Equal(5, Prefs.GetInt(MenuManager.VideoKey(n)));
        var menu = MenuManager.mee!;
        var label = menu.GetComponent<watchvideodisplay>()!.watchedvideos!;
        rig.Host.Run(1);
        Assert.Equal("0/5", label.Value);
        // The index selects which bike a watched video counts for and which count the label shows.
        // Going back to bike 0 must show 0/5 again, since the three videos belong to bike 2.
        menu.vehicleIndex = 2;
        for (int i = 0; i < 3; i++) menu.watchedvideo();
        // The label is refreshed as frames run, not by the call that counts the video.
        rig.Host.Run(1);
        Assert.Equal("3/5", label.Value);
        menu.vehicleIndex = 0;
        rig.Host.Run(1);
        Assert.Equal("0/5", label.Value);
    }

    [Fact]
    public void TheFailureTipShowsOneOfItsTwoTipsByTheRoll()
    {
        var host = new Dustline.Engine.Hosting.HeadlessHost(1f / 60f);
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 20; seed++)
        {
            // A second generator with the same seed predicts the roll. The tip must therefore take
            // its roll as the first draw from Dice with the range 0 to 5; an extra draw before it
            // would break the match.
            FailBoostInfo.Dice = new Random(seed);
            int roll = new Random(seed).Next(0, 6);
            var root = new Entity("Tip");
            // The root stays inactive until both tips are hidden and assigned, because activating
            // it starts the component that picks one.
            root.SetActive(false);
            var a = new Entity("A", root.Transform);
            var b = new Entity("B", root.Transform);
            a.SetActive(false);
            b.SetActive(false);
            var tip = root.AddComponent<FailBoostInfo>();
            tip.MyInfo = [a, b];
            root.SetActive(true);
            host.Step();
            // Rolls 0 to 2 show the first tip and 3 to 5 the second, and the one not chosen stays
            // hidden.
            Assert.Equal(roll > 2, b.ActiveSelf);
            Assert.Equal(roll <= 2, a.ActiveSelf);
            seen.Add(roll > 2 ? 1 : 0);
            tip.close();
            Assert.False(root.ActiveSelf);
            Entity.Destroy(root);
        }
        // Confirms that the twenty seeds covered both outcomes, so neither branch went untested.
        Assert.Equal(2, seen.Count);
    }
}
