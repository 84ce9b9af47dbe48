using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Bikes;

/// <summary>A bike data file that cannot be used; the message names the file, the bike and the field.</summary>
public sealed class BikeDataException(string message) : DataFileException(message);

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
        var fail = (string m) => (DataFileException)new BikeDataException(m);
        using var doc = DataNode.Parse(json, file, fail);
        var root = new DataNode(doc.RootElement, file, "", fail);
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
            var entry = ReadBike(list[i].At($"bike {i}"), i);
            if (!seen.Add(entry.ResourceName))
                throw list[i].At($"bike {i} \"{entry.ResourceName}\"").Error("resourceName", $"\"{entry.ResourceName}\" is used by an earlier bike");
            anyFree |= entry.Free;
            result.Add(entry);
        }
        if (!anyFree) throw root.Error("bikes", "has no free bike: a new player would own none");
        return (result, opponentTuning);
    }

    static readonly string[] BikeFields =
        ["name", "resourceName", "price", "free", "maxSpeed", "speed", "acceleration", "handling", "braking", "tuning", "look", "paints", "rims"];

    static BikeEntry ReadBike(DataNode n, int index)
    {
        n.RequireObject();
        string key = n.Text("resourceName");
        n = n.At($"bike {index} \"{key}\"");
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

    static readonly string[] TuningFields =
        ["engineTorque", "boost", "gears", "brakeTorque", "brakeForce", "maxSteerAngle", "steerHelper", "traction", "grip", "mass",
         "centerOfMassHeight", "leanAmount", "leanDamping", "wheelMass", "suspensionSpring", "suspensionDamper", "enableNitro",
         "nitroStrength", "nitroFillRate", "nitroDepletionRate", "nitroAddedSpeed"];

    // Every figure a bike rides with is in the file; none is filled in from code, so none can be left out.
    static BikeHandling ReadTuning(DataNode n)
    {
        n.OnlyFields(TuningFields);
        return new BikeHandling
        {
            EngineTorque = n.Number("engineTorque", 50f, 5000f),
            Boost = n.Number("boost", 0f, 10000f),
            Gears = n.Int("gears", 1, 10),
            BrakeTorque = n.Number("brakeTorque", 100f, 10000f),
            BrakeForce = n.Number("brakeForce", 0f, 20000f),
            MaxSteerAngle = n.Number("maxSteerAngle", 5f, 60f),
            SteerHelper = n.Number("steerHelper", 0f, 1f),
            Traction = n.Number("traction", 0f, 2f),
            Grip = n.Number("grip", 0.3f, 3f),
            Mass = n.Number("mass", 80f, 600f),
            CenterOfMassHeight = n.Number("centerOfMassHeight", 0.1f, 1.2f),
            LeanAmount = n.Number("leanAmount", 0f, 200f),
            LeanDamping = n.Number("leanDamping", 0.1f, 20f),
            WheelMass = n.Number("wheelMass", 10f, 500f),
            SuspensionSpring = n.Number("suspensionSpring", 5000f, 200000f),
            SuspensionDamper = n.Number("suspensionDamper", 100f, 20000f),
            EnableNitro = n.Bool("enableNitro"),
            NitroStrength = n.Number("nitroStrength", 0f, 20f),
            NitroFillRate = n.Number("nitroFillRate", 0f, 1f),
            NitroDepletionRate = n.Number("nitroDepletionRate", 0.01f, 2f),
            NitroAddedSpeed = n.Number("nitroAddedSpeed", 0f, 100f),
        };
    }

    static BikeShape ReadShape(DataNode n)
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

    static List<BikeUpgrade> ReadUpgrades(DataNode bike, string field, int min, string[] patterns)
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
}
