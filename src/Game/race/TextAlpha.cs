using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Tarn;

/// <summary>Makes a HUD text blink; on unscaled time so it keeps blinking while the game is paused.</summary>
public class TextAlpha : Component
{
    public float fadeSpeed = 2.0f;
    public Text? text;

    protected override void OnCreate() => text ??= GetComponent<Text>();

    protected override void OnFrame()
    {
        if (text == null || !text.IsActiveAndEnabled || string.IsNullOrEmpty(text.Value)) return;
        var c = text.Color;
        text.Color = new Color(c.R, c.G, c.B, PingPong(Time.UnscaledNow * fadeSpeed));
    }

    /// <summary>0 → 1 → 0 with a period of 2.</summary>
    public static float PingPong(float t)
    {
        float m = t % 2f;
        if (m < 0f) m += 2f;
        return m <= 1f ? m : 2f - m;
    }
}
