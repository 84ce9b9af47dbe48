namespace Dustline.Engine.Inputs;

/// <summary>
/// One control of the first gamepad that an action can be bound to: a button, a trigger, or one direction of a
/// stick. Stored by name, so the values may be reordered.
/// </summary>
public enum PadControl
{
    None = 0,
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStickClick, RightStickClick,
    DpadUp, DpadRight, DpadDown, DpadLeft,
    LeftTrigger, RightTrigger,
    LeftStickLeft, LeftStickRight, LeftStickUp, LeftStickDown,
    RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
}

/// <summary>What a <see cref="PadControl"/> reads from, and its name as the player sees it.</summary>
public static class PadControls
{
    /// <summary>How far a trigger or stick must move before it counts as pressed (a button, or a captured binding).</summary>
    public const float PressPoint = 0.5f;

    public static bool IsButton(PadControl c) => c is >= PadControl.A and <= PadControl.DpadLeft;

    /// <summary>The button's key code, or <see cref="KeyCode.None"/> for triggers and stick directions.</summary>
    public static KeyCode Key(PadControl c) => IsButton(c) ? KeyCode.GamepadButton0 + (c - PadControl.A) : KeyCode.None;

    /// <summary>The control of a gamepad button code (None for any other code).</summary>
    public static PadControl FromKey(KeyCode key) =>
        key >= KeyCode.GamepadButton0 && key <= KeyCode.GamepadButton0 + (PadControl.DpadLeft - PadControl.A)
            ? PadControl.A + (key - KeyCode.GamepadButton0)
            : PadControl.None;

    /// <summary>For a trigger or a stick direction: the analog axis and whether the direction reads it negated.</summary>
    public static bool TryAxis(PadControl c, out PadAxis axis, out bool negated)
    {
        (axis, negated) = c switch
        {
            PadControl.LeftTrigger => (PadAxis.LeftTrigger, false),
            PadControl.RightTrigger => (PadAxis.RightTrigger, false),
            PadControl.LeftStickLeft => (PadAxis.LeftX, true),
            PadControl.LeftStickRight => (PadAxis.LeftX, false),
            PadControl.LeftStickUp => (PadAxis.LeftY, false),
            PadControl.LeftStickDown => (PadAxis.LeftY, true),
            PadControl.RightStickLeft => (PadAxis.RightX, true),
            PadControl.RightStickRight => (PadAxis.RightX, false),
            PadControl.RightStickUp => (PadAxis.RightY, false),
            PadControl.RightStickDown => (PadAxis.RightY, true),
            _ => ((PadAxis)(-1), false),
        };
        return (int)axis >= 0;
    }

    public static AxisSource Source(PadAxis axis) => axis switch
    {
        PadAxis.LeftX => AxisSource.GamepadLeftX,
        PadAxis.LeftY => AxisSource.GamepadLeftY,
        PadAxis.RightX => AxisSource.GamepadRightX,
        PadAxis.RightY => AxisSource.GamepadRightY,
        PadAxis.LeftTrigger => AxisSource.GamepadLeftTrigger,
        _ => AxisSource.GamepadRightTrigger,
    };

    /// <summary>How the control reads: the current value of that direction, 0 … 1.</summary>
    public static float Value(InputSystem input, PadControl c)
    {
        if (IsButton(c)) return input.GetKey(Key(c)) ? 1f : 0f;
        if (!TryAxis(c, out var axis, out bool negated)) return 0f;
        float v = input.GetGamepadAxis(axis);
        return Math.Max(0f, negated ? -v : v);
    }

    public static string Name(PadControl c) => c switch
    {
        PadControl.None => "-",
        PadControl.LeftBumper => "LB",
        PadControl.RightBumper => "RB",
        PadControl.LeftStickClick => "Left stick in",
        PadControl.RightStickClick => "Right stick in",
        PadControl.DpadUp => "D-pad up",
        PadControl.DpadRight => "D-pad right",
        PadControl.DpadDown => "D-pad down",
        PadControl.DpadLeft => "D-pad left",
        PadControl.LeftTrigger => "LT",
        PadControl.RightTrigger => "RT",
        PadControl.LeftStickLeft => "Left stick left",
        PadControl.LeftStickRight => "Left stick right",
        PadControl.LeftStickUp => "Left stick up",
        PadControl.LeftStickDown => "Left stick down",
        PadControl.RightStickLeft => "Right stick left",
        PadControl.RightStickRight => "Right stick right",
        PadControl.RightStickUp => "Right stick up",
        PadControl.RightStickDown => "Right stick down",
        _ => c.ToString(),
    };

    /// <summary>
    /// What moves the named axis or button on the pad, as the player reads it: "A", "RT", "Left stick", "D-pad left,
    /// D-pad right". The name itself when nothing on the pad is bound to it.
    /// </summary>
    public static string Describe(InputSettings settings, string name)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var parts = new List<string>(2);
        AxisSource? stick = null;
        bool onlyOneStick = true;
        foreach (var b in settings.Bindings)
        {
            if (b.Name != name) continue;
            string? part = b.Source switch
            {
                AxisSource.GamepadLeftX or AxisSource.GamepadLeftY or AxisSource.GamepadRightX or AxisSource.GamepadRightY =>
                    b.OneSided ? Name(Direction(b)) : b.Source is AxisSource.GamepadLeftX or AxisSource.GamepadLeftY ? "Left stick" : "Right stick",
                AxisSource.GamepadLeftTrigger => "LT",
                AxisSource.GamepadRightTrigger => "RT",
                AxisSource.GamepadTriggers => "RT / LT",
                AxisSource.Keys => PadKeys(b),
                _ => null,
            };
            if (part == null) continue;
            if (b.Source is AxisSource.GamepadLeftX or AxisSource.GamepadLeftY or AxisSource.GamepadRightX or AxisSource.GamepadRightY)
            {
                if (stick != null && stick != b.Source) onlyOneStick = false;
                stick = b.Source;
            }
            else onlyOneStick = false;
            if (!parts.Contains(part)) parts.Add(part);
        }
        if (parts.Count == 0) return name;
        // Both directions of one stick axis read as the stick.
        if (parts.Count == 2 && onlyOneStick && stick != null)
            return stick is AxisSource.GamepadLeftX or AxisSource.GamepadLeftY ? "Left stick" : "Right stick";
        return string.Join(", ", parts);
    }

    static string? PadKeys(InputAxis b)
    {
        foreach (var k in new[] { b.Positive, b.AltPositive, b.Negative, b.AltNegative })
            if (FromKey(k) is var c && c != PadControl.None) return Name(c);
        return null;
    }

    /// <summary>The stick direction a one-sided stick binding reads.</summary>
    static PadControl Direction(InputAxis b)
    {
        bool negated = b.Invert;
        return b.Source switch
        {
            AxisSource.GamepadLeftX => negated ? PadControl.LeftStickLeft : PadControl.LeftStickRight,
            AxisSource.GamepadLeftY => negated ? PadControl.LeftStickDown : PadControl.LeftStickUp,
            AxisSource.GamepadRightX => negated ? PadControl.RightStickLeft : PadControl.RightStickRight,
            _ => negated ? PadControl.RightStickDown : PadControl.RightStickUp,
        };
    }

    /// <summary>
    /// One binding of <paramref name="name"/> that reads <paramref name="control"/>: a button through its key, an
    /// analog control through its axis, clamped to the side it is pushed to. <paramref name="negativeSide"/> puts the
    /// reading on the axis's negative side (brake on a throttle axis, steer left on a steering axis). An analog control
    /// also holds the named button once past <see cref="PressPoint"/>.
    /// </summary>
    public static InputAxis Binding(string name, PadControl control, bool negativeSide = false)
    {
        if (IsButton(control))
        {
            var b = InputAxis.Button(name, negativeSide ? KeyCode.None : Key(control));
            if (negativeSide) b.Negative = Key(control);
            return b;
        }
        if (!TryAxis(control, out var axis, out bool negated))
            throw new ArgumentException("no pad control to bind", nameof(control));
        bool trigger = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger;
        return new InputAxis(name)
        {
            Source = Source(axis),
            DeadZone = trigger ? 0.1f : 0.2f,
            Invert = negated,
            OneSided = true,
            Sensitivity = negativeSide ? -1f : 1f,
            PressPoint = PressPoint,
        };
    }
}
