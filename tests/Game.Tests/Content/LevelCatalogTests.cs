/*
 * Checks the level list's parser on JSON built in memory, then the game's bundled list, then what
 * starting a level writes to the preferences. The tests of bad input take the valid list from
 * File(), spoil one thing in it, and read the level number and field name off the
 * LevelDataException that Parse throws. Parse is handed the two made-up Tracks, so those results
 * depend on grids of six and twelve places and not on the real tracks. The last two tests read
 * LevelCatalog.Levels instead, and the last one also replaces process-wide state, which it cleans
 * up in a finally block.
 */
using System.Text.Json.Nodes;
using Dustline.Engine.Storage;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Race;
using Dustline.Game.Content.Tracks;
using Tarn;

namespace Dustline.Game.Tests.Content;

public class LevelCatalogTests
{
    // Two made-up tracks: a six-place grid and a twelve-place one.
    static readonly RaceTrack[] Tracks =
    [
        new("Small", "Small Track", () => new TrackData { GridSlots = 6 }),
        new("Large", "Large Track", () => new TrackData { GridSlots = 12 }),
    ];

    /// <summary>
    /// Returns a new object on each call, because a JsonNode can hang under only one parent and
    /// adding the same one twice would throw. The spelling "Meduim" is the enum member's own; the
    /// correctly spelled "Medium" is one of the refused values below.
    /// </summary>
    static JsonObject GoodLevel() => new()
    {
        ["name"] = "Test Run",
        ["sceneName"] = "Small",
        ["raceType"] = "Circuit",
        ["aiDifficulty"] = "Meduim",
        ["laps"] = 2,
        ["aiCount"] = 3,
        ["price"] = 700,
    };

    /// <summary>
    /// Builds a whole list of identical valid levels; only the length test passes a count other
    /// than the one Parse demands. Within this class the name File means this method, not
    /// System.IO.File.
    /// </summary>
    static JsonObject File(int count = LevelCatalog.LevelCount)
    {
        var list = new JsonArray();
        for (int i = 0; i < count; i++) list.Add(GoodLevel());
        return new JsonObject { ["levels"] = list };
    }

    [Fact]
    public void ASoundFileGivesEveryFieldOfEveryLevelInOrder()
    {
        var file = File();
        var third = file["levels"]![2]!.AsObject();
        third["name"] = "Knock";
        third["sceneName"] = "Large";
        third["raceType"] = "LapKnockout";
        third["aiDifficulty"] = "veryHard1";
        third["laps"] = 11;
        // These values sit on the edges that still pass: 11 opponents on Large's twelve places, as
        // many laps as opponents for the knock-out, and a price of 0, where -1 is refused.
        third["aiCount"] = 11;
        third["price"] = 0;

        var levels = LevelCatalog.Parse(file.ToJsonString(), "test.json", Tracks);

        Assert.Equal(LevelCatalog.LevelCount, levels.Count);
        var l = levels[2];
        // The JSON holds no number; it comes from the position, counted from 1, so index 2 gives
        // level 3.
        Assert.Equal((3, "Knock", "Large", RaceType.LapKnockout, AiDifficulty.veryHard1, 11, 11, 0),
            (l.Number, l.Name, l.SceneName, l.RaceType, l.AiDifficulty, l.Laps, l.AiCount, l.Price));
        // The untouched first level shows that the edits to the third did not spill over and that
        // the order was kept.
        Assert.Equal((1, "Small", RaceType.Circuit, AiDifficulty.Meduim, 2, 3, 700),
            (levels[0].Number, levels[0].SceneName, levels[0].RaceType, levels[0].AiDifficulty, levels[0].Laps, levels[0].AiCount, levels[0].Price));
    }

    /// <summary>
    /// Each row is a field, a bad value for it and a piece of the message expected. Names are
    /// matched exactly, case included, and "3" is there because Enum.TryParse alone would take a
    /// number written as text. Six opponents fail on Small's six places, although eleven pass on
    /// Large's twelve. A null name counts as the wrong kind of value, not as a missing field. Each
    /// read of the property builds new nodes, so they have no parent yet when a test puts one into
    /// its file.
    /// </summary>
    public static TheoryData<string, JsonNode?, string> BadValues => new()
    {
        { "raceType", "circuit", "not one of" },
        { "raceType", "3", "not one of" },
        { "raceType", "", "empty" },
        { "aiDifficulty", "Medium", "not one of" },
        { "aiDifficulty", 2, "text" },
        { "laps", 0, "1 or more" },
        { "laps", 1.5, "whole number" },
        { "laps", "2", "whole number" },
        { "aiCount", 6, "grid of Small" },
        { "aiCount", -1, "grid of Small" },
        { "price", -1, "negative" },
        { "sceneName", "Race", "not a race scene" },
        { "sceneName", "small", "not a race scene" },
        { "name", "  ", "empty" },
        { "name", null, "text" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueNamesTheFileTheLevelAndTheField(string field, JsonNode? value, string problem)
    {
        var file = File();
        // Index 6 is level 7 in the error, since levels are counted from 1.
        file["levels"]![6]![field] = value;

        var e = Assert.Throws<LevelDataException>(() => LevelCatalog.Parse(file.ToJsonString(), "test.json", Tracks));

        Assert.Equal(("test.json", 7, field), (e.File, e.Level, e.Field));
        Assert.StartsWith("test.json: level 7: " + field + ": ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// "lap" is added while the valid "laps" stays in place, so the unknown name is the only fault
    /// and must be reported rather than ignored. The null in the first row is not used, as that
    /// case removes the field.
    /// </summary>
    [Theory]
    [InlineData("missing", "name", null)]
    [InlineData("unknown", "lap", 3)]
    public void AMissingOrUnknownFieldIsNamed(string kind, string field, int? value)
    {
        var file = File();
        var level = file["levels"]![4]!.AsObject();
        if (kind == "missing") level.Remove(field);
        else level[field] = value;

        var e = Assert.Throws<LevelDataException>(() => LevelCatalog.Parse(file.ToJsonString(), "test.json", Tracks));

        Assert.Equal((5, field), (e.Level, e.Field));
        Assert.Contains(kind == "missing" ? "missing" : "not a level field", e.Message);
    }

    /// <summary>
    /// The opponents in these rows fit Small's grid, so the grid rule cannot be what fails. In the
    /// second row 1 lap also differs from 0 opponents, yet aiCount is expected: the check for
    /// having riders must win over the check on laps.
    /// </summary>
    [Theory]
    // A knock-out drops a rider a lap, so its laps are its opponents; riders taken out one by one need riders.
    [InlineData("LapKnockout", 3, 4, "laps")]
    [InlineData("LapKnockout", 1, 0, "aiCount")]
    [InlineData("Elimination", 3, 0, "aiCount")]
    public void RaceTypesThatTakeRidersOutNeedAFieldThatFits(string type, int laps, int opponents, string field)
    {
        var file = File();
        var level = file["levels"]![0]!.AsObject();
        level["raceType"] = type;
        level["laps"] = laps;
        level["aiCount"] = opponents;

        var e = Assert.Throws<LevelDataException>(() => LevelCatalog.Parse(file.ToJsonString(), "test.json", Tracks));

        Assert.Equal((1, field), (e.Level, e.Field));
    }

    /// <summary>
    /// Level 0 marks an error in the file as a whole, as real levels start at 1. Assert.Throws
    /// wants the exact type, so a JsonException from the cut-off text must come out as a
    /// LevelDataException.
    /// </summary>
    [Theory]
    [InlineData("{\"levels\": [", "not valid JSON")]
    [InlineData("[]", "\"levels\" array")]
    [InlineData("{\"levels\": 20}", "\"levels\" array")]
    public void AFileThatIsNotALevelListIsRefusedAsAWhole(string json, string problem)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelCatalog.Parse(json, "test.json", Tracks));
        Assert.Equal(0, e.Level);
        Assert.StartsWith("test.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// The levels are all valid, so only their number can be at fault, and the message must give
    /// the number found. Both counts are literals: if LevelCount changes, they need to be chosen
    /// again.
    /// </summary>
    [Theory]
    [InlineData(19)]
    [InlineData(21)]
    public void TheFileHoldsExactlyTheGamesLevels(int count)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelCatalog.Parse(File(count).ToJsonString(), "test.json", Tracks));
        Assert.Equal((0, "levels"), (e.Level, e.Field));
        Assert.Contains(count.ToString(), e.Message);
    }

    [Fact]
    public void TheBundledLevelsLoadOnTheGamesTracks()
    {
        var levels = LevelCatalog.Levels;

        // Checked before the count, so that a failed load shows its own error and not just a wrong
        // number of levels.
        Assert.Null(LevelCatalog.LoadError);
        Assert.Equal(LevelCatalog.LevelCount, levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            Assert.Equal(i + 1, levels[i].Number);
            // Get takes the level number, one more than the list index, and must hand back the
            // very same object. Just outside the range, at 0 and LevelCount + 1, it gives null
            // rather than throwing.
            Assert.Same(levels[i], LevelCatalog.Get(i + 1));
            Assert.NotNull(LevelCatalog.TrackOf(levels[i].SceneName));
        }
        Assert.Null(LevelCatalog.Get(0));
        Assert.Null(LevelCatalog.Get(LevelCatalog.LevelCount + 1));
        // Every track has levels, and the replays' race types are not offered yet.
        foreach (var track in RaceScene.Tracks)
            Assert.Contains(levels, l => l.SceneName == track.SceneName);
        Assert.DoesNotContain(levels, l => l.RaceType is RaceType.TimeTrial or RaceType.Drift);
    }

    [Fact]
    public void ALevelStartWritesTheLevelsSettingsAsTheMenuDoes()
    {
        Prefs.Use(PreferenceStore.InMemory());
        try
        {
            // The last level's number cannot be mistaken for the 1 that the cleanup leaves in
            // CurrentLevel.
            var level = LevelCatalog.Levels[^1];
            RaceLaunch.Write(level, 3);

            Assert.Equal((level.Number, level.Price), (MenuManager.CurrentLevel, MenuManager.CurrentLevelReward));
            // Race type and difficulty are stored as the enum members' names, so renaming a member
            // changes what is written.
            Assert.Equal(level.RaceType.ToString(), Prefs.GetString("RaceType"));
            Assert.Equal(level.AiDifficulty.ToString(), Prefs.GetString("AiDifficulty"));
            Assert.Equal((level.AiCount, level.Laps), (Prefs.GetInt("Opponents"), Prefs.GetInt("Laps")));
            Assert.Equal((3, 3), (Prefs.GetInt("SelectedVehicle"), Prefs.GetInt("MVehicleIndex")));
            Assert.Equal(3, RaceLaunch.StoredVehicle());
        }
        finally
        {
            // The menu's level and the Prefs store are static and outlive this test, so they are
            // reset even when an assertion fails.
            MenuManager.CurrentLevel = 1;
            Prefs.Close();
        }
    }
}
