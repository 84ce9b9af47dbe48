using System.Diagnostics;

namespace Dustline.Engine.Core;

/// <summary>The runtime's clocks. Scaled time drives physics, routines, delayed calls and tweens.</summary>
public sealed class Clock
{
    readonly Stopwatch real = Stopwatch.StartNew();

    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal double Accumulator;

    float timeScale = 1f;
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public double RealtimeSinceStartup => real.Elapsed.TotalSeconds;
}

/// <summary>Static view of the current runtime's clock, in the units game code expects.</summary>
public static class Time
{
    static Clock C => Runtime.Current.Clock;

    /// <summary>Seconds of scaled time this frame; inside a physics step, the fixed step.</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Scaled seconds since start; inside a physics step, the time of that step.</summary>
    public static float Now => (float)(C.InFixedStep ? C.FixedTime : C.Time);
    public static float UnscaledNow => (float)C.UnscaledTime;
    public static float FixedNow => (float)C.FixedTime;
    public static long FrameCount => C.FrameCount;
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;
    public static bool InFixedStep => C.InFixedStep;
}
