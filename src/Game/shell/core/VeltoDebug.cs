using Dustline.Engine.Core;

/// <summary>The shell's logging façade: quiet on purpose, so integrators' traces never reach players' logs.</summary>
public static class VeltoDebug
{
    public static void Log(object? message) { }
    public static void Log(object? message, object? context) { }
    public static void LogError(object? message) { }
    public static void LogError(object? message, object? context) { }
    public static void LogException(Exception? exception) { }
    public static void LogError(Exception? exception, object? context) { }
    public static void LogWarning(object? message) { }
    public static void LogWarning(object? message, object? context) { }
    public static void print(object? message) { }
}

/// <summary>Keeps its object across scene loads; nothing else.</summary>
public sealed class DontDestroyOnLoad : Component
{
    protected override void OnCreate() => Entity.KeepAcrossLoads(Entity);
}
