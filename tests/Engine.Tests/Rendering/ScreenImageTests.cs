using System.Buffers.Binary;
using System.IO.Compression;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class ScreenImageTests
{
    /// <summary>Reads back what <see cref="ScreenImage.EncodePng"/> wrote, checking every chunk's CRC.</summary>
    static (int W, int H, byte[] Rgb) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            Assert.Equal(Crc(png.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                Assert.Equal(2, data[9]);
            }
            if (type == "IDAT") idat.Write(data);
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, bytes[y * (w * 3 + 1)]);
            Array.Copy(bytes, y * (w * 3 + 1) + 1, rgb, y * w * 3, w * 3);
        }
        return (w, h, rgb);
    }

    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 17)]
    public void Png_round_trips_every_pixel(int w, int h)
    {
        var img = new ScreenImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) img.SetPixel(x, y, (byte)(x * 7), (byte)(y * 13), (byte)(x ^ y));
        var (dw, dh, rgb) = DecodePng(img.EncodePng());
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(img.Rgb, rgb);
        Assert.Equal(img.EncodePng(), Convert.FromBase64String(img.ToBase64Png()));
    }

    [Fact]
    public void Saving_writes_a_png_and_a_bad_path_becomes_a_log_line()
    {
        var dir = Directory.CreateTempSubdirectory("dustline-shot-");
        try
        {
            var img = new ScreenImage(2, 2);
            string path = Path.Combine(dir.FullName, "sub", "shot.png");
            Assert.True(img.SavePng(path));
            Assert.Equal(img.EncodePng(), File.ReadAllBytes(path));
            var lines = new List<string>();
            void Listen(LogLevel l, string s) => lines.Add(s);
            Log.LineWritten += Listen;
            try { Assert.False(img.SavePng(Path.Combine(path, "inside-a-file.png"))); }
            finally { Log.LineWritten -= Listen; }
            Assert.Contains(lines, l => l.Contains("not saved"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Capture_cuts_the_rectangle_to_the_screen_and_needs_a_window()
    {
        var host = new HeadlessHost();
        Assert.Null(ScreenCapture.Capture());
        Renderer.For(host.Runtime).Backend = new RecordingBackend { Width = 100, Height = 50 };
        var whole = ScreenCapture.Capture()!;
        Assert.Equal((100, 50), (whole.Width, whole.Height));
        var part = ScreenCapture.Capture(90, 40, 30, 30)!;
        Assert.Equal((10, 10), (part.Width, part.Height));
        Assert.Equal(((byte)90, (byte)40, (byte)7), part.GetPixel(0, 0));
    }
}
