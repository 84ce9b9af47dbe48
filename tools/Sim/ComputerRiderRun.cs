using Dustline.Engine.Core;
using Tarn;

namespace Dustline.Sim;

/// <summary>
/// Puts the player's bike in the hands of a computer rider of the race's own difficulty from the start, so a
/// level can be shown winnable by a rider no better than the field, on the player's bike.
/// </summary>
public sealed class ComputerRiderRun
{
    public static void Attach(Runtime runtime) =>
        runtime.Scenes.Loaded += _ => new Entity("ComputerRider").AddComponent<ComputerRider>();

    sealed class ComputerRider : Component
    {
        bool handed;

        protected override void OnFrame()
        {
            if (handed) return;
            var rm = RaceManager.instance;
            var player = Entity.FindWithTag(Tags.Player);
            var stats = player?.GetComponent<Statistics>();
            if (rm == null || !rm.raceStarted || stats == null) return;
            stats.AIMode();
            player!.GetComponent<OpponentControl>()?.SetDifficulty(rm.aiDifficulty);
            handed = true;
        }
    }
}
