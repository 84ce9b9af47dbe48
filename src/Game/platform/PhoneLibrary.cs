using System.Globalization;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;

namespace Dustline.Game.Platform;

/// <summary>
/// The desktop stand-in for the game's phone library "com.example.passmsg.MainActivity": toasts on screen, the
/// installed-app question, reminders kept in the preference store and shown as toasts when they come due at a
/// later start, the coin gift those reminders leave, the promo-code dialog, and shares opened as each channel's
/// web share page (a picture is saved to the pictures folder).
/// </summary>
public sealed class PhoneLibrary : NativeBridge.IBridgeClass
{
    public const string ClassName = "com.example.passmsg.MainActivity";

    /// <summary>The desktop game's own package id.</summary>
    public const string DesktopPackageId = "com.dustline.racing";

    /// <summary>Preference keys: the pending reminders (one a line: due time, title, text) and the gift they left.</summary>
    public const string RemindersKey = "LocalNotifsPending", GiftKey = "LocalNotifGift";

    /// <summary>Coins one reminder leaves for the player when it comes due (the gift read back at the next start).</summary>
    public const int CoinsPerDueReminder = 25;

    /// <summary>The clock reminders are timed by (tests set it).</summary>
    public Func<DateTimeOffset> Now { get; set; } = static () => DateTimeOffset.UtcNow;

    /// <summary>The folder shared pictures are saved in; null: the user's pictures folder.</summary>
    public string? PicturesFolder { get; set; }

    /// <summary>The title the game gave itself.</summary>
    public string Title { get; private set; } = "";

    /// <summary>The one registered for this run, made on first use.</summary>
    public static PhoneLibrary Install()
    {
        if (NativeBridge.TryGetClass(ClassName, out var cls) && cls is PhoneLibrary own) return own;
        var lib = new PhoneLibrary();
        NativeBridge.Register(ClassName, lib);
        return lib;
    }

    public object? Call(string method, object?[] args, out bool found)
    {
        found = true;
        switch (method)
        {
            case "getPackageID" when args.Length == 0: return DesktopPackageId;
            case "SetTitle" when args.Length == 1: Title = NativeBridge.Str(args, 0) ?? ""; return null;
            case "showGameMsg" when args.Length == 1: ShowToast(NativeBridge.Str(args, 0)); return null;
            case "isInstalled" when args.Length == 1: return IsInstalled(NativeBridge.Str(args, 0)) ? "true" : "false";
            case "createLocalNotification" when args.Length == 3:
                CreateReminder(NativeBridge.Str(args, 0) ?? "", NativeBridge.Str(args, 1) ?? "", args[2] is long ms ? ms : 0L);
                return null;
            case "CancleAllLocalNotifs" when args.Length == 0: Prefs.DeleteKey(RemindersKey); return null;
            case "getLocalNotifValues" when args.Length == 0: return TakeGift();
            case "showPromoCode" when args.Length == 2: PromoCodeDialog.Open(NativeBridge.Str(args, 0) ?? "", NativeBridge.Str(args, 1) ?? ""); return null;
            case "shareFB" or "shareTwitter" or "shareWhatsapp" or "shareFBMessenger" when args.Length == 1:
                Browser.Open(SharePage(method, NativeBridge.Str(args, 0) ?? ""));
                return null;
            case "StartShareIntentMedia" when args.Length == 7:
                SavePicture(NativeBridge.Str(args, 3));
                return null;
        }
        found = false;
        return null;
    }

    static void ShowToast(string? text)
    {
        if (!string.IsNullOrWhiteSpace(text)) Notices.Post(text, 3.5f);
    }

    /// <summary>On the desktop only the game itself is installed.</summary>
    static bool IsInstalled(string? packageId) => packageId == DesktopPackageId;

    // ---- reminders ----

    public readonly record struct Reminder(long DueUnixMs, string Title, string Message);

    /// <summary>The reminders waiting in the store, in the order they were made.</summary>
    public static List<Reminder> Pending()
    {
        var list = new List<Reminder>();
        foreach (var line in Prefs.GetString(RemindersKey).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length != 3 || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long due)) continue;
            list.Add(new Reminder(due, Unescape(parts[1]), Unescape(parts[2])));
        }
        return list;
    }

    static void Store(List<Reminder> list)
    {
        if (list.Count == 0) { Prefs.DeleteKey(RemindersKey); return; }
        var sb = new StringBuilder();
        foreach (var r in list)
            sb.Append(r.DueUnixMs.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(Escape(r.Title)).Append('\t').Append(Escape(r.Message)).Append('\n');
        Prefs.SetString(RemindersKey, sb.ToString());
    }

    void CreateReminder(string message, string title, long delayMs)
    {
        var list = Pending();
        list.Add(new Reminder(Now().ToUnixTimeMilliseconds() + Math.Max(0L, delayMs), title, message));
        Store(list);
    }

    /// <summary>
    /// Shows the reminders that came due while the game was closed as toasts, drops them and leaves their gift for
    /// "getLocalNotifValues". The bootstrap runs it once at start, before the reminders are set again.
    /// </summary>
    public int ShowDueReminders()
    {
        var list = Pending();
        long now = Now().ToUnixTimeMilliseconds();
        int due = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].DueUnixMs > now) continue;
            var r = list[i];
            ShowToast(r.Title.Length > 0 ? r.Title + ": " + r.Message : r.Message);
            list.RemoveAt(i--);
            due++;
        }
        if (due == 0) return 0;
        Store(list);
        Prefs.SetInt(GiftKey, Math.Min(int.MaxValue / 2, Prefs.GetInt(GiftKey)) + due * CoinsPerDueReminder);
        return due;
    }

    /// <summary>The gift waiting for the player as a label and a number, handed over once.</summary>
    static string? TakeGift()
    {
        int coins = Prefs.GetInt(GiftKey);
        if (coins <= 0) return null;
        Prefs.DeleteKey(GiftKey);
        return "reminder gift " + coins.ToString(CultureInfo.InvariantCulture);
    }

    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n");

    static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                char n = s[++i];
                sb.Append(n switch { 't' => '\t', 'n' => '\n', _ => n });
            }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }

    // ---- shares ----

    /// <summary>The channel's web share page for a text.</summary>
    public static string SharePage(string method, string text)
    {
        string q = Uri.EscapeDataString(text);
        return method switch
        {
            "shareFB" => "https://www.facebook.com/sharer/sharer.php?u=" + q,
            "shareTwitter" => "https://twitter.com/intent/tweet?text=" + q,
            "shareWhatsapp" => "https://api.whatsapp.com/send?text=" + q,
            _ => "https://www.facebook.com/dialog/send?link=" + q,
        };
    }

    /// <summary>The user's pictures folder (XDG_PICTURES_DIR, else ~/Pictures).</summary>
    public static string DefaultPicturesFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    /// <summary>Saves a shared PNG (Base64) to the pictures folder and names the file in a toast.</summary>
    public string? SavePicture(string? base64)
    {
        byte[] png;
        try { png = Convert.FromBase64String(base64 ?? ""); }
        catch (FormatException)
        {
            Log.Warning("share: the picture is not Base64");
            return null;
        }
        if (png.Length < 8 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G')
        {
            Log.Warning("share: the picture is not a PNG");
            return null;
        }
        string folder = PicturesFolder ?? DefaultPicturesFolder();
        try
        {
            Directory.CreateDirectory(folder);
            string stem = Application.ProductName + "-" + Now().ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, stem + ".png");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
            using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write)) f.Write(png);
            Notices.Post("Picture saved: " + Path.GetFileName(path), 4f);
            Log.Info("share: picture saved as " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("share: could not save the picture in " + folder + ": " + e.Message);
            Notices.Post("The picture could not be saved", 4f);
            return null;
        }
    }
}
