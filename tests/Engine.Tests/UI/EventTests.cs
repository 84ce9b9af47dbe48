/*
 * Checks how EventSystem turns mouse, touch, key and gamepad input into clicks, selection and back
 * calls. A test builds its widgets through UiFixture and calls Settle before it reads a ScreenRect
 * or sends input, since both depend on finished layout. It then reads click counters, the selected
 * widget, or the small probe components nested here, which record the handler calls they receive.
 * After a widget is hidden or disabled mid-test, Settle is called again where the next step
 * depends on it.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.UI;

public class EventTests
{
    [Fact]
    public void Click_reaches_listeners_that_are_still_attached()
    {
        var f = new UiFixture();
        var b = f.Button("Go", Vector2.Zero);
        int a = 0, c = 0;
        // A named function, because RemoveListener has to be given an equal delegate; a second
        // lambda with the same body would not match.
        void CountA() => a++;
        b.OnClick.AddListener(CountA);
        b.OnClick.AddListener(() => c++);
        f.Settle();
        f.Click(b);
        Assert.Equal((1, 1), (a, c));
        b.OnClick.RemoveListener(CountA);
        f.Click(b);
        // CountA was removed and stays at 1, while the other listener goes on counting.
        Assert.Equal((1, 2), (a, c));
        f.Click(new Vector2(5, 5));   // empty space
        Assert.Equal((1, 2), (a, c));
    }

    /// <summary>
    /// Changes made to a button that is already laid out. In "hidden parent" the button itself
    /// stays active and just the entity above it is switched off.
    /// </summary>
    public static TheoryData<string, Action<Button>> Blocked => new()
    {
        { "not interactable", b => b.Interactable = false },
        { "hidden parent", b => { var p = new Entity("Parent", b.Transform.Parent); b.Transform.SetParent(p.Transform, false); p.SetActive(false); } },
        { "button disabled", b => b.Enabled = false },
        { "graphic not a raycast target", b => b.GetComponent<Image>()!.RaycastTarget = false },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void Widgets_that_cannot_take_input_get_no_click(string why, Action<Button> block)
    {
        var f = new UiFixture();
        var b = f.Button("Go", Vector2.Zero);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Settle();
        // Read before the block, so the click goes to where the button was while it could still
        // take input.
        var at = b.GetComponent<RectTransform>()!.ScreenRect.Center;
        block(b);
        f.Settle();
        f.Click(at);
        // Passing the reason as the message makes a failing row name itself.
        Assert.True(clicks == 0, why);
    }

    [Fact]
    public void Press_and_release_elsewhere_is_no_click_but_down_and_up_still_arrive()
    {
        var f = new UiFixture();
        var b = f.Button("Go", Vector2.Zero);
        var probe = b.Entity.AddComponent<PointerProbe>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Settle();
        var at = b.GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Input.MouseLeft(at, true);
        f.Host.Step();
        Assert.Equal(SelectionState.Pressed, b.State);
        // The release goes to the widget that took the press and not to whatever lies under the
        // pointer, so a held control cannot stick.
        f.Input.MouseLeft(new Vector2(20, 20), false);
        f.Host.Step();
        Assert.Equal(0, clicks);
        // The mouse's left button arrives with pointer id -1.
        Assert.Equal(["down -1", "up -1"], probe.Events);
    }

    [Fact]
    public void Scripted_fingers_hold_on_screen_buttons_independently()
    {
        var f = new UiFixture();
        var gas = f.Button("Gas", new Vector2(300, 0));
        var brake = f.Button("Brake", new Vector2(-300, 0));
        var gasHold = gas.Entity.AddComponent<HoldProbe>();
        var brakeHold = brake.Entity.AddComponent<HoldProbe>();
        f.Settle();
        int one = f.Input.BeginTouch(gas.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.Step();
        // The second finger lands while the first is still down, so a press has to be tracked per
        // finger and not as one shared state.
        int two = f.Input.BeginTouch(brake.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.Step();
        Assert.True(gasHold.Held && brakeHold.Held);
        // Ends just the first finger; a release that ignored the id would let go of the brake too.
        f.Input.EndTouch(one);
        f.Host.Run(2);
        Assert.False(gasHold.Held);
        Assert.True(brakeHold.Held);
        f.Input.EndTouch(two);
        f.Host.Run(2);
        Assert.False(brakeHold.Held);
    }

    [Fact]
    public void Overlay_canvas_takes_the_pointer_from_widgets_below()
    {
        var f = new UiFixture();
        var b = f.Button("Under", Vector2.Zero);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var overlay = UIFactory.Canvas("Ad");
        overlay.Overlay = true;
        var blocker = UIFactory.Image(overlay.Transform, "Shade", new Color(0, 0, 0, 0.5f));
        // The shade fills its canvas and so lies over the button; being half transparent does not
        // let the pointer through.
        blocker.GetComponent<RectTransform>()!.Stretch();
        f.Settle();
        f.Click(b);
        Assert.Equal(0, clicks);
        // No button is near this point, so the shade alone makes it count as UI.
        Assert.True(EventSystem.For(f.Host.Runtime).IsPointerOverUI(new Vector2(10, 10)));
        overlay.Entity.SetActive(false);
        f.Settle();
        // The same click works again once the overlay is hidden, so the block left nothing behind.
        f.Click(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Modal_canvas_keeps_keys_and_back_to_itself()
    {
        var f = new UiFixture();
        var under = f.Button("Under", Vector2.Zero);
        var underBack = under.Entity.AddComponent<BackProbe>();
        var modal = UIFactory.Canvas("Dialog", 5);
        modal.Modal = true;
        var ok = UIFactory.Button(modal.Transform, "Ok", "Ok");
        // Placed above Under, so that a Down press from here would reach Under if the modal canvas
        // did not confine the keys.
        ok.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 200);
        var dialogBack = ok.Entity.AddComponent<BackProbe>();
        f.Settle();
        f.Tap(KeyCode.DownArrow);
        Assert.Same(ok, EventSystem.For(f.Host.Runtime).Selected);
        f.Tap(KeyCode.DownArrow);
        Assert.Same(ok, EventSystem.For(f.Host.Runtime).Selected);
        f.Tap(KeyCode.Escape);
        // Both widgets have a back handler, and just the one inside the dialog may be asked.
        Assert.Equal((1, 0), (dialogBack.Count, underBack.Count));
    }

    [Fact]
    public void Arrows_and_dpad_move_the_selection_through_a_grid_and_enter_presses()
    {
        var f = new UiFixture();
        // 2 × 2 grid: top row a b, bottom row c d (canvas y up).
        var a = f.Button("a", new Vector2(-100, 100));
        var b = f.Button("b", new Vector2(100, 100));
        var c = f.Button("c", new Vector2(-100, -100));
        var d = f.Button("d", new Vector2(100, -100));
        // Lies to the right of d in the same row, the natural next stop if it could be selected.
        var off = f.Button("off", new Vector2(300, -100));
        off.Interactable = false;
        string last = "";
        foreach (var btn in new[] { a, b, c, d }) { var n = btn.Name; btn.OnClick.AddListener(() => last = n); }
        var es = EventSystem.For(f.Host.Runtime);
        f.Settle();
        f.Tap(KeyCode.RightArrow);
        Assert.Same(a, es.Selected);   // nothing selected: the first in reading order
        f.Tap(KeyCode.RightArrow);
        Assert.Same(b, es.Selected);
        f.Tap(KeyCode.DownArrow);
        Assert.Same(d, es.Selected);
        f.Tap(KeyCode.RightArrow);
        Assert.Same(d, es.Selected);   // the only widget further right is not interactable
        // The pad continues from where the keys left the selection, so both share one.
        f.Pad(GamepadLayout.DpadLeft);
        Assert.Same(c, es.Selected);
        f.Pad(GamepadLayout.DpadUp);
        Assert.Same(a, es.Selected);
        f.Tap(KeyCode.Return);
        Assert.Equal("a", last);
        // Moves from a down to c, which the pad's A button then presses.
        f.Tap(KeyCode.DownArrow);
        f.Pad(GamepadLayout.A);
        Assert.Equal("c", last);
        // Once the press is over the button goes back to Selected, as the selection is still on
        // it.
        Assert.Equal(SelectionState.Selected, c.State);
    }

    [Fact]
    public void Keys_pass_over_pointer_only_widgets_even_once_the_pointer_selected_one()
    {
        var f = new UiFixture();
        // A play screen whose button is for the pointer (its keys steer), and a menu shown beside it.
        var play = UIFactory.Element(f.Root, "Play");
        play.Stretch();
        // Set on the parent, yet it has to cover the Pause button beneath it.
        play.Entity.AddComponent<PointerOnly>();
        var pause = UIFactory.Button(play.Transform, "Pause", "II", new Vector2(60, 60));
        pause.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 300);
        var resume = f.Button("Resume", new Vector2(0, -100));
        var quit = f.Button("Quit", new Vector2(0, -200));
        var pressed = new List<string>();
        foreach (var b in new[] { pause, resume, quit }) { var n = b.Name; b.OnClick.AddListener(() => pressed.Add(n)); }
        var es = EventSystem.For(f.Host.Runtime);
        var game = new Entity("Game").AddComponent<EnterProbe>();
        f.Settle();

        f.Click(pause);
        Assert.Equal(["Pause"], pressed);
        // A pointer click does select the button, and this is what makes the next key presses
        // worth testing.
        Assert.Same(pause, es.Selected);
        f.Tap(KeyCode.Return);
        f.Pad(GamepadLayout.A);
        // Neither Return nor the pad's A presses the selected button again.
        Assert.Equal(["Pause"], pressed);
        // Enter the widgets did not take is the game's.
        Assert.Equal(1, game.Enters);

        // From the pointer's choice the keys start in the menu, in reading order, and never climb back.
        f.Tap(KeyCode.UpArrow);
        Assert.Same(resume, es.Selected);
        f.Tap(KeyCode.UpArrow);
        // Pause lies higher up at Y 300, but Up must not leave the menu for it.
        Assert.Same(resume, es.Selected);
        f.Pad(GamepadLayout.DpadDown);
        f.Tap(KeyCode.Return);
        Assert.Equal(["Pause", "Quit"], pressed);
        // Quit took this Return, so the game did not see it and its count stays at 1.
        Assert.Equal(1, game.Enters);

        // With only pointer-only widgets on screen the keys select nothing.
        resume.Entity.SetActive(false);
        quit.Entity.SetActive(false);
        f.Settle();
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.Return);
        Assert.Null(es.Selected);
        Assert.Equal(["Pause", "Quit"], pressed);
        // With nothing selected, Return is left to the game again.
        Assert.Equal(2, game.Enters);
    }

    /// <summary>
    /// Stands for game code that polls the keyboard, to show whether a widget used up the Return
    /// press.
    /// </summary>
    sealed class EnterProbe : Component
    {
        public int Enters;
        protected override void OnFrame() { if (Dustline.Engine.Inputs.Input.GetKeyDown(KeyCode.Return)) Enters++; }
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_still_clicks()
    {
        var f = new UiFixture();
        var b = f.Button("Go", Vector2.Zero);
        var probe = b.Entity.AddComponent<PointerProbe>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Settle();
        // Tap carries no position, so the pointer has to be on the button beforehand.
        f.Input.MousePosition = b.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Press and release both come before the next frame. Looking just at whether the button is
        // down during a frame would miss the click.
        f.Tap(KeyCode.MouseLeft);
        Assert.Equal(1, clicks);
        Assert.Equal(["down -1", "up -1"], probe.Events);
        // One more frame shows that the click is not repeated and the button is not left pressed.
        f.Host.Step();
        Assert.Equal(1, clicks);
        Assert.NotEqual(SelectionState.Pressed, b.State);
    }

    [Fact]
    public void Back_goes_to_the_newest_shown_handler_then_to_the_event()
    {
        var f = new UiFixture();
        var menu = new Entity("Menu").AddComponent<Screen>();
        // Created after the menu, so it is the newest handler and is asked first.
        var popup = new Entity("Popup").AddComponent<Screen>();
        int fallback = 0;
        // Reached only when no shown handler takes the key, which is why it stays at 0 until both
        // screens are hidden.
        EventSystem.For(f.Host.Runtime).Back += () => fallback++;
        f.Settle();
        f.Tap(KeyCode.Escape);
        Assert.Equal((0, 1), (menu.Backs, popup.Backs));
        popup.Entity.SetActive(false);
        // The pad's B button means back, just as Escape does.
        f.Pad(GamepadLayout.B);
        Assert.Equal((1, 1), (menu.Backs, popup.Backs));
        menu.Entity.SetActive(false);
        f.Tap(KeyCode.Escape);
        Assert.Equal(1, fallback);
    }

    sealed class Screen : BackHandler
    {
        public int Backs;
        /// <summary>
        /// Returning true marks the press as handled, so older handlers and the Back event are not
        /// asked.
        /// </summary>
        public override bool OnBack() { Backs++; return true; }
    }

    /// <summary>
    /// Implements the interface directly instead of deriving from BackHandler, so that both ways of
    /// receiving back are covered.
    /// </summary>
    sealed class BackProbe : Component, IBackHandler
    {
        public int Count;
        public bool OnBack() { Count++; return true; }
    }

    sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Kept as text in order of arrival, so one comparison checks order, count and pointer id
        /// together.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEvent e) => Events.Add("down " + e.PointerId);
        public void OnPointerUp(PointerEvent e) => Events.Add("up " + e.PointerId);
    }

    /// <summary>An on-screen hold button as the game's mobile controls build it.</summary>
    sealed class HoldProbe : Component, IPointerDownHandler, IPointerUpHandler
    {
        public bool Held;
        public void OnPointerDown(PointerEvent e) => Held = true;
        public void OnPointerUp(PointerEvent e) => Held = false;
    }
}
