using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Dustline.Game.Content.Menu;

/// <summary>
/// Lays the main screen out for the window it is in (the window is resizable): the built landscape layout in a
/// wide window; the left group moved towards the edge in a narrower one, so the free-coins card keeps clear of
/// it; in a portrait or near-square window, the title over the buttons and the card side by side with the shared
/// buttons under them; in a very narrow one, everything in one column. Only anchors and positions change, so the
/// entrance's moves and the play button's pulse run on as they are.
/// </summary>
public sealed class MainMenuLayout : Component
{
    public enum Mode { Wide, Shifted, TwoColumns, Column }

    /// <summary>Canvas widths from which each layout is used.</summary>
    public const float WideFrom = 1240f, ShiftedFrom = 1050f, TwoColumnsFrom = 710f, TwoColumnsHeight = 800f;

    static readonly string[] LeftGroup = ["Title", "TitleBar", "Tagline", "Play", "Settings", "Quit", "MoreGames", "Rate", "Share", "SignIn", "PromoCode"];
    static readonly string[] Shared = ["MoreGames", "Rate", "Share", "SignIn", "PromoCode"];
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    sealed class Placed
    {
        public required RectTransform Rect;
        public Vector2 AnchorMin, AnchorMax, Pivot, Position;
        public Text? Text;
        public TextAnchor Alignment;
    }

    [NoCopy] readonly Dictionary<string, Placed> built = new();
    [NoCopy] Canvas? canvas;
    [NoCopy] Vector2 laidOutFor;

    public Mode Current { get; private set; } = Mode.Wide;

    /// <summary>The layout a canvas of this size (canvas units) gets.</summary>
    public static Mode For(Vector2 size) =>
        size.X >= WideFrom ? Mode.Wide
        : size.X >= ShiftedFrom ? Mode.Shifted
        : size.X >= TwoColumnsFrom && size.Y >= TwoColumnsHeight ? Mode.TwoColumns
        : Mode.Column;

    protected override void OnCreate()
    {
        foreach (var name in LeftGroup) Remember(name);
        Remember("FreeCoins");
        Remember("Keys");
    }

    void Remember(string name)
    {
        var rt = Transform.Find(name)?.Entity.GetComponent<RectTransform>();
        if (rt == null) return;
        var text = rt.Entity.GetComponent<Text>();
        built[name] = new Placed
        {
            Rect = rt, AnchorMin = rt.AnchorMin, AnchorMax = rt.AnchorMax, Pivot = rt.Pivot, Position = rt.AnchoredPosition,
            Text = text, Alignment = text?.Alignment ?? TextAnchor.MiddleLeft,
        };
    }

    protected override void OnLateFrame()
    {
        canvas ??= GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var size = canvas.Size;
        if (size.X <= 0f || size.Y <= 0f || size == laidOutFor) return;
        laidOutFor = size;
        Apply(For(size), size);
    }

    /// <summary>Places every piece for a layout in a canvas of <paramref name="size"/>.</summary>
    public void Apply(Mode mode, Vector2 size)
    {
        Current = mode;
        foreach (var p in built.Values) Restore(p);
        switch (mode)
        {
            case Mode.Shifted:
                // The left group moves towards the edge by what the window lacks, never closer than its margin.
                float shift = MathF.Min(WideFrom - size.X, 170f);
                foreach (var name in LeftGroup)
                    if (built.TryGetValue(name, out var p)) p.Rect.AnchoredPosition = p.Position - new Vector2(shift, 0f);
                break;
            case Mode.TwoColumns:
                TwoColumns();
                break;
            case Mode.Column:
                Column();
                break;
        }
    }

    void Restore(Placed p)
    {
        p.Rect.AnchorMin = p.AnchorMin;
        p.Rect.AnchorMax = p.AnchorMax;
        p.Rect.Pivot = p.Pivot;
        p.Rect.AnchoredPosition = p.Position;
        if (p.Text != null) p.Text.Alignment = p.Alignment;
    }

    /// <summary>Puts a piece's centre at <paramref name="at"/> from the screen's centre.</summary>
    void At(string name, float x, float y, TextAnchor? align = null)
    {
        if (!built.TryGetValue(name, out var p)) return;
        p.Rect.AnchorMin = p.Rect.AnchorMax = Centre;
        p.Rect.Pivot = Centre;
        p.Rect.AnchoredPosition = new Vector2(x, y);
        if (align is { } a && p.Text != null) p.Text.Alignment = a;
    }

    // Title and tagline over two columns (buttons, card), the shared row and the keys under both; about 800 high.
    void TwoColumns()
    {
        const float height = 800f;
        float top = height / 2f;
        Heading(top);
        float block = top - 180f;
        At("Play", -185f, block - 40f);
        At("Settings", -185f, block - 124f);
        At("Quit", -185f, block - 200f);
        At("FreeCoins", 175f, block - 235f);
        float row = block - 470f - 42f;
        for (int i = 0; i < Shared.Length; i++) At(Shared[i], -256f + i * 128f, row);
        At("Keys", 0f, row - 80f, TextAnchor.MiddleCenter);
    }

    // One column: title, buttons, the shared row in two lines, the card, the keys; about 1100 high.
    void Column()
    {
        const float height = 1100f;
        float top = height / 2f;
        Heading(top);
        At("Play", 0f, top - 220f);
        At("Settings", 0f, top - 304f);
        At("Quit", 0f, top - 380f);
        for (int i = 0; i < 3; i++) At(Shared[i], -128f + i * 128f, top - 455f);
        for (int i = 3; i < Shared.Length; i++) At(Shared[i], -64f + (i - 3) * 128f, top - 507f);
        At("FreeCoins", 0f, top - 545f - 235f);
        At("Keys", 0f, top - 1060f, TextAnchor.MiddleCenter);
    }

    void Heading(float top)
    {
        At("Title", 0f, top - 55f, TextAnchor.MiddleCenter);
        At("TitleBar", 0f, top - 118f);
        At("Tagline", 0f, top - 145f, TextAnchor.MiddleCenter);
    }
}
