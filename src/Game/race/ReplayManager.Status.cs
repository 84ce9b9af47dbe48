namespace Tarn;

public partial class ReplayManager
{
    /// <summary>Set while the player returns from watching the replay, so the results ask for no advert.</summary>
    public static bool ComingfromReplay;

    /// <summary>How far the replay has played, 0 to 1.</summary>
    public float ReplayPercent;
}
