/*
 * Tests the install task and the shared menu buttons in the running game, then loading screens and
 * animations mostly on a bare host. The first class usually gets its rig from InMenu; the second
 * builds a HeadlessHost and small entities itself, except where the logo scene needs the whole
 * game. Components are often added to an inactive entity, given their fields and then activated,
 * so that their start-up code finds the references in place. Expected times follow from the host's
 * fixed step multiplied by the number of frames run.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Content.Shell;
using Dustline.Game.Platform;
using Tarn;

namespace Dustline.Game.Tests.Shell;

/// <summary>Install tasks, the shared buttons, the loading screens and the menu's animations.</summary>
public class TasksAndButtonsTests
{
    /// <summary>
    /// Returns a rig with the menu scene active and its ad closed; the caller disposes it. The seed
    /// writes to the store before the game starts.
    /// </summary>
    static ShellRig InMenu(Action? seed = null)
    {
        var rig = new ShellRig(seed: seed);
        Assert.True(rig.RunUntil(() => rig.Active == BuildList.MenuSceneName, 20f));
        rig.Host.Run(3);
        rig.Shell.menuAdMee!.Close();
        rig.Host.Run(2);
        return rig;
    }

    [Theory]
    [InlineData("com.dustline.trials_500_Install Trials_dustline trials", "com.dustline.trials", "500", "Install Trials", "dustline trials")]
    [InlineData("com.a_250_Get it_desert_ignored", "com.a", "250", "Get it", "desert")]
    [InlineData("com.b_100__canyon", "com.b", "100", "", "canyon")]
    public void ATaskKeyStoresItsFourPartsAndLabelsTheButton(string key, string game, string reward, string text, string keyword)
    {
        // The key is split at underscores into game, reward, text and keyword. A fifth part is
        // dropped, and an empty part counts as a part: com.b_100__canyon has an empty text and is
        // still accepted.
        using var rig = InMenu();
        var task = Tasksetup.mee!;
        Tasksetup.setMyTaskKey(key);
        Assert.Equal(game, Prefs.GetString("currentgameid"));
        Assert.Equal(reward, Prefs.GetString("taskreward"));
        // The default tells an empty stored text from a key that was never written.
        Assert.Equal(text, Prefs.GetString("mytextfortask", "absent"));
        Assert.Equal(keyword, Prefs.GetString("keywordtask"));
        Assert.Equal(text, task.myText!.Value);
    }

    [Theory]
    [InlineData("com.c_100_text")]
    [InlineData("")]
    [InlineData(null)]
    public void AShortTaskKeyIsRefusedWithAToastAndSavesNothing(string? key)
    {
        using var rig = InMenu();
        string label = Tasksetup.mee!.myText!.Value;
        // One key is removed and the other given a known value, so a refused task key that wrote
        // either of them would show. The bundled feed's task may have filled both when the menu
        // started.
        Prefs.DeleteKey("currentgameid");
        Prefs.SetString("taskreward", "no");
        Tasksetup.setMyTaskKey(key);
        Assert.Contains("wrong task key..!", rig.Toasts);
        Assert.False(Prefs.HasKey("currentgameid"));
        Assert.Equal("no", Prefs.GetString("taskreward"));
        Assert.Equal(label, Tasksetup.mee.myText.Value);
    }

    [Fact]
    public void TheBundledFeedDeliversItsTaskAndAKeyBeforeAnyInstanceLabelsTheButtonWhenItStarts()
    {
        // The braces dispose this rig before the next one opens its own store, since both work on
        // the same static state.
        using (var rig = InMenu())
            Assert.Equal("Install Dustline Trials", Tasksetup.mee!.myText!.Value);

        // Without the feed's task, a key stored before the menu exists labels the button once the menu starts.
        using var later = new ShellRig(configure: c => c.tasksFromFeed = false, load: false);
        // No scene has been loaded and no instance is set, so the call can only write to the
        // store. The label must then come from the stored text when the menu starts.
        Tasksetup.mee = null;
        Tasksetup.setMyTaskKey("com.d_300_Ride Dunes_dunes");
        Assert.Equal("Ride Dunes", Prefs.GetString("mytextfortask"));
        later.Host.Load(BuildList.SetupSceneIndex);
        Assert.True(later.RunUntil(() => later.Active == BuildList.MenuSceneName, 20f));
        later.Host.Run(3);
        Assert.Equal("Ride Dunes", Tasksetup.mee!.myText!.Value);
    }

    [Fact]
    public void TheTaskPopupShowsEachStateWithItsHeadingsAndButtons()
    {
        using var rig = InMenu();
        var task = Tasksetup.mee!;
        // There is one popup for each orientation; the game's own setting decides which must
        // appear, and the other has to stay hidden.
        bool land = GameConfigs2018.isLandScapeGame;
        var shown = land ? task.popupOfTask_L! : task.popupOfTask_P!;
        var other = land ? task.popupOfTask_P! : task.popupOfTask_L!;
        string Label(Button b) => b.GetComponentInChildren<Text>(true)!.Value;

        // Offered first with the buttons hidden: they stay hidden, but take the store label.
        Tasksetup.setMyTaskKey("com.e_500_Install_dust race");
        task.checkStatus_L!.Entity.SetActive(false);
        // The rows run in order on the same objects and build on each other. A null reward leaves
        // the stored one, a null status deletes the key, and Buttons is the state expected after
        // opening. Row one keeps the buttons hidden, okayclicked shows them, row three leaves them
        // shown, and completed hides them again.
        task.checkStatus_P!.Entity.SetActive(false);
        (string? Reward, string? Status, string Land, string Port, bool? Buttons, string? Label, bool NoTask)[] states =
        [
            (null, null, "Task to complete.", "Task to complete.", false, "Go to PlayStore", false),
            (null, "okayclicked", "TASK TO COMPLETE", "Task to complete.", true, "Confirm", false),
            (null, null, "Task to complete.", "Task to complete.", true, "Go to PlayStore", false),
            (null, "completed", "Task Completed", "Task Completed", false, null, true),
            ("no", "completed", "No Task to complete at this time.", "No Task to complete at this time.", false, null, true),
        ];
        foreach (var s in states)
        {
            if (s.Reward != null) Prefs.SetString("taskreward", s.Reward);
            if (s.Status != null) Prefs.SetString("status2018", s.Status);
            else Prefs.DeleteKey("status2018");
            task.openPopupOfTask();
            rig.Host.Run(1);
            Assert.True(shown.IsActiveAndEnabled);
            Assert.False(other.IsActiveAndEnabled);
            // The headings differ by orientation in the okayclicked state, so both are checked
            // even though only one popup is visible.
            Assert.Equal(s.Land, task.headingTxt_L!.Value);
            Assert.Equal(s.Port, task.headingTxt_P!.Value);
            Assert.Equal(s.Buttons, task.checkStatus_L.Entity.ActiveSelf);
            Assert.Equal(s.Buttons, task.checkStatus_P.Entity.ActiveSelf);
            if (s.Label != null) Assert.Equal(s.Label, Label(task.checkStatus_L));
            if (!s.NoTask) Assert.Equal("dust race", task.keywordOfTask_L!.Value);
            Assert.Equal(s.NoTask, task.noTask_L!.Entity.ActiveSelf);
            // Closed before the next row, so that each state is reached by a fresh opening.
            task.closePopup();
            rig.Host.Run(1);
            Assert.False(shown.IsActiveAndEnabled);
        }
        Assert.True(rig.Logged("taskreward no"));
        Assert.True(rig.Logged("status2018 completed"));
    }

    /// <summary>
    /// Finds one of the menu's shared buttons by its name under the main panel; a missing name or
    /// component fails here.
    /// </summary>
    static Kav_ActionsForAllPrefabs Shared(string name) =>
        MenuManager.mee!.mainPanel!.Transform.Find(name)!.Entity.GetComponent<Kav_ActionsForAllPrefabs>()!;

    [Fact]
    public void TheBadgeIsPreparedBeforeTheSignInLabelAndMoreGamesTogglesTheExitPopup()
    {
        using var rig = InMenu();
        var more = Shared("MoreGames");
        var count = more.mGamesLabel!.GetComponentInChildren<Text>(true)!;
        Assert.True(more.mGamesLabel.ActiveSelf);
        // The number on the badge varies, so only its range of 1 to 4 is checked.
        Assert.InRange(int.Parse(count.Value), 1, 4);

        // A copy with both references prepares only the badge.
        var host = new Entity("Both");
        // Kept inactive until both references are set, because the component decides what to
        // prepare when it starts. The badge takes precedence and the sign-in text is then left
        // alone.
        host.SetActive(false);
        var badge = new Entity("Badge", host.Transform);
        UIFactory.Text(badge.Transform, "Count", "");
        badge.SetActive(false);
        var sign = UIFactory.Text(host.Transform, "Sign", "untouched");
        var both = host.AddComponent<Kav_ActionsForAllPrefabs>();
        both.mGamesLabel = badge;
        both.googleSignObj = sign;
        host.SetActive(true);
        // Runs long enough for the delayed preparation to show, so that the untouched label is not
        // merely one that has yet to change.
        rig.Host.RunSeconds(4.5f);
        Assert.True(badge.ActiveSelf);
        Assert.Equal("untouched", sign.Value);

        // The same call opens the popup when it is closed and closes it when it is open. The first
        // press also takes the badge away.
        more.MoreGames();
        Assert.True(ExitNewUI.mee!.IsOpen);
        Assert.False(more.mGamesLabel.ActiveSelf);
        more.MoreGames();
        Assert.False(ExitNewUI.mee.IsOpen);
    }

    [Fact]
    public void SignInIgnoresASecondPressWithinASecondAndSignOutOnlyChangesTheLabel()
    {
        using var rig = InMenu();
        var sign = Shared("SignIn");
        var label = sign.googleSignObj!;
        var button = label.GetComponentInParent<Button>()!;
        Assert.Equal("Sign In", label.Value);

        // The first press disables the button and starts a sign-in that finishes a little later.
        // The second call bypasses the disabled button, so the method itself has to ignore it; the
        // single success line in the log shows that it did.
        sign.GoogleSignInAndOut();
        Assert.False(button.Interactable);
        sign.GoogleSignInAndOut();
        rig.Host.RunSeconds(0.8f);
        Assert.True(GameServices.IsSignedIn);
        Assert.Equal("Sign Out", label.Value);
        Assert.Single(rig.Log, l => l == "Google Play Successd=True");
        // 0.8 + 0.4 = 1.2 seconds since the press, which is past the one second lock.
        rig.Host.RunSeconds(0.4f);
        Assert.True(button.Interactable);

        // This press comes after the lock has ended, so it counts. Only the label goes back to
        // Sign In; the service remains signed in.
        sign.GoogleSignInAndOut();
        Assert.Equal("Sign In", label.Value);
        Assert.True(GameServices.IsSignedIn);
        rig.Host.RunSeconds(1.1f);
        // Sets the label again from the service's state, which is still signed in, so the text
        // returns to Sign Out.
        sign.checkagain();
        Assert.Equal("Sign Out", label.Value);
    }

    [Fact]
    public void TheOtherSharedActionsReachTheirPopupsAndAVideoButtonNeedsAKind()
    {
        using var rig = InMenu();
        Shared("Rate").RateGame();
        var rate = RatePopup.Instance!;
        Assert.True(rate.GetStatus());
        Assert.Equal(GameConfigs2018.rateMessage, rate.Description!.Value);
        rate.Close();

        Shared("Share").ShareNow();
        Assert.True(rig.LoggedStart("JarClass Method=shareFB "));

        // The rate button has no video kind set, which makes it a handy case for the refusal: a
        // toast, no video, and no change to the current reward.
        var none = Shared("Rate");
        none.WatchVideo();
        Assert.Contains("Not selected Video Type", rig.Toasts);
        Assert.False(RewardedVideo.Showing);
        Assert.Equal(GTARewardType.NoVideo, GameConfigs2018.currentRewardDetrails);
    }
}

/// <summary>The loading screens, the hand-over from the logo and the menu's animation helpers on a bare runtime.</summary>
public class LoadingAndAnimationTests
{
    [Fact]
    public void TheLoadingDotsCycleFromOneToThreeAndNeverShowAFourth()
    {
        var host = new HeadlessHost(0.05f);
        var e = new Entity("Spinner");
        var text = UIFactory.Text(e.Transform, "Text", "");
        // The text is assigned while the entity is inactive, so the first label can be written as
        // soon as it is activated, before any frame runs.
        e.SetActive(false);
        e.AddComponent<loadRotater>().loadingTxt = text;
        e.SetActive(true);
        Assert.Equal("Loading.", text.Value);
        var seen = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            // Loading is seven letters, so 8 to 10 characters means one to three dots.
            Assert.InRange(text.Value.Length, 8, 10);
            // Each text stays for several frames; only changes are recorded, which leaves the
            // sequence of labels without their durations.
            if (seen.Count == 0 || seen[^1] != text.Value) seen.Add(text.Value);
        }
        Assert.Equal(["Loading.", "Loading..", "Loading...", "Loading.", "Loading..", "Loading...", "Loading.", "Loading..", "Loading...", "Loading."], seen.Take(10));
        // A fixed step a frame about -z: 100 frames turn it 300 degrees.
        var z = Vector3.Transform(Vector3.UnitX, e.Transform.Rotation);
        // 300 degrees over 100 frames is 3 degrees a frame, and the cosine of -300 degrees is 0.5.
        Assert.Equal(MathF.Cos(-300f * MathF.PI / 180f), z.X, 3);
    }

    [Fact]
    public void TheLoadingLabelShowsOnlyAfterASecondAndHidesWithTheNextScene()
    {
        var host = new HeadlessHost(0.05f, r =>
        {
            r.Scenes.Add("First", _ => { });
            r.Scenes.Add("Second", _ => { });
        });
        host.Load("First");
        var screen = new Entity("LoadingScreen");
        // The screen has to survive the change of scene, otherwise it would be destroyed with the
        // first one instead of hiding itself.
        Entity.KeepAcrossLoads(screen);
        var label = new Entity("Label", screen.Transform);
        screen.SetActive(false);
        screen.AddComponent<Loading>().loadingTxt = label;
        screen.SetActive(true);
        Assert.False(label.ActiveSelf);
        // At 0.05 seconds a frame, 18 frames are 0.9 seconds and the 4 further ones make 1.1, so
        // the checks fall on either side of one second.
        host.Run(18);
        Assert.False(label.ActiveSelf);
        host.Run(4);
        Assert.True(label.ActiveSelf);
        host.Runtime.Scenes.Load("Second");
        host.Run(2);
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void TheLogoHandsOverToTheMenuFiveSecondsAfterItStarts()
    {
        using var rig = new ShellRig();
        Assert.True(rig.RunUntil(() => rig.Active == LogoScene.Name, 20f));
        // 4.8 seconds is still on the logo, and 0.4 more makes 5.2, past the five second
        // hand-over.
        rig.Host.RunSeconds(4.8f);
        Assert.Equal(LogoScene.Name, rig.Active);
        Assert.True(rig.Logged("logo movie skipped: no window"));
        rig.Host.RunSeconds(0.4f);
        Assert.Equal(BuildList.MenuSceneName, rig.Active);
    }

    [Fact]
    public void TheLoadingPageShowsOneOfItsHints()
    {
        var host = new HeadlessHost(0.05f);
        var e = new Entity("Page");
        var hint = UIFactory.Text(e.Transform, "Hint", "");
        e.SetActive(false);
        var page = e.AddComponent<LoadingPage>();
        page.Hint_txt = hint;
        page.HelpText = ["a", "b", "c"];
        var seen = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            // A hint is picked each time the page is activated, so it is switched on and off 30
            // times to collect all three. The set is sorted before comparing because the order is
            // random.
            e.SetActive(true);
            seen.Add(hint.Value);
            e.SetActive(false);
        }
        Assert.Equal(["a", "b", "c"], seen.Order());
        host.Step();
    }

    /// <summary>
    /// Makes an entity at a given place, the resting position to which the entrance animations
    /// bring it back.
    /// </summary>
    static Entity At(string name, Vector3 place)
    {
        var e = new Entity(name);
        e.Transform.Position = place;
        return e;
    }

    [Fact]
    public void TheMenuEntranceDelaysAdvanceForEmptyEntriesAndEachListKeepsItsSeries()
    {
        var host = new HeadlessHost(0.05f);
        var holder = new Entity("Menu");
        holder.SetActive(false);
        var menu = holder.AddComponent<MenuTweener>();
        var a = At("A", new Vector3(10, 20, 0));
        var c = At("C", new Vector3(30, 40, 0));
        menu.movefrom_obj = [a, null, c];
        // These lists only need entries to be counted, so where they stand does not matter.
        menu.fromLeft_obj = [At("L1", Vector3.Zero), At("L2", Vector3.Zero)];
        menu.scalefrom_obj = [At("S1", Vector3.Zero), At("S2", Vector3.Zero)];
        menu.fromDown_obj = [At("D1", Vector3.Zero)];
        menu.fromRight_obj = [At("R1", Vector3.Zero), null, At("R3", Vector3.Zero)];
        // An empty entry still uses up its delay: in movefrom the null takes 1.1 and the third
        // entry gets 1.2. The left list goes on from there at 1.3, while scale, right and down
        // start from their own values, and right advances by 0.2 instead of 0.1.
        var (move, left, scale, right, down) = menu.Schedule();
        Assert.Equal([1.0f, 1.1f, 1.2f], move);
        Assert.Equal([1.3f, 1.4f], left);
        Assert.Equal([1.4f, 1.5f], scale);
        Assert.Equal([0.6f, 0.8f, 1.0f], right);
        Assert.Equal([1.2f], down);

        var tracks = new Entity("Tracks").AddComponent<Trackstweener>();
        tracks.movefrom_obj = [null, null];
        tracks.fromLeft_obj = [null];
        tracks.scalefrom_obj = [];
        var t = tracks.Schedule();
        // The same holds here: two empty entries take 0.2 and 0.3, and the left list continues
        // with 0.4.
        Assert.Equal([0.2f, 0.3f], t.MoveFrom);
        Assert.Equal([0.4f], t.FromLeft);

        // Played once: the first entry starts 500 up and is home after its delay and tween.
        holder.SetActive(true);
        host.Step();
        // The entry rests at 20 and starts 500 higher, at 520, waiting there for its delay.
        Assert.Equal(520f, a.Transform.Position.Y, 2);
        host.Run(20);
        // About 1.05 seconds have passed, short of the third entry's delay of 1.2, so it is still
        // at its start of 40 + 500.
        Assert.Equal(540f, c.Transform.Position.Y, 2);
        host.Run(20);
        Assert.Equal(20f, a.Transform.Position.Y, 2);
        Assert.Equal(40f, c.Transform.Position.Y, 2);
        // Showing the menu again must not replay the entrance, so the entry stays at 20 after the
        // next frame.
        holder.SetActive(false);
        holder.SetActive(true);
        host.Step();
        Assert.Equal(20f, a.Transform.Position.Y, 2);
    }

    [Fact]
    public void TheLevelEntranceReplaysEachTimeItsScreenIsShown()
    {
        var host = new HeadlessHost(0.05f);
        var screen = new Entity("Levels");
        screen.SetActive(false);
        var card = At("Card", new Vector3(0, 0, 0));
        var tracks = screen.AddComponent<Trackstweener>();
        tracks.fromRight_obj = [card];
        // Unlike the menu entrance, this one starts over with each activation: both rounds must
        // begin 1000 to the right and end at 0 after 30 frames, or 1.5 seconds.
        for (int round = 0; round < 2; round++)
        {
            screen.SetActive(true);
            host.Step();
            Assert.Equal(1000f, card.Transform.Position.X, 2);
            host.Run(30);
            Assert.Equal(0f, card.Transform.Position.X, 2);
            screen.SetActive(false);
        }
    }

    [Fact]
    public void TheCoinLabelFollowsTheSavedCountWithinAFrame()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dustline-coins-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The store is static, so whatever is open is closed first and a temporary folder is used.
        // The finally block closes it again before deleting the folder.
        Prefs.Close();
        Prefs.OpenIn(folder);
        try
        {
            var host = new HeadlessHost(0.05f);
            var label = UIFactory.Text(new Entity("Chip").Transform, "Total", "");
            label.Entity.AddComponent<Totalcoinsscript>();
            // The last value is lower than the one before it, so the label is shown to follow
            // spending as well as earning.
            foreach (int coins in new[] { 0, 50, 1250, 40 })
            {
                Prefs.SetInt("Currency", coins);
                host.Step();
                Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Value);
            }
        }
        finally
        {
            Prefs.Close();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void RotateTurnsOnceThroughMinus360OverFifteenSecondsAndStops()
    {
        var host = new HeadlessHost(0.25f);
        var e = new Entity("Ring");
        e.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var r = e.AddComponent<Rotate>();
        host.Step();
        // With the first step this makes 30 frames of 0.25 seconds, or 7.5 of the 15 seconds. Half
        // the turn from 30 is -150, and the range allows 10 degrees either way.
        host.Run(29);
        // Half way (give or take the frame the tween starts on).
        Assert.InRange(r.angle.Z, 30f - 190f, 30f - 170f);
        // 40 more frames bring the time to 17.5 seconds. The angle must rest at 30 - 360 = -330,
        // so the turn does not repeat and the value is not wrapped back to 30.
        host.Run(40);
        Assert.Equal(30f - 360f, r.angle.Z, 2);
    }
}
