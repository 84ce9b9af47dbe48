using System.Reflection;

namespace Dustline.Engine.Core;

/// <summary>
/// Text shipped inside the game, looked up by name: files embedded in an assembly that was added here
/// (logical name "NAME" or "NAME.txt"), or text registered in code. Lines are split on any line break.
/// </summary>
public static class TextResources
{
    static readonly List<Assembly> assemblies = new();
    static readonly Dictionary<string, string> registered = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Makes an assembly's embedded text files reachable by name; adding one twice is harmless.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate) if (!assemblies.Contains(assembly)) assemblies.Add(assembly);
    }

    /// <summary>Registers text under a name; it wins over an embedded file of the same name.</summary>
    public static void Register(string name, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(text);
        lock (gate) registered[name] = text;
    }

    public static void Unregister(string name)
    {
        lock (gate) registered.Remove(name);
    }

    /// <summary>The text of the named resource, or null when there is none.</summary>
    public static string? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (registered.TryGetValue(name, out var text)) return text;
            foreach (var asm in assemblies)
            {
                using var stream = asm.GetManifestResourceStream(name) ?? asm.GetManifestResourceStream(name + ".txt");
                if (stream == null) continue;
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            }
        }
        return null;
    }

    /// <summary>The resource's lines without their line breaks (a final empty line dropped), or null when there is none.</summary>
    public static string[]? LoadLines(string name)
    {
        var text = Load(name);
        if (text == null) return null;
        var lines = text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None);
        return lines.Length > 0 && lines[^1].Length == 0 ? lines[..^1] : lines;
    }
}
