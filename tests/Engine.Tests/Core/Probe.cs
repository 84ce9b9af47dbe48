/*
 * Provides two recorders for the engine tests: a component that journals its hooks, and a listener
 * that collects log lines. Tests read the lists after stepping a host.
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Can be replaced, so several probes may share one list and show their order relative to each
    /// other.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    public int Frames, PhysicsSteps, LateFrames;

    void Note(string hook) => Journal.Add(Label + ":" + hook);

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnDisable() => Note("disable");
    protected override void Start() => Note("start");
    /// <summary>
    /// Counts each call but notes just the first, which keeps journals short however many frames
    /// run.
    /// </summary>
    protected override void OnFrame() { Frames++; if (Frames == 1) Note("frame"); }
    protected override void OnPhysicsStep() { PhysicsSteps++; if (PhysicsSteps == 1) Note("physics"); }
    protected override void OnLateFrame() { LateFrames++; if (LateFrames == 1) Note("late"); }
    protected override void OnDestroy() => Note("destroy");
}

sealed class LogCapture : IDisposable
{
    public readonly List<string> Errors = new();
    public readonly List<string> Lines = new();

    public LogCapture()
    {
        Log.ToConsole = false;
        Log.LineWritten += OnLine;
    }

    void OnLine(LogLevel level, string line)
    {
        Lines.Add(line);
        if (level is LogLevel.Error or LogLevel.Exception) Errors.Add(line);
    }

    /// <summary>
    /// The event outlives the test, so without this it would keep feeding a finished capture.
    /// </summary>
    public void Dispose() => Log.LineWritten -= OnLine;
}
