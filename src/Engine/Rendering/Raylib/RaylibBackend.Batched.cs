/*
 * Feeds quads into Raylib's current batch to draw camera-facing particles, text in the world and
 * the screen-space UI. The world-space calls belong between BeginView and EndView: they flush what
 * is queued, change render state, queue their quads, flush again and put the state back. The
 * screen-space drawing calls start with ShowWorld, so that a world rendered at reduced scale is on
 * the window before anything is laid over it. Textures are announced through CountBatchTexture,
 * which adds a draw when the texture differs from the last one. Font, clip stack and text buffer
 * are shared between calls.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Dustline.Engine.Rendering.Raylib;

// Immediate-mode drawing through Raylib's batch: particles, 3D text, and everything in screen space.
public sealed unsafe partial class RaylibBackend
{
    const int Quads = 7;   // RL_QUADS

    public void DrawBillboards(ReadOnlySpan<Billboard> items, Material m)
    {
        if (items.Length == 0) return;
        // Depth and culling state take effect when the batch is drawn, not when vertices are
        // queued, so earlier quads must go out under their own state first.
        FlushBatch();
        var tex = m.MainTexture != null ? GetTexture(m.MainTexture) : particleDot;
        RL.BeginBlendMode(m.Mode == MaterialMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The camera's own axes, mirrored into GL's space; quads spanned by them face the view
        // whatever its rotation.
        var right = Flip(Vector3.Transform(Vector3.UnitX, view.Rotation));
        var up = Flip(Vector3.Transform(Vector3.UnitY, view.Rotation));
        Rlgl.SetTexture(tex.Id);
        CountBatchTexture(tex.Id);
        Rlgl.Begin(Quads);
        var tint = m.Color;
        foreach (ref readonly var b in items)
        {
            var c = ToRl(b.Color * tint);
            // Half the size, since corners lie one r and one u from the centre. At size 2 and 90°,
            // ca is 0 and sa is 1: r becomes up and u becomes minus right, a quarter turn.
            float h = b.Size * 0.5f;
            float a = b.Rotation * Core.MathX.Deg2Rad;
            float ca = MathF.Cos(a) * h, sa = MathF.Sin(a) * h;
            var r = right * ca + up * sa;
            var u = up * ca - right * sa;
            var p = Flip(b.Position);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); Vertex(p - r + u);
            Rlgl.TexCoord2f(0, 1); Vertex(p - r - u);
            Rlgl.TexCoord2f(1, 1); Vertex(p + r - u);
            Rlgl.TexCoord2f(1, 0); Vertex(p + r + u);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Must come before the state is restored, or the particles would be drawn with depth
        // writes on and hide each other.
        FlushBatch();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// Lays the text out in font pixels with y up and the anchor at the origin; WorldVertex then
    /// scales it, so one line is characterSize units tall before the world matrix applies.
    /// </summary>
    public void DrawText3D(string text, float characterSize, Color color, TextAnchor anchor, in Matrix4x4 world)
    {
        float scale = characterSize / font.BaseSize;
        int lines = 1;
        float widest = 0, lineWidth = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; widest = MathF.Max(widest, lineWidth); lineWidth = 0; continue; }
            lineWidth += Advance(ch);
        }
        widest = MathF.Max(widest, lineWidth);
        float height = lines * font.BaseSize;
        // The anchor's value counts row by row in threes: 5 gives column 2 and row 1,
        // right-aligned and vertically centred.
        int col = (int)anchor % 3, row = (int)anchor / 3;
        // Height of the first line's top above the anchor. Two lines of 64 make 128, so the middle
        // row starts at 64 and the block ends at -64.
        float top = row switch { 0 => 0f, 1 => height * 0.5f, _ => height };
        var c = ToRl(color);
        // Glyph quads are laid out counter-clockwise; the 3D view culls that way round.
        FlushBatch();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(font.Texture.Id);
        CountBatchTexture(font.Texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        int start = 0;
        float y = top;
        // Runs one step past the end so that the end of the text closes the last line as a newline
        // would: "ab\nc" is cut at 2 and at 4.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var line = text.AsSpan(start, i - start);
            // Measured per line, so that each line is centred or right-aligned by its own width.
            float w = 0;
            foreach (char ch in line) w += Advance(ch);
            float x = col switch { 0 => 0f, 1 => -w * 0.5f, _ => -w };
            foreach (char ch in line)
            {
                int gi = RL.GetGlyphIndex(font, ch);
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                // Quad and texture rectangle grow by the same padding, which keeps the glyph's
                // size while taking in its soft edge.
                float pad = font.GlyphPadding;
                float x0 = x + g.OffsetX - pad, x1 = x0 + rec.Width + 2 * pad;
                // Glyph offsets count downwards but y runs up here, hence the subtraction.
                float y0 = y - (g.OffsetY - pad), y1 = y0 - (rec.Height + 2 * pad);
                float u0 = (rec.X - pad) / font.Texture.Width, u1 = (rec.X + rec.Width + pad) / font.Texture.Width;
                float v0 = (rec.Y - pad) / font.Texture.Height, v1 = (rec.Y + rec.Height + pad) / font.Texture.Height;
                // A space queues no quad but still moves the pen below.
                if (ch != ' ')
                {
                    Rlgl.TexCoord2f(u0, v0); WorldVertex(x0, y0, scale, world);
                    Rlgl.TexCoord2f(u0, v1); WorldVertex(x0, y1, scale, world);
                    Rlgl.TexCoord2f(u1, v1); WorldVertex(x1, y1, scale, world);
                    Rlgl.TexCoord2f(u1, v0); WorldVertex(x1, y0, scale, world);
                }
                x += Advance(ch);
            }
            y -= font.BaseSize;
            start = i + 1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        FlushBatch();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Pen movement in font pixels; a glyph whose advance is 0 falls back to the width of its atlas
    /// rectangle.
    /// </summary>
    float Advance(char ch)
    {
        int gi = RL.GetGlyphIndex(font, ch);
        var g = font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
    }

    /// <summary>
    /// The text lies in the object's z = 0 plane. The world matrix is left-handed, so z is negated
    /// only after it has been applied.
    /// </summary>
    static void WorldVertex(float x, float y, float scale, in Matrix4x4 world)
    {
        var p = Flip(Vector3.Transform(new Vector3(x * scale, y * scale, 0), world));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- screen space ----

    public void DrawRect(Rect rect, Color color)
    {
        // Comes before the early return, so even an invisible rectangle puts the scaled world on
        // the window.
        ShowWorld();
        if (color.A <= 0f) return;
        CountBatchTexture(shapes.Id);
        RL.DrawRectangleRec(new RRect(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));
    }

    public void DrawTexture(Texture texture, Rect uv, Rect dest, float rotationDegrees, Vector2 pivot, Color tint)
    {
        ShowWorld();
        var tex = GetTexture(texture);
        var src = new RRect(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        if (texture is RenderTexture)
        {
            // Render targets are stored bottom row first.
            src.Y = (1f - uv.Y - uv.Height) * tex.Height;
            // A negative height makes Raylib read the rows in reverse. With uv.Y 0 and uv.Height
            // 0.25 on a target 100 rows tall, Y is 75 and the height -25.
            src.Height = -src.Height;
        }
        CountBatchTexture(tex.Id);
        // Raylib places the pivot at the destination's position; adding it there keeps dest.X and
        // dest.Y the unrotated top left corner.
        RL.DrawTexturePro(tex, src, new RRect(dest.X + pivot.X, dest.Y + pivot.Y, dest.Width, dest.Height), pivot, rotationDegrees, ToRl(tint));
    }

    /// <summary>
    /// Cuts the outline into a fan around its first point, five points giving three triangles, so
    /// the outline must be convex or at least wholly visible from that point.
    /// </summary>
    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        ShowWorld();
        if (points.Length < 3) return;
        var tex = texture != null ? GetTexture(texture) : shapes;
        bool flipV = texture is RenderTexture;
        // Used for points without a uv of their own: the white texel of the shapes texture, or the
        // middle of the given one.
        var plain = texture == null ? shapesUv : new Vector2(0.5f);
        var c = ToRl(tint);
        Rlgl.SetTexture(tex.Id);
        CountBatchTexture(tex.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            // Each fan triangle as a degenerate quad, turned counter-clockwise on screen (y down).
            int a = 0, b = i, d = i + 1;
            var e1 = points[b] - points[a];
            var e2 = points[d] - points[a];
            // With y down a positive cross product means clockwise: (0,0), (1,0), (1,1) gives 1,
            // so the last two points swap.
            if (e1.X * e2.Y - e1.Y * e2.X > 0) (b, d) = (d, b);
            PolyVertex(points, uvs, a, flipV, plain);
            PolyVertex(points, uvs, b, flipV, plain);
            PolyVertex(points, uvs, d, flipV, plain);
            PolyVertex(points, uvs, d, flipV, plain);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void PolyVertex(ReadOnlySpan<Vector2> pts, ReadOnlySpan<Vector2> uvs, int i, bool flipV, Vector2 plain)
    {
        if (uvs.Length > i) Rlgl.TexCoord2f(uvs[i].X, flipV ? 1f - uvs[i].Y : uvs[i].Y);
        else Rlgl.TexCoord2f(plain.X, plain.Y);
        Rlgl.Vertex2f(pts[i].X, pts[i].Y);
    }

    /// <summary>Copies text into a reused, zero-terminated buffer for the native call.</summary>
    void Terminated(ReadOnlySpan<byte> utf8)
    {
        // Leaves room for the closing zero and grows with slack: 300 bytes make a buffer of 601.
        if (textScratch.Length < utf8.Length + 1) textScratch = new byte[utf8.Length * 2 + 1];
        utf8.CopyTo(textScratch);
        textScratch[utf8.Length] = 0;
    }

    public void DrawText(ReadOnlySpan<byte> utf8, Vector2 position, float size, Color color)
    {
        ShowWorld();
        if (utf8.Length == 0 || color.A <= 0f) return;
        Terminated(utf8);
        CountBatchTexture(font.Texture.Id);
        fixed (byte* p = textScratch) RL.DrawTextEx(font, (sbyte*)p, position, size, Spacing(size), ToRl(color));
    }

    public Vector2 MeasureText(ReadOnlySpan<byte> utf8, float size)
    {
        // Empty text still takes up the height of a line.
        if (utf8.Length == 0) return new Vector2(0, size);
        Terminated(utf8);
        fixed (byte* p = textScratch) return RL.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>
    /// Drawing and measuring must both use this, or measured widths would not match what is drawn.
    /// The built-in font at size 20 gets 2 pixels between glyphs.
    /// </summary>
    float Spacing(float size) => ownFont ? 0f : size / 10f;

    public void PushClip(Rect rect)
    {
        ShowWorld();
        // The stack holds rectangles already cut to their parents, so a nested clip cannot reach
        // outside and PopClip only has to reapply the last one.
        if (clips.Count > 0) rect = rect.Intersect(clips[^1]);
        clips.Add(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0) ApplyClip(clips[^1]);
        else
        {
            RL.EndScissorMode();
            lastBatchTexture = 0;
        }
    }

    void ApplyClip(Rect r)
    {
        // Raylib flushes its batch on a scissor change, so the next texture starts a new draw even
        // if it is the same one.
        lastBatchTexture = 0;
        // The position is cut to whole pixels and the size rounded up: width 20.2 becomes 21.
        // Negative sizes become 0, which clips everything.
        RL.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }

    /// <summary>
    /// Returns RGB rows, top row first. Pixels beyond the window's right or bottom edge stay black;
    /// x and y must not be negative.
    /// </summary>
    public ScreenImage Capture(int x, int y, int width, int height)
    {
        ShowWorld();
        // Queued drawing is not in the framebuffer yet and would be missing from the picture.
        FlushBatch();
        var img = RL.LoadImageFromScreen();
        try
        {
            var px = (RColor*)img.Data;
            var rgb = new byte[width * height * 3];
            for (int row = 0; row < height; row++)
            {
                int sy = y + row;
                if (sy >= img.Height) break;
                for (int col = 0; col < width; col++)
                {
                    int sx = x + col;
                    if (sx >= img.Width) break;
                    var c = px[sy * img.Width + sx];
                    int o = (row * width + col) * 3;
                    rgb[o] = c.R; rgb[o + 1] = c.G; rgb[o + 2] = c.B;
                }
            }
            return new ScreenImage(width, height, rgb);
        }
        finally { RL.UnloadImage(img); }
    }
}
