using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>The runtime's animators, posed (and their IK solved) once a frame after tweens.</summary>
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
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            try { a.Advance(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime); }
            catch (Exception e) { Log.Exception(e, a.ToString()); }
        }
    }
}
