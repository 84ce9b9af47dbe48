/*
 * Checks how the real menu scene reads level progress from the preference store and writes it
 * back. A test builds a MenuRig, whose optional seed fills the store before the menu first loads,
 * then drives the menu through its buttons and compares the stored keys with the menu's level
 * table and widgets. The store outlives a menu reload within one rig, which is how lasting
 * progress is proved. A reload can put a new manager in place, so the tests fetch rig.Menu again
 * after it.
 */
using Dustline.Engine.Storage;
using Dustline.Game.Content.Levels;
using Tarn;

namespace Dustline.Game.Tests.Menu;

/// <summary>What the menu stores on a first start, which levels it opens, and levels bought with coins.</summary>
public class MenuProgressTests
{
    /// <summary>
    /// No seed is passed and the rig's folder is new, so the keys checked here were written while
    /// the rig was being built.
    /// </summary>
    [Fact]
    public void FirstStartStoresTheStartingKeys()
    {
        using var rig = new MenuRig();

        Assert.Equal(1, Prefs.GetInt("UnlockedLevels"));
        Assert.Equal(1, Prefs.GetInt("levelss0"));
        // Level keys count from zero: levelss0 is Level 1, and 1 to 19 are the levels still
        // closed. HasKey tells a stored 0 apart from a key that was not written.
        for (int n = 1; n < 20; n++)
        {
            Assert.True(Prefs.HasKey("levelss" + n), "levelss" + n);
            Assert.Equal(0, Prefs.GetInt("levelss" + n));
        }
        Assert.Equal(1, Prefs.GetInt("FirstTime"));
        // These counters run down, so 5 means that no video has been watched yet.
        for (int n = 0; n <= 30; n++) Assert.Equal(5, Prefs.GetInt("Watchavideo" + n));
        Assert.True(Prefs.HasKey("Currency"));
        Assert.Equal(0, Prefs.GetInt("Currency"));
        // The free bike is owned and chosen; the others are not.
        Assert.Equal(1, Prefs.GetInt(rig.Menu.menuVehicles[0].resourceName));
        Assert.All(rig.Menu.menuVehicles.Skip(1), v => Assert.False(v.unlocked, v.resourceName));
    }

    /// <summary>
    /// The parameter counts from one and the track index from zero: with 4 open, the screen shows
    /// index 3 as "Level 4" and the locks begin at index 4.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(20)]
    public void LevelScreenOpensOnTheHighestOpenLevel(int open)
    {
        using var rig = new MenuRig(() => Prefs.SetInt("UnlockedLevels", open));
        rig.OpenLevels();
        var mm = rig.Menu;

        Assert.Equal(MenuManager.State.TrackSelect, mm.state);
        Assert.Equal(open - 1, mm.trackIndex);
        Assert.Equal(LevelCatalog.Levels[open - 1].Name, mm.trackName!.Value);
        Assert.Equal("Level " + open, mm.trackLength!.Value);
        Assert.True(mm.raceButton!.IsActiveAndEnabled);
        Assert.False(mm.buyTrackButton!.IsActiveAndEnabled);
        Assert.Equal(open, MenuManager.CurrentLevel);
        for (int n = 0; n < mm.menuTracks.Length; n++)
        {
            Assert.Equal(n < open, mm.menuTracks[n].unlocked);
            Assert.Equal(n >= open, mm.Levellocks[n]!.ActiveSelf);
        }
        // Levels opened by progress are flagged for the next load too.
        for (int n = 1; n < open; n++) Assert.Equal(1, Prefs.GetInt("levelss" + n));
    }

    [Fact]
    public void LevelBoughtWithCoinsStaysOpenAcrossMenuLoadsAndItsGridButtonRacesIt()
    {
        using var rig = new MenuRig(() =>
        {
            Prefs.SetInt("UnlockedLevels", 4);
            Prefs.SetInt("Currency", 5000);
        });
        rig.OpenLevels();
        var mm = rig.Menu;
        // The screen opens on index 3, the highest open level, so three steps reach index 6, which
        // is Level 7.
        for (int n = 0; n < 3; n++) mm.NextArrow();
        rig.Settle();
        Assert.Equal(6, mm.trackIndex);
        Assert.True(mm.buyTrackButton!.IsActiveAndEnabled);
        int price = mm.menuTracks[6].price;

        rig.Press(mm.buyTrackButton);
        Assert.Equal("CONFIRM ACTION", mm.promptTitle!.Value);
        rig.Press(mm.accept);

        Assert.Equal(5000 - price, PlayerData.GetCurrency());
        // A purchase is kept in the level's own key, apart from the progress count. Raising the
        // count to 7 instead would also open the unpaid levels in between.
        Assert.Equal(4, Prefs.GetInt("UnlockedLevels"));
        Assert.Equal(1, Prefs.GetInt("levelss6"));
        Assert.True(mm.raceButton!.IsActiveAndEnabled);
        Assert.False(mm.Levellocks[6]!.ActiveSelf);

        rig.ReloadMenu();
        mm = rig.Menu;
        Assert.True(mm.menuTracks[6].unlocked);
        Assert.False(mm.Levellocks[6]!.ActiveSelf);
        Assert.False(mm.menuTracks[7].unlocked);
        Assert.Equal(4, Prefs.GetInt("UnlockedLevels"));

        // A locked level's grid button does nothing; the bought one races.
        rig.OpenLevels();
        // Press asserts that the button is shown and interactable, so a locked level's button can
        // still be clicked; the unchanged state proves that the click had no effect.
        rig.Press(rig.ButtonNamed("Level8"));
        Assert.Equal(MenuManager.State.TrackSelect, mm.state);
        rig.Press(rig.ButtonNamed("Level7"));
        Assert.Equal(MenuManager.State.Loading, mm.state);
        Assert.Equal(7, MenuManager.CurrentLevel);
        rig.RunUntilScene(mm.menuTracks[6].sceneName);
        Assert.Equal(mm.menuTracks[6].raceType.ToString(), Prefs.GetString("RaceType"));
    }

    [Fact]
    public void LevelGridStartsOnItsFirstPageWhenTheMenuLoadsAgain()
    {
        using var rig = new MenuRig();
        rig.OpenLevels();
        var mm = rig.Menu;
        Assert.Equal(2, mm.no_of_grids);

        rig.Press(rig.ButtonNamed("NextPage"));
        rig.Settle(0.5f);
        Assert.Equal(1, mm.i);
        Assert.Equal(-MenuManager.GridPageWidth, mm.LevelMain_Scroller!.LocalPosition.X);
        // The last page has no next page.
        Assert.False(rig.ButtonNamed("NextPage").Interactable);
        // Called directly because Press refuses a button that is not interactable; the method has
        // to stop at the last page by itself.
        mm.Next_();
        Assert.Equal(1, mm.i);
        Assert.Equal(-MenuManager.GridPageWidth, MenuManager.End_pos);

        rig.ReloadMenu();
        mm = rig.Menu;
        Assert.Equal(0, mm.i);
        // End_pos is static and ReloadMenu does not touch it, so the zero must come from the
        // menu's own load. A stale value would disagree with the page index.
        Assert.Equal(0f, MenuManager.End_pos);
        Assert.Equal(0f, mm.LevelMain_Scroller!.LocalPosition.X);
        rig.OpenLevels();
        Assert.True(rig.ButtonNamed("Level1").IsActiveAndEnabled);
        Assert.False(rig.ButtonNamed("PreviousPage").Interactable);
    }
}
