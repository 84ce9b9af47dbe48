using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>
/// The runtime's animators, advanced and posed (and their IK solved) once a frame after tweens; with a runtime that
/// draws nothing they only advance.
/// </summary>
public sealed class AnimationSystem
{
    readonly Runtime runtime;
    readonly SlotList<Animator> animators = new(32);

    public static AnimationSystem Of(Runtime runtime) => runtime.GetOrCreateService(r => new AnimationSystem(r));

    AnimationSystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(Stage.Animation, Tick);
    }

    public int Count => animators.Count;

    internal void Register(Animator a) => animators.Add(a);

    internal void Unregister(Animator a) => animators.Remove(a);

    void Tick()
    {
        var clock = runtime.Clock;
        bool pose = !runtime.DrawsNothing;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            try { a.Advance(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime, pose); }
            catch (Exception e) { Log.Exception(e, a.ToString()); }
        }
    }
}
