using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dustline.Engine.Audio;

/// <summary>
/// Feeds the sound card through one Raylib audio stream that pulls its frames from the device's own thread.
/// The mixer runs on the game thread and keeps a small queue topped up to <see cref="TargetFrames"/>: each
/// frame it mixes exactly what the device drained since, so nothing is dropped and the delay never grows.
/// Should the game fall behind (a frame longer than the queue), the device plays silence for that moment and the
/// queue's target grows a little, never past <see cref="MaxQueueFrames"/> (40 ms).
/// </summary>
public sealed unsafe class DeviceOutput : IAudioOutput
{
    /// <summary>Queue kept ahead of the device at the start: 30 ms.</summary>
    public const int StartQueueFrames = AudioSystem.OutputRate * 30 / 1000;

    /// <summary>The most the queue is ever asked to hold: 40 ms, the output's added latency at worst.</summary>
    public const int MaxQueueFrames = AudioSystem.OutputRate * 40 / 1000;

    const int RingFrames = 4096;   // a power of two above the largest queue
    const int RaiseStep = 128;

    // The device thread reaches the open output through this (one device at a time).
    static DeviceOutput? current;

    readonly FrameRing ring = new(RingFrames);
    AudioStream stream;
    bool open;
    int target = StartQueueFrames;
    long lastStarved;

    public string Name => "device";
    public bool WantsSamples => true;

    /// <summary>What the queue is topped up to now, in frames.</summary>
    public int TargetFrames => target;

    /// <summary>Frames of silence the device played because the queue ran dry.</summary>
    public long StarvedFrames => ring.Starved;

    public int FramesWanted
    {
        get
        {
            if (!open) return 0;
            // The game was late: ask for a little more ahead from now on, within the bound.
            long starved = ring.Starved;
            if (starved != lastStarved)
            {
                lastStarved = starved;
                target = Math.Min(MaxQueueFrames, target + RaiseStep);
            }
            return Math.Max(0, target - ring.Queued);
        }
    }

    DeviceOutput() { }

    /// <summary>Opens the device; null when there is none (no sound card, no server).</summary>
    internal static DeviceOutput? TryOpen()
    {
        AlsaQuiet.Install();
        // raylib's own lines about a missing device would repeat the one the mixer writes.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            var o = new DeviceOutput { stream = Raylib.LoadAudioStream(AudioSystem.OutputRate, 32, 2) };
            if (!Raylib.IsAudioStreamValid(o.stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            o.open = true;
            current = o;
            Raylib.SetAudioStreamCallback(o.stream, &Pull);
            Raylib.PlayAudioStream(o.stream);
            return o;
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    public void Write(ReadOnlySpan<float> frames)
    {
        if (open) ring.Write(frames);
    }

    // On the device's thread: no allocation, no exception may leave.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Pull(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var o = current;
        if (o == null) { span.Clear(); return; }
        o.ring.Read(span);
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        current = null;
    }
}

/// <summary>
/// A ring of interleaved stereo frames with one writer and one reader on different threads. The reader gets
/// silence for what is not there (and counts it); the writer never overwrites what the reader has not taken.
/// </summary>
sealed class FrameRing
{
    readonly float[] data;
    readonly int mask;
    long written, read, starved;   // in frames, only ever growing

    public FrameRing(int capacityFrames)
    {
        if (capacityFrames <= 0 || (capacityFrames & (capacityFrames - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityFrames), capacityFrames, "the ring's size must be a power of two");
        data = new float[capacityFrames * 2];
        mask = capacityFrames - 1;
    }

    public int Capacity => mask + 1;

    /// <summary>Frames written and not yet read.</summary>
    public int Queued => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Frames the reader wanted and found missing.</summary>
    public long Starved => Volatile.Read(ref starved);

    /// <summary>Writes what fits and returns the frames written (the rest would overwrite unread frames).</summary>
    public int Write(ReadOnlySpan<float> frames)
    {
        long w = written;
        int free = Capacity - (int)(w - Volatile.Read(ref read));
        int n = Math.Min(frames.Length / 2, free);
        for (int i = 0; i < n; i++)
        {
            int at = (int)((w + i) & mask) * 2;
            data[at] = frames[i * 2];
            data[at + 1] = frames[i * 2 + 1];
        }
        Volatile.Write(ref written, w + n);
        return n;
    }

    /// <summary>Fills <paramref name="frames"/> from the ring, silence after what is queued; returns the frames read.</summary>
    public int Read(Span<float> frames)
    {
        long r = read;
        int want = frames.Length / 2;
        int n = Math.Min(want, (int)(Volatile.Read(ref written) - r));
        for (int i = 0; i < n; i++)
        {
            int at = (int)((r + i) & mask) * 2;
            frames[i * 2] = data[at];
            frames[i * 2 + 1] = data[at + 1];
        }
        frames[(n * 2)..].Clear();
        Volatile.Write(ref read, r + n);
        if (n < want) Interlocked.Add(ref starved, want - n);
        return n;
    }
}

/// <summary>
/// Gives the ALSA library a do-nothing error handler before the device is looked for: without a sound server
/// it would print thirty-odd lines of its own, where one line from the mixer says all there is to say.
/// </summary>
static unsafe class AlsaQuiet
{
    static bool done;

    public static void Install()
    {
        if (done) return;
        done = true;
        if (!OperatingSystem.IsLinux()) return;
        // The library stays loaded: the handler must outlive every later call into it.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // The handler is variadic in C; the fixed arguments are all it reads, and it reads none.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int err, nint format) { }
}
