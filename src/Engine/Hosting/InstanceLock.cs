using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Hosting;

/// <summary>
/// One game per data folder: an operating-system lock on "instance.lock" in the folder, held for
/// as long as this object lives (the process, in the game). Two copies writing one store would each
/// save the balance they read at start, so the second one's coins would overwrite the first's.
/// The lock goes with the process, however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";

    FileStream? stream;

    /// <summary>The folder this lock guards.</summary>
    public string Folder { get; }

    /// <summary>False when the folder could not hold a lock file (read-only, say): nothing guards it then.</summary>
    public bool IsHeld => stream != null;

    InstanceLock(string folder, FileStream? stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    /// <summary>
    /// Takes the folder's lock. Null, with <paramref name="refusal"/> saying so, when another process
    /// holds it. A folder where no lock file can be made gives an unheld lock and a log line: the
    /// store there cannot be written either, so two copies cannot overwrite each other's progress.
    /// </summary>
    public static InstanceLock? TryClaim(string folder, out string? refusal)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        refusal = null;
        string full = Path.GetFullPath(folder);
        string path = Path.Combine(full, FileName);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"instance lock: cannot create {full} ({e.Message}); not guarding against a second copy");
            return new InstanceLock(full, null);
        }
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a share lock on Windows.
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new InstanceLock(full, s);
        }
        catch (IOException e) when (File.Exists(path) && IsHeldElsewhere(e))
        {
            refusal = "another copy of the game is already running with the saved progress in " + full;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"instance lock: cannot open {path} ({e.Message}); not guarding against a second copy");
            return new InstanceLock(full, null);
        }
    }

    // A held lock shows as a sharing violation; other I/O failures (read-only disk) are no sign of another copy.
    static bool IsHeldElsewhere(IOException e) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (e.HResult == unchecked((int)0x80070020) || e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase)
            || e.HResult == 11 /* EAGAIN */ || e.HResult == 35 /* EWOULDBLOCK on macOS */);

    /// <summary>
    /// For the game's start: takes the lock, or tells the player on the console and, where a screen
    /// exists, in a small window that another copy is running, and returns null (the caller exits).
    /// </summary>
    public static InstanceLock? ClaimOrExplain(string folder, string productName)
    {
        var held = TryClaim(folder, out string? refusal);
        if (held != null) return held;
        string text = productName + " is already running.";
        string detail = "Close the other copy first: " + refusal + ".";
        Log.Error(text + " " + detail);
        if (!Log.ToConsole) Console.Error.WriteLine(text + " " + detail);
        if (WindowedHost.DisplayAvailable) ShowRefusal(productName, text, "Close the other copy first; nothing has been changed.");
        return null;
    }

    /// <summary>A small window with the message, in the game's colours, until a key, a click or 8 seconds.</summary>
    static void ShowRefusal(string title, string text, string detail)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(640, 200, title);
            Raylib.SetTargetFPS(30);
            var panel = new Color(26, 28, 36, 255);
            var accent = new Color(242, 158, 46, 255);
            var light = new Color(236, 238, 244, 255);
            var soft = new Color(170, 176, 190, 255);
            // The game's font when it is there and sound, else the built-in one.
            const string dejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
            bool own = File.Exists(dejaVu) && Rendering.FontFile.Check(dejaVu) == null;
            var font = own ? Raylib.LoadFontEx(dejaVu, 30, null, 0) : Raylib.GetFontDefault();
            if (own) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            double until = Raylib.GetTime() + 8;
            while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until)
            {
                if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(panel);
                Raylib.DrawRectangle(0, 0, 8, 200, accent);
                Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(36, 56), 30, 0, light);
                Raylib.DrawTextEx(font, detail, new System.Numerics.Vector2(36, 112), 18, 0, soft);
                Raylib.EndDrawing();
            }
            if (own) Raylib.UnloadFont(font);
            Raylib.CloseWindow();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("instance lock: no window for the message (" + e.Message + ")");
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
