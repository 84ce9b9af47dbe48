using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Menu;

/// <summary>The menu's pictures, drawn once in white (tinted by the images) with soft edges.</summary>
public static class MenuArt
{
    static Texture? chevronLeft, cart, padlock, vignette, sideShade, chevron, floor, ring, glow;

    /// <summary>A padlock: a rounded body with a keyhole under a shackle.</summary>
    public static Texture Padlock => padlock ??= Draw("MenuPadlock", 64, 64, (u, v) =>
    {
        // v runs down the picture.
        float body = Box(u, v, 0.18f, 0.45f, 0.82f, 0.92f, 0.08f);
        float du = u - 0.5f, dv = v - 0.45f;
        float r = MathF.Sqrt(du * du + dv * dv);
        float shackle = v < 0.47f ? Band(r, 0.17f, 0.27f) : 0f;
        float hole = Disc(u, v, 0.5f, 0.64f, 0.07f) + Box(u, v, 0.465f, 0.64f, 0.535f, 0.8f, 0f);
        return Math.Clamp(Math.Max(body, shackle) - Math.Clamp(hole, 0f, 1f) * body, 0f, 1f);
    });

    /// <summary>A shopping cart: a basket on two wheels with a handle.</summary>
    public static Texture Cart => cart ??= Draw("MenuCart", 64, 64, (u, v) =>
    {
        float basket = v > 0.3f && v < 0.62f && u > 0.22f + (v - 0.3f) * 0.25f && u < 0.88f - (v - 0.3f) * 0.25f ? 1f : 0f;
        float handle = Segment(u, v, 0.06f, 0.2f, 0.22f, 0.3f, 0.04f);
        float rail = Segment(u, v, 0.3f, 0.72f, 0.82f, 0.72f, 0.035f);
        float wheels = Math.Max(Disc(u, v, 0.36f, 0.85f, 0.07f), Disc(u, v, 0.76f, 0.85f, 0.07f));
        return Math.Max(Math.Max(basket, handle), Math.Max(rail, wheels));
    });

    /// <summary>Darkens towards the screen's edges.</summary>
    public static Texture Vignette => vignette ??= Draw("MenuVignette", 128, 72, (u, v) =>
    {
        float dx = (u - 0.5f) * 2f, dy = (v - 0.5f) * 2f;
        float d = MathF.Sqrt(dx * dx * 0.8f + dy * dy * 1.1f);
        return Math.Clamp((d - 0.55f) / 0.75f, 0f, 1f) * 0.85f;
    });

    /// <summary>Opaque on the left, fading out to the right: the shade behind the main screen's buttons.</summary>
    public static Texture SideShade => sideShade ??= Draw("MenuSideShade", 128, 4, (u, _) =>
        Math.Clamp(1f - (u - 0.35f) / 0.65f, 0f, 1f));

    /// <summary>A chevron pointing right.</summary>
    public static Texture Chevron => chevron ??= Draw("MenuChevron", 64, 64, ChevronShape);

    /// <summary>A chevron pointing left.</summary>
    public static Texture ChevronLeft => chevronLeft ??= Draw("MenuChevronLeft", 64, 64, (u, v) => ChevronShape(1f - u, v));

    static float ChevronShape(float u, float v)
    {
        // Two thick strokes meeting at the right.
        float a = Segment(u, v, 0.3f, 0.15f, 0.7f, 0.5f, 0.09f);
        float b = Segment(u, v, 0.7f, 0.5f, 0.3f, 0.85f, 0.09f);
        return Math.Max(a, b);
    }

    /// <summary>A soft light pool for the showroom floor under the turntable.</summary>
    public static Texture Glow => glow ??= Draw("MenuGlow", 128, 128, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        return Math.Clamp(1f - r, 0f, 1f) * Math.Clamp(1f - r, 0f, 1f);
    });

    /// <summary>The showroom floor: dark tiles with thin seams.</summary>
    public static Texture Floor => floor ??= Tiles();

    /// <summary>The turntable's top: concentric grooves and an accent band at the rim.</summary>
    public static Texture TurntableTop => ring ??= TableTop();

    static Texture Tiles()
    {
        const int n = 128;
        var t = new Texture(n, n) { Name = "MenuFloor", Repeat = true };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool seam = x % 64 < 2 || y % 64 < 2;
                float grain = ((x * 7 + y * 13) % 17) / 17f * 0.03f;
                float l = seam ? 0.09f : 0.16f + grain;
                t.SetPixel(x, y, new Color(l, l * 1.05f, l * 1.2f));
            }
        t.Apply();
        return t;
    }

    static Texture TableTop()
    {
        const int n = 256;
        var t = new Texture(n, n) { Name = "MenuTurntable", Repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n - 0.5f, dy = (y + 0.5f) / n - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                Color c;
                if (r > 0.93f) c = new Color(0.98f, 0.6f, 0.12f);
                else if (r > 0.9f) c = new Color(0.05f, 0.05f, 0.06f);
                else
                {
                    float groove = (MathF.Floor(r * 40f) % 2f) * 0.025f;
                    c = new Color(0.2f + groove, 0.21f + groove, 0.24f + groove);
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>A white picture whose alpha at each texel centre (u right, v down, 0 to 1) the function gives.</summary>
    internal static Texture Draw(string name, int w, int h, Func<float, float, float> alpha)
    {
        var t = new Texture(w, h) { Name = name, Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(1f, 1f, 1f, alpha((x + 0.5f) / w, (y + 0.5f) / h)));
        t.Apply();
        return t;
    }

    // Soft-edged shapes in picture units (u right, v down), about one texel of blur.
    const float Soft = 0.025f;

    static float Box(float u, float v, float u0, float v0, float u1, float v1, float round)
    {
        float cx = Math.Clamp(u, u0 + round, u1 - round), cy = Math.Clamp(v, v0 + round, v1 - round);
        float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - round;
        return Math.Clamp(0.5f - d / Soft, 0f, 1f);
    }

    static float Disc(float u, float v, float cu, float cv, float radius)
    {
        float d = MathF.Sqrt((u - cu) * (u - cu) + (v - cv) * (v - cv)) - radius;
        return Math.Clamp(0.5f - d / Soft, 0f, 1f);
    }

    static float Band(float r, float inner, float outer) =>
        Math.Clamp(0.5f - (inner - r) / Soft, 0f, 1f) * Math.Clamp(0.5f - (r - outer) / Soft, 0f, 1f);

    static float Segment(float u, float v, float u0, float v0, float u1, float v1, float half)
    {
        float du = u1 - u0, dv = v1 - v0;
        float k = Math.Clamp(((u - u0) * du + (v - v0) * dv) / (du * du + dv * dv), 0f, 1f);
        float px = u0 + du * k - u, py = v0 + dv * k - v;
        float d = MathF.Sqrt(px * px + py * py) - half;
        return Math.Clamp(0.5f - d / Soft, 0f, 1f);
    }
}
