namespace Dustline.Engine.Core;

/// <summary>Delayed and repeating calls of methods by name, on scaled time. Entries live in one reused list.</summary>
public sealed class DelayedCalls
{
    struct Entry
    {
        public Component Target;
        public string Method;
        public double Due;
        public float Interval;  // below 0: once
        public bool Cancelled;
    }

    readonly Runtime runtime;
    readonly List<Entry> entries = new(64);
    int cancelledCount;

    internal DelayedCalls(Runtime runtime) => this.runtime = runtime;

    public int Count => entries.Count - cancelledCount;

    internal void Add(Component target, string method, float delay, float interval)
    {
        if (target.destroyed) return;
        if (!Messages.HasMethod(target.GetType(), method))
        {
            Log.Error($"delayed call '{method}' cannot be made: {target.Describe()} has no such method");
            return;
        }
        entries.Add(new Entry
        {
            Target = target,
            Method = method,
            Due = runtime.Clock.Time + Math.Max(0f, delay),
            Interval = interval,
        });
    }

    internal void Cancel(Component target, string? method)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            if (!e.Cancelled && e.Target == target && (method == null || e.Method == method))
            {
                e.Cancelled = true;
                cancelledCount++;
            }
        }
    }

    internal bool IsPending(Component target, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && (method == null || e.Method == method)) return true;
        return false;
    }

    /// <summary>Fires what is due. Calls added while firing wait for the next frame.</summary>
    internal void Run()
    {
        double now = runtime.Clock.Time;
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Target.destroyed)
            {
                Kill(i);
                continue;
            }
            if (e.Interval < 0f) Kill(i);
            else
            {
                // Advance by whole intervals so a slow frame does not drift the rhythm.
                double due = e.Due + e.Interval;
                if (due <= now) due = now + e.Interval - (now - e.Due) % e.Interval;
                var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
                span[i].Due = due;
            }
            Messages.Invoke(e.Target, e.Method, null);
        }
        if (cancelledCount > 0) Compact();
    }

    void Kill(int i)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        if (span[i].Cancelled) return;
        span[i].Cancelled = true;
        cancelledCount++;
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

    internal void Clear()
    {
        entries.Clear();
        cancelledCount = 0;
    }
}
