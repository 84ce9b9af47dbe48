using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.UI;

/// <summary>One pointer (the mouse or a finger) as widgets see it; positions in window pixels, y down.</summary>
public sealed class PointerEvent
{
    /// <summary>-1 for the mouse, else the finger's id.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The entity whose handler took the press.</summary>
    public Entity? PressTarget { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(float notches); }
/// <summary>Enter / gamepad A on the selected widget.</summary>
public interface ISubmitHandler { void OnSubmit(); }
/// <summary>An arrow key / d-pad move on the selected widget; true when the widget used it (a slider's value).</summary>
public interface IMoveHandler { bool OnMove(Vector2 direction); }
/// <summary>Escape / gamepad B; true when handled. The selected widget's chain is asked first, then the most recently enabled handlers.</summary>
public interface IBackHandler { bool OnBack(); }

/// <summary>
/// Routes the mouse, touches, and keyboard/gamepad navigation to widgets, reading the Input API
/// after it polls. Pointers hit the topmost raycast target of the last layout; hidden widgets have no
/// place in it, so they get nothing. Keys and the pad reach only widgets with no <see cref="PointerOnly"/> above them.
/// </summary>
public sealed class EventSystem
{
    sealed class Pointer
    {
        public readonly PointerEvent Event = new();
        public bool Down;
        public Entity? Hover;
        public bool Seen;
    }

    readonly Runtime runtime;
    readonly Dictionary<int, Pointer> pointers = new();
    readonly List<int> gone = new();
    readonly List<IBackHandler> backHandlers = new();
    Selectable? selected;

    /// <summary>Raised for Escape / gamepad B when no widget handled it.</summary>
    public event Action? Back;

    /// <summary>Selected first when navigation starts with nothing selected.</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>The widget that keyboard and gamepad act on.</summary>
    public Selectable? Selected => selected != null && selected.IsActiveAndEnabled ? selected : null;

    /// <summary>Pixels a pressed pointer moves before it drags (and no longer clicks).</summary>
    public float DragThreshold { get; set; } = 8f;

    EventSystem(Runtime runtime)
    {
        this.runtime = runtime;
        // After the input poll (order 0) and before any game hook reads the frame.
        runtime.AddSystem(Stage.Input, Process, 100);
    }

    public static EventSystem For(Runtime runtime) => runtime.GetOrCreateService(r => new EventSystem(r));
    public static EventSystem Current => For(Runtime.Current);

    public void Select(Selectable? s)
    {
        if (selected == s) return;
        var old = selected;
        selected = s;
        old?.RefreshState();
        s?.RefreshState();
        if (s != null) s.GetComponentInParent<ScrollRect>()?.ScrollIntoView(s.GetComponent<RectTransform>());
    }

    internal void AddBackHandler(IBackHandler h) { backHandlers.Remove(h); backHandlers.Add(h); }
    internal void RemoveBackHandler(IBackHandler h) => backHandlers.Remove(h);

    /// <summary>Whether a window point lands on a raycast target (game code uses it to ignore taps on widgets).</summary>
    public bool IsPointerOverUI(Vector2 position)
    {
        UISystem.For(runtime).LayOutIfSkipped();
        return HitTest(position, out _) != null;
    }

    void Process()
    {
        var ui = UISystem.For(runtime);
        // Where nothing shows, the canvases are laid out only for input that reaches widgets; hovering changes only
        // what is drawn, so a pointer that merely rests or moves finds nothing.
        var input = InputSystem.For(runtime);
        if (input.AnyKey || input.AnyKeyDown || input.GetKey(KeyCode.MouseLeft) || input.GetKeyUp(KeyCode.MouseLeft)
            || input.TouchCount > 0 || input.MouseScrollDelta != 0f)
            ui.LayOutIfSkipped();
        ProcessPointers(ui);
        ProcessKeys(ui);
    }

    void ProcessPointers(UISystem ui)
    {
        foreach (var p in pointers.Values) p.Seen = false;
        var input = InputSystem.For(runtime);
        bool mouseDown = input.GetKey(KeyCode.MouseLeft);
        UpdatePointer(-1, input.MousePosition, mouseDown, input.GetKeyDown(KeyCode.MouseLeft), input.GetKeyUp(KeyCode.MouseLeft));
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.IsMouse) continue;
            bool began = t.Phase == TouchPhase.Began, ended = t.Phase == TouchPhase.Ended;
            UpdatePointer(t.FingerId, t.Position, !ended, began, ended);
        }
        gone.Clear();
        foreach (var (id, p) in pointers) if (!p.Seen) gone.Add(id);
        foreach (var id in gone)
        {
            var p = pointers[id];
            if (p.Down) Release(p, false);
            SetHover(p, null);
            pointers.Remove(id);
        }
        float wheel = input.MouseScrollDelta;
        if (wheel != 0f)
        {
            var hit = HitTest(input.MousePosition, out _);
            Find<IScrollHandler>(hit?.Entity)?.OnScroll(wheel);
        }
    }

    void UpdatePointer(int id, Vector2 pos, bool held, bool pressed, bool released)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new Pointer();
            p.Event.PointerId = id;
            p.Event.Position = pos;
            pointers[id] = p;
        }
        p.Seen = true;
        var e = p.Event;
        e.Delta = pos - e.Position;
        e.Position = pos;
        var hit = HitTest(pos, out _);
        SetHover(p, hit?.Entity);
        if (pressed && !p.Down)
        {
            p.Down = true;
            e.PressPosition = pos;
            e.Dragging = false;
            var target = FindEntity<IPointerDownHandler>(hit?.Entity) ?? FindEntity<IPointerClickHandler>(hit?.Entity) ?? FindEntity<IDragHandler>(hit?.Entity);
            e.PressTarget = target;
            var sel = target?.GetComponent<Selectable>();
            if (sel != null && sel.Interactable) Select(sel);
            else if (target == null) Select(null);
            Send<IPointerDownHandler>(target, e, static (h, ev) => h.OnPointerDown(ev));
        }
        else if (p.Down && held)
        {
            if (!e.Dragging && Vector2.Distance(e.PressPosition, pos) > DragThreshold) e.Dragging = true;
            if (e.Delta != Vector2.Zero) Send<IDragHandler>(FindEntity<IDragHandler>(e.PressTarget), e, static (h, ev) => h.OnDrag(ev));
        }
        if (p.Down && (released || !held)) Release(p, true, hit?.Entity);
    }

    void Release(Pointer p, bool mayClick, Entity? over = null)
    {
        var e = p.Event;
        p.Down = false;
        var target = e.PressTarget;
        Send<IPointerUpHandler>(FindEntity<IPointerUpHandler>(target), e, static (h, ev) => h.OnPointerUp(ev));
        if (mayClick && target != null && !e.Dragging && over != null && IsSelfOrAncestor(target, over))
            Send<IPointerClickHandler>(FindEntity<IPointerClickHandler>(target), e, static (h, ev) => h.OnPointerClick(ev));
        e.PressTarget = null;
    }

    static bool IsSelfOrAncestor(Entity ancestor, Entity e)
    {
        for (var t = e.Transform; t != null; t = t.Parent) if (t.Entity == ancestor) return true;
        return false;
    }

    void SetHover(Pointer p, Entity? now)
    {
        var target = FindEntity<IPointerEnterHandler>(now);
        if (p.Hover == target) return;
        Send<IPointerExitHandler>(p.Hover, p.Event, static (h, ev) => h.OnPointerExit(ev));
        p.Hover = target;
        Send<IPointerEnterHandler>(target, p.Event, static (h, ev) => h.OnPointerEnter(ev));
    }

    /// <summary>The topmost raycast target under a window point, respecting modal canvases and clips.</summary>
    internal Graphic? HitTest(Vector2 pos, out Canvas? canvas)
    {
        var hits = UISystem.For(runtime).Hits;
        Canvas? modal = TopModal();
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (modal != null && h.Canvas != modal && !Above(h.Canvas, modal)) continue;
            if (h.Graphic.IsDestroyed || !h.Graphic.IsActiveAndEnabled) continue;
            if (h.Rect.Contains(pos) && h.Clip.Contains(pos))
            {
                canvas = h.Canvas;
                return h.Graphic;
            }
        }
        canvas = null;
        return null;
    }

    static bool Above(Canvas a, Canvas b) => a.Overlay != b.Overlay ? a.Overlay : a.SortOrder > b.SortOrder;

    Canvas? TopModal()
    {
        Canvas? top = null;
        var all = UISystem.For(runtime).Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.Modal && c.IsActiveAndEnabled && (top == null || Above(c, top))) top = c;
        }
        return top;
    }

    // ---- keys ----

    void ProcessKeys(UISystem ui)
    {
        var input = InputSystem.For(runtime);
        Vector2 move = Vector2.Zero;
        if (input.GetKeyRepeat(KeyCode.UpArrow) || input.GetKeyDown(GamepadLayout.DpadUp)) move = new Vector2(0, -1);
        else if (input.GetKeyRepeat(KeyCode.DownArrow) || input.GetKeyDown(GamepadLayout.DpadDown)) move = new Vector2(0, 1);
        else if (input.GetKeyRepeat(KeyCode.LeftArrow) || input.GetKeyDown(GamepadLayout.DpadLeft)) move = new Vector2(-1, 0);
        else if (input.GetKeyRepeat(KeyCode.RightArrow) || input.GetKeyDown(GamepadLayout.DpadRight)) move = new Vector2(1, 0);
        var current = Selected;
        bool typing = current is InputField f && f.IsFocused;
        // A widget the pointer selected under a pointer-only element is not the keys' to move from or press.
        if (current != null && !current.KeysReach) current = null;
        if (move != Vector2.Zero && !typing)
        {
            if (current == null || !current.Interactable) Select(FirstSelected is { IsActiveAndEnabled: true, KeysReach: true } fs ? fs : First(ui));
            else if (!(current is IMoveHandler mh && mh.OnMove(move)))
            {
                var next = Neighbour(ui, current, move);
                if (next != null) Select(next);
            }
        }
        if (!typing && current is ISubmitHandler submit && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(GamepadLayout.A)))
        {
            // The press was the widget's: game code reading the same key this frame does not see it.
            input.UseKeyDown(KeyCode.Return);
            input.UseKeyDown(KeyCode.KeypadEnter);
            input.UseKeyDown(GamepadLayout.A);
            submit.OnSubmit();
        }
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(GamepadLayout.B)) DeliverBack();
    }

    /// <summary>Runs the "back" action: the selected widget's chain, then the newest handlers, then <see cref="Back"/>.</summary>
    public void DeliverBack()
    {
        var sel = Selected;
        for (var t = sel?.Transform; t != null; t = t.Parent)
        {
            var e = t.Entity;
            for (int i = 0; i < e.ComponentCount; i++)
                if (e.GetComponentAt(i) is IBackHandler h and Component { IsActiveAndEnabled: true } && h.OnBack()) return;
        }
        var modal = TopModal();
        for (int i = backHandlers.Count - 1; i >= 0; i--)
        {
            var h = backHandlers[i];
            if (h is Component c && (!c.IsActiveAndEnabled || (modal != null && c.GetComponentInParent<Canvas>() != modal))) continue;
            if (h.OnBack()) return;
        }
        Back?.Invoke();
    }

    Selectable? First(UISystem ui)
    {
        Selectable? best = null;
        var modal = TopModal();
        foreach (var s in ui.Selectables)
        {
            if (!s.Interactable || !s.IsActiveAndEnabled || !s.KeysReach || (modal != null && s.OwnerCanvas != modal)) continue;
            // Reading order: top row first, then left to right.
            if (best == null || s.ScreenRect.Y < best.ScreenRect.Y - 1f || (MathF.Abs(s.ScreenRect.Y - best.ScreenRect.Y) <= 1f && s.ScreenRect.X < best.ScreenRect.X)) best = s;
        }
        return best;
    }

    /// <summary>The nearest interactable widget in a direction (window axes, y down), favouring ones in line.</summary>
    internal Selectable? Neighbour(UISystem ui, Selectable from, Vector2 dir)
    {
        var origin = from.ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        var modal = TopModal();
        foreach (var s in ui.Selectables)
        {
            if (s == from || !s.Interactable || !s.IsActiveAndEnabled || !s.KeysReach || (modal != null && s.OwnerCanvas != modal)) continue;
            var d = s.ScreenRect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>Calls every enabled handler of a kind on one entity, in component order.</summary>
    static void Send<T>(Entity? e, PointerEvent ev, Action<T, PointerEvent> call) where T : class
    {
        if (e == null) return;
        for (int i = 0; i < e.ComponentCount; i++)
        {
            if (e.GetComponentAt(i) is not T h || e.GetComponentAt(i) is not Component { IsActiveAndEnabled: true }) continue;
            try { call(h, ev); }
            catch (Exception ex) { Log.Exception(ex, "UI handler on " + e.Name); }
        }
    }

    static T? Find<T>(Entity? e) where T : class
    {
        for (var t = e?.Transform; t != null; t = t.Parent)
        {
            var en = t.Entity;
            for (int i = 0; i < en.ComponentCount; i++)
                if (en.GetComponentAt(i) is T h and Component { IsActiveAndEnabled: true }) return h;
        }
        return null;
    }

    static Entity? FindEntity<T>(Entity? e) where T : class
    {
        for (var t = e?.Transform; t != null; t = t.Parent)
        {
            var en = t.Entity;
            for (int i = 0; i < en.ComponentCount; i++)
                if (en.GetComponentAt(i) is T and Component { IsActiveAndEnabled: true }) return en;
        }
        return null;
    }
}
