/*
 * Loads the player's stored progress into the menu, keeps the screens in step with the state
 * field, and animates the level grid, stat bars and screen fade. OnCreate restores grid position,
 * coins, settings and unlocks; Start publishes the instance, hooks the settings controls and seeds
 * the level flags. A screen change is two steps: set state, then run UpdateUI, directly or through
 * RefreshScreen, which does it behind the fade. UpdateUI derives panel visibility from state and
 * calls the detail method of the screen shown. Those methods clamp vehicleIndex and trackIndex,
 * and the level one also publishes the chosen level in static fields that races read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;

namespace Tarn;

// The state machine: loading the player's progress, the screens and their refresh, the turntable.
public partial class MenuManager
{
    /// <summary>Width of one page of the level grid.</summary>
    public const float GridPageWidth = 1160f;
    /// <summary>How far the level grid slides in one frame.</summary>
    const float GridSlidePerFrame = 90f;
    /// <summary>
    /// Number of "levelss" flags Start writes, levelss0 to levelss19; its two loops stop here
    /// however high the unlocked count is.
    /// </summary>
    public const int LevelFlagCount = 20;

    /// <summary>
    /// Fixes number formatting whatever the system's locale, so 12500 coins read "12,500"
    /// everywhere.
    /// </summary>
    static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    /// <summary>After a race's next-level button the level screen keeps the level chosen for it.</summary>
    bool keepTrackChoice;
    /// <summary>
    /// The fade last started, kept so RefreshScreen can stop it before starting another; two at
    /// once would both write screenFade's alpha.
    /// </summary>
    [NoCopy] Routine? fadeRoutine;

    protected override void OnCreate()
    {
        // Integer division puts four levels on a page: a stored 6 gives page 1 and a target x of
        // -1160.
        int h = Prefs.GetInt("HighLev");
        // The grid starts on the page the hint names each time the menu loads, not where it was left.
        End_pos = -(h / 4) * GridPageWidth;
        i = h / 4;
        if (LevelMain_Scroller != null)
        {
            // Placing the grid straight on its target leaves OnFrame nothing to slide when the
            // menu opens.
            var p = LevelMain_Scroller.LocalPosition;
            LevelMain_Scroller.LocalPosition = new Vector3(End_pos, p.Y, 0f);
        }

        PlayerData.LoadCurrency();
        if (Prefs.HasKey("SelectedVehicle")) vehicleIndex = Prefs.GetInt("SelectedVehicle");
        LoadSettingsValues();
        CheckForUnlockedVehiclesAndTracks();
        ApplyCustomizationsAtLoad();
    }

    protected override void Start()
    {
        mee = this;
        if (fadeOnStart && screenFade != null) fadeRoutine = StartRoutine(FadeInAtStart(fadeSpeed));

        state = State.Main;
        // The stored index is clamped here because it may lie outside the current bike list, and
        // CycleVehicles uses it to index arrays.
        vehicleIndex = ClampIndex(Prefs.GetInt("SelectedVehicle", 0), menuVehicles.Length);
        Log.Info("aaa    " + vehicleIndex);
        CycleVehicles();

        HookSettingsControls();

        // levelss0 doubles as the marker that the flags exist. Without this test every menu load
        // would zero the flags of levels bought with coins.
        if (!Prefs.HasKey("levelss0"))
        {
            Prefs.SetInt("levelss0", 1);
            for (int n = 1; n < LevelFlagCount; n++) Prefs.SetInt(LevelFlag(n), 0);
        }
        // Raises the flags of levels reached by progress, after the seeding so it cannot zero them
        // again. Flags are 0-based: with 3 unlocked, levelss1 and levelss2 are set, which are
        // levels 2 and 3.
        int open = Prefs.GetInt("UnlockedLevels");
        if (open > 1)
            for (int n = 1; n <= open - 1 && n < LevelFlagCount; n++) Prefs.SetInt(LevelFlag(n), 1);
        Log.Info(" ----unlocked " + open);

        // ComingForLevels is static and outlives the scene, so it is cleared here; left set, the
        // next menu load would jump to the bike selection too.
        if (ComingForLevels)
        {
            VehicleSelect();
            ComingForLevels = false;
            // CurrentLevel is 1-based, so as an index it names the level after the one just raced; after the
            // last level there is no next one and the last stays chosen.
            trackIndex = ClampIndex(CurrentLevel, menuTracks.Length);
            keepTrackChoice = true;
            UpdateUI();
            // Back from a won race: the moment the shell may ask for a share or a rating.
            GameConfigs2018.mee?.AfterWonRace();
        }
    }

    public static string LevelFlag(int index) => "levelss" + index.ToString(Numbers);

    /// <summary>
    /// Reads who owns which bike and which levels are open. A level is open when progress has reached it or
    /// when it was bought with coins (its "levelss" flag), so a bought level stays open across menu loads.
    /// </summary>
    public void CheckForUnlockedVehiclesAndTracks()
    {
        // A first start has level 1 open.
        if (!Prefs.HasKey("UnlockedLevels")) Prefs.SetInt("UnlockedLevels", 1);

        foreach (var v in menuVehicles)
        {
            // A bike configured as free is written to the store first, so the read that follows
            // finds it owned. From then on the store decides, and this method never takes
            // ownership away.
            if (v.unlocked) Prefs.SetInt(v.resourceName, 1);
            v.unlocked = Prefs.GetInt(v.resourceName) == 1;
        }

        int open = Prefs.GetInt("UnlockedLevels");
        for (int n = 0; n < menuTracks.Length; n++)
        {
            var t = menuTracks[n];
            // n is 0-based and open is a count, so open = 3 covers entries 0, 1 and 2; later
            // entries need their own flag.
            t.unlocked = n < open || Prefs.GetInt(LevelFlag(n)) == 1;
            if (n < Levellocks.Length) Levellocks[n]?.SetActive(!t.unlocked);
        }
        Log.Info("startLoad");
    }

    /// <summary>Whether level <paramref name="level"/> (1-based) may be raced.</summary>
    public bool IsLevelOpen(int level)
    {
        if (level < 1) return false;
        // Progress is read fresh from the store, while the fallback uses the unlocked field, which
        // also covers bought levels but is as recent as its last update.
        if (level <= Prefs.GetInt("UnlockedLevels")) return true;
        return level <= menuTracks.Length && menuTracks[level - 1].unlocked;
    }

    /// <summary>
    /// Shows the model at vehicleIndex, hiding the others first. The rider is one material, taken
    /// from entry 0, whose texture is swapped per bike; the refresh at the end updates the labels
    /// to match.
    /// </summary>
    public void CycleVehicles()
    {
        foreach (var model in BikeMaterial) model?.SetActive(false);
        if (vehicleIndex >= 0 && vehicleIndex < BikeMaterial.Length) BikeMaterial[vehicleIndex]?.SetActive(true);
        if (menuVehicles.Length > 0 && menuVehicles[0].PersonBody is { } rider && vehicleIndex < PersonMaterial.Length)
            rider.MainTexture = PersonMaterial[vehicleIndex];
        PlayShowcase();
        UpdateUI();
    }

    void PlayShowcase()
    {
        BikeRoot?.GetComponent<Dustline.Engine.Animation.Animator>()?.Play("menu");
        if (vehicleIndex >= 0 && vehicleIndex < BikeMaterial.Length)
            BikeMaterial[vehicleIndex]?.GetComponent<Dustline.Engine.Animation.Animator>()?.Play("menu");
    }

    /// <summary>
    /// Safe to repeat for the same state, since visibility is recomputed rather than toggled.
    /// Widgets may be null and are then skipped.
    /// </summary>
    public void UpdateUI()
    {
        if (playerCurrency != null) playerCurrency.Value = PlayerData.currency.ToString("N0", Numbers);
        cart?.Entity.SetActive(state == State.Customize);
        bool arrows = state is State.TrackSelect or State.VehicleSelect;
        nextArrow?.Entity.SetActive(arrows);
        prevArrow?.Entity.SetActive(arrows);
        vehicleStats?.SetActive(state is State.VehicleSelect or State.Customize);

        Show(mainPanel, state == State.Main);
        Show(settingsPanel, state == State.Settings);
        Show(trackSelectPanel, state == State.TrackSelect);
        Show(vehicleSelectPanel, state == State.VehicleSelect);
        Show(loadingPanel, state == State.Loading);
        Show(customizePanel, state == State.Customize);
        Show(BG1, state is State.Main or State.Settings);
        Show(BG2, state is not (State.Main or State.Settings));
        // The title keeps its text on the main and loading screens but has no place there.
        menuState?.Entity.SetActive(state is not (State.Main or State.Loading));
        // Leaving a selection screen also cancels its pending hint call; otherwise the popup could
        // open over the next screen.
        if (state != State.TrackSelect) { CancelCall(nameof(levelpopenable)); Show(Levelselectionpopup, false); }
        if (state != State.VehicleSelect) { CancelCall(nameof(bikepopenable)); Show(Bikeselectionpopup, false); }

        switch (state)
        {
            // The price label and lock icon are shared with the selection screens, so what those
            // left behind is cleared.
            case State.Main:
                if (itemPrice != null) itemPrice.Value = "";
                locked?.Entity.SetActive(false);
                break;
            case State.Settings:
                SetTitle("SETTINGS");
                break;
            case State.TrackSelect:
                SetTitle("TRACK SELECT");
                ShowLevelDetails();
                ScheduleHint(nameof(levelpopenable), levelHintClosed);
                break;
            case State.VehicleSelect:
                SetTitle("VEHICLE SELECT");
                ShowBikeDetails();
                ScheduleHint(nameof(bikepopenable), bikeHintClosed);
                break;
            // No other state turns the turntable back on here; enablevehicle or vehicleenable must
            // do that.
            case State.Loading:
                menuvehicleobject?.SetActive(false);
                break;
            case State.Customize:
                SetTitle("CUSTOMIZE");
                RefreshCustomizeScreen();
                break;
        }
    }

    static void Show(Entity? e, bool on) => e?.SetActive(on);

    void SetTitle(string title)
    {
        if (menuState != null) menuState.Value = title;
    }

    void ShowLevelDetails()
    {
        if (menuTracks.Length == 0) return;
        trackIndex = ClampIndex(trackIndex, menuTracks.Length);
        var t = menuTracks[trackIndex];
        Log.Info(trackIndex + " locked :: " + t.unlocked);
        if (trackName != null) trackName.Value = t.name;
        if (trackLength != null) trackLength.Value = "Level " + (trackIndex + 1).ToString(Numbers);
        if (trackImage != null && t.image != null) trackImage.Texture = t.image;
        if (raceType != null) raceType.Value = t.raceType.ToString();
        if (lapCount != null) lapCount.Value = t.laps.ToString(Numbers);
        if (aiCount != null) aiCount.Value = t.aiCount.ToString(Numbers);
        if (Levelrewardtxt != null) Levelrewardtxt.Value = t.price.ToString(Numbers);
        locked?.Entity.SetActive(!t.unlocked);
        raceButton?.Entity.SetActive(t.unlocked);
        buyTrackButton?.Entity.SetActive(!t.unlocked);
        if (bestTime != null)
        {
            string key = "BestTime" + t.sceneName;
            bestTime.Value = Prefs.HasKey(key) ? Prefs.GetString(key) : "--:--:--";
        }
        // A locked level leaves both statics alone, so browsing past one keeps the last open level
        // as the race choice. Index 4 is published as level 5.
        if (t.unlocked)
        {
            CurrentLevel = trackIndex + 1;
            CurrentLevelReward = t.price;
        }
    }

    void ShowBikeDetails()
    {
        if (menuVehicles.Length == 0) return;
        vehicleIndex = ClampIndex(vehicleIndex, menuVehicles.Length);
        var v = menuVehicles[vehicleIndex];
        if (vehicleName != null) vehicleName.Value = v.resourceName;
        if (itemPrice != null) itemPrice.Value = v.unlocked ? "" : v.price.ToString("N0", Numbers);
        locked?.Entity.SetActive(!v.unlocked);
        Select_Bike?.SetActive(v.unlocked);
        watchavideo?.SetActive(!v.unlocked);
        if (vehicleIndex < BikeMaterial.Length) BikeMaterial[vehicleIndex]?.SetActive(true);
        selectVehicleButton?.Entity.SetActive(v.unlocked);
        customizeButton?.Entity.SetActive(v.unlocked);
        buyVehicleButton?.Entity.SetActive(!v.unlocked);
    }

    /// <summary>
    /// An empty list gives 0, because Math.Clamp throws when its maximum is below its minimum.
    /// Callers must still check for an empty list before indexing.
    /// </summary>
    static int ClampIndex(int index, int count) => count == 0 ? 0 : Math.Clamp(index, 0, count - 1);

    protected override void OnFrame()
    {
        if (LevelMain_Scroller != null)
        {
            var p = LevelMain_Scroller.LocalPosition;
            // The step is per frame, not per second: one page of 1160 at 90 a frame takes 13
            // frames, the last one shorter.
            if (p.X != End_pos || p.Z != 0f)
                LevelMain_Scroller.LocalPosition = new Vector3(MathX.MoveTowards(p.X, End_pos, GridSlidePerFrame), p.Y, 0f);
        }

        if (once || menuVehicles.Length == 0) return;
        var v = menuVehicles[ClampIndex(vehicleIndex, menuVehicles.Length)];
        // Each frame closes a share of the remaining gap, so bars start fast and settle slowly; at
        // 60 frames a second k is 0.05, or 5%.
        float k = 3f * Time.DeltaTime;
        Fill(speed, v.speed, k);
        Fill(accel, v.acceleration, k);
        Fill(handling, v.handling, k);
        Fill(braking, v.braking, k);
    }

    static void Fill(Image? bar, float value, float k)
    {
        if (bar != null) bar.FillAmount = MathX.Lerp(bar.FillAmount, value, k);
    }

    /// <summary>Lets the stat bars animate.</summary>
    public void enableonce() => once = false;

    public void enablevehicle() => menuvehicleobject?.SetActive(true);

    public void vehicleenable() => menuvehicleobject?.SetActive(true);

    static void Sound(string name) => SoundManager.instance?.PlaySound(name, true);

    /// <summary>Refreshes through the fade when the menu fades, at once otherwise.</summary>
    void RefreshScreen()
    {
        // With the fade, UpdateUI runs later, so callers must not expect the screen to have
        // changed on return. Stopping an unfinished fade loses no refresh, as the new one ends in
        // the same UpdateUI and reads the state current by then.
        if (fadeOnStart && screenFade != null)
        {
            // One fade at a time: a new one carries on from the alpha the last one left.
            StopRoutine(fadeRoutine);
            fadeRoutine = StartRoutine(FadeAround(fadeSpeed, nameof(UpdateUI)));
        }
        else UpdateUI();
    }

    IEnumerator FadeInAtStart(float fadeSpeed)
    {
        var img = screenFade!;
        var c = img.Color;
        // A cover that is already partly opaque fades from its own alpha; a fully transparent one
        // is made opaque first. At speed 0.5 a full fade takes about two seconds.
        if (c.A <= 0f) SetFade(img, 1f);
        while (img.Color.A > 0f)
        {
            SetFade(img, img.Color.A - Time.DeltaTime * fadeSpeed);
            yield return null;
        }
        SetFade(img, 0f);
    }

    static readonly WaitSeconds FadeHold = new(0.3f);

    IEnumerator FadeAround(float fadeSpeed, string operation)
    {
        var img = screenFade!;
        while (img.Color.A < 1f)
        {
            SetFade(img, img.Color.A + Time.DeltaTime * fadeSpeed);
            yield return null;
        }
        SetFade(img, 1f);
        // The operation is scheduled by method name, 0.01 seconds ahead, and the 0.3 second hold
        // keeps the cover opaque while it runs. A hold shorter than that delay would show the
        // screen switching.
        CallLater(operation, 0.01f);
        yield return FadeHold;
        while (img.Color.A > 0f)
        {
            SetFade(img, img.Color.A - Time.DeltaTime * fadeSpeed);
            yield return null;
        }
        SetFade(img, 0f);
    }

    static void SetFade(Image img, float alpha)
    {
        // Frame steps overshoot, so clamping lands alpha exactly on 0 or 1, the values at which
        // the fade loops end.
        alpha = Math.Clamp(alpha, 0f, 1f);
        var c = img.Color;
        img.Color = new Color(c.R, c.G, c.B, alpha);
        // While the screen is covered, clicks do not reach the screen underneath.
        img.RaycastTarget = alpha > 0f;
    }
}
