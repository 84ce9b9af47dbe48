/*
 * Checks the input layer below the bike: which device counts as current, how an on-screen button
 * turns a press into a gradual value, and whether the input manager outlives a scene load.
 * Scripted input or direct pointer calls replace real hardware, and fixed frame times make the
 * ramp values exact enough to compute by hand. A button's value climbs by 1.5 a second while it is
 * held and falls at the same rate after release, within 0 to 1.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Tarn;

namespace Dustline.Game.Tests.Riding;

public class ControlsInputTests : IDisposable
{
    public void Dispose() => ControlsTestStore.ForgetSingletons();

    [Fact]
    public void DeviceFollowsWhicheverInputWasUsedLast()
    {
        var host = new HeadlessHost(1f / 60f);
        var input = InputSystem.UseScripted(host.Runtime);
        var im = new Entity("InputManager").AddComponent<InputManager>();
        var lines = new List<string>();
        // Held in a variable so that the finally block removes the very same delegate from the
        // static log event.
        Action<LogLevel, string> onLine = (_, line) => lines.Add(line);
        Log.ToConsole = false;
        Log.LineWritten += onLine;
        try { Detect(host, input, im, lines); }
        finally { Log.LineWritten -= onLine; }
    }

    static void Detect(HeadlessHost host, ScriptedInput input, InputManager im, List<string> lines)
    {
        host.Run(2);
        Assert.Equal(InputDevice.Keyboard, im.inputDevice);

        input.SetGamepadAxis(PadAxis.RightTrigger, 0.8f);
        host.Step();
        Assert.Equal(InputDevice.XboxController, im.inputDevice);
        Assert.Contains("Switched to Controller input", lines);

        // A key while the trigger is still pulled does not take the device back.
        input.Tap(KeyCode.W);
        host.Step();
        Assert.Equal(InputDevice.XboxController, im.inputDevice);

        // With the trigger back at rest the controller still stays current; it takes a key press
        // to hand over to the keyboard.
        input.SetGamepadAxis(PadAxis.RightTrigger, 0f);
        host.Run(2);
        Assert.Equal(InputDevice.XboxController, im.inputDevice); // no key yet
        input.Tap(KeyCode.W);
        host.Step();
        Assert.Equal(InputDevice.Keyboard, im.inputDevice);
        Assert.Contains("Switched to Keyboard input", lines);

        input.SetGamepadButton(3, true);
        host.Step();
        Assert.Equal(InputDevice.XboxController, im.inputDevice);
    }

    [Fact]
    public void WithoutAutoDetectTheDeviceStays()
    {
        var host = new HeadlessHost(1f / 60f);
        var input = InputSystem.UseScripted(host.Runtime);
        var im = new Entity("InputManager").AddComponent<InputManager>();
        im.autoDetectInputDevice = false;
        // This button press would otherwise select the controller, as the last step of Detect
        // shows.
        input.SetGamepadButton(0, true);
        host.Run(3);
        Assert.Equal(InputDevice.Keyboard, im.inputDevice);
    }

    [Fact]
    public void HeldButtonRampsUpAndBackDown()
    {
        var host = new HeadlessHost(0.02f);
        var input = InputSystem.UseScripted(host.Runtime);
        var canvas = UIFactory.Canvas();
        var img = UIFactory.Image(canvas.Transform, "Accelerate", UIFactory.WidgetColor);
        img.GetComponent<RectTransform>()!.SizeDelta = new Vector2(120, 120);
        var button = img.Entity.AddComponent<UIButton>();
        host.Step();
        // Read after a frame has run, so that the canvas has placed the button and the click lands
        // on it.
        var centre = img.GetComponent<RectTransform>()!.ScreenRect.Center;

        input.MouseLeft(centre, true);
        host.Step(); // the press lands this frame
        Assert.True(button.buttonPressed);
        host.Run(19); // held for 20 frames of 0.02 s
        // 20 × 0.02 s × 1.5 = 0.6. Twenty more frames would give 1.2, which is held at 1.
        Assert.Equal(0.6f, button.inputValue, 3);
        host.Run(20);
        Assert.Equal(1f, button.inputValue); // clamped

        input.MouseLeft(centre, false);
        host.Step();
        Assert.False(button.buttonPressed);
        host.Run(200);
        Assert.Equal(0f, button.inputValue);
    }

    [Fact]
    public void ValueFallsToZeroFourTenthsOfASecondAfterAFourTenthsHold()
    {
        var host = new HeadlessHost(0.02f);
        var button = new Entity("B").AddComponent<UIButton>();
        // The handler is called directly, so no canvas or hit test is involved and the press
        // already counts in the first frame.
        button.OnPointerDown(new PointerEvent());
        host.Run(20);
        Assert.Equal(0.6f, button.inputValue, 3);
        button.OnPointerUp(new PointerEvent());
        host.Run(19);
        // After 19 frames of falling, 0.6 - 19 × 0.03 leaves 0.03; the twentieth frame takes it to
        // zero.
        Assert.True(button.inputValue > 0f);
        host.Step();
        Assert.Equal(0f, button.inputValue, 4);
    }

    [Fact]
    public void ButtonSwitchedOffWhileHeldLetsGo()
    {
        var host = new HeadlessHost(0.02f);
        var button = new Entity("B").AddComponent<UIButton>();
        button.OnPointerDown(new PointerEvent());
        host.Run(10);
        // Off and on again with no frame between, so the release must come from the switching
        // itself. Ten frames had built up 0.3; an ordinary release would still show about 0.27
        // after one frame, whereas the test demands exactly 0.
        button.Entity.SetActive(false);
        button.Entity.SetActive(true);
        host.Step();
        Assert.False(button.buttonPressed);
        Assert.Equal(0f, button.inputValue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InputManagerSurvivesSceneLoadsOnlyWhenAsked(bool keep)
    {
        var host = new HeadlessHost(0.02f, r =>
        {
            r.Scenes.Add("Race", _ => new Entity("InputManager").AddComponent<InputManager>().dontDestroyOnLoad = keep);
            r.Scenes.Add("Menu", _ => new Entity("Menu"));
        });
        host.Load("Race");
        host.Run(2);
        // The reference is taken before the second load, because IsDestroyed has to be asked of
        // the old component.
        var im = InputManager.instance!;
        host.Load("Menu");
        host.Run(2);
        Assert.Equal(keep, !im.IsDestroyed);
        Assert.Equal(keep, Entity.Find("InputManager") != null);
    }
}
