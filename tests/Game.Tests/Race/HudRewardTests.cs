/*
 * Checks what a finishing place pays and how it is labelled, which animation suits the bike's
 * motion, and how the stored balance behaves. HudRewardTests builds a HudRig in the tests that
 * need a HUD, and the rig opens an in-memory preference store and closes it on disposal.
 * WalletTests calls PlayerData directly and manages its own in-memory store. The balance lives in
 * two places, the static PlayerData.currency and the "Currency" key, and the wallet tests set them
 * to different values to show which one an operation trusts.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Tarn;

namespace Dustline.Game.Tests.Race;

public class HudRewardTests
{
    /// <summary>
    /// First place gets the full reward, second three quarters, third half and fourth nothing;
    /// place 0 is paid like first. For 999 coins, second place is 749.25, paid as 749.
    /// </summary>
    [Theory]
    [InlineData(1000, 1, 1000)]
    [InlineData(1000, 2, 750)]
    [InlineData(1000, 3, 500)]
    [InlineData(1000, 4, 0)]
    [InlineData(1000, 0, 1000)]
    // Shares that are not whole coins round down.
    [InlineData(999, 2, 749)]
    [InlineData(999, 3, 499)]
    [InlineData(1, 2, 0)]
    public void TheRewardPaysTheWalletByPlace(int reward, int pos, int paid)
    {
        // The rig comes before any Prefs call because its constructor opens the store the balance
        // is written to.
        using var rig = new HudRig();
        Prefs.SetInt("Currency", 1200);
        MenuManager.CurrentLevel = 4;
        rig.Hud.SetRewardText(reward, pos);
        Assert.Equal(paid.ToString(), rig.Hud.rewardTexts.rewardCurrency!.Value);
        Assert.Equal(1200 + paid, Prefs.GetInt("Currency"));
        // The total is grouped by thousands whatever the machine's culture: 1200 + 750 shows as
        // "1,950".
        Assert.Equal((1200 + paid).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), rig.Hud.TotalCurrencytxt!.Value);
        Assert.Equal(pos.ToString(), rig.Hud.rewardTexts.RacePosTxt!.Value);
        Assert.Equal("stage 4", rig.Hud.Currentlvltxt!.Value);
    }

    /// <summary>
    /// 11 to 13 take "th", while 21 to 23 take "st", "nd" and "rd".
    /// </summary>
    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "st")]
    [InlineData(22, "nd")]
    [InlineData(23, "rd")]
    [InlineData(24, "th")]
    [InlineData(31, "th")]
    public void OrdinalSuffixes(int pos, string suffix)
    {
        Assert.Equal(suffix, RaceUI.OrdinalSuffix(pos));
        using var rig = new HudRig();
        rig.Hud.SetRewardText(100, pos);
        Assert.Equal(suffix, rig.Hud.rewardTexts.racePosTag!.Value);
    }

    /// <summary>
    /// Null means no animation is chosen, as at 2.5, between the foot-down and pulling-away speeds.
    /// At 8 a lean wins over the speed bands, with negative lean to the right. Riding backwards
    /// wins over a lean, but at standstill the foot-down pose wins over both.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f, 0f, true, null)]
    [InlineData(4f, 0f, 0f, true, "startfromzeroAnim")]
    [InlineData(12f, 0f, 0f, true, "driveloopanim")]
    [InlineData(1f, 0f, 0f, true, "OneLegControlAnim")]
    [InlineData(1f, 0f, 0f, false, null)]
    [InlineData(8f, -0.2f, 0f, true, "leanrightAnim")]
    [InlineData(8f, 0.2f, 0f, true, "leanleftAnim")]
    [InlineData(3f, 0.2f, -1f, true, "BackWardAnim")]
    [InlineData(0f, 0.2f, -1f, true, "OneLegControlAnim")]
    public void TheRiderAnimationFollowsTheBike(float v, float lean, float direction, bool racing, string? expected)
    {
        Assert.Equal(expected, RaceUI.RiderAnimation(v, lean, direction, racing, out _));
    }

    [Fact]
    public void AnAnimationIsTriggeredOnlyWhenItChanges()
    {
        using var rig = new HudRig();
        rig.Hud.ChangeAnim("driveloopanim", 0.3f);
        Assert.Equal("driveloopanim", rig.Hud.PlayingAnim);
        RaceUI.RiderAnimation(2.5f, 0f, 0f, true, out _);
        Assert.Equal("driveloopanim", rig.Hud.PlayingAnim);
    }
}

public class WalletTests : IDisposable
{
    readonly List<string> lines = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; a second lambda
    /// would not match it.
    /// </summary>
    readonly Action<LogLevel, string> onLine;

    public WalletTests()
    {
        Prefs.Use(PreferenceStore.InMemory());
        Log.ToConsole = false;
        onLine = (_, s) => lines.Add(s);
        Log.LineWritten += onLine;
        PlayerData.currency = 0;
    }

    public void Dispose()
    {
        // The log event is static, so a handler left on it would go on filling this instance's
        // list.
        Log.LineWritten -= onLine;
        Prefs.Close();
    }

    [Fact]
    public void AFirstLaunchStartsAtZeroAndStoresIt()
    {
        // A leftover cached balance, to show that loading without a stored key resets it to 0.
        PlayerData.currency = 55;
        Assert.False(Prefs.HasKey("Currency"));
        PlayerData.LoadCurrency();
        Assert.Equal(0, PlayerData.currency);
        Assert.True(Prefs.HasKey("Currency"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("Currency", -1));
        Assert.Contains("Player data has been reset.", lines);
    }

    [Fact]
    public void AddingReloadsFirstAndShowsWithSeparators()
    {
        Prefs.SetInt("Currency", 1200);
        // This stale 7 must be dropped: the result is 1200 + 500 = 1700, not 507.
        PlayerData.currency = 7;
        PlayerData.AddCurrency(500);
        Assert.Equal(1700, PlayerData.currency);
        Assert.Equal(1700, PlayerData.GetCurrency());
        Assert.Equal(1700, Prefs.GetInt("Currency"));
        Assert.Equal("1,700", PlayerData.currency.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A balance of 0 or below is left as it is, but a positive one may go negative: 200 - 300
    /// gives -100.
    /// </summary>
    [Theory]
    [InlineData(0, 300, 0)]
    [InlineData(-50, 300, -50)]
    [InlineData(200, 300, -100)]
    [InlineData(1000, 300, 700)]
    public void DeductingWorksOnTheCachedBalance(int balance, int amount, int after)
    {
        // Differs from the cache on purpose: deducting ignores it and overwrites it with the new
        // balance.
        Prefs.SetInt("Currency", 99999);
        PlayerData.currency = balance;
        PlayerData.DeductCurrency(amount);
        Assert.Equal(after, PlayerData.currency);
        Assert.Equal(after, Prefs.GetInt("Currency"));
    }

    /// <summary>
    /// The cached 42 is returned only while no key exists; once 10 is stored, the stored value
    /// wins.
    /// </summary>
    [Fact]
    public void GetKeepsTheCacheWithoutAStoredBalance()
    {
        PlayerData.currency = 42;
        Assert.Equal(42, PlayerData.GetCurrency());
        Prefs.SetInt("Currency", 10);
        Assert.Equal(10, PlayerData.GetCurrency());
    }

    [Fact]
    public void ClearingErasesEveryKeyAndUnlocksAreFlags()
    {
        PlayerData.Unlock("Bike3");
        Assert.Equal(1, Prefs.GetInt("Bike3"));
        PlayerData.currency = 900;
        PlayerData.ClearData();
        Assert.False(Prefs.HasKey("Bike3"));
        Assert.Equal(0, PlayerData.currency);
        // The currency key is back after clearing, holding 0, or the fallback of -1 would show.
        Assert.Equal(0, Prefs.GetInt("Currency", -1));
    }
}
