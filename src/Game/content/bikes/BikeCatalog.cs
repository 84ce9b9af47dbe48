using System.Globalization;
using System.Text.Json;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Bikes;

/// <summary>A bike data file that cannot be used; the message names the file, the bike and the field.</summary>
public sealed class BikeDataException(string message) : Exception(message);

/// <summary>
/// The game's bikes, read from the bike data file shipped inside the game (data/bikes.json) and checked as they
/// are read. Menu order is file order: a bike's index is its "SelectedVehicle" value.
/// </summary>
public static class BikeCatalog
{
    public const string FileName = "bikes.json";
    const string ResourceName = "data/" + FileName;

    /// <summary>A bike's index is stored as "SelectedVehicle", and the watch-video counters exist for indexes 0…30.</summary>
    public const int MaxBikes = 31;
    public const int MinPaints = 4, MinRims = 4;

    static IReadOnlyList<BikeEntry>? bikes;
    static BikeHandling? opponents;
    static int[]? maxSpeeds;
    static float[]? nitroFillRates;

    /// <summary>The bikes in menu order.</summary>
    public static IReadOnlyList<BikeEntry> Bikes { get { EnsureLoaded(); return bikes!; } }

    /// <summary>The computer riders' bike figures (their top speed comes from the race's difficulty).</summary>
    public static BikeHandling OpponentTuning { get { EnsureLoaded(); return opponents!; } }

    /// <summary>Top speed per bike index, as the race reads it when no menu has run.</summary>
    public static int[] MaxSpeeds
    {
        get
        {
            if (maxSpeeds != null) return maxSpeeds;
            var list = Bikes;
            var a = new int[list.Count];
            for (int i = 0; i < a.Length; i++) a[i] = list[i].MaxSpeed;
            return maxSpeeds = a;
        }
    }

    /// <summary>Nitro refill per second per bike index (the menu's per-bike nitro table).</summary>
    public static float[] NitroFillRates
    {
        get
        {
            if (nitroFillRates != null) return nitroFillRates;
            var list = Bikes;
            var a = new float[list.Count];
            for (int i = 0; i < a.Length; i++) a[i] = list[i].Tuning.NitroFillRate;
            return nitroFillRates = a;
        }
    }

    /// <summary>The bike at <paramref name="index"/>, or the first bike (with a log line) for an index out of range.</summary>
    public static BikeEntry At(int index)
    {
        var list = Bikes;
        if ((uint)index < (uint)list.Count) return list[index];
        Log.Warning("no bike at index " + index + ", riding " + list[0].ResourceName);
        return list[0];
    }

    /// <summary>The index of the bike with that key, or −1.</summary>
    public static int IndexOf(string resourceName)
    {
        var list = Bikes;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ResourceName == resourceName) return i;
        return -1;
    }

    static void EnsureLoaded()
    {
        if (bikes != null) return;
        try
        {
            var (b, o) = Parse(ReadShipped(), FileName);
            bikes = b;
            opponents = o;
        }
        catch (BikeDataException e)
        {
            // The shipped file is checked by the tests; should it still be broken, one plain bike keeps the game going.
            Log.Error(e.Message);
            bikes = [Fallback()];
            opponents = new BikeHandling();
        }
    }

    static string ReadShipped()
    {
        var asm = typeof(BikeCatalog).Assembly;
        using var s = asm.GetManifestResourceStream(ResourceName)
            ?? throw new BikeDataException(FileName + ": not found in the game");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    static BikeEntry Fallback()
    {
        var paints = new List<BikeUpgrade>();
        var rims = new List<BikeUpgrade>();
        for (int i = 0; i < MinPaints; i++)
            paints.Add(new BikeUpgrade { Name = "Paint " + (i + 1), Primary = new Color(0.85f, 0.12f, 0.1f), Secondary = Color.Black, Pattern = "stripe" });
        for (int i = 0; i < MinRims; i++)
            rims.Add(new BikeUpgrade { Name = "Rim " + (i + 1), Primary = new Color(0.85f, 0.85f, 0.9f), Secondary = Color.Gray, Pattern = "spoke" });
        return new BikeEntry
        {
            Name = "Bike", ResourceName = "Bike", Free = true, MaxSpeed = 150, Speed = 0.5f, Acceleration = 0.5f,
            Handling = 0.5f, Braking = 0.5f, Paints = paints, Rims = rims,
        };
    }

    // ---- reading and checking ----

    /// <summary>Reads a bike data file; throws <see cref="BikeDataException"/> naming the file, the bike and the field at the first bad value.</summary>
    public static (IReadOnlyList<BikeEntry> Bikes, BikeHandling Opponents) Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new BikeDataException($"{file}: not valid JSON ({e.Message})"); }
        using (doc)
        {
            var root = new Node(doc.RootElement, file, "");
            root.RequireObject();
            root.OnlyFields("bikes", "opponentTuning");
            var opponentTuning = ReadTuning(root.Object("opponentTuning"));
            var list = root.Array("bikes");
            if (list.Count == 0 || list.Count > MaxBikes)
                throw root.Error("bikes", $"holds {list.Count} bikes, expected 1…{MaxBikes}");
            var result = new List<BikeEntry>(list.Count);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            bool anyFree = false;
            for (int i = 0; i < list.Count; i++)
            {
                var entry = ReadBike(list[i].WithBike(i), i);
                if (!seen.Add(entry.ResourceName))
                    throw list[i].WithBike(i, entry.ResourceName).Error("resourceName", $"\"{entry.ResourceName}\" is used by an earlier bike");
                anyFree |= entry.Free;
                result.Add(entry);
            }
            if (!anyFree) throw root.Error("bikes", "has no free bike: a new player would own none");
            return (result, opponentTuning);
        }
    }

    static readonly string[] BikeFields =
        ["name", "resourceName", "price", "free", "maxSpeed", "speed", "acceleration", "handling", "braking", "tuning", "look", "paints", "rims"];

    static BikeEntry ReadBike(Node n, int index)
    {
        n.RequireObject();
        string key = n.Text("resourceName");
        n = n.WithBike(index, key);
        n.OnlyFields(BikeFields);
        foreach (char ch in key)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_')
                throw n.Error("resourceName", $"\"{key}\" may hold only letters, digits and '_' (it is part of saved keys)");
        int price = n.Int("price", 0, 10_000_000);
        bool free = n.Bool("free");
        if (free && price != 0) throw n.Error("price", $"is {price} on a free bike, expected 0");
        return new BikeEntry
        {
            Index = index,
            Name = n.Text("name"),
            ResourceName = key,
            Price = price,
            Free = free,
            MaxSpeed = n.Int("maxSpeed", 40, 300),
            Speed = n.Number("speed", 0f, 1f),
            Acceleration = n.Number("acceleration", 0f, 1f),
            Handling = n.Number("handling", 0f, 1f),
            Braking = n.Number("braking", 0f, 1f),
            Tuning = ReadTuning(n.Object("tuning")),
            Shape = ReadShape(n.Object("look")),
            Paints = ReadUpgrades(n, "paints", MinPaints, ["stripe", "twin", "split", "plain"]),
            Rims = ReadUpgrades(n, "rims", MinRims, ["spoke", "solid"]),
        };
    }

    static BikeHandling ReadTuning(Node n)
    {
        n.OnlyFields("engineTorque", "boost", "brakeTorque", "brakeForce", "maxSteerAngle", "steerHelper", "traction", "grip", "mass",
            "centerOfMassHeight", "wheelMass", "suspensionSpring", "suspensionDamper", "enableNitro", "nitroStrength", "nitroFillRate",
            "nitroDepletionRate", "nitroAddedSpeed");
        var d = new BikeHandling();
        return new BikeHandling
        {
            EngineTorque = n.Number("engineTorque", 50f, 5000f),
            Boost = n.Number("boost", 0f, 10000f, d.Boost),
            BrakeTorque = n.Number("brakeTorque", 100f, 10000f),
            BrakeForce = n.Number("brakeForce", 0f, 20000f),
            MaxSteerAngle = n.Number("maxSteerAngle", 5f, 60f),
            SteerHelper = n.Number("steerHelper", 0f, 1f, d.SteerHelper),
            Traction = n.Number("traction", 0f, 2f, d.Traction),
            Grip = n.Number("grip", 0.3f, 3f, d.Grip),
            Mass = n.Number("mass", 80f, 600f, d.Mass),
            CenterOfMassHeight = n.Number("centerOfMassHeight", 0.1f, 1.2f, d.CenterOfMassHeight),
            WheelMass = n.Number("wheelMass", 10f, 500f, d.WheelMass),
            SuspensionSpring = n.Number("suspensionSpring", 5000f, 200000f, d.SuspensionSpring),
            SuspensionDamper = n.Number("suspensionDamper", 100f, 20000f, d.SuspensionDamper),
            EnableNitro = n.Bool("enableNitro"),
            NitroStrength = n.Number("nitroStrength", 0f, 20f),
            NitroFillRate = n.Number("nitroFillRate", 0f, 1f),
            NitroDepletionRate = n.Number("nitroDepletionRate", 0.01f, 2f, d.NitroDepletionRate),
            NitroAddedSpeed = n.Number("nitroAddedSpeed", 0f, 100f, d.NitroAddedSpeed),
        };
    }

    static BikeShape ReadShape(Node n)
    {
        n.OnlyFields("suit", "suitTrim", "frame", "engine", "tankLength", "seatHeight", "wheelBase", "tailLength", "engineSize", "fairing", "exhaust");
        return new BikeShape
        {
            Suit = n.Colour("suit"),
            SuitTrim = n.Colour("suitTrim"),
            Frame = n.Colour("frame"),
            Engine = n.Colour("engine"),
            TankLength = n.Number("tankLength", 0.6f, 1.5f),
            SeatHeight = n.Number("seatHeight", 0.8f, 1.25f),
            WheelBase = n.Number("wheelBase", 0.85f, 1.2f),
            TailLength = n.Number("tailLength", 0.5f, 1.5f),
            EngineSize = n.Number("engineSize", 0.6f, 1.4f),
            Fairing = n.Choice<FairingKind>("fairing"),
            Exhaust = n.Choice<ExhaustKind>("exhaust"),
        };
    }

    static List<BikeUpgrade> ReadUpgrades(Node bike, string field, int min, string[] patterns)
    {
        var items = bike.Array(field);
        if (items.Count < min) throw bike.Error(field, $"holds {items.Count}, expected at least {min}");
        var list = new List<BikeUpgrade>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var n = items[i];
            n.RequireObject();
            n.OnlyFields("name", "price", "primary", "secondary", "pattern", "spokes");
            string pattern = n.Text("pattern");
            if (Array.IndexOf(patterns, pattern) < 0)
                throw n.Error("pattern", $"is \"{pattern}\", expected one of {string.Join(", ", patterns)}");
            list.Add(new BikeUpgrade
            {
                Name = n.Text("name"),
                Price = n.Int("price", 0, 10_000_000),
                Primary = n.Colour("primary"),
                Secondary = n.Colour("secondary"),
                Pattern = pattern,
                Spokes = n.Has("spokes") ? n.Int("spokes", 3, 12) : 5,
            });
        }
        return list;
    }

    /// <summary>A place in the file: the element, and words for errors ("bike 2 \"Scrambler250\" paints[1]").</summary>
    readonly struct Node(JsonElement e, string file, string where)
    {
        readonly JsonElement e = e;
        readonly string file = file, where = where;

        public Node WithBike(int index, string? key = null) =>
            new(e, file, key == null ? $"bike {index}" : $"bike {index} \"{key}\"");

        public BikeDataException Error(string field, string problem) =>
            new($"{file}: {(where.Length > 0 ? where + ": " : "")}{field} {problem}");

        public void RequireObject()
        {
            if (e.ValueKind != JsonValueKind.Object) throw new BikeDataException($"{file}: {(where.Length > 0 ? where : "the file")} is not an object");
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

        public Node Object(string field)
        {
            var v = Get(field);
            if (v.ValueKind != JsonValueKind.Object) throw Error(field, "is not an object");
            return new Node(v, file, where.Length > 0 ? where + " " + field : field);
        }

        public List<Node> Array(string field)
        {
            var v = Get(field);
            if (v.ValueKind != JsonValueKind.Array) throw Error(field, "is not a list");
            var list = new List<Node>();
            int i = 0;
            foreach (var item in v.EnumerateArray())
                list.Add(new Node(item, file, (where.Length > 0 ? where + " " : "") + field + "[" + i++ + "]"));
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

        public float Number(string field, float min, float max, float? fallback = null)
        {
            if (fallback.HasValue && !Has(field)) return fallback.Value;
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

        public T Choice<T>(string field) where T : struct, Enum
        {
            string s = Text(field);
            foreach (var name in Enum.GetNames<T>())
                if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
            throw Error(field, $"is \"{s}\", expected one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()}");
        }

        public Color Colour(string field)
        {
            string s = Text(field);
            if (s.Length == 7 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
                return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            throw Error(field, $"is \"{s}\", expected a colour as #RRGGBB");
        }
    }
}
