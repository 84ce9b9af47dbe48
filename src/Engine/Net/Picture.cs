using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using StbImageSharp;

namespace Dustline.Engine.Net;

/// <summary>A decoded picture: 8-bit red, green, blue and alpha per pixel, top row first.</summary>
public sealed class Picture : Asset
{
    /// <summary>Pictures larger than this many pixels are refused before decoding (64 MB of pixels).</summary>
    public const int MaxPixels = 4096 * 4096;

    /// <summary>Neither side may be longer than this.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Decoded bytes a compressed file may give per byte of its own. The best a real picture packs is
    /// about a thousand to one (a flat PNG); a header that claims far more is lying about its size.
    /// </summary>
    public const int MaxExpansion = 4096;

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
            if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > MaxPixels)
            {
                error = $"picture of {i.Width}×{i.Height} pixels refused (at most {MaxPixels} pixels, {MaxSide} a side)";
                return false;
            }
            if (CheckBody(data, i.Width, i.Height) is string short_)
            {
                error = $"picture of {i.Width}×{i.Height} pixels refused: {short_}";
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

    /// <summary>
    /// Whether the file can hold the pixels its header claims, before anything that size is
    /// allocated: exactly for uncompressed TGA and BMP, by the best packing for the rest.
    /// </summary>
    static string? CheckBody(byte[] data, int width, int height)
    {
        long pixels = (long)width * height;
        bool png = data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P';
        bool jpeg = data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8;
        bool gif = data.Length >= 4 && data[0] == (byte)'G' && data[1] == (byte)'I' && data[2] == (byte)'F';
        bool bmp = data.Length >= 34 && data[0] == (byte)'B' && data[1] == (byte)'M';
        long needed;
        if (bmp && BitConverter.ToInt32(data, 30) == 0)
        {
            int bits = BitConverter.ToUInt16(data, 28);
            long stride = ((long)width * bits + 31) / 32 * 4;
            needed = BitConverter.ToUInt32(data, 10) + stride * height;
        }
        else if (!png && !jpeg && !gif && !bmp && data.Length >= 18)
        {
            // TGA: an 18-byte header, an id, then pixels (types 1-3) or run-length packets of at most 128 (9-11).
            int type = data[2], bytesPerPixel = Math.Max(1, (data[16] + 7) / 8);
            long start = 18L + data[0] + (data[1] == 1 ? BitConverter.ToUInt16(data, 5) * (long)((data[7] + 7) / 8) : 0);
            if (type is 1 or 2 or 3) needed = start + pixels * bytesPerPixel;
            else if (type is 9 or 10 or 11) needed = start + (pixels + 127) / 128 * (1 + bytesPerPixel);
            else needed = pixels * 4 / MaxExpansion;
        }
        else needed = pixels * 4 / MaxExpansion;
        return data.Length >= needed ? null : $"the file has {data.Length} bytes, too few for its size (at least {needed})";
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
