/*
 * Checks the on-screen notices: how long they stay, how they stack, how they wrap and that drawing
 * them costs no allocations. Notices is static, so the constructor and Dispose both clear it, and
 * the constructor attaches it to this test's own host. Time advances by 0.1 s per step, which lets
 * the tests count seconds in frames. A test that looks at drawn output first sets a backend on the
 * renderer, then reads what the last frame recorded.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.Tests.Rendering;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.UI;

public sealed class NoticesTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.1f);
    readonly RecordingBackend backend = new();

    public NoticesTests()
    {
        Notices.Clear();
        Notices.Attach(host.Runtime);
    }

    public void Dispose() => Notices.Clear();

    /// <summary>
    /// Clears the recording before stepping, so the lists hold one frame's output and not a sum
    /// over several.
    /// </summary>
    void Frame()
    {
        backend.Clear();
        host.Step();
    }

    [Fact]
    public void A_notice_waits_for_a_screen_then_shows_for_its_time_over_everything()
    {
        Notices.Post("Progress cannot be saved: the disk is full.", seconds: 1f);
        // Headless: nothing can see it, so its time does not run.
        for (int i = 0; i < 30; i++) host.Step();
        // Thirty steps are 3 s, three times the notice's own second, and it is still waiting.
        Assert.Single(Notices.Current);

        Renderer.For(host.Runtime).Backend = backend;
        Frame();
        Assert.Equal(new[] { "Progress cannot be saved: the disk is full." }, backend.Texts);
        var panel = backend.Rects[0];
        // A dark panel with an accent strip, centred low on the screen, the text inside it.
        Assert.True(panel.Color.R < 0.2f && panel.Color.G < 0.2f && panel.Color.B < 0.2f && panel.Color.A > 0.5f);
        Assert.Equal(UIFactory.AccentColor.R, backend.Rects[1].Color.R);
        Assert.InRange(panel.Rect.X + panel.Rect.Width / 2, 639f, 641f);
        // The panel starts in the bottom quarter, at row 540 or lower, and still ends inside the
        // 720 rows.
        Assert.InRange(panel.Rect.Y, 720 * 0.75f, 720f - panel.Rect.Height);

        // With the frame above this makes 13 frames, or 1.3 s, past the one second asked for.
        for (int i = 0; i < 12; i++) Frame();
        Assert.Empty(Notices.Current);
        Assert.Empty(backend.Texts);
    }

    [Fact]
    public void The_same_text_again_restarts_its_time_and_the_oldest_makes_way()
    {
        Renderer.For(host.Runtime).Backend = backend;
        Notices.Post("one", 1f);
        for (int i = 0; i < 8; i++) Frame();
        Notices.Post("one", 1f);
        for (int i = 0; i < 8; i++) Frame();
        // The two runs add up to 1.6 s, but only 0.8 s have passed since the second post. A
        // repeated text also stays a single entry.
        Assert.Equal(new[] { "one" }, Notices.Current);

        for (int i = 0; i < Notices.MaxShown + 1; i++) Notices.Post("n" + i);
        Frame();
        // Four posts into three places push out "one" first and then "n0"; the rest keep their
        // order.
        Assert.Equal(new[] { "n1", "n2", "n3" }, Notices.Current);
        Assert.Equal(Notices.MaxShown, backend.Texts.Count);
        // Stacked without overlapping.
        var panels = backend.Rects.Where(r => r.Rect.Width > 20).Select(r => r.Rect).OrderBy(r => r.Y).ToArray();
        // The width filter leaves out the narrow accent strips, which lie within their panels and
        // would count as overlaps.
        for (int i = 1; i < panels.Length; i++) Assert.True(panels[i - 1].Y + panels[i - 1].Height <= panels[i].Y);
    }

    [Theory]
    [InlineData("Saved progress was damaged: 1,234 values were recovered, and the damaged file was kept beside it as preferences-unreadable-20261225T212259Z.db.")]
    [InlineData("Progress cannot be saved: the disk is full.")]
    [InlineData("Ünïcødé wörds ✓ that wrap over several lines of the notice panel without splitting any character in two halves")]
    [InlineData("Averyveryveryveryveryveryveryveryveryveryveryveryveryveryveryveryveryverylongwordwithnospacesatallinsideit")]
    public void A_long_notice_wraps_inside_the_middle_half_of_the_screen(string text)
    {
        Renderer.For(host.Runtime).Backend = backend;
        Notices.Post(text);
        Frame();
        // Wrapping may drop the space at a line break, so spaces are ignored; any other lost or
        // doubled character fails here.
        Assert.Equal(text.Replace(" ", ""), string.Concat(backend.Texts).Replace(" ", ""));
        // U+FFFD would show that a line was cut inside a multi-byte character.
        Assert.DoesNotContain(backend.Texts, t => t.Contains('\uFFFD') || t.StartsWith(' ') || t.EndsWith(' '));
        var panel = backend.Rects[0].Rect;
        Assert.InRange(panel.Width, 1f, 1280 / 2f);
        Assert.InRange(panel.X, 320f, 640f);
        Assert.True(panel.Y + panel.Height <= 720f);
        if (text.Length < 50) Assert.Single(backend.Texts);
        else Assert.True(backend.Texts.Count >= 2, "a long notice stayed on one line");
    }

    [Fact]
    public void Drawing_notices_allocates_nothing_per_frame()
    {
        Renderer.For(host.Runtime).Backend = new NullRenderBackend();
        Notices.Post("Progress cannot be saved: the disk is full.", 100f);
        Notices.Post("Saved progress was damaged: 12 values were recovered.", 100f);
        // Warm-up frames let one-time allocations happen before the count starts. All 110 frames
        // take 11 s, so both notices, posted for 100 s, are still being drawn at the end.
        for (int i = 0; i < 10; i++) host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
