using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Tracks;

/// <summary>
/// The tracks' pictures, painted in code once and shared by every track (textures are assets).
/// Each tiles seamlessly.
/// </summary>
public static class TrackTextures
{

    /// <summary>Across the road left to right (u), 12 m along it (v): edge lines and a dashed centre line.</summary>
    public static Texture Asphalt => asphalt.Value;
    static readonly Lazy<Texture> asphalt = new(() => PaintAsphalt());
    public static Texture Sand => sand.Value;
    static readonly Lazy<Texture> sand = new(() => PaintGround("Sand", 11, new Color(0.86f, 0.72f, 0.5f), new Color(0.74f, 0.58f, 0.38f), 0.18f));
    public static Texture Dirt => dirt.Value;
    static readonly Lazy<Texture> dirt = new(() => PaintGround("Dirt", 23, new Color(0.64f, 0.43f, 0.28f), new Color(0.48f, 0.3f, 0.2f), 0.3f));
    public static Texture Rock => rock.Value;
    static readonly Lazy<Texture> rock = new(() => PaintRock());
    /// <summary>Grey mountain rock, the canyon's strata in granite's colours.</summary>
    public static Texture Stone => stone.Value;
    static readonly Lazy<Texture> stone = new(() => PaintRock("Stone", new Color(0.5f, 0.52f, 0.55f), new Color(0.12f, 0.12f, 0.12f)));
    public static Texture Grass => grass.Value;
    static readonly Lazy<Texture> grass = new(() => PaintGround("Grass", 71, new Color(0.42f, 0.6f, 0.27f), new Color(0.26f, 0.42f, 0.18f), 0.35f));
    public static Texture Snow => snow.Value;
    static readonly Lazy<Texture> snow = new(() => PaintGround("Snow", 83, new Color(0.97f, 0.98f, 1f), new Color(0.8f, 0.85f, 0.93f), 0.15f));
    /// <summary>Trodden snow across the road (u) and 12 m along it (v): grey-blue ruts where the wheels run, orange edge poles' paint.</summary>
    public static Texture PackedSnow => packedSnow.Value;
    static readonly Lazy<Texture> packedSnow = new(() => PaintPackedSnow());
    /// <summary>Grey paving slabs.</summary>
    public static Texture Pavement => pavement.Value;
    static readonly Lazy<Texture> pavement = new(() => PaintPavement());
    /// <summary>Red and white blocks along v.</summary>
    public static Texture Kerb => kerb.Value;
    static readonly Lazy<Texture> kerb = new(() => PaintKerb());
    public static Texture Barrier => barrier.Value;
    static readonly Lazy<Texture> barrier = new(() => PaintBarrier());
    /// <summary>A light, grainy white: scenery takes its colours from its vertices.</summary>
    public static Texture Props => props.Value;
    static readonly Lazy<Texture> props = new(() => PaintGround("Props", 37, new Color(1f, 1f, 1f), new Color(0.82f, 0.8f, 0.78f), 0.5f));
    public static Texture Checker => checker.Value;
    static readonly Lazy<Texture> checker = new(() => Texture.Checker(Color.White, new Color(0.08f, 0.08f, 0.08f), 64, 8));

    /// <summary>
    /// Paints every track picture on worker threads, side by side, while a load builds the rest; asking for one
    /// still being painted waits for it, and one asked for first is painted once all the same.
    /// </summary>
    public static void PaintAhead()
    {
        if (Interlocked.Exchange(ref paintingAhead, 1) != 0) return;
        Lazy<Texture>[] all = [asphalt, sand, dirt, rock, stone, grass, snow, packedSnow, pavement, kerb, barrier, props, checker];
        foreach (var picture in all) Task.Run(() => _ = picture.Value);
    }

    static int paintingAhead;

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    static void Put(Texture t, int x, int y, float r, float g, float b)
    {
        var p = t.Pixels!;
        int i = (y * t.Width + x) * 4;
        p[i] = B(r); p[i + 1] = B(g); p[i + 2] = B(b); p[i + 3] = 255;
    }

    static Texture PaintAsphalt()
    {
        const int w = 256, h = 512;
        var t = new Texture(w, h) { Name = "Asphalt" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float grain = Noise.Hash(x, y, 5) * 0.08f;
                float patch = Noise.Fractal(x / 32f, y / 32f, 7, 3, 8) * 0.07f;
                float worn = Noise.Value(x / 8f, y / 64f, 9, 32) * 0.03f;
                float g = 0.2f + grain + patch - worn;
                // Tyre lines a little darker where the wheels run.
                float lane = MathF.Abs(x / (float)w - 0.5f);
                if (lane > 0.15f && lane < 0.35f) g -= 0.025f;
                float r = g, gg = g, b = g * 1.04f;
                float u = x / (float)w;
                bool edge = (u > 0.03f && u < 0.055f) || (u > 0.945f && u < 0.97f);
                bool centre = MathF.Abs(u - 0.5f) < 0.012f && y < h / 2;
                if (edge || centre)
                {
                    float paint = 0.86f - Noise.Hash(x, y, 13) * 0.12f;
                    r = gg = paint; b = paint * 0.97f;
                }
                Put(t, x, y, r, gg, b);
            }
        return t;
    }

    static Texture PaintPackedSnow()
    {
        const int w = 256, h = 512;
        var t = new Texture(w, h) { Name = "PackedSnow" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)w;
                float grain = Noise.Hash(x, y, 91) * 0.05f;
                float patch = Noise.Fractal(x / 24f, y / 48f, 93, 3, 8) * 0.08f;
                float lane = MathF.Abs(u - 0.5f);
                // Ruts: the wheels pressed the snow darker and glassier where they run.
                float rut = lane > 0.12f && lane < 0.36f ? 0.12f * (0.6f + 0.4f * Noise.Value(x / 4f, y / 40f, 95, 64)) : 0f;
                float k = 0.86f + grain + patch - rut;
                float r = k * 0.9f, g = k * 0.94f, b = k;
                bool edge = (u > 0.03f && u < 0.05f) || (u > 0.95f && u < 0.97f);
                if (edge && (y / 32) % 2 == 0) { r = 0.95f; g = 0.45f; b = 0.1f; }
                Put(t, x, y, r, g, b);
            }
        return t;
    }

    static Texture PaintPavement()
    {
        const int s = 128;
        var t = new Texture(s, s) { Name = "Pavement" };
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                bool joint = x % 32 < 2 || y % 32 < 2;
                float k = 0.55f + Noise.Hash(x / 32, y / 32, 101) * 0.08f + Noise.Hash(x, y, 103) * 0.06f;
                if (joint) k *= 0.6f;
                Put(t, x, y, k, k * 0.99f, k * 0.97f);
            }
        return t;
    }

    static Texture PaintGround(string name, int seed, Color light, Color dark, float contrast)
    {
        const int s = 256;
        var t = new Texture(s, s) { Name = name };
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float n = Noise.Fractal(x / 32f, y / 32f, seed, 4, 8);
                float speck = Noise.Hash(x, y, seed + 3);
                float k = Math.Clamp(0.5f + (n - 0.5f) * 2f * contrast + (speck - 0.5f) * 0.25f, 0f, 1f);
                // Ripples of wind-blown sand (faint on the other grounds).
                k += MathF.Sin((x + n * 40f) * 0.2f) * 0.04f * contrast;
                k = Math.Clamp(k, 0f, 1f);
                Put(t, x, y, dark.R + (light.R - dark.R) * k, dark.G + (light.G - dark.G) * k, dark.B + (light.B - dark.B) * k);
            }
        return t;
    }

    static Texture PaintRock() => PaintRock("Rock", new Color(0.62f, 0.36f, 0.24f), new Color(0.16f, 0.1f, 0.05f));

    static Texture PaintRock(string name, Color baseColour, Color band)
    {
        const int s = 256;
        var t = new Texture(s, s) { Name = name };
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float n = Noise.Fractal(x / 64f, y / 64f, 41, 5, 4);
                // Horizontal strata, wavy, in reds and ochres.
                float strata = MathF.Sin((y + n * 60f) * 0.15f) * 0.5f + 0.5f;
                float crack = Noise.Value(x / 6f, y / 24f, 43, 64) > 0.82f ? 0.75f : 1f;
                float k = (0.6f + n * 0.5f) * crack;
                float r = (baseColour.R + strata * band.R) * k, g = (baseColour.G + strata * band.G) * k, b = (baseColour.B + strata * band.B) * k;
                Put(t, x, y, r, g, b);
            }
        return t;
    }

    static Texture PaintKerb()
    {
        const int w = 16, h = 128;
        var t = new Texture(w, h) { Name = "Kerb" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool red = (y / 32) % 2 == 0;
                float shade = 0.92f + Noise.Hash(x, y, 51) * 0.08f;
                if (red) Put(t, x, y, 0.78f * shade, 0.1f * shade, 0.08f * shade);
                else Put(t, x, y, 0.95f * shade, 0.95f * shade, 0.93f * shade);
            }
        return t;
    }

    static Texture PaintBarrier()
    {
        const int w = 64, h = 32;
        var t = new Texture(w, h) { Name = "Barrier" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Two grooves of a steel rail, a post every texture width.
                float v = y / (float)h;
                float k = 0.7f + 0.2f * MathF.Cos(v * MathF.PI * 4f) + Noise.Hash(x, y, 61) * 0.05f;
                bool post = x < 4;
                if (post) k *= 0.55f;
                Put(t, x, y, k * 0.9f, k * 0.92f, k * 0.95f);
            }
        return t;
    }
}
