using System.Numerics;

namespace Dustline.Engine.Inputs;

/// <summary>
/// The backend of tests, tools and headless runs: device values are set by code and seen from the next
/// frame's poll on. Held keys, buttons, axis values, the mouse, fingers and the acceleration stay as set;
/// taps, wheel movement and typed text count for one frame only.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly bool[] held = new bool[DeviceState.CodeCount];
    readonly List<KeyCode> taps = new();
    readonly List<KeyCode> repeats = new();
    readonly List<char> typed = new();
    readonly List<(int Id, Vector2 Position)> fingers = new();
    readonly float[] gamepadAxes = new float[6];
    readonly Dictionary<string, float> overrides = new();
    float wheel;
    int nextFingerId = 1;
    Vector2 mouse;
    bool mouseSet;

    /// <summary>Mouse position in window pixels, origin top-left, y down. The cursor counts as over the window once set.</summary>
    public Vector2 MousePosition
    {
        get => mouse;
        set { mouse = value; mouseSet = true; }
    }

    /// <summary>Takes the cursor off the window (the tilt stand-in then reads 0).</summary>
    public void MouseLeavesWindow() => mouseSet = false;

    /// <summary>When set, the device acceleration reads this instead of the mouse stand-in.</summary>
    public Vector3? Acceleration { get; set; }

    public bool GamepadConnected { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    public void SetKey(KeyCode key, bool down) => held[Index(key)] = down;
    public void Press(KeyCode key) => SetKey(key, true);
    public void Release(KeyCode key) => SetKey(key, false);

    /// <summary>A press and release within one frame: down and up both fire that frame, held never does.</summary>
    public void Tap(KeyCode key)
    {
        Index(key);
        taps.Add(key);
    }

    /// <summary>The system's key repeat fires for a key in the next frame, as when it is held down in a text field.</summary>
    public void Repeat(KeyCode key)
    {
        Index(key);
        repeats.Add(key);
    }

    /// <summary>Mouse buttons 0 left, 1 right, 2 middle, up to 6.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or > 6) throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0 to 6");
        held[(int)KeyCode.MouseLeft + button] = down;
    }

    /// <summary>Moves the mouse and presses or releases the left button: the mouse finger follows.</summary>
    public void MouseLeft(Vector2 position, bool down)
    {
        MousePosition = position;
        SetMouseButton(0, down);
    }

    /// <summary>Wheel notches for the next frame (away from the user positive).</summary>
    public void Scroll(float notches) => wheel += notches;

    /// <summary>Characters typed in the next frame.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        typed.AddRange(text);
    }

    /// <summary>Sticks −1…1 (y positive up), triggers 0…1. Setting one also connects the gamepad.</summary>
    public void SetGamepadAxis(PadAxis axis, float value)
    {
        gamepadAxes[(int)axis] = value;
        GamepadConnected = true;
    }

    /// <summary>The first gamepad's button 0–19 (see <see cref="GamepadLayout"/>). Pressing one also connects the gamepad.</summary>
    public void SetGamepadButton(int index, bool down)
    {
        held[(int)GamepadLayout.Button(index)] = down;
        if (down) GamepadConnected = true;
    }

    /// <summary>A named axis reads exactly this value, smoothed and raw, whatever its bindings say.</summary>
    public void SetAxis(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        overrides[name] = value;
    }

    /// <summary>A named button is held (axis 1) or not (axis 0), whatever its keys say.</summary>
    public void SetButton(string name, bool down) => SetAxis(name, down ? 1f : 0f);

    /// <summary>Gives a named axis or button back to its bindings.</summary>
    public void ClearAxis(string name) => overrides.Remove(name);

    /// <summary>A finger comes down (phase Began next frame); returns its id, never 0 (0 is the mouse finger).</summary>
    public int BeginTouch(Vector2 position)
    {
        int id = nextFingerId++;
        fingers.Add((id, position));
        return id;
    }

    public void MoveTouch(int fingerId, Vector2 position) => fingers[FingerIndex(fingerId)] = (fingerId, position);

    public void EndTouch(int fingerId) => fingers.RemoveAt(FingerIndex(fingerId));

    /// <summary>Lets go of everything: keys, buttons, fingers, axis values, gamepad values and the acceleration.</summary>
    public void ReleaseAll()
    {
        Array.Clear(held);
        Array.Clear(gamepadAxes);
        taps.Clear();
        repeats.Clear();
        typed.Clear();
        fingers.Clear();
        overrides.Clear();
        wheel = 0f;
        Acceleration = null;
    }

    int FingerIndex(int fingerId)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Id == fingerId) return i;
        throw new ArgumentException($"no finger {fingerId} is down", nameof(fingerId));
    }

    static int Index(KeyCode key)
    {
        int i = (int)key;
        if (i <= 0 || i >= DeviceState.CodeCount) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key code");
        return i;
    }

    void IInputBackend.Poll(DeviceState state)
    {
        Array.Copy(held, state.Held, held.Length);
        state.Pressed.AddRange(taps);
        taps.Clear();
        state.Repeated.AddRange(repeats);
        repeats.Clear();
        state.Typed.AddRange(typed);
        typed.Clear();
        state.Wheel = wheel;
        wheel = 0f;
        state.Fingers.Clear();
        state.Fingers.AddRange(fingers);
        Array.Copy(gamepadAxes, state.GamepadAxes, gamepadAxes.Length);
        state.GamepadConnected = GamepadConnected;
        state.MousePosition = mouse;
        state.CursorOnWindow = mouseSet;
        state.Acceleration = Acceleration;
        state.WindowWidth = WindowWidth;
        state.WindowHeight = WindowHeight;
        state.Overrides.Clear();
        foreach (var kv in overrides) state.Overrides[kv.Key] = kv.Value;
    }
}
