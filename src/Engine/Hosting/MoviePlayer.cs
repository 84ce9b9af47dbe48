using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using Dustline.Engine.Core;
using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Hosting;

/// <summary>
/// Plays a movie of the game's bundled files full screen over black, without controls, on real time.
/// ffmpeg decodes it in a child process (started with an argument list) into raw RGBA frames read
/// from its output on a worker thread. When the file or ffmpeg is missing, the movie's slot is black
/// for <see cref="MissingSlotSeconds"/>, with a log line. It draws itself after everything else
/// through the renderer's backend (so only when a window is open).
/// </summary>
public sealed class MoviePlayer
{
    /// <summary>Draw order in the render stage: after cameras (0), canvases (100) and overlays (200).</summary>
    public const int DrawOrder = 1000;

    /// <summary>The decoder program (a name looked up on the path, or a full path).</summary>
    public static string FfmpegProgram { get; set; } = "ffmpeg";

    readonly Runtime runtime;
    readonly Renderer renderer;

    // Frames travel worker → main through `ready`, and back through `free`, so playing allocates nothing.
    BlockingCollection<byte[]>? ready;
    ConcurrentBag<byte[]>? free;
    readonly ConcurrentQueue<string> decoderErrors = new();
    Process? process;
    Thread? reader;
    volatile bool readerDone;
    int framesRead;

    double time;
    double slotEnd;
    int shownIndex = -1;
    int frameBytes;
    bool textureDirty;
    Texture? texture;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float FramesPerSecond { get; set; } = 30f;
    /// <summary>How long the black slot lasts when the movie cannot play.</summary>
    public float MissingSlotSeconds { get; set; } = 3f;

    public string? File { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>The slot is black because the movie could not be played.</summary>
    public bool ShowingBlack { get; private set; }
    /// <summary>Seconds of real time since the movie started.</summary>
    public double PlaybackTime => time;
    /// <summary>Index of the frame on screen, or -1 before the first.</summary>
    public int FrameIndex => shownIndex;
    /// <summary>The frame on screen: <see cref="Width"/> × <see cref="Height"/> RGBA, top row first; valid until the next frame.</summary>
    public byte[]? CurrentFrame { get; private set; }

    MoviePlayer(Runtime runtime)
    {
        this.runtime = runtime;
        // Made first: a renderer made later, inside the render stage, would add its system mid-pass.
        renderer = Renderer.For(runtime);
        runtime.AddSystem(Stage.Render, Tick, DrawOrder);
    }

    public static MoviePlayer For(Runtime runtime) => runtime.GetOrCreateService(static r => new MoviePlayer(r));

    /// <summary>Starts playing a file of the bundle (a path relative to the bundle folder), replacing any movie playing.</summary>
    public void Play(string bundledFile)
    {
        ArgumentNullException.ThrowIfNull(bundledFile);
        if (Width <= 0 || Height <= 0 || !(FramesPerSecond > 0f)) throw new InvalidOperationException("a movie needs a positive size and frame rate");
        Stop();
        File = bundledFile;
        IsPlaying = true;
        time = 0;
        shownIndex = -1;
        CurrentFrame = null;

        string? path = Net.BundlePath.Resolve(bundledFile, out _);
        if (path == null || !System.IO.File.Exists(path))
        {
            PlayBlack($"movie '{bundledFile}' is not in the bundle");
            return;
        }
        var start = new ProcessStartInfo(FfmpegProgram)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in new[]
        {
            "-nostdin", "-v", "error", "-i", path, "-an",
            "-vf", $"fps={FramesPerSecond:0.###},scale={Width}:{Height}:force_original_aspect_ratio=decrease,pad={Width}:{Height}:(ow-iw)/2:(oh-ih)/2:color=black",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-",
        }) start.ArgumentList.Add(a);
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            process = null;
        }
        if (process == null)
        {
            PlayBlack($"movie '{bundledFile}' cannot play: {FfmpegProgram} is not installed");
            return;
        }
        frameBytes = checked(Width * Height * 4);
        ready = new BlockingCollection<byte[]>(new ConcurrentQueue<byte[]>(), 3);
        free = new ConcurrentBag<byte[]>();
        readerDone = false;
        framesRead = 0;
        process.ErrorDataReceived += OnDecoderError;
        process.BeginErrorReadLine();
        var stdout = process.StandardOutput.BaseStream;
        var queue = ready;
        var pool = free;
        reader = new Thread(() => ReadFrames(stdout, queue, pool)) { IsBackground = true, Name = "movie decoder" };
        reader.Start();
    }

    /// <summary>Ends the movie (and its decoder) at once.</summary>
    public void Stop()
    {
        IsPlaying = false;
        ShowingBlack = false;
        EndDecoder();
        CurrentFrame = null;
    }

    void EndDecoder()
    {
        var p = process;
        process = null;
        if (p != null)
        {
            try { if (!p.HasExited) p.Kill(); }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
            p.ErrorDataReceived -= OnDecoderError;
            ready?.CompleteAdding();
            reader?.Join(2000);
            p.Dispose();
        }
        reader = null;
        ready = null;
        free = null;
    }

    void PlayBlack(string why)
    {
        Log.Warning($"{why}: showing black for {MissingSlotSeconds:0.##} s");
        ShowingBlack = true;
        slotEnd = MissingSlotSeconds;
    }

    void OnDecoderError(object sender, DataReceivedEventArgs e)
    {
        if (!string.IsNullOrWhiteSpace(e.Data) && decoderErrors.Count < 20) decoderErrors.Enqueue(e.Data);
    }

    void ReadFrames(Stream stdout, BlockingCollection<byte[]> queue, ConcurrentBag<byte[]> pool)
    {
        int size = frameBytes;
        try
        {
            while (true)
            {
                if (!pool.TryTake(out var buffer)) buffer = new byte[size];
                int got = 0;
                while (got < size)
                {
                    int n = stdout.Read(buffer, got, size - got);
                    if (n <= 0) return;   // a partial last frame is dropped
                    got += n;
                }
                queue.Add(buffer);
                Interlocked.Increment(ref framesRead);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ObjectDisposedException) { }
        finally
        {
            readerDone = true;
        }
    }

    void Tick()
    {
        while (decoderErrors.TryDequeue(out var line)) Log.Warning($"movie '{File}': {line}");
        if (!IsPlaying) return;
        if (ShowingBlack)
        {
            time += runtime.Clock.UnscaledDeltaTime;
            if (time >= slotEnd) Stop();
            else Draw();
            return;
        }
        var queue = ready!;
        // The movie's clock starts with its first frame, so the decoder's start-up eats none of it.
        if (shownIndex >= 0 || queue.Count > 0 || readerDone) time += runtime.Clock.UnscaledDeltaTime;
        int wanted = (int)Math.Floor(time * FramesPerSecond);
        while (shownIndex < wanted && queue.TryTake(out var next))
        {
            if (CurrentFrame != null) free!.Add(CurrentFrame);
            CurrentFrame = next;
            shownIndex++;
            textureDirty = true;
        }
        if (readerDone && queue.Count == 0 && shownIndex < wanted)
        {
            if (Volatile.Read(ref framesRead) == 0)
            {
                // Let the decoder's complaint reach the log before the black slot's line.
                // Once exited, the untimed wait only drains stderr.
                if (process != null && process.WaitForExit(500)) process.WaitForExit();
                while (decoderErrors.TryDequeue(out var line)) Log.Warning($"movie '{File}': {line}");
                EndDecoder();
                time = 0;
                PlayBlack($"movie '{File}' could not be decoded");
                return;
            }
            Stop();
            return;
        }
        Draw();
    }

    /// <summary>Covers the screen: black, then the current frame fitted inside it.</summary>
    void Draw()
    {
        var backend = renderer.Backend;
        if (backend == null) return;
        int sw = backend.ScreenWidth, sh = backend.ScreenHeight;
        backend.DrawRect(new Rect(0, 0, sw, sh), Color.Black);
        if (CurrentFrame == null) return;
        if (texture == null || texture.Width != Width || texture.Height != Height)
        {
            texture = new Texture(Width, Height) { Name = "Movie", Repeat = false, Filter = FilterMode.Point };
            textureDirty = true;
        }
        if (textureDirty)
        {
            Buffer.BlockCopy(CurrentFrame, 0, texture.Pixels!, 0, frameBytes);
            texture.Apply();
            textureDirty = false;
        }
        float scale = MathF.Min(sw / (float)Width, sh / (float)Height);
        float w = Width * scale, h = Height * scale;
        backend.DrawTexture(texture, new Rect(0, 0, 1, 1), new Rect((sw - w) / 2f, (sh - h) / 2f, w, h), 0f, Vector2.Zero, Color.White);
    }
}
