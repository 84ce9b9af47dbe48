using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Tarn;

namespace Dustline.Game.Content.Menu;

/// <summary>
/// The menu with keys and a gamepad. The engine moves the selection with the arrows and the d-pad, presses with
/// Enter / A and sends Escape / B back; this keeps a selection on whatever screen or popup is in front, draws a
/// frame round it once keys are in use, moves with the left stick too, answers back (on the main screen: asks
/// before quitting), and steps the bike or level with left / right whenever no widget lies that way — the
/// on-screen arrows are never a stop of their own.
/// </summary>
public sealed class MenuNavigator : BackHandler
{
    public MenuManager? menu;
    public Entity? quit;
    public Button? quitNo;

    const float StickThreshold = 0.5f, StickFirstRepeat = 0.4f, StickRepeat = 0.16f;
    const float FrameOutset = 5f, FrameThickness = 3f;

    [NoCopy] Selectable? lastSelected, screenSelection;
    [NoCopy] Entity? lastFront;
    [NoCopy] Entity? frame;
    [NoCopy] Vector2 stickHeld;
    [NoCopy] bool stickCaptured;
    float stickTimer;
    bool keyMode;

    public static MenuNavigator? Of(MenuManager mm) => Entity.FindFirst<MenuNavigator>();

    public bool QuitAsked => quit != null && quit.ActiveSelf;

    protected override void OnFrame()
    {
        if (menu == null) return;
        var events = EventSystem.Current;

        var horizontal = HorizontalKey();
        if (horizontal != 0 && StepsItems())
        {
            var now = events.Selected;
            bool ontoArrow = now != null && now != lastSelected && IsArrow(now);
            if (ontoArrow || now == lastSelected || now == null)
            {
                if (ontoArrow && lastSelected != null && lastSelected.IsActiveAndEnabled) events.Select(lastSelected);
                if (horizontal > 0) menu.NextArrow(); else menu.PreviousArrow();
            }
        }

        Stick(events);
        KeepSelection(events);
        RememberScreenSelection(events);
        TrackInputMode();
        lastSelected = events.Selected;
        PlaceFrame(lastSelected);
    }

    static int HorizontalKey()
    {
        if (Input.GetKeyRepeat(KeyCode.RightArrow) || Input.GetKeyDown(GamepadLayout.DpadRight)) return 1;
        if (Input.GetKeyRepeat(KeyCode.LeftArrow) || Input.GetKeyDown(GamepadLayout.DpadLeft)) return -1;
        return 0;
    }

    /// <summary>Left / right step the bike or level on their screens when nothing is in front of them.</summary>
    bool StepsItems() =>
        menu != null && menu.state is MenuManager.State.VehicleSelect or MenuManager.State.TrackSelect
        && !QuitAsked && !(menu.promptPanel?.ActiveSelf ?? false) && !menu.HintShowing && !RewardedVideoShowing;

    static bool RewardedVideoShowing => Platform.RewardedVideo.Showing || ShellPopupShowing;

    /// <summary>The shell's exit popup or menu advertisement is up: it has the keys.</summary>
    static bool ShellPopupShowing =>
        (ExitNewUI.mee is { IsDestroyed: false } exit && exit.IsOpen)
        || (GameConfigs2018.mee is { IsDestroyed: false } shell && shell.menuAdMee is { IsDestroyed: false } ad && ad.Showing);

    bool IsArrow(Selectable s) => menu != null && (s == menu.nextArrow || s == menu.prevArrow);

    void Stick(EventSystem events)
    {
        var raw = new Vector2(Input.GetGamepadAxis(PadAxis.LeftX), -Input.GetGamepadAxis(PadAxis.LeftY));
        Vector2 dir = Vector2.Zero;
        if (MathF.Abs(raw.X) >= StickThreshold && MathF.Abs(raw.X) >= MathF.Abs(raw.Y)) dir = new Vector2(MathF.Sign(raw.X), 0);
        else if (MathF.Abs(raw.Y) >= StickThreshold) dir = new Vector2(0, MathF.Sign(raw.Y));
        // A stick pushed while a binding is being captured is the capture's, this push and its repeats: the menu
        // follows it again once it has been let go.
        if (BindingCapture.Current.State is CaptureState.Listening or CaptureState.Caught) stickCaptured = true;
        if (dir == Vector2.Zero) { stickHeld = Vector2.Zero; stickCaptured = false; return; }
        if (stickCaptured) return;
        if (dir == stickHeld)
        {
            stickTimer -= Time.UnscaledDeltaTime;
            if (stickTimer > 0f) return;
            stickTimer = StickRepeat;
        }
        else
        {
            stickHeld = dir;
            stickTimer = StickFirstRepeat;
        }
        keyMode = true;
        if (events.Selected == null) { KeepSelection(events); return; }
        var before = events.Selected;
        var after = UINavigation.Move(events, dir);
        if (dir.X != 0f && StepsItems() && (after == null || IsArrow(after)))
        {
            if (after != null && before != null) events.Select(before);
            if (dir.X > 0) menu!.NextArrow(); else menu!.PreviousArrow();
        }
    }

    /// <summary>A selection on the screen or popup in front, so keys always have something to act on.</summary>
    void KeepSelection(EventSystem events)
    {
        var front = FrontLayer();
        if (front != lastFront)
        {
            // Going away, a popup hands the selection back to the screen's widget it came up over.
            if (front == Entity && screenSelection != null && screenSelection.IsActiveAndEnabled && screenSelection.Interactable)
                events.Select(screenSelection);
            lastFront = front;
        }
        var sel = events.Selected;
        if (sel != null && sel.Interactable && IsUnder(sel, front)) return;
        var pick = DefaultFor(front);
        if (pick != sel) events.Select(pick);
    }

    /// <summary>The screen's widget at the end of each frame the screen is in front (popups select on opening).</summary>
    void RememberScreenSelection(EventSystem events)
    {
        if (lastFront == Entity) screenSelection = events.Selected;
    }

    Entity? FrontLayer()
    {
        if (RewardedVideoShowing) return null;
        if (QuitAsked) return quit;
        if (menu!.promptPanel?.ActiveSelf ?? false) return menu.promptPanel;
        if (menu.Bikeselectionpopup?.ActiveSelf ?? false) return menu.Bikeselectionpopup;
        if (menu.Levelselectionpopup?.ActiveSelf ?? false) return menu.Levelselectionpopup;
        return Entity;
    }

    static bool IsUnder(Selectable s, Entity? layer)
    {
        if (layer == null) return true;
        for (var t = s.Transform; t != null; t = t.Parent) if (t.Entity == layer) return s.IsActiveAndEnabled;
        return false;
    }

    Selectable? DefaultFor(Entity? layer)
    {
        if (layer == null) return EventSystem.Current.Selected;
        var mm = menu!;
        if (layer == quit) return quitNo;
        if (layer == mm.promptPanel) return Shown(mm.accept);
        if (layer == mm.Bikeselectionpopup || layer == mm.Levelselectionpopup) return FirstShown(layer);
        return mm.state switch
        {
            MenuManager.State.VehicleSelect => Shown(mm.selectVehicleButton) ?? Shown(mm.buyVehicleButton),
            MenuManager.State.TrackSelect => Shown(mm.raceButton) ?? Shown(mm.buyTrackButton),
            // PLAY, not the free-coins card beside it that stands higher on the screen.
            MenuManager.State.Main => Shown(mm.mainPanel?.Transform.Find("Play")?.Entity.GetComponent<Button>()) ?? FirstShown(mm.mainPanel),
            MenuManager.State.Settings => FirstShown(mm.settingsPanel),
            MenuManager.State.Customize => FirstShown(mm.customizePanel),
            _ => null,
        };
    }

    static Selectable? Shown(Selectable? s) => s != null && s.IsActiveAndEnabled && s.Interactable ? s : null;

    /// <summary>The top-left widget that can be selected under <paramref name="root"/> (only when the screen changes).</summary>
    static Selectable? FirstShown(Entity? root)
    {
        if (root == null || !root.ActiveInHierarchy) return null;
        Selectable? best = null;
        Rect bestRect = default;
        foreach (var s in root.GetComponentsInChildren<Selectable>())
        {
            if (!s.IsActiveAndEnabled || !s.Interactable) continue;
            var r = s.GetComponent<RectTransform>()?.ScreenRect ?? default;
            if (best == null || r.Y < bestRect.Y - 1f || (MathF.Abs(r.Y - bestRect.Y) <= 1f && r.X < bestRect.X)) { best = s; bestRect = r; }
        }
        return best;
    }

    /// <summary>The frame shows once keys or the pad are used and goes when the mouse moves or clicks.</summary>
    void TrackInputMode()
    {
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.LeftArrow)
            || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)
            || Input.GetKeyDown(GamepadLayout.DpadUp) || Input.GetKeyDown(GamepadLayout.DpadDown) || Input.GetKeyDown(GamepadLayout.DpadLeft)
            || Input.GetKeyDown(GamepadLayout.DpadRight) || Input.GetKeyDown(GamepadLayout.A) || Input.GetKeyDown(GamepadLayout.B))
            keyMode = true;
        else if (Input.MouseDelta != Vector2.Zero || Input.GetMouseButtonDown(0)) keyMode = false;
    }

    void PlaceFrame(Selectable? target)
    {
        bool show = keyMode && target != null && target.IsActiveAndEnabled;
        if (!show)
        {
            if (frame != null && !frame.IsDestroyed && frame.ActiveSelf) frame.SetActive(false);
            return;
        }
        if (frame == null || frame.IsDestroyed) frame = BuildFrame();
        if (frame.Transform.Parent != target!.Transform)
        {
            frame.Transform.SetParent(target.Transform, false);
            var rt = frame.GetComponent<RectTransform>()!;
            rt.Stretch();
            rt.OffsetMin = new Vector2(-FrameOutset, -FrameOutset);
            rt.OffsetMax = new Vector2(FrameOutset, FrameOutset);
        }
        if (!frame.ActiveSelf) frame.SetActive(true);
    }

    static Entity BuildFrame()
    {
        var rt = UIFactory.Element(Runtime.Current.Find("MenuCanvas")?.Transform ?? new Entity("SelectionHost").Transform, "SelectionFrame");
        var t = rt.Transform;
        Edge(t, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, FrameThickness));
        Edge(t, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, FrameThickness));
        Edge(t, new Vector2(0, 0), new Vector2(0, 1), new Vector2(FrameThickness, 0));
        Edge(t, new Vector2(1, 0), new Vector2(1, 1), new Vector2(FrameThickness, 0));
        return rt.Entity;
    }

    static void Edge(Transform parent, Vector2 min, Vector2 max, Vector2 size)
    {
        var img = UIFactory.Image(parent, "Edge", MenuStyle.Accent);
        var rt = img.GetComponent<RectTransform>()!;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = size;
        img.RaycastTarget = false;
    }

    // ---- back and quitting ----

    public override bool OnBack()
    {
        if (menu == null) return false;
        switch (menu.state)
        {
            case MenuManager.State.Main: AskQuit(); break;
            case MenuManager.State.Loading: break;
            default: menu.Back(); break;
        }
        return true;
    }

    public void AskQuit()
    {
        // With the shell running, its exit popup asks; the menu's own prompt serves a run started at the menu.
        if (ExitNewUI.mee is { IsDestroyed: false } exit && exit.currentPanel != null)
        {
            exit.BackKey();
            return;
        }
        if (quit == null) return;
        quit.SetActive(true);
        EventSystem.Current.Select(quitNo);
    }

    public void CancelQuit()
    {
        quit?.SetActive(false);
        EventSystem.Current.Select(null);
    }

    public void ConfirmQuit()
    {
        quit?.SetActive(false);
        Log.Info("quit from the menu");
        Application.Quit();
    }
}
