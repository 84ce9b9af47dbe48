using System.Numerics;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.UI;

/// <summary>Something a canvas draws in its rectangle; a raycast target also takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour by a selectable's state (highlight, pressed, disabled).</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>Where the last layout put it, in window pixels.</summary>
    public Rect ScreenRect { get; internal set; }
    internal Canvas? OwnerCanvas;

    internal abstract void Draw(IRenderBackend b, Rect screen, Vector2 pivot, float angle, float scale);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>A coloured rectangle or a texture (a render texture too), optionally partly filled.</summary>
public sealed class Image : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>The region of the texture shown, 0..1 from its top-left corner.</summary>
    public Rect UV { get; set; } = new(0, 0, 1, 1);
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    float fillAmount = 1f;
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    [NoCopy] readonly Vector2[] polygon = new Vector2[12];
    [NoCopy] readonly Vector2[] polygonUv = new Vector2[12];

    /// <summary>The drawn rectangle after aspect fitting, in window pixels.</summary>
    public Rect DrawRect(Rect screen)
    {
        if (!PreserveAspect || Texture == null || screen.Height <= 0) return screen;
        float aspect = Texture.Width * UV.Width / MathF.Max(1e-6f, Texture.Height * UV.Height);
        float w = screen.Width, h = screen.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(screen.X + (screen.Width - w) * 0.5f, screen.Y + (screen.Height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// The filled part as a rectangle (horizontal and vertical fills) in window pixels with its UVs;
    /// false for a radial fill.
    /// </summary>
    public bool FilledRect(Rect r, out Rect part, out Rect uv)
    {
        part = r;
        uv = UV;
        if (Type != ImageType.Filled) return true;
        float f = fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                part.Width = r.Width * f;
                uv.Width = UV.Width * f;
                if (FillOrigin == 1)
                {
                    part.X = r.XMax - part.Width;
                    uv.X = UV.X + UV.Width - uv.Width;
                }
                return true;
            case FillMethod.Vertical:
                part.Height = r.Height * f;
                uv.Height = UV.Height * f;
                // Screen y runs down: a fill from the bottom keeps the lower part.
                if (FillOrigin == 0)
                {
                    part.Y = r.YMax - part.Height;
                    uv.Y = UV.Y + UV.Height - uv.Height;
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The radial fill as a convex-piece fan: centre first, then points on the border. Returns the
    /// number of points written (0 when nothing shows).
    /// </summary>
    public int RadialPolygon(Rect r, Span<Vector2> points, Span<Vector2> uvs, float turn = 0f)
    {
        float f = fillAmount;
        if (f <= 0f) return 0;
        var c = r.Center;
        // Screen angles: 0 points right, growing clockwise on screen (y down). A turned image starts its
        // fill that much further round (a ring's picture looks the same at any turn).
        float start = (FillOrigin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f }) + turn;
        float sweep = 360f * f * (FillClockwise ? 1f : -1f);
        int n = 0;
        points[n++] = c;
        points[n++] = Border(r, start);
        // Angles are taken in the rectangle's unit square (as if it were square), so an eighth of
        // the fill always reaches a corner; the corners inside the sweep keep the edge on the border.
        Span<float> corners = [45f, 135f, 225f, 315f];
        float dir = MathF.Sign(sweep), total = MathF.Abs(sweep);
        float prev = 0f;
        for (int lap = 0; lap < 4; lap++)
        {
            // Corners in the order the sweep meets them.
            float bestOffset = float.MaxValue;
            for (int k = 0; k < 4; k++)
            {
                float off = MathX.Wrap360((corners[k] - start) * dir);
                if (off > prev + 1e-3f && off < total - 1e-3f && off < bestOffset) bestOffset = off;
            }
            if (bestOffset == float.MaxValue) break;
            prev = bestOffset;
            points[n++] = Border(r, start + bestOffset * dir);
        }
        points[n++] = Border(r, start + sweep);
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            float u = r.Width > 0 ? (p.X - r.X) / r.Width : 0.5f, v = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0.5f;
            uvs[i] = new Vector2(UV.X + u * UV.Width, UV.Y + v * UV.Height);
        }
        return n;
    }

    /// <summary>The border point in a direction of the unit square (degrees, 0 right, clockwise on screen), stretched to the rectangle.</summary>
    static Vector2 Border(Rect r, float degrees)
    {
        float a = degrees * MathX.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        d /= MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return r.Center + d * new Vector2(r.Width * 0.5f, r.Height * 0.5f);
    }

    internal override void Draw(IRenderBackend b, Rect screen, Vector2 pivot, float angle, float scale)
    {
        var color = Color * StateTint;
        if (color.A <= 0f) return;
        var r = DrawRect(screen);
        if (FilledRect(r, out var part, out var uv))
        {
            if (part.Width <= 0 || part.Height <= 0) return;
            if (Texture != null || angle != 0f)
            {
                var tex = Texture ?? WhiteTexture;
                b.DrawTexture(tex, Texture != null ? uv : new Rect(0, 0, 1, 1), part, angle, pivot - new Vector2(part.X, part.Y), color);
            }
            else b.DrawRect(part, color);
            return;
        }
        int n = RadialPolygon(r, polygon, polygonUv, angle);
        // A fan about the centre: every triangle stands alone, so sweeps past 180° draw fine.
        if (n >= 3) b.DrawPolygon(Texture, polygon.AsSpan(0, n), polygonUv.AsSpan(0, n), color);
    }

    static Texture? white;
    static Texture WhiteTexture => white ??= Texture.Solid(Color.White);
}

/// <summary>Text in its rectangle: size in canvas units, alignment, optional word wrap.</summary>
public sealed class Text : Graphic
{
    string value = "";
    float fontSize = 24f;
    bool wrap = true;

    public Text() { RaycastTarget = false; }

    public string Value
    {
        get => value;
        set { if (this.value != value) { this.value = value ?? ""; layoutDirty = true; } }
    }

    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; layoutDirty = true; } } }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; layoutDirty = true; } } }

    // The text as UTF-8 and its lines as ranges of it, rebuilt only when the text, size or width changes;
    // the buffers grow but are reused, so changing texts (a speed readout) allocate nothing here.
    struct Line { public int Start, Length; public float Width; }
    [NoCopy] byte[] utf8 = new byte[32];
    [NoCopy] readonly List<Line> lines = new();
    [NoCopy] bool layoutDirty = true;
    [NoCopy] float laidWidth = -1, laidSize = -1;
    [NoCopy] bool laidWithBackend;

    /// <summary>Lines after wrapping for the last layout (for tests and measuring).</summary>
    public int LineCount => lines.Count;
    public string GetLine(int i) => Encoding.UTF8.GetString(utf8, lines[i].Start, lines[i].Length);

    /// <summary>Width of the widest line in pixels at the last layout.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Width of the last line in pixels at the last layout (where a caret goes).</summary>
    public float LastLineWidth => lines.Count > 0 ? lines[^1].Width : 0f;

    internal void EnsureLayout(IRenderBackend? b, float widthPx, float sizePx)
    {
        if (!layoutDirty && laidWidth == widthPx && laidSize == sizePx && laidWithBackend == (b != null)) return;
        layoutDirty = false;
        laidWidth = widthPx;
        laidSize = sizePx;
        laidWithBackend = b != null;
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (utf8.Length < max) utf8 = new byte[max];
        int len = Encoding.UTF8.GetBytes(value, utf8);
        lines.Clear();
        int pos = 0;
        while (pos <= len)
        {
            int end = Array.IndexOf(utf8, (byte)'\n', pos, len - pos);
            if (end < 0) end = len;
            if (!wrap) AddLine(b, pos, end - pos, sizePx);
            else WrapParagraph(b, pos, end, widthPx, sizePx);
            pos = end + 1;
        }
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.Width);
        PreferredWidth = widest;
    }

    void WrapParagraph(IRenderBackend? b, int start, int end, float widthPx, float sizePx)
    {
        int i = start, lineStart = start, fitEnd = -1;
        while (i <= end)
        {
            int space = Array.IndexOf(utf8, (byte)' ', i, end - i);
            if (space < 0) space = end;
            if (fitEnd < 0 || Measure(b, utf8.AsSpan(lineStart, space - lineStart), sizePx) <= widthPx)
            {
                fitEnd = space;
                i = space + 1;
            }
            else
            {
                AddLine(b, lineStart, fitEnd - lineStart, sizePx);
                lineStart = i;
                fitEnd = -1;
            }
        }
        AddLine(b, lineStart, Math.Max(0, fitEnd - lineStart), sizePx);
    }

    void AddLine(IRenderBackend? b, int start, int length, float sizePx) =>
        lines.Add(new Line { Start = start, Length = length, Width = Measure(b, utf8.AsSpan(start, length), sizePx) });

    /// <summary>Text width in pixels; without a window, an estimate of the same font's average width.</summary>
    internal static float Measure(IRenderBackend? b, ReadOnlySpan<byte> text, float sizePx)
    {
        if (b != null) return b.MeasureText(text, sizePx).X;
        int chars = 0;
        foreach (var c in text) if ((c & 0xC0) != 0x80) chars++;
        return chars * sizePx * 0.55f;
    }

    internal float LineHeight(float sizePx) => sizePx * 1.15f;

    internal override void Draw(IRenderBackend b, Rect screen, Vector2 pivot, float angle, float scale)
    {
        float size = fontSize * scale;
        if (size < 0.5f) return;
        EnsureLayout(b, screen.Width, size);
        var color = Color * StateTint;
        if (color.A <= 0f || lines.Count == 0) return;
        float lh = LineHeight(size);
        float total = lh * lines.Count;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => screen.Y, 1 => screen.Y + (screen.Height - total) * 0.5f, _ => screen.YMax - total };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = col switch { 0 => screen.X, 1 => screen.X + (screen.Width - line.Width) * 0.5f, _ => screen.XMax - line.Width };
            b.DrawText(utf8.AsSpan(line.Start, line.Length), new Vector2(MathF.Round(x), MathF.Round(y + (lh - size) * 0.5f)), size, color);
            y += lh;
        }
    }
}
