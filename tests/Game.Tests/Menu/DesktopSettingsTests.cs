/*
 * Exercises the settings pages for sound, display and controls, the same controls page inside a
 * paused race, and the frame-rate counter. A test changes a setting through the menu's methods,
 * its widgets or scripted input, then steps the host so that the page can react and redraw. It
 * then compares the live system, the value stored in Prefs and the text on screen. Volumes and
 * display settings are static and outlive a single test, so the first class puts them back when it
 * is disposed.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Content.Hud;
using Dustline.Game.Content.Menu;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Menu;

public class DesktopSettingsTests : SettingsMenuRig
{
    /// <summary>
    /// Restores the static state before the base class takes the rig down; otherwise a later test
    /// would start with these volumes and this window mode.
    /// </summary>
    public override void Dispose()
    {
        AudioListener.MusicVolume = 1f;
        AudioListener.EffectsVolume = 1f;
        Display.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Evaluated anew at each use, so a press and its release go through separate calls and must
    /// reach the same input of the host's runtime.
    /// </summary>
    ScriptedInput Keys => InputSystem.UseScripted(host.Runtime);

    /// <summary>
    /// Takes one of the page constants of SettingsPanel. The menu must be open, since
    /// mm.settingsView is read without a null check.
    /// </summary>
    Entity Page(int page) => mm.settingsView!.pages[page];

    /// <summary>Presses a key for a frame and lets it go the next.</summary>
    void Press(KeyCode key)
    {
        Keys.Press(key);
        host.Step();
        Keys.Release(key);
        host.Step();
    }

    /// <summary>
    /// Runs with and without a SoundManager in the scene, because the volumes must reach the mixer
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MusicAndEffectsVolumesReachTheMixerLiveAreStoredAndComeBack(bool withSoundManager)
    {
        OpenMenu();
        if (withSoundManager) new Entity("Sound").AddComponent<SoundManager>();
        mm.Settings();
        mm.ShowSettingsPage(SettingsPanel.SoundPage);
        mm.masterVolume!.Value = 0.8f;
        mm.musicVolume!.Value = 0.4f;
        mm.effectsVolume!.Value = 0.25f;
        // No frame has run since the sliders were set, so their change handlers must have updated
        // the mixer and Prefs at once. Only the percent labels further down wait for a step.
        var mixer = AudioSystem.Of(host.Runtime);
        Assert.Equal(0.8f, mixer.Volume, 4);
        Assert.Equal(0.4f, mixer.GroupVolume(AudioGroup.Music), 4);
        Assert.Equal(0.25f, mixer.GroupVolume(AudioGroup.Effects), 4);
        Assert.Equal(0.4f, Prefs.GetFloat(MenuManager.MusicVolumeKey), 4);
        Assert.Equal(0.25f, Prefs.GetFloat(MenuManager.EffectsVolumeKey), 4);
        host.Step();
        Assert.Equal("40%", mm.settingsView!.musicValue!.Value);
        Assert.Equal("25%", mm.settingsView.effectsValue!.Value);

        // Full volume stands for a fresh start. The values found after the second OpenMenu can
        // then come only from Prefs.
        AudioListener.MusicVolume = AudioListener.EffectsVolume = 1f;
        OpenMenu();
        Assert.Equal(0.4f, mm.musicVolume!.Value, 4);
        Assert.Equal(0.25f, mm.effectsVolume!.Value, 4);
        Assert.Equal(0.4f, AudioSystem.Of(host.Runtime).GroupVolume(AudioGroup.Music), 4);
    }

    [Fact]
    public void DisplayChoicesAreAskedForStoredShownAndKeptWithinTheirRange()
    {
        OpenMenu();
        mm.Settings();
        mm.ShowSettingsPage(SettingsPanel.DisplayPage);
        var view = mm.settingsView!;

        // The modes run Windowed, Borderless, Fullscreen. One step from Windowed gives Borderless,
        // five more are held at Fullscreen, and two back from there give Windowed again.
        mm.StepWindowMode(1);
        Assert.Equal(WindowMode.Borderless, Display.Settings.Mode);
        mm.StepWindowMode(5);
        Assert.Equal(WindowMode.Fullscreen, Display.Settings.Mode);
        Assert.Equal("Fullscreen", Prefs.GetString(DisplaySettings.ModeKey));
        mm.StepWindowMode(-2);
        Assert.Equal(WindowMode.Windowed, Display.Settings.Mode);

        var sizes = Display.Resolutions();
        // The starting size has to have a neighbour on both sides in the list, or the lookups at +
        // 1 and at - 1 would throw.
        int at = sizes.ToList().IndexOf(new Resolution(1280, 720));
        // Steps run against the order of the list: -1 moves from at to at + 1, the next +1 returns
        // to at, and one more reaches at - 1.
        mm.StepResolution(-1);
        Assert.Equal(sizes[at + 1], Display.Settings.WindowSize);
        mm.StepResolution(1);
        mm.StepResolution(1);
        Assert.Equal(sizes[at - 1], Display.Settings.WindowSize);
        Assert.Equal(sizes[at - 1].Width, Prefs.GetInt(DisplaySettings.WidthKey));

        // 30, 60, 120, unlimited; the ends hold.
        mm.StepFrameCap(-5);
        Assert.Equal(30, Display.Settings.FrameCap);
        // Two steps up from 30 pass 60 and reach 120. Nine more are held at the last choice,
        // unlimited, which is kept as 0.
        mm.StepFrameCap(2);
        Assert.Equal(120, Display.Settings.FrameCap);
        mm.StepFrameCap(9);
        Assert.Equal(0, Display.Settings.FrameCap);
        mm.StepVSync(1);
        // The labels are checked only after a frame, while the settings above were already in
        // force without one.
        host.Step();
        Assert.Equal("UNLIMITED", view.frameCap!.Value);
        Assert.Equal("ON", view.vsync!.Value);
        Assert.Equal("WINDOWED", view.windowMode!.Value);
        Assert.Equal(sizes[at - 1].ToString(), view.resolution!.Value);

        // What the next start opens with.
        var next = DisplaySettings.Load();
        // Compares the settings as a whole with what Prefs gives back, so a choice that was
        // applied but not stored shows up here.
        Assert.Equal(Display.Settings, next);
    }

    /// <summary>
    /// Each setting falls back on its own, but width and height count as one. In the second row a
    /// width of 100 brings back 1280 x 720 and a cap of 45 becomes 60, while Borderless and vsync
    /// are kept. In the last row "3" names no mode and 40000 is too wide, so the good height of 900
    /// is dropped too, yet the cap of 120 stays. The third row is valid throughout and passes
    /// unchanged, its cap of 0 included.
    /// </summary>
    [Theory]
    [InlineData("Sideways", 1280, 720, 60, "maybe", WindowMode.Windowed, 1280, 720, 60, false)]
    [InlineData("Borderless", 100, 720, 45, "True", WindowMode.Borderless, 1280, 720, 60, true)]
    [InlineData("Fullscreen", 1600, 900, 0, "False", WindowMode.Fullscreen, 1600, 900, 0, false)]
    [InlineData("3", 40000, 900, 120, "True", WindowMode.Windowed, 1280, 720, 120, true)]
    public void StoredDisplaySettingsOutOfRangeKeepTheirDefaults(string mode, int w, int h, int cap, string vsync,
        WindowMode wantMode, int wantW, int wantH, int wantCap, bool wantVsync)
    {
        Prefs.SetString(DisplaySettings.ModeKey, mode);
        Prefs.SetInt(DisplaySettings.WidthKey, w);
        Prefs.SetInt(DisplaySettings.HeightKey, h);
        Prefs.SetInt(DisplaySettings.FrameCapKey, cap);
        Prefs.SetString(DisplaySettings.VSyncKey, vsync);
        var d = DisplaySettings.Load();
        // One comparison of tuples shows all five values when a row fails.
        Assert.Equal((wantMode, wantW, wantH, wantCap, wantVsync), (d.Mode, d.Width, d.Height, d.FrameCap, d.VSync));
    }

    [Fact]
    public void TheSpeedUnitAndPaletteAreStoredAndShown()
    {
        OpenMenu();
        mm.Settings();
        mm.ShowSettingsPage(SettingsPanel.DisplayPage);
        mm.StepSpeedUnit(1);
        mm.StepHudPalette(1);
        host.Step();
        // The stored name and the label differ: KPH is kept in Prefs, KM/H is shown. Renaming the
        // label therefore need not touch saved settings.
        Assert.Equal("KPH", Prefs.GetString(HudOptions.SpeedUnitKey));
        Assert.Equal("ColourBlind", Prefs.GetString(HudOptions.PaletteKey));
        Assert.Equal("KM/H", mm.settingsView!.speedUnit!.Value);
        Assert.Equal("COLOUR-BLIND", mm.settingsView.palette!.Value);
        // The preview on the page must take the new palette's colour as well, not just the label.
        Assert.Equal(HudColours.ColourBlind.OpponentMarker, mm.settingsView.preview!.opponentMarker!.Color);
        // 100 mph in the results.
        Assert.Equal("161 km/h", HudOptions.SpeedText(100f));
        // SpeedText takes miles per hour: 100 x 1.609 is 160.9, shown as 161. Back on mph the
        // number passes through unchanged.
        mm.StepSpeedUnit(-1);
        Assert.Equal("100 mph", HudOptions.SpeedText(100f));
    }

    [Fact]
    public void PressingACellThenAKeyRebindsAppliesAndStoresIt()
    {
        OpenMenu();
        mm.Settings();
        mm.ShowSettingsPage(SettingsPanel.ControlsPage);
        host.Step();
        var page = mm.settingsView!.controls!;
        var nitro = Find<Button>(Page(SettingsPanel.ControlsPage), "Table/Key.Nitro");
        // The cell is selected first because Enter goes to the selected widget.
        EventSystem.Current.Select(nitro);
        // Enter on the cell starts listening; the same Enter is not taken as the new key.
        Press(KeyCode.Return);
        Assert.True(page.Listening);
        Assert.Equal("Press a key...", nitro.GetComponentInChildren<Text>()!.Value);
        Press(KeyCode.N);
        Assert.False(page.Listening);
        Assert.Equal("N", nitro.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("N", Prefs.GetString(ControlBindings.KeyPrefix + "Nitro"));
        // The selection has to stay on the cell after the capture, so that the player can go on
        // from there with the keys.
        Assert.Same(nitro, EventSystem.Current.Selected);

        // A taken key swaps, and the page says so.
        EventSystem.Current.Select(Find<Button>(Page(SettingsPanel.ControlsPage), "Table/Key.Respawn"));
        Press(KeyCode.Return);
        Press(KeyCode.Q);
        // Respawn was on Enter and LookLeft on Q. Giving Q to Respawn hands Enter to LookLeft, so
        // neither action is left without a key.
        Assert.Equal("Enter", Find<Button>(Page(SettingsPanel.ControlsPage), "Table/Key.LookLeft").GetComponentInChildren<Text>()!.Value);
        Assert.Contains("swapped", page.status!.Value);

        // Escape while listening cancels it and stays on the page.
        page.Listen(ControlAction.Camera, BindingSlot.Key);
        Press(KeyCode.Escape);
        Assert.False(page.Listening);
        // The same Escape must not also close the settings, and the camera must still have its V
        // below.
        Assert.Equal(MenuManager.State.Settings, mm.state);
        Assert.Equal("V", Find<Button>(Page(SettingsPanel.ControlsPage), "Table/Key.Camera").GetComponentInChildren<Text>()!.Value);

        // A key the game keeps is refused with the reason.
        page.Listen(ControlAction.Camera, BindingSlot.Key);
        Press(KeyCode.F11);
        Assert.Equal("F11 is kept for fullscreen", page.status!.Value);

        Find<Button>(Page(SettingsPanel.ControlsPage), "Table/ResetControls").OnClick.Invoke();
        // Reset writes the default back to Prefs under the key code's name, LeftShift, while the
        // cell shows it with a space.
        Assert.Equal("LeftShift", Prefs.GetString(ControlBindings.KeyPrefix + "Nitro"));
        Assert.Equal("Left Shift", nitro.GetComponentInChildren<Text>()!.Value);
    }

    // The stick pushed to bind it is the capture's: it neither moves the selection while it is held nor once the
    // binding is made, and moves it again only when let go and pushed anew.
    [Theory]
    [InlineData(PadAxis.LeftX, 1f)]
    [InlineData(PadAxis.LeftX, -1f)]
    [InlineData(PadAxis.LeftY, 1f)]
    [InlineData(PadAxis.LeftY, -1f)]
    public void BindingTheLeftStickDoesNotAlsoMoveTheSelection(PadAxis axis, float push)
    {
        OpenMenu();
        mm.Settings();
        mm.ShowSettingsPage(SettingsPanel.ControlsPage);
        host.Step();
        var page = mm.settingsView!.controls!;
        var cell = Find<Button>(Page(SettingsPanel.ControlsPage), "Table/Pad.Camera");
        EventSystem.Current.Select(cell);
        host.Step();
        // Listening is started by a call and not by a button press, so the stick is the only input
        // that could move the selection.
        page.Listen(ControlAction.Camera, BindingSlot.Pad);
        host.Step();
        // Pushed slowly past the point where the menu would move, and held for well past its repeat.
        foreach (float share in new[] { 0.3f, 0.45f, 0.55f, 0.8f, 1f })
        {
            Keys.SetGamepadAxis(axis, push * share);
            host.Step();
        }
        // The capture must have ended somewhere during the push, while the stick is still held
        // over. That is the moment when the menu could mistake it for navigation.
        Assert.False(page.Listening);
        Assert.Contains("stick", Prefs.GetString(ControlBindings.PadPrefix + "Camera").ToLowerInvariant());
        // A full second gives a held stick time to repeat, so a selection that moves late is
        // caught too.
        host.RunSeconds(1f);
        Assert.Same(cell, EventSystem.Current.Selected);
        Keys.SetGamepadAxis(axis, 0f);
        host.Step();
        Assert.Same(cell, EventSystem.Current.Selected);
        // Pushed again, it navigates as before.
        Keys.SetGamepadAxis(axis, push);
        host.Step();
        Keys.SetGamepadAxis(axis, 0f);
        host.Step();
        // Shows that the stick is blocked only until it is let go; otherwise the earlier checks
        // would also pass with navigation switched off for good.
        Assert.NotSame(cell, EventSystem.Current.Selected);
    }

    [Fact]
    public void ThePadsBumpersAndPageKeysStepThroughThePages()
    {
        OpenMenu();
        mm.Settings();
        host.Step();
        var view = mm.settingsView!;
        Assert.Equal(SettingsPanel.GamePage, view.Page);
        // One press moves from the game page to the controls page.
        Keys.SetGamepadButton(5, true);
        host.Step();
        Keys.SetGamepadButton(5, false);
        host.Step();
        Assert.Equal(SettingsPanel.ControlsPage, view.Page);
        Assert.True(Page(SettingsPanel.ControlsPage).ActiveSelf);
        Assert.False(Page(SettingsPanel.GamePage).ActiveSelf);
        Press(KeyCode.PageUp);
        Press(KeyCode.PageUp);
        Assert.Equal(SettingsPanel.SoundPage, view.Page);
        // The selection must follow to the tab of the new page, not stay on a widget of a page
        // that is now hidden.
        Assert.Same(view.tabs[SettingsPanel.SoundPage], EventSystem.Current.Selected);
    }
}

/// <summary>
/// Follows a rebinding made in the pause menu through to the running race: the input manager, the
/// respawn message and the pause card's help must all pick it up without a reload.
/// </summary>
public class PauseControlsTests : Race.SetupTestRace
{
    [Fact]
    public void ThePauseMenuOpensTheControlsPageWhoseRebindingTheRaceTakesAtOnce()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 1 });
        var keys = InputSystem.UseScripted(host.Runtime);
        // The race has to be under way before it is paused, so the test fails here if the start is
        // not reached within the limit.
        Assert.True(host.RunUntil(() => Race.raceStarted, 600));
        Race.PauseRace();
        host.Step();
        var hud = RaceUI.instance!;
        var open = hud.pausePanel!.Transform.Find("PauseCard/Controls")!.Entity.GetComponent<Button>()!;
        var pc = hud.pausePanel.GetComponent<PauseControls>()!;
        open.OnClick.Invoke();
        host.Step();
        // The page and the pause card replace each other, so just one of them is shown at a time.
        Assert.True(pc.page!.ActiveInHierarchy);
        Assert.False(pc.card!.ActiveSelf);

        pc.controls!.Listen(ControlAction.Respawn, BindingSlot.Key);
        // A frame passes between starting to listen and pressing the key, so the capture is ready
        // when R arrives.
        host.Step();
        keys.Press(KeyCode.R);
        host.Step();
        keys.Release(KeyCode.R);
        host.Step();
        Assert.Equal(KeyCode.R, InputManager.instance!.keyboardInput.respawnKey);
        var stats = Entity.FindWithTag(Tags.Player)!.GetComponent<Statistics>()!;
        Assert.Equal("Off the track! Press R to respawn", stats.RespawnOffer());
        // The message follows the device in use. The pad still has its own binding, Y, because
        // only the key was changed so far.
        InputManager.instance.inputDevice = InputDevice.XboxController;
        Assert.Equal("Off the track! Press Y to respawn", stats.RespawnOffer());
        pc.controls.Listen(ControlAction.Respawn, BindingSlot.Pad);
        host.Step();
        keys.SetGamepadButton(2, true);
        host.Step();
        keys.SetGamepadButton(2, false);
        host.Step();
        Assert.Equal("Off the track! Press X to respawn", stats.RespawnOffer());
        // Returns to the keyboard for the checks below, which use Escape and expect R in the help.
        InputManager.instance.inputDevice = InputDevice.Keyboard;

        // Escape leaves the page, not the pause.
        keys.Press(KeyCode.Escape);
        host.Step();
        keys.Release(KeyCode.Escape);
        host.Step();
        Assert.Equal(RaceState.Paused, Race._raceState);
        Assert.False(pc.page.ActiveSelf);
        Assert.True(pc.card.ActiveSelf);
        // Closing the page gives the selection back to the button that opened it.
        Assert.Same(open, EventSystem.Current.Selected);
        // The pause card's help shows the new key.
        var help = hud.pausePanel.GetComponentInChildren<ControlsHelp>()!;
        var rows = help.actions!.Value.Split('\n');
        // Actions and keys are two texts whose lines pair up by position, so the line number of
        // "Respawn" in one finds its key in the other. If the action were absent, the index of -1
        // would throw.
        Assert.Equal("R", help.keys!.Value.Split('\n')[Array.IndexOf(rows, "Respawn")]);
    }
}

/// <summary>
/// Feeds frame times to the counter by hand, so the result does not depend on how fast the test
/// runs.
/// </summary>
public class FrameRateCounterTests
{
    [Fact]
    public void TheCounterShowsFramesOverTheTimeTheyTookHoweverUnevenTheFrames()
    {
        var host = new HeadlessHost(0.02f);
        var text = UIFactory.Text(new Entity("Canvas").AddComponent<Canvas>().Transform, "Fps", "", 20f);
        var counter = text.Entity.AddComponent<FramerateCounter>();
        // Starts a full interval, so that the reading covers exactly the frames counted below.
        counter.timeleft = counter.updateInterval;
        // Short and long frames in turn: 16 frames in half a second is 32 a second (a mean of 1 / frame time says 43).
        for (int i = 0; i < 8; i++)
        {
            // A short and a long frame together take 4/64 of a second, and eight such pairs take
            // exactly half a second. Multiples of 1/64 are exact in a float, so rounding cannot
            // end the interval a frame early or late.
            counter.Count(1f / 64f, 1f);
            counter.Count(3f / 64f, 1f);
        }
        Assert.Equal("32 FPS", text.Value);
    }
}
