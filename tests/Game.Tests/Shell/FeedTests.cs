/*
 * Drives the start-up shell through ShellRig while a LoopbackServer plays the cross-promotion
 * host, and checks which entry, picture and link the game takes from ads2018/Racing.xml. Each test
 * registers its routes before it builds the rig, because the shell asks for the feed as it starts.
 * Control then runs from the setup scene to the logo and the menu. An accepted, oversized or
 * failed feed hands over at once, while a malformed, useless or missing one leaves that to a
 * fallback at about twelve seconds. The outcome is read from the static GameConfigs2018, the
 * advertisement popup, the rig's log and the server's request counts.
 */
using System.Text;
using Dustline.Engine.Rendering;
using Dustline.Game.Content;
using Dustline.Game.Content.Shell;

namespace Dustline.Game.Tests.Shell;

/// <summary>The cross-promotion feed against a loopback host of the test's own.</summary>
public class FeedTests
{
    const string Own = "com.dustline.racing";
    /// <summary>
    /// One valid picture serves as the body for all picture routes, so the tests tell pictures
    /// apart by the path requested and not by content.
    /// </summary>
    static readonly byte[] Png = new ScreenImage(8, 4).EncodePng();

    /// <summary>
    /// The default timeout of 20 seconds lies beyond the twelve-second fallback, so a slow request
    /// is still open when the fallback fires. A shorter value would end the request first and
    /// change what the late and hanging cases prove.
    /// </summary>
    static ShellRig Rig(LoopbackServer server, bool portrait = false, float timeout = 20f) =>
        new(cfg => { cfg.crossPromoHost = server.Base; cfg.feedTimeoutSeconds = timeout; }, portrait: portrait);

    /// <summary>
    /// The root element has to be games: the same entry under a feed root is one of the rejected
    /// cases in NotAFeed.
    /// </summary>
    static string Feed(string entries) => "<?xml version=\"1.0\"?><games>" + entries + "</games>";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGamesOwnElementWinsOverCommonWhereverItStands(bool ownFirst)
    {
        using var server = new LoopbackServer();
        string own = $"<{Own} mimg=\"{server.Base}pics/own.png\" linkto=\"https://dustline.example.com/own\" onesignal=\"x\"/>";
        string common = $"<common mimg=\"{server.Base}pics/common.png\" linkto=\"https://dustline.example.com/common\"/>";
        // Both orders are served, so a reader that simply takes the first or the last element
        // fails one of the two rows.
        server.Serve("ads2018/Racing.xml", Feed(ownFirst ? own + common : common + own));
        server.Serve("pics/own_L.png", Png, "image/png");
        server.Serve("pics/common_L.png", Png, "image/png");
        using var rig = Rig(server);
        Assert.True(rig.RunUntil(() => rig.Active == LogoScene.Name));
        Assert.True(rig.Shell.menuAdMee!.Showing);
        Assert.Equal("https://dustline.example.com/own", GameConfigs2018.menuAdClickLink);
        Assert.Equal(1, server.RequestsFor("pics/own_L.png"));
        // Requests are counted whether or not a route exists, so zero here means the common
        // picture was not even asked for.
        Assert.Equal(0, server.RequestsFor("pics/common_L.png"));
        Assert.True(rig.LoggedStart("taking mygame menu="));
        // The own entry carries a onesignal attribute, so the message about missing data must stay
        // out. The common entries of the next test have none and do log it.
        Assert.False(rig.LoggedStart("## No onesignalData="));
    }

    /// <summary>
    /// Landscape puts _L before the extension and keeps the query, so pics/menu.png?v=2 is fetched
    /// as pics/menu_L.png?v=2. Portrait fetches the link unchanged. Only the expected path is
    /// served, so a wrong variant gets a 404 and the popup would not show.
    /// </summary>
    [Theory]
    [InlineData("pics/menu.jpg", false, "pics/menu_L.jpg")]
    [InlineData("pics/menu.png?v=2", false, "pics/menu_L.png?v=2")]
    [InlineData("pics/menu.jpg", true, "pics/menu.jpg")]
    [InlineData("pics/menu.png?v=2", true, "pics/menu.png?v=2")]
    public void LandscapeGamesLoadTheUnderscoreLVariant(string mimg, bool portrait, string fetched)
    {
        using var server = new LoopbackServer();
        server.Serve("ads2018/Racing.xml", Feed($"<common mimg=\"{server.Base}{mimg}\" linkto=\"https://dustline.example.com/\"/>"));
        server.Serve(fetched, Png, "image/png");
        using var rig = Rig(server, portrait);
        Assert.True(rig.RunUntil(() => rig.Active == LogoScene.Name));
        Assert.Equal(1, server.RequestsFor(fetched));
        Assert.True(rig.Shell.menuAdMee!.Showing);
        Assert.True(rig.LoggedStart("taking common menu="));
        Assert.True(rig.LoggedStart("## No onesignalData="));
    }

    /// <summary>
    /// The result is the text before the first extension, then _L and the extension, then the text
    /// up to the next extension; the rest is dropped. For a.jpg/b.jpg the pieces are "a" and "/b",
    /// which gives a_L.jpg/b.
    /// </summary>
    [Theory]
    [InlineData("a/pic.jpg", ".jpg", "a/pic_L.jpg")]
    [InlineData("a/pic.png?v=2", ".png", "a/pic_L.png?v=2")]
    [InlineData("a.jpg/b.jpg", ".jpg", "a_L.jpg/b")]
    [InlineData("pic.jpg.jpg", ".jpg", "pic_L.jpg")]
    public void TheLandscapeLinkKeepsTheTextUpToTheNextExtension(string link, string ext, string expected) =>
        Assert.Equal(expected, GameConfigs2018.LandscapeLink(link, ext));

    /// <summary>
    /// A picture link of two characters or none counts as having no picture, yet the entry is still
    /// accepted: its click link is stored and the logo comes in under two seconds instead of after
    /// the fallback.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("")]
    public void AShortPictureLinkHandsOverAtOnceWithoutAPicture(string mimg)
    {
        using var server = new LoopbackServer();
        server.Serve("ads2018/Racing.xml", Feed($"<common mimg=\"{mimg}\" linkto=\"https://dustline.example.com/\"/>"));
        using var rig = Rig(server);
        Assert.True(rig.RunUntil(() => rig.Active == LogoScene.Name));
        Assert.True(rig.Host.Runtime.Clock.Time < 2f);
        Assert.False(rig.Shell.menuAdMee!.Showing);
        Assert.Equal("https://dustline.example.com/", GameConfigs2018.menuAdClickLink);
    }

    [Fact]
    public void AFeedAnsweringAfterTwelveSecondsShowsItsPictureInTheMenuAndLoadsNothing()
    {
        using var server = new LoopbackServer();
        var gate = new ManualResetEventSlim(false);
        // The gate is set on the returned route before the rig exists, so the very first feed
        // request is already held back.
        server.Serve("ads2018/Racing.xml", Feed($"<common mimg=\"{server.Base}late.png\" linkto=\"https://dustline.example.com/late\"/>")).Gate = gate;
        server.Serve("late_L.png", Png, "image/png");
        using var rig = Rig(server);
        // The fallback is bracketed: still in setup at 11.8 seconds, on the logo at 12.2. The
        // logo's own show time then leads to the menu while the feed is still waiting.
        rig.Host.RunSeconds(11.8f);
        Assert.Equal(Dustline.Game.Content.Shell.SetupScene.Name, rig.Active);
        rig.Host.RunSeconds(0.4f);
        Assert.Equal(LogoScene.Name, rig.Active);
        rig.Host.RunSeconds(LogoScene.ShowSeconds + 0.2f);
        Assert.Equal(BuildList.MenuSceneName, rig.Active);
        int loads = 0;
        // Counting begins only once the menu is active, so a load seen here could come only from
        // the late answer.
        rig.Host.Runtime.Scenes.Loaded += _ => loads++;
        gate.Set();
        Assert.True(rig.RunUntil(() => rig.Shell.menuAdMee!.Showing));
        // Ten more frames give a scene load requested by the late answer time to happen before the
        // count is checked.
        rig.Host.Run(10);
        Assert.Equal(BuildList.MenuSceneName, rig.Active);
        Assert.Equal(0, loads);
    }

    /// <summary>
    /// In order: XML cut off inside a tag, a document type with nested entities (b would grow to 8
    /// times 10 characters), no element under a known name, an entry without linkto, and a wrong
    /// root.
    /// </summary>
    public static TheoryData<string> NotAFeed() => new()
    {
        "<games><common mimg=\"x.png\" linkto=\"a\"",
        "<!DOCTYPE games [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]><games><common mimg=\"&b;\" linkto=\"a\"/></games>",
        "<games><other mimg=\"http://127.0.0.1:1/x.png\" linkto=\"a\"/></games>",
        "<games><common mimg=\"http://127.0.0.1:1/x.png\"/></games>",
        "<feed><common mimg=\"http://127.0.0.1:1/x.png\" linkto=\"a\"/></feed>",
    };

    [Theory]
    [MemberData(nameof(NotAFeed))]
    public void AFeedThatIsNotWellFormedOrHasNoEntryLeavesTheHandOverToTheFallback(string text)
    {
        using var server = new LoopbackServer();
        server.Serve("ads2018/Racing.xml", text);
        using var rig = Rig(server);
        // The flag turns true once the feed has been answered, even with useless text; with a
        // hanging host it stays false. Waiting for it proves that the answer was read and did not
        // itself cause the hand-over.
        Assert.True(rig.RunUntil(() => rig.Shell.onlyOneTimeLogin));
        rig.Host.RunSeconds(11f);
        Assert.Equal(Dustline.Game.Content.Shell.SetupScene.Name, rig.Active);
        Assert.False(rig.Shell.menuAdMee!.Showing);
        rig.Host.RunSeconds(1.2f);
        Assert.Equal(LogoScene.Name, rig.Active);
    }

    [Fact]
    public void AHangingHostStillLetsTheFallbackOpenTheMenu()
    {
        using var server = new LoopbackServer();
        // Hang is checked before the body is written, so the empty text is never sent and the
        // client gets no response at all.
        server.Serve("ads2018/Racing.xml", "").Hang = true;
        using var rig = Rig(server);
        rig.Host.RunSeconds(12.2f);
        Assert.Equal(LogoScene.Name, rig.Active);
        Assert.False(rig.Shell.onlyOneTimeLogin);
    }

    /// <summary>
    /// Unlike a malformed feed, these two do not wait for the fallback. The first is too large with
    /// status 200, the second is small and fails by its status alone.
    /// </summary>
    [Theory]
    [InlineData(300 * 1024, 200)]
    [InlineData(40, 404)]
    public void AnOversizedOrFailedFeedHandsOverAtOnce(int size, int status)
    {
        using var server = new LoopbackServer();
        // White space after the root element is legal XML, so the padded feed stays well formed
        // and only its size can be the reason for refusal. The 300 KB row adds 307180 spaces to
        // the 36 characters of the empty feed.
        var body = new StringBuilder(Feed("")).Append(' ', Math.Max(0, size - 20)).ToString();
        server.Serve("ads2018/Racing.xml", body).Status = status;
        using var rig = Rig(server);
        Assert.True(rig.RunUntil(() => rig.Active == LogoScene.Name));
        Assert.True(rig.Host.Runtime.Clock.Time < 3f);
        Assert.False(rig.Shell.menuAdMee!.Showing);
        Assert.Equal("", GameConfigs2018.menuAdClickLink);
    }

    [Fact]
    public void HostileLinksFromTheFeedOpenNothing()
    {
        using var server = new LoopbackServer();
        // The picture is an ordinary one and is shown; the link is judged only when the
        // advertisement is clicked, which then closes it without opening anything.
        server.Serve("ads2018/Racing.xml", Feed($"<common mimg=\"{server.Base}p.png\" linkto=\"file:///etc/passwd\"/>"));
        server.Serve("p_L.png", Png, "image/png");
        using var rig = Rig(server);
        Assert.True(rig.RunUntil(() => rig.Active == LogoScene.Name));
        var ad = rig.Shell.menuAdMee!;
        Assert.True(ad.Showing);
        ad.clickOnAd();
        Assert.Empty(rig.Opened);
        Assert.False(ad.Showing);
        Assert.True(rig.LoggedStart("link refused:"));
    }

    public static TheoryData<string> RefusedPictures() => new()
    {
        "bundle:promo/pictures/newtracks.png",
        "file:///etc/passwd.png",
        "http://127.0.0.1:1/" + new string('a', 5000) + ".png",
    };

    [Theory]
    [MemberData(nameof(RefusedPictures))]
    public void AWebFeedMayNotNameLocalOrOverlongPictures(string mimg)
    {
        using var server = new LoopbackServer();
        server.Serve("ads2018/Racing.xml", Feed($"<common mimg=\"{mimg}\" linkto=\"https://dustline.example.com/\"/>"));
        using var rig = Rig(server);
        Assert.True(rig.RunUntil(() => rig.Active == LogoScene.Name));
        Assert.False(rig.Shell.menuAdMee!.Showing);
        // The length decides which message is expected: a link over MaxFeedLinkChars is reported
        // by its attribute, the others as a picture that did not load.
        Assert.True(rig.LoggedStart(mimg.Length > GameConfigs2018.MaxFeedLinkChars ? "cross-promotion feed: mimg of" : "Kav immediate menu not loaded="));
        // The longest row has over 5000 characters, so this fails if the link is ever logged
        // whole.
        Assert.DoesNotContain(rig.Log, l => l.Length > 4000);
    }
}
