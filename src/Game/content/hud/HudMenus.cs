using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Tarn;

namespace Dustline.Game.Content.Hud;

/// <summary>
/// An accent frame round a menu button while the keys or the pad have it selected: the buttons are dark,
/// so a tint alone would not show which one Enter presses.
/// </summary>
public class SelectionMark : Component
{
    public Selectable? button;
    public Entity? frame;

    protected override void OnEnable() => Refresh();
    protected override void OnLateFrame() => Refresh();

    void Refresh()
    {
        if (frame == null || button == null) return;
        bool on = EventSystem.Current.Selected == button;
        if (frame.ActiveSelf != on) frame.SetActive(on);
    }

    /// <summary>Adds the frame to <paramref name="button"/>: four accent bars just outside its edges.</summary>
    public static SelectionMark Add(Selectable button, Color color, float thickness = 4f, float gap = 4f)
    {
        var frame = UIFactory.Element(button.Transform, "SelectionFrame");
        frame.Stretch(-(gap + thickness));
        (Vector2 Min, Vector2 Max, Vector2 Size)[] bars =
        [
            (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, thickness)),
            (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, thickness)),
            (new Vector2(0, 0), new Vector2(0, 1), new Vector2(thickness, 0)),
            (new Vector2(1, 0), new Vector2(1, 1), new Vector2(thickness, 0)),
        ];
        foreach (var (min, max, size) in bars)
        {
            var bar = UIFactory.Image(frame.Transform, "Edge", color);
            bar.RaycastTarget = false;
            var rt = bar.GetComponent<RectTransform>()!;
            rt.AnchorMin = min;
            rt.AnchorMax = max;
            rt.Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            rt.SizeDelta = size;
            rt.AnchoredPosition = Vector2.Zero;
        }
        frame.Entity.SetActive(false);
        var mark = button.Entity.AddComponent<SelectionMark>();
        mark.button = button;
        mark.frame = frame.Entity;
        return mark;
    }
}

/// <summary>
/// The riding controls, keyboard and pad side by side, written from the player's bindings (the input
/// manager's keys and buttons, and the keys behind its named axes) the first time the card shows.
/// </summary>
public class ControlsHelp : Component
{
    /// <summary>Preference key set once the controls were shown at a race start.</summary>
    public const string ShownKey = "ControlsHelpShown";

    public Text? actions, keys, pad;
    /// <summary>Seconds the card stays up after "GO!" at the first race; 0 keeps it up (the pause menu's).</summary>
    public float showAfterStart;

    [NoCopy] bool filled;
    [NoCopy] float shownSinceStart;

    protected override void OnEnable()
    {
        if (!filled) Fill();
        shownSinceStart = 0f;
    }

    protected override void OnFrame()
    {
        if (showAfterStart <= 0f) return;
        var rm = RaceManager.instance;
        if (rm == null || !rm.raceStarted) return;
        shownSinceStart += Time.DeltaTime;
        if (shownSinceStart >= showAfterStart) Entity.SetActive(false);
    }

    /// <summary>Writes the three columns from the player's bindings.</summary>
    public void Fill()
    {
        filled = true;
        var b = ControlBindings.Load();
        string[] rows =
        [
            "Throttle", "Brake", "Steer", "Nitro", "Respawn", "Pause", "Camera", "Look aside", "Look back",
        ];
        string[] keyRows =
        [
            b.KeysText(ControlAction.Throttle),
            b.KeysText(ControlAction.Brake),
            b.KeysText(ControlAction.SteerLeft) + ", " + b.KeysText(ControlAction.SteerRight),
            b.KeysText(ControlAction.Nitro),
            b.KeysText(ControlAction.Respawn),
            b.KeysText(ControlAction.Pause),
            b.KeysText(ControlAction.Camera),
            b.KeysText(ControlAction.LookLeft) + " / " + b.KeysText(ControlAction.LookRight),
            b.KeysText(ControlAction.LookBack),
        ];
        string[] padRows =
        [
            b.Name(ControlAction.Throttle, BindingSlot.Pad),
            b.Name(ControlAction.Brake, BindingSlot.Pad),
            SteerPad(b),
            b.Name(ControlAction.Nitro, BindingSlot.Pad),
            b.Name(ControlAction.Respawn, BindingSlot.Pad),
            b.Name(ControlAction.Pause, BindingSlot.Pad),
            b.Name(ControlAction.Camera, BindingSlot.Pad),
            b.Name(ControlAction.LookLeft, BindingSlot.Pad) + " / " + b.Name(ControlAction.LookRight, BindingSlot.Pad),
            b.Name(ControlAction.LookBack, BindingSlot.Pad),
        ];
        if (actions != null) actions.Value = string.Join("\n", rows);
        if (keys != null) keys.Value = string.Join("\n", keyRows);
        if (pad != null) pad.Value = string.Join("\n", padRows);
    }

    /// <summary>Both directions of one stick read as that stick; anything else names both controls.</summary>
    static string SteerPad(ControlBindings b)
    {
        var left = b.Pad(ControlAction.SteerLeft);
        var right = b.Pad(ControlAction.SteerRight);
        if (left == PadControl.LeftStickLeft && right == PadControl.LeftStickRight) return "Left stick";
        if (left == PadControl.RightStickLeft && right == PadControl.RightStickRight) return "Right stick";
        return PadControls.Name(left) + ", " + PadControls.Name(right);
    }

    /// <summary>Fills again on the next show (after the bindings changed).</summary>
    public void MarkStale() => filled = false;

    /// <summary>The keys bound to one side of a named key axis ("Up / W"), or the axis's name when none are.</summary>
    public static string AxisKeys(InputSettings settings, string axis, bool positive)
    {
        var names = new List<string>();
        foreach (var b in settings.Bindings)
        {
            if (b.Name != axis || b.Source != AxisSource.Keys) continue;
            foreach (var key in positive ? new[] { b.Positive, b.AltPositive } : new[] { b.Negative, b.AltNegative })
                if (key != KeyCode.None && !names.Contains(KeyName(key))) names.Add(KeyName(key));
        }
        return names.Count > 0 ? string.Join(" / ", names) : axis;
    }

    /// <summary>A pad binding as the pad shows it: buttons by their name, sticks and triggers by what moves.</summary>
    public static string PadName(InputSettings settings, string binding)
    {
        foreach (var b in settings.Bindings)
        {
            if (b.Name != binding) continue;
            switch (b.Source)
            {
                case AxisSource.GamepadLeftX or AxisSource.GamepadLeftY: return "Left stick";
                case AxisSource.GamepadRightX or AxisSource.GamepadRightY: return "Right stick";
                case AxisSource.GamepadLeftTrigger: return "LT";
                case AxisSource.GamepadRightTrigger: return "RT";
                case AxisSource.GamepadTriggers: return "RT / LT";
            }
            if (b.Positive == GamepadLayout.RightStickClick) return "Right stick in";
            if (b.Positive == GamepadLayout.LeftStickClick) return "Left stick in";
        }
        return binding;
    }

    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        _ => key.ToString(),
    };

    /// <summary>The card: a caption and three columns, in the HUD's panel style.</summary>
    public static ControlsHelp Build(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var card = UIFactory.Image(parent, name, HudBuilder.PanelSolid);
        card.RaycastTarget = false;
        var rt = card.GetComponent<RectTransform>()!;
        rt.Place(anchor, position, size);
        var stripe = UIFactory.Image(card.Transform, "Stripe", HudBuilder.Accent);
        stripe.RaycastTarget = false;
        var srt = stripe.GetComponent<RectTransform>()!;
        srt.AnchorMin = new Vector2(0, 0);
        srt.AnchorMax = new Vector2(0, 1);
        srt.Pivot = new Vector2(0, 0.5f);
        srt.SizeDelta = new Vector2(6, 0);
        srt.AnchoredPosition = Vector2.Zero;

        var help = card.Entity.AddComponent<ControlsHelp>();
        Column(card.Transform, "Caption", "CONTROLS", 24f, 22, -12, size.X - 40, 32, HudBuilder.Accent);
        // Actions, keys and pad share the width left of the stripe: the key names are the longest.
        float inner = size.X - 40, actionW = inner * 0.29f, keysW = inner * 0.4f, padW = inner - actionW - keysW;
        float keysX = 22 + actionW, padX = keysX + keysW;
        Column(card.Transform, "KeysCaption", "KEYBOARD", 13f, keysX, -46, keysW, 20, HudBuilder.Dim);
        Column(card.Transform, "PadCaption", "PAD", 13f, padX, -46, padW, 20, HudBuilder.Dim);
        float h = size.Y - 76;
        float font = size.Y >= 320 ? 20f : 15f;
        help.actions = Column(card.Transform, "Actions", "", font, 22, -68, actionW, h, HudBuilder.Dim);
        help.keys = Column(card.Transform, "Keys", "", font, keysX, -68, keysW, h, Color.White);
        help.pad = Column(card.Transform, "Pad", "", font, padX, -68, padW, h, Color.White);
        return help;
    }

    static Text Column(Transform parent, string name, string value, float fontSize, float x, float y, float w, float h, Color color)
    {
        var t = UIFactory.Text(parent, name, value, fontSize, TextAnchor.UpperLeft);
        var rt = t.GetComponent<RectTransform>()!;
        rt.Place(new Vector2(0, 1), new Vector2(x, y), new Vector2(w, h), new Vector2(0, 1));
        t.Color = color;
        t.Wrap = false;
        t.RaycastTarget = false;
        return t;
    }
}
