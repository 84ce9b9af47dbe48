using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Storage;

namespace Tarn;

/// <summary>The player's riding actions, in the order the controls page lists them.</summary>
public enum ControlAction { Throttle, Brake, SteerLeft, SteerRight, Nitro, LookLeft, LookRight, LookBack, Camera, Respawn, Pause }

/// <summary>Which of an action's bindings: its key, its second key (the riding actions only) or its pad control.</summary>
public enum BindingSlot { Key, AltKey, Pad }

/// <summary>What a rebinding did: accepted (perhaps by swapping with another action) or refused, and the line to show.</summary>
public readonly record struct RebindResult(bool Accepted, string Message);

/// <summary>
/// The player's keys and pad controls for every riding action, kept in the preference store. Applying them writes
/// the input layer's named axes and buttons and points the input manager at them, so the race, its on-screen
/// panels and the controls help all read the same bindings. A key or control belongs to one action at a time:
/// taking one from another action swaps the two, unless that would leave the other action with no key at all.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>Preference keys: prefix + the action's name, each holding a key code's or pad control's name.</summary>
    public const string KeyPrefix = "ControlKey.", AltKeyPrefix = "ControlAltKey.", PadPrefix = "ControlPad.";

    /// <summary>
    /// Names of the input layer's axes and buttons that the race reads. The keyboard's two riding axes keep the input
    /// layer's own names; only their keys are the player's (the sticks bound beside them stay).
    /// </summary>
    public const string RideAxis = "Vertical", SteerAxis = "Horizontal";
    public const string PadThrottle = "Pad Throttle", PadBrake = "Pad Brake", PadSteer = "Pad Steer", PadNitro = "Pad Nitro",
        PadRespawn = "Pad Respawn", PadPause = "Pad Pause", PadCamera = "Pad Camera",
        PadLookLeft = "Pad Look Left", PadLookRight = "Pad Look Right", PadLookBack = "Pad Look Back";

    public static readonly ControlAction[] Actions = Enum.GetValues<ControlAction>();

    static readonly KeyCode[] DefaultKeys =
    [
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.LeftShift,
        KeyCode.Q, KeyCode.E, KeyCode.C, KeyCode.V, KeyCode.Return, KeyCode.Escape,
    ];
    static readonly KeyCode[] DefaultAltKeys = [KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D];
    static readonly PadControl[] DefaultPad =
    [
        PadControl.RightTrigger, PadControl.LeftTrigger, PadControl.LeftStickLeft, PadControl.LeftStickRight, PadControl.A,
        PadControl.LeftBumper, PadControl.RightBumper, PadControl.RightStickClick, PadControl.Back, PadControl.Y, PadControl.Start,
    ];

    /// <summary>Keys the game keeps for itself, with the reason shown when one is refused.</summary>
    static readonly (KeyCode Key, string Use)[] Reserved = [(KeyCode.F3, "the frame-rate counter"), (KeyCode.F11, "fullscreen")];

    readonly KeyCode[] keys = (KeyCode[])DefaultKeys.Clone();
    readonly KeyCode[] altKeys = new KeyCode[Actions.Length];
    readonly PadControl[] pad = (PadControl[])DefaultPad.Clone();

    public ControlBindings() => Array.Copy(DefaultAltKeys, altKeys, DefaultAltKeys.Length);

    public static ControlBindings Defaults() => new();

    /// <summary>Whether an action has a second key: the four riding actions, which are axes.</summary>
    public static bool HasAltKey(ControlAction a) => a <= ControlAction.SteerRight;

    public static string Title(ControlAction a) => a switch
    {
        ControlAction.Brake => "Brake / reverse",
        ControlAction.SteerLeft => "Steer left",
        ControlAction.SteerRight => "Steer right",
        ControlAction.LookLeft => "Look left",
        ControlAction.LookRight => "Look right",
        ControlAction.LookBack => "Look back",
        _ => a.ToString(),
    };

    public KeyCode Key(ControlAction a) => keys[(int)a];
    public KeyCode AltKey(ControlAction a) => altKeys[(int)a];
    public PadControl Pad(ControlAction a) => pad[(int)a];

    /// <summary>The binding of a slot as the player reads it.</summary>
    public string Name(ControlAction a, BindingSlot slot) => slot switch
    {
        BindingSlot.Key => KeyNames.Of(Key(a)),
        BindingSlot.AltKey => HasAltKey(a) ? KeyNames.Of(AltKey(a)) : "",
        _ => PadControls.Name(Pad(a)),
    };

    /// <summary>The action's keys as the help card writes them ("Up / W").</summary>
    public string KeysText(ControlAction a) =>
        HasAltKey(a) && AltKey(a) != KeyCode.None ? KeyNames.Of(Key(a)) + " / " + KeyNames.Of(AltKey(a)) : KeyNames.Of(Key(a));

    // ---- the store ----

    /// <summary>The stored bindings; an absent or unreadable entry keeps its default (a bad one is logged).</summary>
    public static ControlBindings Load()
    {
        var b = new ControlBindings();
        try
        {
            foreach (var a in Actions)
            {
                b.keys[(int)a] = ReadKey(KeyPrefix + a, b.keys[(int)a]);
                if (HasAltKey(a)) b.altKeys[(int)a] = ReadKey(AltKeyPrefix + a, b.altKeys[(int)a]);
                b.pad[(int)a] = ReadPad(PadPrefix + a, b.pad[(int)a]);
            }
        }
        catch (Exception e)
        {
            Log.Warning("controls could not be read: " + e.Message);
            return new ControlBindings();
        }
        return b;
    }

    static KeyCode ReadKey(string prefKey, KeyCode fallback)
    {
        if (!Prefs.HasKey(prefKey)) return fallback;
        string s = Prefs.GetString(prefKey, "");
        if (s == nameof(KeyCode.None)) return KeyCode.None;
        if (!char.IsDigit(s.FirstOrDefault()) && Enum.TryParse<KeyCode>(s, out var k) && Enum.IsDefined(k) && KeyNames.IsKeyboard(k)) return k;
        Log.Warning("controls: " + prefKey + " holds \"" + s + "\", not a key; the default stays");
        return fallback;
    }

    static PadControl ReadPad(string prefKey, PadControl fallback)
    {
        if (!Prefs.HasKey(prefKey)) return fallback;
        string s = Prefs.GetString(prefKey, "");
        if (!char.IsDigit(s.FirstOrDefault()) && Enum.TryParse<PadControl>(s, out var c) && Enum.IsDefined(c) && c != PadControl.None) return c;
        Log.Warning("controls: " + prefKey + " holds \"" + s + "\", not a pad control; the default stays");
        return fallback;
    }

    public void Save()
    {
        foreach (var a in Actions)
        {
            Prefs.SetString(KeyPrefix + a, Key(a).ToString());
            if (HasAltKey(a)) Prefs.SetString(AltKeyPrefix + a, AltKey(a).ToString());
            Prefs.SetString(PadPrefix + a, Pad(a).ToString());
        }
    }

    // ---- rebinding ----

    /// <summary>Binds a keyboard key to an action's key or second key (see the class for conflicts).</summary>
    public RebindResult RebindKey(ControlAction a, BindingSlot slot, KeyCode key)
    {
        if (slot == BindingSlot.Pad || (slot == BindingSlot.AltKey && !HasAltKey(a)))
            return new RebindResult(false, Title(a) + " has no such key");
        if (!KeyNames.IsKeyboard(key)) return new RebindResult(false, "Not a keyboard key");
        foreach (var (k, use) in Reserved)
            if (k == key) return new RebindResult(false, KeyNames.Of(key) + " is kept for " + use);
        var cells = slot == BindingSlot.Key ? keys : altKeys;
        var old = cells[(int)a];
        if (old == key) return new RebindResult(true, Title(a) + ": " + KeyNames.Of(key));

        // Who holds the key now, if anyone.
        int holder = -1;
        KeyCode[]? holderCells = null;
        foreach (var other in Actions)
        {
            if (keys[(int)other] == key) { holder = (int)other; holderCells = keys; break; }
            if (altKeys[(int)other] == key && HasAltKey(other)) { holder = (int)other; holderCells = altKeys; break; }
        }
        string message = Title(a) + ": " + KeyNames.Of(key);
        if (holder >= 0 && holderCells != null)
        {
            var h = (ControlAction)holder;
            var holderOther = ReferenceEquals(holderCells, keys) ? (HasAltKey(h) ? altKeys[holder] : KeyCode.None) : keys[holder];
            // Within one action the two keys just trade places.
            if (holder != (int)a && old == KeyCode.None && holderOther == KeyCode.None)
                return new RebindResult(false, KeyNames.Of(key) + " is " + Title(h) + "'s only key");
            holderCells[holder] = old;
            if (holder != (int)a)
                message = Title(a) + ": " + KeyNames.Of(key) + " (swapped: " + Title(h) + " is now " + (old == KeyCode.None ? "on " + KeyNames.Of(holderOther) : KeyNames.Of(old)) + ")";
        }
        cells[(int)a] = key;
        return new RebindResult(true, message);
    }

    /// <summary>Binds a pad control to an action; a control another action holds is swapped with this one's.</summary>
    public RebindResult RebindPad(ControlAction a, PadControl control)
    {
        if (control == PadControl.None) return new RebindResult(false, "Not a pad control");
        var old = pad[(int)a];
        if (old == control) return new RebindResult(true, Title(a) + ": " + PadControls.Name(control));
        string message = Title(a) + ": " + PadControls.Name(control);
        int holder = Array.IndexOf(pad, control);
        if (holder >= 0)
        {
            pad[holder] = old;
            message += " (swapped: " + Title((ControlAction)holder) + " is now " + PadControls.Name(old) + ")";
        }
        pad[(int)a] = control;
        return new RebindResult(true, message);
    }

    /// <summary>Every binding back to the game's defaults.</summary>
    public void ResetToDefaults()
    {
        Array.Copy(DefaultKeys, keys, keys.Length);
        Array.Clear(altKeys);
        Array.Copy(DefaultAltKeys, altKeys, DefaultAltKeys.Length);
        Array.Copy(DefaultPad, pad, pad.Length);
    }

    // ---- applying ----

    static readonly string[] OwnNames =
    [
        PadThrottle, PadBrake, PadSteer, PadNitro, PadRespawn, PadPause, PadCamera, PadLookLeft, PadLookRight, PadLookBack,
    ];

    /// <summary>Writes the named axes and buttons into <paramref name="settings"/> and points <paramref name="im"/> at them.</summary>
    public void ApplyTo(InputSettings settings, InputManager? im)
    {
        foreach (var n in OwnNames) settings.Remove(n);
        settings.Remove(RideAxis, AxisSource.Keys);
        settings.Remove(SteerAxis, AxisSource.Keys);
        settings.Add(InputAxis.FromKeys(RideAxis, Key(ControlAction.Throttle), Key(ControlAction.Brake), AltKey(ControlAction.Throttle), AltKey(ControlAction.Brake)));
        settings.Add(InputAxis.FromKeys(SteerAxis, Key(ControlAction.SteerRight), Key(ControlAction.SteerLeft), AltKey(ControlAction.SteerRight), AltKey(ControlAction.SteerLeft)));
        settings.Add(PadControls.Binding(PadThrottle, Pad(ControlAction.Throttle)));
        settings.Add(PadControls.Binding(PadBrake, Pad(ControlAction.Brake)));
        settings.Add(PadControls.Binding(PadSteer, Pad(ControlAction.SteerRight)));
        settings.Add(PadControls.Binding(PadSteer, Pad(ControlAction.SteerLeft), negativeSide: true));
        settings.Add(PadControls.Binding(PadNitro, Pad(ControlAction.Nitro)));
        settings.Add(PadControls.Binding(PadRespawn, Pad(ControlAction.Respawn)));
        settings.Add(PadControls.Binding(PadPause, Pad(ControlAction.Pause)));
        settings.Add(PadControls.Binding(PadCamera, Pad(ControlAction.Camera)));
        settings.Add(PadControls.Binding(PadLookLeft, Pad(ControlAction.LookLeft)));
        settings.Add(PadControls.Binding(PadLookRight, Pad(ControlAction.LookRight)));
        settings.Add(PadControls.Binding(PadLookBack, Pad(ControlAction.LookBack)));
        if (im == null) return;

        var k = im.keyboardInput;
        k.verticalAxis = RideAxis;
        k.horizontalAxis = SteerAxis;
        k.nitroKey = Key(ControlAction.Nitro);
        k.respawnKey = Key(ControlAction.Respawn);
        k.pauseKey = Key(ControlAction.Pause);
        k.switchCamera = Key(ControlAction.Camera);
        k.cameraLookLEFT = Key(ControlAction.LookLeft);
        k.cameraLookRIGHT = Key(ControlAction.LookRight);
        k.cameraLookBACK = Key(ControlAction.LookBack);

        var c = im.xboxControllerInput;
        c.verticalAxis = PadThrottle;
        c.negativeVerticalAxis = PadBrake;
        c.horizontalAxis = PadSteer;
        c.nitroButton = PadNitro;
        c.respawnButton = PadRespawn;
        c.pauseButton = PadPause;
        c.switchCamera = PadCamera;
        c.cameraLookLEFT = PadLookLeft;
        c.cameraLookRIGHT = PadLookRight;
        c.cameraLookBACK = PadLookBack;
    }

    /// <summary>The stored bindings applied to the current runtime's input and its input manager, if there is one.</summary>
    public static ControlBindings ApplyStored(InputManager? im = null)
    {
        var b = Load();
        b.ApplyTo(Input.Settings, im ?? InputManager.instance);
        return b;
    }
}
