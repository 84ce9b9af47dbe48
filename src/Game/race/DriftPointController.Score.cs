namespace Tarn;

public partial class DriftPointController
{
    public float currentDriftPoints;
    public float driftMultiplier = 1f;
    public float bestDrift;
    /// <summary>Seconds of the longest single drift.</summary>
    public float longestDrift;
}
