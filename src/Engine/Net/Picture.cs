using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using StbImageSharp;

namespace Dustline.Engine.Net;

/// <summary>A decoded picture: 8-bit red, green, blue and alpha per pixel, top row first.</summary>
public sealed class Picture : Asset
{
    /// <summary>Pictures larger than this many pixels are refused before decoding (64 MB of pixels).</summary>
    public const int MaxPixels = 4096 * 4096;

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"a {width}×{height} picture needs {(long)width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes; a damaged or unknown file gives an error text instead.</summary>
    public static bool TryDecode(byte[] data, out Picture? picture, out string? error)
    {
        picture = null;
        error = null;
        if (data.Length == 0)
        {
            error = "not a picture: no bytes";
            return false;
        }
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(header);
            if (info == null)
            {
                error = "not a picture: unknown or damaged format";
                return false;
            }
            var i = info.Value;
            if (i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > MaxPixels)
            {
                error = $"picture of {i.Width}×{i.Height} pixels refused (at most {MaxPixels} pixels)";
                return false;
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            picture = new Picture(image.Width, image.Height, image.Data);
            return true;
        }
        catch (Exception e)
        {
            error = "not a picture: " + e.Message;
            return false;
        }
    }

    /// <summary>A texture with these pixels, for images on screen and materials.</summary>
    public Texture ToTexture()
    {
        var t = new Texture(Width, Height) { Name = Name };
        Buffer.BlockCopy(Rgba, 0, t.Pixels!, 0, Rgba.Length);
        t.Apply();
        return t;
    }

    /// <summary>The colour at (x, y), y counted from the top.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}
