using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.UI;

/// <summary>
/// The root of a screen-space UI. Its children are laid out in canvas units: the reference resolution
/// (1280×720) scaled to the window, blending between matching its width and its height.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);
    /// <summary>0 matches the window's width, 1 its height, values between blend the two.</summary>
    public float HeightWeight { get; set; } = 0.5f;
    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder { get; set; }
    /// <summary>Drawn after every ordinary canvas (toasts, dialogs, ad screens).</summary>
    public bool Overlay { get; set; }
    /// <summary>While active, pointer and keys reach nothing below this canvas.</summary>
    public bool Modal { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size { get; private set; }

    protected override void OnEnable() => UISystem.For(Entity.Runtime).Add(this);
    protected override void OnDisable() => UISystem.For(Entity.Runtime).Remove(this);

    internal void UpdateScale(int screenWidth, int screenHeight)
    {
        float w = MathF.Max(1, screenWidth), h = MathF.Max(1, screenHeight);
        float lw = MathF.Log2(w / ReferenceResolution.X), lh = MathF.Log2(h / ReferenceResolution.Y);
        ScaleFactor = MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(HeightWeight, 0f, 1f));
        Size = new Vector2(w / ScaleFactor, h / ScaleFactor);
    }

    /// <summary>Lays the canvas out now (layout otherwise runs once a frame, before drawing).</summary>
    public void Layout() => UISystem.For(Entity.Runtime).LayoutNow(this);

    /// <summary>A canvas-space point (y up) in window pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 p, int screenHeight) => new(p.X * ScaleFactor, screenHeight - p.Y * ScaleFactor);
}

/// <summary>
/// Lays out and draws the runtime's canvases (ordinary ones at render order 100, overlays at 200)
/// and keeps, per frame, the hit list the event system reads.
/// </summary>
public sealed class UISystem
{
    internal struct Hit
    {
        public Graphic Graphic;
        public Rect Rect;
        public Rect Clip;
        public Canvas Canvas;
    }

    readonly Runtime runtime;
    readonly List<Canvas> canvases = new();
    Canvas[] sorted = new Canvas[8];
    internal readonly List<Hit> Hits = new(128);
    internal readonly List<Selectable> Selectables = new(64);
    IRenderBackend? backend;
    int screenW, screenH;
    long layoutFrame;

    UISystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(Stage.Render, DrawCanvases, 100);
        runtime.AddSystem(Stage.Render, DrawOverlays, 200);
        EventSystem.For(runtime);
    }

    public static UISystem For(Runtime runtime) => runtime.GetOrCreateService(r => new UISystem(r));

    internal void Add(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Remove(Canvas c) => canvases.Remove(c);
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Canvases from the bottom of the stack to the top (ordinary first, then overlays; by sort order).</summary>
    internal int SortedCanvases(out Canvas[] result)
    {
        int n = canvases.Count;
        if (sorted.Length < n) sorted = new Canvas[n * 2];
        for (int i = 0; i < n; i++)
        {
            var c = canvases[i];
            int j = i;
            while (j > 0 && Above(sorted[j - 1], c)) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = c;
        }
        result = sorted;
        return n;
    }

    static bool Above(Canvas a, Canvas b) => a.Overlay != b.Overlay ? a.Overlay : a.SortOrder > b.SortOrder;

    void DrawCanvases() => Pass(false);
    void DrawOverlays() => Pass(true);

    /// <summary>A runtime nothing shows skipped this frame's layout (see <see cref="LayOutIfSkipped"/>).</summary>
    bool skipped;

    void Pass(bool overlays)
    {
        var renderer = Renderer.For(runtime);
        backend = renderer.Backend;
        screenW = renderer.ScreenWidth;
        screenH = renderer.ScreenHeight;
        long frame = runtime.Clock.FrameCount;
        if (!overlays && layoutFrame != frame)
        {
            // One hit list per frame, rebuilt as the canvases are laid out.
            layoutFrame = frame;
            Hits.Clear();
            Selectables.Clear();
        }
        if (backend == null && runtime.DrawsNothing)
        {
            // Nothing will show the rectangles: they are worked out only when input needs them.
            skipped = true;
            return;
        }
        LayOut(overlays);
        backend = null;
    }

    /// <summary>
    /// In a runtime nothing shows, lays out the canvases the last frame left unlaid, for input that needs their
    /// rectangles (a press, a key, the wheel); the hit list then stands as the last frame's drawing would have left it.
    /// </summary>
    internal void LayOutIfSkipped()
    {
        if (!skipped) return;
        skipped = false;
        var renderer = Renderer.For(runtime);
        screenW = renderer.ScreenWidth;
        screenH = renderer.ScreenHeight;
        Hits.Clear();
        Selectables.Clear();
        backend = null;
        LayOut(false);
        LayOut(true);
    }

    void LayOut(bool overlays)
    {
        int n = SortedCanvases(out var list);
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.Overlay != overlays || !c.IsActiveAndEnabled) continue;
            LayoutAndDraw(c, backend);
        }
    }

    internal void LayoutNow(Canvas c)
    {
        var renderer = Renderer.For(runtime);
        screenW = renderer.ScreenWidth;
        screenH = renderer.ScreenHeight;
        // Replace this canvas's entries in the hit list.
        for (int i = Hits.Count - 1; i >= 0; i--) if (Hits[i].Canvas == c) Hits.RemoveAt(i);
        for (int i = Selectables.Count - 1; i >= 0; i--) if (Selectables[i].OwnerCanvas == c) Selectables.RemoveAt(i);
        LayoutAndDraw(c, null);
    }

    void LayoutAndDraw(Canvas c, IRenderBackend? b)
    {
        c.UpdateScale(screenW, screenH);
        var root = new Rect(0, 0, c.Size.X, c.Size.Y);
        var full = new Rect(0, 0, screenW, screenH);
        var children = c.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].Entity, root, Vector2.One, c, b, full, false);
    }

    void Visit(Entity e, Rect parent, Vector2 scale, Canvas canvas, IRenderBackend? b, Rect clip, bool pointerOnly)
    {
        if (!e.ActiveInHierarchy) return;
        var rt = e.GetComponent<RectTransform>();
        Rect rect;
        Vector2 pivot;
        if (rt != null)
        {
            rect = rt.Compute(parent, ref scale, out pivot);
        }
        else
        {
            rect = parent;
            pivot = parent.Center;
        }
        float k = canvas.ScaleFactor;
        var screen = new Rect(rect.X * k, screenH - (rect.Y + rect.Height) * k, rect.Width * k, rect.Height * k);
        var screenPivot = new Vector2(pivot.X * k, screenH - pivot.Y * k);
        if (rt != null)
        {
            rt.CanvasRect = rect;
            rt.ScreenRect = screen;
            rt.ScreenPivot = screenPivot;
            rt.LayoutFrame = runtime.Clock.FrameCount;
        }
        // The turn only matters to drawing: without a backend (headless) no angles are taken apart.
        float angle = float.NaN;
        int count = e.ComponentCount;
        bool masked = false;
        for (int i = 0; i < count; i++)
        {
            switch (e.GetComponentAt(i))
            {
                case Graphic g when g.IsActiveAndEnabled:
                    g.ScreenRect = screen;
                    g.OwnerCanvas = canvas;
                    if (b != null && screen.Overlaps(clip))
                    {
                        if (float.IsNaN(angle)) angle = -e.Transform.LocalEulerAngles.Z;
                        // Text follows its element's scale too, so a label shrinks and grows with its button.
                        g.Draw(b, screen, screenPivot, angle, g is Text ? k * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)) : k);
                    }
                    if (g.RaycastTarget) Hits.Add(new Hit { Graphic = g, Rect = screen, Clip = clip, Canvas = canvas });
                    break;
                case PointerOnly p when p.IsActiveAndEnabled:
                    pointerOnly = true;
                    break;
                case Selectable s when s.IsActiveAndEnabled:
                    s.OwnerCanvas = canvas;
                    s.KeysReach = !pointerOnly && !HasPointerOnly(e, i);
                    s.ScreenRect = screen;
                    Selectables.Add(s);
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    masked = true;
                    break;
            }
        }
        if (masked)
        {
            clip = clip.Intersect(screen);
            b?.PushClip(clip);
        }
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].Entity, rect, scale, canvas, b, clip, pointerOnly);
        if (masked) b?.PopClip();
    }

    // A marker after the widget on the same entity counts as well.
    static bool HasPointerOnly(Entity e, int after)
    {
        for (int i = after + 1; i < e.ComponentCount; i++)
            if (e.GetComponentAt(i) is PointerOnly { IsActiveAndEnabled: true }) return true;
        return false;
    }
}

/// <summary>Clips its children's drawing and hits to its own rectangle (scroll viewports).</summary>
public sealed class Mask : Component { }

/// <summary>
/// The widgets on this element and below it answer the pointer only: the arrow keys and d-pad never
/// select them and Enter / A never presses them (a screen whose keys mean something else, such as a
/// game's controls, while its buttons are still there to be clicked or touched).
/// </summary>
public sealed class PointerOnly : Component { }
