using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Rendering.Raylib;
using Raylib_cs;

namespace Dustline.Engine.Hosting;

/// <summary>
/// Runs the runtime in a native window: 1280×720 unless told, resizable, F11 toggles fullscreen. <see cref="Display"/>
/// requests (mode, size, frame cap, vertical sync) apply at the start of the next frame.
/// </summary>
public sealed class WindowedHost
{
    public Runtime Runtime { get; }
    public string Title { get; }
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Opens with the stored display settings (<see cref="DisplaySettings.Load"/>) instead of <see cref="Width"/>,
    /// <see cref="Height"/> and <see cref="TargetFps"/>, and stores a size the player gives the window by dragging
    /// it and a fullscreen toggled with F11, so the next start opens the same way.
    /// </summary>
    public bool RememberDisplay { get; set; }

    /// <summary>Seconds a resized window must keep its size before the size is stored (a drag stores once).</summary>
    const float ResizeSettle = 0.5f;

    /// <summary>Stops after this many frames (smoke runs and screenshots); 0 runs until the window closes.</summary>
    public long MaxFrames { get; set; }

    /// <summary>Advances the game by this many seconds a frame instead of the measured frame time (scripted runs).</summary>
    public float? FixedFrameTime { get; set; }

    public bool ShowFps { get; set; } = true;

    /// <summary>
    /// 4× multisampling. Off by default: under software GL it costs about as much as drawing the
    /// whole scene again.
    /// </summary>
    public bool Antialiasing { get; set; }

    /// <summary>
    /// Scale of the 3D world against the window (0.5 … 1; the UI stays sharp). Unset, it is
    /// <see cref="SoftwareRenderScale"/> under software GL and 1 on a graphics card.
    /// </summary>
    public float? RenderScale { get; set; }

    /// <summary>
    /// Full size for now: on the race and free-ride scenes a 0.75 world measured no faster under llvmpipe
    /// (its cost there is triangles as much as pixels) and looked softer.
    /// </summary>
    public const float SoftwareRenderScale = 1f;

    /// <summary>Called inside the frame's drawing, after the runtime's render stage (screenshots, overlays of tools).</summary>
    public Action<long>? AfterRender { get; set; }

    /// <summary>Called after each frame is presented (frame timing of tools).</summary>
    public Action<long>? AfterPresent { get; set; }

    /// <summary>The native drawing backend while the window is open.</summary>
    public RaylibBackend? Backend { get; private set; }

    public Rendering.Color ClearColor { get; set; } = Rendering.Color.FromBytes(24, 26, 32);

    /// <summary>The window's size when it opens.</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public WindowedHost(string title, Action<Runtime>? registerScenes = null)
    {
        Title = title;
        Runtime = Runtime.CreateNew();
        registerScenes?.Invoke(Runtime);
    }

    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window, loads the first scene and runs until closed; returns the exit code.</summary>
    public int Run(int firstScene = 0) => Run(() => Runtime.Scenes.LoadNow(firstScene));

    public int Run(string firstScene) => Run(() => Runtime.Scenes.LoadNow(firstScene));

    int Run(Action loadFirst)
    {
        if (!DisplayAvailable)
        {
            Log.Error("no display: set DISPLAY (or run under xvfb-run) to open the game window");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var display = RememberDisplay
            ? DisplaySettings.Load()
            : new DisplaySettings { Width = Width, Height = Height, FrameCap = TargetFps };
        Raylib.SetConfigFlags(Antialiasing ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(display.Width, display.Height, Title);
        Raylib.SetWindowMinSize(DisplaySettings.MinWidth, DisplaySettings.MinHeight);
        Application.UseWindow();
        Inputs.InputSystem.UseLive(Runtime);
        Raylib.SetExitKey(KeyboardKey.Null);
        Display.Driver = new RaylibDisplay();
        Display.Request(display);
        Display.ApplyPending();
        var audio = AudioSystem.Of(Runtime);
        audio.OpenDevice();
        var renderer = Rendering.Renderer.For(Runtime);
        UI.Notices.Attach(Runtime);
        try
        {
            Backend = new RaylibBackend();
            renderer.Backend = Backend;
            Backend.RenderScale = RenderScale ?? (Backend.IsSoftware ? SoftwareRenderScale : 1f);
            loadFirst();
            long frames = 0;
            while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
                if (Display.ApplyPending()) resizeWait = -1f;
                WatchResize(Raylib.GetFrameTime());
                Backend.BeginFrame(ClearColor);
                Runtime.Frame(FixedFrameTime ?? Raylib.GetFrameTime());
                Backend.ShowWorld();
                if (ShowFps) Raylib.DrawFPS(10, 10);
                AfterRender?.Invoke(frames);
                Backend.EndFrame();
                AfterPresent?.Invoke(frames);
                frames++;
                if (MaxFrames > 0 && frames >= MaxFrames) break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "main loop");
            Close(renderer, audio);
            return 1;
        }
        Close(renderer, audio);
        return Runtime.ExitCode;
    }

    float resizeWait = -1f;

    void ToggleFullscreen()
    {
        var s = Display.Settings;
        var next = s with { Mode = s.Mode == WindowMode.Fullscreen || Raylib.IsWindowFullscreen() ? WindowMode.Windowed : WindowMode.Fullscreen };
        Display.Request(next);
        if (RememberDisplay) Save(next);
    }

    /// <summary>A window the player resized keeps that size: in the settings at once, in the store once it settles.</summary>
    void WatchResize(float dt)
    {
        if (Raylib.IsWindowResized() && !Raylib.IsWindowFullscreen() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var s = Display.Settings;
            if (s.Mode == WindowMode.Windowed && (w != s.Width || h != s.Height))
            {
                Display.Observed(s with { Width = w, Height = h });
                resizeWait = ResizeSettle;
            }
        }
        if (resizeWait < 0f) return;
        resizeWait -= dt;
        if (resizeWait < 0f && RememberDisplay) Save(Display.Settings);
    }

    static void Save(DisplaySettings s)
    {
        try { s.Save(); }
        catch (Exception e) { Log.Warning("display settings could not be stored: " + e.Message); }
    }

    void Close(Rendering.Renderer renderer, AudioSystem audio)
    {
        if (resizeWait >= 0f && RememberDisplay) Save(Display.Settings);
        Display.Driver = null;
        audio.Close();
        renderer.Backend = null;
        Backend?.Dispose();
        Backend = null;
        Raylib.CloseWindow();
    }
}
