using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.UI;

/// <summary>
/// Where a widget sits in its parent's rectangle, in canvas units (1280×720 at the reference size)
/// with y up from the bottom-left. Anchors are fractions of the parent; the pivot is the point of the
/// widget that <see cref="AnchoredPosition"/> places. The entity's Transform adds to it: local x/y move
/// it, local scale scales it (and its children) about the pivot, local rotation about z turns its images.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle from the last layout, in canvas units (y up).</summary>
    public Rect CanvasRect { get; internal set; }
    /// <summary>The rectangle from the last layout, in window pixels (top-left origin, y down).</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>Where the pivot landed in window pixels.</summary>
    public Vector2 ScreenPivot { get; internal set; }
    internal long LayoutFrame = -1;

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset);
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>The rectangle in a parent rectangle; <paramref name="scale"/> is the ancestors' accumulated scale, updated to include this one's.</summary>
    internal Rect Compute(Rect parent, ref Vector2 scale, out Vector2 pivotPoint)
    {
        var ls = Transform.LocalScale;
        var lp = Transform.LocalPosition;
        var own = new Vector2(ls.X, ls.Y);
        var refMin = parent.Min + AnchorMin * parent.Size;
        var refMax = parent.Min + AnchorMax * parent.Size;
        var inherited = scale;
        scale *= own;
        var size = (refMax - refMin) * own + SizeDelta * scale;
        pivotPoint = refMin + (refMax - refMin) * Pivot + (AnchoredPosition + new Vector2(lp.X, lp.Y)) * inherited;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}
