/*
 * Checks the bike data file and what is built from it: the parsed catalogue, the body meshes and
 * the tuning put on a bike. Tests of the shipped data read it directly or through the BikeCatalog
 * tables. Tests of bad data parse a fresh copy of the JSON, spoil one thing in it, hand the text
 * to BikeCatalog.Parse and expect a BikeDataException whose message leads to the mistake. Since
 * each edit works on its own copy, no change carries over into the shared tables or another case.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Dustline.Game.Content.Bikes;

namespace Dustline.Game.Tests.Bikes;

public class BikeCatalogTests(Xunit.Abstractions.ITestOutputHelper output)
{
    static string ShippedJson()
    {
        // The file is embedded in the game's assembly, so the tests read the data that ships with
        // it and need no path on disk.
        using var s = typeof(BikeCatalog).Assembly.GetManifestResourceStream("data/" + BikeCatalog.FileName)!;
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void ShippedFileHoldsEightDistinctSellableBikes()
    {
        var (bikes, opponents) = BikeCatalog.Parse(ShippedJson(), BikeCatalog.FileName);
        Assert.Equal(8, bikes.Count);
        Assert.Equal(8, bikes.Select(b => b.ResourceName).Distinct().Count());
        Assert.True(bikes[0].Free && bikes[0].Price == 0, "the first bike is the free starter");
        // The file's order carries meaning: the index matches the position, and price and speed
        // rise strictly from one bike to the next. Adding a bike means putting it in its place by
        // price.
        for (int i = 0; i < bikes.Count; i++)
        {
            var b = bikes[i];
            Assert.Equal(i, b.Index);
            Assert.True(b.Paints.Count >= 4 && b.Rims.Count >= 4, b.ResourceName);
            // The first paint and the first rims cost nothing, so a bike has a look before
            // anything is bought for it.
            Assert.Equal(0, b.Paints[0].Price);
            Assert.Equal(0, b.Rims[0].Price);
            Assert.True(b.Tuning.EnableNitro, b.ResourceName + " has nitro");
            if (i == 0) continue;
            // Dearer bikes are faster, and say so on their bars.
            var p = bikes[i - 1];
            Assert.True(b.Price > p.Price, $"{b.ResourceName} costs more than {p.ResourceName}");
            Assert.True(b.MaxSpeed > p.MaxSpeed && b.Speed > p.Speed, $"{b.ResourceName} is faster than {p.ResourceName}");
        }
        // The tables the race and the menu read follow the bikes.
        var shipped = BikeCatalog.Bikes;
        Assert.Equal(shipped.Select(b => b.MaxSpeed), BikeCatalog.MaxSpeeds);
        Assert.Equal(shipped.Select(b => b.Tuning.NitroFillRate), BikeCatalog.NitroFillRates);
        Assert.Equal(3, BikeCatalog.IndexOf(shipped[3].ResourceName));
        Assert.Equal(-1, BikeCatalog.IndexOf("NoSuchBike"));
        // The computer riders' bike comes from the file as well.
        Assert.Equal(320f, opponents.EngineTorque);
        Assert.Equal(1300f, opponents.BrakeTorque);
        Assert.True(opponents.EnableNitro);
    }

    [Fact]
    public void BikesLookApartByShapeNotOnlyPaint()
    {
        var bikes = BikeCatalog.Bikes;
        // A tuple compares by its values, so two bikes count as alike only if all five shape
        // figures match.
        var shapes = bikes.Select(b => (b.Shape.Fairing, b.Shape.Exhaust, b.Shape.WheelBase, b.Shape.SeatHeight, b.Shape.TankLength)).Distinct().Count();
        Assert.Equal(bikes.Count, shapes);
        var vertexCounts = bikes.Select(b => BikeFactory.BodyMesh(b).Vertices.Length).ToArray();
        Assert.True(vertexCounts.Distinct().Count() >= 3, "fairing and exhaust kinds change the body's parts: " + string.Join(", ", vertexCounts));
        // Near the classic body's triangle count: race frames are drawn on software GL.
        int classic = Triangles(BikeBodies.Build(new BikeShape(), "classic"));
        foreach (var b in bikes)
        {
            int tris = Triangles(BikeFactory.BodyMesh(b));
            output.WriteLine($"{b.ResourceName}: {tris} triangles (classic body {classic})");
            // The range follows the classic body's own count: if that had 1000 triangles, a bike
            // could have 700 to 1250.
            Assert.InRange(tris, classic * 0.7f, classic * 1.25f);
        }
    }

    [Fact]
    public void EveryBodysFarFormKeepsItsPartsAndSizeWithFarFewerTriangles()
    {
        // The default shape is tested as well, since bodies are also built from it and not just
        // from the catalogue.
        var shapes = BikeCatalog.Bikes.Select(b => b.Shape).Append(new BikeShape());
        foreach (var shape in shapes)
        {
            var fine = BikeBodies.Build(shape, "near");
            var far = BikeBodies.Build(shape, "far", coarse: true);
            // The same materials take the same parts: paint stays paint, metal metal.
            Assert.Equal(fine.SubMeshCount, far.SubMeshCount);
            // Compared submesh by submesh, so a far part that grew cannot hide behind savings in
            // another.
            for (int k = 0; k < fine.SubMeshCount; k++)
                Assert.True(far.GetTriangles(k).Length <= fine.GetTriangles(k).Length);
            Assert.InRange(Triangles(far), 1, Triangles(fine) * 0.75f);
            // Only parts under 5 cm go: the outline a far rider sees is the near one's.
            Assert.True(Vector3.Distance(fine.BoundsMin, far.BoundsMin) < 0.05f && Vector3.Distance(fine.BoundsMax, far.BoundsMax) < 0.05f,
                $"{shape.Fairing}/{shape.Exhaust}: near {fine.BoundsMin}..{fine.BoundsMax}, far {far.BoundsMin}..{far.BoundsMax}");
        }
    }

    static int Triangles(Dustline.Engine.Rendering.Mesh m)
    {
        // GetTriangles returns vertex indices, three to a triangle; the submeshes are added up.
        int n = 0;
        for (int k = 0; k < m.SubMeshCount; k++) n += m.GetTriangles(k).Length / 3;
        return n;
    }

    /// <summary>Edits one value of the shipped file; the error must name the file, the bike and the field.</summary>
    public static IEnumerable<object[]> BadValues() =>
    [
        ["bikes[2].maxSpeed", "12", "bike 2 \"Trailhawk300\"", "maxSpeed"],
        ["bikes[0].speed", "1.5", "bike 0 \"Sprout125\"", "speed"],
        ["bikes[1].price", "-5", "bike 1 \"Scrambler250\"", "price"],
        ["bikes[0].price", "100", "bike 0 \"Sprout125\"", "price"],
        ["bikes[3].tuning.engineTorque", "\"lots\"", "bike 3 \"Drifter750\" tuning", "engineTorque"],
        ["bikes[4].tuning.grip", "0", "bike 4 \"Redline600\" tuning", "grip"],
        ["bikes[0].tuning.gears", "0", "bike 0 \"Sprout125\" tuning", "gears is 0"],
        ["bikes[1].tuning.gears", "5.5", "bike 1 \"Scrambler250\" tuning", "gears is not a whole number"],
        ["bikes[2].tuning.leanAmount", "-10", "bike 2 \"Trailhawk300\" tuning", "leanAmount"],
        ["opponentTuning.leanDamping", "0", "opponentTuning", "leanDamping"],
        ["bikes[5].look.fairing", "\"bubble\"", "bike 5 \"Brawler800\" look", "fairing"],
        ["bikes[6].look.suit", "\"red\"", "bike 6 \"Duststorm1000\" look", "suit"],
        ["bikes[7].paints[2].price", "-1", "bike 7 \"Zenith1200\" paints[2]", "price"],
        ["bikes[7].rims[1].pattern", "\"mesh\"", "bike 7 \"Zenith1200\" rims[1]", "pattern"],
        ["bikes[1].resourceName", "\"Sprout125\"", "bike 1 \"Sprout125\"", "resourceName"],
        ["bikes[2].resourceName", "\"Trail hawk\"", "bike 2 \"Trail hawk\"", "resourceName"],
        ["bikes[3].topSpeed", "150", "bike 3 \"Drifter750\"", "topSpeed"],
        ["bikes[0].free", "false", "", "no free bike"],
        ["opponentTuning.brakeTorque", "5", "opponentTuning", "brakeTorque"],
    ];

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadValueIsAnErrorNamingFileBikeAndField(string path, string value, string where, string field)
    {
        // The value is itself JSON text, so a string case carries its own quotes while a number
        // does not. Some cases are wrong only in context: a price of 100 is fine except on the
        // free bike, and "Sprout125" is a good name that bike 0 already has.
        var doc = JsonNode.Parse(ShippedJson())!;
        // The path may name a key that is not in the file: "topSpeed" is added as a new one, and
        // the parser must refuse it and not pass over it.
        Set(doc, path, JsonNode.Parse(value));
        var e = Assert.Throws<BikeDataException>(() => BikeCatalog.Parse(doc.ToJsonString(), "bikes.json"));
        Assert.StartsWith("bikes.json: ", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(field, e.Message);
    }

    [Theory]
    [InlineData("paints", 3, "bike 1 \"Scrambler250\": paints holds 3")]
    [InlineData("rims", 0, "bike 1 \"Scrambler250\": rims holds 0")]
    public void TooFewPaintsOrRimsAreRefused(string list, int keep, string expected)
    {
        // Cuts the list of bike 1 from the end until the wanted number is left. Three is one short
        // of the four that the shipped bikes have at least.
        var doc = JsonNode.Parse(ShippedJson())!;
        var items = doc["bikes"]![1]![list]!.AsArray();
        while (items.Count > keep) items.RemoveAt(items.Count - 1);
        var e = Assert.Throws<BikeDataException>(() => BikeCatalog.Parse(doc.ToJsonString(), "bikes.json"));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("{ \"bikes\": [ ")]
    [InlineData("[]")]
    [InlineData("{ \"opponentTuning\": {}, \"bikes\": [] }")]
    public void MalformedFilesAreErrorsNotCrashes(string json)
    {
        // Broken JSON, a wrong root and an empty catalogue must all surface as the same exception
        // type with the file's name in front, so callers have one error to handle.
        var e = Assert.Throws<BikeDataException>(() => BikeCatalog.Parse(json, "bikes.json"));
        Assert.StartsWith("bikes.json: ", e.Message);
    }

    // The file is the one place a bike's figures come from: leaving one out is an error, never a default from code.
    [Fact]
    public void EveryTuningFieldLeftOutIsNamed()
    {
        // The field names come from the file itself, so a new tuning field is covered without
        // touching this test. The two checks below make sure the list really holds tuning fields,
        // as an empty one would let the loop pass untested.
        var fields = JsonNode.Parse(ShippedJson())!["opponentTuning"]!.AsObject().Select(p => p.Key).ToList();
        Assert.Contains("gears", fields);
        Assert.Contains("leanAmount", fields);
        foreach (var field in fields)
        {
            var doc = JsonNode.Parse(ShippedJson())!;
            doc["bikes"]![0]!["tuning"]!.AsObject().Remove(field);
            var e = Assert.Throws<BikeDataException>(() => BikeCatalog.Parse(doc.ToJsonString(), "bikes.json"));
            Assert.Contains("bike 0 \"Sprout125\" tuning: " + field + " is missing", e.Message);
            // Parsed afresh, or the field removed from bike 0 would still be missing and be
            // reported in place of the opponents' one.
            doc = JsonNode.Parse(ShippedJson())!;
            doc["opponentTuning"]!.AsObject().Remove(field);
            e = Assert.Throws<BikeDataException>(() => BikeCatalog.Parse(doc.ToJsonString(), "bikes.json"));
            Assert.Contains("opponentTuning: " + field + " is missing", e.Message);
        }
    }

    // The four bars are held to the bikes' measured rides (BikeStatsTests), so their sum is a measured whole.
    [Fact]
    public void EachDearerBikeIsNoWorseOverall()
    {
        // Sorted by price here, so the comparison holds whatever the order in the file.
        var bikes = BikeCatalog.Bikes.OrderBy(b => b.Price).ToList();
        static float Overall(BikeEntry b) => b.Speed + b.Acceleration + b.Handling + b.Braking;
        for (int i = 1; i < bikes.Count; i++)
        {
            var (cheaper, dearer) = (bikes[i - 1], bikes[i]);
            output.WriteLine($"{dearer.ResourceName} ({dearer.Price}): {Overall(dearer):0.00}");
            // Equal sums pass: a dearer bike may trade one bar for another, but the total must not
            // drop.
            Assert.True(Overall(dearer) >= Overall(cheaper),
                $"{dearer.ResourceName} costs {dearer.Price} but is worse overall ({Overall(dearer):0.00}) than {cheaper.ResourceName} at {cheaper.Price} ({Overall(cheaper):0.00})");
        }
    }

    [Fact]
    public void TheGearsAndLeanOfTheFileReachTheBike()
    {
        // Three figures are replaced by chosen ones and followed from the JSON through Parse and
        // ApplyTuning to the controller's fields.
        var doc = JsonNode.Parse(ShippedJson())!;
        doc["opponentTuning"]!["gears"] = 4;
        doc["opponentTuning"]!["leanAmount"] = 45;
        doc["opponentTuning"]!["leanDamping"] = 3.5;
        var (_, tuning) = BikeCatalog.Parse(doc.ToJsonString(), "bikes.json");
        var bike = new Dustline.Engine.Core.Entity("Bike").AddComponent<Tarn.Motorbike_Controller>();
        BikeFactory.ApplyTuning(bike, tuning, 120);
        // The table is built after the tuning is applied, because its length follows the number of
        // gears just set.
        bike.BuildGearTable();
        Assert.Equal((4, 45f, 3.5f), (bike.numberOfGears, bike.leanAmount, bike.leanDamping));
        Assert.Equal(4, bike.gearSpeeds.Length);
        // The last entry lies 60 above the top speed of 120 handed to ApplyTuning, which makes
        // 180.
        Assert.Equal(120f + 60f, bike.gearSpeeds[^1]);
    }

    /// <summary>Sets a value at a path like "bikes[1].tuning.grip".</summary>
    static void Set(JsonNode root, string path, JsonNode? value)
    {
        // Walks down one part of the path at a time. The path must end in a plain name, since a
        // value is written only there; parts with an index are just stepped through.
        JsonNode node = root;
        var parts = path.Split('.');
        for (int i = 0; i < parts.Length; i++)
        {
            string p = parts[i];
            int br = p.IndexOf('[');
            if (br >= 0)
            {
                // For "bikes[1]" the text before the bracket gives the key "bikes", and what lies
                // between the brackets gives the index 1.
                node = node[p[..br]]![int.Parse(p[(br + 1)..^1])]!;
                continue;
            }
            // Writing through the indexer replaces an existing value or adds the key if the object
            // lacks it.
            if (i == parts.Length - 1) node[p] = value;
            else node = node[p]!;
        }
    }
}
