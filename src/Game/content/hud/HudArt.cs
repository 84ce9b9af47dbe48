using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Hud;

/// <summary>The HUD's round shapes, drawn once in white with soft edges so images tint them.</summary>
public static class HudArt
{
    const int Size = 128;

    static Texture? disc, ring, coin, tyre, chevron;

    /// <summary>The player's minimap chevron as a flat picture, point up (the settings' palette preview).</summary>
    public static Texture Chevron => chevron ??= MakeChevron();

    static Texture MakeChevron()
    {
        var t = new Texture(Size, Size) { Name = "HudChevron", Repeat = false };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // v runs from the base (0) to the point (1); the base has a V cut into it, deepest in the middle.
                float u = (x + 0.5f) / Size * 2f - 1f, v = (y + 0.5f) / Size;
                bool inside = MathF.Abs(u) <= 0.9f * (1f - v) && v >= 0.4f * (1f - MathF.Abs(u) / 0.9f);
                // Texture rows run from the top of the picture.
                t.SetPixel(x, Size - 1 - y, new Color(1f, 1f, 1f, inside ? 1f : 0f));
            }
        t.Apply();
        return t;
    }

    public static Texture Disc => disc ??= Round("HudDisc", r => 1f - Edge(r, 1f));

    /// <summary>A band near the rim, for the speedometer scale.</summary>
    public static Texture Ring => ring ??= Round("HudRing", r => Edge(r, 0.84f) * (1f - Edge(r, 1f)));

    public static Texture Coin => coin ??= Round("HudCoin", r => (1f - Edge(r, 1f)) * (r > 0.62f && r < 0.74f ? 0.55f : 1f));

    /// <summary>A tyre seen side on: tread round the rim, five spokes and a hub, for the pedals' spinners.</summary>
    public static Texture Tyre => tyre ??= Tyred();

    static Texture Tyred()
    {
        var t = new Texture(Size, Size) { Name = "HudTyre", Repeat = false };
        var rubber = new Color(0.1f, 0.1f, 0.12f);
        var tread = new Color(0.26f, 0.27f, 0.3f);
        var rim = new Color(0.98f, 0.6f, 0.12f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2f - 1f, dy = (y + 0.5f) / Size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
                Color c;
                if (r > 0.72f) c = (int)MathF.Floor((a + MathF.PI) / (2f * MathF.PI) * 24f) % 2 == 0 && r > 0.86f ? tread : rubber;
                else if (r > 0.62f) c = rim;
                else if (r < 0.16f) c = rim;
                else
                {
                    // Five spokes: near a spoke's line the rim colour shows, elsewhere the tyre is open.
                    float spoke = MathF.Abs(MathF.Sin(a * 2.5f));
                    c = spoke < 0.16f / MathF.Max(r, 0.2f) ? rim : Color.Clear;
                }
                float alpha = c.A * (1f - Edge(r, 1f));
                t.SetPixel(x, y, new Color(c.R, c.G, c.B, alpha));
            }
        t.Apply();
        return t;
    }

    // 0 inside the radius, 1 outside, blended over about one texel.
    static float Edge(float r, float radius) => Math.Clamp((r - radius) * Size * 0.5f + 0.5f, 0f, 1f);

    static Texture Round(string name, Func<float, float> alpha)
    {
        var t = new Texture(Size, Size) { Name = name, Repeat = false };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2f - 1f, dy = (y + 0.5f) / Size * 2f - 1f;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, alpha(MathF.Sqrt(dx * dx + dy * dy))));
            }
        t.Apply();
        return t;
    }
}
