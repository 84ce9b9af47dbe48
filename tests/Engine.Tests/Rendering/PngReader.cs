/*
 * Decodes a PNG back to plain RGB bytes so that tests can compare it with the image that was
 * encoded. Read walks the chunks, gathers the compressed data, inflates it and strips the filter
 * byte from each row; anything outside the supported format fails an assertion.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>Reads the 8-bit RGB, unfiltered PNGs the engine writes, checking every chunk's CRC.</summary>
static class PngReader
{
    public static (int Width, int Height, byte[] Rgb) Read(byte[] png)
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
            // The CRC covers the four type bytes and the data but not the length, hence len + 4
            // from pos + 4.
            Assert.Equal(Crc(png.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                Assert.Equal(2, data[9]);
            }
            if (type == "IDAT") idat.Write(data);
            // Length, type and CRC take 4 bytes each around the data.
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
            // A row is one filter byte plus w × 3 colour bytes, so a 2-pixel row takes 7; only
            // filter 0 can be copied as it stands.
            Assert.Equal(0, bytes[y * (w * 3 + 1)]);
            Array.Copy(bytes, y * (w * 3 + 1) + 1, rgb, y * w * 3, w * 3);
        }
        return (w, h, rgb);
    }

    /// <summary>
    /// Standard CRC-32, worked bit by bit from the lowest bit, with the register inverted before
    /// and after.
    /// </summary>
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
}
