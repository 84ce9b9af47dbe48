using Dustline.Engine.Core;

namespace Dustline.Engine.Animation.Tweens;

/// <summary>A runtime's tweens, advanced once a frame at the tween stage on scaled time.</summary>
public sealed class TweenRunner
{
    readonly List<Tween> tweens = new(128);

    public Runtime Runtime { get; }

    /// <summary>Tweens still running or waiting out their delay.</summary>
    public int Count => tweens.Count;

    TweenRunner(Runtime runtime)
    {
        Runtime = runtime;
        runtime.AddSystem(Stage.Tweens, Tick);
    }

    public static TweenRunner For(Runtime runtime) => runtime.GetOrCreateService(static r => new TweenRunner(r));

    internal void Add(Tween t) => tweens.Add(t);

    void Tick()
    {
        var clock = Runtime.Clock;
        float dt = clock.DeltaTime;
        long frame = clock.FrameCount;
        // Tweens started by a callback during this pass join at the end and first move next frame.
        int n = tweens.Count;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsDone && t.createdFrame != frame)
            {
                try { t.Advance(dt); }
                catch (Exception e)
                {
                    Log.Exception(e, t.ToString());
                    t.Stop();
                }
            }
            if (!t.IsDone) tweens[w++] = t;
        }
        int extra = tweens.Count - n;
        for (int k = 0; k < extra; k++) tweens[w + k] = tweens[n + k];
        tweens.RemoveRange(w + extra, tweens.Count - w - extra);
    }

    internal void FinishRunning(Transform transform, Tween.Kind kind)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsDone && t.kind == kind && t.transform == transform) t.Stop(jumpToEnd: true);
        }
    }

    internal void StopAll(Entity entity, bool jumpToEnd)
    {
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].Owner == entity) tweens[i].Stop(jumpToEnd);
    }
}
