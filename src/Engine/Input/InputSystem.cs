using System.Numerics;
using System.Runtime.InteropServices;
using Dustline.Engine.Core;

namespace Dustline.Engine.Inputs;

/// <summary>
/// A runtime's input: polls its backend once per frame at the input stage, so every "went down this
/// frame" answer holds for the whole frame, its physics steps included. The default backend is
/// <see cref="ScriptedInput"/> (nothing pressed until code says so), which never touches a native library.
/// </summary>
public sealed class InputSystem
{
    const int MaxTouches = 16;

    readonly Runtime runtime;
    readonly DeviceState state = new();
    readonly ScriptedInput scripted = new();
    IInputBackend backend;

    readonly bool[] held = new bool[DeviceState.CodeCount];
    readonly bool[] down = new bool[DeviceState.CodeCount];
    readonly bool[] up = new bool[DeviceState.CodeCount];
    readonly bool[] repeat = new bool[DeviceState.CodeCount];

    readonly Touch[] touches = new Touch[MaxTouches];
    readonly List<(int Id, Vector2 Position)> fingers = new(MaxTouches);
    readonly List<(int Id, Vector2 Position)> previousFingers = new(MaxTouches);

    readonly Dictionary<string, AxisState> axes = new();
    readonly List<AxisState> axisList = new();
    readonly HashSet<string> unknownNames = new();
    InputSettings settings = InputSettings.CreateDefault();
    int settingsVersion = -1;

    bool polledOnce;

    public bool AnyKey { get; private set; }
    public bool AnyKeyDown { get; private set; }
    /// <summary>Window pixels, origin at the top-left, y down.</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>Mouse movement since the last frame in window pixels (y down).</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel notches this frame, away from the user positive.</summary>
    public float MouseScrollDelta { get; private set; }
    public bool CursorOnWindow { get; private set; }
    public Vector3 Acceleration { get; private set; }
    public bool GamepadConnected { get; private set; }
    /// <summary>Characters typed this frame ("" when none).</summary>
    public string InputString { get; private set; } = "";
    public int TouchCount { get; private set; }
    public int WindowWidth => state.WindowWidth;
    public int WindowHeight => state.WindowHeight;

    /// <summary>Whether the live backend reads the window's devices.</summary>
    public bool IsLive => backend is LiveInput;

    InputSystem(Runtime runtime)
    {
        this.runtime = runtime;
        backend = scripted;
        runtime.AddSystem(Stage.Input, Poll);
    }

    /// <summary>The runtime's input system, made on first use.</summary>
    public static InputSystem For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreateService(static r => new InputSystem(r));
    }

    /// <summary>Reads the window's keyboard, mouse and first gamepad from now on. Call only with a window open.</summary>
    public static void UseLive(Runtime runtime)
    {
        var s = For(runtime);
        if (s.backend is not LiveInput) s.backend = new LiveInput();
    }

    /// <summary>Switches the runtime to scripted input (the default) and returns the script to drive it.</summary>
    public static ScriptedInput UseScripted(Runtime runtime)
    {
        var s = For(runtime);
        s.backend = s.scripted;
        return s.scripted;
    }

    /// <summary>The named axes and buttons; replacing or editing them takes effect at the next poll.</summary>
    public InputSettings Settings
    {
        get => settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            settings = value;
            settingsVersion = -1;
        }
    }

    // ---- queries ----

    public bool GetKey(KeyCode key) => InRange(key) && held[(int)key];
    public bool GetKeyDown(KeyCode key) => InRange(key) && down[(int)key];
    public bool GetKeyUp(KeyCode key) => InRange(key) && up[(int)key];

    /// <summary>Went down this frame, or the system's key repeat fired for it (text editing).</summary>
    public bool GetKeyRepeat(KeyCode key) => InRange(key) && (down[(int)key] || repeat[(int)key]);

    public float GetAxis(string name) => Axis(name)?.Value ?? 0f;
    public float GetAxisRaw(string name) => Axis(name)?.Raw ?? 0f;
    public bool GetButton(string name) => Axis(name)?.Held ?? false;
    public bool GetButtonDown(string name) => Axis(name)?.Down ?? false;
    public bool GetButtonUp(string name) => Axis(name)?.Up ?? false;

    /// <summary>Whether a name is bound (asking for an unbound name logs once and reads 0).</summary>
    public bool HasAxis(string name)
    {
        RefreshAxes();
        return axes.ContainsKey(name);
    }

    /// <summary>The first gamepad's value without any dead zone: sticks −1…1 (y up), triggers 0…1.</summary>
    public float GetGamepadAxis(PadAxis axis) => state.GamepadAxes[(int)axis];

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {TouchCount} touches this frame");
        return touches[index];
    }

    static bool InRange(KeyCode key) => (uint)key < DeviceState.CodeCount;

    /// <summary>
    /// Takes this frame's press of a key for the caller: <see cref="GetKeyDown"/> and <see cref="GetKeyRepeat"/>
    /// read false for it until the next poll (a menu's Enter does not also reach the game under it).
    /// </summary>
    public void UseKeyDown(KeyCode key)
    {
        if (!InRange(key)) return;
        down[(int)key] = false;
        repeat[(int)key] = false;
    }

    /// <summary>
    /// Takes every press of this frame: nothing reads as gone down or repeated until the next poll (a binding being
    /// captured is not also a menu's Enter, Escape or arrow).
    /// </summary>
    public void UseAllKeyDowns()
    {
        Array.Clear(down);
        Array.Clear(repeat);
        AnyKeyDown = false;
    }

    AxisState? Axis(string name)
    {
        RefreshAxes();
        if (name != null && axes.TryGetValue(name, out var a)) return a;
        if (unknownNames.Add(name ?? "")) Log.Warning($"input: no axis or button is named \"{name}\"");
        return null;
    }

    // ---- the poll ----

    void Poll()
    {
        state.ClearFrameEvents();
        try { backend.Poll(state); }
        catch (Exception e) { Log.Exception(e, "input backend"); }
        UpdateKeys();
        UpdateMouse();
        UpdateTouches();
        UpdateAxes(runtime.Clock.UnscaledDeltaTime);
        polledOnce = true;
    }

    // Whether last frame left a key going down, up or repeating: until one does, an unchanged keyboard changes nothing.
    bool edgesLeft = true;

    void UpdateKeys()
    {
        var now = state.Held;
        bool any = false, anyDown = false;
        if (!edgesLeft && state.Pressed.Count == 0 && state.Repeated.Count == 0 && now.AsSpan(1).SequenceEqual(held.AsSpan(1)))
        {
            // Same keys held as last frame and no taps: nothing went down or up (AnyKey stays as it was).
            AnyKeyDown = false;
            GamepadConnected = state.GamepadConnected;
            InputString = state.Typed.Count == 0 ? "" : new string(CollectionsMarshal.AsSpan(state.Typed));
            return;
        }
        bool edges = false;
        for (int i = 1; i < held.Length; i++)
        {
            bool was = held[i], h = now[i];
            held[i] = h;
            down[i] = h && !was;
            up[i] = was && !h;
            repeat[i] = false;
            any |= h;
            anyDown |= down[i];
            edges |= h != was;
        }
        // Taps shorter than a frame never show as held: count them as down (and up, if already let go).
        foreach (var k in state.Pressed)
        {
            if (!InRange(k) || k == KeyCode.None) continue;
            down[(int)k] = true;
            if (!held[(int)k]) up[(int)k] = true;
            anyDown = true;
            edges = true;
        }
        foreach (var k in state.Repeated)
            if (InRange(k)) { repeat[(int)k] = true; edges = true; }
        edgesLeft = edges;
        AnyKey = any;
        AnyKeyDown = anyDown;
        GamepadConnected = state.GamepadConnected;
        InputString = state.Typed.Count == 0 ? "" : new string(CollectionsMarshal.AsSpan(state.Typed));
    }

    void UpdateMouse()
    {
        var pos = state.MousePosition;
        MouseDelta = polledOnce ? pos - MousePosition : Vector2.Zero;
        MousePosition = pos;
        MouseScrollDelta = state.Wheel;
        CursorOnWindow = state.CursorOnWindow;
        if (state.Acceleration is { } a) Acceleration = a;
        else if (CursorOnWindow && state.WindowWidth > 0)
            Acceleration = new Vector3(Math.Clamp(pos.X / state.WindowWidth * 2f - 1f, -1f, 1f), 0f, 0f);
        else Acceleration = Vector3.Zero;
    }

    void UpdateTouches()
    {
        fingers.Clear();
        if (held[(int)KeyCode.MouseLeft]) fingers.Add((0, MousePosition));
        foreach (var f in state.Fingers)
            if (f.Id != 0) fingers.Add(f);

        int n = 0;
        foreach (var (id, pos) in fingers)
        {
            if (n == MaxTouches) break;
            int p = FindFinger(previousFingers, id);
            if (p < 0) touches[n++] = new Touch(id, pos, Vector2.Zero, TouchPhase.Began, id == 0);
            else
            {
                var delta = pos - previousFingers[p].Position;
                touches[n++] = new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, id == 0);
            }
        }
        foreach (var (id, pos) in previousFingers)
        {
            if (n == MaxTouches) break;
            if (FindFinger(fingers, id) < 0)
                touches[n++] = new Touch(id, id == 0 ? MousePosition : pos, Vector2.Zero, TouchPhase.Ended, id == 0);
        }
        TouchCount = n;
        previousFingers.Clear();
        previousFingers.AddRange(fingers);
    }

    static int FindFinger(List<(int Id, Vector2 Position)> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Id == id) return i;
        return -1;
    }

    void RefreshAxes()
    {
        if (settingsVersion == settings.Version) return;
        settingsVersion = settings.Version;
        foreach (var a in axisList) a.Bindings.Clear();
        foreach (var b in settings.Bindings)
        {
            if (!axes.TryGetValue(b.Name, out var a))
            {
                a = new AxisState(b.Name);
                axes.Add(b.Name, a);
                axisList.Add(a);
            }
            a.Bindings.Add(b);
        }
        // Names that lost every binding stop answering; their state is dropped.
        for (int i = axisList.Count - 1; i >= 0; i--)
        {
            var a = axisList[i];
            if (a.Bindings.Count > 0) { a.ResizeSmoothing(); continue; }
            axes.Remove(a.Name);
            axisList.RemoveAt(i);
        }
        unknownNames.Clear();
    }

    void UpdateAxes(float dt)
    {
        RefreshAxes();
        var overrides = state.Overrides;
        foreach (var a in axisList)
        {
            bool held;
            if (overrides.Count > 0 && overrides.TryGetValue(a.Name, out float forced))
            {
                a.Value = a.Raw = forced;
                held = forced != 0f;
            }
            else held = Evaluate(a, dt);
            a.Down = held && !a.Held;
            a.Up = a.Held && !held;
            a.Held = held;
        }
    }

    /// <summary>Updates an axis from its bindings; returns whether its button is held.</summary>
    bool Evaluate(AxisState a, float dt)
    {
        float value = 0f, raw = 0f;
        bool buttonHeld = false;
        for (int i = 0; i < a.Bindings.Count; i++)
        {
            var b = a.Bindings[i];
            float v, r;
            if (b.Source == AxisSource.Keys)
            {
                bool pos = held[(int)b.Positive] || held[(int)b.AltPositive];
                bool neg = held[(int)b.Negative] || held[(int)b.AltNegative];
                buttonHeld |= pos;
                float target = (pos ? 1f : 0f) - (neg ? 1f : 0f);
                if (b.Invert) target = -target;
                a.Smoothed[i] = Smooth(a.Smoothed[i], target, b, dt);
                r = target;
                v = MathF.Abs(a.Smoothed[i]) < b.DeadZone ? 0f : a.Smoothed[i];
            }
            else
            {
                v = r = Analog(b);
                buttonHeld |= held[(int)b.Positive] || held[(int)b.AltPositive] || (b.PressPoint > 0f && MathF.Abs(v) >= b.PressPoint);
            }
            if (MathF.Abs(v) > MathF.Abs(value)) value = v;
            if (MathF.Abs(r) > MathF.Abs(raw)) raw = r;
        }
        a.Value = value;
        a.Raw = raw;
        return buttonHeld;
    }

    internal static float Smooth(float current, float target, InputAxis b, float dt)
    {
        if (target == 0f) return MoveTowards(current, 0f, b.Gravity * dt);
        if (b.Snap && current * target < 0f) current = 0f;
        return MoveTowards(current, target, b.Sensitivity * dt);
    }

    static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.CopySign(maxStep, to - from);

    float Analog(InputAxis b)
    {
        var pad = state.GamepadAxes;
        float v = b.Source switch
        {
            AxisSource.MouseX => MouseDelta.X,
            AxisSource.MouseY => -MouseDelta.Y,
            AxisSource.MouseWheel => MouseScrollDelta,
            AxisSource.GamepadLeftX => pad[(int)PadAxis.LeftX],
            AxisSource.GamepadLeftY => pad[(int)PadAxis.LeftY],
            AxisSource.GamepadRightX => pad[(int)PadAxis.RightX],
            AxisSource.GamepadRightY => pad[(int)PadAxis.RightY],
            AxisSource.GamepadLeftTrigger => pad[(int)PadAxis.LeftTrigger],
            AxisSource.GamepadRightTrigger => pad[(int)PadAxis.RightTrigger],
            AxisSource.GamepadTriggers => pad[(int)PadAxis.RightTrigger] - pad[(int)PadAxis.LeftTrigger],
            _ => 0f,
        };
        if (b.DeadZone > 0f)
        {
            // Rescaled so that the value still starts at 0 just past the dead zone and reaches 1 at full travel.
            float m = MathF.Abs(v);
            v = m < b.DeadZone ? 0f : MathF.CopySign((m - b.DeadZone) / (1f - b.DeadZone), v);
        }
        if (b.Invert) v = -v;
        if (b.OneSided && v < 0f) v = 0f;
        return v * b.Sensitivity;
    }

    sealed class AxisState(string name)
    {
        public readonly string Name = name;
        public readonly List<InputAxis> Bindings = new(2);
        public float[] Smoothed = [];
        public float Value, Raw;
        public bool Held, Down, Up;

        public void ResizeSmoothing()
        {
            if (Smoothed.Length != Bindings.Count) Array.Resize(ref Smoothed, Bindings.Count);
        }
    }
}
