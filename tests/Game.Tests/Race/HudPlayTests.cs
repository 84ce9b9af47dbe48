/*
 * Plays the race scene in a headless host and checks the HUD by scripted keys, clicks and the
 * state of its widgets. Most tests start from Racing, which loads a race and runs it past the
 * start; those that need the countdown, or a setting made before the start, call LoadRace
 * themselves. Input is set first and a host step then lets a frame read it, so the order of
 * action, step and assertion matters. Race and RaceUI.instance are reached statically, and a test
 * that loads a second race reads the instance again. NeedleRecorder stands in as render backend
 * where measured text or drawn angles are needed.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content.Hud;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>The HUD as a player meets it in the race scene: keys, the speedometer, the help and the endings.</summary>
public class HudPlayTests : SetupTestRace
{
    /// <summary>
    /// Scripted input replaces the real devices before the countdown runs, so no outside key can
    /// reach the race. The wait has a limit, which makes a race that never starts fail here instead
    /// of hanging, and one further step lets the frame after the start finish before the test acts.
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
    /// One step follows the tap, so the frame that reads the key has run when the caller asserts.
    /// </summary>
    static void Tap(HeadlessHost host, ScriptedInput input, KeyCode key)
    {
        input.Tap(key);
        host.Step();
    }

    /// <summary>
    /// Aims at the centre of the widget's screen rectangle and holds the button over one step, so
    /// that press and release fall in different frames. The widget needs a RectTransform, and
    /// anything lying over its centre could take the click.
    /// </summary>
    static void Click(HeadlessHost host, ScriptedInput input, Component widget)
    {
        var at = widget.GetComponent<RectTransform>()!.ScreenRect.Center;
        input.MouseLeft(at, true);
        host.Step();
        input.MouseLeft(at, false);
        host.Step();
    }

    /// <summary>
    /// Single throws when the panel has no button of that name or more than one, so a renamed or
    /// doubled button fails the test at once.
    /// </summary>
    static Button PanelButton(Entity panel, string name) =>
        panel.GetComponentsInChildren<Button>().Single(b => b.Entity.Name == name);

    /// <summary>
    /// Reads the frame's own switch, not its visibility in the hierarchy.
    /// </summary>
    static bool Framed(Button b) => b.GetComponent<SelectionMark>()!.frame!.ActiveSelf;

    [Fact]
    public void RidingKeysNeverDriveTheHudWhileTheMenusTakeThem()
    {
        var host = Racing(new RaceLaunch.Settings { Opponents = 1 }, out var input);
        var es = EventSystem.For(host.Runtime);
        var hud = RaceUI.instance!;
        var bike = Race.mainplayer!.Transform;
        int respawns = 0;
        // Filtered to the player's bike, since an opponent respawning during the test would
        // otherwise spoil the count.
        Race.RacerRespawned += t => { if (t == bike) respawns++; };

        // Riding: the arrows select nothing and Enter respawns, even after the pointer chose the pause button.
        foreach (var key in new[] { KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.UpArrow }) Tap(host, input, key);
        Assert.Null(es.Selected);
        Tap(host, input, KeyCode.Return);
        // State and count are compared as one tuple, so a failure reports both.
        Assert.Equal((RaceState.Racing, 1), (Race._raceState, respawns));

        var pauseButton = hud.racePanel!.Transform.Find("PauseButton")!.GetComponent<Button>()!;
        Click(host, input, pauseButton);
        Assert.Equal(RaceState.Paused, Race._raceState);

        // Paused: the menu has the keys, its choice framed; Enter resumes and nothing respawns.
        var resume = PanelButton(hud.pausePanel!, "Resume");
        var restart = PanelButton(hud.pausePanel!, "Restart");
        Assert.Same(resume, es.Selected);
        Assert.True(Framed(resume));
        Tap(host, input, KeyCode.DownArrow);
        Assert.Same(restart, es.Selected);
        Assert.True(Framed(restart) && !Framed(resume));
        // The scripted pad takes a button index, not a KeyCode, hence the subtraction of
        // GamepadButton0. It is held for one step and released in the next, and must move the
        // choice from Restart back to Resume.
        input.SetGamepadButton(GamepadLayout.DpadUp - KeyCode.GamepadButton0, true);
        host.Step();
        input.SetGamepadButton(GamepadLayout.DpadUp - KeyCode.GamepadButton0, false);
        host.Step();
        Assert.Same(resume, es.Selected);
        Tap(host, input, KeyCode.Return);
        // The count must still be 1: the Enter that pressed Resume must not also reach the bike as
        // a respawn.
        Assert.Equal((RaceState.Racing, 1), (Race._raceState, respawns));
        Assert.Null(es.Selected);

        // Back on the road the keys are the rider's again.
        Tap(host, input, KeyCode.UpArrow);
        Tap(host, input, KeyCode.Return);
        // Had the up arrow selected a button, Enter would have pressed it; the second respawn
        // shows that the key reached the bike.
        Assert.Equal((RaceState.Racing, 2), (Race._raceState, respawns));
        Assert.Null(es.Selected);
        Assert.Empty(Lines(LogLevel.Error));
    }

    /// <summary>
    /// Columns: race type, finishing place, end state, title, reason and the button selected first.
    /// Place 0 means that the player is knocked out instead of finishing. With three opponents
    /// there are four places, of which 1 to 3 end in Complete and 4 in KnockedOut.
    /// </summary>
    public static TheoryData<RaceType, int, RaceState, string, string, string> Endings => new()
    {
        { RaceType.Circuit, 1, RaceState.Complete, "RACE COMPLETED", "You won the race: the full reward is yours.", "NextLevel" },
        { RaceType.Circuit, 2, RaceState.Complete, "RACE COMPLETED", "You finished 2nd of 4: three quarters of the reward.", "NextLevel" },
        { RaceType.SpeedTrap, 3, RaceState.Complete, "RACE COMPLETED", "You finished 3rd of 4: half the reward.", "NextLevel" },
        { RaceType.Circuit, 4, RaceState.KnockedOut, "You lost the race", "You finished 4th of 4: only the top three earn a reward.", "Restart" },
        { RaceType.Elimination, 0, RaceState.KnockedOut, "ELIMINATED", "You were eliminated from the race.", "Restart" },
        { RaceType.LapKnockout, 0, RaceState.KnockedOut, "KNOCKED OUT", "You were knocked out of the race.", "Restart" },
        { RaceType.Checkpoints, 0, RaceState.KnockedOut, "TIMED OUT", "You ran out of time.", "Restart" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void EveryEndingSaysWhatHappenedAndWhyAndTakesTheKeys(RaceType type, int finishedAs, RaceState ending, string title, string reason, string firstButton)
    {
        var host = Racing(new RaceLaunch.Settings { Type = type, Opponents = 3, Laps = 3 }, out var input);
        var hud = RaceUI.instance!;
        var player = Race.mainplayer!.GetComponent<Statistics>()!;
        // A place goes straight to EndRace, while 0 takes the knockout path, where the race type
        // alone tells the three wordings apart: ELIMINATED, KNOCKED OUT and TIMED OUT.
        if (finishedAs > 0) Race.EndRace(finishedAs);
        else Race.KnockoutRacer(player);
        host.RunSeconds(4f);

        Assert.Equal(ending, Race._raceState);
        // The two panels keep their texts differently: the completed title is found by its child's
        // name, the failure title through a field of the HUD.
        var panel = ending == RaceState.Complete ? hud.raceCompletePanel! : hud.failRacePanel!;
        Assert.True(panel.ActiveInHierarchy);
        if (ending == RaceState.Complete)
        {
            Assert.Equal(title, panel.Transform.Find("Title")!.GetComponent<Text>()!.Value);
            Assert.Equal(reason, hud.completeReason!.Value);
        }
        else Assert.Equal((title, reason), (hud.failTitle!.Value, hud.failReason!.Value));

        // Nothing of the race start is left over the result.
        Assert.False(Levelmanager.mee!.Helppage!.ActiveSelf);
        var es = EventSystem.For(host.Runtime);
        var first = PanelButton(panel, firstButton);
        Assert.Same(first, es.Selected);
        Assert.True(Framed(first));
        // Retry sits on the left of its panel, Next level on the right of its own.
        Tap(host, input, firstButton == "Restart" ? KeyCode.RightArrow : KeyCode.LeftArrow);
        Assert.NotSame(first, es.Selected);
        // A move out of the panel would also give a different button, so the new choice must be a
        // descendant of the panel too.
        Assert.True(es.Selected!.Transform.IsChildOf(panel.Transform));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void TheHelpPageGoesAtGoAndNeverCoversAPanel()
    {
        // LoadRace is used directly because Racing would return only after the start, when the
        // page has already gone.
        var host = LoadRace(new RaceLaunch.Settings { Type = RaceType.Elimination, Opponents = 2 });
        var help = Levelmanager.mee!.Helppage!;
        Assert.True(help.ActiveSelf);
        // The countdown runs under it: the page pauses nothing.
        Assert.True(host.RunUntil(() => RaceUI.instance!.countDownValue == "2", 400));
        Assert.True(help.ActiveSelf);
        Assert.True(host.RunUntil(() => RaceUI.instance!.countDownValue == "GO!", 400));
        host.Step();
        Assert.False(help.ActiveSelf);

        foreach (var state in new[] { RaceState.Paused, RaceState.Complete, RaceState.KnockedOut })
        {
            // The page is switched on by hand before each state, otherwise it would still be off
            // from the previous check and the assertion would prove nothing.
            help.SetActive(true);
            Race.SwitchRaceState(state);
            host.Step();
            Assert.False(help.ActiveSelf, state.ToString());
        }
    }

    [Fact]
    public void PausingDuringTheCountdownTakesTheNumberOffTheMenuUntilResumed()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 2 });
        var hud = RaceUI.instance!;
        var countdown = hud.CountDownText!.Entity;
        Assert.True(host.RunUntil(() => hud.countDownValue == "3", 400));
        Assert.True(countdown.ActiveInHierarchy);

        // PauseRace toggles: this call pauses, and the second one below resumes.
        Race.PauseRace();
        host.Run(3);
        Assert.Equal(RaceState.Paused, Race._raceState);
        Assert.True(hud.pausePanel!.ActiveInHierarchy);
        Assert.False(countdown.ActiveInHierarchy);
        // The clock is stopped, so the number waits where it was.
        host.RunSeconds(2f);
        // countDownValue keeps its text while the widget is hidden, which is what lets the same
        // number come back on resuming.
        Assert.Equal("3", hud.countDownValue);

        Race.PauseRace();
        host.Step();
        Assert.True(countdown.ActiveInHierarchy);
        Assert.Equal("3", hud.CountDownText.Value);
        // The countdown has to go on from 3 to 2 and then start the race, so a pause neither ends
        // it nor leaves it stuck.
        Assert.True(host.RunUntil(() => hud.countDownValue == "2", 100));
        Assert.True(host.RunUntil(() => Race.raceStarted, 300));
    }

    [Fact]
    public void NameTagsNeverShowOverTheCountdownOrTheStandings()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 1 });
        // A backend that measures texts, so the countdown's number has a width of its own.
        Renderer.For(host.Runtime).Backend = new NeedleRecorder();
        var hud = RaceUI.instance!;
        Assert.True(host.RunUntil(() => hud.countDownValue == "3", 400));
        var player = Race.mainplayer!.Transform;
        var rider = Entity.FindWithTag(Tags.Opponent)!;
        var tag = rider.GetComponentInChildren<RacerName>()!;
        var cam = Camera.Main!;
        var countdown = hud.CountDownText!.GetComponent<RectTransform>()!;
        // Each row's rectangle is that of the parent of its position text. ToList keeps the
        // transforms, while their active state and place are read afresh at each spot.
        var rows = hud.racingUI.inRaceStandings.Select(r => r.position!.Transform.Parent!.GetComponent<RectTransform>()!).ToList();
        // With no row showing, the standings half of the overlap check would pass without testing
        // anything.
        Assert.Contains(rows, r => r.Entity.ActiveInHierarchy);

        // Four lanes and fourteen distances (3, 5, up to 29 m) give at most 56 spots of three
        // frames each. The sweep stops early once the countdown text is empty, because there is
        // then no number left to cover.
        int shown = 0, keptOff = 0;
        // Sweep the rider through the view ahead, from close under the countdown to far down the road.
        foreach (float side in new[] { -6f, -2.5f, 0f, 2.5f })
            for (float ahead = 3f; ahead <= 29f && hud.countDownValue.Length > 0; ahead += 2f)
            {
                for (int f = 0; f < 3; f++)
                {
                    // Position and rotation are set again before every step, so the rider's own
                    // motion cannot carry it off the spot while the tag catches up.
                    rider.Transform.Position = player.Position + player.Forward * ahead + player.Right * side;
                    rider.Transform.Rotation = player.Rotation;
                    host.Step();
                }
                Assert.True(tag.ScreenBounds(cam, out var bounds));
                var name = cam.WorldToScreenPoint(tag.racerName!.Transform.Position);
                // World-to-screen points count Y from the bottom and HUD rectangles from the top,
                // so Y is turned over with the recorder's height of 720: a point at 700 becomes
                // 20.
                var centre = new Vector2(name.X, 720f - name.Y);
                var box = countdown.ScreenRect;
                float ink = hud.CountDownText.PreferredWidth;
                // The box is wider than the digit in it. The recorder measures a one-byte text as
                // half its font size wide, and this range makes sure that the measured width,
                // neither zero nor the whole box, is what counts.
                Assert.InRange(ink, 1f, box.Width - 1f);
                // The digit's own area, centred in the box: with the centre at 640 and 50 of ink
                // it runs from 615 to 665.
                var number = new Rect(box.Center.X - ink * 0.5f, box.Y, ink, box.Height);
                var covered = rows.Where(r => r.Entity.ActiveInHierarchy).Select(r => r.ScreenRect).Append(number);
                bool onHud = covered.Any(r => r.Overlaps(bounds) || r.Contains(centre));
                // Just one direction is asserted at each spot: a visible tag must be clear of the
                // HUD. A tag hidden while clear is neither counted nor failed, and the two
                // counters prove afterwards that both wanted cases occurred.
                if (tag.racerName.Entity.ActiveInHierarchy)
                {
                    shown++;
                    Assert.False(onHud, $"tag at {bounds.X:0},{bounds.Y:0} {bounds.Width:0}x{bounds.Height:0} shows over the HUD ({ahead} m ahead, {side} m aside)");
                }
                else if (onHud) keptOff++;
            }
        Renderer.For(host.Runtime).Backend = null;
        // Both happen in the sweep: clear of the HUD the tag shows, on it the tag waits.
        Assert.True(shown > 0 && keptOff > 0, $"shown {shown}, kept off {keptOff}");
    }

    /// <summary>Keeps the turn of every rectangle of the needle's size that the HUD draws.</summary>
    sealed class NeedleRecorder : IRenderBackend
    {
        /// <summary>
        /// Grows by one entry for each matching draw and is never emptied here, so a test clears it
        /// just before the frame it wants to read.
        /// </summary>
        public readonly List<float> Angles = new();
        public int ScreenWidth => 1280;
        public int ScreenHeight => 720;
        public int DrawCalls => 0;
        /// <summary>
        /// The needle is known only by its size, 104 by 6 within half a unit. If the dial's needle
        /// is resized these numbers must follow, or nothing is recorded and the speedometer test
        /// fails.
        /// </summary>
        static bool IsNeedle(Rect r) => MathF.Abs(r.Width - 104f) < 0.5f && MathF.Abs(r.Height - 6f) < 0.5f;
        public void BeginView(in ViewSetup view) { }
        public void DrawSky(Color zenith, Color horizon, Color ground) { }
        public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world) { }
        public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> worlds) { }
        public void DrawTerrain(Mesh chunk, int layerMask, in Matrix4x4 world, ReadOnlySpan<Dustline.Engine.Rendering.TerrainLayer> layers) { }
        public void DrawBillboards(ReadOnlySpan<Billboard> items, Material material) { }
        public void DrawText3D(string text, float characterSize, Color color, TextAnchor anchor, in Matrix4x4 world) { }
        public void EndView() { }
        /// <summary>
        /// A plain rectangle carries no rotation, so a needle drawn this way counts as standing at
        /// 0.
        /// </summary>
        public void DrawRect(Rect rect, Color color) { if (IsNeedle(rect)) Angles.Add(0f); }
        public void DrawTexture(Texture texture, Rect uv, Rect dest, float rotationDegrees, Vector2 pivot, Color tint) { if (IsNeedle(dest)) Angles.Add(rotationDegrees); }
        public void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }
        public void DrawText(ReadOnlySpan<byte> utf8, Vector2 position, float size, Color color) { }
        /// <summary>
        /// A fixed rule in place of a font: each byte is half the size wide, so "GO!" at size 20
        /// measures 30 by 20.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<byte> utf8, float size) => new(utf8.Length * size * 0.5f, size);
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public ScreenImage Capture(int x, int y, int width, int height) => throw new NotSupportedException();
    }

    [Fact]
    public void TheNeedleSweepsWithTheSpeed()
    {
        var host = Racing(new RaceLaunch.Settings { Opponents = 0 }, out _);
        var recorder = new NeedleRecorder();
        Renderer.For(host.Runtime).Backend = recorder;
        var bike = Race.mainplayer!.GetComponent<Motorbike_Controller>()!;
        var body = bike.GetComponent<RigidBody>()!;
        // Held still by a stopped clock, the bike reads exactly the speed it is given.
        Time.TimeScale = 0f;
        var drawn = new List<float>();
        foreach (float mph in new[] { 0f, 46f, 105f })
        {
            // The speeds are in mph and the body wants metres per second: 46 mph is about 20.6 m/s
            // along the bike's forward direction.
            body.Velocity = bike.Transform.Forward * (mph / SpeedUnits.MphPerMetrePerSecond);
            host.Step();
            host.Step();
            Assert.Equal(mph, bike.currentSpeed, 0.6f);
            // Two steps let the new speed reach the dial; clearing then leaves the third frame
            // alone in the list. Assert.Single fails if that frame drew no needle or drew two.
            recorder.Angles.Clear();
            host.Step();
            drawn.Add(Assert.Single(recorder.Angles));
        }
        Renderer.For(host.Runtime).Backend = null;
        // Turned on screen as the dial says, from the bottom left clockwise: each speed further round.
        var v = RaceUI.instance!.vehicleUI;
        for (int i = 0; i < 3; i++)
        {
            // maxNeedleAngle serves twice: it divides the speed to give the fraction, and it is
            // the end angle of the interpolation below. Changing it therefore alters both the
            // scale and the sweep.
            float t = new[] { 0f, 46f, 105f }[i] / v.maxNeedleAngle;
            float want = MathX.Lerp(v.minNeedleAngle, v.maxNeedleAngle, t * v.rotationMultiplier);
            // Compared as a difference of angles, so that a whole turn between the two values does
            // not count as an error.
            Assert.Equal(0f, MathX.DeltaAngle(want, drawn[i]), 0.5f);
        }
        // The difference is signed, so this checks the direction as well: each speed must lie more
        // than 15 degrees beyond the one before.
        Assert.True(MathX.DeltaAngle(drawn[0], drawn[1]) > 15f && MathX.DeltaAngle(drawn[1], drawn[2]) > 15f, string.Join(", ", drawn));
    }

    [Fact]
    public void TheNitroBarDrainsAsNitroBurnsAndRefills()
    {
        // The race is loaded without Racing because nitro has to be enabled on the bike before the
        // countdown ends.
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 0 });
        var bike = Race.mainplayer!.GetComponent<Motorbike_Controller>()!;
        bike.enableNitro = true;
        var input = InputSystem.UseScripted(host.Runtime);
        Assert.True(host.RunUntil(() => Race.raceStarted, 600));
        var bar = RaceUI.instance!.vehicleUI.nitroBar!;
        Assert.Equal(1f, bar.FillAmount, 3);

        input.SetAxis("Vertical", 1f);
        // Press holds the key until Release, unlike a tap, so nitro burns through the whole two
        // seconds with the throttle open.
        input.Press(KeyCode.LeftShift);
        host.RunSeconds(2f);
        Assert.InRange(bar.FillAmount, 0.4f, 0.6f);
        // The bar shows nitroCapacity unscaled, to three decimals, so the capacity is itself a
        // fraction from 0 to 1.
        Assert.Equal(bike.nitroCapacity, bar.FillAmount, 3);

        input.Release(KeyCode.LeftShift);
        float drained = bar.FillAmount;
        host.RunSeconds(2f);
        // The throttle stays open and only the nitro key is let go; a gain above 0.1 shows a real
        // refill, not a rounding difference.
        Assert.True(bar.FillAmount > drained + 0.1f, "refilled to " + bar.FillAmount);
        Assert.Equal(bike.nitroCapacity, bar.FillAmount, 3);
    }

    [Fact]
    public void TheControlsShowAtTheFirstRaceOnlyAndInThePauseMenuFromTheBindings()
    {
        var host = Racing(new RaceLaunch.Settings { Opponents = 1 }, out _);
        var hud = RaceUI.instance!;
        var card = hud.firstRaceControls!;
        Assert.True(card.ActiveInHierarchy);
        // Showing the card stores 1 under ShownKey, and the race loaded at the end of this test
        // must find it and leave the card off.
        Assert.Equal(1, Prefs.GetInt(ControlsHelp.ShownKey));
        var keys = card.GetComponent<ControlsHelp>()!.keys!.Value.Split('\n');
        // One text holds all the keys, a line for each action, so both the order and the number of
        // lines are part of what is checked.
        Assert.Equal(["Up / W", "Down / S", "Left / A, Right / D", "Left Shift", "Enter", "Esc", "V", "Q / E", "C"], keys);
        host.RunSeconds(HudBuilder.FirstRaceControlsSeconds + 0.5f);
        Assert.False(card.ActiveSelf);

        // The pause menu's card reads the bindings as they are when it first shows.
        InputManager.instance!.keyboardInput.nitroKey = KeyCode.RightShift;
        InputManager.instance.xboxControllerInput.respawnButton = "X";
        Race.PauseRace();
        host.Step();
        var pauseCard = hud.pausePanel!.GetComponentInChildren<ControlsHelp>()!;
        Assert.True(pauseCard.Entity.ActiveInHierarchy);
        // Actions, keys and pad are three texts with matching lines, so the index of an action
        // finds its binding: an action on the fourth line has index 3 and reads keys[3]. A missing
        // action gives -1, and indexing with it throws.
        var rows = pauseCard.actions!.Value.Split('\n');
        var pad = pauseCard.pad!.Value.Split('\n');
        Assert.Equal("Right Shift", pauseCard.keys!.Value.Split('\n')[Array.IndexOf(rows, "Nitro")]);
        Assert.Equal("X", pad[Array.IndexOf(rows, "Respawn")]);
        Assert.Equal(["RT", "LT", "Left stick"], pad[..3]);
        // Resumes before the next load, because pausing stops the clock.
        Race.PauseRace();

        // The next race starts without the card.
        host = LoadRace(new RaceLaunch.Settings { Opponents = 1 });
        Assert.True(host.RunUntil(() => Race.raceStarted, 600));
        Assert.False(RaceUI.instance!.firstRaceControls!.ActiveInHierarchy);
    }

    [Fact]
    public void ARaceOnTheOnScreenControlsKeepsTheKeysCardForLater()
    {
        Racing(new RaceLaunch.Settings { Opponents = 1, OnScreenControls = "Touch" }, out _);
        Assert.False(RaceUI.instance!.firstRaceControls!.ActiveInHierarchy);
        // The stored value has to stay 0: a race that does not show the card must not use up its
        // one showing.
        Assert.Equal(0, Prefs.GetInt(ControlsHelp.ShownKey));
    }

    [Fact]
    public void ThePlayersStandingsRowIsDarkTextOnTheAccent()
    {
        var host = Racing(new RaceLaunch.Settings { Opponents = 3 }, out _);
        host.RunSeconds(1f);
        var ui = RaceUI.instance!.racingUI;
        // Stays -1 if no row reads "You". Without the check after the loop, a missing player row
        // would pass, since the other rows would all match the plain colour.
        int playerRow = -1;
        for (int i = 0; i < 4; i++)
        {
            var row = ui.inRaceStandings[i];
            // The background belongs to the row, which is the parent of the position text, not to
            // the text itself.
            var back = row.position!.Transform.Parent!.GetComponent<Image>()!.Color;
            bool isPlayer = row.name!.Value == "You";
            if (isPlayer) playerRow = i;
            Assert.Equal(isPlayer ? ui.RefColor[1] : ui.standingsRowColor, back);
            // Readable: the text differs from its background by at least half the brightness range.
            Assert.True(MathF.Abs(Luma(row.name.Color) - Luma(back)) > 0.4f, row.name.Value);
        }
        Assert.True(playerRow >= 0);
    }

    /// <summary>
    /// Weighted brightness, heavily on green. The weights add up to 1, so black gives 0 and white
    /// 1, and the limit of 0.4 used by the tests is two fifths of that range.
    /// </summary>
    static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    [Fact]
    public void EveryHudButtonLabelReadsClearlyOnItsButtonInTheRaceScene()
    {
        LoadRace(new RaceLaunch.Settings { Opponents = 1 });
        // Passing true brings in buttons on panels that are switched off, so the menus are checked
        // without opening each one.
        var buttons = RaceUI.instance!.Entity.GetComponentsInChildren<Button>(true);
        var start = Assert.Single(buttons, b => b.Entity.Name == "StartButton");
        // The scene's own sizes reach the labels too (the start button's is larger than a plain button's).
        Assert.Equal(32f, start.GetComponentInChildren<Text>(true)!.FontSize);
        foreach (var b in buttons)
        {
            var label = b.GetComponentInChildren<Text>(true)!;
            // The drawn face is the image colour multiplied by the button's tint, so a label can
            // read well at rest and badly when selected; both products are checked.
            var face = b.GetComponent<Image>()!.Color;
            // As it rests and as the keys select it: the text differs from the face by at least 0.4 in brightness.
            foreach (var tint in new[] { b.Colors.Normal, b.Colors.Selected })
                Assert.True(MathF.Abs(Luma(label.Color) - Luma(face * tint)) > 0.4f, b.Entity.Name + " \"" + label.Value + "\"");
        }
    }

    [Fact]
    public void AfterARespawnTheMinimapMarkersStayOutOfTheRidersView()
    {
        var host = Racing(new RaceLaunch.Settings { Opponents = 2 }, out _);
        // Statistics sits on the player and the opponents alike, so this respawns all three, each
        // at the last node it passed.
        foreach (var stats in Entity.FindAll<Statistics>())
            Race.RespawnRacer(stats.Transform, stats.lastPassedNode, 0.5f);
        host.RunSeconds(1.5f);
        // Only cameras that draw to the screen matter; one with a target texture may see the
        // markers. Inactive cameras are included so that a view switched on later is covered too.
        var cameras = Entity.FindAll<Camera>(includeInactive: true).Where(c => c.TargetTexture == null).ToList();
        Assert.NotEmpty(cameras);
        var markers = Entity.FindAll<RacerPointer>();
        // One marker for the player and one for each of the two opponents; an empty result would
        // let the loops below pass unchecked.
        Assert.Equal(3, markers.Length);
        // A culling mask has one bit for each layer, so a marker on layer 8 is tested against 256,
        // and the result must be 0 for the camera not to draw it.
        foreach (var marker in markers)
            foreach (var mesh in marker.GetComponentsInChildren<MeshRenderer>())
                foreach (var cam in cameras)
                    Assert.True((cam.CullingMask & (1 << mesh.Entity.Layer)) == 0, cam.Entity.Name + " sees " + marker.Entity.Name);
    }

    [Fact]
    public void TheChaseViewNeverSitsInsideARiderAlongside()
    {
        var host = Racing(new RaceLaunch.Settings { Opponents = 1 }, out _);
        host.RunSeconds(0.5f);
        var cam = Entity.Find("PlayerCamera")!.Transform;
        var player = Race.mainplayer!.Transform;
        var other = Entity.FindWithTag(Tags.Opponent)!.Transform;
        // The undisturbed distance, taken before the other rider is moved, is the measure for both
        // being pulled in and going back out.
        float free = Vector3.Distance(cam.Position, player.Position);
        // Hold the other rider where the chase view stands.
        var spot = cam.Position - player.Up * 1f;
        // The spot was worked out once and stays fixed, so the rider does not chase the camera as
        // it moves away. Twenty frames of being put back there give the view time to settle.
        for (int f = 0; f < 20; f++)
        {
            other.Position = spot;
            other.Rotation = player.Rotation;
            host.Step();
        }
        // A rider is treated as spheres of one radius stacked along its up direction, and the
        // camera has to be outside each of them.
        foreach (float h in PlayerCamera.RiderSphereHeights)
            Assert.True(Vector3.Distance(cam.Position, other.Position + other.Up * h) > PlayerCamera.RiderSphereRadius,
                "camera at " + cam.Position + ", rider at " + other.Position);
        Assert.True(Vector3.Distance(cam.Position, player.Position) < free);
        // Once the rider is gone the view goes back out.
        other.Position = spot + player.Right * 30f;
        // The rider was moved aside once and is no longer held. The view gets two seconds to
        // return, with 0.6 m of tolerance.
        host.RunSeconds(2f);
        Assert.Equal(free, Vector3.Distance(cam.Position, player.Position), 0.6f);
    }

    /// <summary>
    /// behindCamera shifts the other rider along the line behind the bike. In the two rows marked
    /// true the view is pushed in far enough that it must also see the road over the player's own
    /// rider; the last row skips that check.
    /// </summary>
    [Theory]
    [InlineData(-2f, true)]
    [InlineData(0f, true)]
    [InlineData(1.5f, false)]
    public void PulledInByARiderBehindTheViewKeepsItsDistanceAndTheRoadAhead(float behindCamera, bool nearlyAllTheWay)
    {
        var host = Racing(new RaceLaunch.Settings { Opponents = 1 }, out _);
        host.RunSeconds(0.5f);
        var cam = Entity.Find("PlayerCamera")!.Transform;
        var player = Race.mainplayer!.Transform;
        var other = Entity.FindWithTag(Tags.Opponent)!.Transform;
        // The other rider stands on the line behind the bike, from well inside the view's reach to just inside it.
        var back = Vector3.Normalize(new Vector3(cam.Position.X - player.Position.X, 0f, cam.Position.Z - player.Position.Z));
        // The distance includes the camera's height but is laid out along the ground. With the
        // camera 4 m back and 3 m up it is 5 m, so the three rows put the rider 2, 4 and 5.5 m
        // behind the bike.
        var spot = player.Position + back * (Vector3.Distance(cam.Position, player.Position) + behindCamera - 1f);
        for (int f = 0; f < 20; f++)
        {
            other.Position = spot;
            other.Rotation = player.Rotation;
            host.Step();
        }
        var road = player.Position + player.Forward * 20f + player.Up * 0.3f;
        var toRoad = road - cam.Position;
        // Used twice: for the angle to the camera's forward direction, which must stay under 25
        // degrees, and as the ray for SphereEntry, where positive infinity means that it reaches
        // the road point without meeting the sphere.
        var sight = Vector3.Normalize(toRoad);
        Assert.True(Vector3.Dot(sight, cam.Forward) > MathF.Cos(25f * MathX.Deg2Rad), "the road ahead is out of view");
        foreach (float h in PlayerCamera.RiderSphereHeights)
        {
            var own = player.Position + player.Up * h;
            // The player's rider takes at most about a third of the picture's height (a sphere of 20° at most).
            float apart = Vector3.Distance(cam.Position, own);
            // A sphere of radius r at distance d fills a half-angle whose sine is r/d, so a limit
            // of 20 degrees asks for d of at least r/sin 20°: about 2.9 m for a radius of 1 m.
            Assert.True(apart >= PlayerCamera.RiderSphereRadius / MathF.Sin(20f * MathX.Deg2Rad), $"camera {apart:0.00} m from the rider");
            // Pulled in close, the view rises enough to show the road over the rider's head.
            if (nearlyAllTheWay)
                Assert.Equal(float.PositiveInfinity, PlayerCamera.SphereEntry(cam.Position, sight, toRoad.Length(), own, PlayerCamera.RiderSphereRadius));
            // Nor does the view sit inside the rider who pushed it in.
            Assert.True(Vector3.Distance(cam.Position, other.Position + other.Up * h) > PlayerCamera.RiderSphereRadius);
        }
    }
}
