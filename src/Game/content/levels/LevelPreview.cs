using System.Numerics;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Tracks;

namespace Dustline.Game.Content.Levels;

/// <summary>
/// The level picture: the track's centre line seen from above (north up) as a light road with a dark rim on
/// the track's ground colour, and the start line in the accent colour. Painted once per track.
/// </summary>
public static class LevelPreview
{
    public const int Width = 256, Height = 160;
    const int Margin = 14;
    static readonly Dictionary<string, Texture> cache = new();
    static readonly Color Road = new(0.86f, 0.86f, 0.84f);
    static readonly Color Rim = new(0.08f, 0.09f, 0.12f);

    /// <summary>The picture of the track of the scene <paramref name="sceneName"/>; a plain navy one for a scene with no track.</summary>
    public static Texture For(string sceneName)
    {
        if (cache.TryGetValue(sceneName, out var t)) return t;
        var track = LevelCatalog.TrackOf(sceneName);
        t = track != null ? Paint(track.Create()) : Blank();
        t.Name = "Preview" + sceneName;
        cache[sceneName] = t;
        return t;
    }

    static Texture Blank()
    {
        var t = new Texture(Width, Height) { Repeat = false };
        t.Fill(UIFactory.PanelColor.WithAlpha(1f));
        t.Apply();
        return t;
    }

    public static Texture Paint(TrackData data)
    {
        var curve = new TrackCurve(data);
        var samples = curve.Samples;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var s in samples)
        {
            minX = MathF.Min(minX, s.Centre.X); maxX = MathF.Max(maxX, s.Centre.X);
            minZ = MathF.Min(minZ, s.Centre.Z); maxZ = MathF.Max(maxZ, s.Centre.Z);
        }
        float scale = MathF.Min((Width - 2 * Margin) / MathF.Max(1f, maxX - minX), (Height - 2 * Margin) / MathF.Max(1f, maxZ - minZ));
        // Centred in the picture whichever side is the tighter fit.
        float offX = (Width - (maxX - minX) * scale) * 0.5f, offY = (Height - (maxZ - minZ) * scale) * 0.5f;
        Vector2 ToPixel(Vector3 p) => new(offX + (p.X - minX) * scale, offY + (maxZ - p.Z) * scale);

        var t = new Texture(Width, Height) { Repeat = false };
        var ground = data.Look.Ground.WithAlpha(1f);
        t.Fill(ground);
        var px = t.Pixels!;
        Line(px, samples, ToPixel, 5.2f, Rim);
        Line(px, samples, ToPixel, 3.2f, Road);
        var start = ToPixel(curve.At(data.FinishDistance).Centre);
        Disc(px, start, 5.5f, Rim);
        Disc(px, start, 4f, UIFactory.AccentColor);
        t.Apply();
        return t;
    }

    static void Line(byte[] px, TrackSample[] samples, Func<Vector3, Vector2> toPixel, float radius, Color c)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            var a = toPixel(samples[i].Centre);
            var b = toPixel(samples[(i + 1) % samples.Length].Centre);
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.75f));
            for (int k = 0; k < steps; k++) Disc(px, Vector2.Lerp(a, b, k / (float)steps), radius, c);
        }
    }

    /// <summary>A disc with a soft one-pixel edge, blended over what is there.</summary>
    static void Disc(byte[] px, Vector2 centre, float radius, Color c)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius - 1)), x1 = Math.Min(Width - 1, (int)(centre.X + radius + 1));
        int y0 = Math.Max(0, (int)(centre.Y - radius - 1)), y1 = Math.Min(Height - 1, (int)(centre.Y + radius + 1));
        var (r, g, b, _) = c.ToBytes();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                float cover = Math.Clamp(radius + 0.5f - d, 0f, 1f);
                if (cover <= 0f) continue;
                int i = (y * Width + x) * 4;
                px[i] = (byte)(px[i] + (r - px[i]) * cover);
                px[i + 1] = (byte)(px[i + 1] + (g - px[i + 1]) * cover);
                px[i + 2] = (byte)(px[i + 2] + (b - px[i + 2]) * cover);
                px[i + 3] = 255;
            }
    }
}
