/*
 * Runs the race scene headless and checks that the HUD, the on-screen controls and the rider's
 * animator match the state of the race. Each test starts with Racing, which loads the scene, swaps
 * in scripted input and steps until the race has started; the singletons are read only after it
 * returns. From there a test acts through the scripted input or PauseRace, steps the host so the
 * change takes effect, and reads widgets or the bike back. Contrast, Luminance, Linear and Overlap
 * are pure arithmetic on colours and rectangles and touch no scene state.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>The HUD in the race scene as built: the on-screen controls in the race panel and the player's rider.</summary>
public class HudRaceSceneTests : SetupTestRace
{
    /// <summary>
    /// Entity names looked up under the race panel. Only the boxes listed here are checked for
    /// being covered, so a new HUD box has to be added by name.
    /// </summary>
    static readonly string[] HudBoxes = ["PositionBox", "LapBox", "Standings", "TimesBox", "Speedometer", "NitroBack", "MinimapFrame", "PauseButton"];

    /// <summary>
    /// The scene is loaded first because the scripted input attaches to the host's runtime. The
    /// limit of 600 turns a race that never starts into a failed assertion instead of an endless
    /// wait, and the extra step gives the HUD one more frame after raceStarted turns true.
    /// </summary>
    static HeadlessHost Racing(RaceLaunch.Settings settings, out ScriptedInput input)
    {
        var host = LoadRace(settings);
        input = InputSystem.UseScripted(host.Runtime);
        Assert.True(host.RunUntil(() => Race.raceStarted, 600));
        host.Step();
        return host;
    }

    /// <summary>
    /// The null case is the desktop one: both panels must then be inactive and the input type
    /// Desktop.
    /// </summary>
    [Theory]
    [InlineData("Touch")]
    [InlineData("Tilt")]
    [InlineData(null)]
    public void TheOnScreenControlsRideInTheRacePanelAndTheHudMakesRoom(string? controls)
    {
        var host = Racing(new RaceLaunch.Settings { Opponents = 1, OnScreenControls = controls }, out _);
        var mcm = MobileControlManager.instance!;
        var panel = RaceUI.instance!.racePanel!.Transform;
        var pc = Race.mainplayer!.GetComponent<PlayerControl>()!;
        Assert.True(mcm.touchPanel!.Transform.IsChildOf(panel) && mcm.tiltPanel!.Transform.IsChildOf(panel));
        Assert.Equal(controls == "Touch", mcm.touchPanel.ActiveInHierarchy);
        Assert.Equal(controls == "Tilt", mcm.tiltPanel.ActiveInHierarchy);
        Assert.Equal(controls == null ? InputTypes.Desktop : InputTypes.Mobile, pc.inputType);
        var speedometer = panel.Find("Speedometer")!.GetComponent<RectTransform>()!;
        // Without controls the speedometer is anchored at the right edge (x = 1); with either
        // panel shown it moves to the middle (x = 0.5).
        Assert.Equal(controls == null ? new Vector2(1, 0) : new Vector2(0.5f, 0), speedometer.AnchorMin);
        // The grid and the results name each racer's bike.
        Assert.All(Entity.FindAll<Statistics>(), s => Assert.NotEqual("", s.racerDetails.vehicleName));
        // The desktop case ends here, as the remaining checks measure the buttons of a visible
        // panel.
        if (controls == null) return;

        Assert.Equal(controls == "Touch" ? MobileSteerType.TouchSteer : MobileSteerType.TiltToSteer, pc.mobileSteerType);
        var shown = controls == "Touch" ? mcm.touchPanel : mcm.tiltPanel;
        var gas = InputManager.instance!.mobileInput.accelerate!;
        // Both panels exist at once, so the input manager must hold the accelerate button of the
        // shown one; a link to the hidden panel would leave the rider without gas.
        Assert.True(gas.Transform.IsChildOf(shown.Transform));

        // No on-screen button covers a HUD box, and none leaves the screen.
        var screen = new Rect(0, 0, 1280, 720);
        foreach (var button in shown.GetComponentsInChildren<UIButton>())
        {
            var r = button.GetComponent<RectTransform>()!.ScreenRect;
            // The width test catches a button that layout has collapsed. Touching the edge is
            // allowed: a button at x = 1100 with width 180 ends at exactly 1280 and passes.
            Assert.True(r.Width > 50 && r.X >= screen.X && r.Y >= screen.Y && r.X + r.Width <= screen.Width && r.Y + r.Height <= screen.Height, button.Entity.Name);
            foreach (var name in HudBoxes)
                Assert.False(Overlap(r, panel.Find(name)!.GetComponent<RectTransform>()!.ScreenRect), button.Entity.Name + " covers " + name);
        }

        // Paused, the race panel and its controls hide; resumed, they are back.
        Race.PauseRace();
        host.Step();
        Assert.False(gas.Entity.ActiveInHierarchy);
        // PauseRace is a toggle, so this second call resumes the race.
        Race.PauseRace();
        host.Step();
        Assert.True(gas.Entity.ActiveInHierarchy);
        Assert.Empty(Lines(LogLevel.Error));
    }

    // Every on-screen button's label stands out from its own face: white on the dark pedals, dark on the accent.
    [Theory]
    [InlineData("Touch")]
    [InlineData("Tilt")]
    public void EveryOnScreenButtonLabelReadsAgainstItsFace(string controls)
    {
        var host = Racing(new RaceLaunch.Settings { Opponents = 1, OnScreenControls = controls }, out _);
        var mcm = MobileControlManager.instance!;
        var shown = controls == "Touch" ? mcm.touchPanel! : mcm.tiltPanel!;
        int labelled = 0;
        foreach (var button in shown.GetComponentsInChildren<UIButton>())
        {
            var face = button.GetComponent<Image>()!.Color;
            var label = button.GetComponentInChildren<Text>(true);
            // Buttons without text are skipped; the count taken below keeps the test from passing
            // when nothing was compared.
            if (label == null || label.Value.Length == 0) continue;
            labelled++;
            Assert.True(Contrast(face, label.Color) >= 3f, $"{button.Entity.Name}: {Contrast(face, label.Color):0.00}");
        }
        Assert.True(labelled > 0);
        host.Step();
    }

    /// <summary>
    /// Contrast ratio as in the WCAG formula: lighter over darker, each raised by 0.05, so the
    /// argument order does not matter. It runs from 1 for equal colours to 1.05 / 0.05 = 21 for
    /// white on black. Alpha is ignored.
    /// </summary>
    static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0. They apply to linear light, which is
    /// why each channel goes through Linear first.
    /// </summary>
    static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>
    /// Undoes the sRGB curve for one channel in 0 to 1: a straight line near black, a power curve
    /// above it. A stored 0.5 becomes about 0.21.
    /// </summary>
    static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: one ending at x
    /// = 100 and one starting there are apart.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void HoldingTheGasButtonOnScreenRidesTheBike()
    {
        var host = Racing(new RaceLaunch.Settings { Opponents = 0, OnScreenControls = "Touch" }, out var input);
        var bike = Race.mainplayer!.GetComponent<Motorbike_Controller>()!;
        var gas = InputManager.instance!.mobileInput.accelerate!;
        var start = bike.Transform.Position;
        // The touch stays down until EndTouch gets the same finger id, so the button is held for
        // the whole three seconds.
        int finger = input.BeginTouch(gas.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.RunSeconds(3f);
        Assert.True(gas.buttonPressed);
        Assert.True(bike.currentSpeed > 10f, "speed " + bike.currentSpeed);
        // Distance is measured from the starting point, so a speed reading without real movement
        // would not pass.
        Assert.True((bike.Transform.Position - start).Length() > 10f);
        input.EndTouch(finger);
        host.Step();
        Assert.False(gas.buttonPressed);
    }

    [Fact]
    public void TheRidersAnimatorFollowsTheBikeFromStandstillToCruising()
    {
        var host = Racing(new RaceLaunch.Settings { Opponents = 0 }, out var input);
        var bike = Race.mainplayer!.GetComponent<Motorbike_Controller>()!;
        var animator = bike.MyANim!;
        // Standing on the line once the race runs: one foot down.
        Assert.Equal("OneLegControlAnim", animator.CurrentStateName);

        // A light throttle first, so each of the slow speeds (whole numbers) lasts a few frames.
        input.SetAxis("Vertical", 0.05f);
        // Each variable keeps the first state name seen in its speed band. A band the bike never
        // reaches stays null and fails its assertion after the loop.
        string? at2 = null, at4 = null, at12 = null;
        for (int f = 0; f < 1500 && at12 == null; f++)
        {
            host.Step();
            float v = bike.currentSpeed;
            // The axis is set after the step, so full throttle acts from the next frame on.
            if (v > 4f) input.SetAxis("Vertical", 1f);
            if (at2 == null && v == 2f) at2 = animator.CurrentStateName;
            if (at4 == null && v >= 4f && v <= 10f) at4 = animator.CurrentStateName;
            if (at12 == null && v >= 12f) at12 = animator.CurrentStateName;
        }
        // A foot down up to 2, pulling away from 3, then the cruise loop above 10.
        Assert.Equal("OneLegControlAnim", at2);
        Assert.Equal("startfromzeroAnim", at4);
        Assert.Equal("driveloopanim", at12);
        // Read on the very frame the bike first reached 12, since the loop ends there.
        Assert.Equal(0.3f, animator.Speed, 3);
    }
}
