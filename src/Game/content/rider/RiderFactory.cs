using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Bikes;
using Tarn;

namespace Dustline.Game.Content.Rider;

/// <summary>Where the rider holds on: grips, pegs and the point the head looks at, all on the bike.</summary>
public sealed record RiderTargets(Transform LeftGrip, Transform RightGrip, Transform LeftPeg, Transform RightPeg, Transform Look);

/// <summary>
/// The rider: a humanoid skeleton (fingers included) with a box-built suit, gloves, boots and helmet on its
/// bones, an animator of every riding, kick and celebration state, and the seat and limb targets.
/// </summary>
public static class RiderFactory
{
    static Mesh? pelvis, belly, chest, helmet, upperArm, lowerArm, hand, fingers, thumb, upperLeg, lowerLeg, boot;
    static AnimatorController? controller;

    /// <summary>Rider height: a bit under the skeleton's standard so he sits the bike's scale.</summary>
    public const float Height = 1.7f;

    public static AnimatorController Controller => controller ??= RiderPoses.Build();

    /// <summary>The suit picture (the menu swaps it with the chosen bike).</summary>
    public static Texture SuitTexture(Color suit, Color trim)
    {
        // The suit with a trim stripe down each part; the corners stay white for helmet, gloves and boots, which
        // take their colour from the vertices (all four, so the picture's row order does not matter).
        var t = new Texture(32, 32) { Name = "rider suit" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, (x < 4 || x >= 28) && (y < 4 || y >= 28) ? Color.White : x >= 12 && x < 20 ? trim : suit);
        t.Apply();
        return t;
    }

    public static Entity Build(Transform parent, Vector3 seat, RiderTargets targets, Material suit)
    {
        var root = new Entity("Rider", parent);
        root.Transform.LocalPosition = seat;
        var rig = HumanoidSkeleton.Build(root.Transform, Height);
        EnsureMeshes();
        float k = Height / 1.75f;

        void Put(string path, Mesh mesh)
        {
            var bone = root.Transform.Find(path);
            if (bone == null) { Log.Warning("rider bone missing: " + path); return; }
            bone.Entity.AddComponent<MeshFilter>().Mesh = mesh;
            bone.Entity.AddComponent<MeshRenderer>().Material = suit;
        }
        Put("Hips", pelvis!);
        Put("Hips/Spine", belly!);
        Put("Hips/Spine/Chest", chest!);
        Put("Hips/Spine/Chest/Neck/Head", helmet!);
        foreach (var side in new[] { "Left", "Right" })
        {
            string arm = $"Hips/Spine/Chest/{side}Shoulder/{side}UpperArm";
            Put(arm, upperArm!);
            Put($"{arm}/{side}LowerArm", lowerArm!);
            Put($"{arm}/{side}LowerArm/{side}Hand", hand!);
            Put($"{arm}/{side}LowerArm/{side}Hand/Index1", fingers!);
            Put($"{arm}/{side}LowerArm/{side}Hand/Thumb1", thumb!);
            string leg = $"Hips/{side}UpperLeg";
            Put(leg, upperLeg!);
            Put($"{leg}/{side}LowerLeg", lowerLeg!);
            Put($"{leg}/{side}LowerLeg/{side}Foot", boot!);
        }

        // Eighteen jointed pieces in one suit: one draw call instead of one a piece.
        root.AddComponent<MergedMeshes>();

        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller;
        animator.Rig = rig;

        var ik = root.AddComponent<IKRacer>();
        ik.animator = animator;
        ik.seatPosition = seat;
        ik.leftHandTarget = targets.LeftGrip;
        ik.rightHandTarget = targets.RightGrip;
        ik.leftFootTarget = targets.LeftPeg;
        ik.rightFootTarget = targets.RightPeg;
        ik.driverLookTarget = targets.Look;
        ik.initialDriverLookX = targets.Look.LocalPosition.X;
        // A closed grip: reference hands whose fingers curl round the bar, copied onto the rider's after animation.
        ik.leftHandRef = GripReference(root.Transform, "LeftHandRef", -1f, k);
        ik.rightHandRef = GripReference(root.Transform, "RightHandRef", 1f, k);
        return root;
    }

    /// <summary>Half the width across the bike the kick triggers reach out to, and their size, m.</summary>
    public const float KickReach = 1.6f;
    public static readonly Vector3 KickTriggerSize = new(1.1f, 1.3f, 2.2f);

    /// <summary>
    /// The kick triggers on either side of the player's bike: an opponent riding into one makes the rider kick out
    /// to that side. They ride with the bike's body, touch nothing and are never hit by rays.
    /// </summary>
    public static void AddKickTriggers(Transform bike, Animator rider)
    {
        foreach (bool right in new[] { false, true })
        {
            var e = new Entity(right ? "KickRight" : "KickLeft", bike);
            float x = (KickReach - KickTriggerSize.X * 0.5f) * (right ? 1f : -1f);
            e.Transform.LocalPosition = new Vector3(x, 0.9f, 0.1f);
            var box = e.AddComponent<Dustline.Engine.Physics.BoxCollider>();
            box.Size = KickTriggerSize;
            box.IsTrigger = true;
            var kick = e.AddComponent<checkhitkick>();
            kick.MyAnim = rider;
            kick.right = right;
        }
    }

    /// <summary>A bare finger hierarchy shaped like the skeleton's hand, curled into a fist round a bar.</summary>
    static Transform GripReference(Transform parent, string name, float side, float k)
    {
        var hand = new Entity(name, parent);
        string[] fingerNames = ["Thumb", "Index", "Middle"];
        for (int f = 0; f < fingerNames.Length; f++)
        {
            var j1 = new Entity(fingerNames[f] + "1", hand.Transform).Transform;
            j1.LocalPosition = new Vector3((f - 1) * 0.02f * side, -0.08f, f == 0 ? 0.03f : 0f) * k;
            j1.LocalRotation = f == 0 ? MathX.Euler(-30, 0, 25 * side) : MathX.Euler(-70, 0, 0);
            var j2 = new Entity(fingerNames[f] + "2", j1).Transform;
            j2.LocalPosition = new Vector3(0f, -0.035f, 0f) * k;
            j2.LocalRotation = f == 0 ? MathX.Euler(-20, 0, 0) : MathX.Euler(-80, 0, 0);
        }
        hand.SetActive(false);
        return hand.Transform;
    }

    static readonly System.Numerics.Vector4 SuitRegion = new(0.15f, 0.15f, 0.85f, 0.85f);
    static readonly System.Numerics.Vector4 PlainRegion = new(0.01f, 0.01f, 0.08f, 0.08f);

    static void EnsureMeshes()
    {
        if (pelvis != null) return;
        float k = Height / 1.75f;
        var suit = new Color(1f, 1f, 1f);
        var leather = new Color(0.25f, 0.25f, 0.28f);
        var gloves = new Color(0.12f, 0.12f, 0.13f);
        Mesh Part(string name, Action<ShapeBuilder> build)
        {
            var b = new ShapeBuilder { Color = suit, UvRect = SuitRegion };
            build(b);
            return b.ToMesh("rider " + name);
        }
        pelvis = Part("pelvis", b => b.Box(new Vector3(0, -0.02f, -0.01f) * k, new Vector3(0.33f, 0.17f, 0.22f) * k));
        belly = Part("belly", b => b.Wedge(new Vector3(0, 0.1f, 0) * k, new Vector3(0.3f, 0.22f, 0.18f) * k, 0.28f * k, 0.2f * k));
        chest = Part("chest", b =>
        {
            b.Wedge(new Vector3(0, 0.1f, 0) * k, new Vector3(0.4f, 0.28f, 0.22f) * k, 0.36f * k, 0.26f * k);
            // A back protector hump.
            b.Color = leather;
            b.UvRect = PlainRegion;
            b.Box(new Vector3(0, 0.12f, -0.12f) * k, new Vector3(0.26f, 0.24f, 0.04f) * k);
        });
        helmet = Part("helmet", b =>
        {
            b.UvRect = PlainRegion;
            b.Color = new Color(0.95f, 0.95f, 0.97f);
            b.Cylinder(new Vector3(0, 0.1f, 0) * k, 0.14f * k, 0.25f * k, 12);
            b.Wedge(new Vector3(0, 0.05f, 0.03f) * k, new Vector3(0.27f, 0.2f, 0.27f) * k, 0.22f * k, 0.14f * k, 0.02f * k);
            b.Box(new Vector3(0, 0.2f, -0.02f) * k, new Vector3(0.22f, 0.06f, 0.24f) * k);
            b.Color = new Color(0.08f, 0.1f, 0.14f);
            b.Box(new Vector3(0, 0.1f, 0.15f) * k, new Vector3(0.2f, 0.08f, 0.03f) * k);   // visor
            b.Color = new Color(0.85f, 0.15f, 0.1f);
            b.Box(new Vector3(0, 0.236f, -0.02f) * k, new Vector3(0.05f, 0.012f, 0.25f) * k); // stripe
        });
        upperArm = Part("upper arm", b => b.Box(new Vector3(0, -0.14f, 0) * k, new Vector3(0.1f, 0.3f, 0.11f) * k));
        lowerArm = Part("lower arm", b =>
        {
            b.Wedge(new Vector3(0, -0.13f, 0) * k, new Vector3(0.09f, 0.27f, 0.09f) * k, 0.09f * k, 0.09f * k);
            b.Color = gloves;
            b.UvRect = PlainRegion;
            b.Box(new Vector3(0, -0.235f, 0) * k, new Vector3(0.1f, 0.06f, 0.1f) * k);     // gauntlet
        });
        hand = Part("hand", b => { b.Color = gloves; b.UvRect = PlainRegion; b.Box(new Vector3(0, -0.045f, 0) * k, new Vector3(0.08f, 0.09f, 0.045f) * k); });
        fingers = Part("fingers", b => { b.Color = gloves; b.UvRect = PlainRegion; b.Box(new Vector3(0, -0.04f, 0) * k, new Vector3(0.075f, 0.08f, 0.035f) * k); });
        thumb = Part("thumb", b => { b.Color = gloves; b.UvRect = PlainRegion; b.Box(new Vector3(0, -0.03f, 0) * k, new Vector3(0.025f, 0.06f, 0.025f) * k); });
        upperLeg = Part("upper leg", b =>
        {
            b.Wedge(new Vector3(0, -0.21f, 0) * k, new Vector3(0.16f, 0.44f, 0.16f) * k, 0.13f * k, 0.44f * k);
            b.Color = leather;
            b.UvRect = PlainRegion;
            b.Box(new Vector3(0, -0.41f, 0.07f) * k, new Vector3(0.12f, 0.08f, 0.04f) * k);   // knee slider
        });
        lowerLeg = Part("lower leg", b => b.Box(new Vector3(0, -0.2f, 0) * k, new Vector3(0.12f, 0.42f, 0.13f) * k));
        boot = Part("boot", b =>
        {
            b.Color = gloves;
            b.UvRect = PlainRegion;
            b.Box(new Vector3(0, -0.02f, 0.04f) * k, new Vector3(0.11f, 0.09f, 0.26f) * k);
            b.Box(new Vector3(0, 0.06f, 0f) * k, new Vector3(0.125f, 0.12f, 0.14f) * k);
        });
    }
}
