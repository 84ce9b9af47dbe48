using System.Globalization;
using System.Text.Json;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content;

/// <summary>A tuning file that cannot be used; the message names the file, the entry and the field at fault.</summary>
public class DataFileException(string message) : Exception(message);

/// <summary>
/// A place in a tuning file being read: the JSON element and words for errors ("bike 2 \"Scrambler250\" paints[1]").
/// Every read checks what it reads and throws the file's own <see cref="DataFileException"/> naming the field.
/// </summary>
public readonly struct DataNode(JsonElement e, string file, string where, Func<string, DataFileException> fail)
{
    readonly JsonElement e = e;
    readonly string file = file, where = where;
    readonly Func<string, DataFileException> fail = fail;

    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a whole file; bad JSON is the file's own error, not the parser's.</summary>
    public static JsonDocument Parse(string json, string file, Func<string, DataFileException> fail)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw fail($"{file}: not valid JSON ({e.Message})"); }
    }

    /// <summary>The same element, described as <paramref name="place"/> in errors.</summary>
    public DataNode At(string place) => new(e, file, place, fail);

    public DataFileException Error(string field, string problem) =>
        fail($"{file}: {(where.Length > 0 ? where + ": " : "")}{field} {problem}");

    public void RequireObject()
    {
        if (e.ValueKind != JsonValueKind.Object) throw fail($"{file}: {(where.Length > 0 ? where : "the file")} is not an object");
    }

    public bool Has(string field) => e.TryGetProperty(field, out _);

    public void OnlyFields(params string[] known)
    {
        foreach (var p in e.EnumerateObject())
            if (System.Array.IndexOf(known, p.Name) < 0) throw Error(p.Name, "is not a known field");
    }

    JsonElement Get(string field)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) throw Error(field, "is missing");
        return v;
    }

    public DataNode Object(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Object) throw Error(field, "is not an object");
        return new DataNode(v, file, where.Length > 0 ? where + " " + field : field, fail);
    }

    public List<DataNode> Array(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Array) throw Error(field, "is not a list");
        var list = new List<DataNode>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
            list.Add(new DataNode(item, file, (where.Length > 0 ? where + " " : "") + field + "[" + i++ + "]", fail));
        return list;
    }

    public string Text(string field)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.String) throw Error(field, "is not a text");
        var s = v.GetString()!;
        if (string.IsNullOrWhiteSpace(s)) throw Error(field, "is empty");
        return s;
    }

    public bool Bool(string field)
    {
        var v = Get(field);
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(field, "is not true or false");
        return v.GetBoolean();
    }

    public float Number(string field, float min, float max)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw Error(field, "is not a number");
        if (d < min || d > max)
            throw Error(field, string.Format(CultureInfo.InvariantCulture, "is {0}, expected {1}…{2}", d, min, max));
        return (float)d;
    }

    public int Int(string field, int min, int max)
    {
        var v = Get(field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Error(field, "is not a whole number");
        if (i < min || i > max) throw Error(field, $"is {i}, expected {min}…{max}");
        return i;
    }

    /// <summary>A value of <typeparamref name="T"/> by its name, any case.</summary>
    public T Choice<T>(string field) where T : struct, Enum
    {
        string s = Text(field);
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        throw Error(field, $"is \"{s}\", expected one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()}");
    }

    /// <summary>A value of <typeparamref name="T"/> by its exact name, as the race settings store it.</summary>
    public T ExactName<T>(string field) where T : struct, Enum
    {
        string s = Text(field);
        foreach (var name in Enum.GetNames<T>())
            if (name == s) return Enum.Parse<T>(name);
        throw Error(field, $"is \"{s}\", expected one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    public Color Colour(string field)
    {
        string s = Text(field);
        if (s.Length == 7 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
            return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        throw Error(field, $"is \"{s}\", expected a colour as #RRGGBB");
    }
}
