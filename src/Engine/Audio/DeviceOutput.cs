using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dustline.Engine.Audio;

/// <summary>
/// The sound card, through one Raylib audio stream fed from the card's own thread: each time the card needs frames
/// the mixer renders exactly those (<see cref="AudioSystem.RenderPulled"/>), so the output never waits on the game's
/// frame rate, drops nothing and adds no queue of its own. The delay from a change in a frame to the ear is at most
/// one game frame (gains are set once a frame) plus the device's buffer: <see cref="ServerLatencyMs"/> (40 ms) asked
/// of a sound server, some 30 ms (three 10 ms periods) straight to the card. A shorter buffer than that under a busy
/// machine lets the server run dry now and then, heard as a click.
/// </summary>
public sealed unsafe class DeviceOutput : IAudioOutput
{
    // The card's thread reaches the open output through this (one device at a time).
    static volatile DeviceOutput? current;

    readonly AudioSystem system;
    AudioStream stream;
    bool open, started;
    long pulls, pulledFrames, lastPullAt, longestInterval, longestMix;
    int largestPull;

    public string Name => "device";

    /// <summary>Nothing is written: the card pulls its frames from the mixer.</summary>
    public bool WantsSamples => false;

    /// <summary>The card mixes for itself while the stream plays.</summary>
    internal bool PullsItself => open;

    /// <summary>Times the card asked for frames, and how many it took in all.</summary>
    public long PullCount => Interlocked.Read(ref pulls);
    public long PulledFrames => Interlocked.Read(ref pulledFrames);

    /// <summary>The most frames the card asked for at once: its buffer's step.</summary>
    public int LargestPullFrames => Volatile.Read(ref largestPull);

    /// <summary>The longest wait between two pulls, and the longest the mixer took over one, in milliseconds.</summary>
    public double LongestPullIntervalMs => Interlocked.Read(ref longestInterval) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    public double LongestMixMs => Interlocked.Read(ref longestMix) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>The buffer asked of a sound server, unless the player's environment already sets one.</summary>
    public const int ServerLatencyMs = 40;

    DeviceOutput(AudioSystem system) => this.system = system;

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    static void AskServerLatency()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The server's client library reads this from the process's own environment, which .NET does not write.
        try { SetEnv("PULSE_LATENCY_MSEC", ServerLatencyMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception) { }   // no libc: the server's default buffer stays
    }

    /// <summary>Opens the device; null when there is none (no sound card, no server).</summary>
    internal static DeviceOutput? TryOpen(AudioSystem system)
    {
        AlsaQuiet.Install();
        AskServerLatency();
        // raylib's own lines about a missing device would repeat the one the mixer writes.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            var o = new DeviceOutput(system) { stream = Raylib.LoadAudioStream(AudioSystem.OutputRate, 32, 2) };
            if (!Raylib.IsAudioStreamValid(o.stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            o.open = true;
            current = o;
            Raylib.SetAudioStreamCallback(o.stream, &Pull);
            return o;
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    /// <summary>Starts the stream at the first frame the game runs, so the start-up is not heard as a stall.</summary>
    internal void Start()
    {
        if (!open || started) return;
        started = true;
        Raylib.PlayAudioStream(stream);
    }

    public void Write(ReadOnlySpan<float> frames) { }

    // On the card's thread: nothing may throw out of here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Pull(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var o = current;
        if (o == null) { span.Clear(); return; }
        if (Interlocked.Increment(ref o.pulls) == 1) ThreadPriority.Raise();
        Interlocked.Add(ref o.pulledFrames, frames);
        if (frames > o.largestPull) Volatile.Write(ref o.largestPull, (int)frames);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (o.lastPullAt != 0 && start - o.lastPullAt > o.longestInterval) Interlocked.Exchange(ref o.longestInterval, start - o.lastPullAt);
        o.lastPullAt = start;
        o.system.RenderPulled(span);
        long took = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        if (took > o.longestMix) Interlocked.Exchange(ref o.longestMix, took);
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        current = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Asks for the card's thread to run ahead of the game's own threads (the software renderer keeps every core
/// busy): a late pull is a gap in the sound. Without the right to raise it the thread stays as it is.
/// </summary>
static class ThreadPriority
{
    [DllImport("libc", EntryPoint = "syscall")]
    static extern long Syscall(long number);

    [DllImport("libc", EntryPoint = "setpriority")]
    static extern int SetPriority(int which, int who, int prio);

    const long GetTidX64 = 186, GetTidArm64 = 178;

    public static void Raise()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            long tid = Syscall(RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? GetTidArm64 : GetTidX64);
            if (tid > 0) SetPriority(0, (int)tid, -11);   // PRIO_PROCESS on a thread id: that thread only
        }
        catch (Exception) { }   // no libc call here: the thread keeps its priority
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
