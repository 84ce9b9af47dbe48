/*
 * Checks the track files from JSON text to a built track. Small() gives a valid file that closes
 * its loop; Apply breaks one field of it, walking the path with Step, and the parser must refuse
 * the result by file and field. The shipped tracks are then loaded through the catalog, compared
 * with the files on disk, and built in a headless host, where rays and distances along the curve
 * check what stands on the road. The last tests follow packed snow into the wheels' surface table,
 * and a failed track file into the level list.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Tracks;
using Tarn;
using P = Dustline.Engine.Physics.Physics;

namespace Dustline.Game.Tests.Tracks;

public class TrackFileTests
{
    /// <summary>A small sound track: a 200 × 120 m rectangle with round corners, closed exactly.</summary>
    static JsonObject Small() => JsonNode.Parse("""
        {
          "name": "Test", "displayName": "Test Track", "seed": 1, "start": [0, 0, 0],
          "finishDistance": 60, "gridSlots": 16,
          "road": { "surface": "Asphalt", "verge": "Grass", "vergeWidth": 4 },
          "terrain": { "layers": ["Grass", "Dirt", "Rock"], "margin": 60, "resolution": 65, "wallHeight": 0, "wallRun": 40, "roll": 0, "clearance": 20 },
          "look": {
            "zenith": [0.2, 0.4, 0.8], "horizon": [0.8, 0.8, 0.8], "ground": [0.3, 0.3, 0.3],
            "fogColor": [0.7, 0.7, 0.7], "fogStart": 100, "fogEnd": 600,
            "ambient": [0.4, 0.4, 0.4], "sunColor": [1, 1, 1], "sunEuler": [45, 0, 0]
          },
          "scenery": { "density": 2, "drawDistance": 300, "grandstand": false, "scatter": [ { "kind": "Tree", "share": 1, "size": [6, 9] } ] },
          "pieces": [
            { "straight": 200 }, { "turn": 90, "radius": 30 }, { "straight": 60 }, { "turn": 90, "radius": 30 },
            { "straight": 200 }, { "turn": 90, "radius": 30 }, { "straight": 60 }, { "turn": 90, "radius": 30 }
          ]
        }
        """)!.AsObject();

    /// <summary>
    /// Goes through JSON text, as a file on disk would, so the parser's own reading is tested too.
    /// The path passed here is the one the errors must repeat.
    /// </summary>
    static TrackDataException Refused(JsonObject file) =>
        Assert.Throws<TrackDataException>(() => TrackFile.Parse(file.ToJsonString(), "tracks/Test.json"));

    [Fact]
    public void ASoundFileGivesItsFieldsAndAClosedLoop()
    {
        var data = TrackFile.Parse(Small().ToJsonString(), "tracks/Test.json");
        Assert.Equal(("Test", "Test Track", 16, 60f), (data.Name, data.DisplayName, data.GridSlots, data.FinishDistance));
        Assert.Equal(["Grass", "Dirt", "Rock"], data.Terrain.Layers);
        // The file names the verge as text under road, and it must come out as the surface
        // constant that the rest of the game compares with.
        Assert.Equal(TrackSurfaces.Grass, data.DefaultVerge);
        Assert.Equal(new PropKind[] { PropKind.Tree }, data.Scatter.Select(r => r.Kind).ToArray());
        var curve = new TrackCurve(data);
        // Two straights of 200 and 60 m and four quarter circles of 30 m: 520 + 60π.
        Assert.InRange(curve.Length, 520f + 60f * MathF.PI - 3f, 520f + 60f * MathF.PI + 3f);
        // The first point must be the file's start, here the origin.
        Assert.True(Vector3.Distance(data.Points[0].Position, Vector3.Zero) < 1e-3f);
    }

    /// <summary>(what to break, the field the error names, a piece of its message).</summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "remove name", "name", "is missing" },
        { "remove look.fogEnd", "look.fogEnd", "is missing" },
        { "remove terrain", "terrain", "is missing" },
        { "remove pieces", "pieces", "is missing" },
        { "set look.fogStart 900", "look.fogEnd", "must lie beyond fogStart" },
        { "set road.vergeWidth 40", "road.vergeWidth", "must be from 1 to 12, not 40" },
        { "set look.zenith [0.2,1.4,0.8]", "look.zenith[1]", "must be from 0 to 1, not 1.4" },
        { "set look.sunColor [1,1]", "look.sunColor", "list of 3 numbers" },
        { "set terrain.resolution 64.5", "terrain.resolution", "must be a whole number" },
        { "set gridSlots 8", "gridSlots", "cannot hold the largest field of 16" },
        { "set finishDistance 900", "finishDistance", "beyond the track's length" },
        { "set road.surface \"Lava\"", "road.surface", "\"Lava\" is not one of Asphalt, PackedSnow" },
        { "set road.verge \"PackedSnow\"", "road.verge", "is not one of" },
        { "set terrain.layers [\"Grass\",\"Dirt\"]", "terrain.layers", "three ground surfaces" },
        { "set name \"Test Track\"", "name", "only letters and digits" },
        { "set seed \"one\"", "seed", "must be a whole number" },
        { "set scenery.grandstand 1", "scenery.grandstand", "true or false" },
        { "set scenery.scatter []", "scenery.scatter", "needs at least one kind" },
        { "set scenery.scatter[0].kind \"Palm\"", "scenery.scatter[0].kind", "\"Palm\" is not one of" },
        { "set scenery.scatter[0].size [9,6]", "scenery.scatter[0].size", "smallest size comes first" },
        { "set pieces[1].radius 3", "pieces[1].radius", "must be from 8 to 3000, not 3" },
        { "remove pieces[1].radius", "pieces[1].radius", "is missing" },
        { "set pieces[2].straight 70", "pieces", "the loop must close" },
        { "set pieces[0].turn 10", "pieces[0]", "a straight or a turn, not both" },
        { "set pieces[0].barriers \"Middle\"", "pieces[0].barriers", "\"Middle\" is not one of None, Left, Right, Both" },
        { "set pieces[3].step 20", "pieces[3].step", "goes with a straight" },
        { "set pieces[0].wdith 12", "pieces[0].wdith", "is not a field here" },
        { "set colour 1", "colour", "is not a field here" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void EachBrokenRuleIsRefusedNamingTheFileAndTheField(string change, string field, string problem)
    {
        // Each case breaks a fresh copy, so no change leaks into the next. Some depend on the
        // small track's own numbers: fogStart 900 passes its fogEnd of 600, finishDistance 900
        // passes its length of about 708 m, and a third piece of 70 m no longer matches the
        // opposite side of 60 m, which leaves the loop open.
        var file = Small();
        Apply(file, change);
        var e = Refused(file);
        // The field named is not always the one changed: a raised fogStart is reported at fogEnd,
        // a wrong straight at pieces as a whole, and a bad colour list at the element out of
        // range.
        Assert.Equal(("tracks/Test.json", field), (e.File, e.Field));
        Assert.StartsWith("tracks/Test.json: " + field + ": ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Theory]
    [InlineData("{\"name\": ", "not valid JSON")]
    [InlineData("[1, 2]", "must be an object")]
    public void AFileThatIsNoObjectIsRefusedAsAWhole(string json, string problem)
    {
        // Refused takes an object, which neither text is, so the parser is called directly. The
        // first text breaks off before a value; the second is valid JSON but a list.
        var e = Assert.Throws<TrackDataException>(() => TrackFile.Parse(json, "tracks/Test.json"));
        Assert.Equal("", e.Field);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>"remove a.b[2].c" or "set a.b[2].c JSON" on the file.</summary>
    static void Apply(JsonObject file, string change)
    {
        // At most three words, so a value keeps its own spaces: set name "Test Track" gives the
        // verb, the path and "Test Track" whole.
        var words = change.Split(' ', 3);
        var path = words[1].Split('.');
        JsonNode node = file;
        // Stops at the parent of the last part, because removing or setting needs the container:
        // for scenery.scatter[0].size, node ends at the first scatter entry.
        for (int i = 0; i < path.Length - 1; i++) node = Step(node, path[i]);
        string last = path[^1];
        int bracket = last.IndexOf('[');
        // A last part with an index is split once more: zenith[1] steps into zenith and leaves [1]
        // as the element to set.
        if (bracket >= 0) { node = Step(node, last[..bracket]); last = last[bracket..]; }
        if (last.StartsWith('['))
        {
            int index = int.Parse(last[1..^1]);
            // An element can only be set here, so a path that ends in an index needs a value as
            // the third word.
            node.AsArray()[index] = JsonNode.Parse(words[2]);
            return;
        }
        // Removing a field that is not there fails at once, so a mistyped path cannot pass for a
        // broken file. Setting one adds it if absent, which the unknown-field cases, such as
        // colour, rely on.
        if (words[0] == "remove") Assert.True(node.AsObject().Remove(last), "no " + words[1] + " to remove");
        else node.AsObject()[last] = JsonNode.Parse(words[2]);
    }

    static JsonNode Step(JsonNode node, string part)
    {
        // Takes a plain name or a name with one index: scatter[0] reads the field scatter, then
        // its element 0.
        int bracket = part.IndexOf('[');
        if (bracket < 0) return node[part]!;
        return node[part[..bracket]]![int.Parse(part[(bracket + 1)..^1])]!;
    }

    [Fact]
    public void EveryShippedTrackFileLoadsAndMatchesItsName()
    {
        // Checked first, so that a file that failed to load shows its own message before the
        // comparison of names below does.
        Assert.Empty(TrackCatalog.Errors);
        Assert.Equal(TrackCatalog.RaceTrackNames, TrackCatalog.RaceTracks.Select(t => t.SceneName).ToArray());
        foreach (var track in TrackCatalog.RaceTracks)
        {
            var data = track.Create();
            Assert.Equal(track.SceneName, data.Name);
            // The grid must hold the largest field a race can have, or some racers would have no
            // slot.
            Assert.True(track.GridSlots >= TrackFile.LargestField);
            // Their own character: no two tracks share a sky or a ground.
            foreach (var other in TrackCatalog.RaceTracks)
                if (other != track)
                {
                    // A pair fails only when the zenith colour and the ordered list of layers both
                    // match; sharing just one of them passes.
                    var o = other.Create();
                    Assert.False(o.Look.Zenith.Equals(data.Look.Zenith) && o.Terrain.Layers.SequenceEqual(data.Terrain.Layers),
                        track.SceneName + " looks like " + other.SceneName);
                }
        }
        // Every file in the data folder is one the catalog reads: a new file left off the list would never be raced.
        var folder = Path.Combine(RepoRoot(), "src", "Game", "content", "data", "tracks");
        // Both sides are sorted, since a folder lists its files in no promised order.
        var files = Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order().ToArray();
        Assert.Equal(TrackCatalog.RaceTrackNames.Order().ToArray(), files);
    }

    static string RepoRoot()
    {
        // Tests run from a build output folder, so this climbs until it meets the folder with the
        // solution file. At the drive's root the parent is null, and the method throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> Shipped
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in TrackCatalog.RaceTrackNames) data.Add(name);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void EveryShippedTrackHasItsCheckpointsSpeedTrapsBrakeZonesAndMinimap(string name)
    {
        var host = new HeadlessHost(1f / 60f);
        var root = TrackBuilder.Create(TrackCatalog.Load(name));
        // One frame is run before the layout is read from the track manager.
        host.Run(1);
        var track = root.GetComponent<TrackManager>()!;
        var layout = track.layout!;
        var curve = layout.Curve;
        Assert.InRange(curve.Length, 1800f, 4000f);

        // Time checkpoints round the lap in order after the line, each on the road with a time to add.
        var checkpoints = track.CheckPointObj!.Transform.Children.ToList();
        Assert.True(checkpoints.Count >= 2, name + " has " + checkpoints.Count + " time checkpoints");
        // Distances count from the finish line and must rise strictly, so a checkpoint at the line
        // itself, at 0, fails as well as one out of order.
        float last = 0f;
        foreach (var c in checkpoints)
        {
            var cp = c.Entity.GetComponent<Checkpoint>()!;
            Assert.Equal(CheckpointType.TimeCheckpoint, cp.checkpointType);
            Assert.True(cp.timeToAdd > 0f);
            float along = Along(curve, layout.FinishDistance, c.Position);
            Assert.True(along > last, c.Entity.Name + " is out of order");
            last = along;
            Assert.True(OnRoad(c.Position), c.Entity.Name + " is not over the road");
        }
        // Speed-trap levels run on every track: each needs a long straight with its trap and nitro trigger.
        Assert.NotEmpty(layout.Straights);
        Assert.Equal(layout.Straights.Count, track.SpeedTrapObj!.Transform.ChildCount);
        Assert.NotEmpty(Entity.FindAll<Brakezone>());
        // One brake zone for each corner, counted over the whole scene.
        Assert.Equal(layout.Corners.Count, Entity.FindAll<Brakezone>().Length);

        // The finish line stands across the road, and the minimap frames the whole loop.
        var line = Entity.FindWithTag(Tags.FinishLine)!;
        Assert.True(OnRoad(line.Transform.Position));
        // The trigger must be wider than the road at the line, so that a bike at the very edge
        // still crosses it.
        Assert.True(line.GetComponent<BoxCollider>()!.Size.X > curve.At(layout.FinishDistance).Width);
        foreach (var s in curve.Samples)
        {
            // The camera's size is used as half the side of the square it sees: centred on X = 100
            // with size 150, it covers -50 to 250.
            Assert.InRange(MathF.Abs(s.Centre.X - track.MiniCamPos.X), 0f, track.MiniMapCameraSize);
            Assert.InRange(MathF.Abs(s.Centre.Z - track.MiniCamPos.Z), 0f, track.MiniMapCameraSize);
        }
    }

    static float Along(TrackCurve curve, float from, Vector3 p)
    {
        // Finds the nearest sample and turns its index into metres past from, so the result is
        // only as fine as the sample spacing. A point before the line wraps round: on a 2000 m lap
        // with the line at 60, a sample at 20 gives -40 and so 1960.
        int best = 0;
        for (int i = 1; i < curve.Samples.Length; i++)
            if (Vector3.DistanceSquared(curve.Samples[i].Centre, p) < Vector3.DistanceSquared(curve.Samples[best].Centre, p)) best = i;
        float d = best * curve.Spacing - from;
        return d < 0f ? d + curve.Length : d;
    }

    // A hair off the gate's centre: a ray exactly down a shared triangle edge may slip through.
    static bool OnRoad(Vector3 p) =>
        P.Raycast(p + new Vector3(0.31f, 20f, 0.17f), -Vector3.UnitY, out var hit, 60f, ignoreTriggers: true) && TrackSurfaces.IsRoad(hit.Collider.Material);

    [Fact]
    public void PackedSnowIsRoadThatGripsLessAndCrunchesAndItsCornersAreTakenSlower()
    {
        var data = TrackCatalog.SnowyPass();
        var host = new HeadlessHost(1f / 60f);
        var root = TrackBuilder.Create(data);
        host.Run(1);
        var layout = root.GetComponent<TrackManager>()!.layout!;
        var snowy = layout.Curve.Samples.Where(s => s.Surface == TrackSurfaces.PackedSnow).ToList();
        // Samples are evenly spaced, so their count times the spacing is the length of snow in
        // metres.
        Assert.InRange(snowy.Count * layout.Curve.Spacing, 300f, 900f);
        // Its own collider, so a wheel knows it is on snow.
        Assert.True(P.Raycast(snowy[snowy.Count / 2].Centre + Vector3.UnitY * 10f, -Vector3.UnitY, out var hit, 30f, ignoreTriggers: true));
        Assert.Equal(TrackSurfaces.PackedSnow, hit.Collider.Material);

        var kind = TrackSurfaces.Find(TrackSurfaces.PackedSnow)!;
        // The corner speeds and the skid sound both depend on this entry, so it must be road, grip
        // clearly less than asphalt, and crunch.
        Assert.True(kind.Road && kind.Grip < 0.9f && kind.Sound == SkidSound.Crunch);
        Assert.False(TrackSurfaces.IsOffRoad(TrackSurfaces.PackedSnow));

        // A corner on packed snow gets a lower target speed than its radius alone would give on asphalt.
        var snowCorner = layout.Corners.First(c => layout.Curve.At((c.Entry + c.Exit) * 0.5f).Surface == TrackSurfaces.PackedSnow);
        // The fastest speed a flat corner allows is the square root of grip × gravity × radius.
        // With a grip of 1 and a radius of 40 m that is about 19.8 m/s, or 44 mph. The snow
        // corner's target must be more than 5 mph below its asphalt figure.
        float onAsphalt = MathF.Sqrt(TrackBuilder.CornerGrip * 9.81f * snowCorner.MinRadius) * SpeedUnits.MphPerMetrePerSecond;
        Assert.True(snowCorner.TargetSpeed < onAsphalt - 5f, $"{snowCorner.TargetSpeed} mph on snow against {onAsphalt} on asphalt");
    }

    [Fact]
    public void ASurfaceTableGivesTheWheelsPackedSnowsGripAndCrunch()
    {
        var host = new HeadlessHost(1f / 60f);
        var table = Dustline.Game.Content.Bikes.SurfaceSetup.AddSurfaceTable(null, Dustline.Game.Content.Race.RaceScene.TerrainLayers());
        // Single also fails when a surface is listed twice, where a lookup could find either
        // entry.
        var snow = table.physicMaterialSurface.Single(s => s.physicMaterial == TrackSurfaces.PackedSnow);
        var asphalt = table.physicMaterialSurface.Single(s => s.physicMaterial == TrackSurfaces.Asphalt);
        // Compared with the surface list rather than a fixed number, so the grip can be tuned in
        // one place while the table must follow it.
        Assert.Equal(TrackSurfaces.GripOf(TrackSurfaces.PackedSnow), snow.grip);
        Assert.Equal(1f, asphalt.grip);
        Assert.Same(Dustline.Game.Content.Sound.GameSounds.SnowCrunch, snow.skidSound);
        Assert.NotSame(snow.skidSound, asphalt.skidSound);
        Assert.Equal(SurfaceType.OnRoad, snow.surfaceType);
        // The snow of the ground is told by its layer's picture, with its own grip.
        var ground = table.terrainSurfaceTypes.Single(s => s.surfaceName == TrackSurfaces.Snow);
        // The same texture object is required, not an equal one, since the picture is what tells
        // the layer apart.
        Assert.Same(TrackTextures.Snow, ground.texture);
        Assert.True(ground.grip < 1f);
        host.Run(1);
    }

    [Fact]
    public void ALevelListNamingATrackWhoseFileFailedIsAnErrorAtStartUp()
    {
        // The snowy pass's file has lost its pieces: the catalog leaves the track out and says why...
        string? Read(string file)
        {
            // Other files pass through unchanged, and so does one that cannot be read, so the
            // missing pieces are the only difference from the shipped set.
            var text = TextResources.Load(file);
            if (file != TrackCatalog.FileOf(TrackCatalog.SnowyPassName) || text == null) return text;
            // Comments are skipped because the parser would otherwise refuse them, and a track
            // file may hold some.
            var json = JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
            json.Remove("pieces");
            return json.ToJsonString();
        }
        _ = TrackCatalog.RaceTracks;
        var (tracks, errors) = TrackCatalog.LoadRaceTracks(TrackCatalog.RaceTrackNames, Read);
        Assert.Equal(TrackCatalog.RaceTrackNames.Length - 1, tracks.Count);
        // Exactly one error is expected, as file, field and problem; the other tracks load in
        // spite of it.
        Assert.Equal(["tracks/SnowyPass.json: pieces: is missing"], errors);

        // ...and the shipped level list, read against what is left, fails at the first level on that track.
        var levels = TextResources.Load(LevelCatalog.FileName)!;
        // The reduced track list is passed in, so the level file itself is unchanged and only the
        // lost track can make it fail.
        var e = Assert.Throws<LevelDataException>(() => LevelCatalog.Parse(levels, LevelCatalog.FileName, tracks));
        // The expected level is looked up in the shipped list, so reordering the levels does not
        // break the test.
        int first = LevelCatalog.Levels.First(l => l.SceneName == TrackCatalog.SnowyPassName).Number;
        Assert.Equal((first, "sceneName"), (e.Level, e.Field));
        Assert.Contains("\"SnowyPass\" is not a race scene", e.Message);
    }
}
