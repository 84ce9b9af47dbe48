using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Bikes;

/// <summary>Procedural pictures for the bike: body paint and wheel rims, each swappable per bike.</summary>
public static class BikeArt
{
    /// <summary>Paint: a base colour with a centre stripe and a darker lower edge, tiled over the painted parts.</summary>
    public static Texture Paint(Color baseColor, Color stripe, int size = 64)
    {
        var t = new Texture(size, size) { Name = "paint" };
        var dark = baseColor * 0.7f;
        dark.A = 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                var c = baseColor;
                if (MathF.Abs(u - 0.5f) < 0.09f) c = stripe;
                else if (MathF.Abs(u - 0.5f) < 0.12f) c = Color.White;
                if (v > 0.85f) c = dark;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A wheel seen from the side: black tyre wall outside the rim, the rim ring and five spokes in the rim colour,
    /// a dark brake disc between them and a hub. Everything outside the disc is tyre black (the tread maps there).
    /// </summary>
    public static Texture Rim(Color rim, int size = 128)
    {
        var t = new Texture(size, size) { Name = "rim" };
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        var wall = new Color(0.13f, 0.13f, 0.14f);
        var disc = new Color(0.35f, 0.36f, 0.38f);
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
                else if (r < 0.14f) c = rim * 0.8f;
                else
                {
                    // Five spokes, slightly curved.
                    float spoke = MathF.Abs(MathF.Sin((a + r * 0.6f) * 2.5f));
                    c = spoke < 0.22f ? rim : r > 0.3f && r < 0.55f ? disc : new Color(0.1f, 0.1f, 0.11f);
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
