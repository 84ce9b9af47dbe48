/*
 * Overwrites fields of RaceManager.instance with the stored preferences, one key at a time, so a
 * missing key leaves that field as it was. Enum settings are checked against name lists before
 * they are parsed, while the numbers are taken as stored. The race manager's instance must be set
 * before LoadRacePreferences is called, or nothing is loaded.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Tarn;

/// <summary>
/// Copies the race settings the menu stored into the race manager. It sits outside the race container so
/// the race manager finds it awake when it wakes.
/// </summary>
public class DataLoader : Component
{
    public string ResourceFolder = "PlayerVehicles/";

    /// <summary>
    /// Lookups in these lists are exact and case-sensitive, and they turn away numeric text such as
    /// "1", which Enum.Parse alone would accept.
    /// </summary>
    static readonly string[] RaceTypeNames = Enum.GetNames<RaceType>();
    static readonly string[] DifficultyNames = Enum.GetNames<AiDifficulty>();

    public void LoadRacePreferences()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;

        if (Prefs.HasKey("PlayerVehicle")) Log.Info("Loading Player Vehicle : " + Prefs.GetString("PlayerVehicle"));

        if (Prefs.HasKey("PlayerName"))
        {
            var name = Prefs.GetString("PlayerName");
            if (name.Length > 0)
            {
                Log.Info("Loading Player Name : " + name);
                rm.playerName = name;
            }
        }

        if (Prefs.HasKey("Laps"))
        {
            int laps = Prefs.GetInt("Laps");
            Log.Info("Loading Laps : " + laps);
            rm.totalLaps = laps;
        }

        if (Prefs.HasKey("Opponents"))
        {
            // The preference counts only the opponents, so a stored 5 gives 6 racers.
            int racers = Prefs.GetInt("Opponents") + 1;
            Log.Info("Loading Racers : " + racers);
            rm.totalRacers = racers;
        }

        if (Prefs.HasKey("AiDifficulty"))
        {
            var stored = Prefs.GetString("AiDifficulty");
            // "Custom" keeps the scene's own difficulty, like an unknown name.
            if (stored != nameof(AiDifficulty.Custom) && Array.IndexOf(DifficultyNames, stored) >= 0)
            {
                // Cannot throw on a bad name, since the text was just found in DifficultyNames.
                var difficulty = Enum.Parse<AiDifficulty>(stored);
                Log.Info("Loading AI Difficulty : " + difficulty);
                rm.aiDifficulty = difficulty;
            }
        }

        if (Prefs.HasKey("RaceType"))
        {
            var stored = Prefs.GetString("RaceType");
            // An empty value is logged and an unknown name is passed over silently; both keep the
            // manager's race type.
            if (stored.Length == 0) Log.Info("Race type was not loaded");
            else if (Array.IndexOf(RaceTypeNames, stored) >= 0)
            {
                Log.Info("Loading Race Type : " + stored);
                rm._raceType = Enum.Parse<RaceType>(stored);
            }
        }
    }
}
