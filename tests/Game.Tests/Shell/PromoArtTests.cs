/*
 * Compares the promotion files in the bundle folder with the code that uses them. One test decodes
 * each listed picture and matches it pixel by pixel with what PromoArt draws at the same size, so
 * a change to the drawing code means the files must be written again. The other reads the feed and
 * follows its picture and link attributes to see that they resolve.
 */
using Dustline.Engine.Hosting;
using Dustline.Engine.Net;
using Dustline.Game.Content.Shell;

namespace Dustline.Game.Tests.Shell;

public class PromoArtTests
{
    [Theory]
    [InlineData("newtracks_L.png", PromoArt.LandscapeWidth, PromoArt.LandscapeHeight)]
    [InlineData("newtracks.png", PromoArt.LandscapeHeight, PromoArt.LandscapeWidth)]
    public void TheBundledPicturesAreTheGamesOwnDrawing(string file, int width, int height)
    {
        string path = Path.Combine(AppPaths.BundleFolder, "promo", "pictures", file);
        Assert.True(Picture.TryDecode(File.ReadAllBytes(path), out var bundled, out var error), error);
        var drawn = PromoArt.Draw(width, height);
        Assert.Equal((width, height), (bundled!.Width, bundled.Height));
        // The drawing holds three bytes a pixel and the decoded picture four, so the indexes
        // advance by 3 and 4 and alpha is not compared. Byte 300 of the drawing is pixel 100,
        // which sits at byte 400 of the picture.
        for (int i = 0, p = 0; i < drawn.Rgb.Length; i += 3, p += 4)
            Assert.True(drawn.Rgb[i] == bundled.Rgba[p] && drawn.Rgb[i + 1] == bundled.Rgba[p + 1] && drawn.Rgb[i + 2] == bundled.Rgba[p + 2],
                $"{file} differs from the drawing at pixel {i / 3}: draw it again");
    }

    [Fact]
    public void TheBundledFeedNamesTheBundledPicture()
    {
        string feed = File.ReadAllText(Path.Combine(AppPaths.BundleFolder, "promo", "ads2018", "Racing.xml"));
        var doc = new System.Xml.XmlDocument();
        doc.LoadXml(feed);
        var common = (System.Xml.XmlElement)doc.SelectSingleNode("games/common")!;
        string mimg = common.GetAttribute("mimg");
        Assert.StartsWith(Download.BundleScheme, mimg);
        // What follows the scheme prefix is a path relative to the bundle folder.
        Assert.True(File.Exists(Path.Combine(AppPaths.BundleFolder, mimg[Download.BundleScheme.Length..])));
        Assert.True(Application.TryPrepareLink(common.GetAttribute("linkto"), out _, out _));
    }
}
