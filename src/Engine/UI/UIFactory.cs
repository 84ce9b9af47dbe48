/*
 * Assembles widgets from entities on the UI layer and returns the main component, with its
 * references already wired. Element makes the entity and rectangle, Image and Text add a graphic
 * to it, and the larger widgets combine these with a selectable or scroll component. Sizes and
 * colours are starting values that the caller can change afterwards. Where a widget has a value,
 * its parts and range are assigned before the value, because setting the value also moves or shows
 * those parts.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.UI;

/// <summary>Builds canvases and widgets in code with a plain default look; place them through their RectTransform.</summary>
public static class UIFactory
{
    public static readonly Color PanelColor = new(0.1f, 0.11f, 0.14f, 0.85f);
    public static readonly Color WidgetColor = new(0.24f, 0.27f, 0.34f);
    public static readonly Color AccentColor = new(0.95f, 0.62f, 0.18f);

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var e = new Entity(name) { Layer = Layers.UI };
        var c = e.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An entity with a rectangle under <paramref name="parent"/>, anchored at its centre.</summary>
    public static RectTransform Element(Transform parent, string name)
    {
        var e = new Entity(name, parent) { Layer = Layers.UI };
        return e.AddComponent<RectTransform>();
    }

    public static Image Image(Transform parent, string name, Color color, Texture? texture = null)
    {
        var rt = Element(parent, name);
        var img = rt.Entity.AddComponent<Image>();
        img.Color = color;
        img.Texture = texture;
        return img;
    }

    public static Text Text(Transform parent, string name, string value, float size = 24f, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Element(parent, name);
        var t = rt.Entity.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>
    /// Fills the parent less the inset on each side and stays on one line; an inset of 8 in a
    /// 200×50 button leaves 184×34 for the text.
    /// </summary>
    static Text Label(Transform parent, string value, float size, TextAnchor alignment = TextAnchor.MiddleCenter, float inset = 8f)
    {
        var t = Text(parent, "Label", value, size, alignment);
        t.GetComponent<RectTransform>()!.Stretch(inset);
        t.Wrap = false;
        return t;
    }

    public static Button Button(Transform parent, string name, string label, Vector2? size = null)
    {
        var img = Image(parent, name, WidgetColor);
        img.GetComponent<RectTransform>()!.SizeDelta = size ?? new Vector2(200, 50);
        var b = img.Entity.AddComponent<Button>();
        b.TargetGraphic = img;
        Label(img.Transform, label, 24f);
        return b;
    }

    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(220, 40);
        // A clear image gives the whole 220×40 row a graphic, not just the box, without drawing
        // anything visible.
        var hit = rt.Entity.AddComponent<Image>();
        hit.Color = Rendering.Color.Clear;
        var box = Image(rt.Transform, "Background", WidgetColor);
        // Anchor and pivot are both the middle of the left edge, so the box covers x 0 to 34 and
        // is centred vertically.
        box.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(34, 34), new Vector2(0, 0.5f));
        var check = Image(box.Transform, "Checkmark", AccentColor);
        check.GetComponent<RectTransform>()!.Stretch(7f);
        check.RaycastTarget = false;
        var t = rt.Entity.AddComponent<Toggle>();
        // Set explicitly because the fallback in OnCreate would take the clear row image, where a
        // tint could not be seen.
        t.TargetGraphic = box;
        t.Graphic = check;
        // Needs Graphic to be set first: even when the value stays false, this call hides the
        // checkmark.
        t.SetIsOnQuietly(isOn);
        var text = Label(rt.Transform, label, 22f, TextAnchor.MiddleLeft);
        // Moves the left and bottom edges and keeps the right and top ones at the label's inset of
        // 8. In the 220×40 row the text then spans x 46 to 212, which leaves 12 units after the
        // box.
        text.GetComponent<RectTransform>()!.OffsetMin = new Vector2(46, 0);
        return t;
    }

    public static Slider Slider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0.5f)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(260, 28);
        var track = rt.Entity.AddComponent<Image>();
        track.Color = WidgetColor;
        var fill = Image(rt.Transform, "Fill", AccentColor);
        fill.RaycastTarget = false;
        var handle = Image(rt.Transform, "Handle", Rendering.Color.White);
        handle.RaycastTarget = false;
        var hrt = handle.GetComponent<RectTransform>()!;
        // The slider stretches the handle's anchors over the track's height, so 8 is extra height
        // (28 + 8 = 36), while 16 is the full width.
        hrt.SizeDelta = new Vector2(16, 8);
        var s = rt.Entity.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.GetComponent<RectTransform>();
        s.HandleRect = hrt;
        // The range goes in before the value, which is clamped to it; with the default maximum of
        // 1, a value of 50 set first would end as 1.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueQuietly(value);
        return s;
    }

    public static Dropdown Dropdown(Transform parent, string name, params string[] options)
    {
        var img = Image(parent, name, WidgetColor);
        img.GetComponent<RectTransform>()!.SizeDelta = new Vector2(220, 40);
        var d = img.Entity.AddComponent<Dropdown>();
        d.TargetGraphic = img;
        // Copies the array, so later edits to the options leave the caller's array alone.
        d.Options = new List<string>(options);
        d.CaptionText = Label(img.Transform, options.Length > 0 ? options[0] : "", 22f, TextAnchor.MiddleLeft, 10f);
        var arrow = Text(img.Transform, "Arrow", "v", 20f, TextAnchor.MiddleRight);
        arrow.GetComponent<RectTransform>()!.Stretch(10f);
        return d;
    }

    public static InputField InputField(Transform parent, string name, string placeholder)
    {
        var img = Image(parent, name, new Color(0.95f, 0.95f, 0.97f));
        img.GetComponent<RectTransform>()!.SizeDelta = new Vector2(260, 40);
        var f = img.Entity.AddComponent<InputField>();
        f.TargetGraphic = img;
        var text = Label(img.Transform, "", 22f, TextAnchor.MiddleLeft, 10f);
        text.Color = new Color(0.1f, 0.1f, 0.12f);
        // Lies in the same rectangle as the typed text; the field shows it only while the text is
        // empty and the field is not focused.
        var hint = Label(img.Transform, placeholder, 22f, TextAnchor.MiddleLeft, 10f);
        hint.Color = new Color(0.45f, 0.45f, 0.5f);
        f.TextComponent = text;
        f.Placeholder = hint;
        return f;
    }

    /// <summary>A masked viewport with a content rectangle anchored to its top, to fill with rows.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, Vector2 size, float contentHeight)
    {
        var bg = Image(parent, name, PanelColor);
        var rt = bg.GetComponent<RectTransform>()!;
        rt.SizeDelta = size;
        bg.Entity.AddComponent<Mask>();
        var content = Element(bg.Transform, "Content");
        // Both anchors lie on the top edge and the pivot is at the top, so the content takes the
        // viewport's width and grows downwards. With a height of 500 in a 200 high view, 300 units
        // start out hidden below.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        var sr = bg.Entity.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Viewport = rt;
        sr.Horizontal = false;
        return sr;
    }
}
