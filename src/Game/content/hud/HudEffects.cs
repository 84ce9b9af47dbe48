using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Tarn;

namespace Dustline.Game.Content.Hud;

/// <summary>The screen effects beside the race HUD: the speed blur with its air streaks, and the frame-rate counter.</summary>
public static class HudEffects
{
    /// <summary>Below the HUD's canvas, so the streaks never cover a readout.</summary>
    public const int BlurSortOrder = 50;
    public const int CounterSortOrder = 95;

    static Lazy<Texture>? bandAhead, linesAhead;

    /// <summary>
    /// Readies the blur's two pictures for the next <see cref="BuildBlur"/> and returns what paints them, for
    /// a load's worker to run; the build paints whatever the worker has not reached yet itself.
    /// </summary>
    public static Action PrepareBlur()
    {
        var band = bandAhead = new Lazy<Texture>(() => SpeedBlur.StreakTexture(256, lines: false, seed: 7));
        var lines = linesAhead = new Lazy<Texture>(() => SpeedBlur.StreakTexture(512, lines: true, seed: 11));
        return () => { _ = band.Value; _ = lines.Value; };
    }

    static Texture Take(ref Lazy<Texture>? ahead, int size, bool lines, int seed)
    {
        var painting = ahead;
        ahead = null;
        return painting != null ? painting.Value : SpeedBlur.StreakTexture(size, lines, seed);
    }

    public static SpeedBlur Build(Transform parent, RaceUI ui)
    {
        var blur = BuildBlur(parent);
        ui.MotionObject = blur;
        BuildCounter(parent);
        return blur;
    }

    /// <summary>The speed blur's canvas: the streak band and the air-streak lines (off).</summary>
    public static SpeedBlur BuildBlur(Transform? parent)
    {
        var canvas = UIFactory.Canvas("SpeedBlurCanvas", BlurSortOrder);
        if (parent != null) canvas.Transform.SetParent(parent, false);

        var band = UIFactory.Image(canvas.Transform, "SpeedBlur", new Color(1f, 1f, 1f, 0f), Take(ref bandAhead, 256, lines: false, seed: 7));
        band.RaycastTarget = false;
        band.GetComponent<RectTransform>()!.Stretch();
        band.Enabled = false;
        var blur = band.Entity.AddComponent<SpeedBlur>();

        // Square and larger than the screen, so it can turn without uncovering a corner.
        var streak = UIFactory.Image(canvas.Transform, "AirStreak", Color.White, Take(ref linesAhead, 512, lines: true, seed: 11));
        streak.RaycastTarget = false;
        streak.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1600f, 1600f));
        streak.Entity.AddComponent<AirStreak>();
        streak.Entity.SetActive(false);
        blur.airStreak = streak.Entity;
        return blur;
    }

    /// <summary>A small frame-rate readout at the top centre, hidden until F3.</summary>
    public static FramerateCounter BuildCounter(Transform parent)
    {
        var canvas = UIFactory.Canvas("FramerateCanvas", CounterSortOrder);
        canvas.Transform.SetParent(parent, false);
        var text = UIFactory.Text(canvas.Transform, "FPS", "", 20f);
        text.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(160f, 28f));
        var counter = text.Entity.AddComponent<FramerateCounter>();
        counter.shown = false;
        return counter;
    }
}
