/*
 * Keeps the coin balance in step between a static field and the preference store. Reads and
 * additions go through Reload, which takes the stored number over the cached one, and changes are
 * written back by SaveCurrency. TryRead sits under both Reload and LoadCurrency and repairs a row
 * that isn't a plain integer. Unlock flags share the same store, so ClearData wipes them along
 * with the coins.
 */
using Dustline.Engine.Core;
using System.Globalization;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;

namespace Tarn;

/// <summary>The player's coins: one whole number in the preference store, mirrored in a class-wide cache.</summary>
public static class PlayerData
{
    const string Key = "Currency";

    public static int currency;
    public static int startingCurrency;

    public static int GetCurrency()
    {
        Reload();
        return currency;
    }

    /// <summary>
    /// Reloads first so the sum starts from the stored balance: with 100 stored and 40 cached,
    /// adding 25 saves 125.
    /// </summary>
    public static void AddCurrency(int amount)
    {
        Reload();
        currency += amount;
        SaveCurrency();
    }

    /// <summary>Not checked against the balance: callers that must not go negative check first.</summary>
    public static void DeductCurrency(int amount)
    {
        if (currency > 0) currency -= amount;
        SaveCurrency();
    }

    public static void LoadCurrency()
    {
        // The starting amount is granted here only when the key is absent; an unreadable row is
        // settled inside TryRead, which still returns true.
        if (TryRead(out int stored))
        {
            currency = stored;
            return;
        }
        currency = startingCurrency;
        SaveCurrency();
        Log.Info("Player data has been reset.");
    }

    public static void SaveCurrency() => Prefs.SetInt(Key, currency);

    public static void Unlock(string name) => Prefs.SetInt(name, 1);

    public static void ClearData()
    {
        // Must come before the save, or the fresh balance would be deleted too.
        Prefs.DeleteAll();
        currency = startingCurrency;
        SaveCurrency();
        Log.Info("Player data has been reset.");
    }

    static void Reload()
    {
        // With no stored row the cached value stays as it is.
        if (TryRead(out int stored)) currency = stored;
    }

    // A balance the store could not read (text, out of range, NULL) is never written over unseen:
    // the row is copied aside first, a whole number in it is taken back, and the player is told.
    static bool TryRead(out int value)
    {
        var store = Prefs.Store;
        if (store.TryGetInt(Key, out value)) return true;
        if (!store.HasKey(Key)) return false;
        object? stored = store.GetValue(Key);
        string? kept = store.CopyAside(Key);
        if (TryWhole(stored, out value))
        {
            Log.Warning($"\"{Key}\" was kept in another form; read {value.ToString(CultureInfo.InvariantCulture)} from it (the row was kept as \"{kept}\")");
            Notices.Post($"Your coin balance was stored oddly; {value.ToString("N0", CultureInfo.InvariantCulture)} coins were recovered.");
        }
        else
        {
            value = startingCurrency;
            Log.Error($"\"{Key}\" could not be read; the row was kept as \"{kept}\" and the wallet starts at {value.ToString(CultureInfo.InvariantCulture)}");
            Notices.Post("Your coin balance could not be read; it was kept aside and the wallet starts afresh.");
        }
        // Writing a plain integer back lets the next read succeed at the first test, so the notice
        // isn't posted again.
        Prefs.SetInt(Key, value);
        return true;
    }

    static bool TryWhole(object? raw, out int value)
    {
        value = 0;
        switch (raw)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                value = (int)l;
                return true;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                value = (int)d;
                return true;
            // The upper bound is exclusive because int.MaxValue has no exact float and rounds up
            // to 2147483648, which an int can't hold.
            case float f when f == MathF.Floor(f) && f is >= int.MinValue and < 2147483648f:
                value = (int)f;
                return true;
            case string s:
                // Accepts " 1,250 " as 1250, but "12.5" fails because no decimal point is allowed.
                return int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }
}
