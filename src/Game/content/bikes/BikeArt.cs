using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Bikes;

/// <summary>Procedural pictures for the bike: body paint and wheel rims, each swappable per bike.</summary>
public static class BikeArt
{
    /// <summary>Paint: a base colour with a centre stripe and a darker lower edge, tiled over the painted parts.</summary>
    public static Texture Paint(Color baseColor, Color stripe, int size = 64) =>
        Paint(new BikeUpgrade { Name = "look", Primary = baseColor, Secondary = stripe, Pattern = "stripe" }, size);

    /// <summary>A five-spoke wheel in the rim colour, its hub a shade darker.</summary>
    public static Texture Rim(Color rim, int size = 128)
    {
        var hub = rim * 0.8f;
        hub.A = 1f;
        return Rim(new BikeUpgrade { Name = "look", Primary = rim, Secondary = hub, Pattern = "spoke", Spokes = 5 }, size);
    }

    /// <summary>A paint on sale: its colours laid out by its pattern (stripe, twin, split or plain).</summary>
    public static Texture Paint(BikeUpgrade paint, int size = 64)
    {
        var t = new Texture(size, size) { Name = "paint " + paint.Name };
        var main = paint.Primary;
        var second = paint.Secondary;
        var dark = main * 0.7f;
        dark.A = 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                var c = main;
                switch (paint.Pattern)
                {
                    case "stripe":
                        if (MathF.Abs(u - 0.5f) < 0.09f) c = second;
                        else if (MathF.Abs(u - 0.5f) < 0.12f) c = Color.White;
                        break;
                    case "twin":
                        float d = MathF.Abs(MathF.Abs(u - 0.5f) - 0.16f);
                        if (d < 0.05f) c = second;
                        break;
                    case "split":
                        // A diagonal line across each panel: the lower part in the second colour, a thin white edge.
                        float s = v - 0.35f - u * 0.3f;
                        if (s > 0.03f) c = second;
                        else if (s > 0f) c = Color.White;
                        break;
                }
                if (v > 0.85f) c = paint.Pattern == "split" ? second * 0.7f : dark;
                c.A = 1f;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A rim on sale: spoked (its number of spokes, curved) or a solid disc with round cut-outs, in its colour,
    /// with the hub in the second colour; tyre, wall and brake disc as on every wheel.
    /// </summary>
    public static Texture Rim(BikeUpgrade style, int size = 128)
    {
        var t = new Texture(size, size) { Name = "rim " + style.Name };
        var rim = style.Primary;
        var hub = style.Secondary;
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        var wall = new Color(0.13f, 0.13f, 0.14f);
        var disc = new Color(0.35f, 0.36f, 0.38f);
        var gap = new Color(0.1f, 0.1f, 0.11f);
        int spokes = Math.Max(3, style.Spokes);
        bool solid = style.Pattern == "solid";
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Atan2(dy, dx);
                Color c;
                if (r > 0.98f) c = tyre;
                else if (r > 0.78f) c = r > 0.9f ? tyre : wall;
                else if (r > 0.7f) c = rim;
                else if (r < 0.16f) c = hub;
                else if (solid)
                {
                    // Round holes between the hub and the rim, one per "spoke".
                    float sector = MathF.Tau / spokes;
                    float local = (a % sector + sector) % sector - sector * 0.5f;
                    float hx = r * MathF.Cos(local) - 0.45f, hy = r * MathF.Sin(local);
                    c = hx * hx + hy * hy < 0.022f ? (r > 0.3f && r < 0.55f ? disc : gap) : rim;
                }
                else
                {
                    float spoke = MathF.Abs(MathF.Sin((a + r * 0.6f) * spokes * 0.5f));
                    c = spoke < 0.22f ? rim : r > 0.3f && r < 0.55f ? disc : gap;
                }
                c.A = 1f;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    public static readonly Vector4 TreadRegion = new(0f, 0f, 0.02f, 0.02f);
    public static readonly Vector4 WholePicture = new(0f, 0f, 1f, 1f);
}
