/*
 * Turns a key code into the short label a player reads, and tells keyboard codes from pad and
 * mouse ones by numeric range. A label comes from a fixed list first, then from the digit, keypad
 * and gamepad ranges, and last from the enum's own name.
 */
namespace Dustline.Engine.Inputs;

/// <summary>Key codes as the player reads them on a keyboard (short, title case).</summary>
public static class KeyNames
{
    /// <summary>
    /// Labels are not unique, so one can't be turned back into a code: KeyCode.A and GamepadButton0
    /// both give "A".
    /// </summary>
    public static string Of(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.None: return "-";
            case KeyCode.UpArrow: return "Up";
            case KeyCode.DownArrow: return "Down";
            case KeyCode.LeftArrow: return "Left";
            case KeyCode.RightArrow: return "Right";
            case KeyCode.Return: return "Enter";
            case KeyCode.Escape: return "Esc";
            case KeyCode.Backspace: return "Backspace";
            case KeyCode.LeftShift: return "Left Shift";
            case KeyCode.RightShift: return "Right Shift";
            case KeyCode.LeftControl: return "Left Ctrl";
            case KeyCode.RightControl: return "Right Ctrl";
            case KeyCode.LeftAlt: return "Left Alt";
            case KeyCode.RightAlt: return "Right Alt";
            case KeyCode.Quote: return "'";
            case KeyCode.Comma: return ",";
            case KeyCode.Minus: return "Minus";
            case KeyCode.Period: return ".";
            case KeyCode.Slash: return "/";
            case KeyCode.Semicolon: return ";";
            case KeyCode.Equals: return "=";
            case KeyCode.LeftBracket: return "[";
            case KeyCode.Backslash: return "\\";
            case KeyCode.RightBracket: return "]";
            case KeyCode.Backquote: return "`";
        }
        // The offset from Digit0 is the digit itself: Digit7 is 55, and 55 − 48 gives "7".
        if (key is >= KeyCode.Digit0 and <= KeyCode.Digit9) return ((int)(key - KeyCode.Digit0)).ToString();
        if (key is >= KeyCode.Keypad0 and <= KeyCode.Keypad9) return "Num " + (int)(key - KeyCode.Keypad0);
        // FromKey knows only buttons 0–13; for 14–19 it gives None, whose name "-" selects the
        // numbered fallback. Code 363 reads "D-pad left", 364 reads "Pad 14".
        if (GamepadLayout.IsGamepadButton(key)) return PadControls.Name(PadControls.FromKey(key)) is var n && n != "-" ? n : "Pad " + (key - KeyCode.GamepadButton0);
        // Letters and function keys arrive here, as do mouse buttons ("MouseLeft"); a value with
        // no enum member comes out as its number.
        return key.ToString();
    }

    /// <summary>Whether a code is a keyboard key (not a pad or mouse button).</summary>
    public static bool IsKeyboard(KeyCode key) => key > KeyCode.None && key < KeyCode.GamepadButton0;
}
