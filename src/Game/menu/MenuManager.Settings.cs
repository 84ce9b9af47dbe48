using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;

namespace Tarn;

// The settings screen: master volume, graphics level, player name, the on-screen controls and automatic
// acceleration, and the race adjustments of the selected level.
public partial class MenuManager
{
    public InputField? playerName;
    public Slider? masterVolume;
    public Dropdown? graphicLevel;
    public Toggle? mobileTouchSteer, mobileTiltSteer, mobileAutoAcceleration;
    /// <summary>Kept for the scenes' settings; every quality change here applies in full.</summary>
    public bool applyExpensiveGraphicChanges = true;
    public Button? apply, buy;
    public int maxOpponents = 5;
    public int raceTypes = 7;
    public int raceTypeIndex = 1;
    public int aiDiffIndex = 1;
    public State previousState;

    /// <summary>
    /// The desktop's own choice beside the steering type: with it off the race keeps the keyboard and the
    /// controller; on, the race shows the on-screen controls of the stored "MobileControlType".
    /// </summary>
    public Toggle? onScreenControlsOff;

    public const string OnScreenControlsKey = "OnScreenControls";
    public const int PlayerNameLimit = 16;
    /// <summary>The difficulties the settings step through, by <see cref="aiDiffIndex"/> 1 … 4.</summary>
    static readonly AiDifficulty[] AdjustableDifficulties = [AiDifficulty.Custom, AiDifficulty.Easy, AiDifficulty.EasyMedium, AiDifficulty.Meduim];

    /// <summary>The quality level a device starts on, from its graphics memory in MB.</summary>
    public static int GraphicLevelForMemory(int megabytes) => megabytes < 257 ? 0 : megabytes <= 600 ? 1 : 2;

    /// <summary>Whether the player chose on-screen controls for the races (off unless stored as "True").</summary>
    public static bool OnScreenControlsChosen()
    {
        try { return Prefs.GetString(OnScreenControlsKey, "") == "True"; }
        catch (Exception e)
        {
            Log.Warning(OnScreenControlsKey + " could not be read: " + e.Message);
            return false;
        }
    }

    partial void LoadSettingsValues()
    {
        float volume = Prefs.HasKey("MasterVolume") ? Math.Clamp(Prefs.GetFloat("MasterVolume", 1f), 0f, 1f) : 1f;
        masterVolume?.SetValueQuietly(volume);
        ApplyMasterVolume(volume);

        // A level the player chose is kept; only a first start picks one from the graphics memory.
        int level = Prefs.HasKey("GraphicLevel")
            ? Prefs.GetInt("GraphicLevel")
            : GraphicLevelForMemory(Application.GraphicsMemoryMB);
        SetGraphicsQuality(level);

        if (playerName != null)
        {
            playerName.CharacterLimit = PlayerNameLimit;
            if (Prefs.HasKey("PlayerName")) playerName.Text = Prefs.GetString("PlayerName");
        }

        mobileAutoAcceleration?.SetIsOnQuietly(Prefs.GetString("AutoAcceleration", "") == "True");
        ShowOnScreenControls();
        LoadDesktopSettings();
    }

    void ShowOnScreenControls()
    {
        string type = Prefs.GetString("MobileControlType", "");
        bool chosen = OnScreenControlsChosen();
        mobileTouchSteer?.SetIsOnQuietly(chosen && type == "Touch");
        mobileTiltSteer?.SetIsOnQuietly(chosen && type == "Tilt");
        onScreenControlsOff?.SetIsOnQuietly(!chosen || (type != "Touch" && type != "Tilt"));
    }

    partial void HookSettingsControls()
    {
        masterVolume?.OnValueChanged.AddListener(_ => SetMasterVolFromSlider());
        playerName?.OnEndEdit.AddListener(_ => SetPlayerNameFromInputField());
        graphicLevel?.OnValueChanged.AddListener(_ => GetGrahicLevelFromDropdown());
        mobileAutoAcceleration?.OnValueChanged.AddListener(_ => ToggleAutoAccel());
        graphicLevel?.SetValueQuietly(Quality.Level);
        HookDesktopSettings();
        selectedColorID = selectedRimID = selectedUpgradeID = -1;
    }

    partial void StateBeforeSettings(ref State back) => back = previousState;

    public void Settings()
    {
        ClickSound();
        if (state != State.Settings)
        {
            previousState = state;
            SyncAdjustIndexes();
        }
        state = State.Settings;
        UpdateUI();
    }

    public void SetMasterVolFromSlider()
    {
        float v = masterVolume != null ? Math.Clamp(masterVolume.Value, 0f, 1f) : 1f;
        Prefs.SetFloat("MasterVolume", v);
        ApplyMasterVolume(v);
    }

    static void ApplyMasterVolume(float v)
    {
        if (SoundManager.instance != null) SoundManager.instance.SetVolume();
        else AudioListener.Volume = v;
    }

    public void SetPlayerNameFromInputField()
    {
        if (playerName == null) return;
        // Spaces round a name would only push it off its label; an empty name leaves the race's own.
        string name = playerName.Text.Trim();
        if (name.Length > PlayerNameLimit) name = name[..PlayerNameLimit];
        if (name != playerName.Text) playerName.Text = name;
        Prefs.SetString("PlayerName", name);
    }

    public void GetGrahicLevelFromDropdown()
    {
        if (graphicLevel != null) SetGraphicsQuality(graphicLevel.Value);
    }

    public void SetGraphicsQuality(int level)
    {
        level = Math.Clamp(level, 0, Quality.LevelCount - 1);
        Quality.Level = level;
        Prefs.SetInt("GraphicLevel", level);
        graphicLevel?.SetValueQuietly(level);
    }

    public void ToggleTouchControl(bool on) => ChooseSteering("Touch");

    public void ToggleTiltControl(bool on) => ChooseSteering("Tilt");

    /// <summary>The keyboard and controller for the races; the stored steering type stays for the next choice.</summary>
    public void ToggleOnScreenControlsOff(bool on)
    {
        Prefs.SetString(OnScreenControlsKey, "False");
        ShowOnScreenControls();
    }

    void ChooseSteering(string type)
    {
        Prefs.SetString("MobileControlType", type);
        Prefs.SetString(OnScreenControlsKey, "True");
        ShowOnScreenControls();
    }

    public void ToggleAutoAccel()
    {
        bool on = mobileAutoAcceleration != null && mobileAutoAcceleration.IsOn;
        Prefs.SetString("AutoAcceleration", on ? "True" : "False");
    }

    /// <summary>The level the race adjustments change: the one at <see cref="trackIndex"/>.</summary>
    public MenuTrack? AdjustedTrack => menuTracks.Length == 0 ? null : menuTracks[Math.Clamp(trackIndex, 0, menuTracks.Length - 1)];

    /// <summary>
    /// Starts the adjustment steps from the level's own type and difficulty, so the first step moves one
    /// place from what the level races rather than from the first entry.
    /// </summary>
    void SyncAdjustIndexes()
    {
        var t = AdjustedTrack;
        if (t == null) return;
        raceTypeIndex = Math.Clamp((int)t.raceType + 1, 1, raceTypes);
        aiDiffIndex = Math.Clamp((int)t.aiDifficulty + 1, 1, AdjustableDifficulties.Length);
    }

    public void AdjustRaceType(int step)
    {
        var t = AdjustedTrack;
        raceTypeIndex = Math.Clamp(raceTypeIndex + step, 1, raceTypes);
        if (t != null) t.raceType = (RaceType)(raceTypeIndex - 1);
        UpdateUI();
    }

    public void AdjustLaps(int step)
    {
        var t = AdjustedTrack;
        if (t != null) t.laps = Math.Clamp(t.laps + step, 1, 1000);
        UpdateUI();
    }

    public void AdjustAiCount(int step)
    {
        var t = AdjustedTrack;
        if (t != null) t.aiCount = Math.Clamp(t.aiCount + step, 0, maxOpponents);
        UpdateUI();
    }

    public void AdjustAiDifficulty(int step)
    {
        var t = AdjustedTrack;
        aiDiffIndex = Math.Clamp(aiDiffIndex + step, 1, AdjustableDifficulties.Length);
        if (t != null) t.aiDifficulty = AdjustableDifficulties[aiDiffIndex - 1];
        UpdateUI();
    }

    static void ClickSound() => SoundManager.instance?.PlaySound("Button", true);
}
