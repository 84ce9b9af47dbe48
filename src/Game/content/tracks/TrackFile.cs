/*
 * Turns a track's JSON text into a TrackData, or stops at the first fault with an exception that
 * names the file and the field. Parse opens the document and hands its root to a Reader, whose
 * Track method reads the sections in turn, drives a TrackTurtle through the pieces to lay the
 * control points, and then builds a TrackCurve to check the finish line and grid against the real
 * length. Each section first refuses unknown fields through Only, then reads its values through
 * small typed helpers that check kind and range. Sections left out keep the defaults TrackData
 * starts with, where they are optional.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Tracks;

/// <summary>A track file that cannot be used, with the file and the field at fault ("pieces[3].radius").</summary>
public sealed class TrackDataException(string file, string field, string problem)
    : Exception(file + (field.Length > 0 ? ": " + field : "") + ": " + problem)
{
    /// <summary>
    /// Held apart from the message, which joins them as "file: field: problem" and drops the middle
    /// part when the fault belongs to the file as a whole.
    /// </summary>
    public string File { get; } = file;
    public string Field { get; } = field;
}

/// <summary>
/// Reads a track file (JSON, read with System.Text.Json like the game's other data) into <see cref="TrackData"/>,
/// checking every value as it goes: a missing field, an unknown one, a value out of its range, a grid too
/// small for the largest field, a loop that does not close or a finish line beyond the track's length is a
/// <see cref="TrackDataException"/> naming the file and the field.
/// </summary>
public static class TrackFile
{
    /// <summary>The most racers a race takes: the player and fifteen computer riders.</summary>
    public const int LargestField = 16;
    /// <summary>How far the last piece may end from the start and still close the loop, metres.</summary>
    public const float ClosingGap = 3f;

    /// <summary>
    /// Lets a track file carry comments and a comma after the last item, both of which strict JSON
    /// refuses.
    /// </summary>
    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads and checks a track file; throws <see cref="TrackDataException"/> at the first fault.</summary>
    public static TrackData Parse(string json, string file)
    {
        // Broken JSON is turned into a TrackDataException because that is the type TrackCatalog
        // catches; a JsonException would pass through it and stop the other tracks from loading.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            throw new TrackDataException(file, "", "is not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + "): " + e.Message);
        }
        // The elements read below are views into this document and end with it, so the TrackData
        // must hold only copied strings and numbers, never a JsonElement.
        using (doc)
        {
            var r = new Reader(file);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw r.Fail("", "the file must be an object");
            return r.Track(root);
        }
    }

    /// <summary>
    /// Made for one parse and holding only the file's name for its messages. In its helpers "at" is
    /// the path of the object being read, empty at the top of the file, and "field" is the name
    /// looked up in it.
    /// </summary>
    sealed class Reader(string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and can
        /// use it inside expressions such as a conditional or a switch arm.
        /// </summary>
        public TrackDataException Fail(string field, string problem) => new(file, field, problem);

        public TrackData Track(JsonElement e)
        {
            // A new field must be added to this list as well as read below, or files that use it
            // are refused as having an unknown field.
            Only(e, "", "name", "displayName", "seed", "start", "heading", "finishDistance", "gridSlots", "road", "race", "terrain", "look", "scenery", "pieces");
            var data = new TrackData
            {
                Name = Name(e, "", "name"),
                DisplayName = Text(e, "", "displayName"),
                Seed = Whole(e, "", "seed", 0, int.MaxValue),
            };
            var start = Vector(e, "", "start", -5000f, 5000f);
            float heading = Optional(e, "heading") ? Number(e, "", "heading", -360f, 360f) : 0f;
            data.FinishDistance = Number(e, "", "finishDistance", 0f, 100000f);
            data.GridSlots = Whole(e, "", "gridSlots", 1, 40);
            // The range above lets 1 to 15 through so that they get this clearer message; the
            // counts that pass both checks are 16 to 40.
            if (data.GridSlots < LargestField)
                throw Fail("gridSlots", data.GridSlots + " slots cannot hold the largest field of " + LargestField + " racers");

            Road(Object(e, "", "road"), data);
            // Without a race section TrackData's own values stand, and the grid check below still
            // uses them.
            if (Optional(e, "race")) Race(Object(e, "", "race"), data);
            Terrain(Object(e, "", "terrain"), data.Terrain);
            data.Look = Look(Object(e, "", "look"));
            Scenery(Object(e, "", "scenery"), data);
            // The pieces come after the road and terrain sections, so the turtle is given a
            // TrackData whose settings are already filled in.
            Pieces(e, data, start, heading);

            // The finish line and the grid behind it must lie on the loop, not past its end.
            var curve = new TrackCurve(data);
            // The length is known only once the curve is sampled. A finish exactly at the length
            // is refused too, since on a loop that is the start again, at distance 0.
            if (data.FinishDistance >= curve.Length)
                throw Fail("finishDistance", Num(data.FinishDistance) + " m is beyond the track's length of " + Num(curve.Length) + " m");
            // From the finish line back to the last slot there is one offset and one gap fewer
            // than there are slots: 16 slots with the default offset of 8 m and spacing of 5 m
            // reach 8 + 15 × 5 = 83 m, so the loop must be at least 166 m long.
            float grid = data.GridOffset + (data.GridSlots - 1) * data.GridSpacing;
            if (grid > curve.Length * 0.5f)
                throw Fail("gridSlots", "a grid of " + data.GridSlots + " slots reaches " + Num(grid) + " m back, over half the track's " + Num(curve.Length) + " m");
            return data;
        }

        void Road(JsonElement e, TrackData data)
        {
            // All three fields are required, so the asphalt, sand and 4 m verge that TrackData
            // starts with never outlast a successful read.
            Only(e, "road", "surface", "verge", "vergeWidth");
            data.RoadSurface = Surface(e, "road", "surface", TrackSurfaces.RoadSurfaces);
            data.DefaultVerge = Surface(e, "road", "verge", TrackSurfaces.GroundSurfaces);
            data.VergeWidth = Number(e, "road", "vergeWidth", 1f, 12f);
        }

        void Race(JsonElement e, TrackData data)
        {
            Only(e, "race", "sharpRadius", "straightLength", "timeCheckpoints", "nodeSpacing", "gridSpacing", "gridOffset", "cameraSpacing");
            // Each field is optional by itself: one that is absent leaves the value TrackData was
            // made with, so changing a default there changes the tracks that do not name the
            // field.
            if (Optional(e, "sharpRadius")) data.SharpRadius = Number(e, "race", "sharpRadius", 20f, 1000f);
            if (Optional(e, "straightLength")) data.StraightLength = Number(e, "race", "straightLength", 50f, 3000f);
            if (Optional(e, "timeCheckpoints")) data.TimeCheckpoints = Whole(e, "race", "timeCheckpoints", 0, 30);
            if (Optional(e, "nodeSpacing")) data.NodeSpacing = Number(e, "race", "nodeSpacing", 15f, 25f);
            if (Optional(e, "gridSpacing")) data.GridSpacing = Number(e, "race", "gridSpacing", 3f, 12f);
            if (Optional(e, "gridOffset")) data.GridOffset = Number(e, "race", "gridOffset", 2f, 60f);
            if (Optional(e, "cameraSpacing")) data.CameraSpacing = Number(e, "race", "cameraSpacing", 40f, 600f);
        }

        void Terrain(JsonElement e, TerrainSettings t)
        {
            const string at = "terrain";
            // Fills the settings object TrackData already holds. Drop has no field here, so it
            // keeps its default of 0.3 m, while all but sandBand must be given.
            Only(e, at, "layers", "margin", "resolution", "wallHeight", "wallRun", "roll", "clearance", "sandBand");
            var layers = Field(e, at, "layers");
            // The count is settled before the loop, so the index below cannot run past the three
            // places of the new array.
            if (layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() != 3)
                throw Fail(at + ".layers", "must list three ground surfaces: beside the verges, further out, on the walls");
            t.Layers = new string[3];
            int i = 0;
            foreach (var l in layers.EnumerateArray())
            {
                string where = at + ".layers[" + i + "]";
                if (l.ValueKind != JsonValueKind.String) throw Fail(where, "must be a text");
                // The index moves on only after "where" has been built from it, so the second
                // entry is reported as terrain.layers[1].
                t.Layers[i++] = Known(where, l.GetString()!, TrackSurfaces.GroundSurfaces);
            }
            t.Margin = Number(e, at, "margin", 50f, 600f);
            t.Resolution = Whole(e, at, "resolution", 17, 513);
            t.WallHeight = Number(e, at, "wallHeight", 0f, 200f);
            t.WallRun = Number(e, at, "wallRun", 5f, 300f);
            t.Roll = Number(e, at, "roll", 0f, 30f);
            t.Clearance = Number(e, at, "clearance", 2f, 300f);
            if (Optional(e, "sandBand")) t.SandBand = Number(e, at, "sandBand", 1f, 100f);
        }

        TrackLook Look(JsonElement e)
        {
            const string at = "look";
            // Every field of TrackLook is read and required, so none of its desert colours slips
            // into a track that forgot one.
            Only(e, at, "zenith", "horizon", "ground", "fogColor", "fogStart", "fogEnd", "ambient", "sunColor", "sunEuler");
            var look = new TrackLook
            {
                Zenith = Colour(e, at, "zenith"),
                Horizon = Colour(e, at, "horizon"),
                Ground = Colour(e, at, "ground"),
                FogColor = Colour(e, at, "fogColor"),
                FogStart = Number(e, at, "fogStart", 0f, 5000f),
                FogEnd = Number(e, at, "fogEnd", 1f, 10000f),
                Ambient = Colour(e, at, "ambient"),
                SunColor = Colour(e, at, "sunColor"),
                SunEuler = Vector(e, at, "sunEuler", -360f, 360f),
            };
            // Each end has its own range, and these overlap, so the pair needs a check of its own:
            // a start of 300 with an end of 300 is refused, as the fog would have no depth to
            // thicken over.
            if (look.FogEnd <= look.FogStart)
                throw Fail(at + ".fogEnd", "must lie beyond fogStart (" + Num(look.FogStart) + "), not " + Num(look.FogEnd));
            return look;
        }

        void Scenery(JsonElement e, TrackData data)
        {
            const string at = "scenery";
            Only(e, at, "density", "drawDistance", "grandstand", "kerbsEverywhere", "scatter", "rows", "props");
            data.PropDensity = Number(e, at, "density", 0f, 60f);
            data.PropDrawDistance = Number(e, at, "drawDistance", 50f, 3000f);
            data.Grandstand = Flag(e, at, "grandstand");
            if (Optional(e, "kerbsEverywhere")) data.KerbsEverywhere = Flag(e, at, "kerbsEverywhere");

            // Replaces the desert scatter TrackData starts with; adding to it would put cacti and
            // boulders on every track.
            data.Scatter = new List<ScatterRule>();
            int i = 0;
            foreach (var r in List(e, at, "scatter"))
            {
                string where = at + ".scatter[" + i++ + "]";
                Only(r, where, "kind", "share", "size", "atWalls");
                var kind = Kind(r, where);
                float share = Number(r, where, "share", 0.001f, 1f);
                // A shrub may leave its size out and gets 1 to 1. Given a size, it is checked like
                // the rest, and any other kind without one fails as missing.
                var (min, max) = kind == PropKind.Shrub && !Optional(r, "size") ? (1f, 1f) : Range(r, where, "size", 0.1f, 60f);
                // Flag is reached only when the field is there, because it treats an absent field
                // as a fault.
                bool walls = Optional(r, "atWalls") && Flag(r, where, "atWalls");
                data.Scatter.Add(new ScatterRule(kind, share, min, max, walls));
            }
            // An empty list is accepted only with a density of 0, where nothing is scattered and
            // no kind has to be picked.
            if (data.PropDensity > 0f && data.Scatter.Count == 0)
                throw Fail(at + ".scatter", "a density of " + Num(data.PropDensity) + " needs at least one kind to scatter");

            data.Rows = new List<RowRule>();
            i = 0;
            if (Optional(e, "rows"))
                foreach (var r in List(e, at, "rows"))
                {
                    string where = at + ".rows[" + i++ + "]";
                    Only(r, where, "kind", "spacing", "lateral", "sides", "size", "offset");
                    var kind = Kind(r, where);
                    float spacing = Number(r, where, "spacing", 5f, 1000f);
                    float lateral = Number(r, where, "lateral", 0f, 150f);
                    var sides = Named<BarrierSide>(r, where, "sides");
                    // None is a proper name of the enum, so Named accepts it; it is refused here
                    // because a row on neither side would place nothing.
                    if (sides == BarrierSide.None) throw Fail(where + ".sides", "must be Left, Right or Both");
                    var (min, max) = Range(r, where, "size", 0.1f, 80f);
                    float offset = Optional(r, "offset") ? Number(r, where, "offset", 0f, 100000f) : 0f;
                    data.Rows.Add(new RowRule(kind, spacing, lateral, sides, min, max, offset));
                }

            data.Props = new List<PropPlacement>();
            i = 0;
            if (Optional(e, "props"))
                foreach (var p in List(e, at, "props"))
                {
                    string where = at + ".props[" + i++ + "]";
                    Only(p, where, "kind", "distance", "lateral", "size");
                    var kind = Kind(p, where);
                    float distance = Number(p, where, "distance", 0f, 100000f);
                    float lateral = Number(p, where, "lateral", -300f, 300f);
                    // Unlike the sizes of scatter and rows, this is one number rather than a
                    // smallest and largest pair, and may be left out for 1.
                    float size = Optional(p, "size") ? Number(p, where, "size", -10f, 10f) : 1f;
                    data.Props.Add(new PropPlacement(kind, distance, lateral, size));
                }
        }

        void Pieces(JsonElement e, TrackData data, Vector3 start, float heading)
        {
            var pieces = List(e, "", "pieces");
            // The turtle carries the position and the current settings from piece to piece and is
            // given the track data whose points are counted below.
            var t = new TrackTurtle(data, start, heading);
            int i = 0;
            foreach (var p in pieces)
            {
                string at = "pieces[" + i++ + "]";
                Only(p, at, "width", "banking", "verge", "barriers", "clearance", "surface", "straight", "turn", "radius", "height", "step");
                // Settings first: they hold from this piece on until a later piece changes them.
                if (Optional(p, "width")) t.Width = Number(p, at, "width", 4f, 40f);
                if (Optional(p, "banking")) t.Banking = Number(p, at, "banking", -20f, 20f);
                // Absent and empty differ: an absent verge leaves the current one in force, while
                // an empty text puts the track's own back.
                if (Optional(p, "verge")) t.Verge = OrDefault(p, at, "verge", TrackSurfaces.GroundSurfaces);
                if (Optional(p, "surface")) t.Surface = OrDefault(p, at, "surface", TrackSurfaces.RoadSurfaces);
                if (Optional(p, "barriers")) t.Barriers = Named<BarrierSide>(p, at, "barriers");
                if (Optional(p, "clearance"))
                {
                    float c = Number(p, at, "clearance", -1f, 300f);
                    // Any negative value means the terrain's own clearance, which TrackCurve looks
                    // up for values below 0; -0.5 becomes -1, while 0 stays a real clearance of
                    // nothing.
                    t.Clearance = c < 0f ? -1f : c;
                }

                bool straight = Optional(p, "straight"), turn = Optional(p, "turn");
                if (straight && turn) throw Fail(at, "a piece is a straight or a turn, not both");
                // Null tells the turtle that no height was given, which is not the same as a given
                // height of 0.
                float? height = Optional(p, "height") ? Number(p, at, "height", -500f, 500f) : null;
                if (straight)
                {
                    // Fields that do not suit the kind of piece are refused rather than ignored,
                    // so a mistaken piece shows up when the file is read.
                    if (Optional(p, "radius")) throw Fail(at + ".radius", "goes with a turn, not a straight");
                    float length = Number(p, at, "straight", 1f, 5000f);
                    float step = Optional(p, "step") ? Number(p, at, "step", 5f, 200f) : 60f;
                    t.Straight(length, height, step);
                }
                else if (turn)
                {
                    if (Optional(p, "step")) throw Fail(at + ".step", "goes with a straight, not a turn");
                    float degrees = Number(p, at, "turn", -360f, 360f);
                    // The range above takes in 0, so tiny turns are caught here: 0.5 and -0.5
                    // fail, 1 and -1 pass.
                    if (MathF.Abs(degrees) < 1f) throw Fail(at + ".turn", "must turn at least a degree either way, not " + Num(degrees));
                    float radius = Number(p, at, "radius", 8f, 3000f);
                    t.Turn(radius, degrees, height);
                }
                else
                {
                    // A piece may hold settings alone, which then apply to the pieces after it; a
                    // shape field without a shape is a fault.
                    foreach (var name in (ReadOnlySpan<string>)["radius", "height", "step"])
                        if (Optional(p, name)) throw Fail(at + "." + name, "needs a straight or a turn in the same piece");
                }
            }
            // Comes before the curve is built, since TrackCurve throws an ArgumentException below
            // 4 points, which would name neither the file nor the field.
            if (data.Points.Count < 4) throw Fail("pieces", "a closed track needs pieces making at least 4 control points, not " + data.Points.Count);
            // Measured in all three directions, so height counts: ending 2 m off along each axis
            // gives a gap of about 3.46 m and fails, and a loop that closes on the map but ends 4
            // m higher fails as well.
            float gap = Vector3.Distance(t.Position, start);
            if (gap > ClosingGap)
                throw Fail("pieces", "the last piece ends " + Num(gap) + " m from the start at " + Vec(t.Position) + "; the loop must close within " + Num(ClosingGap) + " m");
        }

        // ---- fields ----

        void Only(JsonElement e, string at, params string[] fields)
        {
            // Must be the first call on any list item, because looking up a property on something
            // that is not an object throws an InvalidOperationException instead of a
            // TrackDataException.
            if (e.ValueKind != JsonValueKind.Object) throw Fail(at, "must be an object");
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(fields, p.Name) < 0)
                    throw Fail(Join(at, p.Name), "is not a field here (" + string.Join(", ", fields) + ")");
        }

        /// <summary>
        /// At the top of the file the path is empty and "seed" stays "seed"; inside a piece
        /// "pieces[3]" and "radius" give "pieces[3].radius".
        /// </summary>
        static string Join(string at, string field) => at.Length == 0 ? field : at + "." + field;

        /// <summary>
        /// A field written as null counts as absent here and in Field, so null can stand for "use
        /// the default" in optional fields and is reported as missing in required ones.
        /// </summary>
        static bool Optional(JsonElement e, string field) => e.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

        JsonElement Field(JsonElement e, string at, string field) =>
            e.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null ? v : throw Fail(Join(at, field), "is missing");

        JsonElement Object(JsonElement e, string at, string field)
        {
            var v = Field(e, at, field);
            if (v.ValueKind != JsonValueKind.Object) throw Fail(Join(at, field), "must be an object");
            return v;
        }

        JsonElement.ArrayEnumerator List(JsonElement e, string at, string field)
        {
            var v = Field(e, at, field);
            if (v.ValueKind != JsonValueKind.Array) throw Fail(Join(at, field), "must be a list");
            return v.EnumerateArray();
        }

        string Text(JsonElement e, string at, string field)
        {
            var v = Field(e, at, field);
            if (v.ValueKind != JsonValueKind.String) throw Fail(Join(at, field), "must be a text");
            string s = v.GetString()!;
            // Blanks alone count as empty, but the text is returned untrimmed, so spaces around a
            // display name are kept.
            if (s.Trim().Length == 0) throw Fail(Join(at, field), "must not be empty");
            return s;
        }

        /// <summary>A track's name: also its scene's name and its file's, so letters and digits only.</summary>
        string Name(JsonElement e, string at, string field)
        {
            string s = Text(e, at, field);
            // Text has already refused an empty name, which this loop would let through. Accented
            // letters fail too, as only ASCII ones pass.
            foreach (char c in s)
                if (!char.IsAsciiLetterOrDigit(c)) throw Fail(Join(at, field), "\"" + s + "\" may hold only letters and digits");
            return s;
        }

        bool Flag(JsonElement e, string at, string field)
        {
            var v = Field(e, at, field);
            // Only the JSON words true and false pass; the text "true" and the number 1 are
            // refused.
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(Join(at, field), "must be true or false, not " + v.GetRawText()),
            };
        }

        float Number(JsonElement e, string at, string field, float min, float max)
        {
            var v = Field(e, at, field);
            return InRange(v, Join(at, field), min, max);
        }

        float InRange(JsonElement v, string where, float min, float max)
        {
            // The kind is tested first because TryGetDouble throws on anything but a number. The
            // last test catches numbers too large for a double, such as 1e999, which can be read
            // as infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                throw Fail(where, "must be a number, not " + v.GetRawText());
            // Compared as a double, before narrowing: 40.00000001 against a limit of 40 is
            // refused, though as a float it would round to 40.
            if (d < min || d > max) throw Fail(where, "must be from " + Num(min) + " to " + Num(max) + ", not " + v.GetRawText());
            return (float)d;
        }

        int Whole(JsonElement e, string at, string field, int min, int max)
        {
            var v = Field(e, at, field);
            // TryGetInt32 wants plain digits that fit an int, so 16.5, 16.0 and 1e1 are all
            // refused.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
                throw Fail(Join(at, field), "must be a whole number, not " + v.GetRawText());
            if (i < min || i > max) throw Fail(Join(at, field), "must be from " + min + " to " + max + ", not " + i);
            return i;
        }

        float[] Numbers(JsonElement e, string at, string field, int count, float min, float max)
        {
            var v = Field(e, at, field);
            string where = Join(at, field);
            // The exact count is part of the contract: Vector, Colour and Range index the result
            // without looking at its length.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
                throw Fail(where, "must be a list of " + count + " numbers");
            var result = new float[count];
            int i = 0;
            foreach (var x in v.EnumerateArray()) { result[i] = InRange(x, where + "[" + i + "]", min, max); i++; }
            return result;
        }

        Vector3 Vector(JsonElement e, string at, string field, float min, float max)
        {
            var v = Numbers(e, at, field, 3, min, max);
            return new Vector3(v[0], v[1], v[2]);
        }

        Color Colour(JsonElement e, string at, string field)
        {
            // Channels run from 0 to 1, so a colour written in 0 to 255 steps is refused at its
            // first channel above 1.
            var v = Numbers(e, at, field, 3, 0f, 1f);
            return new Color(v[0], v[1], v[2]);
        }

        (float Min, float Max) Range(JsonElement e, string at, string field, float min, float max)
        {
            var v = Numbers(e, at, field, 2, min, max);
            // Equal ends are allowed and give one fixed size: [3, 3] passes, [4, 3] does not.
            if (v[1] < v[0]) throw Fail(Join(at, field), "the smallest size comes first: " + Num(v[0]) + " is more than " + Num(v[1]));
            return (v[0], v[1]);
        }

        string Known(string where, string value, string[] allowed)
        {
            // The match is exact, case included, and the message lists the allowed names so that
            // the file can be put right from the log line.
            if (Array.IndexOf(allowed, value) < 0) throw Fail(where, "\"" + value + "\" is not one of " + string.Join(", ", allowed));
            return value;
        }

        string Surface(JsonElement e, string at, string field, string[] allowed) => Known(Join(at, field), Text(e, at, field), allowed);

        /// <summary>A surface, or an empty text for the track's own again.</summary>
        string? OrDefault(JsonElement e, string at, string field, string[] allowed)
        {
            var v = Field(e, at, field);
            // Has to come before Surface, whose Text call refuses an empty text. The null is
            // resolved in TrackCurve, which puts the track's default verge or road surface in its
            // place.
            if (v.ValueKind == JsonValueKind.String && v.GetString() == "") return null;
            return Surface(e, at, field, allowed);
        }

        PropKind Kind(JsonElement e, string at) => Named<PropKind>(e, at, "kind");

        /// <summary>An enum value by its exact name: no numbers, no other case.</summary>
        T Named<T>(JsonElement e, string at, string field) where T : struct, Enum
        {
            string s = Text(e, at, field);
            // Enum.Parse alone would also accept "3" or "Left, Right"; matching the names first
            // leaves "Both" as the one way to write both sides.
            foreach (var name in Enum.GetNames<T>())
                if (name == s) return Enum.Parse<T>(name);
            throw Fail(Join(at, field), "\"" + s + "\" is not one of " + string.Join(", ", Enum.GetNames<T>()));
        }

        /// <summary>
        /// For messages only; the checks use the unrounded values. 83.456 reads "83.46", with a
        /// point whatever the player's language.
        /// </summary>
        static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        static string Vec(Vector3 v) => "(" + Num(v.X) + ", " + Num(v.Y) + ", " + Num(v.Z) + ")";
    }
}
