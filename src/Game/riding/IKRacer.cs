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
            Hold(a, IKGoal.LeftHand, leftHandTarget, w);
            Hold(a, IKGoal.RightHand, rightHandTarget, w);
        }
        if (leftFootTarget != null && rightFootTarget != null)
        {
            Hold(a, IKGoal.LeftFoot, leftFootTarget, RiderPoses.LeftFootFree(state) ? 0f : 1f);
            Hold(a, IKGoal.RightFoot, rightFootTarget, RiderPoses.RightFootFree(state) ? 0f : 1f);
        }
    }

    static void Hold(Animator a, IKGoal goal, Transform target, float weight)
    {
        a.SetGoalPositionWeight(goal, weight);
        a.SetGoalRotationWeight(goal, weight);
        a.SetGoalPosition(goal, target.Position);
        a.SetGoalRotation(goal, target.Rotation);
    }
}
