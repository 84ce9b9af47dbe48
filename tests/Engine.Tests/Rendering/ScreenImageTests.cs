/*
 * Checks that images survive encoding to PNG and base64, that saving reports failure by its result
 * and a log line, and that screen captures are cut to the screen. PngReader decodes the files
 * independently, and RecordingBackend supplies pixels that tell their own position.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class ScreenImageTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 17)]
    public void Png_round_trips_every_pixel(int w, int h)
    {
        var img = new ScreenImage(w, h);
        // The three channels follow different formulas, so swapped channels or axes show up in the
        // larger sizes; at width 64, x × 7 passes 255 and wraps.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) img.SetPixel(x, y, (byte)(x * 7), (byte)(y * 13), (byte)(x ^ y));
        var (dw, dh, rgb) = PngReader.Read(img.EncodePng());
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
            // The folder "sub" does not exist yet, so saving has to create it.
            string path = Path.Combine(dir.FullName, "sub", "shot.png");
            Assert.True(img.SavePng(path));
            Assert.Equal(img.EncodePng(), File.ReadAllBytes(path));
            var lines = new List<string>();
            void Listen(LogLevel l, string s) => lines.Add(s);
            Log.LineWritten += Listen;
            // The path runs through the file just written, which cannot serve as a folder, so the
            // save must fail without throwing.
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
        // From (90, 40), 30 × 30 would pass the edges of a 100 × 50 screen, which leaves 10 × 10.
        var part = ScreenCapture.Capture(90, 40, 30, 30)!;
        Assert.Equal((10, 10), (part.Width, part.Height));
        Assert.Equal(((byte)90, (byte)40, (byte)7), part.GetPixel(0, 0));
    }
}
