/*
 * Checks what runs when: physics steps, delayed and repeating calls, messages sent by method name,
 * routines, and systems added to a stage. The helper components record what ran, often with the
 * time, and the tests step a host of fixed frame length so that due times can be worked out by
 * hand. Delayed calls and messages find their target by its name as a string, so renaming a helper
 * method breaks a test without a compile error. The time scale belongs to the whole engine, so its
 * value carries on through a test until it is set again.
 */
using System.Collections;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Core;

public class SchedulingTests
{
    /// <summary>
    /// No code calls these private methods directly; they are reached by name alone. Each records
    /// the scaled time at which it ran.
    /// </summary>
    sealed class Caller : Component
    {
        public List<(string What, float At)> Calls = new();
        void Ping() => Calls.Add(("ping", Time.Now));
        void Tick() => Calls.Add(("tick", Time.Now));
        void Take(int n) => Calls.Add(("take" + n, Time.Now));
        void Named(string s) => Calls.Add(("named:" + s, Time.Now));
        void PrivateHelper() => Calls.Add(("private", Time.Now));
    }

    [Fact]
    public void TimeScaleZeroStopsPhysicsAndScaledTimeWhileUnscaledTimeRuns()
    {
        var host = new HeadlessHost(0.02f);
        var p = new Entity("p").AddComponent<Probe>();
        host.Run(10);
        Assert.Equal(10, p.PhysicsSteps);
        Time.TimeScale = 0f;
        host.Run(10);
        Assert.Equal(10, p.PhysicsSteps);
        Assert.Equal(20, p.Frames);
        // Scaled time stops after the first ten frames, 10 x 0.02 = 0.2 s, while unscaled time
        // counts all twenty.
        Assert.Equal(0.2f, Time.Now, 4);
        Assert.Equal(0.4f, Time.UnscaledNow, 4);
        Assert.Equal(0f, Time.DeltaTime);
        Time.TimeScale = 0.5f;
        host.Run(10);
        // At half speed ten frames add 0.1 s of scaled time, which is five more physics steps.
        Assert.Equal(15, p.PhysicsSteps);
    }

    [Fact]
    public void ALongFrameCatchesUpAtMostAThirdOfASecond()
    {
        var host = new HeadlessHost(2f);
        var p = new Entity("p").AddComponent<Probe>();
        host.Step();
        // The 2 s frame is cut to a third of a second, which holds 16.7 steps of 0.02 s; the range
        // allows for how the remainder is rounded.
        Assert.InRange(p.PhysicsSteps, 16, 17);
        Assert.Equal(1f / 3f, Time.DeltaTime, 4);
    }

    [Fact]
    public void DelayedRepeatingAndCancelledCalls()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost(0.1f);
        var c = new Entity("c").AddComponent<Caller>();
        c.CallLater("Ping", 0.25f);
        c.CallRepeating("Tick", 0.1f, 0.2f);
        c.CallLater("PrivateHelper", 0f);
        Assert.True(c.IsCalling("Ping"));
        host.Run(3);
        // In due order: private (0), tick (0.1), ping (0.25), tick (0.3).
        Assert.Equal(new[] { "private", "tick", "ping", "tick" }, c.Calls.Select(x => x.What));
        // The call was due at 0.25 but sees 0.3, the time of the frame that ran it.
        Assert.Equal(0.3f, c.Calls[2].At, 4);
        Assert.False(c.IsCalling("Ping"));
        Assert.True(c.IsCalling("Tick"));
        host.Run(2);
        // Five frames reach 0.5 s, and the ticks fell due at 0.1, 0.3 and 0.5.
        Assert.Equal(3, c.Calls.Count(x => x.What == "tick"));
        c.CancelCall("Tick");
        // Without a name this asks whether any call at all is pending.
        Assert.False(c.IsCalling());
        host.Run(10);
        Assert.Equal(3, c.Calls.Count(x => x.What == "tick"));

        c.CallLater("Ping", 0.1f);
        c.CallLater("Tick", 0.1f);
        c.CancelCalls();
        host.Run(3);
        // The one ping is the earlier one, so both calls made just before CancelCalls were
        // dropped.
        Assert.Single(c.Calls, x => x.What == "ping");

        c.CallLater("NoSuchMethod", 0.1f);
        // No step runs in between, so an unknown name is reported when the call is made and not
        // when it falls due.
        Assert.Contains(log.Errors, l => l.Contains("NoSuchMethod"));
    }

    [Fact]
    public void DelayedCallsFollowScaledTimeAndDieWithTheirComponent()
    {
        var host = new HeadlessHost(0.1f);
        var c = new Entity("c").AddComponent<Caller>();
        c.CallLater("Ping", 0.15f);
        // With scaled time frozen, ten frames bring the 0.15 s delay no closer; two frames at full
        // speed then pass it.
        Time.TimeScale = 0f;
        host.Run(10);
        Assert.Empty(c.Calls);
        Time.TimeScale = 1f;
        host.Run(2);
        Assert.Single(c.Calls);
        c.CallRepeating("Tick", 0f, 0.1f);
        host.Run(2);
        Entity.DestroyImmediate(c.Entity);
        // Read after the component was destroyed, so any later rise would come from a repeating
        // call that outlived it.
        int n = c.Calls.Count;
        host.Run(5);
        Assert.Equal(n, c.Calls.Count);
    }

    [Fact]
    public void MessagesReachEveryComponentWithOrWithoutAnArgument()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost(0.02f);
        var e = new Entity("e");
        var a = e.AddComponent<Caller>();
        // Two components of the same type, so the test shows that a message does not stop at its
        // first receiver.
        var b = e.AddComponent<Caller>();
        e.Send("Ping");
        e.Send("Take", 7);
        e.Send("Take", 2.0);      // converted to the parameter's type
        e.Send("Named", "x");
        Assert.Equal(new[] { "ping", "take7", "take2", "named:x" }, a.Calls.Select(x => x.What));
        Assert.Equal(a.Calls.Select(x => x.What), b.Calls.Select(x => x.What));

        e.Send("Nobody");
        // A message that nobody takes is silent by default; it becomes an error only when a
        // receiver is required.
        Assert.Empty(log.Errors);
        e.Send("Nobody", null, requireReceiver: true);
        Assert.Single(log.Errors);
        Assert.Contains("Nobody", log.Errors[0]);

        e.SetActive(false);
        e.Send("Ping");
        // The four calls from before remain: an inactive entity's components do not get the
        // message.
        Assert.Equal(4, a.Calls.Count);
    }

    class BaseCaller : Component
    {
        public List<string> Calls = new();
        /// <summary>
        /// Private in the base class, so looking at the derived type's own methods is not enough to
        /// find it.
        /// </summary>
        void Hidden() => Calls.Add("base-private");
        protected virtual void Turn() => Calls.Add("base-turn");
        int Counted() { Calls.Add("returns-value"); return Calls.Count; }
        void Scaled(float f) => Calls.Add("float" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        /// <summary>
        /// Calling an iterator method only creates the iterator, so its body runs only if the
        /// sender starts the result as a routine.
        /// </summary>
        IEnumerator Later(int n) { yield return null; Calls.Add("routine" + n); }
    }

    sealed class DerivedCaller : BaseCaller
    {
        protected override void Turn() => Calls.Add("derived-turn");
    }

    [Fact]
    public void MessagesAndDelayedCallsReachInheritedOverriddenAndValueReturningMethods()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost(0.02f);
        var c = new Entity("e").AddComponent<DerivedCaller>();
        (string Method, object? Arg, string Expect)[] cases =
        [
            ("Hidden", null, "base-private"),
            ("Turn", null, "derived-turn"),
            ("Counted", null, "returns-value"),
            ("Scaled", 3, "float3"),
        ];
        foreach (var (method, arg, expect) in cases)
        {
            // Cleared for each case, so the comparison also catches a method that is called twice,
            // as an override and its base might be.
            c.Calls.Clear();
            c.Entity.Send(method, arg);
            Assert.Equal([expect], c.Calls);
        }
        c.Calls.Clear();
        c.Entity.Send("Later", 4);
        // The routine waits one frame before it records anything, so it needs steps where the
        // plain methods did not.
        host.Run(2);
        Assert.Equal(["routine4"], c.Calls);

        // Delayed and repeating calls fire the method resolved when they were made, as often as due.
        c.Calls.Clear();
        c.CallLater("Turn", 0.05f);
        c.CallRepeating("Hidden", 0.02f, 0.04f);
        host.Run(6);   // to 0.12 s: due at 0.02, 0.06 and 0.10
        Assert.Equal(1, c.Calls.Count(x => x == "derived-turn"));
        Assert.Equal(3, c.Calls.Count(x => x == "base-private"));
        Assert.Empty(log.Errors);
    }

    sealed class Runner : Component
    {
        public List<string> Steps = new();
        public bool Flag;
        public Routine? Inner;
        public static readonly WaitSeconds Half = new(0.5f);

        public IEnumerator Frames()
        {
            Steps.Add("f0");
            yield return null;
            Steps.Add("f1");
            yield return null;
            Steps.Add("f2");
        }

        public IEnumerator Scaled()
        {
            yield return Half;
            Steps.Add("scaled@" + Time.Now.ToString("0.00"));
        }

        public IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.5f);
            Steps.Add("real@" + Time.UnscaledNow.ToString("0.00"));
        }

        public IEnumerator Physics()
        {
            yield return Wait.PhysicsStep;
            Steps.Add("physics:" + Time.InFixedStep);
        }

        public IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Steps.Add("end@" + Time.FrameCount);
        }

        public IEnumerator Until()
        {
            yield return new WaitUntil(() => Flag);
            Steps.Add("until");
        }

        /// <summary>
        /// Waits first on a routine that was already started, then on a bare iterator. In both
        /// cases the next line must not run until the inner one has finished.
        /// </summary>
        public IEnumerator Outer()
        {
            Inner = StartRoutine(Frames());
            yield return Inner;
            Steps.Add("outer");
            yield return Nested("n");
            Steps.Add("after-nested");
        }

        IEnumerator Nested(string tag)
        {
            yield return null;
            Steps.Add(tag);
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Steps.Add("tick");
                yield return null;
            }
        }

        public IEnumerator WithArg(int n)
        {
            Steps.Add("arg" + n);
            yield break;
        }
    }

    [Fact]
    public void RoutineWaitsResumeAtTheRightMoment()
    {
        var host = new HeadlessHost(0.1f);
        var r = new Entity("r").AddComponent<Runner>();
        // Gets the first frame over with, so the routines start on a component that is already
        // running, at 0.1 s.
        host.Step();

        r.StartRoutine(r.Frames());
        Assert.Equal(new[] { "f0" }, r.Steps);   // runs at once up to its first wait
        host.Step();
        host.Step();
        Assert.Equal(new[] { "f0", "f1", "f2" }, r.Steps);

        r.Steps.Clear();
        r.StartRoutine(r.Scaled());
        r.StartRoutine(r.Real());
        Time.TimeScale = 0.5f;
        host.Run(5);
        // Started at 0.3 s: real time reaches 0.8 after five frames, half-speed time after ten.
        Assert.Equal(new[] { "real@0.80" }, r.Steps);
        host.Run(4);
        Assert.Single(r.Steps);
        host.Run(1);
        Assert.Equal(new[] { "real@0.80", "scaled@0.80" }, r.Steps);
        // Back to full speed, so that the next 0.1 s frame holds physics steps for the waiting
        // routine.
        Time.TimeScale = 1f;

        r.Steps.Clear();
        r.StartRoutine(r.Physics());
        r.StartRoutine(r.EndOfFrame());
        // Read before the step, so the end-of-frame wait must finish in the very next frame. The
        // physics entry comes first because physics runs earlier in a frame.
        long frame = Time.FrameCount;
        host.Step();
        Assert.Equal(new[] { "physics:True", "end@" + (frame + 1) }, r.Steps);

        r.Steps.Clear();
        r.StartRoutine(r.Until());
        host.Run(3);
        // The condition is still false after three frames, so the routine stays parked; it goes on
        // in the first step after the flag is set.
        Assert.Empty(r.Steps);
        r.Flag = true;
        host.Step();
        Assert.Equal(new[] { "until" }, r.Steps);

        r.Steps.Clear();
        r.StartRoutine(r.Outer());
        host.Run(5);
        // f0 is recorded at the start, f1 and f2 follow a frame apart, and the rest appears only
        // in this order if both inner waits hold the outer routine back.
        Assert.Equal(new[] { "f0", "f1", "f2", "outer", "n", "after-nested" }, r.Steps);

        r.Steps.Clear();
        r.StartRoutine("WithArg", 5);
        // No step is needed, since a routine started by name also runs at once to its first wait
        // or its end.
        Assert.Equal(new[] { "arg5" }, r.Steps);
    }

    [Fact]
    public void RoutinesStopOneByOneAllAtOnceAndWithTheirEntity()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost(0.1f);
        var r = new Entity("r").AddComponent<Runner>();
        host.Step();
        var first = r.StartRoutine(r.Forever());
        host.Run(2);
        r.StopRoutine(first);
        Assert.True(first.IsDone);
        host.Run(2);
        // One tick at the start and one in each of two frames; the two frames after the stop add
        // none.
        Assert.Equal(3, r.Steps.Count);

        r.Steps.Clear();
        r.StartRoutine("Forever");
        r.StartRoutine(r.Forever());
        host.Step();
        // Two routines tick once at the start and once in the step, which makes four.
        Assert.Equal(4, r.Steps.Count);
        r.StopRoutine("Forever");   // only the one started by name
        host.Step();
        Assert.Equal(5, r.Steps.Count);
        r.StopAllRoutines();
        host.Step();
        Assert.Equal(5, r.Steps.Count);

        r.Steps.Clear();
        r.StartRoutine(r.Forever());
        r.Entity.SetActive(false);
        r.Entity.SetActive(true);
        host.Run(3);
        // Only the tick from the start is there: switching the entity off ends its routines, and
        // switching it on does not bring them back.
        Assert.Single(r.Steps);

        r.Steps.Clear();
        r.StartRoutine(r.Forever());
        r.Enabled = false;          // a disabled component's routines go on
        host.Run(2);
        // One tick at the start and two in the frames, although the component is disabled.
        Assert.Equal(3, r.Steps.Count);
        Entity.Destroy(r.Entity);   // at the end of the next frame, which still ticks once
        host.Run(3);
        Assert.Equal(4, r.Steps.Count);

        var sleeper = new Entity("s");
        var s = sleeper.AddComponent<Runner>();
        sleeper.SetActive(false);
        var refused = s.StartRoutine(s.Forever());
        // A start on an inactive entity gives back a finished routine, not null, so the caller can
        // still query or wait on it.
        Assert.True(refused.IsDone);
        Assert.Contains(log.Errors, l => l.Contains("inactive"));
    }
}

/// <summary>
/// Checks what happens when a system changes its own stage's list while that list is being run. A
/// lower order number runs earlier, so early (-10) comes before adder (0) and late (5) after it.
/// </summary>
public class SystemTests
{
    [Fact]
    public void SystemsAddedOrRemovedDuringTheirStageTakeEffectAfterThePass()
    {
        var host = new Dustline.Engine.Hosting.HeadlessHost(0.02f);
        var runtime = host.Runtime;
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action early = () => calls.Add("early");
        Action adder = null!;
        adder = () =>
        {
            calls.Add("adder");
            // Makes the change in the first pass alone; otherwise each step would add another
            // early.
            if (calls.Count(c => c == "adder") == 1)
            {
                runtime.AddSystem(Dustline.Engine.Core.Stage.Render, early, -10);
                runtime.RemoveSystem(Dustline.Engine.Core.Stage.Render, late);
            }
        };
        runtime.AddSystem(Dustline.Engine.Core.Stage.Render, adder, 0);
        runtime.AddSystem(Dustline.Engine.Core.Stage.Render, late, 5);
        host.Step();
        // The removed system was still to come in this pass and is already skipped, while the
        // added one has to wait for the next pass.
        Assert.Equal(new[] { "adder" }, calls);
        host.Step();
        Assert.Equal(new[] { "adder", "early", "adder" }, calls);
    }
}
