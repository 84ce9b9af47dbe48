/*
 * Loads the real race scene and checks how its HUD effects are wired: the speed blur, name tags,
 * minimap markers and route arrow. The base class supplies the loading and the captured log lines.
 * The last test needs no scene and inspects the generated streak textures directly.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Race;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

/// <summary>The speed blur, name tags, markers and route arrow as the race scene builds them.</summary>
public class HudFxRaceSceneTests : SetupTestRace
{
    [Fact]
    public void TheSceneWiresTheEffectsAndCompanions()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 3 });
        host.Run(5);
        var blur = RaceUI.instance!.MotionObject!;
        Assert.NotNull(blur.image);
        Assert.False(blur.airStreak!.ActiveSelf);
        Assert.NotNull(RaceUI.instance.racingUI.wrongwayText!.GetComponent<TextAlpha>());

        var player = Entity.FindWithTag(Tags.Player)!;
        Assert.NotNull(player.GetComponent<WaypointArrow>());
        Assert.NotNull(player.Transform.Find("WaypointArrow"));

        foreach (var racer in Entity.FindAll<Statistics>())
        {
            var pointer = racer.Transform.Find("RacerPointer")!.GetComponent<RacerPointer>()!;
            Assert.Same(racer.Transform, pointer.target);
            Assert.True(pointer.Transform.Position.Y > racer.Transform.Position.Y + 20f);
            Assert.Equal(RaceTemplates.MinimapLayer, pointer.GetComponentInChildren<MeshRenderer>()!.Entity.Layer);
            if (racer.Entity.Tag == Tags.Player) continue;
            var tag = racer.Transform.Find("RacerName")!.GetComponent<RacerName>()!;
            Assert.Same(racer, tag.target_stats);
            Assert.Same(player, tag.player);
        }

        // Riding cameras leave the markers to the minimap.
        foreach (var cam in Entity.FindAll<Camera>())
        {
            // Bit n of the culling mask stands for layer n. Comparing for equality checks both
            // directions: the minimap camera must draw the markers and the other cameras must not.
            bool seesMarkers = (cam.CullingMask & (1 << RaceTemplates.MinimapLayer)) != 0;
            Assert.Equal(cam.Entity.Name == "MiniMapCamera", seesMarkers);
        }
        // Checked last, so that errors logged during the five frames count as well.
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void BlurEasesToItsStrengthAndHidesAtZero()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 0 });
        var blur = RaceUI.instance!.MotionObject!;
        host.Run(3);
        Assert.False(blur.image!.Enabled);

        blur.blurStrength = 0.5f;
        host.Step();
        // One frame covers only part of the way to 0.5, which shows that the strength eases and
        // does not jump.
        Assert.InRange(blur.shownStrength, 0.001f, 0.1f);
        Assert.True(blur.image.Enabled);
        host.Run(50);
        Assert.Equal(0.5f, blur.shownStrength, 4);
        Assert.Equal(1f, blur.image.Color.A, 4);

        blur.blurStrength = 0.1f;
        host.Run(50);
        // Opacity is twice the shown strength at both levels tested: 0.5 gives 1 and 0.1 gives
        // 0.2.
        Assert.Equal(0.2f, blur.image.Color.A, 3);

        blur.blurStrength = 0f;
        host.Run(50);
        // The image goes off only if the easing really ends within these 50 frames, not if it
        // keeps creeping towards zero.
        Assert.False(blur.image.Enabled);
    }

    [Fact]
    public void StreaksLeaveTheCentreClearAndGatherAtTheRim()
    {
        foreach (bool lines in new[] { false, true })
        {
            var tex = SpeedBlur.StreakTexture(64, lines);
            Assert.Equal(0f, tex.GetPixel(32, 32).A);
            float rim = 0f;
            // Takes the strongest pixel along one edge, because a single pixel could fall between
            // two streaks.
            for (int x = 0; x < 64; x++) rim = MathF.Max(rim, tex.GetPixel(x, 0).A);
            Assert.True(rim > 0.3f, $"rim alpha {rim} (lines: {lines})");
        }
    }
}
