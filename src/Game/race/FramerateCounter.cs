using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Inputs;
using Dustline.Engine.UI;

namespace Tarn;

/// <summary>
/// A frame-rate readout on a text widget, averaged over <see cref="updateInterval"/>; F3 shows and hides it,
/// and the choice holds for the rest of the run (a restarted race keeps it). It counts the frames drawn,
/// so a paused race (time scale 0) still reads its real rate.
/// </summary>
public class FramerateCounter : Component
{
    public float updateInterval = 0.5f;
    public Text? fpsText;
    public float accum;
    public int frames;
    public float timeleft;
    public Color color = Color.White;
    public bool shown = true;

    /// <summary>What F3 last chose this run; null until it is pressed.</summary>
    public static bool? ShownThisRun;

    // Texts of the whole numbers already shown, so a steady rate builds no new string.
    [NoCopy] readonly Dictionary<int, string> labels = new();

    public static readonly Color Good = new(0f, 1f, 0f), Fair = new(1f, 0.92f, 0.016f), Poor = new(1f, 0f, 0f);

    protected override void OnCreate() => fpsText ??= GetComponent<Text>();

    protected override void Start()
    {
        timeleft = updateInterval;
        if (ShownThisRun is { } remembered) shown = remembered;
        if (fpsText != null) fpsText.Enabled = shown;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.F3)) Toggle();
        Count(Time.UnscaledDeltaTime, 1f);
    }

    public void Toggle()
    {
        shown = !shown;
        ShownThisRun = shown;
        if (fpsText != null) fpsText.Enabled = shown;
    }

    public void Count(float frameTime, float timeScale)
    {
        if (frameTime <= 0f) return;
        timeleft -= frameTime;
        accum += timeScale;
        frames++;
        if (timeleft > 0f) return;
        // Frames over the time they took: the real rate, however uneven the frames (a mean of 1 / frame time
        // would read high whenever short frames alternate with long ones).
        float fps = accum / (updateInterval - timeleft);
        int whole = (int)MathF.Round(fps);
        if (!labels.TryGetValue(whole, out var label)) labels[whole] = label = whole + " FPS";
        color = ColorFor(fps, color);
        if (fpsText != null)
        {
            fpsText.Value = label;
            fpsText.Color = color;
        }
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }

    /// <summary>Green above 30, yellow between 20 and 30, red below 20; exactly 20 or 30 keeps <paramref name="current"/>.</summary>
    public static Color ColorFor(float fps, Color current)
        => fps > 30f ? Good : fps > 20f && fps < 30f ? Fair : fps < 20f ? Poor : current;
}
