using System.Text;
using Raylib_cs;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Dustline.Engine.Inputs;

/// <summary>The window's devices through Raylib. Only made once a window is open: it loads the native library.</summary>
internal sealed class LiveInput : IInputBackend
{
    const int Gamepad = 0;

    static readonly KeyboardKey[] KeyboardKeys = FindKeyboardKeys();

    // Our gamepad button index → the windowing layer's button.
    static readonly RlButton[] GamepadButtons =
    [
        RlButton.RightFaceDown, RlButton.RightFaceRight, RlButton.RightFaceLeft, RlButton.RightFaceUp,
        RlButton.LeftTrigger1, RlButton.RightTrigger1, RlButton.MiddleLeft, RlButton.MiddleRight,
        RlButton.LeftThumb, RlButton.RightThumb,
        RlButton.LeftFaceUp, RlButton.LeftFaceRight, RlButton.LeftFaceDown, RlButton.LeftFaceLeft,
        RlButton.LeftTrigger2, RlButton.RightTrigger2, RlButton.Middle,
    ];

    // Quick clicks the window layer loses (X11 only); opened with the first poll, once a window exists.
    X11RawButtons? raw;
    bool rawTried;

    // Some pads report a trigger as 0 (half way in −1…1) until it is first moved; until then it reads released.
    readonly bool[] triggerSeen = new bool[2];

    static KeyboardKey[] FindKeyboardKeys()
    {
        var keys = new List<KeyboardKey>();
        foreach (var code in Enum.GetValues<KeyCode>())
            if (code > KeyCode.None && code < KeyCode.GamepadButton0) keys.Add((KeyboardKey)(int)code);
        return keys.ToArray();
    }

    public void Poll(DeviceState s)
    {
        var held = s.Held;
        foreach (var k in KeyboardKeys)
        {
            bool down = Raylib.IsKeyDown(k);
            held[(int)k] = down;
            // Repeats only come while a key is held; asking for the others would double the native calls.
            if (down && Raylib.IsKeyPressedRepeat(k)) s.Repeated.Add((KeyCode)(int)k);
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k < DeviceState.CodeCount) s.Pressed.Add((KeyCode)k);
        Span<char> utf16 = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(c, out var rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            for (int i = 0; i < n; i++) s.Typed.Add(utf16[i]);
        }

        Span<bool> quick = stackalloc bool[3];
        if (!rawTried)
        {
            rawTried = true;
            raw = X11RawButtons.TryOpen();
        }
        raw?.Drain(quick);
        bool onWindow = Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused();
        for (int b = 0; b <= 6; b++)
        {
            int code = (int)KeyCode.MouseLeft + b;
            bool was = held[code], down = Raylib.IsMouseButtonDown((MouseButton)b);
            held[code] = down;
            // A click pressed and let go between two polls never shows as held: it counts as a tap, like a
            // quick key, when the window layer or the raw events saw it.
            if (!down && !was && (Raylib.IsMouseButtonPressed((MouseButton)b) || Raylib.IsMouseButtonReleased((MouseButton)b) || (b < 3 && quick[b] && onWindow)))
                s.Pressed.Add((KeyCode)code);
        }
        s.MousePosition = Raylib.GetMousePosition();
        s.CursorOnWindow = Raylib.IsCursorOnScreen();
        s.Wheel = Raylib.GetMouseWheelMove();
        s.WindowWidth = Raylib.GetScreenWidth();
        s.WindowHeight = Raylib.GetScreenHeight();
        // The mouse is the desktop's only finger; the input system adds it.
        s.Fingers.Clear();
        s.Acceleration = null;

        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        s.GamepadConnected = pad;
        for (int i = 0; i < GamepadLayout.ButtonCount; i++)
            held[(int)KeyCode.GamepadButton0 + i] = pad && i < GamepadButtons.Length && Raylib.IsGamepadButtonDown(Gamepad, GamepadButtons[i]);
        var axes = s.GamepadAxes;
        if (!pad)
        {
            Array.Clear(axes);
            triggerSeen[0] = triggerSeen[1] = false;
            return;
        }
        axes[(int)PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.LeftX);
        axes[(int)PadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.LeftY);
        axes[(int)PadAxis.RightX] = Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.RightX);
        axes[(int)PadAxis.RightY] = -Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.RightY);
        axes[(int)PadAxis.LeftTrigger] = Trigger(0, Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.LeftTrigger));
        axes[(int)PadAxis.RightTrigger] = Trigger(1, Raylib.GetGamepadAxisMovement(Gamepad, RlAxis.RightTrigger));
    }

    float Trigger(int which, float raw)
    {
        if (raw != 0f) triggerSeen[which] = true;
        if (!triggerSeen[which]) return 0f;
        return Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
    }
}
