using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Inputs;

/// <summary>
/// The current runtime's input, as game code and widgets read it. Everything is sampled once at the
/// start of the frame, so "down this frame" stays true for the whole frame, physics steps included.
/// Positions are window pixels with the origin at the top-left corner and y pointing down (the same
/// space the window is drawn in); the "Mouse Y" axis is the exception and reads positive upwards.
/// </summary>
public static class Input
{
    static Runtime? cachedRuntime;
    static InputSystem? cached;

    /// <summary>The current runtime's input system.</summary>
    public static InputSystem System
    {
        get
        {
            var r = Runtime.Current;
            if (!ReferenceEquals(r, cachedRuntime) || cached == null)
            {
                cached = InputSystem.For(r);
                cachedRuntime = r;
            }
            return cached;
        }
    }

    /// <summary>The current runtime's named axes and buttons.</summary>
    public static InputSettings Settings { get => System.Settings; set => System.Settings = value; }

    /// <summary>Smoothed value of a named axis (keys ease in and out; sticks and the mouse read directly).</summary>
    public static float GetAxis(string name) => System.GetAxis(name);

    /// <summary>A named axis without smoothing: −1, 0 or 1 for keys.</summary>
    public static float GetAxisRaw(string name) => System.GetAxisRaw(name);

    /// <summary>Whether a named button (an axis's positive keys) is held.</summary>
    public static bool GetButton(string name) => System.GetButton(name);
    public static bool GetButtonDown(string name) => System.GetButtonDown(name);
    public static bool GetButtonUp(string name) => System.GetButtonUp(name);

    public static bool GetKey(KeyCode key) => System.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => System.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => System.GetKeyUp(key);

    /// <summary>Went down this frame or was repeated by holding it (for text editing keys).</summary>
    public static bool GetKeyRepeat(KeyCode key) => System.GetKeyRepeat(key);

    /// <summary>Any key, mouse button or gamepad button held.</summary>
    public static bool AnyKey => System.AnyKey;

    /// <summary>Any key, mouse button or gamepad button went down this frame.</summary>
    public static bool AnyKeyDown => System.AnyKeyDown;

    /// <summary>Mouse buttons: 0 left, 1 right, 2 middle, 3–6 extra.</summary>
    public static bool GetMouseButton(int button) => button is >= 0 and <= 6 && System.GetKey(KeyCode.MouseLeft + button);
    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 6 && System.GetKeyDown(KeyCode.MouseLeft + button);
    public static bool GetMouseButtonUp(int button) => button is >= 0 and <= 6 && System.GetKeyUp(KeyCode.MouseLeft + button);

    /// <summary>Window pixels, origin top-left, y down.</summary>
    public static Vector2 MousePosition => System.MousePosition;

    /// <summary>Movement since the last frame in window pixels, y down.</summary>
    public static Vector2 MouseDelta => System.MouseDelta;

    /// <summary>Wheel notches this frame, away from the user positive.</summary>
    public static float MouseScrollDelta => System.MouseScrollDelta;

    /// <summary>Fingers this frame. The mouse's left button is finger 0 (<see cref="Touch.IsMouse"/>).</summary>
    public static int TouchCount => System.TouchCount;
    public static Touch GetTouch(int index) => System.GetTouch(index);

    /// <summary>
    /// Device acceleration in g. On the desktop the mouse stands in for tilting: its horizontal position
    /// across the window maps to −1 (left edge) … 1 (right edge) on x; 0 while the cursor is off the window.
    /// </summary>
    public static Vector3 Acceleration => System.Acceleration;

    /// <summary>Characters typed this frame ("" when none).</summary>
    public static string InputString => System.InputString;

    public static bool GamepadConnected => System.GamepadConnected;
    public static float GetGamepadAxis(PadAxis axis) => System.GetGamepadAxis(axis);
}
