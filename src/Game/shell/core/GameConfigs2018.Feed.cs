using System.Collections;
using System.Xml;
using Dustline.Engine.Core;
using Dustline.Engine.Net;
using Dustline.Game.Content;
using Dustline.Game.Platform;

// The cross-promotion feed: one XML file per category names the menu advertisement's picture and link.
public partial class GameConfigs2018
{
    /// <summary>Caps on what an untrusted feed may hand us.</summary>
    public const long FeedMaxBytes = 256 * 1024, PictureMaxBytes = 4L * 1024 * 1024;
    /// <summary>The feed's text as logged is cut here: a hostile feed must not flood the log.</summary>
    public const int LoggedFeedChars = 1000;
    /// <summary>Links from the feed longer than this are dropped (the link service refuses them anyway).</summary>
    public const int MaxFeedLinkChars = 2048;

    TimeSpan FeedTimeout => TimeSpan.FromSeconds(Math.Clamp(feedTimeoutSeconds, 0.1f, 120f));

    public IEnumerator LoadMyCategoryData(string xmlpath)
    {
        var download = Download.GetText(xmlpath, FeedTimeout, FeedMaxBytes);
        yield return download;
        PlayfabLogin();
        string? text = download.Error == null ? download.Text : null;
        if (text == null || text.Length < 3)
        {
            HandOverToMenu();
            yield break;
        }
        Log.Info("xmldata=" + (text.Length > LoggedFeedChars ? text[..LoggedFeedChars] + "…" : text));
        var entry = FindEntry(text, out string? parseError);
        if (entry == null)
        {
            // Not well-formed, or no entry for us: the fallback hand-over takes the player on.
            Log.Warning(parseError ?? "cross-promotion feed: no entry for " + packageID + " and no common one");
            yield break;
        }
        string task = entry.GetAttribute("task");
        if (tasksFromFeed && task.Length > 0) Tasksetup.setMyTaskKey(task.Length > MaxFeedLinkChars ? "" : task);
        if (!entry.HasAttribute("linkto"))
        {
            Log.Warning("cross-promotion feed: the entry has no linkto");
            yield break;
        }
        menuAdClickLink = Bounded(entry.GetAttribute("linkto"), "linkto");
        if (!entry.HasAttribute("mimg"))
        {
            Log.Warning("cross-promotion feed: the entry has no mimg");
            yield break;
        }
        string mimg = Bounded(entry.GetAttribute("mimg"), "mimg");
        Log.Info("MenuAdImg=" + mimg);
        if (mimg.Length >= 3) StartRoutine(LoadMenuAdImmediatly(PictureAllowed(xmlpath, mimg) ? mimg : ""));
        else HandOverToMenu();
        string onesignal = entry.GetAttribute("onesignal");
        if (onesignal.Length == 0) Log.Info("## No onesignalData=" + ForLog(onesignal));
    }

    static string ForLog(string value) => value.Length > MaxFeedLinkChars ? value[..MaxFeedLinkChars] + "…" : value;

    static string Bounded(string value, string attribute)
    {
        if (value.Length <= MaxFeedLinkChars) return value;
        Log.Warning("cross-promotion feed: " + attribute + " of " + value.Length + " characters dropped");
        return "";
    }

    /// <summary>The game's own element of the feed, else "common"; null with a reason when the text is no feed.</summary>
    XmlElement? FindEntry(string text, out string? error)
    {
        error = null;
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                MaxCharactersInDocument = FeedMaxBytes,
                IgnoreComments = true,
            };
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            error = "cross-promotion feed is not well-formed: " + e.Message;
            return null;
        }
        var root = doc.DocumentElement;
        if (root == null || root.Name != "games") return null;
        var own = FirstChild(root, packageID);
        if (own != null)
        {
            Log.Info("taking mygame menu=" + ForLog(own.GetAttribute("mimg")));
            return own;
        }
        var common = FirstChild(root, "common");
        if (common != null) Log.Info("taking common menu=" + ForLog(common.GetAttribute("mimg")));
        return common;
    }

    static XmlElement? FirstChild(XmlElement parent, string name)
    {
        for (var n = parent.FirstChild; n != null; n = n.NextSibling)
            if (n is XmlElement e && e.Name == name) return e;
        return null;
    }

    /// <summary>A feed from a web host may only name web pictures; only the bundled feed names bundled ones.</summary>
    static bool PictureAllowed(string feedLink, string picture)
    {
        bool web = picture.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || picture.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (web) return true;
        bool bundled = picture.StartsWith(Download.BundleScheme, StringComparison.OrdinalIgnoreCase);
        if (bundled && feedLink.StartsWith(Download.BundleScheme, StringComparison.OrdinalIgnoreCase)) return true;
        Log.Warning("cross-promotion feed: picture link refused: " + (picture.Length > 200 ? picture[..200] : picture));
        return false;
    }

    /// <summary>The landscape variant: "_L" before the first ".jpg" (or ".png"), up to the next one.</summary>
    public static string LandscapeLink(string link, string extension)
    {
        var parts = link.Split(extension);
        return parts[0] + "_L" + extension + parts[1];
    }

    public IEnumerator LoadMenuAdImmediatly(string imgLink)
    {
        if (imgLink.Contains(".jpg"))
        {
            Log.Info("jpg=" + imgLink);
            if (isLandScapeGame) imgLink = LandscapeLink(imgLink, ".jpg");
        }
        else if (imgLink.Contains(".png"))
        {
            if (isLandScapeGame) imgLink = LandscapeLink(imgLink, ".png");
        }
        Log.Info("loading immediate menu=" + imgLink);
        var download = Download.GetPicture(imgLink, FeedTimeout, PictureMaxBytes);
        yield return download;
        if (download.Error == null && download.Picture != null)
        {
            if (InStartScenes())
            {
                var texture = download.Picture.ToTexture();
                menuAdPicture = texture;
                Ads.PromoPicture = texture;
                menuAdMee?.ShowMenuAd(texture);
            }
        }
        else Log.Info("Kav immediate menu not loaded=" + download.Error + " link=" + imgLink);
        HandOverToMenu();
    }

    /// <summary>
    /// The set-up scene, the scene after it (the logo) or the menu scene the logo hands over to: where the menu
    /// advertisement may still come up.
    /// </summary>
    bool InStartScenes()
    {
        var scenes = Runtime.Current.Scenes;
        int index = scenes.ActiveBuildIndex;
        return index == AdsetupSceneIndex || index == AdsetupSceneIndex + 1 || scenes.ActiveName == BuildList.MenuSceneName;
    }
}
