using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>The IK goals of a humanoid: hands and feet.</summary>
public enum IKGoal { LeftHand, RightHand, LeftFoot, RightFoot }

/// <summary>A two-bone limb: upper bone, lower bone and the end (hand or foot) the goal moves.</summary>
public sealed class Limb
{
    public Transform? Upper;
    public Transform? Lower;
    public Transform? End;

    /// <summary>Which way the middle joint bends when the limb is straight, in the rig root's axes (knee forward, elbow back).</summary>
    public Vector3 BendHint;

    public bool IsComplete => Upper != null && Lower != null && End != null;
}

/// <summary>The bones the IK pass works on. Copies of an entity get a rig pointing at their own bones.</summary>
public sealed class HumanoidRig
{
    public Transform? Root;
    public Limb LeftArm = new() { BendHint = -Vector3.UnitZ };
    public Limb RightArm = new() { BendHint = -Vector3.UnitZ };
    public Limb LeftLeg = new() { BendHint = Vector3.UnitZ };
    public Limb RightLeg = new() { BendHint = Vector3.UnitZ };
    public Transform? Head;

    public Limb For(IKGoal goal) => goal switch
    {
        IKGoal.LeftHand => LeftArm,
        IKGoal.RightHand => RightArm,
        IKGoal.LeftFoot => LeftLeg,
        _ => RightLeg,
    };
}

/// <summary>
/// Builds a humanoid skeleton of plain entities (no meshes) standing on its parent's origin, facing +z, arms
/// hanging. Bone names: Hips, Spine, Chest, Neck, Head, {Left|Right}{Shoulder, UpperArm, LowerArm, Hand, UpperLeg,
/// LowerLeg, Foot, Toes}; each hand has Thumb, Index and Middle fingers of two joints ("Index1/Index2").
/// </summary>
public static class HumanoidSkeleton
{
    static readonly string[] Fingers = ["Thumb", "Index", "Middle"];

    public static HumanoidRig Build(Transform parent, float height = 1.75f)
    {
        float k = height / 1.75f;
        Transform Bone(string name, Transform p, float x, float y, float z)
        {
            var e = new Entity(name, p);
            e.Transform.LocalPosition = new Vector3(x, y, z) * k;
            e.Transform.LocalRotation = Quaternion.Identity;
            return e.Transform;
        }

        var rig = new HumanoidRig { Root = parent };
        var hips = Bone("Hips", parent, 0f, 0.95f, 0f);
        var spine = Bone("Spine", hips, 0f, 0.12f, 0f);
        var chest = Bone("Chest", spine, 0f, 0.2f, 0f);
        var neck = Bone("Neck", chest, 0f, 0.2f, 0f);
        rig.Head = Bone("Head", neck, 0f, 0.1f, 0f);

        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var shoulder = Bone(side + "Shoulder", chest, 0.05f * sx, 0.16f, 0f);
            var upperArm = Bone(side + "UpperArm", shoulder, 0.13f * sx, 0f, 0f);
            var lowerArm = Bone(side + "LowerArm", upperArm, 0f, -0.28f, 0f);
            var hand = Bone(side + "Hand", lowerArm, 0f, -0.26f, 0f);
            for (int f = 0; f < Fingers.Length; f++)
            {
                var j1 = Bone(Fingers[f] + "1", hand, (f - 1) * 0.02f * sx, -0.08f, f == 0 ? 0.03f : 0f);
                Bone(Fingers[f] + "2", j1, 0f, -0.035f, 0f);
            }
            var upperLeg = Bone(side + "UpperLeg", hips, 0.1f * sx, -0.05f, 0f);
            var lowerLeg = Bone(side + "LowerLeg", upperLeg, 0f, -0.43f, 0f);
            var foot = Bone(side + "Foot", lowerLeg, 0f, -0.42f, 0f);
            Bone(side + "Toes", foot, 0f, -0.05f, 0.13f);

            var arm = sx < 0 ? rig.LeftArm : rig.RightArm;
            arm.Upper = upperArm; arm.Lower = lowerArm; arm.End = hand;
            var leg = sx < 0 ? rig.LeftLeg : rig.RightLeg;
            leg.Upper = upperLeg; leg.Lower = lowerLeg; leg.End = foot;
        }
        return rig;
    }

    /// <summary>
    /// Copies the local rotations of every bone below <paramref name="source"/> onto the bone at the same place below
    /// <paramref name="target"/> (the two roots themselves are left alone), e.g. a reference hand's finger pose onto
    /// the rider's hand. Where the shapes differ only the common part is copied; returns whether they matched.
    /// </summary>
    public static bool CopyLocalRotations(Transform source, Transform target)
    {
        bool same = source.ChildCount == target.ChildCount;
        int n = Math.Min(source.ChildCount, target.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var s = source.GetChild(i);
            var t = target.GetChild(i);
            t.LocalRotation = s.LocalRotation;
            same &= CopyLocalRotations(s, t);
        }
        return same;
    }
}
