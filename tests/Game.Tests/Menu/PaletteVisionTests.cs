using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Content.Hud;
using Dustline.Game.Content.Menu;
using Dustline.Game.Content.Race;
using Dustline.Game.Tests.Riding;
using Tarn;

namespace Dustline.Game.Tests.Menu;

/// <summary>
/// The colour-blind palette keeps the player, the opponents, the player's standings row and the wrong-way warning
/// apart for viewers with each of the three common deficiencies: every pair differs by at least
/// <see cref="Threshold"/> (CIE 1976 ΔE*ab) after the simulation, where the game's first palette loses its
/// green player against red opponents for a deuteranope.
/// </summary>
public class PaletteVisionTests : IDisposable
{
    /// <summary>ΔE*ab two HUD colours must keep under every deficiency: far beyond "just noticeable" (about 2).</summary>
    public const float Threshold = 40f;

    static readonly (float, float, float) Road = (0.35f, 0.35f, 0.37f), Sand = (0.8f, 0.55f, 0.35f);

    public PaletteVisionTests()
    {
        Prefs.Use(PreferenceStore.InMemory());
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        ControlsTestStore.ForgetSingletons();
        MenuManager.mee = null;
        Display.Reset();
        Prefs.Close();
    }

    /// <summary>The pairs a glance must tell apart, the see-through rows laid over the road and over the sand.</summary>
    static IEnumerable<(string Pair, (float, float, float) A, (float, float, float) B)> Pairs(HudColours c)
    {
        yield return ("markers", ColourVision.Rgb(c.PlayerMarker), ColourVision.Rgb(c.OpponentMarker));
        foreach (var (ground, name) in new[] { (Road, "road"), (Sand, "sand") })
        {
            // The markers lie on the minimap's picture of the ground.
            yield return ("player marker on " + name, ColourVision.Rgb(c.PlayerMarker), ground);
            yield return ("rival marker on " + name, ColourVision.Rgb(c.OpponentMarker), ground);
            yield return ("rows over " + name, ColourVision.Over(c.PlayerRow, ground), ColourVision.Over(c.OtherRow, ground));
            yield return ("player row text over " + name, ColourVision.Rgb(c.PlayerRowText), ColourVision.Over(c.PlayerRow, ground));
            yield return ("wrong way over " + name, ColourVision.Rgb(c.WrongWayText), ColourVision.Over(c.WrongWay, ground));
        }
    }

    [Theory]
    [InlineData(Deficiency.None)]
    [InlineData(Deficiency.Protanopia)]
    [InlineData(Deficiency.Deuteranopia)]
    [InlineData(Deficiency.Tritanopia)]
    public void EveryPairOfTheColourBlindPaletteStaysApart(Deficiency d)
    {
        foreach (var (pair, a, b) in Pairs(HudColours.ColourBlind))
        {
            float de = ColourVision.Difference(a, b, d);
            Assert.True(de >= Threshold, $"{pair} under {d}: ΔE {de:0.0}");
        }
    }

    [Fact]
    public void TheSimulationSeesTheFirstPalettesRedGreenMarkersRunTogether()
    {
        float normal = ColourVision.Difference(ColourVision.Rgb(HudColours.Standard.PlayerMarker), ColourVision.Rgb(HudColours.Standard.OpponentMarker), Deficiency.None);
        float deutan = ColourVision.Difference(ColourVision.Rgb(HudColours.Standard.PlayerMarker), ColourVision.Rgb(HudColours.Standard.OpponentMarker), Deficiency.Deuteranopia);
        Assert.True(normal > 100f, $"ΔE {normal:0.0}");
        Assert.True(deutan < Threshold, $"ΔE {deutan:0.0}");
        // Full severity takes out one cone entirely: a pure red and a green of the same lightness look alike.
        var red = ColourVision.Simulate((1f, 0f, 0f), Deficiency.Protanopia);
        Assert.True(red.R < 0.5f && red.G < 0.5f, $"red seen as {red}");
    }

    [Fact]
    public void TheRaceHudIsBuiltInTheChosenPaletteAndUnit()
    {
        HudOptions.Palette = HudPalette.ColourBlind;
        HudOptions.Unit = SpeedUnit.KPH;
        var host = new HeadlessHost(1f / 50f, Dustline.Game.Content.Dev.DevBuildList.Register);
        Dustline.Engine.Inputs.InputSystem.UseScripted(host.Runtime);
        RaceLaunch.Write(new RaceLaunch.Settings { Level = 1, Opponents = 1, Laps = 1 });
        host.Load(RaceScene.Name);
        Assert.True(host.RunUntil(() => RaceManager.instance != null && RaceManager.instance.raceStarted, 900));
        var rm = RaceManager.instance!;
        var ui = RaceUI.instance!;
        Assert.Equal(HudColours.ColourBlind.PlayerMarker, rm.playerPointer!.GetComponentInChildren<MeshRenderer>(true)!.Material!.Color);
        Assert.Equal(HudColours.ColourBlind.OpponentMarker, rm.opponentPointer!.GetComponentInChildren<MeshRenderer>(true)!.Material!.Color);
        Assert.Equal(HudColours.ColourBlind.PlayerRow, ui.racingUI.RefColor[1]);
        Assert.Equal(HudColours.ColourBlind.WrongWay, ui.racingUI.wrongwayImage!.Color);

        // The speedometer in km/h, from the bike's own miles an hour.
        var bike = Entity.FindWithTag(Tags.Player)!.GetComponent<Motorbike_Controller>()!;
        Assert.Equal(SpeedUnit.MPH, bike._speedUnit);
        host.Step();
        bike.currentSpeed = 50f;
        host.Step();
        string shown = ui.vehicleUI.currentSpeed!.Value;
        // 50 mph is 80.5 km/h.
        Assert.Equal("80KM/H", shown);
    }

    [DisplayTheory]
    [InlineData(HudPalette.ColourBlind, true)]
    [InlineData(HudPalette.Standard, false)]
    public void AScreenshotOfThePalettePreviewKeepsThePlayerAndRivalsApart(HudPalette palette, bool apartForAll)
    {
        HudOptions.Palette = palette;
        ScreenImage? shot = null;
        Rect you = default, rival = default, map = default;
        var host = new WindowedHost(BuildList.ProductName, BuildList.Register) { FixedFrameTime = 1f / 30f, TargetFps = 0, ShowFps = false, MaxFrames = 400 };
        long opened = -1;
        host.AfterRender = frame =>
        {
            var mm = MenuManager.mee;
            if (mm == null || (mm.screenFade is { } fade && fade.Color.A > 0f)) return;
            if (opened < 0) { opened = frame; mm.Settings(); mm.ShowSettingsPage(SettingsPanel.DisplayPage); }
            if (frame != opened + 20) return;
            var preview = Entity.FindFirst<PalettePreview>()!;
            you = preview.playerMarker!.GetComponent<RectTransform>()!.ScreenRect;
            rival = preview.opponentMarker!.GetComponent<RectTransform>()!.ScreenRect;
            map = preview.playerMarker.Transform.Parent!.GetComponent<RectTransform>()!.ScreenRect;
            shot = ScreenCapture.Capture();
            host.Runtime.RequestQuit();
        };
        Assert.Equal(0, host.Run(MenuScene.Name));
        Assert.NotNull(shot);

        // The map's ground at its corner; the markers are the pixels that stand out from it.
        var ground = ColourVision.MeanOf(shot!, new Rect(map.X + 2, map.Y + 2, 8, 8))!.Value;
        var player = ColourVision.MeanOf(shot!, you, ground) ?? throw new InvalidOperationException("no player marker drawn");
        var rivals = ColourVision.MeanOf(shot!, rival, ground) ?? throw new InvalidOperationException("no rival marker drawn");
        var worst = Deficiency.None;
        float least = float.MaxValue;
        foreach (var d in Enum.GetValues<Deficiency>())
        {
            // Simulated on the picture itself, as the viewer would see the screen.
            var seen = ColourVision.Simulate(shot!, d);
            var p = ColourVision.MeanOf(seen, you, ColourVision.Simulate(ground, d))!.Value;
            var r = ColourVision.MeanOf(seen, rival, ColourVision.Simulate(ground, d))!.Value;
            float de = ColourVision.Difference(p, r, Deficiency.None);
            if (de < least) { least = de; worst = d; }
        }
        Assert.Equal(apartForAll, least >= Threshold);
        if (!apartForAll) Assert.Equal(Deficiency.Deuteranopia, worst);
        Assert.True(ColourVision.Difference(player, rivals, Deficiency.None) >= Threshold);
    }
}

/// <summary>A theory that needs a display (run under xvfb-run); skipped without one.</summary>
sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!WindowedHost.DisplayAvailable) Skip = "needs a display (run under xvfb-run)";
    }
}
