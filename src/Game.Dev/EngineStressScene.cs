/*
 * Creates a constant load of many small components, with the spawning of copies as an optional
 * extra. Both public builders go through the private Build and differ only in whether it adds the
 * Spawner and its template, so comparing the two scenes shows what copying costs. After that the
 * components run on their own: Spinner per frame, Ticker as a routine, Repeater by timed calls.
 */
using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// Load for measuring the engine: 2000 entities with frame hooks, 200 looping routines,
/// 100 repeating calls and 50 copies a second made and destroyed.
/// </summary>
public static class EngineStressScene
{
    public const string Name = "EngineStress";
    /// <summary>The same load without the copies, to see what the engine alone allocates.</summary>
    public const string SteadyName = "EngineStressSteady";

    public static void Build(Scene scene) => Build(withCopies: true);

    public static void BuildSteady(Scene scene) => Build(withCopies: false);

    static void Build(bool withCopies)
    {
        var root = new Entity("StressRoot");
        for (int i = 0; i < 2000; i++)
        {
            var e = new Entity("Spinner" + i, root.Transform);
            e.Transform.LocalPosition = new Vector3(i % 50, 0, i / 50);
            e.AddComponent<Spinner>().Speed = 10f + i % 7;
        }
        var routines = new Entity("Routines", root.Transform);
        // Gives 50 routines to each of the four wait kinds, all on one entity.
        for (int i = 0; i < 200; i++) routines.AddComponent<Ticker>().Kind = i % 4;
        var calls = new Entity("Calls", root.Transform);
        for (int i = 0; i < 100; i++) calls.AddComponent<Repeater>().Interval = 0.05f + i % 10 * 0.01f;

        if (!withCopies) return;
        var template = Entity.CreateTemplate("Debris");
        template.AddComponent<Spinner>().Speed = 90f;
        new Entity("Child", template.Transform).AddComponent<Spinner>().Speed = 45f;
        var spawner = new Entity("Spawner", root.Transform).AddComponent<Spawner>();
        spawner.Template = template;
    }

    public sealed class Spinner : Component
    {
        public float Speed;
        float angle;

        protected override void OnFrame()
        {
            angle += Speed * Time.DeltaTime;
            if (angle > 360f) angle -= 360f;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathX.Deg2Rad);
        }
    }

    public sealed class Ticker : Component
    {
        /// <summary>
        /// Shared by all tickers so that the loop creates no wait object per tick, which would blur
        /// the allocation figure of the steady scene. The shared waits must hold no state of a
        /// single routine.
        /// </summary>
        static readonly WaitSeconds Short = new(0.1f);
        static readonly WaitRealSeconds ShortReal = new(0.1f);
        public int Kind;
        public long Ticks;

        protected override void Start() => StartRoutine(Loop());

        IEnumerator Loop()
        {
            // Each case yields, so the endless loop gives control back after every tick.
            while (true)
            {
                Ticks++;
                switch (Kind)
                {
                    case 0: yield return null; break;
                    case 1: yield return Short; break;
                    case 2: yield return ShortReal; break;
                    default: yield return Wait.PhysicsStep; break;
                }
            }
        }
    }

    public sealed class Repeater : Component
    {
        public float Interval;
        public long Count;

        protected override void Start() => CallRepeating(nameof(Tick), 0.1f, Interval);

        void Tick() => Count++;
    }

    public sealed class Spawner : Component
    {
        public Entity? Template;
        float due;

        protected override void OnFrame()
        {
            // Copies owed, at 50 a second; a frame of 0.05 s adds 2.5, so two are made and 0.5 is
            // carried over.
            due += Time.DeltaTime * 50f;
            while (due >= 1f && Template != null)
            {
                due -= 1f;
                var copy = Entity.Instantiate(Template, new Vector3(0, 5, 0), Quaternion.Identity);
                // Each copy lives 1 s, so about 50 exist at a time once the first ones expire.
                Entity.Destroy(copy, 1f);
            }
        }
    }
}
