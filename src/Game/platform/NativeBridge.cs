using Dustline.Engine.Core;

namespace Dustline.Game.Platform;

/// <summary>
/// The desktop side of the phone bridge: static methods of named classes, called by class and method name with
/// their arguments in order, and calls back into the game as messages by method name with one string. A class
/// that is not registered cannot be created, so callers see the same failure a missing plugin gives.
/// </summary>
public static class NativeBridge
{
    /// <summary>A class reachable through the bridge: it answers calls of its static methods by name.</summary>
    public interface IBridgeClass
    {
        /// <summary>Runs the method; <paramref name="found"/> is false when the class has no such method.</summary>
        object? Call(string method, object?[] args, out bool found);
    }

    /// <summary>The registered classes belong to one run of the game (tests make a fresh run each).</summary>
    sealed class Registry
    {
        public readonly Dictionary<string, IBridgeClass> Classes = new(StringComparer.Ordinal);
        public string ReceiverName = "";
    }

    static Registry Current => Runtime.Current.GetOrCreateService(static _ => new Registry());

    public static void Register(string className, IBridgeClass cls)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(cls);
        Current.Classes[className] = cls;
    }

    public static void Unregister(string className) => Current.Classes.Remove(className);

    /// <summary>Whether the class can be created (a plugin that is not there cannot).</summary>
    public static bool TryGetClass(string? className, out IBridgeClass cls)
    {
        cls = null!;
        if (string.IsNullOrEmpty(className)) return false;
        if (!Current.Classes.TryGetValue(className, out var found)) return false;
        cls = found;
        return true;
    }

    /// <summary>Calls a static method; an unknown class or method is a log line and null.</summary>
    public static object? CallStatic(string className, string method, params object?[] args)
    {
        if (!TryGetClass(className, out var cls))
        {
            Log.Warning("bridge: no class " + className);
            return null;
        }
        var result = cls.Call(method, args, out bool found);
        if (!found) Log.Warning("bridge: " + className + " has no method " + method + " taking " + args.Length + " arguments");
        return result;
    }

    /// <summary>Calls a static method that answers a string.</summary>
    public static string? CallStaticString(string className, string method, params object?[] args) =>
        CallStatic(className, method, args) as string;

    /// <summary>The scene object that the native side's answers go to by method name.</summary>
    public static string ReceiverName
    {
        get => Current.ReceiverName;
        set => Current.ReceiverName = value ?? "";
    }

    /// <summary>The native side calls the game: a message by method name with one string to the receiver object.</summary>
    public static void SendToGame(string method, string value)
    {
        var receiver = Current.ReceiverName.Length > 0 ? Entity.Find(Current.ReceiverName) : null;
        if (receiver == null)
        {
            Log.Warning("bridge: no object " + Current.ReceiverName + " to take " + method);
            return;
        }
        receiver.Send(method, value);
    }

    /// <summary>The native side answers a moment later (real seconds), as a phone's plugin does.</summary>
    public static void SendToGameLater(string method, string value, float seconds)
    {
        var host = Entity.Find(AnswerHost.ObjectName)?.GetComponent<AnswerHost>();
        if (host == null)
        {
            var e = new Entity(AnswerHost.ObjectName);
            Entity.KeepAcrossLoads(e);
            host = e.AddComponent<AnswerHost>();
        }
        host.StartRoutine(AnswerHost.After(method, value, seconds));
    }

    /// <summary>Carries the routines of answers that arrive later.</summary>
    public sealed class AnswerHost : Component
    {
        public const string ObjectName = "NativeBridgeAnswers";

        internal static System.Collections.IEnumerator After(string method, string value, float seconds)
        {
            yield return new WaitRealSeconds(seconds);
            SendToGame(method, value);
        }
    }

    /// <summary>Reads argument <paramref name="i"/> as a string (null when missing or of another type).</summary>
    public static string? Str(object?[] args, int i) => i < args.Length ? args[i] as string : null;
}
