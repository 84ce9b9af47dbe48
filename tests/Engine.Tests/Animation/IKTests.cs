/*
 * Checks inverse kinematics at two levels. Some tests call IK.SolveTwoBone, IK.Turn and IK.LookAt
 * directly on small hand-built hierarchies; others go through an Animator on a built humanoid. For
 * those, Rider joins a one-state controller, a rig and a HoldGoals component, and each host frame
 * poses the skeleton, calls OnIKPass for goals and weights, and moves the limbs, after which the
 * test reads world positions from the rig. The tests at the end cover copying local rotations
 * between two hierarchies. Each test that builds entities first creates a Runtime or a
 * HeadlessHost.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Animation;

public class IKTests
{
    /// <summary>
    /// One millimetre in metres, the unit of the positions here, so 3 * Mm allows a miss of 3 mm.
    /// </summary>
    const float Mm = 0.001f;

    /// <summary>A 0.3 m + 0.3 m limb hanging from a root, optionally bent a little at the middle joint.</summary>
    static (Transform Upper, Transform Lower, Transform End) Limb(float bendDegrees = 10f, float rootYaw = 0f)
    {
        // The root sits away from the origin and can be yawed, so a solver that mixed up local and
        // world space would miss its target.
        var root = new Entity("Body");
        root.Transform.Position = new Vector3(1, 2, 3);
        root.Transform.Rotation = MathX.Euler(0, rootYaw, 0);
        var upper = new Entity("Upper", root.Transform).Transform;
        var lower = new Entity("Lower", upper).Transform;
        lower.LocalPosition = new Vector3(0, -0.3f, 0);
        // Zero degrees puts the three joints on one line, which leaves the bend direction to the
        // hint alone. The default of 10 gives the limb a bend of its own to start from.
        lower.LocalRotation = MathX.Euler(-bendDegrees, 0, 0);
        var end = new Entity("End", lower).Transform;
        end.LocalPosition = new Vector3(0, -0.3f, 0);
        return (upper, lower, end);
    }

    [Theory]
    [InlineData(0f, -0.4f, 0.1f, 0f)]
    [InlineData(0.2f, -0.3f, 0.1f, 0f)]
    [InlineData(0.3f, 0.1f, 0.2f, 0f)]      // above the root
    [InlineData(0f, -0.59f, 0f, 0f)]        // almost straight
    [InlineData(-0.1f, -0.2f, -0.3f, 0f)]
    [InlineData(0.05f, -0.1f, 0.05f, 0f)]   // folded tight
    [InlineData(0.2f, -0.3f, 0.1f, 135f)]   // the body turned
    public void A_reachable_goal_is_reached_within_a_millimetre_and_the_bones_keep_their_length(float x, float y, float z, float yaw)
    {
        Runtime.CreateNew();
        var (upper, lower, end) = Limb(rootYaw: yaw);
        // The offset is in world axes and is not turned with the body. Its length stays under the
        // 0.6 m reach in each case: (0, -0.59, 0) leaves 1 cm to spare, while (0.05, -0.1, 0.05)
        // is only about 0.12 m from the root.
        var target = upper.Position + new Vector3(x, y, z);
        IK.SolveTwoBone(upper, lower, end, target, Vector3.UnitZ, 1f);
        Assert.True(Vector3.Distance(end.Position, target) < Mm, $"missed by {Vector3.Distance(end.Position, target) * 1000f} mm");
        // Reaching the goal is not enough, since moving a joint would also do it. Unchanged
        // distances between the joints show that the solver only turned them.
        Assert.Equal(0.3f, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(0.3f, Vector3.Distance(lower.Position, end.Position), 4);
    }

    // The solver turns joints by the difference of two angles it knows only as cosines.
    [Theory]
    [InlineData(30f, 70f)]
    [InlineData(70f, 30f)]      // closing rather than opening
    [InlineData(45f, 45f)]      // no turn
    [InlineData(0f, 180f)]      // straight to folded: the widest turn there is
    [InlineData(179f, 1f)]
    [InlineData(0.5f, 0.6f)]    // a hair's turn near straight
    [InlineData(90f, 178f)]
    public void A_turn_built_from_cosines_matches_the_turn_by_the_angles(float toDegrees, float fromDegrees)
    {
        // The axis has to be of unit length for CreateFromAxisAngle to give a pure rotation, and a
        // skewed one exercises all three components.
        var axis = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
        float to = toDegrees * MathX.Deg2Rad, from = fromDegrees * MathX.Deg2Rad;
        // The signed turn is to - from, so 30 and 70 give -40 degrees, and 0 and 180 give -180.
        var expected = Quaternion.CreateFromAxisAngle(axis, to - from);
        var got = IK.Turn(axis, MathF.Cos(to), MathF.Cos(from));
        // Both rotations are applied to a point and the results compared, because q and -q are the
        // same turn but differ as numbers. The probe must not lie along the axis, or no turn would
        // move it.
        var probe = new Vector3(0.2f, 0.9f, -0.4f);
        Assert.True(Vector3.Distance(Vector3.Transform(probe, expected), Vector3.Transform(probe, got)) < 1e-3f,
            $"{Vector3.Transform(probe, got)} against {Vector3.Transform(probe, expected)}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_straight_limb_bends_towards_its_hint(float hintZ)
    {
        Runtime.CreateNew();
        var (upper, lower, end) = Limb(bendDegrees: 0f);
        // With the goal 0.4 m straight below, the middle joint has to stand sqrt(0.3² - 0.2²),
        // about 0.22 m, off the line from root to goal. The 0.1 m threshold therefore checks a
        // clear bend, and multiplying by hintZ makes the same check serve both signs.
        var target = upper.Position + new Vector3(0, -0.4f, 0);
        IK.SolveTwoBone(upper, lower, end, target, new Vector3(0, 0, hintZ), 1f);
        Assert.True(Vector3.Distance(end.Position, target) < Mm);
        float knee = lower.Position.Z - upper.Position.Z;
        Assert.True(knee * hintZ > 0.1f, $"middle joint at z {knee}");
    }

    [Fact]
    public void Out_of_reach_the_limb_stretches_straight_at_the_goal()
    {
        Runtime.CreateNew();
        var (upper, lower, end) = Limb();
        // This target is about 2.1 m away and the bones add up to 0.6 m, so the end should stop
        // 0.6 m along the line from the root to the target.
        var target = upper.Position + new Vector3(0.5f, -2f, 0.5f);
        IK.SolveTwoBone(upper, lower, end, target, Vector3.UnitZ, 1f);
        var expected = upper.Position + Vector3.Normalize(target - upper.Position) * 0.6f;
        Assert.True(Vector3.Distance(end.Position, expected) < Mm, $"{end.Position} vs {expected}");
    }

    [Fact]
    public void Half_weight_goes_half_way_and_zero_weight_leaves_the_pose()
    {
        Runtime.CreateNew();
        var (upper, lower, end) = Limb();
        var start = end.Position;
        var target = upper.Position + new Vector3(0.2f, -0.3f, 0.2f);
        // Zero weight has to be tried first: it must leave the pose exactly as it was, so that
        // start is still the true starting point for the half-weight solve below.
        IK.SolveTwoBone(upper, lower, end, target, Vector3.UnitZ, 0f);
        Assert.Equal(start, end.Position);
        IK.SolveTwoBone(upper, lower, end, target, Vector3.UnitZ, 0.5f);
        // The weight is expected to act on the end position along a straight line, not on the
        // joint angles, so the end lands on the midpoint between start and target.
        Assert.True(Vector3.Distance(end.Position, Vector3.Lerp(start, target, 0.5f)) < Mm);
    }

    [Theory]
    [InlineData(1f, 30f, 80f, 0f)]      // full weight: looks straight at it
    [InlineData(0.5f, 30f, 80f, 15f)]   // half weight: half the turn
    [InlineData(1f, 120f, 80f, 40f)]    // beyond the limit: stops at 80°
    public void Look_at_turns_the_head_towards_the_target(float weight, float targetYaw, float limit, float missedDegrees)
    {
        Runtime.CreateNew();
        var head = new Entity("Head").Transform;
        head.Position = new Vector3(0, 1.6f, 0);
        // The head is unrotated and faces +Z, so yawing a +Z offset by targetYaw puts the target
        // that many degrees to its side at equal height.
        var target = head.Position + Vector3.Transform(Vector3.UnitZ * 3f, MathX.Euler(0, targetYaw, 0));
        IK.LookAt(head, target, weight, limit);
        // This is the angle still left between gaze and target. For a target at 120 degrees and a
        // limit of 80 it is 40. The clamp keeps a dot product rounded just past 1 from turning
        // Acos into NaN.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(head.Forward, Vector3.Normalize(target - head.Position)), -1f, 1f)) * MathX.Rad2Deg;
        Assert.Equal(missedDegrees, angle, 0.1f);
        Assert.Equal(1f, head.Up.Y, 3);   // a turn about the vertical, no roll
    }

    /// <summary>The game's rider sets its goals in the IK hook, the way a rider on a bike holds the bars and pegs.</summary>
    sealed class HoldGoals : Component
    {
        public Transform? LeftHand, RightHand, LeftFoot, RightFoot, Look;
        public bool On = true;
        /// <summary>
        /// One entry for each hook call, holding the layer passed, so the tests can count calls as
        /// well as check layers.
        /// </summary>
        public readonly List<int> Layers = new();

        /// <summary>
        /// Weights are written on each pass, even when On is false or a target is null, so
        /// switching On off reaches the animator as weight 0 on the next pass. Positions and
        /// rotations are written only for targets that exist.
        /// </summary>
        protected override void OnIKPass(int layer)
        {
            Layers.Add(layer);
            var a = GetComponent<Animator>()!;
            void Goal(IKGoal g, Transform? t)
            {
                a.SetGoalPositionWeight(g, On ? 1f : 0f);
                a.SetGoalRotationWeight(g, On ? 1f : 0f);
                if (t == null) return;
                a.SetGoalPosition(g, t.Position);
                a.SetGoalRotation(g, t.Rotation);
            }
            Goal(IKGoal.LeftHand, LeftHand);
            Goal(IKGoal.RightHand, RightHand);
            Goal(IKGoal.LeftFoot, LeftFoot);
            Goal(IKGoal.RightFoot, RightFoot);
            a.SetLookAtWeight(On ? 1f : 0f);
            if (Look != null) a.SetLookAtPosition(Look.Position);
        }
    }

    static (Animator Animator, HumanoidRig Rig, HoldGoals Goals) Rider(HeadlessHost host)
    {
        var rider = new Entity("Rider");
        // A rider off the origin and turned by 30 degrees makes local and world goals differ.
        rider.Transform.Position = new Vector3(5, 0, -2);
        rider.Transform.Rotation = MathX.Euler(0, 30, 0);
        var rig = HumanoidSkeleton.Build(rider.Transform);
        var c = new AnimatorController("ride");
        // Each joint has a single key at time 0, which lets tests compare poses taken on different
        // frames.
        c.AddState("ride", new PoseClip("ride", 1f, loop: true)
            .Rotation("Hips/Spine", 0f, new Vector3(20, 0, 0))
            .Rotation("Hips/LeftUpperLeg", 0f, new Vector3(-60, 0, 0))
            .Rotation("Hips/LeftUpperLeg/LeftLowerLeg", 0f, new Vector3(70, 0, 0)));
        var a = rider.AddComponent<Animator>();
        a.Controller = c;
        a.Rig = rig;
        var goals = rider.AddComponent<HoldGoals>();
        // Targets are children of the rider, so their coordinates are relative to it, and
        // instantiating the rider copies them along with the skeleton.
        Transform Target(string name, Vector3 local, Vector3 euler)
        {
            var t = new Entity(name, rider.Transform).Transform;
            t.LocalPosition = local;
            t.LocalRotation = MathX.Euler(euler);
            return t;
        }
        goals.LeftHand = Target("Grip.L", new Vector3(-0.25f, 1.1f, 0.35f), new Vector3(0, 0, 90));
        goals.RightHand = Target("Grip.R", new Vector3(0.25f, 1.1f, 0.35f), new Vector3(0, 0, -90));
        goals.LeftFoot = Target("Peg.L", new Vector3(-0.15f, 0.35f, 0.3f), new Vector3(10, 0, 0));
        goals.RightFoot = Target("Peg.R", new Vector3(0.15f, 0.35f, 0.3f), new Vector3(10, 0, 0));
        goals.Look = Target("Ahead", new Vector3(0.8f, 1.5f, 4f), Vector3.Zero);
        return (a, rig, goals);
    }

    /// <summary>
    /// The absolute value treats q and -q as one rotation, and the clamp keeps Acos in its domain.
    /// The dot product is the cosine of half the angle, hence the factor 2: a quarter turn gives
    /// 0.707, then 45, then 90 degrees.
    /// </summary>
    static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathX.Rad2Deg;

    [Fact]
    public void The_animator_calls_the_IK_hook_after_posing_and_reaches_every_goal()
    {
        var host = new HeadlessHost(1f / 60f);
        var (_, rig, goals) = Rider(host);
        host.Run(3);
        // Three frames and one controller layer give exactly one hook call per frame, with layer 0
        // each time.
        Assert.Equal([0, 0, 0], goals.Layers);
        foreach (var (limb, target) in new[] { (rig.LeftArm, goals.LeftHand!), (rig.RightArm, goals.RightHand!), (rig.LeftLeg, goals.LeftFoot!), (rig.RightLeg, goals.RightFoot!) })
        {
            float miss = Vector3.Distance(limb.End!.Position, target.Position);
            Assert.True(miss < 3 * Mm, $"{limb.End.Entity.Name} missed by {miss * 1000f} mm");
            Assert.True(AngleBetween(limb.End.Rotation, target.Rotation) < 0.5f, $"{limb.End.Entity.Name} rotation");
        }
        var toLook = Vector3.Normalize(goals.Look!.Position - rig.Head!.Position);
        // A dot product of 0.9998 allows an error of about 1.1 degrees.
        Assert.True(Vector3.Dot(rig.Head.Forward, toLook) > 0.9998f, "head does not look at the target");
    }

    [Fact]
    public void Goals_do_not_pile_up_over_frames_and_dropping_the_weights_gives_back_the_animated_pose()
    {
        var host = new HeadlessHost(1f / 60f);
        var (animator, rig, goals) = Rider(host);
        // One frame with zero weights records the purely animated pose, the baseline for the
        // checks after the goals have been on and off again.
        goals.On = false;
        host.Run(1);
        var animatedHand = rig.LeftArm.End!.Position;
        var animatedKnee = rig.LeftLeg.Lower!.Position;
        var animatedHead = rig.Head!.Rotation;

        goals.On = true;
        // Ten frames give any error time to build up if a solve started from the last solved pose
        // instead of a freshly animated one.
        host.Run(10);
        Assert.True(Vector3.Distance(rig.LeftArm.End.Position, goals.LeftHand!.Position) < 3 * Mm);

        goals.On = false;
        host.Run(1);
        Assert.True(Vector3.Distance(rig.LeftArm.End.Position, animatedHand) < Mm);
        Assert.True(Vector3.Distance(rig.LeftLeg.Lower.Position, animatedKnee) < Mm);
        Assert.True(AngleBetween(rig.Head.Rotation, animatedHead) < 0.1f);

        // Switching the pass off must stop the hook itself, not just its effect, so the call count
        // has to stay as it is over two more frames.
        animator.IKPass = false;
        int calls = goals.Layers.Count;
        host.Run(2);
        Assert.Equal(calls, goals.Layers.Count);
    }

    [Fact]
    public void A_copied_rider_solves_on_its_own_skeleton()
    {
        var host = new HeadlessHost(1f / 60f);
        var (animator, _, _) = Rider(host);
        host.Run(1);
        // The copy is made after a solved frame and put elsewhere with another rotation, so bones
        // or goals still tied to the first rider would show up as a large miss.
        var copy = Entity.Instantiate(animator.Entity, new Vector3(-5, 0, 0), Quaternion.Identity);
        var copyRig = copy.GetComponent<Animator>()!.Rig!;
        var copyGoals = copy.GetComponent<HoldGoals>()!;
        // The references inside the rig and the component must point into the copied hierarchy,
        // which is checked before any frame runs on it.
        Assert.True(copyRig.LeftArm.End!.IsChildOf(copy.Transform));
        Assert.True(copyGoals.LeftHand!.IsChildOf(copy.Transform));
        host.Run(2);
        Assert.True(Vector3.Distance(copyRig.LeftArm.End.Position, copyGoals.LeftHand.Position) < 3 * Mm);
        Assert.True(Vector3.Distance(copyRig.RightLeg.End!.Position, copyGoals.RightFoot!.Position) < 3 * Mm);
    }
}

public class PoseCopyTests
{
    [Fact]
    public void A_reference_hand_gives_its_finger_pose_to_the_rider_hand_but_not_its_own_rotation()
    {
        Runtime.CreateNew();
        var rider = HumanoidSkeleton.Build(new Entity("Rider").Transform);
        var reference = HumanoidSkeleton.Build(new Entity("Reference").Transform);
        var refHand = reference.LeftArm.End!;
        // The hand's own turn must stay behind, since only rotations below the two given
        // transforms are copied.
        refHand.LocalRotation = MathX.Euler(0, 0, 45);
        // Middle2 is posed while its parent Middle1 is left alone, which shows that each joint is
        // copied by itself: the rider's Middle1 must stay at 0 while Middle2 reads 60.
        foreach (var finger in new[] { "Thumb1", "Index1", "Index1/Index2", "Middle1/Middle2" })
            refHand.Find(finger)!.LocalRotation = MathX.Euler(60, 0, 0);

        var hand = rider.LeftArm.End!;
        Assert.True(HumanoidSkeleton.CopyLocalRotations(refHand, hand));
        Assert.Equal(Quaternion.Identity, hand.LocalRotation);
        foreach (var finger in new[] { "Thumb1", "Index1", "Index1/Index2", "Middle1/Middle2" })
            Assert.Equal(60f, hand.Find(finger)!.LocalEulerAngles.X, 2);
        Assert.Equal(0f, hand.Find("Middle1")!.LocalEulerAngles.X, 2);
    }

    /// <summary>
    /// The source has a child "extra" with no counterpart, so the result is false, yet the matching
    /// child "1" still receives its 30 degrees.
    /// </summary>
    [Fact]
    public void Hands_of_different_shapes_copy_the_common_part_and_say_so()
    {
        Runtime.CreateNew();
        var a = new Entity("A").Transform;
        var b = new Entity("B").Transform;
        var a1 = new Entity("1", a).Transform;
        new Entity("extra", a);
        var b1 = new Entity("1", b).Transform;
        a1.LocalRotation = MathX.Euler(0, 30, 0);
        Assert.False(HumanoidSkeleton.CopyLocalRotations(a, b));
        Assert.Equal(30f, b1.LocalEulerAngles.Y, 2);
    }
}
