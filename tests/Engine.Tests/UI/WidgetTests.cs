/*
 * Drives the widgets as a player would and checks their values, their events and what they draw.
 * Most tests build a widget with UIFactory and, where the pointer is involved, settle one frame so
 * that screen rectangles exist, then send input through UiFixture and read the widget back.
 * Listeners collect values in order, which also catches events raised twice or not at all. The
 * image tests mostly skip input and call the geometry methods directly with a given rectangle. The
 * default window is 1280×720, so one canvas unit is one pixel.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Slider_follows_the_pointer_and_the_arrow_keys_within_its_range()
    {
        var f = new UiFixture();
        var s = UIFactory.Slider(f.Root, "Volume", 0, 10, 5);
        s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        f.Settle();
        var r = s.GetComponent<RectTransform>()!.ScreenRect;
        // A point 26% along a range of 0 to 10 is about 2.6, which whole numbers round to 3.
        f.Click(new Vector2(r.X + r.Width * 0.26f, r.Center.Y));
        Assert.Equal(3f, s.Value);
        // Pressing in the middle already sets 5, before any drag; that is the second value in the
        // list below.
        f.Input.MouseLeft(new Vector2(r.X + r.Width * 0.5f, r.Center.Y), true);
        f.Host.Step();
        f.Input.MouseLeft(new Vector2(r.XMax + 50, r.Center.Y), true);   // dragged past the end
        f.Host.Step();
        f.Input.MouseLeft(new Vector2(r.XMax + 50, r.Center.Y), false);
        f.Host.Step();
        Assert.Equal(10f, s.Value);
        f.Tap(KeyCode.LeftArrow);   // selected by the press: left lowers the value instead of moving away
        Assert.Equal(9f, s.Value);
        // One event per change: the releases add none, since the value is the same by then.
        Assert.Equal([3f, 5f, 10f, 9f], seen);
        Assert.Equal(new Vector2(0.9f, 1f), s.FillRect!.AnchorMax);
        s.Interactable = false;
        // The point near the left end would bring the value close to 0 if the slider still
        // listened.
        f.Click(new Vector2(r.X + 2, r.Center.Y));
        Assert.Equal(9f, s.Value);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark_only_when_on()
    {
        var f = new UiFixture();
        var t = UIFactory.Toggle(f.Root, "Auto", "Auto", false);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        f.Settle();
        Assert.False(t.Graphic!.Enabled);
        f.Click(t);
        Assert.True(t.IsOn);
        Assert.True(t.Graphic.Enabled);
        // The click also selected the toggle, so Return reaches it and flips it back.
        f.Tap(KeyCode.Return);
        Assert.False(t.IsOn);
        // A quiet set changes the state without telling listeners, so the list still holds two
        // entries.
        t.SetIsOnQuietly(true);
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Dropdown_opens_a_list_above_everything_and_picks_an_option()
    {
        var f = new UiFixture();
        var d = UIFactory.Dropdown(f.Root, "Quality", "Low", "Medium", "High");
        var below = f.Button("Below", new Vector2(0, -60), new Vector2(220, 40));
        int belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        int picked = -1;
        d.OnValueChanged.AddListener(v => picked = v);
        f.Settle();
        Assert.Equal("Low", d.CaptionText!.Value);
        f.Click(d);
        Assert.True(d.IsExpanded);
        // The open list hangs directly under the canvas root and not under the dropdown, which is
        // why it is looked up there.
        var items = f.Root.Find("Dropdown List")!;
        Assert.Equal(3, items.ChildCount);
        // "High" lies over the button below; the list gets the click.
        f.Click(items.GetChild(2).Entity.GetComponent<Button>()!);
        Assert.Equal(2, picked);
        Assert.Equal("High", d.CaptionText.Value);
        Assert.False(d.IsExpanded);
        Assert.Equal(0, belowClicks);
        f.Click(d);
        f.Tap(KeyCode.Escape);
        // One more frame runs before the list is looked up by name and expected to be gone.
        f.Host.Step();
        Assert.False(d.IsExpanded);
        Assert.Null(f.Root.Find("Dropdown List"));
        f.Click(d);
        f.Click(new Vector2(20, 20));   // beside the list: closes it and reaches nothing else
        f.Host.Step();
        Assert.False(d.IsExpanded);
        // Closing without a choice keeps the option picked earlier.
        Assert.Equal(2, d.Value);
        Assert.Null(f.Root.Find("Dropdown Blocker"));
        // With the blocker gone the button works again, which shows that the zero clicks above
        // came from the list covering it.
        f.Click(below);
        Assert.Equal(1, belowClicks);
    }

    [Fact]
    public void Input_field_types_deletes_and_reports_the_end_of_the_edit()
    {
        var f = new UiFixture();
        var field = UIFactory.InputField(f.Root, "Name", "Player name");
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        f.Settle();
        Assert.True(field.Placeholder!.Enabled);
        f.Click(field);
        Assert.True(field.IsFocused);
        f.Input.Type("Rider7");
        f.Host.Step();
        // Six characters arrive in one frame; the limit of 5 drops the last one.
        Assert.Equal("Rider", field.Text);
        Assert.Equal("Rider", field.TextComponent!.Value);
        f.Input.Repeat(KeyCode.Backspace);
        f.Host.Step();
        f.Tap(KeyCode.UpArrow);   // arrows do not leave a field being typed in
        Assert.Same(field, EventSystem.For(f.Host.Runtime).Selected);
        f.Tap(KeyCode.Return);
        Assert.False(field.IsFocused);
        // One Backspace has made "Rider" into "Ride", and the event carries the text as it stood
        // at the end of the edit.
        Assert.Equal(["Ride"], ended);
        f.Click(field);
        f.Click(new Vector2(5, 5));   // clicking elsewhere ends the edit too
        // An edit that changed nothing is still reported when it ends.
        Assert.Equal(["Ride", "Ride"], ended);
        Assert.False(field.Placeholder.Enabled);
    }

    [Fact]
    public void Scroll_view_moves_its_content_by_drag_and_wheel_within_bounds()
    {
        var f = new UiFixture();
        var sv = UIFactory.ScrollView(f.Root, "Grid", new Vector2(300, 200), 600);
        var row = UIFactory.Image(sv.Content!.Transform, "Row", Color.White);
        row.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(280, 40), new Vector2(0.5f, 1));
        f.Settle();
        var view = sv.GetComponent<RectTransform>()!.ScreenRect;
        var start = view.Center;
        f.Input.MouseLeft(start, true);
        f.Host.Step();
        f.Input.MouseLeft(start - new Vector2(0, 100), true);   // drag up 100 px
        f.Host.Step();
        f.Input.MouseLeft(start - new Vector2(0, 100), false);
        f.Host.Step();
        // Content of 600 in a view of 200 can move by 400, so 100 px of drag moves it by the full
        // 100. Up on screen means smaller window y but a larger anchored y.
        Assert.Equal(100f, sv.Content.AnchoredPosition.Y, 2);
        f.Input.MousePosition = start;
        f.Input.Scroll(-50);   // far past the end
        f.Host.Run(2);
        Assert.Equal(400f, sv.Content.AnchoredPosition.Y, 2);
        // The normalized position runs from 0 at the top to 1 at the end, here 400 of 400.
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
        f.Input.Scroll(80);
        f.Host.Run(2);
        Assert.Equal(0f, sv.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Selecting_a_row_below_the_viewport_scrolls_it_into_view()
    {
        var f = new UiFixture();
        var sv = UIFactory.ScrollView(f.Root, "Levels", new Vector2(300, 100), 400);
        var rows = new List<Button>();
        for (int i = 0; i < 8; i++)
        {
            var b = UIFactory.Button(sv.Content!.Transform, "Row " + i, "Row " + i, new Vector2(200, 40));
            // Rows are 40 high and 50 apart, so row 3 covers 150 to 190 from the content's top,
            // while the viewport shows only 100.
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -i * 50f), new Vector2(200, 40), new Vector2(0.5f, 1));
            rows.Add(b);
        }
        var es = EventSystem.For(f.Host.Runtime);
        f.Settle();
        es.Select(rows[0]);
        for (int i = 0; i < 3; i++) f.Tap(KeyCode.DownArrow);
        Assert.Same(rows[3], es.Selected);
        // The scroll is set off by the selection; another frame gives the rectangles read below
        // their new places.
        f.Settle();
        var view = sv.GetComponent<RectTransform>()!.ScreenRect;
        var row = rows[3].GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(row.Y >= view.Y - 0.5f && row.YMax <= view.YMax + 0.5f, $"{row} not inside {view}");
    }

    [Fact]
    public void Masked_content_outside_the_viewport_takes_no_click()
    {
        var f = new UiFixture();
        var sv = UIFactory.ScrollView(f.Root, "Grid", new Vector2(300, 100), 600);
        var low = UIFactory.Button(sv.Content!.Transform, "Low", "Low");
        low.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(200, 40), new Vector2(0.5f, 1));
        int clicks = 0;
        low.OnClick.AddListener(() => clicks++);
        f.Settle();
        // The click goes to the button's laid-out centre. It lies 300 to 340 below the content's
        // top, beyond the 100 that the viewport shows, so the mask must keep the click from it.
        f.Click(low);
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 40)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 40)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 20, 100, 20)]   // from the bottom: the lower half in window rows
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 0, 100, 20)]
    public void Linear_fill_keeps_the_part_nearest_its_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        var img = UIFactory.Image(f.Root, "Bar", Color.White);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        Assert.True(img.FilledRect(new Rect(0, 0, 100, 40), out var part, out var uv));
        Assert.Equal(new Rect(x, y, w, h), part);
        // The texture is cut along with the rectangle, so a quarter-wide bar shows a quarter of
        // the image, while a vertical fill keeps the full width.
        Assert.Equal(part.Width / 100f, uv.Width, 4);
    }

    // Eighths of a turn end on a corner or an edge's middle, where the swept share is exact.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.375f)]
    [InlineData(0.5f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void Radial_fill_covers_its_share_of_the_rectangle(float amount)
    {
        var f = new UiFixture();
        var img = UIFactory.Image(f.Root, "Dial", Color.White);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial;
        img.FillAmount = amount;
        var pts = new Vector2[12];
        var uvs = new Vector2[12];
        var rect = new Rect(10, 20, 80, 50);
        int n = img.RadialPolygon(rect, pts, uvs);
        float area = 0;
        // The polygon is a fan around its first point, so its area is the sum of the triangles (0,
        // i, i + 1). Each is half a cross product, taken as absolute so that the winding does not
        // matter. With fewer than three points the loop adds nothing, which suits a fill of 0.
        for (int i = 1; i + 1 < n; i++)
        {
            var a = pts[i] - pts[0];
            var b = pts[i + 1] - pts[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        // For an eighth of a turn the share is 0.125 · 80 · 50 = 500.
        Assert.Equal(amount * 80 * 50, area, 0);
        Assert.All(pts.Take(n), p => Assert.True(p.X >= 10 - 1e-3f && p.X <= 90 + 1e-3f && p.Y >= 20 - 1e-3f && p.Y <= 70 + 1e-3f));
        // The fan's first point is the centre of the image, so it samples the middle of the
        // texture.
        if (n > 0) Assert.Equal(new Vector2(0.5f, 0.5f), uvs[0]);
    }

    [Fact]
    public void Radial_fill_starts_at_its_origin_and_turns_clockwise_on_screen()
    {
        var f = new UiFixture();
        var img = UIFactory.Image(f.Root, "Dial", Color.White);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial;
        img.FillAmount = 0.25f;
        var pts = new Vector2[12];
        int n = img.RadialPolygon(new Rect(0, 0, 100, 100), pts, new Vector2[12]);
        AssertNear(new Vector2(50, 100), pts[1]);   // bottom middle (window y down)
        AssertNear(new Vector2(0, 100), pts[2]);    // the corner on the way
        AssertNear(new Vector2(0, 50), pts[n - 1]); // a quarter turn clockwise: left middle
        img.FillAmount = 0.1f;
        img.FillClockwise = false;
        // A tenth of a turn is 36°, less than the 45° to the corner, so centre, start and end are
        // enough. The angle is taken as if the rect were square and then stretched: the end lies
        // 50 · tan 36° ≈ 36.3 right of the middle, though the half height is only 25.
        n = img.RadialPolygon(new Rect(0, 0, 100, 50), pts, new Vector2[12]);
        Assert.Equal(3, n);
        AssertNear(new Vector2(50 + 50 * MathF.Tan(36f * MathF.PI / 180f), 50), pts[2]);
    }

    [Fact]
    public void A_turned_radial_image_starts_its_fill_further_round()
    {
        var f = new UiFixture();
        var img = UIFactory.Image(f.Root, "Dial", Color.White);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial;
        // Origin 3 starts at the left middle when the image is not turned, and a quarter turn
        // clockwise takes that to the top.
        img.FillOrigin = 3;
        img.FillAmount = 0.25f;
        img.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        // A local turn of −90° about z is a quarter turn clockwise on screen: the fill starts at the top.
        img.Transform.LocalEulerAngles = new Vector3(0, 0, -90f);
        var backend = new Dustline.Engine.Tests.Rendering.RecordingBackend();
        Renderer.For(f.Host.Runtime).Backend = backend;
        f.Settle();
        var r = img.ScreenRect;
        var pts = new Vector2[12];
        // The last argument is the turn in degrees, clockwise on screen, so the image's −90° is
        // passed as 90.
        int n = img.RadialPolygon(new Rect(0, 0, 100, 100), pts, new Vector2[12], 90f);
        AssertNear(new Vector2(50, 0), pts[1]);
        AssertNear(new Vector2(100, 50), pts[n - 1]);
        // The frame drawn by the host must work out the same turn from the transform alone and
        // send the polygon in screen positions.
        var drawn = Assert.Single(backend.Polygons);
        AssertNear(new Vector2(r.X + 50, r.Y), drawn[1]);
        AssertNear(new Vector2(r.X + 100, r.Y + 50), drawn[^1]);
    }

    /// <summary>
    /// Three decimals leave room for the rounding of sines, cosines and tangents.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void Preserve_aspect_fits_the_texture_inside_the_rect()
    {
        var f = new UiFixture();
        var img = UIFactory.Image(f.Root, "Icon", Color.White, new Texture(200, 100));
        img.PreserveAspect = true;
        // The 200×100 texture is halved to fit the width, and the 50 units left over are split
        // evenly above and below.
        Assert.Equal(new Rect(0, 25, 100, 50), img.DrawRect(new Rect(0, 0, 100, 100)));
    }

    [Fact]
    public void State_tints_the_target_graphic()
    {
        var f = new UiFixture();
        var b = f.Button("Go", Vector2.Zero);
        var img = b.GetComponent<Image>()!;
        f.Settle();
        f.Input.MousePosition = b.GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Host.Step();
        Assert.Equal(b.Colors.Highlighted, img.StateTint);
        b.Interactable = false;
        // No frame is stepped here: switching the button off has to change the tint at once.
        Assert.Equal(b.Colors.Disabled, img.StateTint);
    }
}
