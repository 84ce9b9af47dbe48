/*
 * Tests the HUD's small components one at a time in a headless world, without loading the race
 * scene. Helpers build the few objects a component reads, such as a race manager that only holds
 * state, racers with a fixed rank, and a route of two nodes; a test then steps the host and looks
 * at the result. The pure rules, such as when a tag shows or which colour a frame rate gets, are
 * called directly. The race manager, the time scale and the frame counter's remembered choice are
 * static, so they have to be put back between tests.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

/// <summary>The HUD's small companions in a bare world: name tags, markers, the route arrow, blinking text, the frame-rate counter.</summary>
public class HudFxTests : IDisposable
{
    /// <summary>
    /// Frames last 1/50 s, so Run(50) is one second.
    /// </summary>
    readonly HeadlessHost host = new(1f / 50f);

    /// <summary>
    /// Both values are static and outlive the test. A time scale left at 0 would freeze scaled time
    /// for whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        RaceManager.instance = null;
        Time.TimeScale = 1f;
    }

    /// <summary>A race manager that never wakes, so it only answers for its state.</summary>
    static RaceManager RaceIn(RaceState state, bool started = true, bool completed = false)
    {
        var holder = new Entity("RaceManager");
        // Has to come before AddComponent: on an active entity the manager would wake as it is
        // added. As it stays asleep, the static instance is set by hand below.
        holder.SetActive(false);
        var rm = holder.AddComponent<RaceManager>();
        rm._raceState = state;
        rm.raceStarted = started;
        rm.raceCompleted = completed;
        RaceManager.instance = rm;
        return rm;
    }

    static Statistics Racer(string name, Vector3 at, int rank, bool player = false)
    {
        var e = new Entity(name);
        if (player) e.Tag = Tags.Player;
        e.Transform.Position = at;
        var s = e.AddComponent<Statistics>();
        s.racerDetails.racerName = name;
        s.rank = rank;
        return s;
    }

    /// <summary>
    /// Wires by hand the three texts a name tag writes to. They are children of the tag's entity,
    /// so they can be switched off while the tag itself stays active and goes on updating. The
    /// target is set last, once the texts are in place.
    /// </summary>
    static RacerName Tag(Statistics target, DisplayMode mode)
    {
        var e = new Entity("RacerName");
        var tag = e.AddComponent<RacerName>();
        tag.displayMode = mode;
        tag.racerPosition = new Entity("Position", e.Transform).AddComponent<Text3D>();
        tag.racerName = new Entity("Name", e.Transform).AddComponent<Text3D>();
        tag.racerDistance = new Entity("Distance", e.Transform).AddComponent<Text3D>();
        tag.SetTarget(target.Transform);
        return tag;
    }

    /// <summary>
    /// The limit passed in is 30 m and is inclusive: 30 shows, 30.5 does not. A target behind the
    /// player is hidden in both modes. AlwaysDisplay ignores rank, while OnlyRankAhead wants the
    /// target exactly one place ahead, so rank 1 shows to a player in 2nd but not to one in 3rd.
    /// </summary>
    [Theory]
    // mode, distance, behind, target rank, player rank, shown
    [InlineData(DisplayMode.AlwaysDisplay, 10f, false, 5, 2, true)]
    [InlineData(DisplayMode.AlwaysDisplay, 30f, false, 5, 2, true)]
    [InlineData(DisplayMode.AlwaysDisplay, 30.5f, false, 1, 2, false)]
    [InlineData(DisplayMode.AlwaysDisplay, 10f, true, 1, 2, false)]
    [InlineData(DisplayMode.OnlyRankAhead, 10f, false, 1, 2, true)]
    [InlineData(DisplayMode.OnlyRankAhead, 10f, false, 3, 2, false)]
    [InlineData(DisplayMode.OnlyRankAhead, 10f, false, 1, 3, false)]
    [InlineData(DisplayMode.OnlyRankAhead, 10f, true, 1, 2, false)]
    public void NameTagShowsNearRidersAhead(DisplayMode mode, float distance, bool behind, int targetRank, int playerRank, bool shown)
        => Assert.Equal(shown, RacerName.ShouldShow(mode, distance, behind, targetRank, playerRank, 30f));

    [Fact]
    public void NameTagRidesItsTargetAndFillsWhileRacingAhead()
    {
        var rm = RaceIn(RaceState.Racing);
        // Third against the rival's second: the rival is the next place ahead, as OnlyRankAhead
        // requires.
        Racer("You", Vector3.Zero, 3, player: true);
        var rival = Racer("Vance", new Vector3(0f, 0f, 12.7f), 2);
        var tag = Tag(rival, DisplayMode.OnlyRankAhead);
        host.Step();

        Assert.Same(rival.Transform, tag.Transform.Parent);
        Assert.Equal(tag.positionOffset, tag.Transform.LocalPosition);
        Assert.Equal("2", tag.racerPosition!.Text);
        Assert.Equal("Vance", tag.racerName!.Text);
        // Metres are cut, not rounded: 12.7 reads as 12.
        Assert.Equal("12M", tag.racerDistance!.Text);
        Assert.True(tag.racerName.Entity.ActiveSelf);

        // Falling behind the player hides the tag's texts; leaving the race state does too.
        rival.Transform.Position = new Vector3(0f, 0f, -5f);
        host.Step();
        Assert.False(tag.racerName.Entity.ActiveSelf);
        rival.Transform.Position = new Vector3(0f, 0f, 20f);
        host.Step();
        Assert.True(tag.racerName.Entity.ActiveSelf);
        Assert.Equal("20M", tag.racerDistance.Text);
        // Distance and ranks still qualify here, so the race state alone hides the texts.
        rm._raceState = RaceState.Paused;
        host.Step();
        Assert.False(tag.racerName.Entity.ActiveSelf);
    }

    [Fact]
    public void NameTagFacesTheCamera()
    {
        RaceIn(RaceState.Racing);
        Racer("You", Vector3.Zero, 2, player: true);
        var rival = Racer("Vance", new Vector3(0f, 0f, 10f), 1);
        // The tag is a child of the rival, so this turn would show up in a tag that merely kept
        // its parent's rotation.
        rival.Transform.Rotation = MathX.Euler(0f, 120f, 0f);
        var tag = Tag(rival, DisplayMode.AlwaysDisplay);
        var cam = new Entity("Camera").AddComponent<Camera>();
        cam.Transform.Rotation = MathX.Euler(10f, 15f, 0f);
        host.Step();
        // A quaternion and its negative are the same rotation, so a dot product near -1 is as good
        // as one near 1.
        Assert.True(Quaternion.Dot(cam.Transform.Rotation, tag.Transform.Rotation) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void MarkerHoversAtItsHeightWithTheTargetsYawOnly()
    {
        var target = new Entity("Bike");
        target.Transform.Position = new Vector3(3f, 2f, 4f);
        target.Transform.Rotation = MathX.Euler(20f, 30f, 10f);
        var pointer = new Entity("RacerPointer").AddComponent<RacerPointer>();
        pointer.SetTarget(target.Transform);
        host.Step();
        // X and Z are the target's; the height is its starting 2 plus 25.
        Assert.Equal(new Vector3(3f, 27f, 4f), pointer.Transform.Position);
        var e = pointer.Transform.EulerAngles;
        Assert.Equal(30f, e.Y, 3);
        // DeltaAngle wraps, so an angle read back as 359.999 still counts as level.
        Assert.True(MathF.Abs(MathX.DeltaAngle(0f, e.X)) < 0.01f && MathF.Abs(MathX.DeltaAngle(0f, e.Z)) < 0.01f);

        // Over a crest it keeps the height it took at the start.
        target.Transform.Position = new Vector3(-8f, 9f, 40f);
        host.Step();
        // Adding 25 to the new height would give 34; the marker stays at 27.
        Assert.Equal(new Vector3(-8f, 27f, 40f), pointer.Transform.Position);
    }

    [Fact]
    public void MarkerWithoutTargetStaysPut()
    {
        var pointer = new Entity("RacerPointer").AddComponent<RacerPointer>();
        pointer.Transform.Position = new Vector3(1f, 2f, 3f);
        host.Run(3);
        Assert.Equal(new Vector3(1f, 2f, 3f), pointer.Transform.Position);
    }

    (Statistics Stats, Transform Arrow, WaypointArrow Pointer) ArrowRig()
    {
        var bike = Racer("You", Vector3.Zero, 1, player: true);
        // The statistics look for the scene's route when they start; this one is laid by hand afterwards.
        host.Step();
        // Seen from the bike at the origin, node 0 lies straight ahead at yaw 0, and node 1 to the
        // right at yaw 90 and 5 m higher.
        var node0 = new Entity("Node0"); node0.Transform.Position = new Vector3(0f, 0f, 50f);
        var node1 = new Entity("Node1"); node1.Transform.Position = new Vector3(40f, 5f, 0f);
        bike.path.Add(node0.Transform);
        bike.path.Add(node1.Transform);
        // The arrow is made before its component, which is never handed a reference to it and has
        // to find this child itself.
        var arrow = new Entity("WaypointArrow", bike.Transform);
        arrow.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var pointer = bike.Entity.AddComponent<WaypointArrow>();
        pointer.rotateSpeed = 5f;
        return (bike, arrow.Transform, pointer);
    }

    [Fact]
    public void ArrowTurnsTowardsTheNextNodeByYawOnly()
    {
        RaceIn(RaceState.Racing);
        var (stats, arrow, _) = ArrowRig();
        stats.currentNodeNumber = 1;
        host.Step();
        float first = arrow.EulerAngles.Y;
        // After one frame the arrow is somewhere between the two bearings, so it turns gradually
        // and does not snap.
        Assert.InRange(first, 1f, 89f);
        // Four seconds, enough for the turn to settle on 90 degrees.
        host.Run(200);
        Assert.Equal(90f, arrow.EulerAngles.Y, 1);
        Assert.True(MathF.Abs(MathX.DeltaAngle(0f, arrow.EulerAngles.X)) < 0.01f, "node 1 lies higher, yet the arrow stays level");
        Assert.True(arrow.Entity.ActiveSelf);
    }

    /// <summary>
    /// The arrow needs three things at once: the race started, not completed, and its own show flag
    /// set. Each hidden row breaks just one of them.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, false, false)]
    public void ArrowShowsOnlyDuringTheRace(bool started, bool completed, bool show, bool visible)
    {
        RaceIn(RaceState.Racing, started, completed);
        var (_, arrow, pointer) = ArrowRig();
        pointer.show = show;
        host.Step();
        Assert.Equal(visible, arrow.Entity.ActiveSelf);
    }

    /// <summary>
    /// The value rises from 0 to 1 and falls back with a period of 2. So 1.5 gives 2 - 1.5 = 0.5,
    /// and 3.75 is 1.75 into its period, which gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(3.75f, 0.25f)]
    public void BlinkPingPongs(float t, float alpha) => Assert.Equal(alpha, TextAlpha.PingPong(t), 4);

    static Text HudText(string value)
    {
        var canvas = UIFactory.Canvas("HUD");
        return UIFactory.Text(canvas.Transform, "Wrongway", value);
    }

    [Fact]
    public void BlinkKeepsGoingWhilePausedAndLeavesTheColour()
    {
        var text = HudText("WRONG WAY");
        text.Color = new Color(1f, 0.2f, 0.1f);
        var blink = text.Entity.AddComponent<TextAlpha>();
        blink.fadeSpeed = 2f;
        // Stops scaled time, so the blink can move only by the unscaled clock.
        Time.TimeScale = 0f;
        var seen = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            host.Step();
            seen.Add(text.Color.A);
            // Only the alpha may change; green stands in for the rest of the colour.
            Assert.Equal(0.2f, text.Color.G, 4);
        }
        // The phase comes from the unscaled clock itself, not from the moment the component was
        // added. At speed 2 the 50 frames span 2 units, one full blink.
        float expected = TextAlpha.PingPong(Time.UnscaledNow * 2f);
        Assert.Equal(expected, text.Color.A, 4);
        Assert.True(seen.Max() > 0.9f && seen.Min() < 0.1f, "a full second at speed 2 rises and falls");
    }

    [Fact]
    public void BlinkLeavesAnEmptyTextAlone()
    {
        var text = HudText("");
        text.Color = new Color(1f, 1f, 1f, 0.6f);
        text.Entity.AddComponent<TextAlpha>();
        host.Run(10);
        // Ten frames of blinking would have moved the alpha away from 0.6, so the component must
        // skip a text with nothing in it.
        Assert.Equal(0.6f, text.Color.A, 4);
    }

    /// <summary>
    /// Above 30 is green, between 20 and 30 yellow and below 20 red. Exactly 30 or 20 falls in no
    /// band and leaves the colour as it was, which the test sees as the colour it passed in.
    /// </summary>
    [Theory]
    [InlineData(45f, "green")]
    [InlineData(30.5f, "green")]
    [InlineData(30f, "keep")]
    [InlineData(25f, "yellow")]
    [InlineData(20f, "keep")]
    [InlineData(19.9f, "red")]
    public void CounterColourByRate(float fps, string expected)
    {
        var before = new Color(0.3f, 0.3f, 0.9f);
        var want = expected switch
        {
            "green" => FramerateCounter.Good,
            "yellow" => FramerateCounter.Fair,
            "red" => FramerateCounter.Poor,
            _ => before,
        };
        Assert.Equal(want, FramerateCounter.ColorFor(fps, before));
    }

    [Fact]
    public void CounterAveragesOverItsIntervalAndScalesWithTimeScale()
    {
        var text = HudText("");
        var counter = text.Entity.AddComponent<FramerateCounter>();
        // The host is never stepped here, so the countdown is set by hand before Count is called
        // directly.
        counter.timeleft = counter.updateInterval;
        // Frames of 1/64 s add up to the half-second interval exactly.
        for (int i = 0; i < 31; i++) counter.Count(1f / 64f, 1f);
        Assert.Equal("", text.Value);
        // The 32nd frame completes the interval: 32 frames in 0.5 s make 64 a second. After 31
        // frames only 0.484 s had passed and nothing was written.
        counter.Count(1f / 64f, 1f);
        Assert.Equal("64 FPS", text.Value);
        Assert.Equal(FramerateCounter.Good, text.Color);
        // Closing an interval starts the next one with no frames and the full time left.
        Assert.Equal(0, counter.frames);
        Assert.Equal(0.5f, counter.timeleft, 4);

        var shown = text.Value;
        for (int i = 0; i < 32; i++) counter.Count(1f / 64f, 1f);
        // Same reference, not just equal text: an unchanged rate must not build a new string each
        // interval.
        Assert.Same(shown, text.Value);

        // The rate is multiplied by the time scale: 64 x 0.375 = 24, which falls in the yellow
        // band.
        for (int i = 0; i < 32; i++) counter.Count(1f / 64f, 0.375f);
        Assert.Equal("24 FPS", text.Value);
        Assert.Equal(FramerateCounter.Fair, text.Color);
    }

    [Fact]
    public void CounterReadsTheFramesDrawnWhilePausedAndKeepsF3sChoiceForTheNextRace()
    {
        // The choice is static, so it is cleared here and again in the finally block, which runs
        // even when an assertion fails.
        FramerateCounter.ShownThisRun = null;
        try
        {
            var text = HudText("");
            var counter = text.Entity.AddComponent<FramerateCounter>();
            // Hidden, yet the text is still expected to be updated below, so counting does not
            // depend on being shown.
            counter.shown = false;
            Time.TimeScale = 0f;
            // Long enough for two half-second intervals to close.
            host.RunSeconds(1.1f);
            // 50 frames a second are drawn whether or not the race is paused.
            Assert.Equal("50 FPS", text.Value);
            Assert.Equal(FramerateCounter.Good, text.Color);

            // Turns the hidden counter on and records that choice in ShownThisRun.
            counter.Toggle();
            // A restarted race builds a new counter, hidden by default: it follows the player's choice instead.
            var next = HudText("").Entity.AddComponent<FramerateCounter>();
            next.shown = false;
            // The new counter takes over the recorded choice during this frame, overriding the
            // false set just above.
            host.Step();
            Assert.True(next.shown && next.fpsText!.Enabled);
        }
        finally { FramerateCounter.ShownThisRun = null; }
    }

    [Fact]
    public void CounterToggles()
    {
        // Null means that no choice has been made yet, so the counter starts with its own default,
        // which is shown.
        FramerateCounter.ShownThisRun = null;
        var text = HudText("");
        var counter = text.Entity.AddComponent<FramerateCounter>();
        host.Step();
        Assert.True(text.Enabled);
        counter.Toggle();
        Assert.False(text.Enabled);
        counter.Toggle();
        Assert.True(text.Enabled);
        FramerateCounter.ShownThisRun = null;
    }
}
