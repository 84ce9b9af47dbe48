using System.Globalization;
using Dustline.Engine.Core;
using Tarn;

namespace Dustline.Game.Content.Race;

/// <summary>A difficulty file that cannot be used; the message names the file, the row and the field.</summary>
public sealed class DifficultyDataException(string message) : DataFileException(message);

/// <summary>A range a rider's figure is drawn from, anew for each rider; a fixed figure has Min = Max.</summary>
public readonly record struct FigureRange(float Min, float Max)
{
    public bool IsFixed => Min == Max;
}

/// <summary>How the computer riders of one difficulty ride.</summary>
public sealed class DifficultyRow
{
    public AiDifficulty Difficulty { get; init; }
    /// <summary>Top speed in the bikes' unit.</summary>
    public float TopSpeed { get; init; }
    public float AccelerationSensitivity { get; init; }
    public FigureRange AccelerationWander { get; init; }
    public float BrakeSensitivity { get; init; }
    public float CautionSpeed { get; init; }
    public FigureRange NitroProbability { get; init; }
}

/// <summary>
/// The computer riders' difficulty table, read from the file shipped inside the game (data/difficulty.json) and
/// checked as it is read: one row for every difficulty but <see cref="AiDifficulty.Custom"/> (which keeps the
/// rider as the scene set it up), each figure within its range.
/// </summary>
public static class DifficultyTable
{
    public const string FileName = "difficulty.json";
    const string ResourceName = "data/" + FileName;

    static readonly string[] RowFields =
        ["difficulty", "topSpeed", "accelerationSensitivity", "accelerationWander", "brakeSensitivity", "cautionSpeed", "nitroProbability"];

    static DifficultyRow?[]? rows;

    /// <summary>Why the shipped file was refused; null while it is sound.</summary>
    public static string? LoadError { get; private set; }

    /// <summary>The row of <paramref name="difficulty"/>; null for Custom, and for every row when the file was refused.</summary>
    public static DifficultyRow? For(AiDifficulty difficulty)
    {
        var all = Rows;
        return (uint)difficulty < (uint)all.Length ? all[(int)difficulty] : null;
    }

    /// <summary>The rows by <see cref="AiDifficulty"/> value ([0], Custom, is null).</summary>
    public static IReadOnlyList<DifficultyRow?> All => Rows;

    static DifficultyRow?[] Rows => rows ??= Load();

    static DifficultyRow?[] Load()
    {
        try
        {
            var text = ReadShipped();
            LoadError = null;
            return Parse(text, FileName);
        }
        catch (DifficultyDataException e)
        {
            // The tests check the shipped file; should it still fail, the riders ride as their scene made them.
            LoadError = e.Message;
            Log.Error(e.Message);
            return new DifficultyRow?[Enum.GetValues<AiDifficulty>().Length];
        }
    }

    static string ReadShipped()
    {
        using var s = typeof(DifficultyTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new DifficultyDataException(FileName + ": not found in the game");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Reads and checks a difficulty file; throws <see cref="DifficultyDataException"/> at the first fault.</summary>
    public static DifficultyRow?[] Parse(string json, string file)
    {
        var fail = (string m) => (DataFileException)new DifficultyDataException(m);
        using var doc = DataNode.Parse(json, file, fail);
        var root = new DataNode(doc.RootElement, file, "", fail);
        root.RequireObject();
        root.OnlyFields("rows");
        var list = root.Array("rows");
        var result = new DifficultyRow?[Enum.GetValues<AiDifficulty>().Length];
        for (int i = 0; i < list.Count; i++)
        {
            var n = list[i].At($"row {i}");
            n.RequireObject();
            var difficulty = n.ExactName<AiDifficulty>("difficulty");
            n = n.At($"row {i} \"{difficulty}\"");
            n.OnlyFields(RowFields);
            if (difficulty == AiDifficulty.Custom)
                throw n.Error("difficulty", "is Custom, which keeps the rider as its scene set it up and has no row");
            if (result[(int)difficulty] != null) throw n.Error("difficulty", $"\"{difficulty}\" has a row already");
            result[(int)difficulty] = new DifficultyRow
            {
                Difficulty = difficulty,
                TopSpeed = n.Number("topSpeed", 40f, 300f),
                AccelerationSensitivity = n.Number("accelerationSensitivity", 0f, 1f),
                AccelerationWander = Range(n, "accelerationWander", 1f),
                BrakeSensitivity = n.Number("brakeSensitivity", 0f, 1f),
                CautionSpeed = n.Number("cautionSpeed", 0f, 1f),
                NitroProbability = Range(n, "nitroProbability", 10f),
            };
        }
        foreach (var d in Enum.GetValues<AiDifficulty>())
            if (d != AiDifficulty.Custom && result[(int)d] == null) throw root.Error("rows", $"has no row for {d}");
        return result;
    }

    static FigureRange Range(DataNode row, string field, float most)
    {
        var n = row.Object(field);
        n.OnlyFields("min", "max");
        float min = n.Number("min", 0f, most), max = n.Number("max", 0f, most);
        if (max < min)
            throw n.Error("max", "is " + max.ToString(CultureInfo.InvariantCulture) + ", below min " + min.ToString(CultureInfo.InvariantCulture));
        return new FigureRange(min, max);
    }
}
