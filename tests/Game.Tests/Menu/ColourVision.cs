using Dustline.Engine.Rendering;

namespace Dustline.Game.Tests.Menu;

/// <summary>The three common colour-vision deficiencies, simulated at full severity.</summary>
public enum Deficiency { None, Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// How a colour looks with a colour-vision deficiency, by the widely used simulation matrices of Machado, Oliveira
/// and Fernandes (2009) at severity 1, applied to linear RGB; and how far apart two colours look, as the CIE 1976
/// colour difference (ΔE*ab) in CIELAB under D65. A ΔE of about 2 is just noticeable; markers a glance must tell
/// apart want tens.
/// </summary>
public static class ColourVision
{
    static readonly float[][] Matrices =
    [
        [1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f],
        [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f],
        [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f],
        [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f],
    ];

    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    public static float ToSrgb(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    /// <summary>An sRGB colour (0…1 per channel) as seen with the deficiency, in sRGB.</summary>
    public static (float R, float G, float B) Simulate((float R, float G, float B) srgb, Deficiency d)
    {
        var m = Matrices[(int)d];
        float r = ToLinear(srgb.R), g = ToLinear(srgb.G), b = ToLinear(srgb.B);
        float r2 = m[0] * r + m[1] * g + m[2] * b, g2 = m[3] * r + m[4] * g + m[5] * b, b2 = m[6] * r + m[7] * g + m[8] * b;
        return (ToSrgb(Math.Clamp(r2, 0f, 1f)), ToSrgb(Math.Clamp(g2, 0f, 1f)), ToSrgb(Math.Clamp(b2, 0f, 1f)));
    }

    public static (float L, float A, float B) Lab((float R, float G, float B) srgb)
    {
        float r = ToLinear(srgb.R), g = ToLinear(srgb.G), b = ToLinear(srgb.B);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;
        float fx = F(x), fy = F(y), fz = F(z);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    /// <summary>ΔE*ab between two sRGB colours as a viewer with the deficiency sees them.</summary>
    public static float Difference((float R, float G, float B) a, (float R, float G, float B) b, Deficiency d)
    {
        var la = Lab(Simulate(a, d));
        var lb = Lab(Simulate(b, d));
        return MathF.Sqrt((la.L - lb.L) * (la.L - lb.L) + (la.A - lb.A) * (la.A - lb.A) + (la.B - lb.B) * (la.B - lb.B));
    }

    public static (float, float, float) Rgb(Color c) => (c.R, c.G, c.B);

    /// <summary>A colour laid over a background at its alpha, as the HUD's see-through rows are drawn.</summary>
    public static (float, float, float) Over(Color c, (float R, float G, float B) under) =>
        (c.R * c.A + under.R * (1f - c.A), c.G * c.A + under.G * (1f - c.A), c.B * c.A + under.B * (1f - c.A));

    /// <summary>The whole picture as seen with the deficiency.</summary>
    public static ScreenImage Simulate(ScreenImage image, Deficiency d)
    {
        var rgb = new byte[image.Rgb.Length];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            var (r, g, b) = Simulate((image.Rgb[i] / 255f, image.Rgb[i + 1] / 255f, image.Rgb[i + 2] / 255f), d);
            rgb[i] = (byte)MathF.Round(r * 255f);
            rgb[i + 1] = (byte)MathF.Round(g * 255f);
            rgb[i + 2] = (byte)MathF.Round(b * 255f);
        }
        return new ScreenImage(image.Width, image.Height, rgb);
    }

    /// <summary>
    /// The mean colour of the pixels in a window rectangle that stand out from <paramref name="background"/> by more
    /// than <paramref name="minDifference"/> (a marker or glyph on a plain ground); null when none do.
    /// </summary>
    public static (float R, float G, float B)? MeanOf(ScreenImage image, Rect r, (float, float, float)? background = null, float minDifference = 25f)
    {
        double sr = 0, sg = 0, sb = 0;
        int n = 0;
        for (int y = (int)MathF.Ceiling(r.Y); y < (int)(r.Y + r.Height) && y < image.Height; y++)
            for (int x = (int)MathF.Ceiling(r.X); x < (int)(r.X + r.Width) && x < image.Width; x++)
            {
                if (x < 0 || y < 0) continue;
                var (pr, pg, pb) = image.GetPixel(x, y);
                var c = (pr / 255f, pg / 255f, pb / 255f);
                if (background is { } bg && Difference(c, bg, Deficiency.None) < minDifference) continue;
                sr += c.Item1; sg += c.Item2; sb += c.Item3;
                n++;
            }
        return n == 0 ? null : ((float)(sr / n), (float)(sg / n), (float)(sb / n));
    }
}
