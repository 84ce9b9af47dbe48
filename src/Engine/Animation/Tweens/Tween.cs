using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Animation.Tweens;

/// <summary>What a tween does when it reaches its end.</summary>
public enum TweenLoop
{
    /// <summary>Stops on the end value.</summary>
    None,
    /// <summary>Starts again from the beginning, for ever.</summary>
    Loop,
    /// <summary>Runs back to the start, then forth again, for ever.</summary>
    PingPong,
}

/// <summary>
/// A running tween on scaled time: a value reported to a method by name each frame, or a transform
/// travelling back from a displaced position or scale. A tween's clock starts the frame it is made,
/// waits its delay, and pauses while its entity is inactive; it ends with its entity.
/// </summary>
public sealed class Tween
{
    internal enum Kind { Value, MoveFrom, ScaleFrom }

    internal readonly Kind kind;
    readonly Entity? owner;
    readonly object? stepTarget;
    readonly string? onStep;
    readonly string? onDone;
    internal readonly Transform? transform;
    readonly bool local;
    readonly float from, to;
    readonly Vector3 fromVector, toVector;
    internal readonly long createdFrame;
    double elapsed;

    public float Duration { get; }
    public float Delay { get; }
    public Ease Ease { get; }
    public TweenLoop Loop { get; }

    /// <summary>The last value reported (value tweens) or eased progress (transform tweens).</summary>
    public float Current { get; private set; }
    /// <summary>Seconds of the tween's own clock, delay included.</summary>
    public double Elapsed => elapsed;
    public bool IsDone { get; private set; }
    /// <summary>Past its delay and not yet done.</summary>
    public bool IsRunning => !IsDone && elapsed >= Delay;

    Tween(TweenRunner runner, Kind kind, Entity? owner, float duration, float delay, Ease ease, TweenLoop loop,
        object? stepTarget = null, string? onStep = null, string? onDone = null, float from = 0f, float to = 1f,
        Transform? transform = null, Vector3 fromVector = default, Vector3 toVector = default, bool local = false)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be 0 or more seconds");
        if (!(delay >= 0f) || float.IsInfinity(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "a tween's delay must be 0 or more seconds");
        this.kind = kind;
        this.owner = owner;
        this.stepTarget = stepTarget;
        this.onStep = onStep;
        this.onDone = onDone;
        this.from = from;
        this.to = to;
        this.transform = transform;
        this.fromVector = fromVector;
        this.toVector = toVector;
        this.local = local;
        Duration = duration;
        Delay = delay;
        Ease = ease;
        Loop = loop;
        Current = from;
        createdFrame = runner.Runtime.Clock.FrameCount;
    }

    // ---- starting ----

    /// <summary>
    /// Tweens a number from <paramref name="from"/> to <paramref name="to"/>, calling the method
    /// <paramref name="onStep"/> of the target with each value (a component, or an entity: every
    /// component of it that has the method). The last call carries exactly <paramref name="to"/>.
    /// <paramref name="onDone"/>, when given, is called without argument at the end.
    /// </summary>
    public static Tween Value(object target, float from, float to, float duration, string? onStep,
        float delay = 0f, Ease ease = Ease.Default, TweenLoop loop = TweenLoop.None, string? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var owner = target switch { Component c => c.Entity, Entity e => e, _ => null };
        var runner = TweenRunner.For(owner?.Runtime ?? Runtime.Current);
        if (onStep != null && !HasReceiver(target, onStep))
            Log.Error($"value tween on {Describe(target)}: no method '{onStep}' to report its steps to");
        var t = new Tween(runner, Kind.Value, owner, duration, delay, ease, loop,
            stepTarget: target, onStep: onStep, onDone: onDone, from: from, to: to);
        runner.Add(t);
        return t;
    }

    /// <summary>
    /// Puts the transform at <paramref name="from"/> at once and moves it back to where it stood.
    /// A move already running on the transform ends first on its own destination, so the place to
    /// return to is never a point part-way through an earlier move.
    /// </summary>
    public static Tween MoveFrom(Transform transform, Vector3 from, float duration, float delay = 0f,
        Ease ease = Ease.Default, TweenLoop loop = TweenLoop.None, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var runner = TweenRunner.For(transform.Entity.Runtime);
        runner.FinishRunning(transform, Kind.MoveFrom);
        var home = local ? transform.LocalPosition : transform.Position;
        var t = new Tween(runner, Kind.MoveFrom, transform.Entity, duration, delay, ease, loop,
            transform: transform, fromVector: from, toVector: home, local: local);
        t.Apply(0f);
        runner.Add(t);
        return t;
    }

    /// <summary>
    /// Like <see cref="MoveFrom"/>, starting <paramref name="offset"/> away from where the transform
    /// belongs; a replayed entrance then starts from the same place every time.
    /// </summary>
    public static Tween MoveFromOffset(Transform transform, Vector3 offset, float duration, float delay = 0f,
        Ease ease = Ease.Default, TweenLoop loop = TweenLoop.None, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        TweenRunner.For(transform.Entity.Runtime).FinishRunning(transform, Kind.MoveFrom);
        var home = local ? transform.LocalPosition : transform.Position;
        return MoveFrom(transform, home + offset, duration, delay, ease, loop, local);
    }

    /// <summary>Sets the transform's local scale to <paramref name="from"/> at once and scales it back to its own.</summary>
    public static Tween ScaleFrom(Transform transform, Vector3 from, float duration, float delay = 0f,
        Ease ease = Ease.Default, TweenLoop loop = TweenLoop.None)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var runner = TweenRunner.For(transform.Entity.Runtime);
        runner.FinishRunning(transform, Kind.ScaleFrom);
        var t = new Tween(runner, Kind.ScaleFrom, transform.Entity, duration, delay, ease, loop,
            transform: transform, fromVector: from, toVector: transform.LocalScale);
        t.Apply(0f);
        runner.Add(t);
        return t;
    }

    /// <summary>Stops every tween of an entity (its value tweens and its transform's).</summary>
    public static void StopAll(Entity entity, bool jumpToEnd = false) => TweenRunner.For(entity.Runtime).StopAll(entity, jumpToEnd);

    /// <summary>Stops the tween; with <paramref name="jumpToEnd"/> a transform tween first puts its transform at the end.</summary>
    public void Stop(bool jumpToEnd = false)
    {
        if (IsDone) return;
        if (jumpToEnd && kind != Kind.Value && transform != null && !transform.IsDestroyed) Apply(1f, end: true);
        IsDone = true;
    }

    // ---- running ----

    internal Entity? Owner => owner;

    /// <summary>One frame of scaled time.</summary>
    internal void Advance(float dt)
    {
        if (owner != null)
        {
            if (owner.IsDestroyed || (transform != null && transform.IsDestroyed)) { IsDone = true; return; }
            if (!owner.ActiveInHierarchy) return;
        }
        elapsed += dt;
        double active = elapsed - Delay;
        if (active < 0.0) return;

        if (Loop == TweenLoop.None || Duration <= 0f)
        {
            if (active >= Duration) { Finish(); return; }
            Step(Easing.Evaluate(Ease, (float)(active / Duration)));
            return;
        }
        double p = active / Duration;
        double phase = Loop == TweenLoop.Loop ? p - Math.Floor(p) : p % 2.0;
        if (phase > 1.0) phase = 2.0 - phase;
        Step(Easing.Evaluate(Ease, (float)phase));
    }

    void Step(float eased)
    {
        Apply(eased);
        if (kind == Kind.Value) Report(Current);
    }

    void Finish()
    {
        Apply(1f, end: true);
        IsDone = true;
        if (kind == Kind.Value) Report(to);
        if (onDone != null && stepTarget != null) Send(stepTarget, onDone);
    }

    // Exactly 1 means exactly the target; float interpolation alone can miss it by an ulp.
    void Apply(float eased, bool end = false)
    {
        switch (kind)
        {
            case Kind.Value:
                Current = end || eased == 1f ? to : from + (to - from) * eased;
                break;
            case Kind.MoveFrom:
                Current = eased;
                var p = end || eased == 1f ? toVector : fromVector + (toVector - fromVector) * eased;
                if (local) transform!.LocalPosition = p;
                else transform!.Position = p;
                break;
            default:
                Current = eased;
                transform!.LocalScale = end || eased == 1f ? toVector : fromVector + (toVector - fromVector) * eased;
                break;
        }
    }

    void Report(float value)
    {
        if (onStep == null || stepTarget == null) return;
        if (stepTarget is Entity e)
        {
            var comps = e.components;
            for (int i = 0; i < comps.Count; i++)
                if (!comps[i].IsDestroyed) Messages.Invoke(comps[i], onStep, value);
        }
        else Messages.Invoke(stepTarget, onStep, value);
    }

    static void Send(object target, string method)
    {
        if (target is Entity e) e.Send(method);
        else Messages.Invoke(target, method, null);
    }

    static bool HasReceiver(object target, string method)
    {
        if (target is not Entity e) return Messages.HasMethod(target.GetType(), method);
        foreach (var c in e.components)
            if (Messages.HasMethod(c.GetType(), method)) return true;
        return false;
    }

    static string Describe(object target) => target switch
    {
        Entity e => $"'{e.Name}'",
        Component c => c.ToString(),
        _ => target.GetType().Name,
    };

    public override string ToString() => $"{kind} tween {(IsDone ? "done" : $"{elapsed:0.###}/{Delay + Duration:0.###} s")}";
}
