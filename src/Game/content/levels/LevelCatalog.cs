using System.Globalization;
using System.Text.Json;
using Dustline.Engine.Core;
using Dustline.Game.Content.Race;
using Dustline.Game.Content.Tracks;
using Tarn;

namespace Dustline.Game.Content.Levels;

/// <summary>A level file that cannot be used, with the file, level (0 for the file as a whole) and field at fault.</summary>
public sealed class LevelDataException(string file, int level, string field, string problem)
    : Exception(Describe(file, level, field, problem))
{
    public string File { get; } = file;
    public int Level { get; } = level;
    public string Field { get; } = field;

    static string Describe(string file, int level, string field, string problem) =>
        file + (level > 0 ? ": level " + level.ToString(CultureInfo.InvariantCulture) : "")
        + (field.Length > 0 ? ": " + field : "") + ": " + problem;
}

/// <summary>
/// The game's levels, read from the bundled level file and checked before anything races on them: every
/// level names a race scene the game has, a race type and difficulty by their exact names, laps and
/// opponents its track can hold, and a price that is not negative.
/// </summary>
public static class LevelCatalog
{
    public const string FileName = "levels.json";
    public const int LevelCount = 20;

    static readonly string[] Fields = ["name", "sceneName", "raceType", "aiDifficulty", "laps", "aiCount", "price"];
    static IReadOnlyList<LevelEntry>? levels;

    /// <summary>The levels in level order: level n is entry n − 1. Empty (with <see cref="LoadError"/>) if the file is broken.</summary>
    public static IReadOnlyList<LevelEntry> Levels => levels ??= Load();

    /// <summary>Why the bundled level file was refused; null while it is sound.</summary>
    public static string? LoadError { get; private set; }

    /// <summary>Level <paramref name="number"/> (1-based), or null outside the catalog.</summary>
    public static LevelEntry? Get(int number) => number >= 1 && number <= Levels.Count ? Levels[number - 1] : null;

    /// <summary>The race track whose scene is called <paramref name="sceneName"/>, or null.</summary>
    public static RaceTrack? TrackOf(string sceneName)
    {
        foreach (var t in RaceScene.Tracks)
            if (t.SceneName == sceneName) return t;
        return null;
    }

    static IReadOnlyList<LevelEntry> Load()
    {
        TextResources.AddAssembly(typeof(LevelCatalog).Assembly);
        string? text = TextResources.Load(FileName);
        try
        {
            if (text == null) throw new LevelDataException(FileName, 0, "", "is missing from the game");
            LoadError = null;
            return Parse(text, FileName, RaceScene.Tracks);
        }
        catch (LevelDataException e)
        {
            // A broken level file is a broken build: say so loudly and offer no level rather than a wrong one.
            LoadError = e.Message;
            Log.Error(e.Message);
            return [];
        }
    }

    /// <summary>Reads and checks a level file; throws <see cref="LevelDataException"/> at the first fault.</summary>
    public static IReadOnlyList<LevelEntry> Parse(string json, string file, IReadOnlyList<RaceTrack> tracks)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new LevelDataException(file, 0, "", "is not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + "): " + e.Message);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var list)
                || list.ValueKind != JsonValueKind.Array)
                throw new LevelDataException(file, 0, "levels", "the file must be an object with a \"levels\" array");
            if (list.GetArrayLength() != LevelCount)
                throw new LevelDataException(file, 0, "levels", "the game has " + LevelCount + " levels, the file " + list.GetArrayLength());

            var result = new List<LevelEntry>(LevelCount);
            int n = 0;
            foreach (var entry in list.EnumerateArray())
                result.Add(ParseLevel(entry, ++n, file, tracks));
            return result;
        }
    }

    static LevelEntry ParseLevel(JsonElement e, int n, string file, IReadOnlyList<RaceTrack> tracks)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelDataException(file, n, "", "must be an object");
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(Fields, p.Name) < 0)
                throw new LevelDataException(file, n, p.Name, "is not a level field (" + string.Join(", ", Fields) + ")");

        string name = Text(e, n, file, "name");
        string scene = Text(e, n, file, "sceneName");
        RaceTrack? track = null;
        foreach (var t in tracks) if (t.SceneName == scene) track = t;
        if (track == null)
            throw new LevelDataException(file, n, "sceneName", "\"" + scene + "\" is not a race scene (" + SceneNames(tracks) + ")");
        var type = Named<RaceType>(e, n, file, "raceType");
        var difficulty = Named<AiDifficulty>(e, n, file, "aiDifficulty");
        int laps = Whole(e, n, file, "laps");
        int opponents = Whole(e, n, file, "aiCount");
        int price = Whole(e, n, file, "price");

        if (laps < 1) throw new LevelDataException(file, n, "laps", "must be 1 or more, not " + laps);
        int most = track.GridSlots - 1;
        if (opponents < 0 || opponents > most)
            throw new LevelDataException(file, n, "aiCount", opponents + " opponents do not fit the grid of " + scene + " (0 to " + most + ")");
        // These races take riders out one by one: alone, the race would bring in a rider the menu never showed.
        if (opponents < 1 && type is RaceType.LapKnockout or RaceType.Elimination)
            throw new LevelDataException(file, n, "aiCount", "a " + type + " race needs at least one opponent");
        // A knock-out loses a rider a lap, so it always runs one lap per opponent; any other figure would be shown wrongly.
        if (type == RaceType.LapKnockout && laps != opponents)
            throw new LevelDataException(file, n, "laps", "a LapKnockout race runs one lap per opponent: " + opponents + ", not " + laps);
        if (price < 0) throw new LevelDataException(file, n, "price", "must not be negative, not " + price);

        return new LevelEntry
        {
            Number = n,
            Name = name,
            SceneName = scene,
            RaceType = type,
            AiDifficulty = difficulty,
            Laps = laps,
            AiCount = opponents,
            Price = price,
        };
    }

    static JsonElement Field(JsonElement e, int n, string file, string field) =>
        e.TryGetProperty(field, out var v) ? v : throw new LevelDataException(file, n, field, "is missing");

    static string Text(JsonElement e, int n, string file, string field)
    {
        var v = Field(e, n, file, field);
        if (v.ValueKind != JsonValueKind.String) throw new LevelDataException(file, n, field, "must be a text");
        string s = v.GetString()!;
        if (s.Trim().Length == 0) throw new LevelDataException(file, n, field, "must not be empty");
        return s;
    }

    static int Whole(JsonElement e, int n, string file, string field)
    {
        var v = Field(e, n, file, field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new LevelDataException(file, n, field, "must be a whole number, not " + v.GetRawText());
        return i;
    }

    /// <summary>An enum value by its exact name: no numbers, no other case.</summary>
    static T Named<T>(JsonElement e, int n, string file, string field) where T : struct, Enum
    {
        string s = Text(e, n, file, field);
        foreach (var name in Enum.GetNames<T>())
            if (name == s) return Enum.Parse<T>(name);
        throw new LevelDataException(file, n, field, "\"" + s + "\" is not one of " + string.Join(", ", Enum.GetNames<T>()));
    }

    static string SceneNames(IReadOnlyList<RaceTrack> tracks)
    {
        var names = new string[tracks.Count];
        for (int i = 0; i < tracks.Count; i++) names[i] = tracks[i].SceneName;
        return string.Join(", ", names);
    }
}
