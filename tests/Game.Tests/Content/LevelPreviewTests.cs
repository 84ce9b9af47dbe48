/*
 * Checks the small track pictures that go with the levels. The first test paints one track and
 * classifies each pixel by colour as ground, road or start mark, with tolerances instead of exact
 * values. The second goes through the level catalogue and checks that levels on one track share a
 * picture while different tracks do not.
 */
using System.Numerics;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Race;
using Dustline.Game.Content.Tracks;

namespace Dustline.Game.Tests.Content;

public class LevelPreviewTests
{
    /// <summary>
    /// Sum of the three channel differences, ignoring alpha: 0 for equal colours, 3 between black
    /// and white.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void APreviewShowsTheTracksOutlineOnItsGroundAndTheStartInTheAccent()
    {
        var data = TrackCatalog.CoastalCircuit();
        var picture = LevelPreview.Paint(data);
        var ground = data.Look.Ground;

        // The corners are open ground; a good share of the picture is road, all of it inside the margins.
        Assert.True(Distance(picture.GetPixel(0, 0), ground) < 0.02f);
        Assert.True(Distance(picture.GetPixel(picture.Width - 1, picture.Height - 1), ground) < 0.02f);
        int road = 0, accent = 0;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) road++;
                if (Distance(c, UIFactory.AccentColor) < 0.05f) accent++;
                if (x < 4 || y < 4 || x >= picture.Width - 4 || y >= picture.Height - 4)
                    Assert.True(Distance(c, ground) < 0.02f, $"({x}, {y}) is drawn on, in the margin");
            }
        // The road must cover between a fiftieth and a third of the picture: of 20,000 pixels, 400
        // to 6,666. Too few would mean a missing outline, too many a filled shape.
        Assert.InRange(road, picture.Width * picture.Height / 50, picture.Width * picture.Height / 3);
        Assert.InRange(accent, 10, 120);
    }

    [Fact]
    public void TheTracksDifferAndEachPictureIsMadeOnce()
    {
        var levels = LevelCatalog.Levels;
        var canyon = levels.First(l => l.SceneName == RaceScene.Tracks[0].SceneName);
        var coast = levels.First(l => l.SceneName == RaceScene.Tracks[1].SceneName);

        // The first and last level on the track must return the same object, so the picture is
        // kept per track, not painted per level.
        Assert.Same(canyon.Preview, levels.Last(l => l.SceneName == canyon.SceneName).Preview);
        Assert.NotSame(canyon.Preview, coast.Preview);
        Assert.NotEqual(canyon.Preview.Pixels, coast.Preview.Pixels);
        Assert.Equal(new Vector2(LevelPreview.Width, LevelPreview.Height), new Vector2(canyon.Preview.Width, canyon.Preview.Height));
        Assert.Equal("Desert Canyon", canyon.TrackName);
    }
}
