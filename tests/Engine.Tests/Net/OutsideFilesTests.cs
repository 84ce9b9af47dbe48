/*
 * Checks two guards on outside data: BundlePath, which must keep bundle paths inside the bundle
 * folder, and Picture.TryDecode, which must refuse pictures whose headers claim more than their
 * bytes can hold. The constructor builds a bundle with symbolic links and a secret file beside it,
 * and Dispose removes them; xUnit does both around each test case. The picture tests build their
 * input with Tga, Bmp and PngHeader, which take the claimed size separately from the real data.
 * Honest pictures are decoded too, so that the checks do not grow too strict.
 */
using Dustline.Engine.Hosting;
using Dustline.Engine.Net;

namespace Dustline.Engine.Tests.Net;

/// <summary>Files from outside the game are checked before anything trusts them.</summary>
public sealed class OutsideFilesTests : IDisposable
{
    readonly DirectoryInfo top = Directory.CreateTempSubdirectory("outside");
    readonly string bundle, secret;

    public OutsideFilesTests()
    {
        bundle = Path.Combine(top.FullName, "content");
        Directory.CreateDirectory(Path.Combine(bundle, "feeds"));
        File.WriteAllText(Path.Combine(bundle, "feeds", "common.xml"), "<games/>");
        string elsewhere = Path.Combine(top.FullName, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        secret = Path.Combine(elsewhere, "secret.txt");
        File.WriteAllText(secret, "secret");
        // Links that stay inside, and links that leave.
        File.CreateSymbolicLink(Path.Combine(bundle, "alias.xml"), "feeds/common.xml");
        // A relative target counts from the link's own folder, so this leads to the bundle's feeds
        // folder and "up" below leads to its parent.
        Directory.CreateSymbolicLink(Path.Combine(bundle, "shared"), "feeds");
        Directory.CreateSymbolicLink(Path.Combine(bundle, "out"), elsewhere);
        File.CreateSymbolicLink(Path.Combine(bundle, "feeds", "leak.txt"), secret);
        File.CreateSymbolicLink(Path.Combine(bundle, "up"), "..");
        // Points at itself, so resolving it never reaches a file; it has to end in a refusal and
        // not in endless following.
        File.CreateSymbolicLink(Path.Combine(bundle, "loop"), "loop");
        AppPaths.OverrideBundleFolder(bundle);
    }

    public void Dispose()
    {
        // Cleared before the folder goes, so the override never names a deleted folder.
        AppPaths.OverrideBundleFolder(null);
        top.Delete(recursive: true);
    }

    [Theory]
    [InlineData("feeds/common.xml")]
    [InlineData("alias.xml")]
    [InlineData("shared/common.xml")]
    [InlineData("feeds/../feeds/common.xml")]
    public void Bundle_paths_that_stay_inside_resolve(string relative)
    {
        // Reading the content back shows that the path leads to the right file, not merely that it
        // was accepted.
        string? path = BundlePath.Resolve(relative, out string? error);
        Assert.Null(error);
        Assert.Equal("<games/>", File.ReadAllText(path!));
    }

    /// <summary>
    /// The secret exists, so each path to it would open if followed. "up/elsewhere/secret.txt" has
    /// no dots of its own; they are in the link's target, so checking the text of the path is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("out/secret.txt")]
    [InlineData("feeds/leak.txt")]
    [InlineData("up/elsewhere/secret.txt")]
    [InlineData("../elsewhere/secret.txt")]
    [InlineData("shared/../../elsewhere/secret.txt")]
    [InlineData("loop")]
    [InlineData("")]
    public void Bundle_paths_that_leave_through_links_or_dots_are_refused(string relative)
    {
        Assert.Null(BundlePath.Resolve(relative, out string? error));
        Assert.Contains("not a file of the bundle", error);
    }

    [Fact]
    public void A_download_through_a_link_out_of_the_bundle_reads_nothing()
    {
        var host = new HeadlessHost();
        var d = Download.GetText("bundle:out/secret.txt");
        // Bounded by frames: 500 steps with 2 ms pauses allow at least about a second.
        for (int i = 0; i < 500 && !d.IsDone; i++) { host.Step(); Thread.Sleep(2); }
        Assert.True(d.IsDone);
        Assert.Null(d.Text);
        Assert.Contains("not a file of the bundle", d.Error);
    }

    /// <summary>
    /// Builds an 18-byte header and a body of any length, so a test can claim one size and supply
    /// another. Width and height are two-byte fields, hence the ushort casts.
    /// </summary>
    static byte[] Tga(int type, int width, int height, int bits, int bodyBytes)
    {
        var data = new byte[18 + bodyBytes];
        data[2] = (byte)type;
        BitConverter.TryWriteBytes(data.AsSpan(12), (ushort)width);
        BitConverter.TryWriteBytes(data.AsSpan(14), (ushort)height);
        data[16] = (byte)bits;
        data[17] = 8;
        for (int i = 18; i < data.Length; i++) data[i] = 0x80;
        return data;
    }

    /// <summary>
    /// The pixels start at 54, after the 14-byte file header and the 40-byte info header. The body
    /// stays zero, as only the claimed size matters here.
    /// </summary>
    static byte[] Bmp(int width, int height, int bodyBytes)
    {
        var data = new byte[54 + bodyBytes];
        data[0] = (byte)'B'; data[1] = (byte)'M';
        BitConverter.TryWriteBytes(data.AsSpan(2), data.Length);
        BitConverter.TryWriteBytes(data.AsSpan(10), 54);
        BitConverter.TryWriteBytes(data.AsSpan(14), 40);
        BitConverter.TryWriteBytes(data.AsSpan(18), width);
        BitConverter.TryWriteBytes(data.AsSpan(22), height);
        BitConverter.TryWriteBytes(data.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(data.AsSpan(28), (short)24);
        return data;
    }

    /// <summary>
    /// Each entry lies in its own way. The row-short TGA needs 64 × 64 × 3 = 12288 bytes and has
    /// 12096. The run-length one has room for 20 packets of 5 bytes, at most 128 pixels each, so
    /// 2560 of its 16 million. The too-wide one has all of its 90000 bytes, so only its width can
    /// get it refused.
    /// </summary>
    public static TheoryData<string, byte[]> Liars => new()
    {
        // 118 bytes claiming 4000×4000: 64 MB of pixels from nothing.
        { "TGA, uncompressed", Tga(2, 4000, 4000, 32, 100) },
        { "TGA, run-length", Tga(10, 4000, 4000, 32, 100) },
        { "TGA, one row short", Tga(2, 64, 64, 24, 64 * 63 * 3) },
        { "BMP", Bmp(3000, 3000, 200) },
        { "PNG", PngHeader(4000, 4000) },
        { "TGA, too wide", Tga(2, 9000, 10, 8, 9000 * 10) },
    };

    /// <summary>
    /// Starts from a real 1×1 file and overwrites the big-endian width and height, so the pixel
    /// data still holds a single pixel.
    /// </summary>
    static byte[] PngHeader(int width, int height)
    {
        var png = TinyPng.Encode(1, 1, (_, _) => (1, 2, 3, 255));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Theory]
    [MemberData(nameof(Liars))]
    public void A_picture_claiming_more_than_its_bytes_can_hold_is_refused_before_decoding(string what, byte[] data)
    {
        // Counts managed allocations of this thread only, which works because TryDecode is called
        // directly on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(Picture.TryDecode(data, out var picture, out string? error), what + " was decoded");
        Assert.Null(picture);
        Assert.Contains("refused", error);
        // Refused from the header: nothing near the claimed size was allocated.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024 * 1024);
    }

    [Theory]
    [InlineData(2, 24)]
    [InlineData(2, 32)]
    [InlineData(3, 8)]
    public void An_honest_uncompressed_picture_still_decodes(int type, int bits)
    {
        // Exactly the bytes needed and none spare, 384 at 24 bits, so a size check that is off by
        // one fails here.
        var data = Tga(type, 16, 8, bits, 16 * 8 * (bits / 8));
        Assert.True(Picture.TryDecode(data, out var picture, out string? error), error);
        Assert.Equal((16, 8), (picture!.Width, picture.Height));
    }

    [Fact]
    public void A_flat_picture_that_packs_well_still_decodes()
    {
        // About 4 MB of equal pixels pack into a very small file. A check that simply compared
        // file size with pixel size would wrongly refuse it.
        var png = TinyPng.Encode(1024, 1024, (_, _) => (200, 100, 50, 255));
        Assert.True(Picture.TryDecode(png, out var picture, out string? error), error);
        Assert.Equal(1024, picture!.Width);
    }
}
