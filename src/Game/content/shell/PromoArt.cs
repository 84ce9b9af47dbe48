/*
 * Paints the promotion picture into a new ScreenImage by arithmetic alone, so a given size gives
 * the same pixels each time. Draw works in a fixed order: a colour for every pixel, a dark tint
 * over the top rows, then two lines of text, which come last so that the tint doesn't dim them.
 * Mix and Byte handle colour as 0 to 1 fractions and turn it into bytes, Ridge shapes the mesas,
 * and Lettering stamps dot glyphs.
 */
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Shell;

/// <summary>
/// The bundled cross-promotion picture, drawn by code: a canyon road at dusk under the game's name and a line
/// about the new tracks. The files in the bundle are this drawing at two sizes (portrait and "_L" landscape).
/// </summary>
public static class PromoArt
{
    public const int LandscapeWidth = 960, LandscapeHeight = 540;

    public static ScreenImage Draw(int width, int height)
    {
        var img = new ScreenImage(width, height);
        float horizon = height * 0.58f;
        // At 960×540 the horizon is at y 313.2 and the sun's centre 32.4 above it with radius
        // 70.2. Rows below the horizon take the floor branch, which cuts the sun off there.
        float sunX = width * 0.68f, sunY = horizon - height * 0.06f, sunR = Math.Min(width, height) * 0.13f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                (float r, float g, float b) c;
                if (y < horizon)
                {
                    // Sky: navy at the top to a warm orange at the horizon, with the sun low over the canyon.
                    float k = y / horizon;
                    // Squaring k holds the navy longer: halfway down the sky only a quarter of the
                    // orange is mixed in.
                    c = Mix((0.05f, 0.07f, 0.16f), (0.96f, 0.55f, 0.2f), k * k);
                    float dx = x - sunX, dy = y - sunY, d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d < sunR) c = Mix(c, (1f, 0.86f, 0.55f), 0.9f);
                    else if (d < sunR * 2.2f) c = Mix(c, (1f, 0.7f, 0.35f), 0.25f * (1f - (d - sunR) / (sunR * 1.2f)));
                    // Mesas against the sky.
                    float mesa = horizon - height * (0.05f + 0.07f * Ridge(x / (float)width));
                    if (y > mesa) c = Mix((0.28f, 0.13f, 0.1f), (0.45f, 0.2f, 0.12f), (y - mesa) / (horizon - mesa + 1f));
                }
                else
                {
                    // Desert floor with a road running to the horizon.
                    float k = (y - horizon) / (height - horizon);
                    c = Mix((0.62f, 0.36f, 0.18f), (0.4f, 0.2f, 0.1f), k);
                    // Half the road's width grows from 1% of the picture at the horizon to nearly
                    // 33% at the bottom edge, which gives the perspective.
                    float half = width * (0.01f + 0.32f * k);
                    float centre = width * 0.5f;
                    if (MathF.Abs(x - centre) < half)
                    {
                        // The dashes below are the even steps of sqrt(k) * 24. Step n spans k from
                        // n²/576 to (n+1)²/576, so they lengthen towards the viewer.
                        c = Mix((0.2f, 0.19f, 0.21f), (0.13f, 0.12f, 0.14f), k);
                        // Dashed centre line.
                        if (MathF.Abs(x - centre) < half * 0.04f && ((int)(MathF.Sqrt(k) * 24f) & 1) == 0) c = (0.98f, 0.6f, 0.12f);
                    }
                }
                img.SetPixel(x, y, Byte(c.r), Byte(c.g), Byte(c.b));
            }
        }
        // A dark band across the top for the lettering.
        int band = (int)(height * 0.3f);
        for (int y = 0; y < band; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                // The tint fades from 0.55 on the top row to almost nothing at the band's end.
                // White on row 0 gets a red of 255 × 0.45 + 10 × 0.55, cut to 120.
                float a = 0.55f * (1f - y / (float)band);
                img.Rgb[i] = (byte)(img.Rgb[i] * (1f - a) + 10 * a);
                img.Rgb[i + 1] = (byte)(img.Rgb[i + 1] * (1f - a) + 14 * a);
                img.Rgb[i + 2] = (byte)(img.Rgb[i + 2] * (1f - a) + 28 * a);
            }
        int big = Math.Max(2, Math.Min(width, height) / 48);
        Lettering(img, "DUSTLINE", big, (int)(height * 0.07f), (255, 255, 255));
        // Nine title dots down is the title's seven rows plus a gap of two. The colour equals the
        // road dashes' (0.98, 0.6, 0.12) after Byte.
        Lettering(img, "NEW TRACKS", Math.Max(1, big / 2), (int)(height * 0.07f) + 9 * big, (250, 153, 31));
        return img;
    }

    /// <summary>
    /// Where the two sines add up to more than 0.55 the ridge is a flat plateau of 1; elsewhere it
    /// rolls between 0.05 and 0.65. The jump between them makes the steep mesa sides.
    /// </summary>
    static float Ridge(float u) =>
        0.5f + 0.3f * MathF.Sin(u * 9.1f + 0.4f) + 0.2f * MathF.Sin(u * 23.7f + 1.3f) > 0.55f ? 1f : 0.35f + 0.3f * MathF.Sin(u * 5f);

    static (float, float, float) Mix((float r, float g, float b) a, (float r, float g, float b) b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return (a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);
    }

    /// <summary>
    /// Clamping comes before the cast, so a value outside 0 to 1 ends at 0 or 255 and can't wrap
    /// round.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // 5×7 capitals, one row a string, for the few letters the picture uses.
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['D'] = ["1110.", "1..1.", "1...1", "1...1", "1...1", "1..1.", "1110."],
        ['U'] = ["1...1", "1...1", "1...1", "1...1", "1...1", "1...1", ".111."],
        ['S'] = [".1111", "1....", "1....", ".111.", "....1", "....1", "1111."],
        ['T'] = ["11111", "..1..", "..1..", "..1..", "..1..", "..1..", "..1.."],
        ['L'] = ["1....", "1....", "1....", "1....", "1....", "1....", "11111"],
        ['I'] = [".111.", "..1..", "..1..", "..1..", "..1..", "..1..", ".111."],
        ['N'] = ["1...1", "11..1", "1.1.1", "1.1.1", "1..11", "1...1", "1...1"],
        ['E'] = ["11111", "1....", "1....", "1111.", "1....", "1....", "11111"],
        ['W'] = ["1...1", "1...1", "1...1", "1.1.1", "1.1.1", "11.11", "1...1"],
        ['R'] = ["1111.", "1...1", "1...1", "1111.", "1.1..", "1..1.", "1...1"],
        ['A'] = [".111.", "1...1", "1...1", "11111", "1...1", "1...1", "1...1"],
        ['C'] = [".1111", "1....", "1....", "1....", "1....", "1....", ".1111"],
        ['K'] = ["1...1", "1..1.", "1.1..", "11...", "1.1..", "1..1.", "1...1"],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>Block letters centred across the picture, <paramref name="scale"/> pixels a dot.</summary>
    static void Lettering(ScreenImage img, string text, int scale, int top, (byte r, byte g, byte b) colour)
    {
        int advance = 6 * scale;
        // The last letter has no gap after it, so one dot is taken off: eight letters at scale 11
        // are 8 × 66 − 11 = 517 wide.
        int left = (img.Width - (text.Length * advance - scale)) / 2;
        for (int n = 0; n < text.Length; n++)
        {
            // A character without a glyph is skipped but still takes up its advance.
            if (!Glyphs.TryGetValue(text[n], out var rows)) continue;
            for (int gy = 0; gy < 7; gy++)
                for (int gx = 0; gx < 5; gx++)
                {
                    if (rows[gy][gx] != '1') continue;
                    for (int py = 0; py < scale; py++)
                        for (int px = 0; px < scale; px++)
                        {
                            int x = left + n * advance + gx * scale + px, y = top + gy * scale + py;
                            if (x >= 0 && y >= 0 && x < img.Width && y < img.Height) img.SetPixel(x, y, colour.r, colour.g, colour.b);
                        }
                }
        }
    }
}
