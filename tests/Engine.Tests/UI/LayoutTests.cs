/*
 * Checks the canvas layout on a headless runtime: how anchors, pivots, offsets and the window size
 * become rectangles, how text wraps, and what reaches the render backend. The tests build a
 * UiFixture, set up elements and compare the outcome, after a layout pass where one is needed.
 * CanvasRect is in canvas units with y up, while ScreenRect is in window pixels with y down, so
 * expected values flip between the two. At 1280×720 the scale is 1 and both use the same unit
 * length.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.UI;

public class LayoutTests
{
    static RectTransform Element(UiFixture f, Transform? parent = null) => UIFactory.Element(parent ?? f.Root, "E");

    // Window size → canvas scale: the reference resolution scales by the geometric blend of both axes.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 720, 1.41421f)]
    public void Canvas_scales_with_the_window(int w, int h, float scale)
    {
        // A 2560×720 window is 2 times the reference width and 1 times its height, so the scale is
        // √(2·1) ≈ 1.41421.
        var f = new UiFixture(w, h);
        f.Settle();
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        // The expected scale is itself rounded, so widths are compared in whole units: 2560 /
        // 1.41421 is about 1810.
        Assert.Equal(w / scale, f.Canvas.Size.X, 0);
    }

    public static TheoryData<int, int, Rect> CornerCases => new()
    {
        // Anchored to the top-right with a 20-unit margin, 200×100 units: pixels grow with the scale.
        { 1280, 720, new Rect(1060, 20, 200, 100) },
        { 1920, 1080, new Rect(1590, 30, 300, 150) },
    };

    [Theory]
    [MemberData(nameof(CornerCases))]
    public void Corner_anchored_rect_keeps_its_margin_at_two_sizes(int w, int h, Rect expected)
    {
        var f = new UiFixture(w, h);
        var e = Element(f);
        // No pivot is passed, yet the element's own top-right corner lands on the margin: 1280 −
        // 20 − 200 = 1060 for the left edge.
        e.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        f.Canvas.Layout();
        AssertRect(expected, e.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Stretched_rect_follows_the_window_with_its_insets(int w, int h)
    {
        var f = new UiFixture(w, h);
        var e = Element(f);
        e.AnchorMin = new Vector2(0, 0);
        e.AnchorMax = new Vector2(1, 0.5f);
        e.OffsetMin = new Vector2(10, 10);
        e.OffsetMax = new Vector2(-10, 0);
        f.Canvas.Layout();
        float k = f.Canvas.ScaleFactor;
        // Anchors 0 to 0.5 with y up are the lower half, so in window rows the rect starts at h /
        // 2. The bottom inset of 10 units shortens its height, and both side insets come off the
        // width.
        AssertRect(new Rect(10 * k, h / 2f, w - 20 * k, h / 2f - 10 * k), e.ScreenRect);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_with_pivot_and_transform_offsets()
    {
        var f = new UiFixture();
        var parent = Element(f);
        parent.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 200), new Vector2(0, 0));
        var child = Element(f, parent.Transform);
        child.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50), new Vector2(0, 1));
        f.Canvas.Layout();
        // Canvas y is up: parent spans y 100..300, so its centre is at 200; the child's top-left pivot sits there.
        Assert.Equal(new Rect(300, 150, 100, 50), child.CanvasRect);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        child.Transform.LocalPosition = new Vector3(20, 0, 0);
        f.Canvas.Layout();
        Assert.Equal(new Rect(100, 100, 200, 100), parent.CanvasRect);
        // The halved parent has its centre at (200, 150). The child's shift of 20 is halved too,
        // giving x = 210, and its 25 units of height hang down from y = 150 to 125.
        Assert.Equal(new Rect(210, 125, 50, 25), child.CanvasRect);
    }

    [Fact]
    public void Offsets_and_size_describe_the_same_rect()
    {
        var f = new UiFixture();
        var e = Element(f);
        e.Pivot = new Vector2(0.25f, 0.75f);
        e.AnchoredPosition = new Vector2(5, 7);
        e.SizeDelta = new Vector2(40, 20);
        // The pivot splits the size around the position: 5 − 0.25·40 = −5 and 7 − 0.75·20 = −8.
        Assert.Equal(new Vector2(-5, -8), e.OffsetMin);
        Assert.Equal(new Vector2(35, 12), e.OffsetMax);
        // Moving one edge must resize the rect and leave the opposite edge alone: 55 − (−5) = 60
        // wide.
        e.OffsetMax = new Vector2(55, 12);
        Assert.Equal(new Vector2(60, 20), e.SizeDelta);
        Assert.Equal(new Vector2(-5, -8), e.OffsetMin);
    }

    [Fact]
    public void Text_wraps_at_words_and_keeps_its_lines_until_changed()
    {
        var f = new UiFixture();
        var t = UIFactory.Text(f.Root, "T", "one two three four", 20f, TextAnchor.UpperLeft);
        t.GetComponent<RectTransform>()!.SizeDelta = new Vector2(100, 100);
        t.EnsureLayout(null, 100, 20);
        // At this size seven characters fit into 100 units and the ten of "three four" do not.
        Assert.Equal(["one two", "three", "four"], Enumerable.Range(0, t.LineCount).Select(t.GetLine));
        t.Value = "a\nb";
        t.EnsureLayout(null, 100, 20);
        Assert.Equal(["a", "b"], Enumerable.Range(0, t.LineCount).Select(t.GetLine));
        t.Wrap = false;
        t.Value = "one two three four";
        t.EnsureLayout(null, 100, 20);
        Assert.Equal(1, t.LineCount);
    }

    [Fact]
    public void Drawing_goes_through_the_backend_in_tree_order_and_skips_hidden_branches()
    {
        var f = new UiFixture();
        var backend = new Dustline.Engine.Tests.Rendering.RecordingBackend();
        Renderer.For(f.Host.Runtime).Backend = backend;
        var panel = UIFactory.Image(f.Root, "Panel", Color.Red);
        UIFactory.Text(panel.Transform, "Title", "Hello", 20f);
        var hidden = UIFactory.Image(f.Root, "Hidden", Color.Blue);
        UIFactory.Text(hidden.Transform, "Secret", "Secret", 20f);
        // Only the parent is switched off; its text has to vanish with it.
        hidden.Entity.SetActive(false);
        f.Host.Step();
        Assert.Equal(["Hello"], backend.Texts);
        Assert.Equal([Color.Red], backend.Rects.Select(r => r.Color));
    }

    /// <summary>
    /// Compares to two decimals, since scaled pixel values carry float rounding.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
