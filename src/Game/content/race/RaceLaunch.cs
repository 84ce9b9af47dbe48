using Dustline.Engine.Storage;
using Tarn;

namespace Dustline.Game.Content.Race;

/// <summary>
/// Writes the race settings the way the menu does when the player taps a level, for the app (until there
/// is a menu) and for tools.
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
        /// <summary>On-screen controls instead of the keyboard or controller: "Touch" or "Tilt"; null for none.</summary>
        public string? OnScreenControls;
    }

    /// <summary>How the player's bike is steered in the next race.</summary>
    public static InputTypes PlayerInput { get; private set; } = InputTypes.Desktop;

    public static void Write(Settings s)
    {
        MenuManager.CurrentLevel = s.Level;
        MenuManager.CurrentLevelReward = s.Reward;
        Prefs.SetString("RaceType", s.Type.ToString());
        Prefs.SetString("AiDifficulty", s.Difficulty.ToString());
        Prefs.SetInt("Opponents", s.Opponents);
        Prefs.SetInt("Laps", s.Laps);
        Prefs.SetString("PlayerVehicle", "PlayerBike");
        Prefs.SetInt("SelectedVehicle", s.Vehicle);
        Prefs.SetInt("MVehicleIndex", s.Vehicle);
        if (!Prefs.HasKey("UnlockedLevels")) Prefs.SetInt("UnlockedLevels", 1);
        PlayerInput = s.OnScreenControls == null ? InputTypes.Desktop : InputTypes.Mobile;
        if (s.OnScreenControls != null) Prefs.SetString("MobileControlType", s.OnScreenControls);
    }
}
