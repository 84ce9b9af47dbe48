using System.Collections;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Platform;

// Outward actions (links, rating, shares) and the shell's own rewarded-video route.
public partial class GameConfigs2018
{
    public const string StoreLink = "market://details?id=";
    public const string FacebookShareBase = "https://www.facebook.com/sharer/sharer.php";

    // ---- links ----

    /// <summary>Opens a link through the safe link service; a pending newer version's store page wins once.</summary>
    public static void openURL(string tempString)
    {
        string link = tempString ?? "";
        if (!string.IsNullOrEmpty(linknewver)) link = StoreLink + linknewver;
        Log.Info("openURL=" + link);
        linknewver = "";
        Browser.Open(link);
    }

    public void rateNow() => openURL(StoreLink + packageID);

    // ---- shares ----

    public void shareFB(string msg) => jarclass("shareFB", ShareText(msg));
    public void shareTwitter(string msg) => jarclass("shareTwitter", ShareText(msg));
    public void shareWhatsapp(string msg) => jarclass("shareWhatsapp", ShareText(msg));
    public void shareFBMessenger(string msg) => jarclass("shareFBMessenger", ShareText(msg));

    string ShareText(string? msg) => string.IsNullOrEmpty(msg) ? fermsharelink : msg;

    public static void jarclass(string method, string msgg)
    {
        NativeBridge.CallStatic(Kav_Utils2018.BridgeClass, method, msgg);
        Log.Info("JarClass Method=" + method + " LogMsg=" + msgg);
    }

    /// <summary>Facebook's web share page for the share link, the link escaped as a URI string.</summary>
    public string ShareUnlockLink() => FacebookShareBase + "?u=" + EscapeUriString(fermsharelink);

    public void shareunlock() => openURL(ShareUnlockLink());

    /// <summary>
    /// Percent-encodes what lies outside the URI character set and leaves reserved characters (":", "/", "?",
    /// "&amp;", …) as they are; a "%" already followed by two hex digits stays an escape.
    /// </summary>
    public static string EscapeUriString(string s)
    {
        const string allowed = "-._~:/?#[]@!$&'()*+,;=";
        var sb = new System.Text.StringBuilder(s.Length);
        var utf8 = System.Text.Encoding.UTF8;
        Span<byte> buf = stackalloc byte[4];
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsAsciiLetterOrDigit(c) || allowed.Contains(c)) { sb.Append(c); continue; }
            if (c == '%' && i + 2 < s.Length && char.IsAsciiHexDigit(s[i + 1]) && char.IsAsciiHexDigit(s[i + 2])) { sb.Append(c); continue; }
            int len = char.IsSurrogatePair(s, i) ? 2 : 1;
            int n = utf8.GetBytes(s.AsSpan(i, len), buf);
            for (int k = 0; k < n; k++) sb.Append('%').Append(buf[k].ToString("X2", CultureInfo.InvariantCulture));
            i += len - 1;
        }
        return sb.ToString();
    }

    public void ShareScreehshotFullScreen() => StartRoutine(ShareScreenshot());

    IEnumerator ShareScreenshot()
    {
        yield return Wait.EndOfFrame;
        var shot = ScreenCapture.Capture(0, 0, Dustline.Engine.Hosting.Application.ScreenWidth, Dustline.Engine.Hosting.Application.ScreenHeight);
        if (shot == null)
        {
            Log.Warning("screenshot share: nothing to capture");
            yield break;
        }
        SharePicture(shot.ToBase64Png());
    }

    /// <summary>Shares a given picture.</summary>
    public void PostScreenshotAlreadyImg(Texture tex)
    {
        if (tex?.Pixels == null) return;
        var img = new ScreenImage(tex.Width, tex.Height);
        var px = tex.Pixels;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                int i = (y * tex.Width + x) * 4;
                img.SetPixel(x, y, px[i], px[i + 1], px[i + 2]);
            }
        SharePicture(img.ToBase64Png());
    }

    static void SharePicture(string base64Png) =>
        NativeBridge.CallStatic(Kav_Utils2018.BridgeClass, "StartShareIntentMedia",
            "Hello Share Intent", "This is my text to share", "", base64Png, "", false, JPG);

    // ---- hooks the phone side may call ----

    public void onPromoCode(string dataa) { }
    public void OnRateClicked(string clicked)
    {
        if (clicked == "yes" && ratingCoins != 0)
            Kav_Utils2018.jarToast("Coins " + ratingCoins.ToString(CultureInfo.InvariantCulture) + " added..!", false, false);
    }
    public void webviewcallback(string dataa) { }
    public void showWebViewAt(int idd) { }

    // ---- the rate and share popups, reached by name (a delayed call or a message to the shell object) ----

    void openRateWithDelay() => RatePopup.Instance?.Open(gameName, rateMessage);

    void openShareWithDelay() => SharePopup.Instance?.Open(gameName, shareMessage);

    // ---- the shell's rewarded videos ----

    public void showAnyRewardedVideo(GTARewardType rewardDetails)
    {
        currentRewardDetrails = rewardDetails;
        Log.Info("shell rewarded video asked for " + rewardDetails);
        // On the desktop the shell's videos play through the ad package's rewarded video; its end comes back here.
        if (!playShellVideos || rewardDetails == GTARewardType.NoVideo || !Ads.IsRewardedVideoReady()) return;
        shellVideoRunning = true;
        AdManager.ShowRewardedAd();
    }

    /// <summary>Whether the rewarded video that just ended was the shell's (and no longer counts as running).</summary>
    public static bool TakeShellVideo()
    {
        bool was = shellVideoRunning;
        shellVideoRunning = false;
        return was;
    }

    public void onVideoRewarded(bool watchedFully) => Entity.Send("VideoWatchedCallBacks", watchedFully);
}
