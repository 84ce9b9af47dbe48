/*
 * Checks the Animator by stepping a headless host 0.01 s per frame and reading state names, state
 * times and bone poses in between. The nested Fixture wires a one-bone rider to a four-state
 * controller, giving each held state its own yaw, so a single angle tells which state, or what mix
 * of two, is on screen. SetTrigger, Play and CrossFade address the animator, and a following Step
 * carries the result to the bone, so tests step before they read a new yaw. Frame counts stand for
 * time: 50 frames are 0.5 s. Tests that need another rig or clip build their own host and
 * controller.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A rider with one bone whose yaw shows the state on screen: idle 10°, lean 20°, kick 30° (half a second,
    /// then back to idle), spin sweeps 0° to 90° over a second. "lean" from any state, "kick" only from lean.
    /// </summary>
    sealed class Fixture
    {
        public readonly HeadlessHost Host;
        public readonly Animator Animator;
        public readonly Transform Arm;
        public readonly AnimatorController Controller;

        /// <summary>
        /// With the default blend of 0 a transition shows the new state's full yaw in the update
        /// that takes it. Fade tests pass 0.2, which is 20 frames at the default dt.
        /// </summary>
        public Fixture(float dt = 0.01f, float blend = 0f)
        {
            Host = new HeadlessHost(dt);
            var rider = new Entity("Rider");
            // The name must match the path in the clips, which is relative to the animator's
            // entity.
            Arm = new Entity("Arm", rider.Transform).Transform;
            Controller = new AnimatorController("rider");
            // Added first, which makes it the starting state; several tests count on idle without
            // calling Play.
            Controller.AddState("idle", Hold("idle", 10f, loop: true));
            Controller.AddState("lean", Hold("lean", 20f, loop: true));
            Controller.AddState("kick", Hold("kick", 30f, loop: false, length: 0.5f));
            // The sweep makes yaw a clock: 90° times the seconds played, so 45° means 0.5 s.
            Controller.AddState("spin", new PoseClip("spin", 1f, loop: false)
                .Rotation("Arm", 0f, new Vector3(0, 0, 0)).Rotation("Arm", 1f, new Vector3(0, 90, 0)));
            Controller.AddTransition(AnimatorController.AnyState, "lean", "lean", blend);
            Controller.AddTransition("lean", "kick", "kick", blend);
            Controller.AddTransition(AnimatorController.AnyState, "spin", "spin", blend);
            // Needs no trigger: it is taken when kick's clip runs out, which is why kick must not
            // loop.
            Controller.AddExitTransition("kick", "idle", blend);
            Animator = rider.AddComponent<Animator>();
            Animator.Controller = Controller;
        }

        /// <summary>
        /// A single key at time 0 holds the yaw for the whole clip, so the length matters only for
        /// when a non-looping state ends.
        /// </summary>
        static PoseClip Hold(string name, float yaw, bool loop, float length = 1f) =>
            new PoseClip(name, length, loop).Rotation("Arm", 0f, new Vector3(0, yaw, 0));

        public float Yaw => YawOf(Arm);
        /// <summary>
        /// Static, so that tests with their own rig, or with a copy of the rider, can measure other
        /// bones the same way.
        /// </summary>
        public static float YawOf(Transform t) => MathX.DeltaAngle(0f, t.LocalEulerAngles.Y);
        public void Step(int frames = 1) => Host.Run(frames);
    }

    [Fact]
    public void The_first_state_plays_from_the_start_and_poses_the_bone()
    {
        var f = new Fixture();
        Assert.Equal("idle", f.Animator.CurrentStateName);
        f.Step();
        Assert.Equal(10f, f.Yaw, 3);
        Assert.False(f.Animator.IsBlending);
    }

    [Fact]
    public void With_nothing_drawing_states_still_advance_but_bones_are_left_alone_until_drawing_resumes()
    {
        var f = new Fixture();
        f.Host.DrawsNothing = true;
        var ik = f.Animator.Entity.AddComponent<IKCounter>();
        f.Step();
        // 0° is the arm's untouched yaw; idle would have made it 10°, so this shows that the bone
        // was not written.
        Assert.Equal(0f, f.Yaw, 3);
        Assert.Equal(0, ik.Passes);
        // Triggers and exit times keep play's view of the state right: lean, kick, and back to idle after half a second.
        f.Animator.SetTrigger("lean");
        f.Step();
        f.Animator.SetTrigger("kick");
        f.Step();
        Assert.Equal("kick", f.Animator.CurrentStateName);
        // 55 frames are 0.55 s, enough to pass the end of the 0.5 s kick.
        f.Step(55);
        Assert.Equal("idle", f.Animator.CurrentStateName);
        Assert.Equal(0f, f.Yaw, 3);
        Assert.Equal(0, ik.Passes);

        f.Host.DrawsNothing = false;
        f.Step();
        Assert.Equal(10f, f.Yaw, 3);
        // One drawn frame gives one pass: those left out while nothing was drawn are not made up.
        Assert.Equal(1, ik.Passes);
    }

    sealed class IKCounter : Component
    {
        public int Passes;
        protected override void OnIKPass(int layer) => Passes++;
    }

    [Fact]
    public void A_trigger_takes_its_transition_on_the_next_update_and_is_used_up()
    {
        var f = new Fixture();
        f.Step();
        f.Animator.SetTrigger("lean");
        // Setting a trigger only marks it; the state changes in the step below.
        Assert.Equal("idle", f.Animator.CurrentStateName);
        f.Step();
        Assert.Equal("lean", f.Animator.CurrentStateName);
        Assert.False(f.Animator.IsTriggerSet("lean"));
        Assert.Equal(20f, f.Yaw, 3);
    }

    [Fact]
    public void A_trigger_no_transition_takes_waits_until_one_does_and_reset_clears_it()
    {
        var f = new Fixture();
        f.Animator.SetTrigger("kick");   // kick only leads on from lean
        f.Step(3);
        Assert.Equal("idle", f.Animator.CurrentStateName);
        Assert.True(f.Animator.IsTriggerSet("kick"));
        // Both triggers are now pending, and lean has to be entered before kick's transition can
        // apply.
        f.Animator.SetTrigger("lean");
        f.Step();
        Assert.Equal("lean", f.Animator.CurrentStateName);   // one transition per update
        f.Step();
        Assert.Equal("kick", f.Animator.CurrentStateName);

        f.Animator.Play("lean");
        f.Animator.SetTrigger("kick");
        // The animator is in lean, where the next update would take the kick trigger; only the
        // reset keeps it there.
        f.Animator.ResetTrigger("kick");
        f.Step();
        Assert.Equal("lean", f.Animator.CurrentStateName);
    }

    [Fact]
    public void A_trigger_into_the_state_already_playing_is_used_up_without_restarting_it()
    {
        var f = new Fixture();
        f.Animator.SetTrigger("spin");
        f.Step(30);   // the update that enters a state plays its first frame too
        Assert.Equal("spin", f.Animator.CurrentStateName);
        f.Animator.SetTrigger("spin");
        f.Step();
        Assert.False(f.Animator.IsTriggerSet("spin"));
        // 30 + 1 frames make 0.31 s. A restart would have left about one frame, 0.01 s.
        Assert.Equal(0.31f, f.Animator.StateTime, 3);
    }

    [Fact]
    public void Play_switches_at_once_without_a_fade_and_only_restarts_when_given_a_time()
    {
        var f = new Fixture(blend: 0.2f);
        f.Step();
        f.Animator.Play("spin");
        Assert.Equal("spin", f.Animator.CurrentStateName);
        f.Step(50);
        Assert.False(f.Animator.IsBlending);
        Assert.Equal(45f, f.Yaw, 1);

        f.Animator.Play("spin");           // already in it: plays on
        f.Step();
        Assert.Equal(0.51f, f.Animator.StateTime, 3);

        f.Animator.Play("spin", 0f);       // restart
        Assert.Equal(0f, f.Animator.StateTime);
        // Spin lasts 1 s, so 0.5 is the same point whether read as seconds or as a fraction of the
        // clip.
        f.Animator.Play("spin", 0.5f);
        f.Step();
        Assert.Equal(0.51f, f.Animator.StateTime, 3);
    }

    [Fact]
    public void A_non_looping_state_goes_on_by_its_exit_transition_when_it_ends()
    {
        var f = new Fixture();
        f.Animator.Play("kick");
        // 0.49 s is one frame short of kick's end; the two further frames below reach 0.51 s,
        // leaving a frame to spare for rounding.
        f.Step(49);
        Assert.Equal("kick", f.Animator.CurrentStateName);
        Assert.Equal(30f, f.Yaw, 3);
        f.Step(2);
        Assert.Equal("idle", f.Animator.CurrentStateName);
        Assert.Equal(10f, f.Yaw, 3);
    }

    /// <summary>
    /// The expected yaw is 90° × min(1, animatorSpeed × stateSpeed × seconds). For example 0.5 × 4
    /// × 0.25 = 0.5 gives 45°, while 3 × 1 × 1 = 3 is held at 1 and gives 90°. Spin has no exit
    /// transition, so it stays on its last key.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f, 45f)]
    [InlineData(2f, 1f, 0.25f, 45f)]     // the animator's speed
    [InlineData(1f, 0.5f, 1f, 45f)]      // the state's own speed
    [InlineData(0.5f, 4f, 0.25f, 45f)]   // both multiply
    [InlineData(0f, 1f, 0.5f, 0f)]       // speed 0 holds the pose
    [InlineData(3f, 1f, 1f, 90f)]        // a non-looping clip holds its last key
    public void Playback_speed_scales_how_fast_a_state_plays(float animatorSpeed, float stateSpeed, float seconds, float expectedYaw)
    {
        var f = new Fixture();
        // Changed after the animator was given the controller, so the animator has to see later
        // edits to its states.
        f.Controller.GetState("spin")!.Speed = stateSpeed;
        f.Animator.Speed = animatorSpeed;
        f.Animator.Play("spin");
        // Rounded before the cast, because the cast truncates and a quotient such as 24.999 would
        // lose a frame.
        f.Step((int)MathF.Round(seconds / 0.01f));
        Assert.Equal(expectedYaw, f.Yaw, 1);
    }

    [Fact]
    public void A_transition_fades_from_the_old_pose_over_its_blend_time()
    {
        var f = new Fixture(blend: 0.2f);
        f.Step();
        f.Animator.SetTrigger("lean");
        f.Step(10);   // 0.1 s of the 0.2 s fade, counting the update that enters it
        Assert.True(f.Animator.IsBlending);
        Assert.Equal("lean", f.Animator.CurrentStateName);
        Assert.Equal("idle", f.Animator.PreviousStateName);
        // Half-way between idle and lean: 10 + (20 − 10) × 0.5 = 15.
        Assert.Equal(15f, f.Yaw, 1);
        f.Step(11);
        Assert.False(f.Animator.IsBlending);
        Assert.Null(f.Animator.PreviousStateName);
        Assert.Equal(20f, f.Yaw, 3);
    }

    [Fact]
    public void A_transition_during_a_fade_starts_from_the_pose_on_screen()
    {
        var f = new Fixture(blend: 0.2f);
        f.Step();
        f.Animator.SetTrigger("lean");
        f.Step(10);                       // half-way: 15°
        f.Animator.CrossFade("kick", 0.2f);
        f.Step();
        // One frame is 1/20 of the new fade: 15 + (30 − 15) × 0.05 = 15.75. Starting from idle's
        // yaw would give about 11°, and from lean's about 20.5°, both outside the range.
        Assert.InRange(f.Yaw, 15f, 16.5f); // no jump back to idle's 10°
    }

    [Fact]
    public void Time_scale_zero_freezes_animators_unless_they_run_on_real_time()
    {
        var f = new Fixture();
        f.Animator.Play("spin");
        f.Host.Runtime.Clock.TimeScale = 0f;
        f.Step(50);
        Assert.Equal(0f, f.Yaw, 3);
        // The time scale is still 0 here. The 50 frozen frames are not caught up on: only the next
        // 50 count, giving 45° and not 90°.
        f.Animator.UnscaledTime = true;
        f.Step(50);
        Assert.Equal(45f, f.Yaw, 1);
    }

    [Fact]
    public void Unknown_states_and_triggers_log_one_warning_each_and_change_nothing()
    {
        var f = new Fixture();
        var warnings = new List<string>();
        void OnLine(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        // The log event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails.
        Log.LineWritten += OnLine;
        try
        {
            for (int i = 0; i < 3; i++)
            {
                f.Animator.Play("backflip");
                f.Animator.SetTrigger("nope");
            }
            f.Step();
            Assert.Equal("idle", f.Animator.CurrentStateName);
            // Six bad calls give two warnings, one per unknown name. The count is exact, so
            // nothing else run while subscribed may log a warning.
            Assert.Equal(2, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("backflip"));
            Assert.Contains(warnings, w => w.Contains("nope"));
        }
        finally { Log.LineWritten -= OnLine; }
    }

    [Fact]
    public void A_looping_clip_blends_its_last_key_into_its_first_across_the_seam()
    {
        var host = new HeadlessHost(0.01f);
        var e = new Entity("Bob");
        var bone = new Entity("Arm", e.Transform).Transform;
        var c = new AnimatorController("bob");
        // The last key is at 0.5 s in a 1 s clip, so the second half has no key of its own and
        // must lead back to the first.
        c.AddState("swing", new PoseClip("swing", 1f, loop: true)
            .Rotation("Arm", 0f, Vector3.Zero).Rotation("Arm", 0.5f, new Vector3(0, 90, 0)));
        var a = e.AddComponent<Animator>();
        a.Controller = c;
        host.Run(75);
        Assert.Equal(45f, Fixture.YawOf(bone), 1);   // 0.75 s: half-way from 90° back to 0°
        host.Run(50);
        Assert.Equal(45f, Fixture.YawOf(bone), 1);   // 1.25 s: half-way up again
        // Normalized time keeps counting past 1 when a clip loops: 125 frames of a 1 s clip make
        // 1.25.
        Assert.Equal(1.25f, a.NormalizedTime, 2);
    }

    [Fact]
    public void Position_keys_move_the_bone_and_bones_without_keys_keep_their_rest_pose()
    {
        var host = new HeadlessHost(0.01f);
        var e = new Entity("Rig");
        var hips = new Entity("Hips", e.Transform).Transform;
        var arm = new Entity("Arm", hips).Transform;
        // These two values are the rest pose the later assertions expect, so they are set before
        // the animator is added.
        hips.LocalPosition = new Vector3(0, 1, 0);
        arm.LocalRotation = MathX.Euler(0, 5, 0);
        var c = new AnimatorController("bob");
        c.AddState("bob", new PoseClip("bob", 1f, loop: false)
            .Position("Hips", 0f, new Vector3(0, 1, 0)).Position("Hips", 1f, new Vector3(0, 0.8f, 0)));
        // The arm sits under the hips, so its path names both bones.
        c.AddState("wave", new PoseClip("wave", 1f, loop: true).Rotation("Hips/Arm", 0f, new Vector3(0, 40, 0)));
        var a = e.AddComponent<Animator>();
        a.Controller = c;
        host.Run(50);
        Assert.Equal(0.9f, hips.LocalPosition.Y, 3);
        a.Play("wave");
        host.Run(1);
        Assert.Equal(40f, Fixture.YawOf(arm), 2);
        Assert.Equal(1f, hips.LocalPosition.Y, 3);  // back to rest: wave has no key for the hips
        a.Play("bob");
        host.Run(1);
        // Bob has no key for the arm, so it drops from wave's 40° to its 5° rest.
        Assert.Equal(5f, Fixture.YawOf(arm), 2);
    }

    [Fact]
    public void A_copy_animates_its_own_bones()
    {
        var f = new Fixture();
        f.Step();
        var copy = Entity.Instantiate(f.Animator.Entity);
        var copyArm = copy.Transform.Find("Arm")!;
        copy.GetComponent<Animator>()!.Play("lean");
        f.Step();
        Assert.Equal(20f, Fixture.YawOf(copyArm), 3);
        // The original stays at idle's 10°, so the copy shares neither its current state nor its
        // bones.
        Assert.Equal(10f, f.Yaw, 3);
        Assert.Equal("idle", f.Animator.CurrentStateName);
    }

    [Fact]
    public void Building_a_controller_wrongly_throws()
    {
        var c = new AnimatorController("c");
        var clip = new PoseClip("p", 1f, true);
        c.AddState("a", clip);
        Assert.Throws<ArgumentException>(() => c.AddState("a", clip));
        // State "a" exists, so it is the unknown target that is refused.
        Assert.Throws<ArgumentException>(() => c.AddTransition("a", "missing", "go"));
        // The target is valid here; the source is what fails, as an exit waits for the end of one
        // particular state.
        Assert.Throws<ArgumentException>(() => c.AddExitTransition(AnimatorController.AnyState, "a"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PoseClip("zero", 0f, false));
    }
}
