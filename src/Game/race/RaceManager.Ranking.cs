namespace Tarn;

public partial class RaceManager
{
    /// <summary>The racer in the last ranked position (null before anyone is ranked).</summary>
    public Statistics? GetLastPlace() => RankManager.instance?.LastPlace();

    static void RefreshRanks() => RankManager.instance?.RefreshRacerCount();
}
