/*
 * Tests the parser of the AI difficulty table against the JSON embedded in the game's assembly.
 * One test parses that text as it ships and compares it with what the game looks up at run time.
 * The others feed the parser damaged input, either the shipped document with one edit or a short
 * malformed string, and expect a DifficultyDataException whose message starts with the file name.
 */
using System.Text.Json.Nodes;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

public class DifficultyTableTests
{
    /// <summary>
    /// Reads the resource built into the assembly, so the tests do not depend on the working
    /// directory. If the resource is missing the stream is null and the StreamReader constructor
    /// throws.
    /// </summary>
    static string ShippedJson()
    {
        using var s = typeof(DifficultyTable).Assembly.GetManifestResourceStream("data/" + DifficultyTable.FileName)!;
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void TheShippedTableHasARowForEveryDifficultyButCustom()
    {
        var rows = DifficultyTable.Parse(ShippedJson(), DifficultyTable.FileName);
        foreach (var d in Enum.GetValues<AiDifficulty>())
        {
            // Rows are indexed by the enum's numeric value, not by their order in the file, so
            // Custom has a slot too and it holds null.
            var row = rows[(int)d];
            if (d == AiDifficulty.Custom) Assert.Null(row);
            else Assert.Equal(d, row!.Difficulty);
        }
        // What the game reads is that file.
        Assert.Equal(rows[(int)AiDifficulty.Hard]!.TopSpeed, DifficultyTable.For(AiDifficulty.Hard)!.TopSpeed);
        Assert.Null(DifficultyTable.For(AiDifficulty.Custom));
        Assert.Null(DifficultyTable.LoadError);
    }

    /// <summary>Edits the shipped file; each fault is refused with a message naming the file, the row and the field.</summary>
    public static IEnumerable<object[]> BadFiles() =>
    [
        [(Action<JsonNode>)(d => Row(d, 0).AsObject().Remove("topSpeed")), "row 0 \"Easy\": topSpeed is missing"],
        [(Action<JsonNode>)(d => Row(d, 1)["topSpeed"] = 12), "row 1 \"EasyMedium\": topSpeed is 12, expected 40…300"],
        [(Action<JsonNode>)(d => Row(d, 2)["cautionSpeed"] = "fast"), "row 2 \"Meduim\": cautionSpeed is not a number"],
        [(Action<JsonNode>)(d => Row(d, 3)["brakeSensitivity"] = 1.5), "row 3 \"Hard\": brakeSensitivity is 1.5"],
        [(Action<JsonNode>)(d => Row(d, 4)["nitroProbability"]!["max"] = 0.1), "row 4 \"veryHard1\" nitroProbability: max is 0.1, below min 0.4"],
        [(Action<JsonNode>)(d => Row(d, 5)["accelerationWander"] = 0.2), "row 5 \"extremHard2\": accelerationWander is not an object"],
        [(Action<JsonNode>)(d => Row(d, 6)["difficulty"] = "tooHard3"), "row 6: difficulty is \"tooHard3\", expected one of"],
        [(Action<JsonNode>)(d => Row(d, 6)["difficulty"] = "Custom"), "row 6 \"Custom\": difficulty is Custom"],
        [(Action<JsonNode>)(d => Row(d, 6)["difficulty"] = "Easy"), "row 6 \"Easy\": difficulty \"Easy\" has a row already"],
        [(Action<JsonNode>)(d => d["rows"]!.AsArray().RemoveAt(3)), "rows has no row for Hard"],
        [(Action<JsonNode>)(d => Row(d, 0)["speed"] = 1), "row 0 \"Easy\": speed is not a known field"],
    ];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABrokenRowIsRefusedNamingFileRowAndField(Action<JsonNode> breakIt, string expected)
    {
        // JsonNode.Parse rejects comments by default, hence Skip. Parsing afresh for each case
        // keeps one case's edit out of the next.
        var doc = JsonNode.Parse(ShippedJson(), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        breakIt(doc);
        var e = Assert.Throws<DifficultyDataException>(() => DifficultyTable.Parse(doc.ToJsonString(), "difficulty.json"));
        Assert.StartsWith("difficulty.json: ", e.Message);
        // The expected text is a fragment: the brakeSensitivity case, for one, stops before
        // whatever follows the value.
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("{ \"rows\": [ ")]
    [InlineData("[]")]
    [InlineData("{ \"rows\": {} }")]
    public void MalformedFilesAreErrorsNotCrashes(string json)
    {
        // Assert.Throws wants this exact type, so a raw JsonException from the cut-off text would
        // fail the test.
        var e = Assert.Throws<DifficultyDataException>(() => DifficultyTable.Parse(json, "difficulty.json"));
        Assert.StartsWith("difficulty.json: ", e.Message);
    }

    /// <summary>
    /// Returns the live node, so an edit through it changes the document. The index is the position
    /// in the file.
    /// </summary>
    static JsonNode Row(JsonNode doc, int i) => doc["rows"]![i]!;
}
