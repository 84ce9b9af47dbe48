using System.Globalization;
using Dustline.Engine.Storage;

namespace Dustline.StoreWriter;

/// <summary>What the writer stores at each index, shared with the test that checks it afterwards.</summary>
public static class StoreStream
{
    /// <summary>Overwritten with every index, so it also checks that a rewritten key keeps its newest value.</summary>
    public const string LastKey = "last";

    public static string Key(int i) => "k" + i.ToString(CultureInfo.InvariantCulture);

    public static float FloatAt(int i) => i + 0.25f;

    public static string StringAt(int i) => "value " + i.ToString(CultureInfo.InvariantCulture) + " \u00e9\u2713";

    // Rotates through the three kinds so each is written mid-stream.
    public static void WriteEntry(PreferenceStore store, int i)
    {
        switch (i % 3)
        {
            case 0: store.SetInt(Key(i), i); break;
            case 1: store.SetFloat(Key(i), FloatAt(i)); break;
            default: store.SetString(Key(i), StringAt(i)); break;
        }
    }

    /// <summary>Null when entry i reads back as written, else what is wrong with it.</summary>
    public static string? Check(PreferenceStore store, int i)
    {
        string key = Key(i);
        if (!store.HasKey(key)) return key + " missing";
        return (i % 3) switch
        {
            0 => store.GetInt(key, -1) == i ? null : key + " int " + store.GetInt(key, -1).ToString(CultureInfo.InvariantCulture),
            1 => store.GetFloat(key, -1f) == FloatAt(i) ? null : key + " float " + store.GetFloat(key, -1f).ToString(CultureInfo.InvariantCulture),
            _ => store.GetString(key, "?") == StringAt(i) ? null : key + " string " + store.GetString(key, "?"),
        };
    }
}
