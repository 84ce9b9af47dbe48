/*
 * Creates a fixed set of 100 entities under one root and starts one endless tween on each. The
 * index alone picks grid place, easing, loop mode, duration and kind, so every run has the same
 * load.
 */
using System.Numerics;
using Dustline.Engine.Animation.Tweens;
using Dustline.Engine.Core;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// Load for measuring tweens: 100 looping tweens for ever — 40 value tweens reporting to a method by
/// name, 30 moves and 30 scales — with every easing in use.
/// </summary>
public static class TweenBenchScene
{
    public const string Name = "TweenBench";

    public static void Build(Scene scene)
    {
        var root = new Entity("TweenBench");
        var eases = Enum.GetValues<Ease>();
        for (int i = 0; i < 100; i++)
        {
            var e = new Entity("Tweened" + i, root.Transform);
            // Ten to a row: i = 37 stands at x = 7, z = 3, as i / 10 is integer division.
            e.Transform.LocalPosition = new Vector3(i % 10, 0, i / 10);
            var ease = eases[i % eases.Length];
            var loop = i % 2 == 0 ? TweenLoop.PingPong : TweenLoop.Loop;
            // Cycles through 0.5, 0.75, 1, 1.25 and 1.5.
            float duration = 0.5f + i % 5 * 0.25f;
            // The tween finds Turn by its name, so it must keep taking a single float.
            if (i < 40)
                Tween.Value(e.AddComponent<Dial>(), 0f, 360f, duration, nameof(Dial.Turn), delay: i * 0.01f, ease: ease, loop: loop);
            else if (i < 70)
                Tween.MoveFromOffset(e.Transform, new Vector3(0, 5, 0), duration, ease: ease, loop: loop);
            else
                Tween.ScaleFrom(e.Transform, Vector3.Zero, duration, ease: ease, loop: loop);
        }
    }

    public sealed class Dial : Component
    {
        public float Angle;

        public void Turn(float degrees)
        {
            Angle = degrees;
            Transform.LocalRotation = MathX.Euler(0f, 0f, degrees);
        }
    }
}
