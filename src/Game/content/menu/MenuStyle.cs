using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Dustline.Game.Content.Menu;

/// <summary>
/// The main menu's look, shared by all its screens: dark navy panels with an orange accent, the type sizes,
/// and factories for the menu's labels, panels and buttons. Placement is at the 1280×720 reference.
/// </summary>
public static class MenuStyle
{
    public static readonly Color Panel = new(0.05f, 0.07f, 0.11f, 0.86f);
    public static readonly Color PanelSolid = new(0.06f, 0.08f, 0.12f, 0.96f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.08f);
    public static readonly Color Accent = new(0.98f, 0.6f, 0.12f);
    public static readonly Color AccentDark = new(0.62f, 0.35f, 0.05f);
    public static readonly Color ButtonColor = new(0.13f, 0.16f, 0.23f, 0.96f);
    public static readonly Color ButtonStrong = new(0.86f, 0.48f, 0.08f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f);
    public static readonly Color Dim = new(1f, 1f, 1f, 0.6f);
    public static readonly Color Danger = new(0.86f, 0.2f, 0.16f);
    public static readonly Color Good = new(0.36f, 0.8f, 0.42f);
    public static readonly Color BarBack = new(1f, 1f, 1f, 0.12f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);

    /// <summary>Positions given to the factories are the centre of the element from its anchor.</summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public const float TitleSize = 64f;
    public const float HeadingSize = 34f;
    public const float ButtonSize = 26f;
    public const float BodySize = 22f;
    public const float SmallSize = 17f;

    /// <summary>Button tints: the hovered and keyboard-selected states brighten instead of greying.</summary>
    public static readonly StateColors ButtonTints = new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.25f, 1.25f, 1.3f),
        Pressed = new Color(0.75f, 0.75f, 0.8f),
        Selected = new Color(1.2f, 1.2f, 1.25f),
        Disabled = new Color(0.55f, 0.55f, 0.6f, 0.55f),
    };

    public static Text Label(Transform parent, string name, string value, float size, TextAnchor align,
        Vector2 anchor, Vector2 position, Vector2 box, Color? color = null)
    {
        var t = UIFactory.Text(parent, name, value, size, align);
        t.GetComponent<RectTransform>()!.Place(anchor, position, box, Centre);
        t.Color = color ?? TextColor;
        t.Wrap = false;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A panel box with a thin accent stripe along its top.</summary>
    public static Image Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, bool stripe = true)
    {
        var img = UIFactory.Image(parent, name, color ?? Panel);
        img.GetComponent<RectTransform>()!.Place(anchor, position, size, Centre);
        if (stripe)
        {
            var s = UIFactory.Image(img.Transform, "Stripe", Accent);
            var rt = s.GetComponent<RectTransform>()!;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = new Vector2(0, 4);
            s.RaycastTarget = false;
        }
        return img;
    }

    /// <summary>An entity filling its parent, optionally with a tinted image.</summary>
    public static Entity Stretched(Transform parent, string name, Color? tint = null)
    {
        RectTransform rt;
        if (tint is { } c)
        {
            var img = UIFactory.Image(parent, name, c);
            img.RaycastTarget = false;
            rt = img.GetComponent<RectTransform>()!;
        }
        else rt = UIFactory.Element(parent, name);
        rt.Stretch();
        return rt.Entity;
    }

    public static Button MakeButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        bool strong = false, float fontSize = ButtonSize)
    {
        var b = UIFactory.Button(parent, name, label, size);
        b.GetComponent<RectTransform>()!.Place(anchor, position, size, Centre);
        b.GetComponent<Image>()!.Color = strong ? ButtonStrong : ButtonColor;
        b.Colors = ButtonTints;
        var text = b.GetComponentInChildren<Text>();
        if (text != null)
        {
            text.FontSize = fontSize;
            text.Color = TextColor;
        }
        return b;
    }

    /// <summary>Sets the label of a button made by <see cref="MakeButton"/>.</summary>
    public static void SetLabel(Button? b, string value)
    {
        var text = b?.GetComponentInChildren<Text>();
        if (text != null) text.Value = value;
    }
}
