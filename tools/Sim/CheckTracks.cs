/*
 * Works in two passes: the first gathers track data, from the catalog or from the named files, and
 * the second builds each track in its own headless host and measures it. A file that fails to
 * parse is printed and counted, then the next one is read, so one run lists the faults of all the
 * named files. Only data that passed the first pass is built.
 */
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Tracks;
using Tarn;

namespace Dustline.Sim;

/// <summary>
/// Checks track files as the game does at start-up, then builds each track headless and says what came of
/// it: length, path nodes, grid, corners with brake zones, straights with speed traps, time checkpoints.
/// With no files it checks the shipped tracks and the level list against them. Exit code 1 on any fault.
/// </summary>
public static class CheckTracks
{
    public static int Run(string[] args)
    {
        // Options are looked for before any file is read: an unknown one ends the run with 2,
        // which keeps it apart from the 1 of a faulty track.
        foreach (var a in args)
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("Dustline.Sim --check-tracks [FILE.json ...]: " + (a == "--help" ? "checks track files (the shipped ones when none is named)" : "unknown option " + a));
                return a == "--help" ? 0 : 2;
            }
        Log.ToConsole = false;
        int faults = 0;
        var tracks = new List<(string Name, TrackData Data)>();
        if (args.Length == 0)
        {
            foreach (var e in TrackCatalog.Errors) { Console.WriteLine("FAULT " + e); faults++; }
            foreach (var t in TrackCatalog.RaceTracks) tracks.Add((t.SceneName, t.Create()));
            // An empty level list counts as one fault, with the catalog's load error as its text.
            if (LevelCatalog.Levels.Count == 0) { Console.WriteLine("FAULT " + LevelCatalog.LoadError); faults++; }
            else Console.WriteLine("ok " + LevelCatalog.FileName + ": " + LevelCatalog.Levels.Count + " levels on " + TrackCatalog.RaceTracks.Count + " tracks");
        }
        else
            foreach (var path in args)
            {
                try
                {
                    var data = TrackFile.Parse(File.ReadAllText(path), path);
                    // The match is case-sensitive: a file Canyon.json must hold the name "Canyon".
                    // The exception is caught below and counted like a parse fault.
                    if (data.Name != Path.GetFileNameWithoutExtension(path))
                        throw new TrackDataException(path, "name", "\"" + data.Name + "\" must match the file's name");
                    tracks.Add((data.Name, data));
                }
                catch (Exception e) when (e is TrackDataException or IOException or UnauthorizedAccessException)
                {
                    // A TrackDataException is given the path when made, so its message is printed
                    // as it is; the others get the path put in front.
                    Console.WriteLine("FAULT " + (e is TrackDataException ? e.Message : path + ": " + e.Message));
                    faults++;
                }
            }

        foreach (var (name, data) in tracks)
        {
            var host = new HeadlessHost(0.02f);
            var root = TrackBuilder.Create(data);
            // Comes between building and reading: the layout and containers below are taken as
            // present, and a missing one would throw.
            host.Run(1);
            var track = root.GetComponent<TrackManager>()!;
            var layout = track.layout!;
            // Whole metres, the same under any system culture: 1234.6 prints as 1235.
            string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);
            Console.WriteLine("ok " + name + " (" + data.DisplayName + "): " + F(layout.Length) + " m, "
                + track.mPathContainer!.Transform.ChildCount + " path nodes, " + track.SpawnPointObj!.Transform.ChildCount + " grid slots, finish at "
                + F(layout.FinishDistance) + " m, " + layout.Corners.Count + " brake zones, " + layout.Straights.Count + " speed traps, "
                + track.CheckPointObj!.Transform.ChildCount + " time checkpoints, " + layout.MeshParts + " mesh parts");
        }
        return faults == 0 ? 0 : 1;
    }
}
