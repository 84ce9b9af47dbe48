/*
 * Turns pointer, key and pad input into widget state, values and events. Selectable keeps the
 * hover and press flags, reads the selection from the EventSystem and writes the resulting tint to
 * its target graphic; the button, toggle, slider, text box and dropdown build on it. Toggle,
 * Slider and Dropdown send both their normal and quiet setters through one private Set, which
 * updates the visuals and raises the event only for a real change. ScrollRect moves its content
 * against rectangles from the last layout, so its limits need a layout to have run. The text box's
 * caret and the dropdown's list are entities created at run time.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.UI;

/// <summary>Tints for a selectable's states, multiplied into its target graphic's colour.</summary>
public struct StateColors
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;

    public static StateColors Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.9f, 0.9f, 0.9f),
        Pressed = new Color(0.7f, 0.7f, 0.7f),
        Selected = new Color(0.88f, 0.92f, 1f),
        Disabled = new Color(0.6f, 0.6f, 0.6f, 0.5f),
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>A widget that can be pointed at, pressed and selected by keys; tints its target graphic by state.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    [NoCopy] bool hovered, pressed;

    public Graphic? TargetGraphic { get; set; }
    /// <summary>
    /// StateColors is a struct, so change one tint by assigning a whole new value; it reaches the
    /// graphic at the next RefreshState.
    /// </summary>
    public StateColors Colors { get; set; } = StateColors.Default;

    /// <summary>A non-interactable widget shows the disabled tint and takes no clicks, values or selection.</summary>
    public bool Interactable
    {
        get => interactable;
        set { interactable = value; RefreshState(); }
    }

    /// <summary>
    /// The first match wins: a selected widget under the pointer reports Highlighted, and a
    /// disabled one reports Disabled whatever else holds. Selection is looked up here and not
    /// stored, so after it changes the tint is stale until RefreshState runs.
    /// </summary>
    public SelectionState State =>
        !interactable ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : EventSystem.For(Entity.Runtime).Selected == this ? SelectionState.Selected
        : SelectionState.Normal;

    internal Canvas? OwnerCanvas;
    internal Rect ScreenRect;
    /// <summary>Whether keys and the pad may select and press it (no <see cref="PointerOnly"/> above it at the last layout).</summary>
    internal bool KeysReach = true;

    protected override void OnCreate()
    {
        // Falls back to a graphic on the same entity only when none has been assigned.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => RefreshState();

    protected override void OnDisable()
    {
        // Clears the flags here so that a widget disabled under the pointer does not come back
        // looking hovered or pressed. An override has to call the base method to keep this and to
        // give up the selection.
        hovered = pressed = false;
        var es = EventSystem.For(Entity.Runtime);
        if (es.Selected == this) es.Select(null);
    }

    internal void RefreshState()
    {
        if (TargetGraphic == null) return;
        var c = Colors;
        TargetGraphic.StateTint = State switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Selected => c.Selected,
            _ => c.Normal,
        };
    }

    public virtual void OnPointerEnter(PointerEvent e) { hovered = true; RefreshState(); }
    /// <summary>
    /// Leaving also ends the press, so coming back with the button still held shows Highlighted and
    /// not Pressed.
    /// </summary>
    public virtual void OnPointerExit(PointerEvent e) { hovered = false; pressed = false; RefreshState(); }
    /// <summary>
    /// Only the press asks for interactable; release and exit clear the flag regardless, so it
    /// cannot stick when the widget is disabled in mid-press.
    /// </summary>
    public virtual void OnPointerDown(PointerEvent e) { if (interactable) { pressed = true; RefreshState(); } }
    public virtual void OnPointerUp(PointerEvent e) { pressed = false; RefreshState(); }
}

/// <summary>Raises <see cref="OnClick"/> when clicked or submitted while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e) { if (Interactable) OnClick.Invoke(); }
    public void OnSubmit() { if (Interactable) OnClick.Invoke(); }
}

/// <summary>An on/off switch; its graphic (a checkmark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool isOn;
    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the value without raising the change event (loading saved settings).</summary>
    public void SetIsOnQuietly(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // Runs before the equality test, so the checkmark is brought in line even when the value
        // does not change. The field is stored before the event, so listeners read the new value
        // from IsOn.
        if (Graphic != null) Graphic.Enabled = value;
        if (isOn == value) return;
        isOn = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>
    /// Covers a Graphic that was assigned after the value was set.
    /// </summary>
    protected override void Start() { if (Graphic != null) Graphic.Enabled = isOn; }

    public void OnPointerClick(PointerEvent e) { if (Interactable) IsOn = !IsOn; }
    public void OnSubmit() { if (Interactable) IsOn = !IsOn; }
}

/// <summary>A value between a minimum and maximum, set by pressing or dragging along it, or by left/right while selected.</summary>
public sealed class Slider : Selectable, IDragHandler, IMoveHandler
{
    float value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    /// <summary>Stretched from the left to the value (its anchors are set by the slider).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueQuietly(float v) => Set(v, false);

    public float NormalizedValue
    {
        // An empty or reversed range gives 0 instead of dividing by zero or a negative span. With
        // a range of 0 to 10, a value of 2.5 gives 0.25.
        get => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
        // Here value is the setter's argument, not the field: 0.25 in a range of 0 to 10 sets
        // Value to 2.5, and 1.5 is cut to 1 and sets 10.
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Changing MinValue or MaxValue does not call this, so the value and handle adapt to a new
    /// range only at the next set.
    /// </summary>
    void Set(float v, bool notify)
    {
        // Ordering the bounds first matters because Math.Clamp throws when the minimum is above
        // the maximum.
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        // Comes before the early return, so setting an unchanged value still places the fill and
        // handle, for instance after they were assigned or the range changed.
        UpdateVisuals(v);
        if (v == value) return;
        value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals(float v)
    {
        float t = MaxValue > MinValue ? (v - MinValue) / (MaxValue - MinValue) : 0f;
        // With zero size and offset the fill is exactly its anchor span: t = 0.25 on a 260 wide
        // track gives 65 units.
        if (FillRect != null) { FillRect.AnchorMin = Vector2.Zero; FillRect.AnchorMax = new Vector2(t, 1f); FillRect.SizeDelta = Vector2.Zero; FillRect.AnchoredPosition = Vector2.Zero; }
        // Both x anchors sit at t, so the handle keeps its own width there; its SizeDelta is left
        // as it was set.
        if (HandleRect != null) { HandleRect.AnchorMin = new Vector2(t, 0f); HandleRect.AnchorMax = new Vector2(t, 1f); HandleRect.AnchoredPosition = Vector2.Zero; }
    }

    protected override void Start() => UpdateVisuals(value);

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        // The value jumps to the pointer on the press itself, before any drag.
        if (Interactable) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEvent e) { if (Interactable) SetFromPointer(e.Position); }

    void SetFromPointer(Vector2 p)
    {
        // Pointer position and ScreenRect are both in window pixels, so no canvas scale is needed.
        // For a track at x 100 and 200 wide, a pointer at 150 gives 0.25; positions past the ends
        // are clamped by NormalizedValue.
        var r = GetComponent<RectTransform>()?.ScreenRect ?? ScreenRect;
        // A width of zero, as before the first layout, would divide by zero, so the value is left
        // alone.
        if (r.Width > 0) NormalizedValue = (p.X - r.X) / r.Width;
    }

    /// <summary>
    /// Returns false for a vertical move or a disabled slider, and true for a horizontal one even
    /// when the value is already at its limit. A step is 1 for whole numbers and otherwise a tenth
    /// of the range.
    /// </summary>
    public bool OnMove(Vector2 direction)
    {
        if (!Interactable || direction.X == 0) return false;
        float step = WholeNumbers ? 1f : (MaxValue - MinValue) * 0.1f;
        Value += MathF.Sign(direction.X) * step;
        return true;
    }
}

/// <summary>A scrolling view: drag or wheel moves <see cref="Content"/> inside the viewport, kept within its bounds.</summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }
    /// <summary>The visible area (give it a <see cref="Mask"/>); the scroll rect's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    /// <summary>Canvas units a wheel notch scrolls.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public void OnDrag(PointerEvent e)
    {
        var canvas = Entity.GetComponentInParent<Canvas>();
        // Converts window pixels to canvas units: at a scale of 2, dragging 30 pixels down moves
        // the content by -15 in y.
        float k = canvas?.ScaleFactor ?? 1f;
        // Window y runs down, canvas y up.
        MoveBy(new Vector2(e.Delta.X / k, -e.Delta.Y / k));
    }

    /// <summary>
    /// A positive input moves the content down, towards showing its top; 0.1 at the default
    /// sensitivity gives 40 canvas units.
    /// </summary>
    public void OnScroll(float notches) => MoveBy(new Vector2(0, -notches * ScrollSensitivity * 10f));

    /// <summary>Moves the content by canvas units and keeps it covering the viewport.</summary>
    public void MoveBy(Vector2 delta)
    {
        if (Content == null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        Content.AnchoredPosition += delta;
        Clamp();
    }

    /// <summary>
    /// Limits the total shift since lastPosition, because the rectangles used here do not follow a
    /// move until the next layout. MoveBy has already checked that Content is set.
    /// </summary>
    void Clamp()
    {
        var content = Content!;
        var view = (Viewport ?? GetComponent<RectTransform>())?.CanvasRect ?? default;
        var c = content.CanvasRect;
        // A zero rectangle means there is no layout to measure against, so the move stays
        // unclamped.
        if (c.Width == 0 && c.Height == 0) return;
        // The last layout put the content at lastPosition; keep the moved content covering the view.
        var moved = content.AnchoredPosition - lastPosition;
        // An axis where the content is no larger than the view does not move. The size test also
        // keeps the lower bound at or below the upper one, as Math.Clamp requires.
        moved.X = c.Width > view.Width ? Math.Clamp(moved.X, view.XMax - c.XMax, view.X - c.X) : 0f;
        // With the view at y 0 to 200 and the content at -300 to 200, the shift may run from 0 to
        // 300: less would open a gap at the top, more would open one at the bottom.
        moved.Y = c.Height > view.Height ? Math.Clamp(moved.Y, view.YMax - c.YMax, view.Y - c.Y) : 0f;
        content.AnchoredPosition = lastPosition + moved;
    }

    [NoCopy] Vector2 lastPosition;

    protected override void OnLateFrame()
    {
        // Renews the base that Clamp measures from once a frame, so several moves between two
        // renewals add up and are limited together.
        if (Content != null) lastPosition = Content.AnchoredPosition;
    }

    /// <summary>Moves the content so a widget inside it shows whole in the viewport (keys and pads select off-screen rows).</summary>
    public void ScrollIntoView(RectTransform? item)
    {
        // An item outside the content is ignored, since scrolling could not bring it into view.
        if (Content == null || item == null || item == Content || !item.Transform.IsChildOf(Content.Transform)) return;
        var view = (Viewport ?? GetComponent<RectTransform>())?.CanvasRect ?? default;
        var r = item.CanvasRect;
        var delta = Vector2.Zero;
        if (Vertical)
        {
            // The top edge is tested first and wins if the item sticks out at both ends. For a
            // view of y 0 to 200 and an item at -50 to -14, the second branch moves the content up
            // by 50.
            if (r.YMax > view.YMax) delta.Y = view.YMax - r.YMax;
            else if (r.Y < view.Y) delta.Y = view.Y - r.Y;
        }
        if (Horizontal)
        {
            if (r.XMax > view.XMax) delta.X = view.XMax - r.XMax;
            else if (r.X < view.X) delta.X = view.X - r.X;
        }
        if (delta != Vector2.Zero) MoveBy(delta);
    }

    /// <summary>0 at the top … 1 at the bottom of the content's travel (vertical), from the last layout.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null) return 0f;
            var view = (Viewport ?? GetComponent<RectTransform>())?.CanvasRect ?? default;
            var c = Content.CanvasRect;
            float travel = c.Height - view.Height;
            // The travel is the hidden height. Content 500 high in a 200 high view travels 300, so
            // a top edge 150 above the view's gives 0.5; content that fits gives 0.
            return travel <= 0 ? 0f : Math.Clamp((c.YMax - view.YMax) / travel, 0f, 1f);
        }
    }
}

/// <summary>A text box: click to focus, type, Backspace deletes, Enter (or a click elsewhere) ends the edit.</summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    string text = "";
    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    [NoCopy] bool focused;
    [NoCopy] Image? caret;

    public bool IsFocused => focused;

    public string Text
    {
        get => text;
        set => Set(value ?? "", true);
    }

    void Set(string v, bool notify)
    {
        // The limit also cuts text set from code, and counts UTF-16 chars, so an emoji can take
        // two or more.
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        bool changed = v != text;
        text = v;
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0 && !focused;
    }

    public void OnPointerClick(PointerEvent e) { if (Interactable) Focus(); }
    /// <summary>
    /// Submit switches the edit on and off, so the same action starts and finishes typing.
    /// </summary>
    public void OnSubmit() { if (Interactable) { if (focused) EndEdit(); else Focus(); } }

    public void Focus()
    {
        focused = true;
        // The selection is required: OnFrame ends the edit as soon as this field is not the
        // selected widget.
        EventSystem.For(Entity.Runtime).Select(this);
        Refresh();
    }

    public void EndEdit()
    {
        // Several paths can end one edit; this test, with the flag cleared before the event, keeps
        // OnEndEdit to one call per edit, even if a listener calls EndEdit again.
        if (!focused) return;
        focused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    protected override void Start()
    {
        Refresh();
        // The caret is a child of the text, anchored at its left middle, and copies its font size
        // and colour once, at this point. Without a TextComponent there is no caret, but typing
        // still works.
        if (TextComponent != null)
        {
            var e = new Entity("Caret", TextComponent.Transform);
            var rt = e.AddComponent<RectTransform>();
            rt.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(2f, TextComponent.FontSize * 1.1f), new Vector2(0, 0.5f));
            caret = e.AddComponent<Image>();
            caret.RaycastTarget = false;
            caret.Color = TextComponent.Color;
            caret.Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        if (!focused) { if (caret != null) caret.Enabled = false; return; }
        var es = EventSystem.For(Entity.Runtime);
        // This is how a click elsewhere ends the edit: the selection has moved on. Disabling the
        // field ends it too.
        if (es.Selected != this || !Interactable) { EndEdit(); return; }
        var typed = Input.InputString;
        string v = text;
        // Edits collect in v, so a frame with several characters raises OnValueChanged at most
        // once: "ab" and a backspace typed after "x" give "xa". A line break stores the text, ends
        // the edit and drops the characters after it.
        foreach (char ch in typed)
        {
            if (ch == '\b') { if (v.Length > 0) v = v[..^1]; }
            else if (ch == '\n' || ch == '\r') { Set(v, true); EndEdit(); return; }
            else if (!char.IsControl(ch)) v += ch;
        }
        // Handles a held Backspace; skipped when the typed characters already held one, so a
        // single press does not delete twice.
        if (Input.GetKeyRepeat(KeyCode.Backspace) && v.Length > 0 && typed.IndexOf('\b') < 0) v = v[..^1];
        if (v != text) Set(v, true);
        // Catches an Enter that put no line break into the typed characters; otherwise the loop
        // has already returned.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) { EndEdit(); return; }
        if (caret != null && TextComponent != null)
        {
            // Shown while the doubled time truncates to an even number: 3.2 gives 6 and shows it,
            // 3.7 gives 7 and hides it.
            caret.Enabled = ((int)(Time.UnscaledNow * 2f) & 1) == 0;
            var rt = caret.GetComponent<RectTransform>()!;
            var canvas = Entity.GetComponentInParent<Canvas>();
            float k = canvas?.ScaleFactor ?? 1f;
            // Divides by the canvas scale to get canvas units: a width of 90 at a scale of 1.5
            // gives 60, and the caret sits at 61.
            float w = TextComponent.LastLineWidth / k;
            rt.AnchoredPosition = new Vector2(w + 1f, 0);
        }
    }
}

/// <summary>A closed box showing the chosen option; clicking opens the option list above everything.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, IBackHandler
{
    int value;
    public List<string> Options { get; set; } = new();
    public Text? CaptionText { get; set; }
    public UIEvent<int> OnValueChanged { get; } = new();
    /// <summary>Height of one option row in canvas units.</summary>
    public float ItemHeight { get; set; } = 36f;
    public Color ListColor { get; set; } = new(0.15f, 0.16f, 0.2f, 0.97f);
    public Color ItemTextColor { get; set; } = Color.White;
    /// <summary>
    /// A non-null list is what counts as open; the blocker is created and removed along with it.
    /// </summary>
    [NoCopy] Entity? list, blocker;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueQuietly(int v) => Set(v, false);

    public bool IsExpanded => list != null;

    void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. An empty list gives 0, and the
        // separate case is needed because Math.Clamp would throw on an upper bound of -1.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Call this after changing Options, which does not update the caption by itself. A value past
    /// the end shows an empty caption.
    /// </summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Value = value < Options.Count ? Options[value] : "";
    }

    protected override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEvent e) { if (Interactable) { if (IsExpanded) Hide(); else Show(); } }
    public void OnSubmit() { if (Interactable) { if (IsExpanded) Hide(); else Show(); } }
    public bool OnBack() { if (!IsExpanded) return false; Hide(); return true; }

    /// <summary>
    /// Does nothing when already open, without options, or without a canvas or rectangle to place
    /// the list by.
    /// </summary>
    public void Show()
    {
        if (list != null || Options.Count == 0) return;
        var canvas = Entity.GetComponentInParent<Canvas>();
        var own = GetComponent<RectTransform>();
        if (canvas == null || own == null) return;
        var r = own.CanvasRect;
        // A clear sheet over the whole canvas under the list: a click beside the list closes it.
        blocker = new Entity("Dropdown Blocker", canvas.Transform);
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<DropdownBlocker>().Owner = this;
        list = new Entity("Dropdown List", canvas.Transform);
        var lrt = list.AddComponent<RectTransform>();
        // The list's top-left corner is put at the box's lower-left corner, so it hangs below:
        // three rows of 36 reach 108 units down. The position comes from the last layout and is
        // not updated while the list is open.
        lrt.Place(Vector2.Zero, new Vector2(r.X, r.Y), new Vector2(r.Width, ItemHeight * Options.Count), new Vector2(0, 1));
        list.AddComponent<Image>().Color = ListColor;
        for (int i = 0; i < Options.Count; i++)
        {
            var item = new Entity("Item " + i + ": " + Options[i], list.Transform);
            var irt = item.AddComponent<RectTransform>();
            // Rows are stacked down from the list's top, so row 2 starts at -72 with the default
            // height.
            irt.Place(new Vector2(0, 1), new Vector2(0, -i * ItemHeight), new Vector2(r.Width, ItemHeight), new Vector2(0, 1));
            var bg = item.AddComponent<Image>();
            bg.Color = i == value ? new Color(0.3f, 0.45f, 0.8f) : new Color(1, 1, 1, 0.02f);
            var b = item.AddComponent<Button>();
            // The lambda needs its own copy: a for loop has one i for all passes, and by the time
            // of a click it would equal Options.Count.
            int index = i;
            b.OnClick.AddListener(() => { Value = index; Hide(); });
            var label = new Entity("Label", item.Transform);
            label.AddComponent<RectTransform>().Stretch(8f);
            var t = label.AddComponent<Text>();
            t.Value = Options[i];
            t.FontSize = ItemHeight * 0.55f;
            t.Color = ItemTextColor;
            t.Alignment = TextAnchor.MiddleLeft;
            t.Wrap = false;
            // Keys and pad then start from the current option.
            if (i == value) EventSystem.For(Entity.Runtime).Select(b);
        }
    }

    public void Hide()
    {
        if (list == null) return;
        var l = list;
        // Cleared before anything is destroyed, so a nested call to Hide returns at once.
        list = null;
        Entity.Destroy(l);
        if (blocker != null) Entity.Destroy(blocker);
        blocker = null;
        // Comes last, so that the selection goes back to the dropdown from the removed row.
        EventSystem.For(Entity.Runtime).Select(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The list and blocker are children of the canvas, not of this entity, so they have to be
        // removed explicitly.
        Hide();
    }

    /// <summary>Closes the open list on "back" or on a click beside it.</summary>
    sealed class DropdownBlocker : Component, IBackHandler, IPointerClickHandler
    {
        /// <summary>
        /// Assigned after the component is added, so the handlers allow for null.
        /// </summary>
        public Dropdown? Owner;
        public bool OnBack() => Owner?.OnBack() ?? false;
        public void OnPointerClick(PointerEvent e) => Owner?.Hide();
        protected override void OnEnable() => EventSystem.For(Entity.Runtime).AddBackHandler(this);
        protected override void OnDisable() => EventSystem.For(Entity.Runtime).RemoveBackHandler(this);
    }
}

/// <summary>Base for screens that answer "back" (Escape / gamepad B) while they are shown.</summary>
public abstract class BackHandler : Component, IBackHandler
{
    /// <summary>
    /// In Dropdown, true means that the press was used and false that there was nothing to close.
    /// </summary>
    public abstract bool OnBack();
    /// <summary>
    /// A subclass that overrides OnEnable or OnDisable has to call the base method, or the handler
    /// is not registered or stays registered while disabled.
    /// </summary>
    protected override void OnEnable() => EventSystem.For(Entity.Runtime).AddBackHandler(this);
    protected override void OnDisable() => EventSystem.For(Entity.Runtime).RemoveBackHandler(this);
}
