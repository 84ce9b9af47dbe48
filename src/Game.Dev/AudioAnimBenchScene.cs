/*
 * Sets up a fixed audio and animation load, then lets components keep it running frame by frame.
 * Build creates the entities, and the fields it fills in after AddComponent are what each
 * component's Start and OnFrame read. For sound, Orbit moves a source while EngineNote changes its
 * pitch and volume. For animation, RiderPose leans the bike and sends triggers, whose names must
 * match those in RiderController, then pins hands, feet and gaze in OnIKPass. The clips and the
 * one AnimatorController are shared between entities.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// Load for measuring sound and animation: 40 playing 3D sources circling a moving listener (engine notes whose
/// pitch follows speed, nitro whooshes, skids, with crash sounds played once over them) and a 2D music loop;
/// 12 riders whose animators switch states by trigger and direct play and hold grips, pegs and a look target by IK.
/// </summary>
public static class AudioAnimBenchScene
{
    public const string Name = "AudioAnimBench";
    public const int Sources = 40;
    public const int Riders = 12;

    public static void Build(Scene scene)
    {
        // Mix even without a sound card, so the measurement includes mixing.
        var audio = AudioSystem.Current;
        if (audio.Output is SilentOutput) audio.SetOutput(new RecordingOutput { Keep = false });

        var sounds = new BenchSounds();
        var root = new Entity("AudioAnimBench");
        var ears = new Entity("Listener", root.Transform);
        ears.AddComponent<AudioListener>();
        ears.AddComponent<Orbit>().Set(radius: 6f, speed: 0.2f, phase: 0f);

        var music = new Entity("Music", root.Transform).AddComponent<AudioSource>();
        music.Clip = sounds.Music;
        music.Loop = true;
        music.Volume = 0.25f;
        root.AddComponent<StartMusic>().Source = music;

        for (int i = 0; i < Sources; i++)
        {
            var bike = new Entity("Bike" + i, root.Transform);
            var src = bike.AddComponent<AudioSource>();
            src.SpatialBlend = 1f;
            src.MinDistance = 3f;
            src.Loop = true;
            // Of each eight bikes six get the engine clip, number 6 the nitro and number 7 the
            // skid, so 40 sources give 30, 5 and 5. EngineNote is added to all of them and bends
            // the nitro and skid clips too.
            src.Clip = i % 8 == 6 ? sounds.Nitro : i % 8 == 7 ? sounds.Skid : sounds.Engine;
            // Radius has five steps (10 to 34) and speed seven (0.3 to 0.9), so a pair comes back
            // only after 35 bikes. Bike 13 gets radius 28, speed 0.9 and phase 9.1.
            bike.AddComponent<Orbit>().Set(radius: 10f + i % 5 * 6f, speed: 0.3f + i % 7 * 0.1f, phase: i * 0.7f);
            var engine = bike.AddComponent<EngineNote>();
            engine.Source = src;
            engine.Crashes = sounds.Crashes;
            engine.Seed = i;
        }

        var controller = RiderController();
        for (int i = 0; i < Riders; i++)
        {
            var bike = new Entity("Rider" + i, root.Transform);
            bike.Transform.LocalPosition = new Vector3(i % 4 * 3f, 0f, i / 4 * 3f);
            var body = new Entity("Body", bike.Transform);
            var rig = HumanoidSkeleton.Build(body.Transform);
            var animator = body.AddComponent<Animator>();
            animator.Controller = controller;
            animator.Rig = rig;
            var ik = body.AddComponent<RiderPose>();
            ik.Bike = bike.Transform;
            // The targets are children of the bike, so they tilt with the lean RiderPose gives it.
            // Index 0 is left and 1 is right, as OnIKPass expects.
            ik.Grips = [Point(bike, "Grip.L", -0.25f, 1.15f, 0.32f), Point(bike, "Grip.R", 0.25f, 1.15f, 0.32f)];
            ik.Pegs = [Point(bike, "Peg.L", -0.18f, 0.35f, 0.1f), Point(bike, "Peg.R", 0.18f, 0.35f, 0.1f)];
            ik.Look = Point(bike, "Look", 0f, 1.5f, 5f);
            ik.Phase = i * 0.9f;
        }
    }

    static Transform Point(Entity parent, string name, float x, float y, float z)
    {
        var t = new Entity(name, parent.Transform).Transform;
        t.LocalPosition = new Vector3(x, y, z);
        return t;
    }

    static AnimatorController RiderController()
    {
        static PoseClip Lean(string name, float roll) => new PoseClip(name, 1f, loop: true)
            .Rotation("Hips", 0f, new Vector3(0, 0, roll)).Rotation("Hips", 0.5f, new Vector3(5, 0, roll * 1.2f))
            .Rotation("Hips/Spine", 0f, new Vector3(25, 0, 0)).Rotation("Hips/Spine", 0.5f, new Vector3(30, 0, 0))
            .Rotation("Hips/Spine/Chest/Neck/Head", 0f, new Vector3(-15, 0, 0));
        var kick = new PoseClip("kick", 0.6f, loop: false)
            .Rotation("Hips/RightUpperLeg", 0f, Vector3.Zero).Rotation("Hips/RightUpperLeg", 0.3f, new Vector3(0, 0, 60))
            .Rotation("Hips/RightUpperLeg", 0.6f, Vector3.Zero)
            .Rotation("Hips/Spine", 0f, new Vector3(25, 0, 0));
        var c = new AnimatorController("rider");
        c.AddState("idle", Lean("idle", 0f));
        c.AddState("leftlean", Lean("leftlean", -20f));
        c.AddState("rightlean", Lean("rightlean", 20f));
        c.AddState("kick", kick, speed: 1.5f);
        // The third argument is the trigger RiderPose sends, spelled differently from the state:
        // trigger leanleft leads to state leftlean. Starting from AnyState, one trigger is enough
        // to go from one lean straight to the other.
        c.AddTransition(AnimatorController.AnyState, "leftlean", "leanleft");
        c.AddTransition(AnimatorController.AnyState, "rightlean", "leanright");
        c.AddTransition(AnimatorController.AnyState, "idle", "straight");
        // No trigger leads into kick; RiderPose enters it with Play, and this exit is the way back
        // to idle without a trigger.
        c.AddExitTransition("kick", "idle", 0.2f);
        return c;
    }

    /// <summary>Circles the origin at a height of 1 m.</summary>
    public sealed class Orbit : Component
    {
        public float Radius, Speed, Phase;

        public void Set(float radius, float speed, float phase) { Radius = radius; Speed = speed; Phase = phase; }

        protected override void OnFrame()
        {
            // Taken from the clock rather than summed per frame, so the position doesn't depend on
            // frame rate. Speed is in radians per second.
            float a = Phase + Time.Now * Speed;
            Transform.LocalPosition = new Vector3(MathF.Cos(a) * Radius, 1f, MathF.Sin(a) * Radius);
            // A yaw of -a points +Z along the path for a positive Speed: at a = 0 the entity is at
            // +X and faces +Z, the way it is about to move.
            Transform.LocalRotation = MathX.Euler(0f, -a * MathX.Rad2Deg, 0f);
        }
    }

    public sealed class StartMusic : Component
    {
        public AudioSource? Source;
        protected override void Start() => Source?.Play();
    }

    /// <summary>A bike's engine: speed swings up and down, the note's pitch and volume follow, now and then a crash.</summary>
    public sealed class EngineNote : Component
    {
        public AudioSource? Source;
        public AudioClip[] Crashes = [];
        public int Seed;
        float nextCrash;

        protected override void Start()
        {
            Source?.Play();
            nextCrash = 0.5f + Seed % 10 * 0.3f;
        }

        protected override void OnFrame()
        {
            if (Source == null) return;
            // Swings between 10 and 110; Seed shifts the sine so that the sources are out of step.
            float speed = 60f + 50f * MathF.Sin(Time.Now * 0.7f + Seed);
            // Top speed of the current gear, each 25 wide. At 49 it is 50 and the pitch target
            // 1.98; at 51 it is 75 and the target falls to 1.68, like a shift up.
            float gearTop = 25f * (1 + (int)(speed / 25f));
            // Moves at most 0.05 a frame, so that fall is spread over about six frames instead of
            // jumping.
            Source.Pitch = MathX.MoveTowards(Source.Pitch, speed / gearTop + 1f, 0.05f);
            Source.Volume = Math.Clamp(MathX.MoveTowards(Source.Volume, 0.2f + speed / 110f, 0.05f), 0.1f, 0.8f);
            if (Time.Now >= nextCrash && Crashes.Length > 0)
            {
                Source.PlayOnce(Crashes[Seed % Crashes.Length], 0.6f);
                nextCrash = Time.Now + 3f;
            }
        }
    }

    /// <summary>Leans the bike, picks the rider's state, and holds grips, pegs and the look target in the IK pass.</summary>
    public sealed class RiderPose : Component
    {
        public Transform? Bike;
        public Transform[] Grips = [];
        public Transform[] Pegs = [];
        public Transform? Look;
        public float Phase;
        Animator? animator;
        string last = "";
        float nextKick;

        protected override void Start()
        {
            animator = GetComponent<Animator>();
            nextKick = 1f + Phase;
        }

        protected override void OnFrame()
        {
            if (animator == null || Bike == null) return;
            float lean = 25f * MathF.Sin(Time.Now * 0.9f + Phase);
            Bike.LocalRotation = MathX.Euler(0f, Phase * 40f, lean);
            string want = lean < -10f ? "leanleft" : lean > 10f ? "leanright" : "straight";
            // Triggers go out only when the wanted state changes. During a kick, last is left
            // alone, so a change is still noticed and sent once the kick has ended.
            if (!animator.IsInState("kick") && want != last)
            {
                last = want;
                animator.SetTrigger(want);
                animator.Speed = want == "straight" ? 1f : 0.5f;
            }
            if (Time.Now >= nextKick)
            {
                animator.Speed = 2f;
                animator.Play("kick", 0f);
                // The kick exits to idle and leaves Speed at 2. Clearing last makes the first
                // check after the kick send the lean again and reset Speed, even if the wanted
                // state is the same as before.
                last = "";
                nextKick = Time.Now + 4f;
            }
        }

        protected override void OnIKPass(int layer)
        {
            if (animator == null || Grips.Length < 2 || Pegs.Length < 2) return;
            Hold(IKGoal.LeftHand, Grips[0]);
            Hold(IKGoal.RightHand, Grips[1]);
            Hold(IKGoal.LeftFoot, Pegs[0]);
            Hold(IKGoal.RightFoot, Pegs[1]);
            if (Look != null)
            {
                animator.SetLookAtWeight(1f);
                animator.SetLookAtPosition(Look.Position);
            }
        }

        /// <summary>
        /// Full weight on position and rotation pins the limb to the target. The target is read
        /// anew at each pass, so the limb follows the leaning bike. Callers must have checked
        /// animator for null.
        /// </summary>
        void Hold(IKGoal goal, Transform target)
        {
            animator!.SetGoalPositionWeight(goal, 1f);
            animator.SetGoalRotationWeight(goal, 1f);
            animator.SetGoalPosition(goal, target.Position);
            animator.SetGoalRotation(goal, target.Rotation);
        }
    }

    /// <summary>The bench's sounds, made the way the game makes its own.</summary>
    public sealed class BenchSounds
    {
        const int Rate = AudioClip.DefaultSampleRate;
        public readonly AudioClip Engine, Nitro, Skid, Beep, Jingle, Music;
        public readonly AudioClip[] Crashes;

        public BenchSounds()
        {
            // Engine: a saw and a square an octave apart with a growl of noise, whole cycles in one second so it loops clean.
            var engine = Synth.Buffer(1f);
            Synth.AddTone(engine, Rate, Wave.Saw, 55f, 0.5f);
            Synth.AddTone(engine, Rate, Wave.Square, 110f, 0.2f, duty: 0.3f);
            Synth.AddNoise(engine, 0.08f, seed: 3);
            Synth.LowPass(engine, Rate, 900f);
            Synth.Tremolo(engine, Rate, 25f, 0.3f);
            Synth.Drive(engine, 1.5f);
            // Comes after the filter, tremolo and drive, since each of them can change the level
            // that is set here.
            Synth.Normalize(engine, 0.8f);
            Engine = new AudioClip("engine", Synth.CrossfadeLoop(engine, Rate, 0.02f));

            var nitro = Synth.Buffer(1.5f);
            Synth.AddNoise(nitro, 1f, seed: 5);
            Synth.BandPass(nitro, Rate, 400f, 3000f);
            Synth.Tremolo(nitro, Rate, 6f, 0.4f);
            Synth.Normalize(nitro, 0.7f);
            Nitro = new AudioClip("nitro", Synth.CrossfadeLoop(nitro, Rate, 0.1f));

            var skid = Synth.Buffer(1f);
            Synth.AddNoise(skid, 0.6f, seed: 9);
            Synth.HighPass(skid, Rate, 1500f);
            // Added after the high-pass, so the filter acts on the noise alone.
            Synth.AddTone(skid, Rate, Wave.Triangle, 1800f, 0.2f);
            Synth.Tremolo(skid, Rate, 30f, 0.5f);
            Synth.Normalize(skid, 0.6f);
            Skid = new AudioClip("skid", Synth.CrossfadeLoop(skid, Rate, 0.05f));

            Crashes = new AudioClip[3];
            for (int i = 0; i < Crashes.Length; i++)
            {
                var crash = Synth.Buffer(0.8f);
                Synth.AddNoise(crash, 1f, seed: 20 + i);
                // Each crash is duller and deeper than the one before: cutoffs of 2500, 1900 and
                // 1300 Hz, tones starting at 70, 60 and 50 Hz. They are played once, so no loop
                // blend is made.
                Synth.LowPass(crash, Rate, 2500f - i * 600f);
                Synth.AddTone(crash, Rate, Wave.Sine, 70f - i * 10f, 0.8f, endFrequency: 35f);
                Synth.ApplyDecay(crash, Rate, 0.7f);
                Synth.Normalize(crash, 0.9f);
                Crashes[i] = new AudioClip("crash" + i, crash);
            }

            var beep = Synth.Buffer(0.15f);
            Synth.AddTone(beep, Rate, Wave.Square, 880f, 0.4f);
            Synth.ApplyEnvelope(beep, Rate, 0.005f, 0.02f, 0.7f, 0.05f);
            Beep = new AudioClip("beep", beep);

            var jingle = Synth.Buffer(1.2f);
            Synth.AddNotes(jingle, Rate, [72, 76, 79, 84, -1, 84], 0.18f, Wave.Triangle, 0.5f);
            Jingle = new AudioClip("jingle", jingle);

            // Music: a bass line under a lead, four bars of 2 s, loops on the beat.
            var music = Synth.Buffer(8f);
            // The 16 slots of 0.5 s fill the 8 s exactly, as do the lead's 32 slots of 0.25 s; the
            // -1 entries count as slots. Changing a list's length or its step puts that part out
            // of line with the loop.
            Synth.AddNotes(music, Rate, [45, -1, 45, 52, 43, -1, 43, 50, 41, -1, 41, 48, 40, -1, 47, 52], 0.5f, Wave.Saw, 0.25f);
            // Done before the lead is added, so only the bass is muffled.
            Synth.LowPass(music, Rate, 600f);
            Synth.AddNotes(music, Rate, [69, 72, 76, 72, 67, 71, 74, 71, 65, 69, 72, 69, 64, 68, 71, 76,
                                          69, 72, 76, 79, 67, 71, 74, 79, 65, 69, 72, 77, 64, 68, 71, 68], 0.25f, Wave.Triangle, 0.2f);
            Synth.Normalize(music, 0.7f);
            Music = new AudioClip("music", music);
        }
    }
}
