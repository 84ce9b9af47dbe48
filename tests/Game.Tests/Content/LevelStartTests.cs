using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Race;
using Dustline.Game.Tests.Riding;
using Tarn;
using Dustline.Game.Content.Dev;

namespace Dustline.Game.Tests.Content;

/// <summary>A level started by the app's --level and the same level started from the menu leave the same race settings.</summary>
public class LevelStartTests : IDisposable
{
    static readonly string[] IntKeys = ["Opponents", "Laps", "SelectedVehicle", "MVehicleIndex"];
    static readonly string[] TextKeys = ["RaceType", "AiDifficulty", "PlayerVehicle"];

    public void Dispose()
    {
        ControlsTestStore.ForgetSingletons();
        MenuManager.mee = null;
        MenuManager.CurrentLevel = 1;
        Prefs.Close();
    }

    static Dictionary<string, string> Written()
    {
        var d = new Dictionary<string, string>();
        foreach (var k in IntKeys) d[k] = Prefs.HasKey(k) ? Prefs.GetInt(k).ToString() : "absent";
        foreach (var k in TextKeys) d[k] = Prefs.HasKey(k) ? Prefs.GetString(k) : "absent";
        d["level"] = MenuManager.CurrentLevel.ToString();
        d["reward"] = MenuManager.CurrentLevelReward.ToString();
        return d;
    }

    /// <summary>Every level open and the bike owned and chosen, as a player far into the game has it.</summary>
    static void Progress(int bike)
    {
        Prefs.SetInt("UnlockedLevels", LevelCatalog.LevelCount);
        Prefs.SetInt(BikeCatalog.At(bike).ResourceName, 1);
        Prefs.SetInt("SelectedVehicle", bike);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(12, 2)]
    [InlineData(20, 5)]
    public void TheAppsLevelStartWritesWhatTheMenusPlayWrites(int level, int bike)
    {
        Prefs.Use(PreferenceStore.InMemory());
        Progress(bike);
        var entry = LevelCatalog.Get(level)!;
        RaceLaunch.Write(entry, RaceLaunch.StoredVehicle());
        var fromApp = Written();
        Prefs.Close();

        Prefs.Use(PreferenceStore.InMemory());
        Progress(bike);
        MenuManager.CurrentLevel = 1;
        MenuManager.CurrentLevelReward = 1;
        var host = new HeadlessHost(1f / 50f, DevBuildList.Register);
        host.Load(BuildList.MenuSceneName);
        host.Step();
        var menu = MenuManager.mee!;
        // As a player does it: each screen has faded in before the next press.
        menu.VehicleSelect();
        host.RunSeconds(1.5f);
        menu.TrackSelect();
        host.RunSeconds(1.5f);
        // The level screen opens on the highest open level; the arrows step to the one wanted.
        while (menu.trackIndex != level - 1) menu.PreviousArrow();
        host.RunSeconds(0.5f);
        menu.Play();
        var fromMenu = Written();

        foreach (var (key, value) in fromMenu) Assert.Equal((key, value), (key, fromApp[key]));
        Assert.Equal(entry.SceneName, menu.async?.SceneName);
    }
}
