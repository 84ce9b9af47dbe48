using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Shell;

/// <summary>The shell screens' pictures, drawn once in white (tinted by the images) with soft edges.</summary>
public static class ShellArt
{
    static Texture? star, disc, wheel, check, spinner;

    /// <summary>A five-pointed star.</summary>
    public static Texture Star => star ??= Draw("ShellStar", 64, 64, (u, v) =>
    {
        float x = u - 0.5f, y = 0.52f - v;
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(x, y);
        // Radius of the star's edge at this angle: between the inner and outer points, five times round.
        float k = MathF.Abs(((a / MathF.Tau * 5f) % 1f + 1f) % 1f - 0.5f) * 2f;
        float edge = 0.2f + 0.27f * k * k;
        return Soft(edge - r);
    });

    public static Texture Disc => disc ??= Draw("ShellDisc", 64, 64, (u, v) => Soft(0.46f - Radius(u, v)));

    /// <summary>A spoked wheel with a thick tyre: the promoted game's badge.</summary>
    public static Texture Wheel => wheel ??= Draw("ShellWheel", 128, 128, (u, v) =>
    {
        float r = Radius(u, v);
        float tyre = Soft(0.47f - r) * Soft(r - 0.36f);
        float rim = Soft(0.33f - r) * Soft(r - 0.3f);
        float hub = Soft(0.08f - r);
        float a = MathF.Atan2(v - 0.5f, u - 0.5f);
        float spoke = MathF.Abs(MathF.Sin(a * 4f)) * r < 0.012f && r < 0.31f ? 1f : 0f;
        return MathF.Max(MathF.Max(tyre, rim), MathF.Max(hub, spoke));
    });

    /// <summary>A tick in a ring: nothing left to do.</summary>
    public static Texture Check => check ??= Draw("ShellCheck", 96, 96, (u, v) =>
    {
        float r = Radius(u, v);
        float ring = Soft(0.46f - r) * Soft(r - 0.4f);
        float tick = MathF.Max(Segment(u, v, 0.3f, 0.52f, 0.45f, 0.66f, 0.045f), Segment(u, v, 0.45f, 0.66f, 0.72f, 0.36f, 0.045f));
        return MathF.Max(ring, tick);
    });

    /// <summary>Three quarters of a ring fading towards its tail: the loading spinner.</summary>
    public static Texture Spinner => spinner ??= Draw("ShellSpinner", 96, 96, (u, v) =>
    {
        float r = Radius(u, v);
        float band = Soft(0.46f - r) * Soft(r - 0.34f);
        float a = (MathF.Atan2(v - 0.5f, u - 0.5f) / MathF.Tau + 1f) % 1f;
        return band * (a < 0.75f ? a / 0.75f : 0f);
    });

    static float Radius(float u, float v) => MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));

    // Distance inside the edge (picture units) to coverage, about one texel of blur.
    static float Soft(float inside) => Math.Clamp(0.5f + inside / 0.02f, 0f, 1f);

    static float Segment(float u, float v, float u0, float v0, float u1, float v1, float half)
    {
        float du = u1 - u0, dv = v1 - v0;
        float k = Math.Clamp(((u - u0) * du + (v - v0) * dv) / (du * du + dv * dv), 0f, 1f);
        float px = u0 + du * k - u, py = v0 + dv * k - v;
        return Soft(half - MathF.Sqrt(px * px + py * py));
    }

    static Texture Draw(string name, int w, int h, Func<float, float, float> alpha) => Menu.MenuArt.Draw(name, w, h, alpha);
}
