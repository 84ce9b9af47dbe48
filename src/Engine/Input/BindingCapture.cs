using Dustline.Engine.Core;

namespace Dustline.Engine.Inputs;

/// <summary>What a binding capture is listening to.</summary>
public enum CaptureDevice { Keyboard, Pad }

/// <summary>Where a binding capture stands.</summary>
public enum CaptureState
{
    Idle,
    Listening,
    /// <summary>A key or pad control was caught (see <see cref="BindingCapture.Key"/> / <see cref="BindingCapture.Pad"/>).</summary>
    Caught,
    /// <summary>Escape, a mouse click or the time-out ended it with nothing caught.</summary>
    Cancelled,
}

/// <summary>
/// "Press a key / button": listens for the next keyboard key or gamepad control and reports it once. It runs at
/// the input stage, after the poll and before the widgets, and while it listens it takes every press of the frame,
/// so the key being bound never also moves a menu or presses a button. Keys and controls already held when it
/// starts count only once let go and pressed again. Escape or any mouse button cancels (and, while it waits for a
/// key, any pad button), and so does <see cref="TimeOut"/> seconds of nothing.
/// </summary>
public sealed class BindingCapture
{
    /// <summary>Seconds of listening before the capture gives up.</summary>
    public const float TimeOut = 8f;

    readonly Runtime runtime;
    readonly bool[] heldAtStart = new bool[DeviceState.CodeCount];
    // Analog controls pushed when the capture started: ignored until they come back under half the press point.
    readonly bool[] analogBusy = new bool[(int)PadControl.RightStickDown + 1];
    float waited;

    public CaptureState State { get; private set; }
    public CaptureDevice Device { get; private set; }
    public KeyCode Key { get; private set; }
    public PadControl Pad { get; private set; }

    /// <summary>Seconds left before the capture gives up (for a countdown on screen).</summary>
    public float SecondsLeft => State == CaptureState.Listening ? MathF.Max(0f, TimeOut - waited) : 0f;

    public bool Listening => State == CaptureState.Listening;

    BindingCapture(Runtime runtime)
    {
        this.runtime = runtime;
        // After the input poll (0), before the widgets' key handling (100).
        runtime.AddSystem(Stage.Input, Process, 50);
    }

    public static BindingCapture For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreateService(static r => new BindingCapture(r));
    }

    public static BindingCapture Current => For(Runtime.Current);

    /// <summary>Starts listening; the press that asked for it (held now) is not taken.</summary>
    public void Begin(CaptureDevice device)
    {
        Device = device;
        State = CaptureState.Listening;
        Key = KeyCode.None;
        Pad = PadControl.None;
        waited = 0f;
        var input = InputSystem.For(runtime);
        for (int i = 1; i < heldAtStart.Length; i++) heldAtStart[i] = input.GetKey((KeyCode)i);
        for (var c = PadControl.LeftTrigger; c <= PadControl.RightStickDown; c++)
            analogBusy[(int)c] = PadControls.Value(input, c) >= PadControls.PressPoint * 0.5f;
    }

    public void Cancel()
    {
        if (State == CaptureState.Listening) State = CaptureState.Cancelled;
    }

    /// <summary>Returns a finished capture's result once and goes idle: Caught, Cancelled, or Idle / Listening as it is.</summary>
    public CaptureState Take()
    {
        var s = State;
        if (s is CaptureState.Caught or CaptureState.Cancelled) State = CaptureState.Idle;
        return s;
    }

    void Process()
    {
        if (State != CaptureState.Listening) return;
        var input = InputSystem.For(runtime);
        for (int i = 1; i < heldAtStart.Length; i++)
            if (heldAtStart[i] && !input.GetKey((KeyCode)i) && !input.GetKeyDown((KeyCode)i)) heldAtStart[i] = false;
        waited += runtime.Clock.UnscaledDeltaTime;

        if (MouseDown(input) || input.GetKeyDown(KeyCode.Escape) || waited >= TimeOut)
            State = CaptureState.Cancelled;
        else if (Device == CaptureDevice.Keyboard)
        {
            var k = FirstDown(input, KeyCode.None + 1, KeyCode.GamepadButton0 - 1);
            if (k != KeyCode.None) { Key = k; State = CaptureState.Caught; }
            // A player on the pad asked for a key by mistake: any pad button lets them out.
            else if (FirstDown(input, KeyCode.GamepadButton0, KeyCode.GamepadButton19) != KeyCode.None) State = CaptureState.Cancelled;
        }
        else
        {
            var k = FirstDown(input, PadControls.Key(PadControl.A), PadControls.Key(PadControl.DpadLeft));
            if (k != KeyCode.None) { Pad = PadControls.FromKey(k); State = CaptureState.Caught; }
            else CatchAnalog(input);
        }
        input.UseAllKeyDowns();
    }

    static bool MouseDown(InputSystem input)
    {
        for (var k = KeyCode.MouseLeft; k <= KeyCode.MouseButton6; k++)
            if (input.GetKeyDown(k)) return true;
        return false;
    }

    KeyCode FirstDown(InputSystem input, KeyCode first, KeyCode last)
    {
        for (var k = first; k <= last; k++)
            if (input.GetKeyDown(k) && !heldAtStart[(int)k]) return k;
        return KeyCode.None;
    }

    void CatchAnalog(InputSystem input)
    {
        var best = PadControl.None;
        float bestValue = PadControls.PressPoint;
        for (var c = PadControl.LeftTrigger; c <= PadControl.RightStickDown; c++)
        {
            float v = PadControls.Value(input, c);
            if (analogBusy[(int)c])
            {
                if (v < PadControls.PressPoint * 0.5f) analogBusy[(int)c] = false;
                continue;
            }
            if (v >= bestValue) { best = c; bestValue = v; }
        }
        if (best == PadControl.None) return;
        Pad = best;
        State = CaptureState.Caught;
    }
}
