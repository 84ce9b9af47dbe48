/*
 * Checks how the next key press or pad movement is caught for a binding, and how a binding built
 * from a pad control reads afterwards. The tests change scripted devices, step a headless host so
 * that the change reaches the engine, then read the capture or the static Input. A capture goes
 * from Begin through Listening to Caught or Cancelled, and Take hands over the outcome. The order
 * of Begin, device change and step matters, because a control already held when Begin is called
 * does not count until it has been let go.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.UI;

namespace Dustline.Engine.Tests.Inputs;

public class BindingCaptureTests
{
    /// <summary>
    /// Frames last 0.1 s. The step taken here runs one frame with nothing pressed, so what a test
    /// presses later is a change from rest.
    /// </summary>
    static (HeadlessHost Host, ScriptedInput Script, BindingCapture Capture) Make()
    {
        var host = new HeadlessHost(0.1f);
        var script = InputSystem.UseScripted(host.Runtime);
        host.Step();
        return (host, script, BindingCapture.For(host.Runtime));
    }

    [Fact]
    public void CatchesTheNextKeyButNotTheOneThatStartedItAndTakesThePressFromTheWidgets()
    {
        var (host, script, capture) = Make();
        var ui = new Entity("Canvas").AddComponent<Canvas>();
        var button = UIFactory.Button(ui.Transform, "B", "B");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Selecting the button gives Return a widget to press, so the click count shows whether a
        // key press got through to the UI.
        EventSystem.Current.Select(button);

        script.Press(KeyCode.Return);
        host.Step();
        Assert.Equal(1, clicks);
        capture.Begin(CaptureDevice.Keyboard);
        // Return is still down from before Begin, and three frames of holding it must not be taken
        // as the answer.
        host.Run(3);
        Assert.Equal(CaptureState.Listening, capture.State);
        script.Release(KeyCode.Return);
        host.Step();
        script.Press(KeyCode.Return);
        host.Step();
        // Take returns the outcome and puts State back to Idle, while Key can still be read
        // afterwards.
        Assert.Equal(CaptureState.Caught, capture.Take());
        Assert.Equal(KeyCode.Return, capture.Key);
        Assert.Equal(CaptureState.Idle, capture.State);
        // The Enter that was caught did not also press the selected button.
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(CaptureDevice.Keyboard, KeyCode.N, CaptureState.Caught)]
    [InlineData(CaptureDevice.Keyboard, KeyCode.GamepadButton2, CaptureState.Cancelled)]
    [InlineData(CaptureDevice.Pad, KeyCode.N, CaptureState.Listening)]
    [InlineData(CaptureDevice.Pad, KeyCode.GamepadButton2, CaptureState.Caught)]
    [InlineData(CaptureDevice.Pad, KeyCode.Escape, CaptureState.Cancelled)]
    [InlineData(CaptureDevice.Keyboard, KeyCode.Escape, CaptureState.Cancelled)]
    [InlineData(CaptureDevice.Keyboard, KeyCode.MouseLeft, CaptureState.Cancelled)]
    public void ListensToItsDeviceAndEscapeAClickOrAPadButtonForAKeyCancels(CaptureDevice device, KeyCode press, CaptureState expected)
    {
        var (host, script, capture) = Make();
        capture.Begin(device);
        host.Step();
        script.Press(press);
        host.Step();
        Assert.Equal(expected, capture.State);
        if (expected == CaptureState.Caught)
        {
            // A pad catch is reported as a PadControl, not a key code: GamepadButton2 comes back
            // as X.
            if (device == CaptureDevice.Pad) Assert.Equal(PadControl.X, capture.Pad);
            else Assert.Equal(press, capture.Key);
        }
    }

    [Fact]
    public void GivesUpAfterItsTimeOut()
    {
        var (host, _, capture) = Make();
        capture.Begin(CaptureDevice.Pad);
        // Stops half a second short of the limit, then runs on to about half a second past it, so
        // the result does not hang on the exact frame of the time-out.
        host.RunSeconds(BindingCapture.TimeOut - 0.5f);
        Assert.True(capture.Listening);
        host.RunSeconds(1f);
        Assert.Equal(CaptureState.Cancelled, capture.Take());
    }

    [Fact]
    public void CatchesTriggersAndStickDirectionsButNotOneAlreadyPushed()
    {
        var (host, script, capture) = Make();
        script.SetGamepadAxis(PadAxis.LeftTrigger, 1f);
        host.Step();
        capture.Begin(CaptureDevice.Pad);
        host.Run(2);
        Assert.True(capture.Listening);
        // A push of 0.4 is too weak to be caught, while 0.9 in the same direction is enough.
        script.SetGamepadAxis(PadAxis.LeftX, -0.4f);
        host.Step();
        Assert.True(capture.Listening);
        script.SetGamepadAxis(PadAxis.LeftX, -0.9f);
        host.Step();
        Assert.Equal(CaptureState.Caught, capture.Take());
        Assert.Equal(PadControl.LeftStickLeft, capture.Pad);

        // Let go and pulled again, the trigger that was held at the start counts.
        capture.Begin(CaptureDevice.Pad);
        // Begin was called with the stick at -0.9 and the trigger at 1. Two frames at rest let the
        // capture see the trigger released, so the 0.8 pull is a new push.
        script.SetGamepadAxis(PadAxis.LeftX, 0f);
        script.SetGamepadAxis(PadAxis.LeftTrigger, 0f);
        host.Run(2);
        script.SetGamepadAxis(PadAxis.LeftTrigger, 0.8f);
        host.Step();
        Assert.Equal(CaptureState.Caught, capture.Take());
        Assert.Equal(PadControl.LeftTrigger, capture.Pad);
    }

    /// <summary>
    /// Readings start past a dead zone, 0.1 for triggers and 0.2 for sticks, and the rest is
    /// stretched to 0..1. A trigger at 0.3 gives 0.2 / 0.9, about 0.222; a stick at 0.5 gives 0.3 /
    /// 0.8 = 0.375, negated on the negative side. A push against the control's own direction reads
    /// 0. Full travel holds the button, those two partial readings do not.
    /// </summary>
    public static TheoryData<PadControl, bool, PadAxis, float, float, bool> PadReadings => new()
    {
        // control, on the negative side, axis moved, value, expected axis reading, button held
        { PadControl.RightTrigger, false, PadAxis.RightTrigger, 1f, 1f, true },
        { PadControl.RightTrigger, false, PadAxis.RightTrigger, 0.3f, (0.3f - 0.1f) / 0.9f, false },
        { PadControl.LeftStickLeft, false, PadAxis.LeftX, -1f, 1f, true },
        { PadControl.LeftStickLeft, false, PadAxis.LeftX, 1f, 0f, false },
        { PadControl.LeftStickLeft, true, PadAxis.LeftX, -1f, -1f, true },
        { PadControl.LeftStickRight, true, PadAxis.LeftX, 0.5f, -(0.5f - 0.2f) / 0.8f, false },
        { PadControl.RightStickUp, false, PadAxis.RightY, 1f, 1f, true },
        { PadControl.RightStickDown, false, PadAxis.RightY, 1f, 0f, false },
    };

    [Theory, MemberData(nameof(PadReadings))]
    public void APadBindingReadsOneSideOfItsControl(PadControl control, bool negativeSide, PadAxis axis, float value, float expected, bool held)
    {
        var (host, script, _) = Make();
        Input.Settings.Add(PadControls.Binding("Act", control, negativeSide));
        script.SetGamepadAxis(axis, value);
        host.Step();
        Assert.Equal(expected, Input.GetAxis("Act"), 4);
        Assert.Equal(held, Input.GetButton("Act"));
    }

    [Theory]
    [InlineData(PadControl.A, false, 1f)]
    [InlineData(PadControl.DpadLeft, true, -1f)]
    public void APadButtonBindingReadsItsSide(PadControl control, bool negativeSide, float expected)
    {
        var (host, script, _) = Make();
        Input.Settings.Add(PadControls.Binding("Act", control, negativeSide));
        // The pad button is pressed through its key code, and one frame is enough for the axis to
        // reach 1 or -1.
        script.SetKey(PadControls.Key(control), true);
        host.Step();
        Assert.Equal(expected, Input.GetAxis("Act"));
    }
}
