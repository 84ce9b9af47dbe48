using Dustline.Engine.Core;

namespace Tarn;

/// <summary>A racer's name and bike name.</summary>
public sealed class RacerDetails
{
    public string racerName = "";
    public string vehicleName = "";
}

/// <summary>
/// One per racer: marks an entity as a racer and carries what the race reads about it (rank, laps, times,
/// the respawn node). Progress along the path is followed here.
/// </summary>
public partial class Statistics : Component
{
    public RacerDetails racerDetails = new();
    public int rank;
    public int lap;
    public bool knockedOut;
    public bool finishedRace;
    /// <summary>The path node a fallen or stuck racer is put back at.</summary>
    public Transform? lastPassedNode;
}
