/*
 * Covers the ways a locked item opens: coins for bikes and levels, and five rewarded videos for a
 * bike. A buy button fills the shared prompt, and its accept button either completes the purchase
 * or merely closes the message, depending on the balance. Videos count down a stored number per
 * bike and unlock it on the fifth. Prices are set on the menu's own entries before the item is
 * shown, so the expected sums do not depend on the catalogue. RewardedVideo.Length is static;
 * tests shorten it and the rig's Dispose puts it back.
 */
using Dustline.Engine.Storage;
using Dustline.Game.Platform;
using Tarn;

namespace Dustline.Game.Tests.Menu;

/// <summary>Buying bikes and levels through the prompt, and bikes unlocked by rewarded videos.</summary>
public class MenuShopTests
{
    /// <summary>
    /// With the price set to 1000, the rows sit on both sides of the limit: 900 is refused and
    /// leaves the balance alone, while exactly 1000 is enough and leaves 0.
    /// </summary>
    public static TheoryData<bool, int, string, string, int, bool> Purchases => new()
    {
        // bike screen?, coins, title, text, coins after accepting, owned after accepting
        { true, 900, "NOT ENOUGH CURRENCY", "You do not have enough currency to buy this vehicle", 900, false },
        { true, 1000, "CONFIRM ACTION", "Do you really want to purchase this vehicle?", 0, true },
        { false, 900, "NOT ENOUGH CURRENCY", "You do not have enough currency to buy this track", 900, false },
        { false, 1000, "CONFIRM ACTION", "Do you really want to purchase this track?", 0, true },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void PurchasePromptChecksTheBalance(bool bike, int coins, string title, string text, int coinsAfter, bool owned)
    {
        using var rig = new MenuRig(() => Prefs.SetInt("Currency", coins));
        var mm = rig.Menu;
        if (bike)
        {
            rig.OpenBikes();
            // Set before the arrow moves to this bike, so that the screen and the prompt pick up
            // the new price.
            mm.menuVehicles[1].price = 1000;
            mm.NextArrow();
            rig.Settle(0.3f);
            Assert.Equal("1,000", mm.itemPrice!.Value);
            Assert.True(mm.watchavideo!.ActiveSelf);
            Assert.False(mm.Select_Bike!.ActiveSelf);
            rig.Press(mm.buyVehicleButton);
        }
        else
        {
            rig.OpenLevels();
            mm.menuTracks[1].price = 1000;
            mm.NextArrow();
            rig.Settle(0.3f);
            // The level price is shown without a thousands separator, unlike the bike price.
            Assert.Equal("1000", mm.Levelrewardtxt!.Value);
            rig.Press(mm.buyTrackButton);
        }

        Assert.True(mm.promptPanel!.ActiveSelf);
        Assert.Equal(title, mm.promptTitle!.Value);
        Assert.Equal(text, mm.promptText!.Value);
        // Cancel is offered just for a real purchase; the refusal has a single button, which
        // closes it.
        Assert.Equal(owned, mm.cancel!.Entity.ActiveSelf);
        rig.Press(mm.accept);

        Assert.False(mm.promptPanel.ActiveSelf);
        Assert.Equal(coinsAfter, PlayerData.GetCurrency());
        // The balance label groups thousands with the invariant culture, so the expected text does
        // not change with the machine's locale.
        Assert.Equal(coinsAfter.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), mm.playerCurrency!.Value);
        if (bike)
        {
            Assert.Equal(owned, mm.menuVehicles[1].unlocked);
            Assert.Equal(owned ? 1 : 0, Prefs.GetInt(mm.menuVehicles[1].resourceName));
            Assert.Equal(owned, mm.selectVehicleButton!.IsActiveAndEnabled);
            Assert.Equal(!owned, mm.buyVehicleButton!.IsActiveAndEnabled);
        }
        else
        {
            Assert.Equal(owned, mm.menuTracks[1].unlocked);
            // A refused purchase must leave the level's key at the 0 written on the first start.
            Assert.Equal(owned ? 1 : 0, Prefs.GetInt("levelss1"));
            Assert.Equal(owned, mm.raceButton!.IsActiveAndEnabled);
        }
    }

    [Fact]
    public void PromptButtonsKeepOnlyTheirLatestAction()
    {
        using var rig = new MenuRig(() => Prefs.SetInt("Currency", 100_000));
        rig.OpenBikes();
        var mm = rig.Menu;
        mm.NextArrow();
        rig.Settle(0.3f);
        int price = mm.menuVehicles[1].price;
        // Asking three times and cancelling twice must not buy three times on the third accept.
        for (int k = 0; k < 2; k++)
        {
            rig.Press(mm.buyVehicleButton);
            rig.Press(mm.cancel);
            Assert.False(mm.promptPanel!.ActiveSelf);
        }
        rig.Press(mm.buyVehicleButton);
        // The prompt's buttons are shared by all purchases, so handlers from the cancelled rounds
        // must be gone. With three left, one accept would take the price three times.
        Assert.Equal(1, mm.accept!.OnClick.ListenerCount);
        Assert.Equal(1, mm.cancel!.OnClick.ListenerCount);
        rig.Press(mm.accept);
        Assert.Equal(100_000 - price, PlayerData.GetCurrency());
    }

    /// <summary>
    /// The price is 1000, and the fifth video takes it off without the prompt's balance check: 300
    /// becomes -700, while a balance of 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(300, -700)]
    [InlineData(0, 0)]
    public void FifthVideoUnlocksTheBikeAndChargesItsPrice(int coins, int coinsAfter)
    {
        using var rig = new MenuRig(() => Prefs.SetInt("Currency", coins));
        RewardedVideo.Length = 0.5f;
        rig.OpenBikes();
        var mm = rig.Menu;
        var counter = mm.GetComponent<watchvideodisplay>()!.watchedvideos!;
        mm.menuVehicles[2].price = 1000;
        mm.NextArrow();
        rig.Settle(1.1f);
        mm.NextArrow();
        rig.Settle(0.3f);
        Assert.Equal(2, mm.vehicleIndex);
        Assert.Equal("0/5", counter.Value);

        for (int video = 1; video <= 5; video++)
        {
            rig.Press(rig.ButtonNamed("WatchVideo"));
            Assert.True(RewardedVideo.Showing);
            // Waits 0.7 seconds, longer than the shortened video of 0.5, so it ends by itself and
            // pays out.
            rig.Settle(0.7f);
            Assert.False(RewardedVideo.Showing);
            if (video < 5)
            {
                // The key holds the videos still to watch and the label those already watched:
                // after the second video they read 3 and "2/5".
                Assert.Equal(5 - video, Prefs.GetInt("Watchavideo2"));
                Assert.Equal(video + "/5", counter.Value);
                Assert.False(mm.menuVehicles[2].unlocked);
            }
        }

        Assert.True(mm.menuVehicles[2].unlocked);
        Assert.Equal(1, Prefs.GetInt(mm.menuVehicles[2].resourceName));
        // The fifth video unlocks the bike without lowering the key again, so it stays at the 1
        // left by the fourth. Ownership is read from the bike's own key.
        Assert.Equal(1, Prefs.GetInt("Watchavideo2"));
        Assert.Equal(coinsAfter, PlayerData.GetCurrency());
        // Counters are separate for each bike: the one passed on the way here still has all five
        // to go.
        Assert.Equal(5, Prefs.GetInt("Watchavideo1"));
        Assert.True(mm.selectVehicleButton!.IsActiveAndEnabled);
        Assert.False(mm.watchavideo!.ActiveSelf);
    }

    /// <summary>
    /// The first row closes the video before its end. The second lets it run to the end, but with
    /// coinswant stored as 1 it pays nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void VideoClosedEarlyOrUnpaidGivesNothing(bool closeEarly, int coinswant)
    {
        using var rig = new MenuRig(() => Prefs.SetInt("coinswant", coinswant));
        RewardedVideo.Length = 0.5f;
        rig.OpenBikes();
        var mm = rig.Menu;
        mm.NextArrow();
        rig.Settle(0.3f);

        var watch = rig.ButtonNamed("WatchVideo");
        // Press only invokes the click handler and does not move the selection, so the button is
        // selected by hand to give the video something to restore.
        Dustline.Engine.UI.EventSystem.Current.Select(watch);
        rig.Host.Step();
        rig.Press(watch);
        if (closeEarly) rig.Press(RewardedVideo.Screen!.close);
        else rig.Settle(0.7f);

        Assert.False(RewardedVideo.Showing);
        Assert.Equal(5, Prefs.GetInt("Watchavideo1"));
        // Keys carry on from the button that started the video.
        rig.Host.Step();
        Assert.Same(watch, Dustline.Engine.UI.EventSystem.Current.Selected);
        // The skip line is logged for the early close alone; a video that ran to its end without
        // paying must not report one.
        Assert.Equal(closeEarly, rig.Log.Contains("Rewarded ad skipped"));
    }
}
