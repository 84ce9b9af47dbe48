using Dustline.Engine.Audio;
using Dustline.Engine.Core;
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

    /// <summary>Called inside the frame's drawing, after the runtime's render stage (screenshots, overlays of tools).</summary>
    public Action<long>? AfterRender { get; set; }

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
    public int Run(int firstScene = 0)
    {
        if (!DisplayAvailable)
        {
            Log.Error("no display: set DISPLAY (or run under xvfb-run) to open the game window");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, Title);
        Application.UseWindow();
        Inputs.InputSystem.UseLive(Runtime);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);
        var audio = AudioSystem.Of(Runtime);
        audio.OpenDevice();
        try
        {
            Runtime.Scenes.LoadNow(firstScene);
            long frames = 0;
            while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 26, 32, 255));
                Runtime.Frame(Raylib.GetFrameTime());
                Raylib.DrawFPS(10, 10);
                AfterRender?.Invoke(frames);
                Raylib.EndDrawing();
                frames++;
                if (MaxFrames > 0 && frames >= MaxFrames) break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "main loop");
            audio.Close();
            Raylib.CloseWindow();
            return 1;
        }
        audio.Close();
        Raylib.CloseWindow();
        return Runtime.ExitCode;
    }
}
