using System.Collections;

namespace Dustline.Engine.Core;

/// <summary>Something a routine can wait on; polled once per frame on the main thread.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits seconds of scaled time. Holds only the length, so one instance may be reused by many yields.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits seconds of real (unscaled) time; keeps running while the game is paused.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>Waits while a condition holds (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}

/// <summary>The waits that carry no data.</summary>
public static class Wait
{
    /// <summary>Resumes after the physics-step hooks of the next fixed step.</summary>
    public static readonly object PhysicsStep = new WaitMarker("physics step");
    /// <summary>Resumes at the end of this frame, after rendering.</summary>
    public static readonly object EndOfFrame = new WaitMarker("end of frame");

    sealed class WaitMarker(string name)
    {
        public override string ToString() => name;
    }
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, Seconds, RealSeconds, Physics, EndOfFrame, Custom, Routine }

    internal IEnumerator? Body;
    internal WaitKind Kind;
    internal bool Counted;
    internal double Until;
    internal long ResumeFrame;
    internal IWait? Custom;
    internal Routine? Inner;
    internal readonly Stack<IEnumerator> Nested = new(0);

    public Component Owner { get; internal set; } = null!;
    public string? MethodName { get; internal set; }
    public bool IsDone { get; internal set; }

    public void Stop()
    {
        IsDone = true;
        Body = null;
        Nested.Clear();
    }
}

/// <summary>Runs routines: each resumes on the main thread at the point of the frame its wait belongs to.</summary>
public sealed class Routines
{
    readonly Runtime runtime;
    readonly List<Routine> frameList = new(64);
    readonly List<Routine> physicsList = new(16);
    readonly List<Routine> endList = new(16);

    internal Routines(Runtime runtime) => this.runtime = runtime;

    public int Count => frameList.Count + physicsList.Count + endList.Count;

    internal Routine Start(Component owner, IEnumerator body, string? name)
    {
        var r = new Routine { Owner = owner, Body = body, MethodName = name };
        if (!owner.EntityOrNull!.IsAwake || owner.destroyed)
        {
            Log.Error($"routine {name ?? body.GetType().Name} could not be started: {owner.Describe()} is inactive");
            r.IsDone = true;
            return r;
        }
        owner.routineCount++;
        r.Counted = true;
        // Like a method call: the body runs at once until its first wait.
        Step(r);
        return r;
    }

    /// <summary>Advances the routine until it waits or ends, then files it under its wait.</summary>
    void Step(Routine r)
    {
        while (true)
        {
            if (r.IsDone) { Finish(r); return; }
            var body = r.Nested.Count > 0 ? r.Nested.Peek() : r.Body!;
            bool more;
            try { more = body.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine {r.MethodName ?? ""} on {r.Owner.Describe()}");
                r.Stop();
                Finish(r);
                return;
            }
            if (r.IsDone) { Finish(r); return; }
            if (!more)
            {
                if (r.Nested.Count > 0) { r.Nested.Pop(); continue; }
                r.IsDone = true;
                Finish(r);
                return;
            }
            if (File(r, body.Current)) return;
        }
    }

    /// <summary>Files a routine under the wait it yielded; returns false when it should go on at once.</summary>
    bool File(Routine r, object? wait)
    {
        var clock = runtime.Clock;
        switch (wait)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = clock.FrameCount + 1;
                frameList.Add(r);
                return true;
            case WaitSeconds s:
                r.Kind = Routine.WaitKind.Seconds;
                r.Until = clock.Time + s.Seconds;
                r.ResumeFrame = clock.FrameCount + 1;
                frameList.Add(r);
                return true;
            case WaitRealSeconds s:
                r.Kind = Routine.WaitKind.RealSeconds;
                r.Until = clock.UnscaledTime + s.Seconds;
                r.ResumeFrame = clock.FrameCount + 1;
                frameList.Add(r);
                return true;
            case Routine other:
                if (other.IsDone) return false;
                r.Kind = Routine.WaitKind.Routine;
                r.Inner = other;
                frameList.Add(r);
                return true;
            case IWait custom:
                r.Kind = Routine.WaitKind.Custom;
                r.Custom = custom;
                frameList.Add(r);
                return true;
            case IEnumerator nested:
                r.Nested.Push(nested);
                return false;
            default:
                if (ReferenceEquals(wait, Wait.PhysicsStep))
                {
                    r.Kind = Routine.WaitKind.Physics;
                    physicsList.Add(r);
                    return true;
                }
                if (ReferenceEquals(wait, Wait.EndOfFrame))
                {
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    r.ResumeFrame = runtime.InEndOfFrame ? clock.FrameCount + 1 : clock.FrameCount;
                    endList.Add(r);
                    return true;
                }
                // Anything else (a number, say) waits one frame.
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = clock.FrameCount + 1;
                frameList.Add(r);
                return true;
        }
    }

    void Finish(Routine r)
    {
        r.Kind = Routine.WaitKind.None;
        r.Body = null;
        r.Custom = null;
        r.Inner = null;
        if (!r.Counted) return;
        r.Counted = false;
        r.Owner.routineCount--;
    }

    bool Ready(Routine r)
    {
        var clock = runtime.Clock;
        return r.Kind switch
        {
            Routine.WaitKind.Frame => clock.FrameCount >= r.ResumeFrame,
            Routine.WaitKind.Seconds => clock.FrameCount >= r.ResumeFrame && clock.Time >= r.Until,
            Routine.WaitKind.RealSeconds => clock.FrameCount >= r.ResumeFrame && clock.UnscaledTime >= r.Until,
            Routine.WaitKind.Routine => r.Inner!.IsDone,
            Routine.WaitKind.Custom => !r.Custom!.KeepWaiting,
            Routine.WaitKind.EndOfFrame => clock.FrameCount >= r.ResumeFrame,
            _ => true,
        };
    }

    internal void RunFrame() => Run(frameList);
    internal void RunPhysics() => Run(physicsList);
    internal void RunEndOfFrame() => Run(endList);

    void Run(List<Routine> list)
    {
        // Routines filed while this pass runs are appended and wait for the next pass.
        int n = list.Count;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (r.IsDone) { Finish(r); continue; }
            bool ready;
            try { ready = Ready(r); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine wait on {r.Owner.Describe()}");
                r.Stop();
                Finish(r);
                continue;
            }
            if (!ready) { list[w++] = r; continue; }
            r.Kind = Routine.WaitKind.None;
            r.Custom = null;
            r.Inner = null;
            Step(r);
        }
        int extra = list.Count - n;
        for (int k = 0; k < extra; k++) list[w + k] = list[n + k];
        list.RemoveRange(w + extra, list.Count - w - extra);
    }

    internal void StopAll(Component owner)
    {
        if (owner.routineCount == 0) return;
        StopIn(frameList, owner, null);
        StopIn(physicsList, owner, null);
        StopIn(endList, owner, null);
    }

    internal void StopByName(Component owner, string name)
    {
        if (owner.routineCount == 0) return;
        StopIn(frameList, owner, name);
        StopIn(physicsList, owner, name);
        StopIn(endList, owner, name);
    }

    static void StopIn(List<Routine> list, Component owner, string? name)
    {
        foreach (var r in list)
            if (r.Owner == owner && (name == null || r.MethodName == name)) r.Stop();
    }

    internal void Clear()
    {
        frameList.Clear();
        physicsList.Clear();
        endList.Clear();
    }
}
