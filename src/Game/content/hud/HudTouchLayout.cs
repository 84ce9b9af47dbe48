using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;

namespace Dustline.Game.Content.Hud;

/// <summary>
/// Moves the race panel's corner widgets out of the thumbs' way while an on-screen control panel shows: the
/// speedometer and nitro bar go to the bottom centre, the minimap under the times, and back when the panels hide.
/// </summary>
public class HudTouchLayout : Component
{
    public struct Spot
    {
        public RectTransform? Widget;
        public Vector2 Anchor, Position;
        public float Scale;
        // Where the builder left it, restored when the panels hide.
        public Vector2 HomeAnchor, HomePivot, HomePosition;
        public float HomeScale;
    }

    public Entity? touchPanel, tiltPanel;
    public readonly List<Spot> spots = new();

    [NoCopy] bool placedForTouch;

    public bool PlacedForTouch => placedForTouch;

    /// <summary>Where <paramref name="widget"/> goes while the on-screen controls show.</summary>
    public void Add(RectTransform? widget, Vector2 anchor, Vector2 position, float scale)
    {
        if (widget == null) return;
        spots.Add(new Spot
        {
            Widget = widget, Anchor = anchor, Position = position, Scale = scale,
            HomeAnchor = widget.AnchorMin, HomePivot = widget.Pivot, HomePosition = widget.AnchoredPosition, HomeScale = widget.Transform.LocalScale.X,
        });
    }

    protected override void OnEnable() => Apply(ControlsShown());

    protected override void OnFrame()
    {
        bool shown = ControlsShown();
        if (shown != placedForTouch) Apply(shown);
    }

    bool ControlsShown() => (touchPanel != null && touchPanel.ActiveSelf) || (tiltPanel != null && tiltPanel.ActiveSelf);

    void Apply(bool touch)
    {
        placedForTouch = touch;
        foreach (var s in spots)
        {
            var w = s.Widget;
            if (w == null) continue;
            var anchor = touch ? s.Anchor : s.HomeAnchor;
            w.AnchorMin = w.AnchorMax = anchor;
            w.Pivot = touch ? anchor : s.HomePivot;
            w.AnchoredPosition = touch ? s.Position : s.HomePosition;
            float scale = touch ? s.Scale : s.HomeScale;
            w.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
