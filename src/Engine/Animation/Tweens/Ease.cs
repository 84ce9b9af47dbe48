/*
 * Turns a tween's linear progress into eased progress with stateless formulas. Tween.Advance
 * passes elapsed time over duration, folded into 0 to 1 when looping, and Tween.Apply uses the
 * result as the blend factor between start and end. A result outside 0 to 1 therefore carries the
 * value past those ends.
 */
namespace Dustline.Engine.Animation.Tweens;

/// <summary>Shapes of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>Fast start, gentle stop (exponential); lands exactly on the target.</summary>
    Default,
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    /// <summary>Pulls back a little before moving.</summary>
    InBack,
    /// <summary>Overshoots the target a little, then settles on it.</summary>
    OutBack,
    InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates easing curves: 0 at the start, exactly 1 at the end (back curves overshoot in between).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves swing out: OutBack peaks near 1.1 at t of about 0.58.
    /// </summary>
    const float C1 = 1.70158f;
    const float C2 = C1 * 1.525f;
    /// <summary>
    /// One more than C1, so InBack's C3 - C1 comes to 1 at t = 1.
    /// </summary>
    const float C3 = C1 + 1f;

    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;   // also NaN
        // Tween.Apply compares the result with 1 to land on its target, and OutExpo's formula
        // alone would give only about 0.999 here.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.Default:
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + C3 * u * u * u + C1 * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? 2f * t * t * ((C2 + 1f) * 2f * t - C2)
                    : 1f + 2f * (t - 1f) * (t - 1f) * ((C2 + 1f) * 2f * (t - 1f) + C2);
            // OutBounce turned round in both time and value.
            case Ease.InBounce: return 1f - Bounce(1f - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - Bounce(1f - 2f * t)) : 0.5f * (1f + Bounce(2f * t - 1f));
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1, since n is d squared; the added constants are the low points
    /// of the rebounds. For t = 0.5 the second arc gives 0.015625 + 0.75 = 0.765625.
    /// </summary>
    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
