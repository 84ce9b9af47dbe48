using System.Numerics;
using Dustline.Engine.Animation;

namespace Dustline.Game.Content.Rider;

/// <summary>
/// The rider's animator: one state per name the race uses, each reachable by a trigger of the same name from any
/// state. Every clip keys the same bones from a seated riding pose, so fades between any two look right.
/// Angles are local Euler degrees (x pitch forward/back, y twist, z roll; legs and arms hang along −y at rest).
/// </summary>
public static class RiderPoses
{
    public static readonly string[] StateNames =
    [
        "idle", "leftlean", "rightlean", "stoppie", "backwards", "newtest", "drivekick1", "drivekick2", "menu",
        "BackWardAnim", "leanrightAnim", "leanleftAnim", "OneLegControlAnim", "startfromzeroAnim", "driveloopanim",
        "actA", "actB", "actC",
    ];

    /// <summary>States in which a leg leaves its peg (the rider's foot goals let go of it).</summary>
    public static bool LeftFootFree(string state) => state is "drivekick1" or "OneLegControlAnim" or "startfromzeroAnim" or "backwards" or "BackWardAnim";
    public static bool RightFootFree(string state) => state is "drivekick2" or "backwards" or "BackWardAnim";
    /// <summary>States in which the hands leave the grips (celebrations, the menu wave).</summary>
    public static bool HandsFree(string state) => state is "actA" or "actB" or "actC" or "menu";

    const string Hips = "Hips", Spine = "Hips/Spine", Chest = "Hips/Spine/Chest", Neck = "Hips/Spine/Chest/Neck",
        Head = "Hips/Spine/Chest/Neck/Head";
    static string Arm(char s, string part) => $"Hips/Spine/Chest/{Side(s)}Shoulder/{Side(s)}UpperArm" + part;
    static string UpperArm(char s) => Arm(s, "");
    static string LowerArm(char s) => Arm(s, $"/{Side(s)}LowerArm");
    static string Hand(char s) => Arm(s, $"/{Side(s)}LowerArm/{Side(s)}Hand");
    static string UpperLeg(char s) => $"Hips/{Side(s)}UpperLeg";
    static string LowerLeg(char s) => $"Hips/{Side(s)}UpperLeg/{Side(s)}LowerLeg";
    static string Foot(char s) => $"Hips/{Side(s)}UpperLeg/{Side(s)}LowerLeg/{Side(s)}Foot";
    static string Side(char s) => s == 'L' ? "Left" : "Right";

    /// <summary>One key pose: the seated riding pose with changes.</summary>
    sealed class Key
    {
        public readonly Dictionary<string, Vector3> Bones = new();

        public Key()
        {
            Bones[Hips] = new Vector3(0, 0, 0);
            Bones[Spine] = new Vector3(38, 0, 0);
            Bones[Chest] = new Vector3(12, 0, 0);
            Bones[Neck] = new Vector3(-25, 0, 0);
            Bones[Head] = new Vector3(-20, 0, 0);
            foreach (var s in "LR")
            {
                float m = s == 'L' ? -1f : 1f;
                Bones[UpperArm(s)] = new Vector3(-70, 0, 12 * -m);
                Bones[LowerArm(s)] = new Vector3(-25, 0, 0);
                Bones[Hand(s)] = new Vector3(0, 0, 0);
                Bones[UpperLeg(s)] = new Vector3(-78, 0, 10 * m);
                Bones[LowerLeg(s)] = new Vector3(105, 0, 0);
                Bones[Foot(s)] = new Vector3(-25, 0, 0);
            }
        }

        public Key Set(string bone, float x, float y, float z) { Bones[bone] = new Vector3(x, y, z); return this; }
        public Key Add(string bone, float x, float y, float z) { Bones[bone] += new Vector3(x, y, z); return this; }
    }

    static PoseClip Clip(string name, float length, bool loop, params (float Time, Key Pose)[] keys)
    {
        var clip = new PoseClip(name, length, loop);
        foreach (var (time, pose) in keys)
            foreach (var (bone, euler) in pose.Bones) clip.Rotation(bone, time, euler);
        return clip;
    }

    static Key Lean(float roll, float bob) =>
        new Key().Set(Hips, 0, 0, roll).Add(Spine, bob, 0, roll * 0.5f).Add(Head, 0, 0, -roll * 1.2f)
            .Add(UpperLeg(roll > 0 ? 'L' : 'R'), 0, 0, roll > 0 ? -18 : 18);

    public static AnimatorController Build()
    {
        var c = new AnimatorController("rider");
        // Riding: a slow breath of the torso and a little head movement.
        c.AddState("idle", Clip("idle", 2f, true, (0f, new Key()), (1f, new Key().Add(Spine, 3, 0, 0).Add(Head, -3, 4, 0))));
        // Leans: hips off the seat into the turn, head level with the road.
        c.AddState("leftlean", Clip("leftlean", 1f, true, (0f, Lean(22, 0)), (0.5f, Lean(25, 3))));
        c.AddState("rightlean", Clip("rightlean", 1f, true, (0f, Lean(-22, 0)), (0.5f, Lean(-25, 3))));
        c.AddState("leanleftAnim", Clip("leanleftAnim", 1f, true, (0f, Lean(18, 0)), (0.5f, Lean(24, 4))));
        c.AddState("leanrightAnim", Clip("leanrightAnim", 1f, true, (0f, Lean(-18, 0)), (0.5f, Lean(-24, 4))));
        // Stoppie: weight thrown back, arms straight, head up.
        c.AddState("stoppie", Clip("stoppie", 0.6f, false,
            (0f, new Key()), (0.3f, new Key().Set(Spine, 5, 0, 0).Set(Chest, -5, 0, 0).Set(Neck, -5, 0, 0).Set(Head, 0, 0, 0)
                .Add(UpperArm('L'), -10, 0, 0).Add(UpperArm('R'), -10, 0, 0).Set(LowerArm('L'), 0, 0, 0).Set(LowerArm('R'), 0, 0, 0))));
        // Backwards: sitting up, looking over the right shoulder, both feet paddling the ground.
        Key Back(float phase) => new Key().Set(Spine, 10, -20, 0).Set(Neck, 0, -35, 0).Set(Head, -5, -30, 0)
            .Set(UpperLeg('L'), -30 + phase, 0, -12).Set(LowerLeg('L'), 30 - phase, 0, 0)
            .Set(UpperLeg('R'), -30 - phase, 0, 12).Set(LowerLeg('R'), 30 + phase, 0, 0);
        c.AddState("backwards", Clip("backwards", 1.2f, true, (0f, Back(15)), (0.6f, Back(-15))));
        c.AddState("BackWardAnim", Clip("BackWardAnim", 1.2f, true, (0f, Back(12)), (0.6f, Back(-12))));
        // Nitro tuck: flat on the tank, head down behind the screen.
        c.AddState("newtest", Clip("newtest", 0.5f, true,
            (0f, new Key().Set(Spine, 58, 0, 0).Set(Chest, 15, 0, 0).Set(Neck, -40, 0, 0).Set(Head, -30, 0, 0)),
            (0.25f, new Key().Set(Spine, 60, 0, 0).Set(Chest, 16, 0, 0).Set(Neck, -42, 0, 0).Set(Head, -30, 0, 0))));
        // Kicks: the leg swings out to its side and back (drivekick1 left, drivekick2 right).
        Key Kick(char s, float amount)
        {
            float m = s == 'L' ? -1f : 1f;
            // The leg thrown out straight to the side at hip height, the body leaning away to put weight behind it.
            return new Key().Set(UpperLeg(s), -30 + amount * 0.2f, 0, 88 * m * amount / 60f).Set(LowerLeg(s), 8, 0, 0)
                .Set(Foot(s), 10, 0, 0).Add(Spine, 0, 0, -16 * m * amount / 60f).Add(Head, 0, 25 * m * amount / 60f, 0);
        }
        c.AddState("drivekick1", Clip("drivekick1", 0.8f, false, (0f, new Key()), (0.25f, Kick('L', 60)), (0.5f, Kick('L', 45)), (0.8f, new Key())));
        c.AddState("drivekick2", Clip("drivekick2", 0.8f, false, (0f, new Key()), (0.25f, Kick('R', 60)), (0.5f, Kick('R', 45)), (0.8f, new Key())));
        c.AddExitTransition("drivekick1", "idle", 0.2f);
        c.AddExitTransition("drivekick2", "idle", 0.2f);
        // Menu: sitting up on the parked bike, looking about, the right hand on the thigh.
        Key Menu(float look) => new Key().Set(Spine, 8, 0, 0).Set(Chest, 0, 0, 0).Set(Neck, -5, look, 0).Set(Head, 0, look, 0)
            .Set(UpperArm('R'), -20, 0, 15).Set(LowerArm('R'), -40, 0, 0)
            .Set(UpperLeg('R'), -35, 0, 20).Set(LowerLeg('R'), 40, 0, 0);
        c.AddState("menu", Clip("menu", 4f, true, (0f, Menu(-20)), (2f, Menu(20))));
        // Standing still: the left foot down on the road holding the bike up.
        c.AddState("OneLegControlAnim", Clip("OneLegControlAnim", 2f, true,
            (0f, new Key().Set(Spine, 20, 0, 0).Set(UpperLeg('L'), -15, 0, -20).Set(LowerLeg('L'), 10, 0, 0).Set(Foot('L'), 0, 0, 0)),
            (1f, new Key().Set(Spine, 22, 0, 0).Set(UpperLeg('L'), -15, 0, -21).Set(LowerLeg('L'), 10, 0, 0).Set(Foot('L'), 0, 0, 0).Add(Head, 0, 8, 0))));
        // Pulling away: leaning hard over the bars, the left foot trailing off its peg.
        c.AddState("startfromzeroAnim", Clip("startfromzeroAnim", 1f, false,
            (0f, new Key().Set(Spine, 30, 0, 0).Set(UpperLeg('L'), -20, 0, -18).Set(LowerLeg('L'), 15, 0, 0)),
            (1f, new Key().Set(Spine, 45, 0, 0).Set(UpperLeg('L'), -50, 0, -14).Set(LowerLeg('L'), 60, 0, 0))));
        // Riding on: a bob of the torso and head with the road.
        c.AddState("driveloopanim", Clip("driveloopanim", 1f, true,
            (0f, new Key().Set(Spine, 42, 0, 0)), (0.5f, new Key().Set(Spine, 46, 0, 0).Add(Head, 4, 0, 0))));
        // Celebrations: both fists up; one fist pumping; standing up on the pegs with arms wide.
        Key FistsUp(float lift) => new Key().Set(Spine, 0, 0, 0).Set(Chest, -8, 0, 0).Set(Neck, 0, 0, 0).Set(Head, -10, 0, 0)
            .Set(UpperArm('L'), -160 - lift, 0, 20).Set(LowerArm('L'), -30, 0, 0)
            .Set(UpperArm('R'), -160 - lift, 0, -20).Set(LowerArm('R'), -30, 0, 0);
        c.AddState("actA", Clip("actA", 1f, true, (0f, FistsUp(0)), (0.5f, FistsUp(15))));
        Key Pump(float bend) => new Key().Set(Spine, 10, 0, 0).Set(UpperArm('R'), -150, 0, -10).Set(LowerArm('R'), -bend, 0, 0).Add(Head, 0, 0, 10);
        c.AddState("actB", Clip("actB", 0.8f, true, (0f, Pump(20)), (0.4f, Pump(110))));
        Key Wide(float sway) => new Key().Set(Hips, 0, 0, sway).Set(Spine, -5, 0, 0).Set(Chest, 0, 0, 0).Set(Neck, 0, 0, 0).Set(Head, -10, 0, 0)
            .Set(UpperArm('L'), 0, 0, -95).Set(LowerArm('L'), 0, 0, 0).Set(UpperArm('R'), 0, 0, 95).Set(LowerArm('R'), 0, 0, 0)
            .Set(UpperLeg('L'), -20, 0, -10).Set(LowerLeg('L'), 25, 0, 0).Set(UpperLeg('R'), -20, 0, 10).Set(LowerLeg('R'), 25, 0, 0);
        c.AddState("actC", Clip("actC", 1.2f, true, (0f, Wide(-8)), (0.6f, Wide(8))));

        foreach (var name in StateNames) c.AddTransition(AnimatorController.AnyState, name, name, 0.2f);
        return c;
    }
}
