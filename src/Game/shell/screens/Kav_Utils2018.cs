using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Game.Platform;

/// <summary>
/// The shell's bridge to the game's phone library "com.example.passmsg.MainActivity": toasts, the installed-app
/// question, the local reminders and the coin gift they leave, and the promo-code dialog.
/// </summary>
public static class Kav_Utils2018
{
    public const string BridgeClass = PhoneLibrary.ClassName;

    public static List<string>? localNotifList;
    public static string gameName = "Game 2018";
    public static string? promoCode1, promoCode2, promoCode3;

    /// <summary>The promo dialog's fixed token; a setting, never logged or shown.</summary>
    internal static string promoToken = "";

    /// <summary>Draws the reminders' texts (tests fix it).</summary>
    public static Random Dice = new();

    public static void jarclass(string method_2, string msgg)
    {
        NativeBridge.CallStatic(BridgeClass, method_2, msgg);
        Log.Info("JarClass Method=" + method_2 + " LogMsg=" + msgg);
    }

    public static void jarToast(string msgg, bool fortester, bool noEditorAlert)
    {
        if (!fortester || GameConfigs2018.isTester) jarclass("showGameMsg", msgg);
        Log.Info("jartoast=" + msgg);
    }

    public static bool isGameInstalled(string gamePackageID) =>
        NativeBridge.CallStaticString(BridgeClass, "isInstalled", gamePackageID) == "true";

    public static void createLocalNotif(string message, string Titlee, long timeInMSecs) =>
        NativeBridge.CallStatic(BridgeClass, "createLocalNotification", message, Titlee, timeInMSecs);

    public static readonly long[] ReminderDelays = [86400000L, 172800000L, 259200000L];

    public static void StartLocalNotifications()
    {
        string? gift = NativeBridge.CallStaticString(BridgeClass, "getLocalNotifValues");
        if (gift != null && gift.Length > 1)
        {
            int coins = FirstNumber(gift);
            if (coins > 0)
            {
                Log.Info("coins#######" + coins.ToString(CultureInfo.InvariantCulture));
                var shell = GameConfigs2018.mee;
                if (shell != null && !shell.IsDestroyed) shell.Entity.Send("AddCoinsCallBack", coins);
            }
        }
        NativeBridge.CallStatic(BridgeClass, "CancleAllLocalNotifs");
        var texts = localNotifList;
        if (texts == null || texts.Count < 3)
        {
            // Three texts are needed; without them no reminder is set.
            Log.Warning("local reminders: localNotifList needs at least three texts");
            return;
        }
        foreach (long delay in ReminderDelays)
        {
            int index = Dice.Next(0, 3);
            createLocalNotif(texts[index] + gameName, gameName, delay);
        }
    }

    /// <summary>The first run of decimal digits as a number; 0 when there is none or it does not fit.</summary>
    public static int FirstNumber(string text)
    {
        int start = -1;
        for (int i = 0; i < text.Length; i++)
        {
            bool digit = text[i] is >= '0' and <= '9';
            if (digit && start < 0) start = i;
            else if (!digit && start >= 0) return Parse(text[start..i]);
        }
        return start >= 0 ? Parse(text[start..]) : 0;
    }

    static int Parse(string digits) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    public static void usePromoCode(string message) =>
        NativeBridge.CallStatic(BridgeClass, "showPromoCode", message, promoToken);

    public static void showPopupNotificationAt(string descreption) { }
}
