using System.Runtime.InteropServices;

namespace Dustline.Engine.Core;

/// <summary>
/// Delayed and repeating calls of methods by name, on scaled time. Entries are kept sorted by due time
/// in one reused list, so calls fire in time order and a frame looks only at what is due.
/// </summary>
public sealed class DelayedCalls
{
    struct Entry
    {
        public Component Target;
        public string Method;
        // Resolved when the call is made, so firing it is a plain delegate call.
        public Messages.Receiver Receiver;
        public double Due;
        public float Interval;  // below 0: once
        public bool Cancelled;
    }

    readonly Runtime runtime;
    readonly List<Entry> entries = new(64);
    readonly List<Entry> addedWhileRunning = new(16);
    bool running;
    int cancelledCount;

    internal DelayedCalls(Runtime runtime) => this.runtime = runtime;

    public int Count => entries.Count - cancelledCount + addedWhileRunning.Count;

    internal void Add(Component target, string method, float delay, float interval)
    {
        if (target.destroyed) return;
        var receiver = Messages.Resolve(target.GetType(), method);
        if (!receiver.Exists)
        {
            Log.Error($"delayed call '{method}' cannot be made: {target.Describe()} has no such method");
            return;
        }
        var e = new Entry
        {
            Target = target,
            Method = method,
            Receiver = receiver,
            Due = runtime.Clock.Time + Math.Max(0f, delay),
            Interval = interval,
        };
        // Calls made while calls fire wait for the next frame.
        if (running) addedWhileRunning.Add(e);
        else Insert(e);
    }

    void Insert(Entry e)
    {
        int lo = 0, hi = entries.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (entries[mid].Due <= e.Due) lo = mid + 1;
            else hi = mid;
        }
        entries.Insert(lo, e);
    }

    internal void Cancel(Component target, string? method)
    {
        Cancel(CollectionsMarshal.AsSpan(entries), target, method, true);
        Cancel(CollectionsMarshal.AsSpan(addedWhileRunning), target, method, false);
    }

    void Cancel(Span<Entry> span, Component target, string? method, bool count)
    {
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            if (!e.Cancelled && e.Target == target && (method == null || e.Method == method))
            {
                e.Cancelled = true;
                if (count) cancelledCount++;
            }
        }
    }

    internal bool IsPending(Component target, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && (method == null || e.Method == method)) return true;
        foreach (var e in addedWhileRunning)
            if (!e.Cancelled && e.Target == target && (method == null || e.Method == method)) return true;
        return false;
    }

    /// <summary>Fires what is due, in time order.</summary>
    internal void Run()
    {
        double now = runtime.Clock.Time;
        running = true;
        int i = 0;
        while (i < entries.Count)
        {
            var e = entries[i];
            if (e.Cancelled) { i++; continue; }
            if (e.Due > now) break;
            if (e.Interval < 0f || e.Target.destroyed)
            {
                CollectionsMarshal.AsSpan(entries)[i].Cancelled = true;
                cancelledCount++;
                i++;
            }
            else
            {
                // Advance by whole intervals so a slow frame keeps the rhythm instead of firing a burst.
                double due = e.Due + e.Interval;
                if (due <= now) due += Math.Ceiling((now - due) / e.Interval + 1e-9) * e.Interval;
                if (due <= now) due = now + e.Interval;
                entries.RemoveAt(i);
                var next = e;
                next.Due = due;
                Insert(next);
            }
            if (!e.Target.destroyed) Messages.Invoke(e.Receiver, e.Target, e.Method, null);
        }
        running = false;
        if (cancelledCount > 0) Compact();
        if (addedWhileRunning.Count > 0)
        {
            foreach (var a in addedWhileRunning)
                if (!a.Cancelled) Insert(a);
            addedWhileRunning.Clear();
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < entries.Count; r++)
        {
            if (entries[r].Cancelled) continue;
            entries[w++] = entries[r];
        }
        entries.RemoveRange(w, entries.Count - w);
        cancelledCount = 0;
    }

    internal void RemoveTarget(Component c) => Cancel(c, null);
}
