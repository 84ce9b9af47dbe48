using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Game.Content.Shell;

/// <summary>
/// Keeps a popup card inside its canvas: in a window too narrow or too low for the card's laid-out size it
/// shrinks as a whole (text and buttons with it), and it is full size again when the window is large enough.
/// </summary>
public sealed class FitInWindow : Component
{
    /// <summary>Canvas units kept free round the card on each side.</summary>
    public float margin = 16f;

    [NoCopy] Canvas? canvas;
    [NoCopy] RectTransform? rect;
    [NoCopy] Vector2 fittedFor;

    /// <summary>The scale a card of <paramref name="card"/> size gets in a canvas of <paramref name="canvasSize"/>.</summary>
    public static float ScaleFor(Vector2 card, Vector2 canvasSize, float margin)
    {
        if (card.X <= 0f || card.Y <= 0f) return 1f;
        float k = MathF.Min((canvasSize.X - 2f * margin) / card.X, (canvasSize.Y - 2f * margin) / card.Y);
        return Math.Clamp(k, 0.3f, 1f);
    }

    protected override void OnLateFrame()
    {
        canvas ??= GetComponentInParent<Canvas>();
        rect ??= GetComponent<RectTransform>();
        if (canvas == null || rect == null) return;
        var size = canvas.Size;
        if (size.X <= 0f || size.Y <= 0f || size == fittedFor) return;
        fittedFor = size;
        float k = ScaleFor(rect.SizeDelta, size, margin);
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
