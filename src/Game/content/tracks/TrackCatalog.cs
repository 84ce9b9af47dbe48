using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Content.Levels;

namespace Dustline.Game.Content.Tracks;

/// <summary>
/// The game's tracks: each a file of its own (content/data/tracks/NAME.json, bundled as "tracks/NAME.json"),
/// checked by <see cref="TrackFile"/> when the catalog is first asked, which the game does at start-up.
/// </summary>
public static class TrackCatalog
{
    public const string DesertCanyonName = "DesertCanyon";
    public const string CoastalCircuitName = "CoastalCircuit";
    public const string ForestHillsName = "ForestHills";
    public const string NightCityName = "NightCity";
    public const string SnowyPassName = "SnowyPass";

    /// <summary>The tracks the game races on, in build order; each has a file and a race scene of that name.</summary>
    public static readonly string[] RaceTrackNames = [DesertCanyonName, CoastalCircuitName, ForestHillsName, NightCityName, SnowyPassName];

    static IReadOnlyList<RaceTrack>? raceTracks;
    static IReadOnlyList<string> errors = [];

    /// <summary>The bundled file name of a track.</summary>
    public static string FileOf(string name) => "tracks/" + name + ".json";

    /// <summary>
    /// The race tracks whose files are sound, in build order. A track whose file fails is left out with an
    /// error line naming the file and field (its levels then fail the level check, which says so too).
    /// </summary>
    public static IReadOnlyList<RaceTrack> RaceTracks
    {
        get
        {
            if (raceTracks == null)
            {
                TextResources.AddAssembly(typeof(TrackCatalog).Assembly);
                (raceTracks, errors) = LoadRaceTracks(RaceTrackNames, TextResources.Load);
                foreach (var e in errors) Log.Error(e);
            }
            return raceTracks;
        }
    }

    /// <summary>What was wrong with the bundled track files; empty while they are sound.</summary>
    public static IReadOnlyList<string> Errors
    {
        get { _ = RaceTracks; return errors; }
    }

    /// <summary>
    /// Reads and checks the named tracks' files through <paramref name="read"/> (a bundled file's text, or null
    /// when missing): the sound ones as race tracks in the order given, and one message per file that failed.
    /// </summary>
    public static (IReadOnlyList<RaceTrack> Tracks, IReadOnlyList<string> Errors) LoadRaceTracks(IReadOnlyList<string> names, Func<string, string?> read)
    {
        var list = new List<RaceTrack>();
        var problems = new List<string>();
        foreach (var name in names)
        {
            string file = FileOf(name);
            try
            {
                var text = read(file) ?? throw new TrackDataException(file, "", "is missing from the game");
                var data = TrackFile.Parse(text, file);
                if (data.Name != name) throw new TrackDataException(file, "name", "\"" + data.Name + "\" must match the file's name \"" + name + "\"");
                list.Add(new RaceTrack(name, data.DisplayName, () => TrackFile.Parse(text, file), data.GridSlots));
            }
            catch (TrackDataException e)
            {
                problems.Add(e.Message);
            }
        }
        return (list, problems);
    }

    static string Text(string name)
    {
        TextResources.AddAssembly(typeof(TrackCatalog).Assembly);
        return TextResources.Load(FileOf(name)) ?? throw new TrackDataException(FileOf(name), "", "is missing from the game");
    }

    /// <summary>
    /// A fresh copy of a bundled track's data (the builder keeps what it is given). Should the file fail,
    /// a log line says why and the plain oval stands in, so a free ride or a preview still has a road.
    /// </summary>
    public static TrackData Load(string name)
    {
        try { return TrackFile.Parse(Text(name), FileOf(name)); }
        catch (TrackDataException e)
        {
            Log.Error(e.Message);
            return Oval();
        }
    }

    public static TrackData DesertCanyon() => Load(DesertCanyonName);
    public static TrackData CoastalCircuit() => Load(CoastalCircuitName);
    public static TrackData ForestHills() => Load(ForestHillsName);
    public static TrackData NightCity() => Load(NightCityName);
    public static TrackData SnowyPass() => Load(SnowyPassName);

    /// <summary>A flat oval of about 1.1 km: two 300 m straights and two 60 m-radius bends (tests and previews).</summary>
    public static TrackData Oval()
    {
        var data = new TrackData { Name = "Oval", DisplayName = "Oval", Seed = 7, PropDensity = 3f };
        data.Terrain.Margin = 120f;
        data.Terrain.Resolution = 129;
        const float r = 60f, half = 150f;
        // Straight up the right side (+z), bend across the top, down the left and back round.
        for (int k = 0; k <= 3; k++) data.Points.Add(new ControlPoint(new Vector3(r, 0f, -half + k * 100f)));
        for (int k = 1; k < 6; k++)
        {
            float a = k * MathF.PI / 6f;
            data.Points.Add(new ControlPoint(new Vector3(r * MathF.Cos(a), 0f, half + r * MathF.Sin(a))));
        }
        for (int k = 0; k <= 3; k++) data.Points.Add(new ControlPoint(new Vector3(-r, 0f, half - k * 100f)));
        for (int k = 1; k < 6; k++)
        {
            float a = k * MathF.PI / 6f;
            data.Points.Add(new ControlPoint(new Vector3(-r * MathF.Cos(a), 0f, -half - r * MathF.Sin(a))));
        }
        // The line a third of the way up the first straight.
        data.FinishDistance = 120f;
        return data;
    }
}
