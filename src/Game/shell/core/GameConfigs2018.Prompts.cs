using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

// When the shell asks the player to share or rate: after a race won, once each, never at start-up (where the
// menu advertisement has the screen) and never both on one return to the menu.
public partial class GameConfigs2018
{
    /// <summary>Races won and left by the next-level button, counted for the prompts.</summary>
    public const string WonRacesKey = "wonRaces";
    /// <summary>Set once the share popup has been offered; it is not offered again.</summary>
    public const string ShareAskedKey = "shareAsked";
    /// <summary>Set once the rate popup has been offered; it is not offered again.</summary>
    public const string RateAskedKey = "rateAsked";
    /// <summary>The share popup comes after the first won race, the rate popup after this many.</summary>
    public const int RateAfterWins = 3;
    /// <summary>Seconds after the menu opens, so the player sees the menu first.</summary>
    public const float PromptDelay = 1.5f;

    static readonly string[] ShareKeys = ["shared", "twitted", "whatsApped", "fbMessShared"];

    /// <summary>
    /// The menu is back from a won race: counts it and, when one is due, asks the shell object for the share or
    /// rate popup by a delayed call.
    /// </summary>
    public void AfterWonRace()
    {
        int won = Prefs.GetInt(WonRacesKey) + 1;
        Prefs.SetInt(WonRacesKey, won);
        if (Prefs.GetInt(ShareAskedKey) == 0 && !SharedAlready())
        {
            Prefs.SetInt(ShareAskedKey, 1);
            CallLater(nameof(openShareWithDelay), PromptDelay);
            return;
        }
        if (won >= RateAfterWins && Prefs.GetInt(RateAskedKey) == 0 && !Prefs.HasKey("rated"))
        {
            Prefs.SetInt(RateAskedKey, 1);
            CallLater(nameof(openRateWithDelay), PromptDelay);
            return;
        }
        Log.Info("won races " + won.ToString(CultureInfo.InvariantCulture));
    }

    static bool SharedAlready()
    {
        foreach (var key in ShareKeys)
            if (Prefs.HasKey(key)) return true;
        return false;
    }
}
