using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Hud;
using Tarn;

namespace Dustline.Game.Content.Menu;

/// <summary>
/// The controls page: every riding action with its key, second key and pad control as buttons. Pressing one
/// listens for the new key or pad control ("press a key"), binds it (swapping with an action that held it, or
/// refusing with the reason) and applies it at once; RESET TO DEFAULTS puts every binding back. The settings
/// screen shows it as a page, and the race's pause menu opens it over the pause card.
/// </summary>
public static class ControlsPageBuilder
{
    public const float Width = 1000f, RowHeight = 31f;
    /// <summary>The status line's width: it ends before the page's centred BACK.</summary>
    const float StatusWidth = 360f;
    const float ActionX = 0f, KeyX = 270f, KeyW = 220f, AltX = 500f, AltW = 170f, PadX = 680f, PadW = 300f, CellH = 28f;

    /// <summary>
    /// Builds the table into <paramref name="parent"/> (a page area <see cref="Width"/> wide), with the status line
    /// at its left and the reset button at its right on the row at <paramref name="footerY"/> (the page's BACK sits
    /// between them). With <paramref name="frames"/> each button gets the HUD's selection frame (the menu draws its own).
    /// </summary>
    public static ControlsPage Build(Transform parent, float footerY, float footerHeight, bool frames)
    {
        var page = parent.Entity.AddComponent<ControlsPage>();
        Header(parent, "ActionHeader", "ACTION", ActionX, 260);
        Header(parent, "KeyHeader", "KEYBOARD", KeyX, KeyW);
        Header(parent, "AltHeader", "SECOND KEY", AltX, AltW);
        Header(parent, "PadHeader", "PAD", PadX, PadW);
        var actions = ControlBindings.Actions;
        page.cells = new Button[actions.Length * 3];
        page.cellTexts = new Text[actions.Length * 3];
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            float y = -30f - i * RowHeight;
            var label = MenuStyle.Label(parent, "Action" + a, ControlBindings.Title(a), MenuStyle.SmallSize + 1, TextAnchor.MiddleLeft,
                new Vector2(0, 1), new Vector2(ActionX, y), new Vector2(260, CellH));
            label.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
            Cell(page, parent, i, a, BindingSlot.Key, KeyX, KeyW, y, frames);
            if (ControlBindings.HasAltKey(a)) Cell(page, parent, i, a, BindingSlot.AltKey, AltX, AltW, y, frames);
            Cell(page, parent, i, a, BindingSlot.Pad, PadX, PadW, y, frames);
        }
        page.status = MenuStyle.Label(parent, "Status", "", MenuStyle.SmallSize, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(ActionX, footerY), new Vector2(StatusWidth, footerHeight), MenuStyle.Dim);
        page.status.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        page.status.Wrap = true;
        var reset = MenuStyle.MakeButton(parent, "ResetControls", "RESET TO DEFAULTS", new Vector2(0, 1), new Vector2(PadX + PadW, footerY),
            new Vector2(250, footerHeight), fontSize: MenuStyle.SmallSize + 1);
        reset.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        reset.OnClick.AddListener(page.ResetToDefaults);
        if (frames) SelectionMark.Add(reset, HudBuilder.SelectionColor, 3f, 3f);
        page.reset = reset;
        return page;
    }

    static void Header(Transform parent, string name, string text, float x, float w)
    {
        var t = MenuStyle.Label(parent, name, text, MenuStyle.SmallSize - 2, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(x + (x == ActionX ? 0 : 10), 0), new Vector2(w, 24), MenuStyle.Accent);
        t.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
    }

    static void Cell(ControlsPage page, Transform parent, int row, ControlAction a, BindingSlot slot, float x, float w, float y, bool frames)
    {
        var b = MenuStyle.MakeButton(parent, slot + "." + a, "", new Vector2(0, 1), new Vector2(x, y), new Vector2(w, CellH), fontSize: MenuStyle.SmallSize);
        b.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        var text = b.GetComponentInChildren<Text>(true)!;
        text.Alignment = TextAnchor.MiddleLeft;
        var trt = text.GetComponent<RectTransform>()!;
        trt.Stretch();
        trt.OffsetMin = new Vector2(10, 0);
        int index = row * 3 + (int)slot;
        page.cells[index] = b;
        page.cellTexts[index] = text;
        b.OnClick.AddListener(() => page.Listen(a, slot));
        if (frames) SelectionMark.Add(b, HudBuilder.SelectionColor, 3f, 2f);
    }
}

/// <summary>The controls page's behaviour: shows the bindings, runs a capture for the pressed cell and applies the result.</summary>
public sealed class ControlsPage : Component, IBackHandler
{
    public Button[] cells = [];
    public Text[] cellTexts = [];
    public Text? status;
    public Button? reset;
    /// <summary>Runs when BACK / Escape leaves the page while nothing is being captured (the pause menu closes it).</summary>
    public Action? onBack;

    [NoCopy] ControlBindings bindings = ControlBindings.Defaults();
    [NoCopy] int listening = -1;
    [NoCopy] int shownSeconds = -1;
    [NoCopy] string listenPrompt = "";

    static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;
    static readonly Color ListeningColor = MenuStyle.Accent;

    /// <summary>The bindings the page shows (the stored ones, read each time the page opens).</summary>
    public ControlBindings Bindings => bindings;

    /// <summary>Whether a cell is waiting for a key or pad control.</summary>
    public bool Listening => listening >= 0;

    protected override void OnEnable()
    {
        bindings = ControlBindings.Load();
        listening = -1;
        ShowAll();
        SetStatus("Choose an action to change it; Esc or B goes back", MenuStyle.Dim);
    }

    protected override void OnDisable()
    {
        if (listening >= 0) BindingCapture.Current.Cancel();
        listening = -1;
    }

    /// <summary>Starts listening for a new binding of one cell.</summary>
    public void Listen(ControlAction a, BindingSlot slot)
    {
        var capture = BindingCapture.Current;
        if (listening >= 0) capture.Cancel();
        listening = (int)a * 3 + (int)slot;
        capture.Begin(slot == BindingSlot.Pad ? CaptureDevice.Pad : CaptureDevice.Keyboard);
        ShowAll();
        var text = cellTexts[listening];
        text.Value = slot == BindingSlot.Pad ? "Press a button..." : "Press a key...";
        text.Color = ListeningColor;
        listenPrompt = (slot == BindingSlot.Pad ? "Press a pad button, trigger or stick for " : "Press a key for ") + ControlBindings.Title(a) + "  (Esc cancels)";
        shownSeconds = -1;
        SoundManager.instance?.PlaySound(Dustline.Game.Content.Sound.GameSounds.ButtonClickName, true);
    }

    protected override void OnFrame()
    {
        if (listening < 0) return;
        var capture = BindingCapture.Current;
        var result = capture.Take();
        if (result == CaptureState.Listening)
        {
            int seconds = (int)MathF.Ceiling(capture.SecondsLeft);
            if (seconds != shownSeconds)
            {
                shownSeconds = seconds;
                SetStatus(listenPrompt + "  " + seconds.ToString(Numbers), MenuStyle.Accent);
            }
            return;
        }
        var a = (ControlAction)(listening / 3);
        var slot = (BindingSlot)(listening % 3);
        int cell = listening;
        listening = -1;
        if (result == CaptureState.Caught)
        {
            var r = slot == BindingSlot.Pad ? bindings.RebindPad(a, capture.Pad) : bindings.RebindKey(a, slot, capture.Key);
            if (r.Accepted) Store();
            SetStatus(r.Message, r.Accepted ? MenuStyle.TextColor : MenuStyle.Danger);
        }
        else SetStatus(ControlBindings.Title(a) + " unchanged", MenuStyle.Dim);
        ShowAll();
        // Keep the keys on the cell just changed.
        if (cell < cells.Length && cells[cell] != null) EventSystem.Current.Select(cells[cell]);
    }

    public void ResetToDefaults()
    {
        if (listening >= 0) { BindingCapture.Current.Cancel(); listening = -1; }
        bindings.ResetToDefaults();
        Store();
        ShowAll();
        SetStatus("Every control is back to its default", MenuStyle.TextColor);
    }

    /// <summary>Saves and applies at once: the race reads the new bindings from its next frame.</summary>
    void Store()
    {
        bindings.Save();
        bindings.ApplyTo(Input.Settings, InputManager.instance);
        foreach (var help in Entity.FindAll<ControlsHelp>(true)) help.MarkStale();
    }

    void ShowAll()
    {
        var actions = ControlBindings.Actions;
        for (int i = 0; i < actions.Length; i++)
            for (int s = 0; s < 3; s++)
            {
                var t = cellTexts[i * 3 + s];
                if (t == null) continue;
                t.Value = bindings.Name(actions[i], (BindingSlot)s);
                t.Color = MenuStyle.TextColor;
            }
    }

    void SetStatus(string text, Color color)
    {
        if (status == null) return;
        status.Value = text;
        status.Color = color;
    }

    public bool OnBack()
    {
        // The capture took the Escape that cancelled it; anything else leaves the page.
        if (listening >= 0) return true;
        if (onBack == null) return false;
        Input.System.UseKeyDown(KeyCode.Escape);
        Input.System.UseKeyDown(GamepadLayout.B);
        onBack();
        return true;
    }
}
