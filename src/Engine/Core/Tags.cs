namespace Dustline.Engine.Core;

/// <summary>The tags an entity may carry. Unknown tags are a programmer error.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string Opponent = "Opponent";
    public const string NitroTrigger = "NitroTrigger";
    public const string FinishLine = "FinishLine";
    public const string Finish = "Finish";
    public const string MainCamera = "MainCamera";

    static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        Untagged, Player, Opponent, NitroTrigger, FinishLine, Finish, MainCamera,
    };

    public static bool IsDefined(string tag) => Known.Contains(tag);

    public static void Define(string tag)
    {
        if (string.IsNullOrEmpty(tag)) throw new ArgumentException("a tag needs a name", nameof(tag));
        Known.Add(tag);
    }
}

/// <summary>Named layers 0..31; physics and cameras filter by them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreCollision = 1;
    public const int UI = 5;

    static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[Default] = "Default";
        Names[IgnoreCollision] = "IgnoreCollision";
        Names[UI] = "UI";
    }

    /// <summary>The layer number of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        Names[layer] = name;
    }

    /// <summary>A bit mask of the named layers (unknown names are skipped).</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = ~0;
}

/// <summary>Marks a component field that copies must not take from their source (engine handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCopyAttribute : Attribute { }

/// <summary>Marks a class whose instances copies share rather than duplicate (services, caches).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class SharedAttribute : Attribute { }

/// <summary>Loaded or generated content (meshes, materials, textures, clips): copies share it.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
    public override string ToString() => $"{GetType().Name} '{Name}'";
}
