/*
 * Checks the wallet against a real preference store in a temporary folder, one per test instance.
 * Balances the store would not normally write are inserted by SQL, then loaded and spent through
 * PlayerData, and the file is reopened to see what was saved. PlayerData, Prefs, Notices and Log
 * are static, so they are reset around each test.
 */
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Microsoft.Data.Sqlite;
using Tarn;

namespace Dustline.Game.Tests.Menu;

/// <summary>The wallet against a saved balance it cannot read as a whole number: never written over unseen.</summary>
public sealed class WalletStoreTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "dustline-wallet-" + Guid.NewGuid().ToString("N"));
    readonly bool console = Log.ToConsole;

    public WalletStoreTests()
    {
        Log.ToConsole = false;
        Notices.Clear();
        Directory.CreateDirectory(folder);
        PlayerData.currency = 0;
        // With no starting currency, a balance that cannot be recovered goes on from 0.
        PlayerData.startingCurrency = 0;
    }

    public void Dispose()
    {
        // Closes the store before its folder is deleted.
        Prefs.Close();
        Notices.Clear();
        PlayerData.currency = 0;
        Log.ToConsole = console;
        Directory.Delete(folder, true);
    }

    string StorePath => Path.Combine(folder, PreferenceStore.FileName);

    void StoreRaw(string kindAndValue)
    {
        // Opening the store once creates the file and its prefs table for the insert below.
        PreferenceStore.Open(folder).Dispose();
        using var raw = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        raw.Open();
        using var cmd = raw.CreateCommand();
        // The literal is spliced in as SQL so that a row can choose text, real or blob.
        cmd.CommandText = $"INSERT INTO prefs (key, kind, value) VALUES ('Currency', {kindAndValue})";
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Spaces and thousands separators are accepted, but 5000000000 exceeds an int and is not
    /// recovered.
    /// </summary>
    public static TheoryData<string, int, bool> Balances => new()
    {
        // the "Currency" row, the balance the wallet goes on from, whether it was recovered
        { "1, '1234'", 1234, true },
        { "1, ' 1,234 '", 1234, true },
        { "2, 1234.0", 1234, true },
        { "3, '1234'", 1234, true },
        { "1, 5000000000", 0, false },
        { "1, 'lots'", 0, false },
        { "1, x'04d2'", 0, false },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void An_unreadable_balance_is_copied_aside_recovered_when_whole_and_told(string row, int balance, bool recovered)
    {
        StoreRaw(row);
        object? original = PreferenceStore.Open(folder).GetValue("Currency");
        Prefs.OpenIn(folder);

        PlayerData.LoadCurrency();
        Assert.Equal(balance, PlayerData.currency);
        PlayerData.AddCurrency(500);
        Assert.Equal(balance + 500, PlayerData.GetCurrency());
        Prefs.Close();

        // Reads back from disk, for example 1234 + 500 = 1734.
        using var store = PreferenceStore.Open(folder);
        Assert.Equal(balance + 500, store.GetInt("Currency"));
        // The row as it was found is still there, under its own key.
        object? kept = store.GetValue("Currency-unreadable");
        // Blobs arrive as byte arrays, so both sides become hex to compare their contents.
        Assert.Equal(original is byte[] b ? Convert.ToHexString(b) : original, kept is byte[] k ? Convert.ToHexString(k) : kept);
        var notice = Assert.Single(Notices.Current);
        Assert.Contains(recovered ? balance.ToString("N0", CultureInfo.InvariantCulture) + " coins were recovered" : "could not be read", notice);
    }

    [Fact]
    public void A_readable_balance_is_used_as_it_is_and_nothing_is_copied()
    {
        using (var s = PreferenceStore.Open(folder)) s.SetInt("Currency", 1200);
        Prefs.OpenIn(folder);
        // LoadCurrency is not called here, so the stored 1200 must be picked up along the way.
        PlayerData.AddCurrency(500);
        Assert.Equal(1700, PlayerData.GetCurrency());
        Assert.False(Prefs.HasKey("Currency-unreadable"));
        Assert.Empty(Notices.Current);
    }
}
