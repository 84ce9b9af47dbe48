using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Menu;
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

    /// <summary>Writes the three columns from the current bindings.</summary>
    public void Fill()
    {
        filled = true;
        var im = InputManager.instance;
        var k = im != null ? im.keyboardInput : new KeyboardInput();
        var c = im != null ? im.xboxControllerInput : new XboxControllerInput();
        var settings = Input.Settings;
        string[] rows =
        [
            "Throttle", "Brake", "Steer", "Nitro", "Respawn", "Pause", "Camera", "Look aside", "Look back",
        ];
        string[] keyRows =
        [
            AxisKeys(settings, k.verticalAxis, positive: true),
            AxisKeys(settings, k.verticalAxis, positive: false),
            AxisKeys(settings, k.horizontalAxis, positive: false) + ", " + AxisKeys(settings, k.horizontalAxis, positive: true),
            KeyName(k.nitroKey),
            KeyName(k.respawnKey),
            KeyName(k.pauseKey),
            KeyName(k.switchCamera),
            KeyName(k.cameraLookLEFT) + " / " + KeyName(k.cameraLookRIGHT),
            KeyName(k.cameraLookBACK),
        ];
        string[] padRows =
        [
            PadName(settings, c.verticalAxis),
            PadName(settings, c.negativeVerticalAxis),
            PadName(settings, c.horizontalAxis),
            PadName(settings, c.nitroButton),
            PadName(settings, c.respawnButton),
            PadName(settings, c.pauseButton),
            PadName(settings, c.switchCamera),
            PadName(settings, c.cameraLookLEFT) + " / " + PadName(settings, c.cameraLookRIGHT),
            PadName(settings, c.cameraLookBACK),
        ];
        if (actions != null) actions.Value = string.Join("\n", rows);
        if (keys != null) keys.Value = string.Join("\n", keyRows);
        if (pad != null) pad.Value = string.Join("\n", padRows);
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
    public static string PadName(InputSettings settings, string binding) => PadControls.Describe(settings, binding);

    public static string KeyName(KeyCode key) => KeyNames.Of(key);


    /// <summary>The card: a caption and three columns, in the HUD's panel style.</summary>
    public static ControlsHelp Build(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var card = UIFactory.Image(parent, name, HudBuilder.PanelSolid);
        card.RaycastTarget = false;
        var rt = card.GetComponent<RectTransform>()!;
        rt.Place(anchor, position, size);
        HudBuilder.Stripe(card.Transform, HudBuilder.Accent);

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

/// <summary>
/// The pause menu's CONTROLS: the settings' controls page over the pause card, with its own BACK. Every pause
/// opens on the card; leaving the page puts the keys back on CONTROLS.
/// </summary>
public class PauseControls : Component
{
    public Entity? page, card, help;
    public Button? openButton, backButton;
    public ControlsPage? controls;

    protected override void OnEnable() => Close(select: false);

    public void Open()
    {
        card?.SetActive(false);
        help?.SetActive(false);
        page?.SetActive(true);
        var first = controls != null && controls.cells.Length > 0 ? controls.cells[0] : null;
        if (first != null) EventSystem.Current.Select(first);
    }

    public void Close() => Close(select: true);

    void Close(bool select)
    {
        page?.SetActive(false);
        card?.SetActive(true);
        help?.SetActive(true);
        if (help?.GetComponent<ControlsHelp>() is { } h) { h.MarkStale(); h.Fill(); }
        if (select && openButton != null) EventSystem.Current.Select(openButton);
    }

    /// <summary>Builds the page, hidden, over <paramref name="panel"/>; <paramref name="open"/> opens it.</summary>
    public static PauseControls Build(Transform panel, Entity card, Entity help, Button open)
    {
        const float w = 1080f, h = 540f;
        var page = UIFactory.Image(panel, "ControlsPage", HudBuilder.PanelSolid);
        page.RaycastTarget = true;
        page.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        HudBuilder.Stripe(page.Transform, HudBuilder.Accent);
        var title = UIFactory.Text(page.Transform, "Title", "CONTROLS", 30f, TextAnchor.MiddleLeft);
        title.Color = HudBuilder.Accent;
        title.RaycastTarget = false;
        title.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(40, -14), new Vector2(400, 40), new Vector2(0, 1));
        var table = UIFactory.Element(page.Transform, "Table");
        table.Place(new Vector2(0, 1), new Vector2(40, -64), new Vector2(ControlsPageBuilder.Width, 400), new Vector2(0, 1));
        // The footer shares BACK's row at the bottom of the page.
        var controls = ControlsPageBuilder.Build(table.Transform, -(h - 64f - 72f), 50f, frames: true);

        var pc = panel.Entity.AddComponent<PauseControls>();
        var back = UIFactory.Button(page.Transform, "Back", "BACK", new Vector2(200, 50));
        back.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(200, 50), new Vector2(0.5f, 0));
        back.GetComponent<Image>()!.Color = MenuStyle.ButtonColor;
        back.Colors = MenuStyle.ButtonTints;
        if (back.GetComponentInChildren<Text>(true) is { } bt) { bt.FontSize = 24f; bt.Color = MenuStyle.TextColor; }
        SelectionMark.Add(back, HudBuilder.SelectionColor);
        back.OnClick.AddListener(pc.Close);
        controls.onBack = pc.Close;

        pc.page = page.Entity;
        pc.card = card;
        pc.help = help;
        pc.openButton = open;
        pc.backButton = back;
        pc.controls = controls;
        open.OnClick.AddListener(pc.Open);
        page.Entity.SetActive(false);
        return pc;
    }
}
