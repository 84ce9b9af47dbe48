/*
 * Runs FontFile.Check on good, damaged and missing fonts; it gives null for a font it accepts and
 * otherwise a text with the reason. The cases start from the installed DejaVu font, which Damage
 * cuts short, replaces with junk or patches at one spot. A damage is known just by its name,
 * listed in Damages and matched in the two switches of Damage. A name that neither switch knows
 * yields an unchanged copy, so its case fails with "passed the check".
 */
using System.Buffers.Binary;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>Fonts are checked whole before the native reader, which trusts every offset, sees them.</summary>
public sealed class FontFileTests
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    static byte[]? Font() => File.Exists(DejaVu) ? File.ReadAllBytes(DejaVu) : null;

    [Fact]
    public void The_installed_fonts_pass()
    {
        var font = Font();
        Assert.True(font != null, "fonts-dejavu-core is needed for this test");
        Assert.Null(FontFile.Check(font));
        Assert.Null(FontFile.Check("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"));
    }

    public static TheoryData<string> Damages => new()
    {
        "prefix 10 KB", "prefix 100 KB", "prefix 400 KB", "all but the last byte", "empty", "random bytes",
        "table past the end", "no cmap", "glyph index past glyf", "glyph index backwards", "too many metrics",
    };

    static byte[] Damage(byte[] font, string how)
    {
        switch (how)
        {
            case "prefix 10 KB": return font[..(10 * 1024)];
            case "prefix 100 KB": return font[..(100 * 1024)];
            case "prefix 400 KB": return font[..(400 * 1024)];
            case "all but the last byte": return font[..^1];
            case "empty": return [];
            case "random bytes":
                var junk = new byte[50_000];
                // The fixed seed gives the same junk on each run, so a failure can be repeated.
                new Random(3).NextBytes(junk);
                // With the right magic, so the directory itself is what fails.
                BinaryPrimitives.WriteUInt32BigEndian(junk, 0x00010000);
                return junk;
        }
        var copy = (byte[])font.Clone();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        // Finds a table's 16-byte directory record; the records start at byte 12 and hold tag,
        // checksum, offset (+8) and length (+12).
        int Record(string tag)
        {
            for (int i = 0; i < tables; i++)
                if (System.Text.Encoding.ASCII.GetString(copy, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
            throw new InvalidOperationException("no table " + tag);
        }
        uint Offset(string tag) => BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(Record(tag) + 8));
        switch (how)
        {
            case "table past the end":
                // The length becomes that of the whole file, and as the table starts after the
                // directory, offset plus length must overrun the end.
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(Record("hmtx") + 12), (uint)copy.Length);
                break;
            case "no cmap":
                copy[Record("cmap")] = (byte)'x';
                break;
            case "glyph index past glyf":
            case "glyph index backwards":
            {
                int format = BinaryPrimitives.ReadInt16BigEndian(copy.AsSpan((int)Offset("head") + 50));
                // Entry 40 of loca lies 80 bytes in for the short format and 160 for the long one.
                int at = (int)Offset("loca") + (format == 0 ? 2 : 4) * 40;
                // Zero sends the entry back behind its predecessors; the large value, capped at
                // 65535 in the short format, points beyond the glyph data.
                uint value = how == "glyph index backwards" ? 0 : uint.MaxValue / 4;
                if (format == 0) BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at), (ushort)Math.Min(value, ushort.MaxValue));
                else BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), value);
                break;
            }
            case "too many metrics":
                // 65535 metrics of 4 bytes each would need 262,140 bytes of hmtx.
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan((int)Offset("hhea") + 34), ushort.MaxValue);
                break;
        }
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_cut_off_or_damaged_font_is_refused_with_a_reason(string how)
    {
        var font = Font();
        Assert.True(font != null, "fonts-dejavu-core is needed for this test");
        string? problem = FontFile.Check(Damage(font, how));
        Assert.False(string.IsNullOrWhiteSpace(problem), how + " passed the check");
    }

    [Fact]
    public void A_missing_file_is_refused()
    {
        Assert.Equal("no such file", FontFile.Check(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf")));
    }
}
