/*
 * Checks tweens by stepping a HeadlessHost with a fixed frame time and comparing the values
 * delivered with the frame they arrived in, so nothing waits on a real clock. Tests that use
 * entities build the host first, then the entities, then the tweens. The small components declared
 * first are the targets: a tween is given a method name as text and calls that method on them with
 * the current value. Time.FrameCount read just before a tween starts is the zero point for frame
 * checks.
 */
using System.Numerics;
using Dustline.Engine.Animation.Tweens;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Tweens;

public class TweenTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// The frame is stored with the value so that a test can tell late, missing and extra steps
        /// apart.
        /// </summary>
        public readonly List<(float Value, long Frame)> Steps = new();
        public int Done;
        /// <summary>
        /// Private and without a direct caller: tweens find it by the name "ChangeVal", so renaming
        /// it breaks the tests that pass that text.
        /// </summary>
        void ChangeVal(float v) => Steps.Add((v, Time.FrameCount));
        void Finished() => Done++;
    }

    /// <summary>
    /// Takes a double, to show that a tween's float value also reaches a method with the wider
    /// parameter type.
    /// </summary>
    sealed class WideRecorder : Component
    {
        public readonly List<double> Steps = new();
        void ChangeVal(double v) => Steps.Add(v);
    }

    /// <summary>
    /// Has no ChangeVal, so a tween aimed at its whole entity must pass over it without logging an
    /// error.
    /// </summary>
    sealed class Bystander : Component { }

    /// <summary>The race's failure hint: fills up, waits, empties, then hides its panel — it relies on exact end values.</summary>
    sealed class FailureHint : Component
    {
        public float Fill;
        public bool PanelOn = true;
        /// <summary>
        /// -1 until the panel has been hidden.
        /// </summary>
        public long PanelOffFrame = -1;

        public void Begin() => Tween.Value(this, 0.1f, 1f, 0.5f, nameof(ChangeVal));

        void ChangeVal(float value)
        {
            Fill = value;
            // Equality is deliberate: a first tween that stopped at 0.9999 would never start the
            // second. The second begins at 0.92, below 1, so it does not start itself again.
            if (value == 1f) Tween.Value(this, 0.92f, 0f, 0.5f, nameof(ChangeVal), delay: 1f);
            if (value == 0f)
            {
                PanelOn = false;
                PanelOffFrame = Time.FrameCount;
            }
        }
    }

    static Recorder MakeRecorder() => new Entity("r").AddComponent<Recorder>();

    // Frame time 0.125 s is exact in binary, so frame counts below are exact.
    [Theory]
    [InlineData(0f, 1f, 1, 8)]
    [InlineData(0.5f, 1f, 4, 12)]
    [InlineData(1f, 0.25f, 8, 10)]
    [InlineData(0.25f, 0f, 2, 2)]
    public void DelayAndDurationDecideWhenStepsStartAndWhenTheTweenEnds(float delay, float duration, int firstFrame, int lastFrame)
    {
        // For a delay of 0.5 and a duration of 1, the delay takes 4 frames and the run 8, so steps
        // arrive on frames 4 to 12, nine in all, the first with the start value 2. With no delay
        // the first step is already one frame in, at 2 + 8 × 0.125 = 3.
        var host = new HeadlessHost(0.125f);
        var r = MakeRecorder();
        long start = Time.FrameCount;
        var t = Tween.Value(r, 2f, 10f, duration, "ChangeVal", delay: delay, ease: Ease.Linear);
        // Three frames beyond the end show that the tween stays done; the step count below shows
        // that it also stays silent.
        for (int f = 1; f <= lastFrame + 3; f++)
        {
            host.Step();
            Assert.Equal(f >= lastFrame, t.IsDone);
        }
        Assert.Equal(start + firstFrame, r.Steps[0].Frame);
        Assert.Equal(start + lastFrame, r.Steps[^1].Frame);
        Assert.Equal(lastFrame - firstFrame + 1, r.Steps.Count);
        foreach (var (value, frame) in r.Steps)
        {
            float active = (frame - start) * 0.125f - delay;
            // A zero duration would divide by zero here; such a tween sends the target once, when
            // its delay is over.
            float expected = duration == 0f ? 10f : 2f + 8f * Math.Min(1f, active / duration);
            Assert.Equal(expected, value, 5);
        }
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Built from the enum, so a newly added ease is tested without touching this list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseLandsExactlyOnTheTargetAfterItsDuration(Ease ease)
    {
        // 1/60 s has no exact binary form, so this also checks that the summed frame times end a
        // 0.5 s tween on frame 30, neither 29 nor 31.
        var host = new HeadlessHost(1f / 60f);
        var up = MakeRecorder();
        var down = MakeRecorder();
        var a = Tween.Value(up, 0.1f, 1f, 0.5f, "ChangeVal", ease: ease);
        var b = Tween.Value(down, 0.92f, 0f, 0.5f, "ChangeVal", ease: ease);
        host.Run(29);
        Assert.False(a.IsDone);
        host.Run(1);
        Assert.True(a.IsDone && b.IsDone);
        host.Run(5);
        // No tolerance on purpose, since callbacks such as FailureHint compare the end value with
        // ==.
        Assert.Equal(1f, up.Steps[^1].Value);
        Assert.Equal(0f, down.Steps[^1].Value);
        Assert.Equal(30, up.Steps.Count);
    }

    [Fact]
    public void CurvesHaveTheirShape()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            // Progress past the end is held at the end, and NaN counts as the start, so neither
            // can spread into a transform.
            Assert.Equal(1f, Easing.Evaluate(e, 3f));
            Assert.Equal(0f, Easing.Evaluate(e, float.NaN));
        }
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1.05f, "ease-out-back overshoots before settling");
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f, "ease-in-back pulls back first");
        Assert.True(Easing.Evaluate(Ease.Default, 0.3f) > 0.8f, "the default curve is an ease-out");
        Assert.Equal(0.5f, Easing.Evaluate(Ease.Linear, 0.5f));
        // A curve that is symmetric in and out passes through its midpoint halfway.
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutCubic, 0.5f), 6);
    }

    [Theory]
    [InlineData(TweenLoop.PingPong, 4, 0.5f)]
    [InlineData(TweenLoop.PingPong, 8, 1f)]
    [InlineData(TweenLoop.PingPong, 12, 0.5f)]
    [InlineData(TweenLoop.PingPong, 16, 0f)]
    [InlineData(TweenLoop.PingPong, 18, 0.25f)]
    [InlineData(TweenLoop.PingPong, 30, 0.25f)]
    [InlineData(TweenLoop.Loop, 4, 0.5f)]
    [InlineData(TweenLoop.Loop, 10, 0.25f)]
    [InlineData(TweenLoop.Loop, 22, 0.75f)]
    public void LoopingTweensRepeatForEver(TweenLoop loop, int frames, float expected)
    {
        // One leg lasts 8 frames. PingPong at frame 30 is 3.75 s in, or 1.75 s into its 2 s round
        // trip, which is 0.25 on the way back. Loop at frame 22 is 2.75 s in and gives 0.75,
        // having jumped back to 0 at each whole second.
        var host = new HeadlessHost(0.125f);
        var r = MakeRecorder();
        var t = Tween.Value(r, 0f, 1f, 1f, "ChangeVal", ease: Ease.Linear, loop: loop);
        host.Run(frames);
        Assert.Equal(expected, r.Steps[^1].Value, 5);
        Assert.False(t.IsDone);
        // One step per frame, with none dropped or doubled at the turning points.
        Assert.Equal(frames, r.Steps.Count);
    }

    [Fact]
    public void PingPongScaleFromPulsesBetweenTheGivenScaleAndItsOwn()
    {
        var host = new HeadlessHost(0.125f);
        var e = new Entity("pulse");
        Tween.ScaleFrom(e.Transform, new Vector3(0.9f, 0.9f, 1f), 1f, ease: Ease.Linear, loop: TweenLoop.PingPong);
        // The given scale is applied by the call itself, before any frame runs, so the entity is
        // not seen at full size first.
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), e.Transform.LocalScale);
        host.Run(8);
        Assert.Equal(Vector3.One, e.Transform.LocalScale);
        host.Run(4);
        // Frame 12 is halfway through the return leg, midway between 1 and 0.9.
        Assert.Equal(0.95f, e.Transform.LocalScale.X, 5);
        host.Run(4);
        Assert.Equal(0.9f, e.Transform.LocalScale.Y, 5);
        // Z starts from 1 and its own scale is 1, so it must not move.
        Assert.Equal(1f, e.Transform.LocalScale.Z);
    }

    [Fact]
    public void StepsReachTheNamedMethodOfAComponentOrOfEveryComponentOfAnEntity()
    {
        using var log = new LogLines();
        var host = new HeadlessHost(0.125f);
        var e = new Entity("menu");
        e.AddComponent<Bystander>();
        var a = e.AddComponent<Recorder>();
        var wide = e.AddComponent<WideRecorder>();
        var alone = MakeRecorder();

        Tween.Value(alone, 0f, 1f, 0.5f, "ChangeVal", ease: Ease.Linear, onDone: "Finished");
        // Aimed at the entity, so both the float and the double ChangeVal are called, while the
        // tween above reaches one component.
        Tween.Value(e, 0f, 4f, 0.5f, "ChangeVal", ease: Ease.Linear);
        // The tweens last 4 frames; the 2 more would expose an extra step or a second call of
        // Finished.
        host.Run(6);

        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, alone.Steps.Select(s => s.Value));
        Assert.Equal(1, alone.Done);
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, a.Steps.Select(s => s.Value));
        Assert.Equal(new[] { 1.0, 2.0, 3.0, 4.0 }, wide.Steps);
        // Bystander's lack of a ChangeVal is no error as long as the tween has been given an
        // entity.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AMissingCallbackIsLoggedOnceAndTheTweenStillRuns()
    {
        using var log = new LogLines();
        var host = new HeadlessHost(0.125f);
        var r = MakeRecorder();
        // Lasts 2 frames, so the failed lookup could be reported twice; a single line is expected.
        var t = Tween.Value(r, 0f, 1f, 0.25f, "NoSuchMethod");
        host.Run(4);
        Assert.True(t.IsDone);
        Assert.Equal(1f, t.Current);
        var error = Assert.Single(log.Errors);
        Assert.Contains("NoSuchMethod", error);
    }

    [Fact]
    public void ACallbackCanChainTheNextTweenOnTheExactEndValue()
    {
        var host = new HeadlessHost(1f / 60f);
        var hint = new Entity("hint").AddComponent<FailureHint>();
        long start = Time.FrameCount;
        hint.Begin();
        // The frame totals below run 30, 59, 90, 119 and 120. The second tween is created on frame
        // 30 and waits 60 frames, so on frame 90 it is still close to 0.92 and on frame 120 it
        // reaches 0.
        host.Run(30);
        Assert.Equal(1f, hint.Fill);
        host.Run(29);
        Assert.Equal(1f, hint.Fill);   // the second tween is waiting out its 1 s delay
        host.Run(31);
        Assert.InRange(hint.Fill, 0.9f, 0.92f);
        host.Run(29);
        Assert.True(hint.PanelOn);
        host.Run(1);
        Assert.False(hint.PanelOn);
        Assert.Equal(0f, hint.Fill);
        Assert.Equal(start + 120, hint.PanelOffFrame);   // 0.5 s + 1 s + 0.5 s
    }

    [Fact]
    public void TimeScaleZeroFreezesTweensAndTheyResumeWhereTheyStopped()
    {
        var host = new HeadlessHost(0.125f);
        var r = MakeRecorder();
        var mover = new Entity("mover");
        var value = Tween.Value(r, 0f, 1f, 1f, "ChangeVal", ease: Ease.Linear);
        var move = Tween.MoveFrom(mover.Transform, new Vector3(0, 8, 0), 1f, ease: Ease.Linear);
        // Half of the 1 s run, so the mover is halfway down from 8.
        host.Run(4);
        Assert.Equal(4f, mover.Transform.Position.Y, 5);

        Time.TimeScale = 0f;
        // 50 frames at scale 0 add no tween time, so the 4 frames run afterwards are enough to
        // finish: 4 + 4 = 8 frames of 0.125 s.
        host.Run(50);
        Assert.Equal(0.5f, r.Steps[^1].Value, 5);
        Assert.Equal(4f, mover.Transform.Position.Y, 5);
        Assert.False(value.IsDone || move.IsDone);

        Time.TimeScale = 1f;
        host.Run(4);
        Assert.True(value.IsDone && move.IsDone);
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        Assert.Equal(1f, r.Steps[^1].Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MoveFromStartsDisplacedAtOnceAndReturnsExactlyHome(bool local)
    {
        var host = new HeadlessHost(0.125f);
        var parent = new Entity("panel");
        // The parent's offset makes the two homes differ, (3, 1, 0) local and (13, 1, 0) in the
        // world, so mixing up the spaces would show.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var button = new Entity("button", parent.Transform);
        button.Transform.LocalPosition = new Vector3(3, 1, 0);
        Vector3 home = local ? button.Transform.LocalPosition : button.Transform.Position;
        Vector3 from = home + new Vector3(0, 500, 0);

        Tween.MoveFrom(button.Transform, from, 0.5f, delay: 1f, local: local);
        Vector3 Now() => local ? button.Transform.LocalPosition : button.Transform.Position;
        // The displacement holds from the call and through the delay; otherwise the button would
        // sit at home for 1 s and then jump away.
        Assert.Equal(from, Now());
        host.Run(8);
        Assert.Equal(from, Now());
        // Halfway through the 0.5 s move, so strictly between the two ends.
        host.Run(2);
        Assert.InRange(Now().Y, home.Y + 1f, from.Y - 1f);
        host.Run(2);
        Assert.Equal(home, Now());
        // Checked in the world case as well: the move must give back the same local position under
        // its parent.
        Assert.Equal(new Vector3(3, 1, 0), button.Transform.LocalPosition);
    }

    [Fact]
    public void ReplayingAnEntranceMidwayStillEndsAtTheOriginalPlace()
    {
        var host = new HeadlessHost(0.125f);
        var screen = new Entity("screen");
        var button = new Entity("button", screen.Transform);
        button.Transform.LocalPosition = new Vector3(5, 0, 0);

        // The button's place at this call, (5, 0, 0), is the home that the later replay has to
        // return to.
        Tween.MoveFromOffset(button.Transform, new Vector3(0, 500, 0), 0.5f);
        host.Run(2);
        screen.SetActive(false);
        host.Run(3);
        screen.SetActive(true);
        Tween.MoveFromOffset(button.Transform, new Vector3(0, 500, 0), 0.5f);
        // The button was still on its way when the entrance was replayed. Taking that spot as home
        // would put Y above 500 here and leave the button out of place at the end.
        Assert.Equal(new Vector3(5, 500, 0), button.Transform.Position);
        host.Run(4);
        Assert.Equal(new Vector3(5, 0, 0), button.Transform.Position);
    }

    [Fact]
    public void ScaleFromZeroWithEaseOutBackOvershootsThenSettlesOnItsOwnScale()
    {
        var host = new HeadlessHost(1f / 60f);
        var e = new Entity("pop");
        e.Transform.LocalScale = new Vector3(2, 2, 2);
        var t = Tween.ScaleFrom(e.Transform, Vector3.Zero, 0.5f, ease: Ease.OutBack);
        Assert.Equal(Vector3.Zero, e.Transform.LocalScale);
        float peak = 0f;
        while (!t.IsDone)
        {
            host.Step();
            // The peak has to be gathered every frame, as the overshoot is gone by the time the
            // tween is done.
            peak = MathF.Max(peak, e.Transform.LocalScale.X);
        }
        // The entity's own scale is 2, so this asks for an overshoot of more than 5 %.
        Assert.True(peak > 2.1f, $"peak {peak}");
        Assert.Equal(new Vector3(2, 2, 2), e.Transform.LocalScale);
    }

    [Fact]
    public void TweensPauseWithTheirEntityAndEndWithIt()
    {
        using var log = new LogLines();
        var host = new HeadlessHost(0.125f);
        var r = MakeRecorder();
        var paused = Tween.Value(r, 0f, 1f, 1f, "ChangeVal", ease: Ease.Linear);
        var doomed = new Entity("doomed");
        var gone = Tween.MoveFrom(doomed.Transform, new Vector3(0, 1, 0), 1f);
        host.Run(2);
        r.Entity.SetActive(false);
        Entity.Destroy(doomed);
        host.Run(10);
        // Two frames of 0.125 s; the 10 frames spent inactive did not count.
        Assert.Equal(0.25, paused.Elapsed, 6);
        // A tween whose entity is destroyed counts as done, so code waiting on it does not wait
        // for ever.
        Assert.True(gone.IsDone);
        r.Entity.SetActive(true);
        host.Run(6);
        Assert.True(paused.IsDone);
        // 2 steps before the pause and 6 after it, with none sent while inactive.
        Assert.Equal(8, r.Steps.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void StoppingLeavesATransformWhereItIsOrPutsItAtTheEnd()
    {
        var host = new HeadlessHost(0.125f);
        var a = new Entity("a");
        var b = new Entity("b");
        var ta = Tween.MoveFrom(a.Transform, new Vector3(8, 0, 0), 1f, ease: Ease.Linear);
        Tween.MoveFrom(b.Transform, new Vector3(8, 0, 0), 1f, ease: Ease.Linear);
        host.Run(4);
        // Stopped halfway, so a stays at 4, while b is sent on to its end at zero.
        ta.Stop();
        Tween.StopAll(b, jumpToEnd: true);
        host.Run(4);
        Assert.Equal(new Vector3(4, 0, 0), a.Transform.Position);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        // Both tweens have left the runner and are not merely idle in it.
        Assert.Equal(0, TweenRunner.For(Runtime.Current).Count);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1f, -0.5f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void NegativeOrNonFiniteTimesAreRefused(float duration, float delay)
    {
        new HeadlessHost();
        var r = MakeRecorder();
        // The call itself throws, before any frame runs. NaN needs its own row because it is false
        // in every < or > comparison, so a plain test for negative values would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Value(r, 0f, 1f, duration, "ChangeVal", delay: delay));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.ScaleFrom(r.Transform, Vector3.Zero, duration, delay: delay));
    }
}
