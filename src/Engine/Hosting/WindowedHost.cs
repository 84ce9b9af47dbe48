using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Rendering.Raylib;
using Raylib_cs;

namespace Dustline.Engine.Hosting;

/// <summary>Runs the runtime in a native window: 1280×720, resizable, F11 toggles fullscreen.</summary>
public sealed class WindowedHost
{
    public Runtime Runtime { get; }
    public string Title { get; }
    public int TargetFps { get; set; } = 60;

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
        Raylib.SetConfigFlags(Antialiasing ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, Title);
        Application.UseWindow();
        Inputs.InputSystem.UseLive(Runtime);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);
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
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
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

    void Close(Rendering.Renderer renderer, AudioSystem audio)
    {
        audio.Close();
        renderer.Backend = null;
        Backend?.Dispose();
        Backend = null;
        Raylib.CloseWindow();
    }
}
