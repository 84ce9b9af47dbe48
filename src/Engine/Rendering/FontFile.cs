/*
 * Turns a font file, or its bytes, into a verdict: null for a usable font, otherwise a message
 * naming the first fault found. The path overload limits the size, reads the file and passes its
 * bytes to the span overload. That one walks the header and table directory, notes where the
 * needed tables lie, then cross-checks their contents. The order matters, because later reads go
 * through slices that throw when out of range and so rely on the lengths proven before them.
 */
using System.Buffers.Binary;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Checks a TrueType or OpenType font file before the native font reader sees it: that reader
/// trusts every offset in the file, so a cut-off or damaged font crashes the process. A font passes
/// when its table directory, every table's offset and length, the required tables and the glyph
/// index (loca against glyf, metrics against the glyph count, the character maps) lie within the file.
/// </summary>
public static class FontFile
{
    /// <summary>Fonts larger than this are refused unread (a desktop font is a few megabytes at most).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>Reads and checks a font file; null when it is usable, else what is wrong with it.</summary>
    public static string? Check(string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "no such file";
            // The length is tested before reading, so an oversized file is never loaded into
            // memory; exactly MaxBytes still passes.
            if (info.Length > MaxBytes) return $"{info.Length} bytes is over the {MaxBytes}-byte limit for a font";
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that vanishes after the existence test also ends here, as an IOException.
            // Other exceptions, such as the ArgumentException for an empty path, reach the caller.
            return "cannot be read: " + e.Message;
        }
        return Check(data);
    }

    /// <summary>Null when <paramref name="data"/> is a font the native reader can take whole, else what is wrong.</summary>
    public static string? Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return $"{data.Length} bytes is too short for a font";
        uint version = U32(data, 0);
        bool cff = version == 0x4F54544F; // "OTTO"
        if (version != 0x00010000 && version != 0x74727565 /* "true" */ && !cff)
            return "not a TrueType or OpenType font";
        int numTables = U16(data, 4);
        if (numTables == 0 || numTables > 200) return $"implausible table count {numTables}";
        if (12L + 16L * numTables > data.Length) return "the table directory runs past the end of the file";

        // Runs parallel to Required: slot r holds the place of tag Required[r]. Offset -1 marks a
        // table not seen, since 0 could come from the file.
        Span<(int Offset, int Length)> found = stackalloc (int, int)[Required.Length];
        found.Fill((-1, 0));
        for (int i = 0; i < numTables; i++)
        {
            int at = 12 + 16 * i;
            uint tag = U32(data, at);
            long offset = U32(data, at + 8), length = U32(data, at + 12);
            // The sum is done in long, so two large 32-bit values can't wrap round to a small one.
            // Passing also proves that both fit the int casts below. Tables outside Required are
            // checked too; if a tag repeats, the last entry wins.
            if (offset + length > data.Length)
                return $"table '{TagText(tag)}' ({offset}+{length}) runs past the end of the file ({data.Length} bytes)";
            int r = Array.IndexOf(Required, tag);
            if (r >= 0) found[r] = ((int)offset, (int)length);
        }
        for (int r = 0; r < Required.Length; r++)
        {
            // Outlines come either from 'glyf' indexed by 'loca' or from 'CFF ', so the header
            // version decides which are demanded.
            bool needed = Required[r] switch { Glyf or Loca => !cff, Cff => cff, _ => true };
            if (needed && found[r].Offset < 0) return $"required table '{TagText(Required[r])}' is missing";
        }

        var head = Table(data, found[Array.IndexOf(Required, Head)]);
        // 54 bytes cover the reads at 12, 18 and 50.
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "the 'head' table is damaged";
        if (U16(head, 18) == 0) return "the 'head' table gives 0 units per em";
        int locFormat = (short)U16(head, 50);
        if (locFormat is not (0 or 1)) return $"unknown glyph index format {locFormat}";

        var maxp = Table(data, found[Array.IndexOf(Required, Maxp)]);
        if (maxp.Length < 6) return "the 'maxp' table is too short";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "the font has no glyphs";

        var hhea = Table(data, found[Array.IndexOf(Required, Hhea)]);
        if (hhea.Length < 36) return "the 'hhea' table is too short";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return $"{metrics} horizontal metrics for {glyphs} glyphs";
        var hmtx = Table(data, found[Array.IndexOf(Required, Hmtx)]);
        // Full metrics take 4 bytes, and the remaining glyphs 2 each: 100 glyphs with 3 metrics
        // need 12 + 194 = 206 bytes.
        if (hmtx.Length < 4L * metrics + 2L * (glyphs - metrics)) return "the 'hmtx' table is too short for its glyphs";

        if (!cff)
        {
            var loca = Table(data, found[Array.IndexOf(Required, Loca)]);
            var glyf = Table(data, found[Array.IndexOf(Required, Glyf)]);
            int entry = locFormat == 0 ? 2 : 4;
            // There is one entry more than there are glyphs, because a glyph ends where the next
            // begins.
            if (loca.Length < (long)(glyphs + 1) * entry) return "the 'loca' table is too short for its glyphs";
            long previous = 0;
            for (int g = 0; g <= glyphs; g++)
            {
                // The short format stores half the offset, so 50 means byte 100.
                long at = locFormat == 0 ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
                if (at < previous || at > glyf.Length) return $"glyph {g} lies outside the 'glyf' table";
                // Entry g closes glyph g - 1. Equal offsets mean an empty glyph, which is allowed;
                // otherwise its 10-byte header must fit. Offsets 0, 0, 8 pass glyph 0 and refuse
                // glyph 1.
                if (g > 0 && at > previous && at - previous < 10) return $"glyph {g - 1} is too short";
                previous = at;
            }
        }

        var cmap = Table(data, found[Array.IndexOf(Required, Cmap)]);
        if (cmap.Length < 4) return "the 'cmap' table is too short";
        int maps = U16(cmap, 2);
        if (4L + 8L * maps > cmap.Length) return "the 'cmap' table's directory runs past its end";
        bool unicode = false;
        for (int m = 0; m < maps; m++)
        {
            int platform = U16(cmap, 4 + 8 * m), encoding = U16(cmap, 6 + 8 * m);
            long offset = U32(cmap, 8 + 8 * m);
            if (offset + 4 > cmap.Length) return "a character map lies outside the 'cmap' table";
            int format = U16(cmap, (int)offset);
            // The length field's width and position depend on the format. An unknown format, or a
            // field that would lie past the table, gives -1 and is refused below.
            long length = format switch
            {
                0 or 2 or 4 or 6 => U16(cmap, (int)offset + 2),
                8 or 10 or 12 or 13 when offset + 8 <= cmap.Length => U32(cmap, (int)offset + 4),
                14 when offset + 6 <= cmap.Length => U32(cmap, (int)offset + 2),
                _ => -1,
            };
            if (length < 0 || offset + length > cmap.Length) return $"character map {m} (format {format}) runs past the 'cmap' table";
            // One Unicode map is enough, but the loop goes on so that the rest are bounds-checked
            // too.
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) unicode = true;
        }
        if (!unicode) return "no Unicode character map";
        return null;
    }

    const uint Cmap = 0x636D6170, Head = 0x68656164, Hhea = 0x68686561, Hmtx = 0x686D7478, Maxp = 0x6D617870,
        Loca = 0x6C6F6361, Glyf = 0x676C7966, Cff = 0x43464620;

    /// <summary>
    /// A tag added here becomes mandatory for both outline kinds unless the switch in Check exempts
    /// it.
    /// </summary>
    static readonly uint[] Required = [Cmap, Head, Hhea, Hmtx, Maxp, Loca, Glyf, Cff];

    static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, (int Offset, int Length) t) => data.Slice(t.Offset, t.Length);

    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));

    static string TagText(uint tag) => string.Create(4, tag, static (s, t) =>
    {
        for (int i = 0; i < 4; i++)
        {
            // The highest byte comes first, and unprintable bytes become '?' to keep the message
            // readable: 0x676C0066 gives "gl?f".
            char c = (char)((t >> (24 - 8 * i)) & 0xFF);
            s[i] = c is >= ' ' and < (char)0x7F ? c : '?';
        }
    });
}
