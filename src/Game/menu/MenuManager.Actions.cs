/*
 * Runs the menu as a state machine: button handlers change state, move vehicleIndex or trackIndex,
 * then redraw through RefreshScreen or UpdateUI. Buying takes two steps, since Buy only prices the
 * current choice and opens a prompt, and AcceptPrompt pays when the player confirms. Play writes
 * the chosen bike and race settings to Prefs before LoadLevel loads the scene in the background.
 * Delayed work such as hints is scheduled by method name, so it has to be cancelled or check the
 * state again when the player has moved on.
 */
using System.Collections;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Tarn;

// What the menu's buttons do: moving between screens, browsing bikes and levels, buying, videos, the race.
public partial class MenuManager
{
    /// <summary>The player closed a hint popup; it stays closed until the menu loads again.</summary>
    bool bikeHintClosed, levelHintClosed;

    public void VehicleSelect()
    {
        Sound("mainButton");
        state = State.VehicleSelect;
        RefreshScreen();
        // Cancelling first restarts the one-second wait, so quick repeat visits don't stack up
        // calls.
        CancelCall(nameof(enablevehicle));
        CallLater(nameof(enablevehicle), 1f);
    }

    public void TrackSelect()
    {
        Sound("mainButton");
        state = State.TrackSelect;
        int open = Prefs.GetInt("UnlockedLevels");
        // keepTrackChoice is used up by one visit. Otherwise the newest open level is preselected:
        // with 3 levels unlocked, index 2 is passed to ClampIndex.
        if (keepTrackChoice) keepTrackChoice = false;
        else trackIndex = ClampIndex(open - 1, menuTracks.Length);
        Log.Info("clevel " + open);
        RefreshScreen();
        StopTurntableCalls();
        menuvehicleobject?.SetActive(false);
    }

    /// <summary>
    /// Goes one screen up. A state without a case, such as Main or Loading, stays as it is and only
    /// gets the sound and the redraw.
    /// </summary>
    public void Back()
    {
        Sound("Button");
        Log.Info(state.ToString());
        switch (state)
        {
            case State.Settings:
                // Main is the default; StateBeforeSettings can replace it through the ref.
                var back = State.Main;
                StateBeforeSettings(ref back);
                state = back;
                break;
            case State.TrackSelect:
                state = State.VehicleSelect;
                CancelCall(nameof(vehicleenable));
                CallLater(nameof(vehicleenable), 1f);
                break;
            case State.VehicleSelect:
                state = State.Main;
                // Browsing doesn't save anything, so leaving goes back to the stored bike; the
                // index must be set before CycleVehicles runs.
                vehicleIndex = ClampIndex(Prefs.GetInt("SelectedVehicle"), menuVehicles.Length);
                StopTurntableCalls();
                menuvehicleobject?.SetActive(false);
                CycleVehicles();
                break;
            case State.Customize:
                // After a purchase or an apply the remembered textures are already cleared, so
                // this only empties the cart; after a mere preview it also puts the old paint and
                // rim back.
                RevertCustomizationPreview();
                state = State.VehicleSelect;
                break;
        }
        RefreshScreen();
    }

    /// <summary>
    /// Drops both delayed calls that VehicleSelect and Back may have left pending, so neither fires
    /// after the bike screen is gone.
    /// </summary>
    void StopTurntableCalls()
    {
        CancelCall(nameof(enablevehicle));
        CancelCall(nameof(vehicleenable));
    }

    public void NextArrow() => StepArrow(+1);

    public void PreviousArrow() => StepArrow(-1);

    void StepArrow(int step)
    {
        Sound("Button");
        if (state == State.VehicleSelect)
        {
            // ObjClik holds back bikes only; tracks step on each press. A press on either screen
            // clears it, and resetClick sets it again.
            if (ObjClik && menuVehicles.Length > 0)
            {
                Log.Info("ObjClik" + ObjClik);
                prevVehicleIndex = vehicleIndex;
                vehicleIndex = Wrap(vehicleIndex + step, menuVehicles.Length);
                CycleVehicles();
            }
        }
        else if (state == State.TrackSelect && menuTracks.Length > 0)
        {
            trackIndex = Wrap(trackIndex + step, menuTracks.Length);
            UpdateUI();
        }
        // One bike change a second.
        ObjClik = false;
        CallLater(nameof(resetClick), 1f);
    }

    /// <summary>
    /// The remainder keeps the sign of index in C#, hence the second step: with 5 bikes, -1 gives
    /// -1, then 4, and 5 gives 0. A count of zero would throw, so StepArrow checks the lengths
    /// first.
    /// </summary>
    static int Wrap(int index, int count) => ((index % count) + count) % count;

    void resetClick() => ObjClik = true;

    /// <summary>The next page of the level grid.</summary>
    public void Next_()
    {
        if (i >= no_of_grids - 1) return;
        i++;
        // Forward lowers End_pos by one page width and Previous_ adds the same width back, so both
        // must use the same constant.
        End_pos -= GridPageWidth;
        checkvalue++;
    }

    /// <summary>The previous page of the level grid.</summary>
    public void Previous_()
    {
        if (i <= 0) return;
        i--;
        End_pos += GridPageWidth;
    }

    public void ChooseVehicle()
    {
        Prefs.SetInt("SelectedVehicle", vehicleIndex);
        Back();
    }

    /// <summary>The bike screen's SELECT: keeps the bike and goes on to the levels.</summary>
    public void ChooseVehicleAndContinue()
    {
        // A locked bike or an empty table ends here, before the choice is stored or the screen
        // changes.
        if (menuVehicles.Length == 0 || !menuVehicles[ClampIndex(vehicleIndex, menuVehicles.Length)].unlocked) return;
        Prefs.SetInt("SelectedVehicle", vehicleIndex);
        TrackSelect();
    }

    /// <summary>A level button of the grid: races level <paramref name="level"/> (1-based) when it is open.</summary>
    public void selectorbuy(int level)
    {
        if (!IsLevelOpen(level)) return;
        CurrentLevel = level;
        // Levels count from 1 and menuTracks from 0, so level 4 is index 3; Play reads trackIndex.
        trackIndex = level - 1;
        Play();
    }

    /// <summary>
    /// Takes no money: it finds price and wording for the current screen, then wires the prompt's
    /// buttons. An empty table fails its when guard and falls to default, which returns without a
    /// prompt.
    /// </summary>
    public void Buy()
    {
        Sound("Button");
        int price;
        string noMoney, confirm;
        switch (state)
        {
            case State.VehicleSelect when menuVehicles.Length > 0:
                price = menuVehicles[vehicleIndex].price;
                noMoney = "You do not have enough currency to buy this vehicle";
                confirm = "Do you really want to purchase this vehicle?";
                break;
            case State.TrackSelect when menuTracks.Length > 0:
                price = menuTracks[trackIndex].price;
                noMoney = "You do not have enough currency to buy this track";
                confirm = "Do you really want to purchase this track?";
                break;
            case State.Customize:
                price = 0;
                CustomizeCartPrice(ref price);
                noMoney = "You do not have enough currency to make this purchase";
                confirm = "Do you really want to make this purchase?";
                break;
            default:
                return;
        }

        // The same two buttons serve each prompt, so old listeners must go first; a leftover
        // AcceptPrompt would otherwise run from the "not enough" message.
        accept?.OnClick.RemoveAllListeners();
        cancel?.OnClick.RemoveAllListeners();
        // Having exactly the price is enough: 500 against 500 goes to the confirmation.
        if (PlayerData.GetCurrency() < price)
        {
            CreatePromptPanel("NOT ENOUGH CURRENCY", noMoney);
            accept?.OnClick.AddListener(ClosePromptPanel);
            cancel?.Entity.SetActive(false);
        }
        else
        {
            CreatePromptPanel("CONFIRM ACTION", confirm);
            accept?.OnClick.AddListener(AcceptPrompt);
            // The "not enough" prompt hides cancel, so it has to be shown again here.
            cancel?.Entity.SetActive(true);
            cancel?.OnClick.AddListener(ClosePromptPanel);
        }
    }

    /// <summary>
    /// Works from the state and index at the time of the call, not from what Buy saw. Both the
    /// prompt's accept and watchedvideo come here.
    /// </summary>
    public void AcceptPrompt()
    {
        switch (state)
        {
            case State.VehicleSelect when menuVehicles.Length > 0:
                var v = menuVehicles[vehicleIndex];
                PlayerData.DeductCurrency(v.price);
                v.unlocked = true;
                // Ownership of a bike is stored under its resourceName, that of a track under
                // LevelFlag of its index.
                Prefs.SetInt(v.resourceName, 1);
                break;
            case State.TrackSelect when menuTracks.Length > 0:
                var t = menuTracks[trackIndex];
                PlayerData.DeductCurrency(t.price);
                t.unlocked = true;
                Prefs.SetInt(LevelFlag(trackIndex), 1);
                // Levellocks may be shorter than menuTracks, hence the bound.
                if (trackIndex < Levellocks.Length) Levellocks[trackIndex]?.SetActive(false);
                break;
            case State.Customize:
                AcceptCustomizePurchase();
                break;
        }
        UpdateUI();
        ClosePromptPanel();
    }

    public void CreatePromptPanel(string title, string text)
    {
        if (promptTitle != null) promptTitle.Value = title;
        if (promptText != null) promptText.Value = text;
        promptPanel?.SetActive(true);
    }

    public void ClosePromptPanel()
    {
        promptPanel?.SetActive(false);
        // Closing the prompt also drops paint and rim previews and zeroes the cart, before
        // UpdateUI redraws.
        RevertCustomizationPreview();
        UpdateUI();
    }

    public void watchavideoads()
    {
        Sound("Button");
        AdManager.ShowRewardedAd();
    }

    /// <summary>A rewarded video for the shown bike finished: count it, and the fifth unlocks the bike.</summary>
    public void watchedvideo()
    {
        string key = VideoKey(vehicleIndex);
        int left = Prefs.GetInt(key);
        // A stored 5 goes to 4, 3, 2 and 1 over four videos, and the fifth finds 1 and comes in
        // here. Off the bike screen the count is left alone, so the reward stays due.
        if (left <= 1)
        {
            // Only the bike screen turns the reward into the bike; elsewhere the accept would buy something else.
            if (state == State.VehicleSelect) AcceptPrompt();
            else Log.Info("video reward for bike " + vehicleIndex + " kept until the bike screen");
        }
        else Prefs.SetInt(key, left - 1);
        UpdateUI();
    }

    /// <summary>
    /// The key holds the bike's index, so reordering the bikes would hand their counts to others.
    /// </summary>
    public static string VideoKey(int bikeIndex) => "Watchavideo" + bikeIndex.ToString(Numbers);

    public void Play()
    {
        // The Loading state set below makes a second press return here, so only one load starts.
        if (state == State.Loading || menuTracks.Length == 0) return;
        Sound("mainButton");
        state = State.Loading;
        StopTurntableCalls();
        UpdateUI();

        var t = menuTracks[ClampIndex(trackIndex, menuTracks.Length)];
        Log.Info("aiplayers:" + t.aiCount);
        // With no bikes v is null and the race still starts, with an empty "PlayerVehicle".
        var v = menuVehicles.Length > 0 ? menuVehicles[ClampIndex(vehicleIndex, menuVehicles.Length)] : null;
        Prefs.SetInt("SelectedVehicle", vehicleIndex);
        Log.Info((v?.resourceName ?? "") + " Selected vehicle " + vehicleIndex);
        // These values must be stored before the routine below starts loading the scene.
        Prefs.SetString("PlayerVehicle", v?.resourceName ?? "");
        Prefs.SetString("RaceType", t.raceType.ToString());
        Prefs.SetString("AiDifficulty", t.aiDifficulty.ToString());
        Prefs.SetInt("Opponents", t.aiCount);
        Prefs.SetInt("Laps", t.laps);
        Prefs.SetInt("MVehicleIndex", vehicleIndex);
        StartRoutine(LoadLevel(t.sceneName));
    }

    IEnumerator LoadLevel(string scene)
    {
        async = Runtime.Current.Scenes.LoadInBackground(scene);
        while (!async.IsDone)
        {
            if (loadingBar != null) loadingBar.FillAmount = async.Progress;
            yield return null;
        }
        // The loop can end before the last progress is drawn, so the bar is filled by hand.
        if (loadingBar != null) loadingBar.FillAmount = 1f;
        if (async.Error != null)
        {
            // The race could not be built: say so and let the player choose again.
            Log.Error("race scene " + scene + " failed to load: " + async.Error);
            // Leaving Loading is what lets Play work again after a failed load.
            state = State.TrackSelect;
            UpdateUI();
        }
    }

    public void bikepopenable()
    {
        // The state is checked on arrival because a delayed call may land after the player has
        // left the bike screen.
        if (state != State.VehicleSelect || bikeHintClosed || Bikeselectionpopup == null) return;
        menuvehicleobject?.SetActive(false);
        Bikeselectionpopup.SetActive(true);
        CancelCall(nameof(bikeclose));
        // The close button appears three seconds after the hint, through bikeclose.
        CallLater(nameof(bikeclose), 3f);
    }

    public void levelpopenable()
    {
        if (state != State.TrackSelect || levelHintClosed || Levelselectionpopup == null) return;
        Levelselectionpopup.SetActive(true);
        CancelCall(nameof(levelclose));
        CallLater(nameof(levelclose), 3f);
    }

    public void bikeclose() => Bikepopupclose?.SetActive(true);

    public void levelclose() => Levelpopupclose?.SetActive(true);

    /// <summary>The bike hint's close button: the hint goes and the bike comes back.</summary>
    public void CloseBikeHint()
    {
        bikeHintClosed = true;
        CancelCall(nameof(bikeclose));
        Bikeselectionpopup?.SetActive(false);
        Bikepopupclose?.SetActive(false);
        // bikepopenable hid the bike; it returns only if its screen is still the current one.
        if (state == State.VehicleSelect) menuvehicleobject?.SetActive(true);
    }

    /// <summary>The level hint's close button.</summary>
    public void CloseLevelHint()
    {
        levelHintClosed = true;
        CancelCall(nameof(levelclose));
        Levelselectionpopup?.SetActive(false);
        Levelpopupclose?.SetActive(false);
    }

    /// <summary>
    /// A panel that is missing counts as not showing.
    /// </summary>
    public bool HintShowing => (Bikeselectionpopup?.ActiveSelf ?? false) || (Levelselectionpopup?.ActiveSelf ?? false);

    /// <summary>
    /// Calling again before the second is up restarts the wait; a hint already closed isn't
    /// scheduled.
    /// </summary>
    void ScheduleHint(string method, bool closed)
    {
        if (closed) return;
        CancelCall(method);
        CallLater(method, 1f);
    }
}
