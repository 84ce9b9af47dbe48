using Dustline.Engine.Storage;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Levels;
using Tarn;

namespace Dustline.Game.Content.Race;

/// <summary>
/// Writes the race settings of a level into the store exactly as the menu does when the player starts it,
/// for the app's <c>--level</c> and for tools.
/// </summary>
public static class RaceLaunch
{
    public sealed class Settings
    {
        public int Level = 1;
        public RaceType Type = RaceType.Circuit;
        public int Opponents = 4;
        public int Laps = 3;
        public AiDifficulty Difficulty = AiDifficulty.Meduim;
        public int Vehicle;
        public int Reward = 1000;
        /// <summary>The race scene the level races in; null for the caller's choice.</summary>
        public string? SceneName;
        /// <summary>On-screen controls instead of the keyboard or controller: "Touch" or "Tilt"; null for none.</summary>
        public string? OnScreenControls;
    }

    static bool launchedOnScreen;

    /// <summary>
    /// How the player's bike is steered in the next race: by the on-screen controls when a launch asked for them
    /// or the player chose them in the menu's settings, else by keyboard and controller.
    /// </summary>
    public static InputTypes PlayerInput
    {
        get => launchedOnScreen || MenuManager.OnScreenControlsChosen() ? InputTypes.Mobile : InputTypes.Desktop;
        private set => launchedOnScreen = value != InputTypes.Desktop;
    }

    /// <summary>The settings of a level from the catalog, raced on bike <paramref name="vehicle"/>.</summary>
    public static Settings For(LevelEntry level, int vehicle) => new()
    {
        Level = level.Number,
        Type = level.RaceType,
        Opponents = level.AiCount,
        Laps = level.Laps,
        Difficulty = level.AiDifficulty,
        Vehicle = vehicle,
        Reward = level.Price,
        SceneName = level.SceneName,
    };

    /// <summary>The bike the player last chose in the menu, 0 before any choice.</summary>
    public static int StoredVehicle()
    {
        int stored = Prefs.HasKey("SelectedVehicle") ? Prefs.GetInt("SelectedVehicle") : 0;
        return stored >= 0 && stored < BikeCatalog.Bikes.Count ? stored : 0;
    }

    /// <summary>Writes a catalog level's settings, as the menu's Play does; returns them.</summary>
    public static Settings Write(LevelEntry level, int vehicle, string? onScreenControls = null)
    {
        var s = For(level, vehicle);
        s.OnScreenControls = onScreenControls;
        Write(s);
        return s;
    }

    public static void Write(Settings s)
    {
        MenuManager.CurrentLevel = s.Level;
        MenuManager.CurrentLevelReward = s.Reward;
        Prefs.SetString("RaceType", s.Type.ToString());
        Prefs.SetString("AiDifficulty", s.Difficulty.ToString());
        Prefs.SetInt("Opponents", s.Opponents);
        Prefs.SetInt("Laps", s.Laps);
        // The bike's key, as the menu stores it; the race only logs it.
        Prefs.SetString("PlayerVehicle", BikeCatalog.At(s.Vehicle).ResourceName);
        Prefs.SetInt("SelectedVehicle", s.Vehicle);
        Prefs.SetInt("MVehicleIndex", s.Vehicle);
        if (!Prefs.HasKey("UnlockedLevels")) Prefs.SetInt("UnlockedLevels", 1);
        UseOnScreenControls(s.OnScreenControls);
    }

    /// <summary>Steers the next races by the on-screen controls ("Touch" or "Tilt"), or by keyboard and controller for null.</summary>
    public static void UseOnScreenControls(string? controls)
    {
        PlayerInput = controls == null ? InputTypes.Desktop : InputTypes.Mobile;
        if (controls != null) Prefs.SetString("MobileControlType", controls);
    }
}
