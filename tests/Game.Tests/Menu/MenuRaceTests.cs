/*
 * Follows the hand-over from menu to race and back on one headless host. Pressing the race button
 * writes the chosen bike and level to the preferences and to MenuManager's statics, and the race
 * scene is then checked against the same catalogue entry. On the way back, the static
 * ComingForLevels decides whether the menu opens on the bike screen or on the main panel. Scene
 * changes take several frames, so the tests wait for the scene by name and run a few more frames
 * before they read its singletons.
 */
using Dustline.Engine.Storage;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Levels;
using Tarn;

namespace Dustline.Game.Tests.Menu;

/// <summary>From the menu into a race and back: the settings written, the race using them, the next level.</summary>
public class MenuRaceTests
{
    [Fact]
    public void PlayWritesTheRaceSettingsAndTheRaceUsesThem()
    {
        // Level 6: a circuit race, so the race keeps the stored laps and opponents as they are.
        const int level = 6, bike = 3;
        // Level numbers count from one and bike indexes from zero. The bike must be marked as
        // owned under its resource name, because OpenLevels presses the select button, which is
        // shown for an owned bike.
        using var rig = new MenuRig(() =>
        {
            Prefs.SetInt("UnlockedLevels", level);
            Prefs.SetInt(BikeCatalog.Bikes[bike].ResourceName, 1);
            Prefs.SetInt("SelectedVehicle", bike);
        });
        rig.OpenLevels();
        var mm = rig.Menu;
        var entry = LevelCatalog.Levels[level - 1];
        Assert.Equal(level - 1, mm.trackIndex);
        Assert.Equal(RaceType.Circuit, entry.RaceType);

        rig.Press(mm.raceButton);
        Assert.Equal(MenuManager.State.Loading, mm.state);
        Assert.True(mm.loadingPanel!.ActiveSelf);
        Assert.Equal(bike, Prefs.GetInt("SelectedVehicle"));
        Assert.Equal(bike, Prefs.GetInt("MVehicleIndex"));
        Assert.Equal(BikeCatalog.Bikes[bike].ResourceName, Prefs.GetString("PlayerVehicle"));
        Assert.Equal(entry.RaceType.ToString(), Prefs.GetString("RaceType"));
        Assert.Equal(entry.AiDifficulty.ToString(), Prefs.GetString("AiDifficulty"));
        Assert.Equal(entry.AiCount, Prefs.GetInt("Opponents"));
        Assert.Equal(entry.Laps, Prefs.GetInt("Laps"));
        Assert.Equal(level, MenuManager.CurrentLevel);
        // The level's price doubles as its reward figure.
        Assert.Equal(entry.Price, MenuManager.CurrentLevelReward);

        rig.RunUntilScene(entry.SceneName);
        rig.Host.Run(5);
        var race = RaceManager.instance!;
        Assert.Equal(entry.RaceType, race._raceType);
        Assert.Equal(entry.AiDifficulty, race.aiDifficulty);
        Assert.Equal(entry.Laps, race.totalLaps);
        // The stored opponent count leaves the player out, hence the one added here.
        Assert.Equal(entry.AiCount + 1, race.totalRacers);
        // The menu's tables outlive its scene: the race took the chosen bike's top speed from them.
        Assert.Same(mm, MenuManager.mee);
        Assert.Equal(BikeCatalog.Bikes[bike].MaxSpeed, mm.BikeMaxSpeed[bike]);
        Assert.Equal(mm.menuTracks.Length, LevelCatalog.Levels.Count);
        var player = Dustline.Engine.Core.Entity.FindWithTag(Dustline.Engine.Core.Tags.Player)!;
        // Compares the bike in the scene with the menu's table, which the line above has tied to
        // the catalogue, so the speed is traced from catalogue to rider.
        Assert.Equal(mm.BikeMaxSpeed[bike], player.GetComponentInChildren<Motorbike_Controller>()!.topSpeed);
    }

    [Fact]
    public void TheLoadingBarFillsStepByStepAsTheRaceIsBuilt()
    {
        using var rig = new MenuRig();
        rig.OpenLevels();
        var mm = rig.Menu;
        var bar = mm.loadingBar!;
        string scene = LevelCatalog.Levels[mm.trackIndex].SceneName;
        rig.Press(mm.raceButton);
        // Press has already stepped one frame, so the first sample is the bar's fill after that
        // frame.
        var fills = new List<float> { bar.FillAmount };
        var scenes = Dustline.Engine.Core.Runtime.Current.Scenes;
        // The cap of 200 frames ends the loop if the load gets stuck; the scene check after it
        // then fails instead of the test hanging.
        for (int f = 0; f < 200 && scenes.ActiveName != scene; f++)
        {
            rig.Host.Step();
            // The bar belongs to the menu scene and may be gone once the race scene takes over, so
            // it is sampled only while it exists.
            if (!bar.IsDestroyed) fills.Add(bar.FillAmount);
        }
        Assert.Equal(scene, scenes.ActiveName);
        // Never backwards, and several steps between empty and full rather than one jump.
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1], string.Join(" ", fills));
        // Distinct drops frames on which the bar stood still, and the bounds drop the empty and
        // full ends, so five real intermediate steps are needed.
        var between = fills.Where(v => v > 0.01f && v < 0.99f).Distinct().ToList();
        Assert.True(between.Count >= 5, "fills " + string.Join(" ", fills));
        // The race built this way is the race: its track is there and the bikes are on the grid.
        rig.Host.Run(5);
        Assert.True(Levelmanager.mee!.AllMyTracks[mm.trackIndex].Generated);
        // Counts the Statistics components in the scene against the race's own number of racers,
        // so a bike missing from the grid is noticed.
        Assert.Equal(RaceManager.instance!.totalRacers, Dustline.Engine.Core.Entity.FindAll<Statistics>().Length);
    }

    [Fact]
    public void NextLevelAfterAWonRaceOpensTheBikeScreenWithTheNextLevelChosen()
    {
        // With two levels open the race is Level 2, at index 1. Winning it raises the count to 3,
        // and the menu then has to choose index 2.
        using var rig = new MenuRig(() => Prefs.SetInt("UnlockedLevels", 2));
        rig.OpenLevels();
        var mm = rig.Menu;
        rig.Press(mm.raceButton);
        var entry = LevelCatalog.Levels[1];
        rig.RunUntilScene(entry.SceneName);
        rig.Host.Run(5);

        RaceManager.instance!.EndRace(1);
        Assert.Equal(3, Prefs.GetInt("UnlockedLevels"));
        // The result is stored at once, but the race reaches Complete some frames later. The wait
        // allows 600 frames, ten seconds at the rig's step.
        Assert.True(rig.Host.RunUntil(() => RaceManager.instance!._raceState == RaceState.Complete, 600));
        RaceUI.instance!.NextLevel();
        rig.RunUntilScene(Dustline.Game.Content.BuildList.MenuSceneName);
        rig.Host.Run(3);

        mm = rig.Menu;
        // The flag is used up by the load it was set for; left true, it would send the next menu
        // load to the bike screen as well.
        Assert.False(MenuManager.ComingForLevels);
        Assert.Equal(MenuManager.State.VehicleSelect, mm.state);
        Assert.Equal(2, mm.trackIndex);
        rig.Settle(1.5f);
        Assert.True(mm.vehicleSelectPanel!.ActiveSelf);
        if (mm.Bikeselectionpopup!.ActiveSelf) mm.CloseBikeHint();

        rig.Press(mm.selectVehicleButton);
        rig.Settle();
        Assert.Equal(MenuManager.State.TrackSelect, mm.state);
        Assert.Equal(LevelCatalog.Levels[2].Name, mm.trackName!.Value);
        Assert.Equal(3, MenuManager.CurrentLevel);
    }

    [Fact]
    public void ExitFromARaceReturnsToTheMainMenu()
    {
        using var rig = new MenuRig();
        rig.OpenLevels();
        rig.Press(rig.Menu.raceButton);
        rig.RunUntilScene(LevelCatalog.Levels[0].SceneName);
        rig.Host.Run(5);

        RaceUI.instance!.Exit();
        rig.RunUntilScene(Dustline.Game.Content.BuildList.MenuSceneName);
        rig.Host.Run(3);
        Assert.Equal(MenuManager.State.Main, rig.Menu.state);
        Assert.True(rig.Menu.mainPanel!.ActiveSelf);
        // The shared menu-state object is hidden on the main panel, so both are checked to show
        // that no selection screen is left open.
        Assert.False(rig.Menu.menuState!.Entity.ActiveSelf);
        // One ad object for the whole run, kept across the loads.
        Assert.Single(Dustline.Engine.Core.Entity.FindAll<AdManager>());
    }

    [Fact]
    public void NextLevelAfterTheLastLevelKeepsTheLastLevelChosen()
    {
        MenuManager.CurrentLevel = 20;
        using var rig = new MenuRig(() => Prefs.SetInt("UnlockedLevels", 20));
        // Both statics are set after the rig is built because its constructor resets them, while
        // ReloadMenu leaves them alone for the loading menu to read.
        MenuManager.ComingForLevels = true;
        MenuManager.CurrentLevel = 20;
        rig.ReloadMenu();
        Assert.Equal(MenuManager.State.VehicleSelect, rig.Menu.state);
        // After Level 2 the chosen index was 2, so Level 20 would lead to index 20, past the end;
        // it is held at 19.
        Assert.Equal(19, rig.Menu.trackIndex);
        rig.Settle(1.5f);
        if (rig.Menu.Bikeselectionpopup!.ActiveSelf) rig.Menu.CloseBikeHint();
        rig.Press(rig.Menu.selectVehicleButton);
        rig.Settle();
        Assert.Equal(LevelCatalog.Levels[19].Name, rig.Menu.trackName!.Value);
    }
}
