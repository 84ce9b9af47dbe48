using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Tarn;

/// <summary>
/// The speed-blur screen effect: radial dust streaks over the screen's edges, as strong as
/// <see cref="blurStrength"/> (0 to 1), and the air-streak object the bike switches on at speed.
/// One textured quad instead of a read-back blur: software GL pays per pixel pass, not per quad.
/// </summary>
public partial class SpeedBlur : Component
{
    public float blurStrength;
    public Entity? airStreak;
    /// <summary>The full-screen streak image whose opacity follows the strength.</summary>
    public Image? image;
    /// <summary>How fast the shown strength follows <see cref="blurStrength"/>, per second.</summary>
    public float response = 1.5f;
    /// <summary>Opacity of the streaks at full strength.</summary>
    public float maxAlpha = 1f;

    /// <summary>The strength on screen now, easing towards <see cref="blurStrength"/>.</summary>
    public float shownStrength { get; private set; }

    protected override void OnCreate() => image ??= GetComponent<Image>();

    protected override void OnLateFrame()
    {
        float target = Math.Clamp(blurStrength, 0f, 1f);
        shownStrength = MathX.MoveTowards(shownStrength, target, response * Time.UnscaledDeltaTime);
        if (image == null) return;
        float alpha = Math.Min(1f, shownStrength * 2f) * maxAlpha;
        // A hidden image is left out of the layout and drawing altogether.
        bool visible = alpha > 0.004f;
        if (image.Enabled != visible) image.Enabled = visible;
        if (visible)
        {
            var c = image.Color;
            image.Color = new Color(c.R, c.G, c.B, alpha);
        }
    }

    /// <summary>
    /// A square texture of streaks radiating from the centre: clear in the middle, denser towards the rim.
    /// <paramref name="lines"/> gives thin separate lines (air streaks) instead of a soft band of dust.
    /// </summary>
    public static Texture StreakTexture(int size, bool lines, int seed = 7)
    {
        var tex = new Texture(size, size) { Name = lines ? "AirStreaks" : "SpeedStreaks", Repeat = false };
        const int rays = 160;
        Span<float> ray = stackalloc float[rays];
        var rng = new Random(seed);
        for (int i = 0; i < rays; i++)
        {
            float v = (float)rng.NextDouble();
            ray[i] = lines ? (v > 0.86f ? (v - 0.86f) / 0.14f : 0f) : 0.3f + 0.7f * v;
        }
        var px = tex.Pixels!;
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = (MathF.Atan2(dy, dx) / MathF.Tau + 0.5f) * rays;
                int i0 = (int)a % rays;
                float f = a - MathF.Floor(a);
                float streak;
                if (lines) streak = ray[i0] * MathF.Max(0f, 1f - MathF.Abs(f - 0.5f) * 4f);
                else streak = ray[i0] + (ray[(i0 + 1) % rays] - ray[i0]) * f;
                // The lines' square is larger than the screen, so they must begin nearer its centre.
                float rim = lines ? SmoothStep(0.2f, 0.65f, r) : SmoothStep(0.42f, 1.15f, r);
                float alpha = Math.Clamp(rim * streak * (lines ? 0.9f : 0.75f), 0f, 1f);
                int p = (y * size + x) * 4;
                // Dust tint for the band, plain white for the air lines.
                px[p] = 255;
                px[p + 1] = lines ? (byte)255 : (byte)238;
                px[p + 2] = lines ? (byte)255 : (byte)214;
                px[p + 3] = (byte)(alpha * 255f);
            }
        tex.Apply();
        return tex;
    }

    static float SmoothStep(float a, float b, float v)
    {
        float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Keeps the air-streak lines moving: a slow turn and a flicker, on scaled time so a pause freezes them.</summary>
public class AirStreak : Component
{
    public float turnSpeed = 9f;
    public float flicker = 0.35f;
    [NoCopy] Image? image;
    [NoCopy] float angle;

    protected override void OnCreate() => image = GetComponent<Image>();

    protected override void OnLateFrame()
    {
        angle = MathX.Wrap360(angle + turnSpeed * Time.DeltaTime);
        Transform.LocalRotation = MathX.Euler(0f, 0f, angle);
        if (image == null) return;
        float t = Time.Now * 23f;
        float a = 1f - flicker * (0.5f + 0.5f * MathF.Sin(t) * MathF.Sin(t * 0.37f));
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, a);
    }
}
