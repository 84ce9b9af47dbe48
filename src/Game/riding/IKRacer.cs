using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Game.Content.Rider;

namespace Tarn;

/// <summary>
/// Keeps the rider on the seat with hands on the grips and feet on the pegs, and turns the head with the
/// steering. A leg that the current state swings off its peg (kicks, a foot down at a standstill) is let go.
/// </summary>
public class IKRacer : Component
{
    public Animator? animator;
    public bool enableIK = true;
    public Motorbike_Controller? bike_controller;
    public Transform? rightHandTarget, leftHandTarget, leftFootTarget, rightFootTarget;
    public Transform? driverLookTarget;
    public Vector3 seatPosition;
    public Transform? leftHandRef, rightHandRef;
    public float initialDriverLookX;
    public float steer;

    // At start rather than creation: a rider assembled in code gets its targets after the component is added.
    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        bike_controller ??= Entity.Root.GetComponent<Motorbike_Controller>();
        if (driverLookTarget != null) initialDriverLookX = driverLookTarget.LocalPosition.X;
    }

    protected override void OnFrame()
    {
        Transform.LocalPosition = seatPosition;
        if (driverLookTarget == null) return;
        steer = bike_controller?.steerInput ?? 0f;
        var p = driverLookTarget.LocalPosition;
        var want = new Vector3(initialDriverLookX + steer, p.Y, p.Z);
        driverLookTarget.LocalPosition = Vector3.Lerp(p, want, MathX.Clamp01(Time.DeltaTime * 3f));
    }

    protected override void OnLateFrame()
    {
        // The hands only show: with nothing drawing the rider (a headless race) there is nothing to copy.
        if (Runtime.Current.DrawsNothing) return;
        if (leftHandRef == null || rightHandRef == null || animator?.Rig == null) return;
        var left = animator.Rig.LeftArm.End;
        var right = animator.Rig.RightArm.End;
        if (left != null) HumanoidSkeleton.CopyLocalRotations(leftHandRef, left);
        if (right != null) HumanoidSkeleton.CopyLocalRotations(rightHandRef, right);
    }

    protected override void OnIKPass(int layer)
    {
        var a = animator;
        if (a == null) return;
        if (!enableIK)
        {
            for (int g = 0; g < 4; g++)
            {
                a.SetGoalPositionWeight((IKGoal)g, 0f);
                a.SetGoalRotationWeight((IKGoal)g, 0f);
            }
            a.SetLookAtWeight(0f);
            return;
        }
        if (driverLookTarget != null)
        {
            a.SetLookAtWeight(1f);
            a.SetLookAtPosition(driverLookTarget.Position);
        }
        string state = a.CurrentStateName;
        if (leftHandTarget != null && rightHandTarget != null)
        {
            float w = RiderPoses.HandsFree(state) ? 0f : 1f;
            leftGrip = leftHandTarget.Position;
            rightGrip = rightHandTarget.Position;
            if (w > 0f) LeanToTheBars(a);
            Hold(a, IKGoal.LeftHand, leftGrip, leftHandTarget.Rotation, w);
            Hold(a, IKGoal.RightHand, rightGrip, rightHandTarget.Rotation, w);
        }
        if (leftFootTarget != null && rightFootTarget != null)
        {
            Hold(a, IKGoal.LeftFoot, leftFootTarget, RiderPoses.LeftFootFree(state) ? 0f : 1f);
            Hold(a, IKGoal.RightFoot, rightFootTarget, RiderPoses.RightFootFree(state) ? 0f : 1f);
        }
    }

    /// <summary>Share of the arm's length the grips may lie from the shoulders: nearly straight, never locked.</summary>
    public const float ReachShare = 0.97f;
    const float MostLean = 50f;

    [NoCopy] Transform? spine;

    /// <summary>
    /// On a bike whose bars lie beyond the rider's arms from the pose's shoulders, he bends forward at the spine
    /// until both grips are within reach, so the hands hold them rather than stop short in the air.
    /// </summary>
    void LeanToTheBars(Animator a)
    {
        var rig = a.Rig;
        if (rig == null || !rig.LeftArm.IsComplete || !rig.RightArm.IsComplete) return;
        spine ??= Transform.Find("Hips/Spine");
        if (spine == null) return;
        var pivot = spine.Position;
        // The shoulders turn with the bars: at full lock the outer grip swings well forward of the straight-ahead
        // reach, and a rider follows it with his torso rather than shuffling along the seat.
        float twist = BarsYaw();
        if (twist != 0f) spine.Rotation = MathX.AngleAxis(twist, spine.Up) * spine.Rotation;
        var axis = Transform.Right;
        float left = LeanFor(rig.LeftArm, leftHandTarget!.Position, pivot, axis, out float leftShort);
        float right = LeanFor(rig.RightArm, rightHandTarget!.Position, pivot, axis, out float rightShort);
        float need = MathF.Abs(left) >= MathF.Abs(right) ? left : right;
        if (need != 0f) spine.Rotation = MathX.AngleAxis(need, axis) * spine.Rotation;
        // Still out of reach (the outer grip at full lock): that hand takes the bar a little further in.
        leftGrip = AlongTheBar(rig.LeftArm, leftGrip, rightGrip);
        rightGrip = AlongTheBar(rig.RightArm, rightGrip, leftGrip);
        // Bars too far even for that (a long bike): he sits forward on the seat by what is still missing. That is
        // the bike's layout, so it is judged with the bars straight; turning them never moves him on the seat.
        float missing = MathF.Max(leftShort, rightShort);
        if (missing > 0f && MathF.Abs(twist) < StraightBars && slidForward < MostSlide)
        {
            float slide = MathF.Min(missing, MostSlide - slidForward);
            slidForward += slide;
            seatPosition += new Vector3(0f, 0f, slide);
        }
    }

    /// <summary>
    /// Degrees about <paramref name="axis"/> (at the spine) that bring the grip within the arm's reach, the
    /// smallest bend either way (forward over low bars, back under high ones); 0 when it is within reach already,
    /// and the bend that gets closest when none reaches.
    /// </summary>
    static float LeanFor(Limb arm, Vector3 grip, Vector3 pivot, Vector3 axis, out float stillShort)
    {
        stillShort = 0f;
        var shoulder = arm.Upper!.Position;
        float reach = (Vector3.Distance(shoulder, arm.Lower!.Position) + Vector3.Distance(arm.Lower.Position, arm.End!.Position)) * ReachShare;
        float Gap(float degrees) => Vector3.Distance(pivot + Vector3.Transform(shoulder - pivot, MathX.AngleAxis(degrees, axis)), grip) - reach;
        if (Gap(0f) <= 0f) return 0f;
        float best = 0f, bestGap = float.MaxValue;
        for (float step = LeanStep; step <= MostLean; step += LeanStep)
        {
            foreach (float sign in Signs)
            {
                float at = sign * step;
                float gap = Gap(at);
                if (gap < bestGap) { bestGap = gap; best = at; }
                if (gap > 0f) continue;
                // Between the last angle short of the grip and this one: narrow it down.
                float lo = sign * (step - LeanStep), hi = at;
                for (int i = 0; i < 10; i++)
                {
                    float mid = 0.5f * (lo + hi);
                    if (Gap(mid) > 0f) lo = mid; else hi = mid;
                }
                return hi;
            }
        }
        stillShort = bestGap;
        return best;
    }

    /// <summary>
    /// Degrees the bars are turned in the rider's frame (positive to the right), read from the line between the
    /// grips; at most <see cref="MostTwist"/> either way.
    /// </summary>
    float BarsYaw()
    {
        var across = Transform.InverseTransformDirection(rightHandTarget!.Position - leftHandTarget!.Position);
        if (across.X <= 1e-4f) return 0f;
        float yaw = MathF.Atan2(-across.Z, across.X) * (180f / MathF.PI);
        return Math.Clamp(yaw, -MostTwist, MostTwist);
    }

    const float MostTwist = 45f;
    /// <summary>Bars turned less than this, in degrees, count as straight for the seat.</summary>
    const float StraightBars = 2f;

    /// <summary>How far forward of the bike's seat point the rider may sit to reach its bars, m.</summary>
    public const float MostSlide = 0.2f;
    [NoCopy] float slidForward;
    const float LeanStep = 5f;
    static readonly float[] Signs = [1f, -1f];

    /// <summary>How far in from its grip end along the bar a hand may hold on, m.</summary>
    public const float MostInward = 0.16f;
    [NoCopy] Vector3 leftGrip, rightGrip;

    /// <summary>
    /// The grip itself when the arm reaches it; otherwise the nearest point towards the other grip, at most
    /// <see cref="MostInward"/> in, that the arm does reach (or that far in when none does).
    /// </summary>
    static Vector3 AlongTheBar(Limb arm, Vector3 grip, Vector3 otherGrip)
    {
        var shoulder = arm.Upper!.Position;
        float reach = (Vector3.Distance(shoulder, arm.Lower!.Position) + Vector3.Distance(arm.Lower.Position, arm.End!.Position)) * ReachShare;
        if (Vector3.Distance(shoulder, grip) <= reach) return grip;
        var along = otherGrip - grip;
        float span = along.Length();
        if (span < 1e-4f) return grip;
        along /= span;
        float most = MathF.Min(MostInward, span * 0.5f);
        if (Vector3.Distance(shoulder, grip + along * most) > reach) return grip + along * most;
        float lo = 0f, hi = most;
        for (int i = 0; i < 12; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (Vector3.Distance(shoulder, grip + along * mid) > reach) lo = mid; else hi = mid;
        }
        return grip + along * hi;
    }

    static void Hold(Animator a, IKGoal goal, Transform target, float weight) => Hold(a, goal, target.Position, target.Rotation, weight);

    static void Hold(Animator a, IKGoal goal, Vector3 position, Quaternion rotation, float weight)
    {
        a.SetGoalPositionWeight(goal, weight);
        a.SetGoalRotationWeight(goal, weight);
        a.SetGoalPosition(goal, position);
        a.SetGoalRotation(goal, rotation);
    }
}
