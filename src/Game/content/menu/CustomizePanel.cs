/*
 * Builds the customisation screen once and then keeps it in step with the menu by polling. Build
 * lays out the paint and rim rows, the cart line and the buttons, and leaves references to them on
 * the MenuManager, whose methods handle every click. The swatch rows run parallel to the menu's
 * bodyColors and rims tables, so one index picks the item, its cell, its frame and its picture.
 * CustomizeScreen and ItemName then read the menu's selection, bike and item data each frame and
 * write only to the widgets.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Tarn;

namespace Dustline.Game.Content.Menu;

/// <summary>
/// The customisation screen beside the turntable bike: paint swatches and rim swatches, each with its price
/// ("Owned" once bought), the cart total, and APPLY / BUY / BACK.
/// </summary>
public static class CustomizePanel
{
    const float BoxWidth = 440f, BoxHeight = 500f, Inset = 24f, SwatchGap = 16f;

    public static Entity Build(Transform parent, MenuManager mm)
    {
        // The rows below make one swatch per table entry, so the tables must be filled before
        // anything is laid out; tables that already hold items are kept.
        if (mm.bodyColors.Length == 0 && mm.rims.Length == 0) mm.BuildCustomizationTables();

        var root = MenuStyle.Stretched(parent, "CustomizePanel");
        var box = MenuStyle.Box(root.Transform, "CustomizeBox", new Vector2(1, 0.5f), new Vector2(-24, 2), new Vector2(BoxWidth, BoxHeight));
        box.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        // The menu gets the inner box here, while the caller gets the full-size root that contains
        // it.
        mm.colorsPanel = box.Entity;

        // Runs downwards from the box's top: headings at -20 and -200, rows at -56 and -236. The
        // rim row ends at -236 - 132 = -368, just above the cart line, whose top is 120 above the
        // bottom of the 500-high box, at -380.
        float y = -20f;
        Heading(box.Transform, "PaintHeading", "PAINT", y);
        y -= 36f;
        mm.paintSwatches = Swatches(box.Transform, "Paint", mm.bodyColors, y, mm.SelectColor, mm);
        y -= SwatchBlock;
        Heading(box.Transform, "RimHeading", "RIMS", y);
        y -= 36f;
        mm.rimSwatches = Swatches(box.Transform, "Rim", mm.rims, y, mm.SelectRim, mm);

        var cartRow = MenuStyle.Label(box.Transform, "CartLabel", "CART", MenuStyle.BodySize, TextAnchor.MiddleLeft,
            new Vector2(0, 0), new Vector2(Inset, 84), new Vector2(160, 36), MenuStyle.Dim);
        cartRow.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0);
        var total = MenuStyle.Label(box.Transform, "CartTotal", "0", MenuStyle.HeadingSize - 6, TextAnchor.MiddleRight,
            new Vector2(1, 0), new Vector2(-Inset, 84), new Vector2(220, 36), MenuStyle.Accent);
        total.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        mm.cartTotal = total;

        // APPLY and BUY share the left place: an owned choice is applied, a priced one bought.
        var apply = MenuStyle.MakeButton(box.Transform, "Apply", "APPLY", new Vector2(0, 0), new Vector2(Inset, 20), new Vector2(180, 54), strong: true);
        apply.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        apply.OnClick.AddListener(mm.ApplyCustomizationChanges);
        var buy = MenuStyle.MakeButton(box.Transform, "Buy", "BUY", new Vector2(0, 0), new Vector2(Inset, 20), new Vector2(180, 54), strong: true);
        buy.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        buy.OnClick.AddListener(mm.Buy);
        var back = MenuStyle.MakeButton(box.Transform, "Back", "BACK", new Vector2(1, 0), new Vector2(-Inset, 20), new Vector2(180, 54));
        back.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        back.OnClick.AddListener(mm.Back);
        mm.apply = apply;
        mm.buy = buy;
        // Both start hidden because they cover the same rectangle; showing one means hiding the
        // other.
        apply.Entity.SetActive(false);
        buy.Entity.SetActive(false);

        var marks = root.AddComponent<CustomizeScreen>();
        marks.menu = mm;
        // These lookups need the finished swatch rows, so they come after both Swatches calls.
        marks.paintFrames = Frames(mm.paintSwatches);
        marks.rimFrames = Frames(mm.rimSwatches);
        marks.paintImages = Pictures(mm.paintSwatches);
        marks.rimImages = Pictures(mm.rimSwatches);

        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Shares the 392 units between the insets among the swatches and their gaps, capped at
    /// SwatchMax. Four items would get (392 - 48) / 4 = 86 and are held to 80; five get (392 - 64)
    /// / 5 = 65.6. Counting at least one item avoids dividing by zero for an empty table.
    /// </summary>
    static float SwatchSize(int count) =>
        MathF.Min(SwatchMax, (BoxWidth - 2 * Inset - SwatchGap * (Math.Max(count, 1) - 1)) / Math.Max(count, 1));

    const float SwatchMax = 80f;
    /// <summary>A row of swatches with their name and price lines, and the gap after it.</summary>
    const float SwatchBlock = SwatchMax + LabelBlock + 12f;
    /// <summary>
    /// Room under a swatch: a gap of 4, then the name and price lines of 24 each.
    /// </summary>
    const float LabelBlock = 52f;

    static void Heading(Transform box, string name, string text, float y)
    {
        var t = MenuStyle.Label(box, name, text, MenuStyle.BodySize, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(Inset, y), new Vector2(BoxWidth - 2 * Inset, 32), MenuStyle.Accent);
        t.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
    }

    /// <summary>
    /// One button per item: the picture of the item on the shown bike, its name and its price label below;
    /// a frame round it marks the chosen one.
    /// </summary>
    static Entity?[] Swatches(Transform box, string kind, VisualUpgrade[] items, float y, Action<int> select, MenuManager mm)
    {
        float size = SwatchSize(items.Length);
        float row = items.Length * size + Math.Max(items.Length - 1, 0) * SwatchGap;
        // Centres the row between the insets: four swatches of 80 take 368 units, so the first
        // starts at 24 + 12 = 36.
        float x0 = Inset + (BoxWidth - 2 * Inset - row) * 0.5f;
        var swatches = new Entity?[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var cell = UIFactory.Element(box, kind + i);
            cell.Place(new Vector2(0, 1), new Vector2(x0 + i * (size + SwatchGap), y), new Vector2(size, size + LabelBlock), new Vector2(0, 1));

            // White, so the chosen item reads apart from the orange frame of the keyboard selection.
            var frame = UIFactory.Image(cell.Transform, "Frame", MenuStyle.TextColor);
            // Reaches 4 units past the swatch on each side: 8 larger, and raised by 4 from the
            // shared top edge.
            frame.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, 4), new Vector2(size + 8, size + 8), new Vector2(0.5f, 1));
            frame.RaycastTarget = false;
            frame.Enabled = false;

            var button = MenuStyle.MakeButton(cell.Transform, "Swatch", "", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(size, size));
            button.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
            var picture = button.GetComponent<Image>()!;
            picture.Color = Color.White;
            // Copied per pass because the click handler runs later; the loop's single i would by
            // then equal items.Length.
            int id = items[i].ID;
            button.OnClick.AddListener(() => select(id));

            var name = MenuStyle.Label(cell.Transform, "Name", "", MenuStyle.SmallSize, TextAnchor.MiddleCenter,
                new Vector2(0.5f, 1), new Vector2(0, -size - 4), new Vector2(size + SwatchGap, 24));
            name.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
            name.Entity.AddComponent<ItemName>().item = items[i];

            var price = MenuStyle.Label(cell.Transform, "Price", "", MenuStyle.SmallSize, TextAnchor.MiddleCenter,
                new Vector2(0.5f, 1), new Vector2(0, -size - 28), new Vector2(size + SwatchGap, 24), MenuStyle.Accent);
            price.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
            // The item keeps its own price label, which starts blank; CustomizeScreen later
            // colours it through this reference.
            items[i].priceText = price;
            swatches[i] = cell.Entity;
        }
        return swatches;
    }

    /// <summary>
    /// Finds each cell's child by the name Swatches gave it, keeping the index order. A renamed
    /// child would give null entries, which Mark skips without an error.
    /// </summary>
    static Image?[] Frames(Entity?[] swatches)
    {
        var frames = new Image?[swatches.Length];
        for (int i = 0; i < swatches.Length; i++) frames[i] = swatches[i]?.Transform.Find("Frame")?.Entity.GetComponent<Image>();
        return frames;
    }

    /// <summary>
    /// The picture is the Image on the button itself, so this searches for "Swatch", under the same
    /// naming rule as Frames.
    /// </summary>
    static Image?[] Pictures(Entity?[] swatches)
    {
        var pictures = new Image?[swatches.Length];
        for (int i = 0; i < swatches.Length; i++) pictures[i] = swatches[i]?.Transform.Find("Swatch")?.Entity.GetComponent<Image>();
        return pictures;
    }
}

/// <summary>Shows a paint's or rim's name, for the bike on the turntable.</summary>
public sealed class ItemName : Component
{
    public CustomizeItem? item;
    Text? text;

    protected override void OnFrame()
    {
        text ??= GetComponent<Text>();
        // Compares references, not characters, so an unchanged name costs no text update; a
        // different string object is assigned even if it reads the same.
        if (text != null && item != null && !ReferenceEquals(text.Value, item.name)) text.Value = item.name;
    }
}

/// <summary>Marks the chosen paint and rim and shows each swatch as the item looks on the shown bike.</summary>
public sealed class CustomizeScreen : Component
{
    public MenuManager? menu;
    /// <summary>
    /// Each array is indexed like the menu table it belongs to; entries may be null.
    /// </summary>
    public Image?[] paintFrames = [], rimFrames = [], paintImages = [], rimImages = [];

    protected override void OnFrame()
    {
        if (menu == null) return;
        Mark(paintFrames, menu.selectedColorID);
        Mark(rimFrames, menu.selectedRimID);
        Show(paintImages, menu.bodyColors, menu.vehicleIndex);
        Show(rimImages, menu.rims, menu.vehicleIndex);
        Tint(menu.bodyColors);
        Tint(menu.rims);
    }

    /// <summary>"Owned" reads apart from the prices.</summary>
    static void Tint(VisualUpgrade[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            var t = items[i].priceText;
            if (t == null) continue;
            var c = items[i].unlocked ? MenuStyle.Good : MenuStyle.Accent;
            if (t.Color != c) t.Color = c;
        }
    }

    /// <summary>
    /// Compares a position with a selected ID, so the right frame lights only while each item's ID
    /// equals its index in its table. A selection outside the row, such as -1, turns every frame
    /// off.
    /// </summary>
    static void Mark(Image?[] frames, int selected)
    {
        for (int i = 0; i < frames.Length; i++)
            if (frames[i] is { } f) f.Enabled = i == selected;
    }

    /// <summary>
    /// Picks each item's picture for the given bike. A bike index outside the item's pictures, or
    /// an empty entry there, clears the image instead of leaving the previous bike's picture; the
    /// texture is set only when it changes.
    /// </summary>
    static void Show(Image?[] images, VisualUpgrade[] items, int bike)
    {
        for (int i = 0; i < images.Length && i < items.Length; i++)
        {
            var pictures = items[i].visualUpgrade;
            var tex = bike >= 0 && bike < pictures.Length ? pictures[bike]?.texture : null;
            if (images[i] is { } img && img.Texture != tex) img.Texture = tex;
        }
    }
}
