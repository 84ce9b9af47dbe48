/*
 * Checks CRC-32 against its well-known check values, and that summing in pieces gives the one-call
 * result.
 */
using System.Text;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public class ChecksumTests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_matches_the_standard_check_values(string text, uint expected) =>
        Assert.Equal(expected, Checksum.Crc32(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Crc32_over_pieces_sums_as_over_the_whole()
    {
        var bytes = Encoding.ASCII.GetBytes("IHDR and then some picture data");
        // The piecewise form leaves the all-ones start value and the final inversion to its
        // caller; the pieces here are uneven, 4 and 5 bytes and the rest.
        uint running = 0xFFFFFFFFu;
        foreach (var piece in new[] { bytes[..4], bytes[4..9], bytes[9..] }) running = Checksum.Crc32Update(running, piece);
        Assert.Equal(Checksum.Crc32(bytes), running ^ 0xFFFFFFFFu);
    }
}
