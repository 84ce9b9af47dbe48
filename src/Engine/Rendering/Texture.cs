using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture made in code: RGBA8 pixels, rows from the top. Edit <see cref="Pixels"/> and call
/// <see cref="Apply"/> to re-upload.
/// </summary>
public class Texture : Asset
{
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA bytes, row by row from the top; null for a render target.</summary>
    public byte[]? Pixels { get; private set; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public bool Repeat { get; set; } = true;
    /// <summary>Smaller copies for far views (bilinear textures only); a map read no smaller than its texels needs none.</summary>
    public bool Mipmaps { get; set; } = true;

    /// <summary>Grows on <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public Texture(int width, int height) : this(width, height, true) { }

    private protected Texture(int width, int height, bool withPixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}×{height}");
        Width = width;
        Height = height;
        if (withPixels) Pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (Pixels == null) throw new InvalidOperationException("a render texture has no pixels to set");
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        if (Pixels == null) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    public void Apply() => Version++;

    public static Texture Solid(Color c, int size = 4)
    {
        var t = new Texture(size, size) { Name = "Solid" };
        t.Fill(c);
        return t;
    }

    public static Texture Checker(Color a, Color b, int size = 64, int cells = 8)
    {
        var t = new Texture(size, size) { Name = "Checker" };
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        return t;
    }
}

/// <summary>A texture a camera draws into (the minimap); shown by a UI image.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) : base(width, height, false) { Name = "RenderTexture"; }
}
