using System.Diagnostics;
using Dustline.Engine.Core;

namespace Dustline.Game.Content.Race;

/// <summary>
/// Where a race scene's load spends its time: each builder's share, milliseconds, as the last load measured it.
/// Every piece goes out as a debug line ("load: terrain 41.2 ms") and stays readable for tools until the next
/// load starts. Time between the pieces (other frames of a spread-out load) is not counted.
/// </summary>
public static class LoadTimings
{
    static readonly List<(string Piece, double Ms)> pieces = new();

    /// <summary>The pieces of the last load, in the order they ran.</summary>
    public static IReadOnlyList<(string Piece, double Ms)> Pieces => pieces;

    /// <summary>Forgets the last load's pieces: a new load starts.</summary>
    public static void Reset()
    {
        lock (pieces) pieces.Clear();
    }

    /// <summary>A timestamp to pass to <see cref="Note"/> when the piece ends.</summary>
    public static long Start() => Stopwatch.GetTimestamp();

    /// <summary>Records a piece that ran from <paramref name="started"/> until now.</summary>
    public static void Note(string piece, long started)
    {
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        lock (pieces) pieces.Add((piece, ms));
        Log.Debug("load: " + piece + " " + ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
    }
}
