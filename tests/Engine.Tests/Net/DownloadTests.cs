/*
 * Runs Download against text, XML, pictures and bundled files, and against the ways each can fail.
 * The usual path is to give a LoopbackServer a canned answer, start a download, step a
 * HeadlessHost through RunUntilDone and then check the result. Results are read only after IsDone
 * has been true on the thread that started the download, because that read is what hands them
 * over. The bundle test swaps the server for a temporary folder, and the hand-over test does
 * without a host to show that no frame is needed.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Net;

namespace Dustline.Engine.Tests.Net;

public class DownloadTests
{
    // 16×8 baseline JPEG made with cjpeg -quality 90: the left half red (220, 30, 30), the right half blue (30, 30, 220).
    const string JpegFixture = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAAIABADASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwDxKvIaKK/VPAz/AJmX/cL/ANyn7X4yf8y//uL/AO4z/9k=";

    /// <summary>
    /// Red grows with x, green with y and alpha falls with x, so a flipped, mirrored or
    /// channel-swapped decode shows up: pixel (2, 1) is (200, 200, 7, 253). The array is shared by
    /// several tests, so one that needs a damaged picture has to work on a copy.
    /// </summary>
    static readonly byte[] Png = TinyPng.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x)));

    /// <summary>Steps frames until the download is done; returns how many frames ran meanwhile.</summary>
    static int RunUntilDone(HeadlessHost host, Download d, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!d.IsDone && clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            frames++;
            // The pause leaves time for the transfer and ties the frame count to real time: a wait
            // of 0.4 s gives at most about 200 frames.
            Thread.Sleep(2);
        }
        // The loop also ends when the time is up, so this check tells a finished download from one
        // that hung.
        Assert.True(d.IsDone, $"{d} did not finish in {seconds} s");
        return frames;
    }

    /// <summary>
    /// Copies what the routine saw into fields, since the download itself is a local of Load and
    /// out of the test's reach.
    /// </summary>
    sealed class FeedReader : Component
    {
        public string? Text, Error;
        /// <summary>
        /// No managed thread has the id -1, so a routine that never resumed cannot pass the thread
        /// check by chance.
        /// </summary>
        public int ResumedOn = -1;
        public bool Finished;

        public IEnumerator Load(string url)
        {
            var d = Download.GetXml(url);
            // Yielding the download parks the routine; the lines below run in a later step, once
            // the result is there to read.
            yield return d;
            Text = d.Text;
            Error = d.Error;
            ResumedOn = Environment.CurrentManagedThreadId;
            // Set last, so the other fields are filled by the time the test sees it and stops
            // stepping.
            Finished = true;
        }
    }

    [Fact]
    public void ARoutineWaitsForTheDocumentAndResumesOnTheMainThread()
    {
        using var server = new LoopbackServer();
        server.Serve("/ads2018/racing.xml", 200, "<games><common mimg=\"m.png\" linkto=\"https://example.org\"/></games>", "text/xml");
        var host = new HeadlessHost();
        var reader = new Entity("shell").AddComponent<FeedReader>();
        reader.StartRoutine(nameof(FeedReader.Load), server.Url("/ads2018/racing.xml"));
        var clock = Stopwatch.StartNew();
        // Waits on the reader's own flag instead of RunUntilDone, because the test holds no
        // Download to poll.
        while (!reader.Finished && clock.Elapsed.TotalSeconds < 10) { host.Step(); Thread.Sleep(2); }

        Assert.True(reader.Finished);
        Assert.Null(reader.Error);
        Assert.StartsWith("<games><common", reader.Text);
        Assert.Equal(Environment.CurrentManagedThreadId, reader.ResumedOn);
    }

    /// <summary>
    /// The first body is UTF-8 with no charset named, C3 BC being ü and C3 9F being ß. The second
    /// starts with the UTF-8 mark EF BB BF, which must not appear in the text. The third holds ü
    /// and ß as the single bytes FC and DF, which are not valid UTF-8, so only the charset in the
    /// header can give the right word.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x47, 0x72, 0xC3, 0xBC, 0xC3, 0x9F, 0x65 }, "text/plain", "Grüße")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x3C, 0x61, 0x2F, 0x3E }, "text/xml", "<a/>")]
    [InlineData(new byte[] { 0x47, 0x72, 0xFC, 0xDF, 0x65 }, "text/plain; charset=iso-8859-1", "Grüße")]
    public void TextIsDecodedByItsMarkOrCharsetElseAsUtf8(byte[] body, string contentType, string expected)
    {
        using var server = new LoopbackServer();
        server.Serve("/t", 200, body, contentType);
        var host = new HeadlessHost();
        var d = Download.GetText(server.Url("/t"));
        RunUntilDone(host, d);
        Assert.Equal(expected, d.Text);
        Assert.Equal(200, d.StatusCode);
        // Bytes stays exactly as sent, so the mark dropped from the text is still in it.
        Assert.Equal(body, d.Bytes);
    }

    [Theory]
    [InlineData("not found", "HTTP 404")]
    [InlineData("server error", "HTTP 500")]
    [InlineData("never answers", "timed out after 0.4 s")]
    [InlineData("too long, announced", "size cap of 1000 bytes")]
    [InlineData("too long, streamed", "size cap of 1000 bytes")]
    [InlineData("redirect loop", "redirect not followed")]
    [InlineData("nobody listening", "could not download")]
    [InlineData("file scheme", "only http, https")]
    [InlineData("no scheme", "only http, https")]
    public void FailuresEndWithAnErrorTextAndNoBody(string situation, string error)
    {
        using var log = new LogLines();
        using var server = new LoopbackServer();
        // One byte over the cap of 1000 passed below, the smallest body that must be refused.
        var big = new byte[1001];
        server.Serve("/500", 500, "oops");
        server.Hang("/hang");
        server.Serve("/big", 200, big);
        // With no Content-Length the client cannot refuse from the header and has to count bytes
        // as they arrive; /big covers the announced case.
        server.Serve("/stream", 200, big, sendLength: false);
        server.Redirect("/loop", "/loop");
        string url = situation switch
        {
            "not found" => server.Url("/missing"),
            "server error" => server.Url("/500"),
            "never answers" => server.Url("/hang"),
            "too long, announced" => server.Url("/big"),
            "too long, streamed" => server.Url("/stream"),
            "redirect loop" => server.Url("/loop"),
            "nobody listening" => $"http://127.0.0.1:{FreePort()}/x",
            "file scheme" => "file:///etc/hostname",
            _ => "example.org/feed.xml",
        };
        var host = new HeadlessHost();
        // Every case runs with the same short timeout and small cap, so each must fail for its own
        // reason, which the expected error text checks.
        var d = Download.GetText(url, TimeSpan.FromSeconds(0.4), maxBytes: 1000);
        int frames = RunUntilDone(host, d);

        Assert.NotNull(d.Error);
        Assert.Contains(error, d.Error);
        Assert.Null(d.Text);
        Assert.False(d.Succeeded);
        // The download takes 0.4 s to give up. More than ten frames in that time show that waiting
        // does not block the host loop.
        if (situation == "never answers") Assert.True(frames > 10, $"only {frames} frames ran while waiting");
        if (situation == "not found") Assert.Equal(404, d.StatusCode);
        // A failure leaves one line naming both the address and the reason, yet nothing among the
        // logged errors: a failed download is an expected event.
        Assert.Contains(log.All, l => l.Contains(url) && l.Contains(error));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. It is known only after Start, and
    /// once the listener stops a connection to it finds nobody there.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void RedirectsAreFollowedUpToTheLimit()
    {
        using var server = new LoopbackServer();
        server.Serve("/feed", 200, "moved here");
        server.Redirect("/old", "/feed");
        var host = new HeadlessHost();
        var d = Download.GetText(server.Url("/old"));
        RunUntilDone(host, d);
        Assert.Equal("moved here", d.Text);

        // A path that redirects to itself would go on for ever, so the limit alone ends it.
        server.Redirect("/loop", "/loop");
        var loop = Download.GetText(server.Url("/loop"));
        RunUntilDone(host, loop);
        // The first request is not a redirect, hence the one extra: a limit of 5 would show as 6
        // requests. The server notes a path before answering it, so the last, unfollowed answer is
        // counted too.
        Assert.Equal(Download.MaxRedirects + 1, server.Requests.Count(r => r == "/loop"));
    }

    [Fact]
    public void XmlHasTheSmallerCap()
    {
        using var server = new LoopbackServer();
        // The two bodies sit on either side of the limit: exactly XmlMaxBytes must pass and one
        // byte more must fail. They are all zero bytes, so GetXml is held to the size alone and
        // not to well-formed XML.
        server.Serve("/big.xml", 200, new byte[Download.XmlMaxBytes + 1], "text/xml");
        server.Serve("/fits.xml", 200, new byte[Download.XmlMaxBytes], "text/xml");
        var host = new HeadlessHost();
        var tooBig = Download.GetXml(server.Url("/big.xml"));
        var fits = Download.GetXml(server.Url("/fits.xml"));
        // The body refused as XML is fetched again as text, which shows that the cap belongs to
        // the kind of download and not to the address or content type.
        var asText = Download.GetText(server.Url("/big.xml"));
        RunUntilDone(host, tooBig);
        RunUntilDone(host, fits);
        RunUntilDone(host, asText);
        Assert.Contains("size cap", tooBig.Error);
        Assert.Null(fits.Error);
        Assert.Null(asText.Error);
        Assert.Equal(Download.XmlMaxBytes + 1, asText.Bytes!.Length);
    }

    [Fact]
    public void PicturesAreDecodedToRgbaTopRowFirst()
    {
        using var server = new LoopbackServer();
        server.Serve("/menu.png", 200, Png, "image/png");
        server.Serve("/menu.jpg", 200, Convert.FromBase64String(JpegFixture), "image/jpeg");
        var host = new HeadlessHost();
        var png = Download.GetPicture(server.Url("/menu.png"));
        var jpg = Download.GetPicture(server.Url("/menu.jpg"));
        RunUntilDone(host, png);
        RunUntilDone(host, jpg);

        Assert.Null(png.Error);
        var p = png.Picture!;
        Assert.Equal((3, 2), (p.Width, p.Height));
        // Row 0 has green 0 and row 1 has green 200, so an image stored bottom row first fails at
        // the first pixel.
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                Assert.Equal(((byte)(x * 100), (byte)(y * 200), (byte)7, (byte)(255 - x)), p[x, y]);
        var texture = p.ToTexture();
        // The texture must take the bytes in the same order, with no flip on the way.
        Assert.Equal(p.Rgba, texture.Pixels);
        Assert.Equal(Dustline.Engine.Rendering.Color.FromBytes(200, 200, 7, 253), texture.GetPixel(2, 1));

        Assert.Null(jpg.Error);
        var j = jpg.Picture!;
        Assert.Equal((16, 8), (j.Width, j.Height));
        // JPEG is lossy, so the samples lie well away from the colour edge at x = 8 and are held
        // to loose bounds instead of exact values.
        var left = j[2, 4];
        var right = j[13, 4];
        Assert.True(left.R > 180 && left.B < 80, $"left {left}");
        Assert.True(right.B > 180 && right.R < 80, $"right {right}");
        // JPEG carries no alpha; the decoder has to fill in opaque.
        Assert.Equal(255, right.A);
    }

    [Theory]
    [InlineData("signature then rubbish")]
    [InlineData("cut in half")]
    [InlineData("a web page")]
    [InlineData("empty")]
    [InlineData("huge header")]
    public void ABrokenPictureGivesAnErrorNotACrash(string kind)
    {
        using var server = new LoopbackServer();
        byte[] body = kind switch
        {
            "signature then rubbish" => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8, 9],
            "cut in half" => Png[..(Png.Length / 2)],
            "a web page" => Encoding.UTF8.GetBytes("<html><body>Moved</body></html>"),
            "empty" => [],
            _ => HugeHeader(),
        };
        server.Serve("/pic.png", 200, body, "image/png");
        var host = new HeadlessHost();
        var d = Download.GetPicture(server.Url("/pic.png"));
        RunUntilDone(host, d);
        Assert.Null(d.Picture);
        Assert.NotNull(d.Error);
        Assert.Matches("not a picture|refused", d.Error);
        // Only the decoding failed, so the bytes that arrived are still there to inspect.
        Assert.Equal(body.Length, d.Bytes!.Length);
    }

    // A valid header claiming 60000×60000 pixels: refused before any pixel memory is taken.
    static byte[] HugeHeader()
    {
        // Cloned because Png is shared. Width and height are big-endian at offsets 16 and 20,
        // after the 8-byte signature and the chunk's length and type; 00 00 EA 60 is 60000.
        var png = (byte[])Png.Clone();
        png[16] = 0; png[17] = 0; png[18] = 0xEA; png[19] = 0x60;
        png[20] = 0; png[21] = 0; png[22] = 0xEA; png[23] = 0x60;
        return png;
    }

    [Fact]
    public void BundledFilesAreReadFromTheBundleOnly()
    {
        var folder = Directory.CreateTempSubdirectory("bundle");
        // Lies beside the bundle folder and really exists, so the ../ path below would reach it if
        // dots were followed. A refusal therefore cannot be mistaken for a missing file.
        var outside = Path.Combine(folder.Parent!.FullName, folder.Name + "-secret.txt");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "feeds"));
            File.WriteAllText(Path.Combine(folder.FullName, "feeds", "common.xml"), "<games/>");
            File.WriteAllBytes(Path.Combine(folder.FullName, "logo.png"), Png);
            File.WriteAllText(outside, "secret");
            AppPaths.OverrideBundleFolder(folder.FullName);
            var host = new HeadlessHost();

            var text = Download.GetXml("bundle:feeds/common.xml");
            var picture = Download.GetPicture("bundle:logo.png");
            var missing = Download.GetText("bundle:feeds/none.xml");
            var escape = Download.GetText($"bundle:../{folder.Name}-secret.txt");
            // The signature and first chunk alone are longer than 10 bytes, so this shows that the
            // cap holds for bundled files as well.
            var capped = Download.GetBytes("bundle:logo.png", maxBytes: 10);
            foreach (var d in new[] { text, picture, missing, escape, capped }) RunUntilDone(host, d);

            Assert.Equal("<games/>", text.Text);
            Assert.Equal(3, picture.Picture!.Width);
            Assert.Contains("not in the bundle", missing.Error);
            Assert.Contains("not a file of the bundle", escape.Error);
            Assert.Null(escape.Text);
            Assert.Contains("size cap", capped.Error);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not look for their bundle in a
            // deleted folder. File.Delete does nothing if the file was never written.
            AppPaths.OverrideBundleFolder(null);
            folder.Delete(recursive: true);
            File.Delete(outside);
        }
    }

    [Fact]
    public void TheResultIsHandedOverOnlyOnTheThreadThatAsked()
    {
        using var server = new LoopbackServer();
        server.Serve("/t", 200, "hello");
        var d = Download.GetText(server.Url("/t"));
        // Polls Arrived and not IsDone, because reading IsDone on this thread would already hand
        // the result over and spoil the checks below.
        var clock = Stopwatch.StartNew();
        while (!d.Arrived && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.True(d.Arrived);

        // Starts as true so that the check fails if the other thread never stores its answer.
        bool doneElsewhere = true;
        var other = new Thread(() => doneElsewhere = d.IsDone);
        other.Start();
        other.Join();
        Assert.False(doneElsewhere);
        // Text is still null although the data has arrived; the IsDone read on the next line is
        // what fills it.
        Assert.Null(d.Text);
        Assert.True(d.IsDone);
        Assert.Equal("hello", d.Text);
    }

    [Fact]
    public void ACancelledDownloadEndsWithAnError()
    {
        using var server = new LoopbackServer();
        server.Hang("/hang");
        var host = new HeadlessHost();
        var d = Download.GetText(server.Url("/hang"));
        // A few frames first, so that the cancel meets a download already under way.
        host.Run(3);
        d.Cancel();
        RunUntilDone(host, d);
        Assert.Equal("cancelled", d.Error);
        // Cancelling a finished download must be harmless; a throw here fails the test.
        d.Cancel();
    }
}
