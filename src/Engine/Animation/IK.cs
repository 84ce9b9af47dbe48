using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>Closed-form solvers that bend a posed skeleton towards goals in world space.</summary>
public static class IK
{
    /// <summary>
    /// Bends a two-bone limb (upper, lower, end) so its end reaches <paramref name="target"/>, blended by
    /// <paramref name="weight"/>. The limb keeps the plane it is bent in; a straight limb bends towards
    /// <paramref name="bendHint"/> (a world direction, e.g. forward for a knee). Out of reach, it points straight at the target.
    /// </summary>
    public static void SolveTwoBone(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 bendHint, float weight)
    {
        weight = MathX.Clamp01(weight);
        if (weight <= 0f) return;
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        Vector3 t = Vector3.Lerp(c, target, weight);
        float lab = Vector3.Distance(a, b), lbc = Vector3.Distance(b, c);
        if (lab < 1e-6f || lbc < 1e-6f) return;
        const float eps = 1e-4f;
        float lat = Math.Clamp(Vector3.Distance(a, t), MathF.Abs(lab - lbc) + eps, lab + lbc - eps);

        Vector3 ac = c - a;
        // Bend plane normal: rotating the upper bone about it by a positive angle opens the angle at the root.
        Vector3 n = Vector3.Cross(ac, b - a);
        if (n.LengthSquared() < 1e-10f * ac.LengthSquared() * lab * lab)
        {
            n = Vector3.Cross(ac, bendHint);
            if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(ac, MathF.Abs(ac.Y) < 0.9f * ac.Length() ? Vector3.UnitY : Vector3.UnitX);
        }
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);

        // The joints' angles now and wanted, as cosines (law of cosines for the wanted ones).
        float rootNow = CosAngle(ac, b - a);
        float midNow = CosAngle(a - b, c - b);
        float rootWanted = Math.Clamp((lbc * lbc - lab * lab - lat * lat) / (-2f * lab * lat), -1f, 1f);
        float midWanted = Math.Clamp((lat * lat - lab * lab - lbc * lbc) / (-2f * lab * lbc), -1f, 1f);

        // Open the root, then the middle joint, then swing the triangle so the end lies on the line to the target.
        // The end's place after the first two turns is worked out here rather than read back from the bones, so each
        // bone is set once and the chain is composed twice instead of four times.
        var openRoot = Turn(n, rootWanted, rootNow);
        var openMid = Turn(n, midWanted, midNow);
        var b1 = a + Vector3.Transform(b - a, openRoot);
        var c1 = a + Vector3.Transform(c - a, openRoot);
        var c2 = b1 + Vector3.Transform(c1 - b1, openMid);
        var swing = FromTo(c2 - a, t - a);
        var upperTurned = openRoot * upper.Rotation;
        var lowerTurned = openMid * (openRoot * lower.Rotation);
        upper.Rotation = swing * upperTurned;
        lower.Rotation = swing * lowerTurned;
    }

    /// <summary>Turns a bone so its forward (+z) looks at a point, blended by weight and limited to a cone.</summary>
    public static void LookAt(Transform bone, Vector3 target, float weight, float maxDegrees = 80f)
    {
        weight = MathX.Clamp01(weight);
        if (weight <= 0f) return;
        Vector3 forward = bone.Forward;
        Vector3 to = target - bone.Position;
        if (to.LengthSquared() < 1e-10f) return;
        float angle = Angle(forward, to);
        if (angle < 1e-6f) return;
        float limit = maxDegrees * MathX.Deg2Rad;
        float turn = MathF.Min(angle, limit) * weight;
        Vector3 axis = Vector3.Cross(forward, to);
        if (axis.LengthSquared() < 1e-12f) axis = bone.Up;   // exactly behind: turn about up
        bone.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), turn) * bone.Rotation;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to direction <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-8f || lt < 1e-8f) return Quaternion.Identity;
        Vector3 f = from / lf, t = to / lt;
        float d = Vector3.Dot(f, t);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    static float CosAngle(Vector3 u, Vector3 v)
    {
        float l = u.Length() * v.Length();
        return l < 1e-12f ? 1f : Math.Clamp(Vector3.Dot(u, v) / l, -1f, 1f);
    }

    /// <summary>
    /// The turn about a unit axis by acos(<paramref name="cosTo"/>) − acos(<paramref name="cosFrom"/>), both angles in
    /// [0, π], built from the cosines without taking angles: the half-angle quaternion is (axis·sin d, 1 + cos d) scaled.
    /// </summary>
    internal static Quaternion Turn(Vector3 axis, float cosTo, float cosFrom)
    {
        float sinTo = MathF.Sqrt(MathF.Max(0f, 1f - cosTo * cosTo));
        float sinFrom = MathF.Sqrt(MathF.Max(0f, 1f - cosFrom * cosFrom));
        float cosD = cosTo * cosFrom + sinTo * sinFrom;
        float sinD = sinTo * cosFrom - cosTo * sinFrom;
        // Near a half turn the scaled form loses its length; the angles themselves are fine there.
        if (1f + cosD < 1e-4f) return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(cosTo) - MathF.Acos(cosFrom));
        return Quaternion.Normalize(new Quaternion(axis * sinD, 1f + cosD));
    }

    static float Angle(Vector3 u, Vector3 v)
    {
        float l = u.Length() * v.Length();
        return l < 1e-12f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / l, -1f, 1f));
    }
}
