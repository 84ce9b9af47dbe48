using System.Numerics;
using Dustline.Engine.Inputs;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.UI;

/// <summary>Where nothing shows, the canvases are laid out only for input; widgets still answer it.</summary>
public class DrawsNothingTests
{
    [Fact]
    public void Clicks_keys_and_the_pointer_test_still_reach_widgets_laid_out_only_for_them()
    {
        var f = new UiFixture();
        f.Host.DrawsNothing = true;
        var first = f.Button("First", new Vector2(0, 100));
        var second = f.Button("Second", new Vector2(0, -100));
        int firstClicks = 0, secondClicks = 0;
        first.OnClick.AddListener(() => firstClicks++);
        second.OnClick.AddListener(() => secondClicks++);
        f.Host.Run(3);
        // Nothing asked for them: the frames left the rectangles unset.
        Assert.Equal(0f, second.GetComponent<RectTransform>()!.ScreenRect.Width);
        // The keys select the top button first and press it, then move down to the other.
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.Return);
        Assert.Equal((1, 0), (firstClicks, secondClicks));
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.Return);
        Assert.Equal((1, 1), (firstClicks, secondClicks));
        // A click lands on the button under it (the canvas is 1280×720 at its reference size, y down on screen).
        var onFirst = new Vector2(640, 360 - 100);
        f.Click(onFirst);
        Assert.Equal((2, 1), (firstClicks, secondClicks));
        var events = EventSystem.For(f.Host.Runtime);
        Assert.True(events.IsPointerOverUI(onFirst));
        Assert.False(events.IsPointerOverUI(new Vector2(100, 100)));
    }
}
