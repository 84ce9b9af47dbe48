namespace Dustline.Engine.Inputs;

/// <summary>
/// Keys, mouse buttons and the first gamepad's buttons as one set of codes, so every "is it held"
/// question has the same shape. Keyboard values follow the windowing layer's key numbers (so the live
/// backend needs no table); the first gamepad's buttons 0–19 are 350–369; mouse buttons are 400–406.
/// </summary>
public enum KeyCode
{
    None = 0,

    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Digit0 = 48, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Semicolon = 59,
    Equals = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    Backquote = 96,

    Escape = 256,
    Return = 257,
    Tab = 258,
    Backspace = 259,
    Insert = 260,
    Delete = 261,
    RightArrow = 262,
    LeftArrow = 263,
    DownArrow = 264,
    UpArrow = 265,
    PageUp = 266,
    PageDown = 267,
    Home = 268,
    End = 269,
    CapsLock = 280,
    ScrollLock = 281,
    NumLock = 282,
    PrintScreen = 283,
    Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 330,
    KeypadDivide = 331,
    KeypadMultiply = 332,
    KeypadMinus = 333,
    KeypadPlus = 334,
    KeypadEnter = 335,
    KeypadEquals = 336,
    LeftShift = 340,
    LeftControl = 341,
    LeftAlt = 342,
    LeftSuper = 343,
    RightShift = 344,
    RightControl = 345,
    RightAlt = 346,
    RightSuper = 347,
    Menu = 348,

    /// <summary>The first gamepad's buttons; <see cref="GamepadLayout"/> names them.</summary>
    GamepadButton0 = 350, GamepadButton1, GamepadButton2, GamepadButton3, GamepadButton4,
    GamepadButton5, GamepadButton6, GamepadButton7, GamepadButton8, GamepadButton9,
    GamepadButton10, GamepadButton11, GamepadButton12, GamepadButton13, GamepadButton14,
    GamepadButton15, GamepadButton16, GamepadButton17, GamepadButton18, GamepadButton19,

    MouseLeft = 400,
    MouseRight = 401,
    MouseMiddle = 402,
    MouseButton3 = 403,
    MouseButton4 = 404,
    MouseButton5 = 405,
    MouseButton6 = 406,
}

/// <summary>What each of the first gamepad's button codes means on a common two-stick controller.</summary>
public static class GamepadLayout
{
    public const KeyCode A = KeyCode.GamepadButton0;
    public const KeyCode B = KeyCode.GamepadButton1;
    public const KeyCode X = KeyCode.GamepadButton2;
    public const KeyCode Y = KeyCode.GamepadButton3;
    public const KeyCode LeftBumper = KeyCode.GamepadButton4;
    public const KeyCode RightBumper = KeyCode.GamepadButton5;
    public const KeyCode Back = KeyCode.GamepadButton6;
    public const KeyCode Start = KeyCode.GamepadButton7;
    public const KeyCode LeftStickClick = KeyCode.GamepadButton8;
    public const KeyCode RightStickClick = KeyCode.GamepadButton9;
    public const KeyCode DpadUp = KeyCode.GamepadButton10;
    public const KeyCode DpadRight = KeyCode.GamepadButton11;
    public const KeyCode DpadDown = KeyCode.GamepadButton12;
    public const KeyCode DpadLeft = KeyCode.GamepadButton13;
    /// <summary>The left trigger pulled, as a button (the analog value is <see cref="PadAxis.LeftTrigger"/>).</summary>
    public const KeyCode LeftTrigger = KeyCode.GamepadButton14;
    public const KeyCode RightTrigger = KeyCode.GamepadButton15;
    public const KeyCode Guide = KeyCode.GamepadButton16;

    public const int ButtonCount = 20;

    /// <summary>The code of the first gamepad's button <paramref name="index"/> (0–19).</summary>
    public static KeyCode Button(int index) =>
        index is >= 0 and < ButtonCount
            ? KeyCode.GamepadButton0 + index
            : throw new ArgumentOutOfRangeException(nameof(index), index, "gamepad buttons are 0 to 19");

    public static bool IsGamepadButton(KeyCode code) => code is >= KeyCode.GamepadButton0 and <= KeyCode.GamepadButton19;
}

/// <summary>The first gamepad's analog controls. Sticks run −1…1 with y positive up; triggers 0…1.</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
