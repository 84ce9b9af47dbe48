/*
 * Drives the menu's settings screen and checks each choice in up to three places: the live engine
 * state, the stored preference, and a race started afterwards. Tests call OpenMenu first, because
 * it builds the scene and assigns mm and host, then change a level, widget or menu method and read
 * the result. A second OpenMenu replaces mm with a new menu over the same in-memory store, which
 * is how persistence is shown. Static state such as AudioListener.Volume outlives a scene, so some
 * tests overwrite it between steps to prove where the next value comes from.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Menu;

public class SettingsTests : SettingsMenuRig
{
    /// <summary>
    /// Picks both the level field to seed and the menu method to call. It is public because a
    /// public theory method takes it as a parameter.
    /// </summary>
    public enum Adjust { RaceType, Laps, Opponents, Difficulty }

    [Theory]
    // what, the level's value before (as an int), steps, the value after
    [InlineData(Adjust.Laps, 1, new[] { -1 }, 1)]
    [InlineData(Adjust.Laps, 3, new[] { 1, 1 }, 5)]
    [InlineData(Adjust.Laps, 1000, new[] { 1 }, 1000)]
    [InlineData(Adjust.Opponents, 5, new[] { 1 }, 5)]
    [InlineData(Adjust.Opponents, 0, new[] { -1 }, 0)]
    [InlineData(Adjust.Opponents, 2, new[] { 1, 1 }, 4)]
    [InlineData(Adjust.RaceType, (int)RaceType.Circuit, new[] { -1 }, (int)RaceType.Circuit)]
    [InlineData(Adjust.RaceType, (int)RaceType.Circuit, new[] { 1 }, (int)RaceType.LapKnockout)]
    [InlineData(Adjust.RaceType, (int)RaceType.Elimination, new[] { 1 }, (int)RaceType.Drift)]
    [InlineData(Adjust.RaceType, (int)RaceType.Elimination, new[] { 1, 1, 1 }, (int)RaceType.Drift)]
    [InlineData(Adjust.RaceType, (int)RaceType.SpeedTrap, new[] { -1 }, (int)RaceType.TimeTrial)]
    [InlineData(Adjust.Difficulty, (int)AiDifficulty.Custom, new[] { -1 }, (int)AiDifficulty.Custom)]
    [InlineData(Adjust.Difficulty, (int)AiDifficulty.Custom, new[] { 1 }, (int)AiDifficulty.Easy)]
    [InlineData(Adjust.Difficulty, (int)AiDifficulty.Easy, new[] { 1, 1, 1 }, (int)AiDifficulty.Meduim)]
    [InlineData(Adjust.Difficulty, (int)AiDifficulty.EasyMedium, new[] { -1, -1, -1 }, (int)AiDifficulty.Custom)]
    public void RaceAdjustmentsStepTheSelectedLevelWithinTheirBounds(Adjust what, int before, int[] steps, int expected)
    {
        // The bounds are tried from both sides. Laps stay within 1 and 1000; Easy raised three
        // times ends at Meduim although AiDifficulty also has Hard; EasyMedium lowered three times
        // ends at Custom and stays there instead of wrapping.
        OpenMenu();
        // Pins the ceiling that the opponents rows rely on: 5 raised by one stays 5, while 2
        // raised twice reaches 4.
        mm.maxOpponents = 5;
        mm.trackIndex = 2;
        // Keeps a reference to the selected entry, so the values the menu changes can be read back
        // through it after the steps.
        var level = mm.menuTracks[2];
        switch (what)
        {
            case Adjust.Laps: level.laps = before; break;
            case Adjust.Opponents: level.aiCount = before; break;
            case Adjust.RaceType: level.raceType = (RaceType)before; break;
            case Adjust.Difficulty: level.aiDifficulty = (AiDifficulty)before; break;
        }
        mm.Settings();
        // Each step is a separate call, so the limit applies after every one: laps go 3, 4, 5 for
        // two steps up.
        foreach (int step in steps)
        {
            switch (what)
            {
                case Adjust.Laps: mm.AdjustLaps(step); break;
                case Adjust.Opponents: mm.AdjustAiCount(step); break;
                case Adjust.RaceType: mm.AdjustRaceType(step); break;
                case Adjust.Difficulty: mm.AdjustAiDifficulty(step); break;
            }
        }
        // Enum results are cast to int so that one expected column serves all four kinds; the
        // discard arm is Difficulty.
        int after = what switch
        {
            Adjust.Laps => level.laps,
            Adjust.Opponents => level.aiCount,
            Adjust.RaceType => (int)level.raceType,
            _ => (int)level.aiDifficulty,
        };
        Assert.Equal(expected, after);
        // Only the selected level changes.
        Assert.Equal(Dustline.Game.Content.Levels.LevelCatalog.Levels[1].Laps, mm.menuTracks[1].laps);
        Assert.Equal(Dustline.Game.Content.Levels.LevelCatalog.Levels[3].RaceType, mm.menuTracks[3].raceType);
    }

    [Fact]
    public void TheScreenShowsTheAdjustedLevelAndItsValuesAndTheRaceUsesThem()
    {
        // The expected texts need the first level to start at 1 lap, 2 opponents and Circuit,
        // since each button is pressed once.
        OpenMenu();
        mm.trackIndex = 0;
        mm.Settings();
        host.Step();
        var panel = mm.settingsPanel!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("SETTINGS", mm.menuState?.Value ?? "SETTINGS");

        // Goes through the buttons instead of the Adjust methods, so the wiring from widget to
        // menu is covered too. Find throws when a path no longer exists, so renaming a panel
        // entity fails here.
        Find<Button>(panel, "SettingsBox/GamePage/RaceAdjustments/LapsUp").OnClick.Invoke();
        Find<Button>(panel, "SettingsBox/GamePage/RaceAdjustments/OpponentsDown").OnClick.Invoke();
        Find<Button>(panel, "SettingsBox/GamePage/RaceAdjustments/RaceTypeUp").OnClick.Invoke();
        host.Step();
        Assert.Equal("2", Find<Text>(panel, "SettingsBox/GamePage/RaceAdjustments/LapsValue").Value);
        Assert.Equal("1", Find<Text>(panel, "SettingsBox/GamePage/RaceAdjustments/OpponentsValue").Value);
        Assert.Equal("KNOCKOUT", Find<Text>(panel, "SettingsBox/GamePage/RaceAdjustments/RaceTypeValue").Value);
        Assert.StartsWith("Level 1", Find<Text>(panel, "SettingsBox/GamePage/RaceAdjustments/Level").Value);

        // Back returns to the screen the settings were opened from.
        mm.Back();
        Assert.Equal(MenuManager.State.Main, mm.state);
        mm.state = MenuManager.State.TrackSelect;
        mm.Settings();
        // The second call comes while the settings are already open. It must not replace the
        // remembered screen, or Back would return to the settings instead of TrackSelect.
        mm.Settings();
        mm.Back();
        Assert.Equal(MenuManager.State.TrackSelect, mm.state);

        // Play writes the level's values to the preferences at once, without a frame in between.
        // The race type is stored by its enum name, LapKnockout, not by the KNOCKOUT label on the
        // screen.
        mm.Play();
        Assert.Equal(2, Prefs.GetInt("Laps"));
        Assert.Equal(1, Prefs.GetInt("Opponents"));
        Assert.Equal("LapKnockout", Prefs.GetString("RaceType"));
    }

    /// <summary>
    /// The rows sit on both sides of each threshold: up to 256 MB gives 0, 257 to 600 gives 1, and
    /// 601 upwards gives 2.
    /// </summary>
    [Theory]
    [InlineData(128, 0)]
    [InlineData(256, 0)]
    [InlineData(257, 1)]
    [InlineData(512, 1)]
    [InlineData(600, 1)]
    [InlineData(601, 2)]
    [InlineData(4096, 2)]
    public void GraphicsMemoryPicksTheStartingLevel(int megabytes, int level) =>
        Assert.Equal(level, MenuManager.GraphicLevelForMemory(megabytes));

    [Theory]
    // stored level (−1: none), graphics memory, the level applied and stored
    [InlineData(-1, 512, 1)]
    [InlineData(-1, 128, 0)]
    [InlineData(2, 512, 2)]
    [InlineData(0, 4096, 0)]
    [InlineData(7, 512, 2)]
    public void AStoredGraphicsLevelSurvivesAndOnlyAFirstStartAsksTheMemory(int stored, int megabytes, int expected)
    {
        // Must come before OpenMenu, which reads the level as the menu starts. A negative value
        // leaves the key absent, so memory decides; a stored 7 is brought down to 2 and written
        // back.
        if (stored >= 0) Prefs.SetInt("GraphicLevel", stored);
        OpenMenu(megabytes);
        Assert.Equal(expected, Quality.Level);
        // The default of -1 tells a key that was never written from a stored level 0.
        Assert.Equal(expected, Prefs.GetInt("GraphicLevel", -1));
        Assert.Equal(expected, mm.graphicLevel!.Value);
        Assert.Equal(SettingsPanelOptions[expected], mm.graphicLevel.CaptionText!.Value);

        // The player's choice is applied and kept over the next start on the same machine.
        mm.graphicLevel.Value = (expected + 1) % 3;
        Assert.Equal((expected + 1) % 3, Quality.Level);
        // In each row the new choice differs from what memory would pick, so only the stored value
        // can pass. With nothing stored and 512 MB, the level is 1, the choice becomes 2, and a
        // fresh pick would give 1 again.
        OpenMenu(megabytes);
        Assert.Equal((expected + 1) % 3, Quality.Level);
        Assert.Equal((expected + 1) % 3, Prefs.GetInt("GraphicLevel"));
    }

    /// <summary>
    /// Taken from the panel itself, so rewording an option does not break the caption check; it is
    /// indexed by level, 0 to 2.
    /// </summary>
    static readonly string[] SettingsPanelOptions = Dustline.Game.Content.Menu.SettingsPanel.GraphicsOptions;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MasterVolumeIsAppliedLiveStoredAndShownAtTheNextStart(bool withSoundManager)
    {
        OpenMenu();
        // The slider must give the same result whether or not a SoundManager exists in the menu
        // scene.
        if (withSoundManager) new Entity("Sound").AddComponent<SoundManager>();
        mm.Settings();
        mm.masterVolume!.Value = 0.3f;
        Assert.Equal(0.3f, AudioListener.Volume, 4);
        Assert.Equal(0.3f, Prefs.GetFloat("MasterVolume"), 4);
        host.Step();
        Assert.Equal("30%", Find<Text>(mm.settingsPanel!, "SettingsBox/SoundPage/Volumes/MasterVolumeValue").Value);

        // Puts the static volume back to full, so the 0.3 expected after reopening has to come
        // from the store.
        AudioListener.Volume = 1f;
        OpenMenu();
        Assert.Equal(0.3f, mm.masterVolume!.Value, 4);
        Assert.Equal(0.3f, AudioListener.Volume, 4);
    }

    [Fact]
    public void AbsentVolumeIsFull()
    {
        // Starts away from full, so the 1 read later must have been set by the menu. The default
        // is applied but not written: the key stays absent.
        AudioListener.Volume = 0.4f;
        OpenMenu();
        Assert.Equal(1f, mm.masterVolume!.Value);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(Prefs.HasKey("MasterVolume"));
    }

    [Fact]
    public void TheRaceStartsAtTheVolumeSetInTheMenu()
    {
        OpenMenu();
        mm.masterVolume!.Value = 0.45f;
        // Undoes what the slider did live, so 0.45 in the race can only come from the race's own
        // start.
        AudioListener.Volume = 1f;
        StartRace();
        Assert.NotNull(SoundManager.instance);
        Assert.Equal(0.45f, AudioListener.Volume, 4);
    }

    [Fact]
    public void TheTypedNameIsStoredAndRacesAsThePlayer()
    {
        OpenMenu();
        var field = mm.playerName!;
        // Focus, Text and EndEdit stand for one typing session, and the checks follow EndEdit. The
        // surrounding spaces are gone from both the store and the field.
        field.Focus();
        field.Text = "  Kestrel  ";
        field.EndEdit();
        Assert.Equal("Kestrel", Prefs.GetString("PlayerName"));
        Assert.Equal("Kestrel", field.Text);

        // An over-long name is cut to what the labels hold.
        field.Focus();
        field.Text = new string('x', 40);
        field.EndEdit();
        Assert.Equal(MenuManager.PlayerNameLimit, Prefs.GetString("PlayerName").Length);
        // Puts the short name back, because the reopened menu and the race below are expected to
        // show it.
        field.Focus();
        field.Text = "Kestrel";
        field.EndEdit();

        OpenMenu();
        Assert.Equal("Kestrel", mm.playerName!.Text);

        StartRace();
        Assert.Equal("Kestrel", RaceManager.instance!.playerName);
        var player = Entity.FindWithTag(Tags.Player)!.GetComponent<Statistics>()!;
        Assert.Equal("Kestrel", player.racerDetails.racerName);
        Assert.Contains("Loading Player Name : Kestrel", Lines(LogLevel.Info));
    }

    [Fact]
    public void AnEmptyNameKeepsTheRacesOwn()
    {
        OpenMenu();
        mm.playerName!.Focus();
        mm.playerName.Text = "   ";
        mm.playerName.EndEdit();
        // The default "unset" separates a stored empty name, left after trimming three spaces,
        // from a key that was never written. The race then falls back to "You".
        Assert.Equal("", Prefs.GetString("PlayerName", "unset"));
        StartRace();
        Assert.Equal("You", Entity.FindWithTag(Tags.Player)!.GetComponent<Statistics>()!.racerDetails.racerName);
    }

    public enum Controls { Off, Touch, Tilt }

    /// <summary>
    /// Off expects the type to remain "Touch": only the on-screen flag changes, so the earlier
    /// steering choice is kept. Its steering column is not compared, as that check runs for Mobile
    /// input alone.
    /// </summary>
    [Theory]
    // the choice pressed; "MobileControlType", "OnScreenControls", the race's input, its steering
    [InlineData(Controls.Touch, "Touch", "True", InputTypes.Mobile, MobileSteerType.TouchSteer)]
    [InlineData(Controls.Tilt, "Tilt", "True", InputTypes.Mobile, MobileSteerType.TiltToSteer)]
    [InlineData(Controls.Off, "Touch", "False", InputTypes.Desktop, MobileSteerType.TiltToSteer)]
    public void TheOnScreenControlsChoiceIsStoredShownAndRaced(Controls choice, string type, string onScreen, InputTypes input, MobileSteerType steer)
    {
        OpenMenu();
        // Every row starts from Touch. Off and Tilt then go from off to on and must switch Touch
        // off, while Touch is toggled twice and must still end on.
        mm.mobileTouchSteer!.IsOn = true;
        var pressed = choice switch { Controls.Off => mm.onScreenControlsOff!, Controls.Touch => mm.mobileTouchSteer!, _ => mm.mobileTiltSteer! };
        // Pressing the choice already on keeps it on: one of the three is always chosen.
        pressed.IsOn = !pressed.IsOn;
        if (choice == Controls.Touch) pressed.IsOn = !pressed.IsOn;

        Assert.Equal(type, Prefs.GetString("MobileControlType"));
        Assert.Equal(onScreen, Prefs.GetString(MenuManager.OnScreenControlsKey));
        Assert.Equal(choice == Controls.Off, mm.onScreenControlsOff!.IsOn);
        Assert.Equal(choice == Controls.Touch, mm.mobileTouchSteer.IsOn);
        Assert.Equal(choice == Controls.Tilt, mm.mobileTiltSteer!.IsOn);
        Assert.Equal(input, RaceLaunch.PlayerInput);

        // The toggles are checked again on a new menu, which has to set them from the stored
        // strings.
        OpenMenu();
        Assert.Equal(choice == Controls.Off, mm.onScreenControlsOff!.IsOn);
        Assert.Equal(choice == Controls.Touch, mm.mobileTouchSteer!.IsOn);
        Assert.Equal(choice == Controls.Tilt, mm.mobileTiltSteer!.IsOn);

        StartRace();
        var pc = PlayerControl.pc!;
        Assert.Equal(input, pc.inputType);
        if (input == InputTypes.Mobile) Assert.Equal(steer, pc.mobileSteerType);
    }

    [Fact]
    public void AutoAccelerationIsStoredAsTextAndRaced()
    {
        OpenMenu();
        Assert.False(mm.mobileAutoAcceleration!.IsOn);
        mm.mobileAutoAcceleration.IsOn = true;
        Assert.Equal("True", Prefs.GetString("AutoAcceleration"));
        OpenMenu();
        Assert.True(mm.mobileAutoAcceleration!.IsOn);
        StartRace();
        Assert.True(PlayerControl.pc!.autoAcceleration);

        // The race has replaced the menu scene, so a new menu is opened before the toggle is
        // switched back.
        OpenMenu();
        mm.mobileAutoAcceleration!.IsOn = false;
        Assert.Equal("False", Prefs.GetString("AutoAcceleration"));
    }
}
