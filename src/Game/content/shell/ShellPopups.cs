/*
 * Builds the menu advertisement and the exit popup as entity trees, wires their buttons to the
 * popup components and hands those components references to the parts they drive. Both are built
 * switched off, so their references are in place before they are shown. Once the advertisement is
 * up, two components maintain it late in each frame: FadeWith copies the picture's opacity to the
 * graphics round it, and MenuAdLayout places the parts again when the canvas size or the picture's
 * texture changes.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Menu;

namespace Dustline.Game.Content.Shell;

/// <summary>The shell's popups, laid out in the menu's style at the 1280×720 reference.</summary>
public static class ShellPopups
{
    static readonly Vector2 Mid = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);

    /// <summary>Draw orders: the menu advertisement and the exit popup over every screen, under the ad package's screens.</summary>
    public const int MenuAdOrder = 480, ExitOrder = 470;

    /// <summary>
    /// Returns the popup component, which sits on the canvas entity itself. The canvas is switched
    /// off before MenuAdPopup and its helpers are added, so the references below are set while it
    /// is hidden.
    /// </summary>
    public static MenuAdPopup BuildMenuAd(Transform parent)
    {
        var canvas = UIFactory.Canvas("MenuAdPopup", MenuAdOrder);
        canvas.Overlay = true;
        canvas.Modal = true;
        canvas.Transform.SetParent(parent, false);
        canvas.Entity.SetActive(false);
        var t = canvas.Transform;
        var shade = MenuStyle.Stretched(t, "Shade", new Color(0.01f, 0.02f, 0.04f, 0.82f));
        shade.GetComponent<Image>()!.RaycastTarget = true;
        var frame = MenuStyle.Box(t, "Frame", Mid, new Vector2(0, 14), new Vector2(924, 530), MenuStyle.PanelSolid);
        frame.RaycastTarget = false;
        var picture = UIFactory.Image(t, "MEnuAdImage", Color.White);
        // The positions and sizes given here to the picture, frame, tag and close buttons are
        // starting values for the 1280×720 reference. MenuAdLayout replaces them on its first
        // pass, so a lasting change to the layout belongs there.
        picture.GetComponent<RectTransform>()!.Place(Mid, new Vector2(0, 14), new Vector2(900, 506), Mid);
        picture.PreserveAspect = true;
        var tap = picture.Entity.AddComponent<Button>();
        // With no target graphic the button has nothing to tint, which leaves the picture's colour
        // alone. Its alpha matters, since FadeWith reads it.
        tap.TargetGraphic = null;
        var ad = canvas.Entity.AddComponent<MenuAdPopup>();
        tap.OnClick.AddListener(ad.clickOnAd);
        ad.MEnuAdImage = picture;
        var tag = MenuStyle.Box(t, "AdTag", Mid, new Vector2(-422, 244), new Vector2(64, 30), MenuStyle.Accent, stripe: false);
        tag.RaycastTarget = false;
        // The label has to exist before the fade list below is made, because that list looks for a
        // Text under the tag. It also expects the frame's first child to carry an Image.
        MenuStyle.Label(tag.Transform, "Text", "AD", MenuStyle.SmallSize, TextAnchor.MiddleCenter, Mid, Vector2.Zero, new Vector2(64, 30), MenuStyle.PanelSolid);
        // The backdrop, frame and tag fade in with the picture.
        foreach (var g in new Graphic[] { shade.GetComponent<Image>()!, frame, frame.Transform.GetChild(0).GetComponent<Image>()!, tag, tag.GetComponentInChildren<Text>(true)! })
            FadeWith.Attach(g, picture);
        // The two close buttons are left out of the fade list, so they don't follow the picture's
        // opacity. Both call the same Close.
        ad.close1 = MenuStyle.MakeButton(t, "close1", "X", Mid, new Vector2(462, 283), new Vector2(54, 54), strong: true);
        ad.close1.OnClick.AddListener(ad.Close);
        ad.close2 = MenuStyle.MakeButton(t, "close2", "CLOSE", Mid, new Vector2(0, -292), new Vector2(220, 54));
        ad.close2.OnClick.AddListener(ad.Close);
        var layout = canvas.Entity.AddComponent<MenuAdLayout>();
        layout.canvas = canvas;
        layout.picture = picture;
        layout.frame = frame.GetComponent<RectTransform>();
        layout.tag = tag.GetComponent<RectTransform>();
        layout.close1 = ad.close1.GetComponent<RectTransform>();
        layout.close2 = ad.close2.GetComponent<RectTransform>();
        return ad;
    }

    /// <summary>
    /// Makes one ExitNewUI with two complete layouts under it, each on its own canvas. The slot
    /// numbers run against the build order: landscape fills img3 and img4, portrait img1 and img2.
    /// The root is off while this happens and is left off for whoever shows the popup.
    /// </summary>
    public static ExitNewUI BuildExit(Transform parent)
    {
        var root = new Entity("ExitNewUI", parent);
        root.SetActive(false);
        var exit = root.AddComponent<ExitNewUI>();
        var land = Panel(root.Transform, exit, "ExitLandscape", new Vector2(780, 430), landscapeLayout: true);
        var port = Panel(root.Transform, exit, "ExitPortrait", new Vector2(560, 660), landscapeLayout: false);
        exit.landscape = land.panel;
        exit.img3 = land.slot1;
        exit.img4 = land.slot2;
        exit.headLineL = land.head;
        exit.btnYL = land.yes;
        exit.btnNL = land.no;
        exit.mgCloseL = land.close;
        exit.portrateImg = port.panel;
        exit.img1 = port.slot1;
        exit.img2 = port.slot2;
        exit.headLineP = port.head;
        exit.btnYP = port.yes;
        exit.btnNP = port.no;
        exit.mgCloseP = port.close;
        return exit;
    }

    /// <summary>
    /// Builds one layout and returns its parts for BuildExit to store. The buttons of both layouts
    /// call the same ExitNewUI, so a handler must not assume which layout was clicked.
    /// </summary>
    static (Image panel, Image slot1, Image slot2, Text head, Button yes, Button no, Button close) Panel(
        Transform parent, ExitNewUI exit, string name, Vector2 size, bool landscapeLayout)
    {
        var canvas = UIFactory.Canvas(name, ExitOrder);
        canvas.Overlay = true;
        canvas.Modal = true;
        canvas.Transform.SetParent(parent, false);
        var t = canvas.Transform;
        var shade = MenuStyle.Stretched(t, "Shade", MenuStyle.Shade);
        shade.GetComponent<Image>()!.RaycastTarget = true;
        var panel = MenuStyle.Box(t, "Panel", Mid, Vector2.Zero, size, MenuStyle.PanelSolid);
        panel.RaycastTarget = true;
        panel.Entity.AddComponent<FitInWindow>();
        var p = panel.Transform;
        var head = MenuStyle.Label(p, "HeadLine", "", MenuStyle.HeadingSize, TextAnchor.MiddleCenter, Top, new Vector2(0, -54), new Vector2(size.X - 40, 50), MenuStyle.Accent);
        // Landscape puts the slots side by side and portrait stacks them. Either way 20 units stay
        // between them: 2 × 175 − 330 across, or 190 − 170 down.
        Vector2 slotSize = landscapeLayout ? new Vector2(330, 170) : new Vector2(460, 170);
        Vector2 at1 = landscapeLayout ? new Vector2(-175, 20) : new Vector2(0, 130);
        Vector2 at2 = landscapeLayout ? new Vector2(175, 20) : new Vector2(0, -60);
        var slot1 = Slot(p, "Img1", slotSize, at1, exit.OnClickImg1);
        var slot2 = Slot(p, "Img2", slotSize, at2, exit.OnClickImg2);
        MenuStyle.Label(p, "Note", "Your progress is saved.", MenuStyle.BodySize, TextAnchor.MiddleCenter, Mid, landscapeLayout ? new Vector2(0, 20) : new Vector2(0, 40), new Vector2(size.X - 60, 34), MenuStyle.Dim);
        float buttonsY = landscapeLayout ? 60 : 70;
        var yes = MenuStyle.MakeButton(p, "Yes", "YES", Bottom, new Vector2(-110, buttonsY), new Vector2(190, 58));
        yes.OnClick.AddListener(exit.OnYesClick);
        var no = MenuStyle.MakeButton(p, "No", "NO", Bottom, new Vector2(110, buttonsY), new Vector2(190, 58), strong: true);
        no.OnClick.AddListener(exit.OnNoClick);
        // CLOSE spans −110 to 110 and would overlap both YES and NO, so it starts hidden; show it
        // only with those two hidden. It shares the NO handler, so closing and declining are the
        // same action.
        var close = MenuStyle.MakeButton(p, "Close", "CLOSE", Bottom, new Vector2(0, buttonsY), new Vector2(220, 58), strong: true);
        close.OnClick.AddListener(exit.OnNoClick);
        close.Entity.SetActive(false);
        canvas.Entity.AddComponent<ExitBack>().popup = exit;
        return (panel, slot1, slot2, head, yes, no, close);
    }

    /// <summary>
    /// The slot's picture starts disabled while its entity stays active, so enabling the Image is
    /// enough to show it. The button again has no graphic to tint.
    /// </summary>
    static Image Slot(Transform parent, string name, Vector2 size, Vector2 at, Action click)
    {
        var img = UIFactory.Image(parent, name, Color.White);
        img.GetComponent<RectTransform>()!.Place(Mid, at, size, Mid);
        img.PreserveAspect = true;
        img.Enabled = false;
        var b = img.Entity.AddComponent<Button>();
        b.TargetGraphic = null;
        b.OnClick.AddListener(click);
        return img;
    }
}

/// <summary>Keeps a graphic's opacity in step with another's (its own opacity times the source's).</summary>
public sealed class FadeWith : Component
{
    public Graphic? target, source;
    public float ownAlpha = 1f;

    /// <summary>
    /// The target's alpha at this moment becomes its full strength, so attach before anything has
    /// faded it. A shade of 0.82 with its source at 0.5 shows at 0.41.
    /// </summary>
    public static void Attach(Graphic target, Graphic source)
    {
        var f = target.Entity.AddComponent<FadeWith>();
        f.target = target;
        f.source = source;
        f.ownAlpha = target.Color.A;
        f.Apply();
    }

    protected override void OnLateFrame() => Apply();

    /// <summary>
    /// Only alpha is replaced, so a colour change made elsewhere survives, but an alpha set
    /// directly on the target is overwritten on the next late frame. Change ownAlpha instead.
    /// </summary>
    void Apply()
    {
        if (target == null || source == null) return;
        float a = ownAlpha * Math.Clamp(source.Color.A, 0f, 1f);
        var c = target.Color;
        if (c.A != a) target.Color = new Color(c.R, c.G, c.B, a);
    }
}

/// <summary>
/// Fits the menu advertisement to its picture and the window: the picture as large as fits with room for the
/// close button below, the frame round it, the tag in its corner and the corner button kept on screen.
/// </summary>
public sealed class MenuAdLayout : Component
{
    public Canvas? canvas;
    public Image? picture;
    public RectTransform? frame, tag, close1, close2;
    /// <summary>
    /// The size and texture of the last layout. They start as zero and null, so the first real
    /// canvas size always triggers a pass.
    /// </summary>
    [NoCopy] Vector2 laidOutFor;
    [NoCopy] Texture? laidOutTexture;

    static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>The menu's header band from the top edge: the coin counter ends 74 units down.</summary>
    public const float HeaderBand = 84f;
    /// <summary>The footer's key hints from the bottom edge.</summary>
    public const float FooterBand = 48f;
    /// <summary>How far the corner button rises above the picture (12 out, half its 54 height).</summary>
    const float CornerOverhang = 39f;
    /// <summary>From the picture's bottom edge to the close button's (12 gap, 42 to its centre, half its height).</summary>
    const float BelowPicture = 81f;

    protected override void OnLateFrame()
    {
        if (canvas == null || picture == null) return;
        var size = canvas.Size;
        if (size == laidOutFor && picture.Texture == laidOutTexture) return;
        // Both values are stored before the size check. An empty canvas is then remembered as
        // zero, and the first usable size differs from it and lays the parts out.
        laidOutFor = size;
        laidOutTexture = picture.Texture;
        if (size.X <= 0f || size.Y <= 0f) return;
        var tex = picture.Texture;
        float aspect = tex != null && tex.Height > 0 ? tex.Width / (float)tex.Height : 16f / 9f;
        // Top to bottom: the menu's header (coin counter) stays clear, then the corner button's overhang, the
        // picture, and the close button above the footer's key hints.
        float top = size.Y * 0.5f - HeaderBand - CornerOverhang, bottom = -size.Y * 0.5f + FooterBand + BelowPicture;
        // At 1280×720 top is 237 and bottom −231, so maxH is 468 and maxW 1140. A 16:9 picture at
        // full width would be about 641 high, so the height limits it and it becomes 832×468.
        float maxW = MathF.Max(100f, size.X - 140f), maxH = MathF.Max(100f, top - bottom);
        float w = maxW, h = w / aspect;
        if (h > maxH)
        {
            h = maxH;
            w = h * aspect;
        }
        float y = (top + bottom) * 0.5f;
        picture.GetComponent<RectTransform>()!.Place(Mid, new Vector2(0, y), new Vector2(w, h), Mid);
        frame?.Place(Mid, new Vector2(0, y), new Vector2(w + 24f, h + 24f), Mid);
        // The tag's centre is 40 in and 24 down from the picture's top left corner, which leaves
        // margins of 8 and 9 round its 64×30 box.
        tag?.Place(Mid, new Vector2(-w * 0.5f + 40f, y + h * 0.5f - 24f), new Vector2(64, 30), Mid);
        // The second value keeps the 54-wide button 7 units inside the canvas. It only wins on a
        // canvas narrower than 192, where the picture is held at its minimum width of 100.
        float cornerX = MathF.Min(w * 0.5f + 12f, size.X * 0.5f - 34f);
        float cornerY = y + h * 0.5f + 12f;
        close1?.Place(Mid, new Vector2(cornerX, cornerY), new Vector2(54, 54), Mid);
        // These offsets and the button's half height add up to BelowPicture, 12 + 42 + 27 = 81.
        // Change them together, or the button runs into the footer band.
        close2?.Place(Mid, new Vector2(0, y - h * 0.5f - 12f - 42f), new Vector2(220, 54), Mid);
    }
}
