namespace Dustline.Engine.Inputs;

/// <summary>Where a named axis takes its value from.</summary>
public enum AxisSource
{
    /// <summary>Positive and negative keys, smoothed by gravity and sensitivity.</summary>
    Keys,
    /// <summary>Mouse movement across since the last frame in pixels (right positive), times sensitivity.</summary>
    MouseX,
    /// <summary>Mouse movement since the last frame in pixels (up positive), times sensitivity.</summary>
    MouseY,
    /// <summary>Wheel notches this frame (away from the user positive), times sensitivity.</summary>
    MouseWheel,
    GamepadLeftX,
    GamepadLeftY,
    GamepadRightX,
    GamepadRightY,
    GamepadLeftTrigger,
    GamepadRightTrigger,
    /// <summary>Right trigger minus left trigger.</summary>
    GamepadTriggers,
}

/// <summary>
/// One binding of a named axis or button. Several bindings may share a name: the axis then reads the
/// one with the largest magnitude and the button is held while any binding's positive key is.
/// </summary>
public sealed class InputAxis
{
    public string Name { get; }
    public AxisSource Source { get; set; } = AxisSource.Keys;
    KeyCode positive, negative, altPositive, altNegative;
    float deadZone = 0.001f;

    public KeyCode Positive { get => positive; set => positive = Checked(value); }
    public KeyCode Negative { get => negative; set => negative = Checked(value); }
    public KeyCode AltPositive { get => altPositive; set => altPositive = Checked(value); }
    public KeyCode AltNegative { get => altNegative; set => altNegative = Checked(value); }

    /// <summary>Units per second a key axis falls back to 0 when no key is held.</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>Units per second a key axis moves towards its target; for analog sources, a factor (negative puts the reading on the negative side).</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Values of smaller magnitude read as 0; analog values above it are rescaled to start at 0.</summary>
    public float DeadZone
    {
        get => deadZone;
        set => deadZone = value is >= 0f and < 1f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(DeadZone), value, "a dead zone is at least 0 and below 1");
    }

    /// <summary>Pressing the opposite key of a key axis jumps to 0 first instead of sliding through.</summary>
    public bool Snap { get; set; } = true;

    public bool Invert { get; set; }

    /// <summary>An analog reading keeps only its positive side (after <see cref="Invert"/>): one direction of a stick.</summary>
    public bool OneSided { get; set; }

    /// <summary>
    /// Above 0: an analog reading of at least this magnitude also holds the named button (a trigger bound to an
    /// action that is pressed, not leaned on). 0 leaves the button to the keys alone.
    /// </summary>
    public float PressPoint { get; set; }

    public InputAxis(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an axis needs a name", nameof(name));
        Name = name;
    }

    static KeyCode Checked(KeyCode key) =>
        (uint)key < DeviceState.CodeCount ? key : throw new ArgumentOutOfRangeException(nameof(key), key, "not a key code");

    /// <summary>A key axis: <paramref name="positive"/> gives +1, <paramref name="negative"/> −1.</summary>
    public static InputAxis FromKeys(string name, KeyCode positive, KeyCode negative,
        KeyCode altPositive = KeyCode.None, KeyCode altNegative = KeyCode.None,
        float gravity = 3f, float sensitivity = 3f, bool snap = true) =>
        new(name)
        {
            Positive = positive, Negative = negative, AltPositive = altPositive, AltNegative = altNegative,
            Gravity = gravity, Sensitivity = sensitivity, Snap = snap,
        };

    /// <summary>A button: held while either key is; as an axis it reads 0 or 1 with no smoothing.</summary>
    public static InputAxis Button(string name, KeyCode key, KeyCode altKey = KeyCode.None) =>
        new(name) { Positive = key, AltPositive = altKey, Gravity = 1000f, Sensitivity = 1000f, Snap = false };

    public static InputAxis FromSource(string name, AxisSource source, float sensitivity = 1f, float deadZone = 0.001f, bool invert = false) =>
        new(name) { Source = source, Sensitivity = sensitivity, DeadZone = deadZone, Invert = invert };
}

/// <summary>The named axes and buttons of a runtime. Changes take effect at the next frame's poll.</summary>
public sealed class InputSettings
{
    readonly List<InputAxis> bindings = new();
    internal int Version;

    /// <summary>Counts every change of the bindings: text written from them can tell when to write it again.</summary>
    public int Revision => Version;

    public IReadOnlyList<InputAxis> Bindings => bindings;

    public void Add(InputAxis binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        bindings.Add(binding);
        Version++;
    }

    /// <summary>Removes every binding of a name; returns how many there were.</summary>
    public int Remove(string name)
    {
        int n = bindings.RemoveAll(b => b.Name == name);
        if (n > 0) Version++;
        return n;
    }

    /// <summary>Removes the bindings of a name that read from <paramref name="source"/>; returns how many there were.</summary>
    public int Remove(string name, AxisSource source)
    {
        int n = bindings.RemoveAll(b => b.Name == name && b.Source == source);
        if (n > 0) Version++;
        return n;
    }

    public void Clear()
    {
        bindings.Clear();
        Version++;
    }

    public bool Has(string name)
    {
        foreach (var b in bindings) if (b.Name == name) return true;
        return false;
    }

    /// <summary>
    /// The desktop defaults: keyboard axes "Horizontal", "Vertical" (arrows and WASD, with the left
    /// stick as a second binding) and "Jump"; mouse axes; the gamepad's sticks and triggers by the names
    /// the race controls use; buttons "Fire1", "Fire2", "Submit", "Cancel" and the gamepad's face,
    /// shoulder, menu and stick-click buttons.
    /// </summary>
    public static InputSettings CreateDefault()
    {
        const float stickDeadZone = 0.2f;
        const float triggerDeadZone = 0.1f;
        const float mouseSensitivity = 0.1f;
        var s = new InputSettings();
        s.Add(InputAxis.FromKeys("Horizontal", KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.D, KeyCode.A));
        s.Add(InputAxis.FromSource("Horizontal", AxisSource.GamepadLeftX, deadZone: stickDeadZone));
        s.Add(InputAxis.FromKeys("Vertical", KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.W, KeyCode.S));
        s.Add(InputAxis.FromSource("Vertical", AxisSource.GamepadLeftY, deadZone: stickDeadZone));
        s.Add(InputAxis.FromKeys("Jump", KeyCode.Space, KeyCode.None, gravity: 1000f, sensitivity: 1000f, snap: false));

        s.Add(InputAxis.FromSource("Mouse X", AxisSource.MouseX, mouseSensitivity, 0f));
        s.Add(InputAxis.FromSource("Mouse Y", AxisSource.MouseY, mouseSensitivity, 0f));
        s.Add(InputAxis.FromSource("Mouse ScrollWheel", AxisSource.MouseWheel, mouseSensitivity, 0f));

        s.Add(InputAxis.FromSource("RT", AxisSource.GamepadRightTrigger, deadZone: triggerDeadZone));
        s.Add(InputAxis.FromSource("LT", AxisSource.GamepadLeftTrigger, deadZone: triggerDeadZone));
        s.Add(InputAxis.FromSource("Triggers", AxisSource.GamepadTriggers, deadZone: triggerDeadZone));
        s.Add(InputAxis.FromSource("LeftAnalogHorizontal", AxisSource.GamepadLeftX, deadZone: stickDeadZone));
        s.Add(InputAxis.FromSource("LeftAnalogVertical", AxisSource.GamepadLeftY, deadZone: stickDeadZone));
        s.Add(InputAxis.FromSource("RightAnalogHorizontal", AxisSource.GamepadRightX, deadZone: stickDeadZone));
        s.Add(InputAxis.FromSource("RightAnalogVertical", AxisSource.GamepadRightY, deadZone: stickDeadZone));

        s.Add(InputAxis.Button("Fire1", KeyCode.MouseLeft, KeyCode.LeftControl));
        s.Add(InputAxis.Button("Fire2", KeyCode.MouseRight, KeyCode.LeftAlt));
        s.Add(InputAxis.Button("Submit", KeyCode.Return, KeyCode.KeypadEnter));
        s.Add(InputAxis.Button("Submit", GamepadLayout.A));
        s.Add(InputAxis.Button("Cancel", KeyCode.Escape, GamepadLayout.B));
        s.Add(InputAxis.Button("A", GamepadLayout.A));
        s.Add(InputAxis.Button("B", GamepadLayout.B));
        s.Add(InputAxis.Button("X", GamepadLayout.X));
        s.Add(InputAxis.Button("Y", GamepadLayout.Y));
        s.Add(InputAxis.Button("LB", GamepadLayout.LeftBumper));
        s.Add(InputAxis.Button("RB", GamepadLayout.RightBumper));
        s.Add(InputAxis.Button("Back", GamepadLayout.Back));
        s.Add(InputAxis.Button("Start", GamepadLayout.Start));
        s.Add(InputAxis.Button("LeftAnalogueClick", GamepadLayout.LeftStickClick));
        s.Add(InputAxis.Button("RightAnalogueClick", GamepadLayout.RightStickClick));
        return s;
    }
}
