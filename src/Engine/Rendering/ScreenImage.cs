using System.Buffers.Binary;
using System.IO.Compression;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>A picture with 8-bit red, green and blue channels, rows from the top.</summary>
public sealed class ScreenImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGB bytes, row by row from the top.</summary>
    public byte[] Rgb { get; }

    public ScreenImage(int width, int height, byte[]? rgb = null)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Rgb = rgb ?? new byte[width * height * 3];
        if (Rgb.Length != width * height * 3) throw new ArgumentException($"{width}×{height} RGB needs {width * height * 3} bytes, not {Rgb.Length}");
    }

    public (byte R, byte G, byte B) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b)
    {
        int i = (y * Width + x) * 3;
        Rgb[i] = r; Rgb[i + 1] = g; Rgb[i + 2] = b;
    }

    /// <summary>The picture as a PNG file (8-bit RGB, no interlace).</summary>
    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), Height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 2;   // colour type: RGB
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = Width * 3;
                for (int y = 0; y < Height; y++)
                {
                    z.WriteByte(0);   // no filter
                    z.Write(Rgb, y * stride, stride);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    public string ToBase64Png() => Convert.ToBase64String(EncodePng());

    /// <summary>Writes the PNG file; failures become a log line and false.</summary>
    public bool SavePng(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, EncodePng());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screen capture not saved to {path}: {e.Message}");
            return false;
        }
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Checksum.Crc32Update(0xFFFFFFFFu, head[4..]);
        crc = Checksum.Crc32Update(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}

/// <summary>Reads back the screen. Call late in a frame (an end-of-frame routine) so everything is drawn.</summary>
public static class ScreenCapture
{
    /// <summary>The whole screen, or null without a window.</summary>
    public static ScreenImage? Capture() => Capture(0, 0, int.MaxValue, int.MaxValue);

    /// <summary>A rectangle of the screen in pixels from the top-left corner (cut to the screen), or null without a window.</summary>
    public static ScreenImage? Capture(int x, int y, int width, int height)
    {
        var b = Renderer.For(Runtime.Current).Backend;
        if (b == null)
        {
            Log.Warning("screen capture: no window to read from");
            return null;
        }
        int x0 = Math.Clamp(x, 0, b.ScreenWidth), y0 = Math.Clamp(y, 0, b.ScreenHeight);
        int w = (int)Math.Clamp((long)width, 0, b.ScreenWidth - x0);
        int h = (int)Math.Clamp((long)height, 0, b.ScreenHeight - y0);
        return b.Capture(x0, y0, w, h);
    }

    /// <summary>Saves the whole screen as PNG; returns whether it was written.</summary>
    public static bool SaveScreenshot(string path)
    {
        var img = Capture();
        return img != null && img.SavePng(path);
    }
}
