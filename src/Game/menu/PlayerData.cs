using Dustline.Engine.Core;
using Dustline.Engine.Storage;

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
        if (Prefs.HasKey(Key))
        {
            currency = Prefs.GetInt(Key);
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
        Prefs.DeleteAll();
        currency = startingCurrency;
        SaveCurrency();
        Log.Info("Player data has been reset.");
    }

    static void Reload()
    {
        if (Prefs.HasKey(Key)) currency = Prefs.GetInt(Key);
    }
}
