using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Content.Hud;
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>The race HUD as the race scene builds it, over a race manager, a rank manager and racers the test adds.</summary>
sealed class HudRig : IDisposable
{
    public const string SceneName = "HudTrack";
    public const float Dt = 0.02f;

    public readonly HeadlessHost Host;
    public readonly RaceManager Race;
    public readonly RankManager Ranks;
    public readonly RaceUI Hud;
    public readonly List<Statistics> Racers = new();

    public HudRig(RaceType type = RaceType.Circuit)
    {
        Riding.ControlsTestStore.ForgetSingletons();
        RankManager.instance = null;
        RaceUI.instance = null;
        ReplayManager.ComingfromReplay = false;
        Prefs.Use(PreferenceStore.InMemory());
        Log.ToConsole = false;
        Host = new HeadlessHost(Dt, r => r.Scenes.Add(SceneName, _ => { }));
        Host.Load(SceneName);
        var container = new Entity("RaceContainer");
        Race = container.AddComponent<RaceManager>();
        Race._raceType = type;
        // The grid keeps the race still until a test switches the state.
        Race.showStartingGrid = true;
        Ranks = container.AddComponent<RankManager>();
        Hud = HudBuilder.Build(null);
    }

    /// <summary>Racers in ranking order (the first is ranked first); the player, if any, named <paramref name="playerName"/>.</summary>
    public void AddRacers(int count, int playerSlot = -1, string playerName = "You")
    {
        for (int i = 0; i < count; i++)
        {
            bool isPlayer = i == playerSlot;
            var e = new Entity(isPlayer ? "Player" : "Opponent" + i) { Tag = isPlayer ? Tags.Player : Tags.Opponent };
            var stats = e.AddComponent<Statistics>();
            stats.racerDetails.racerName = isPlayer ? playerName : "Rider " + (i + 1);
            stats.racerDetails.vehicleName = "Bike " + (i + 1);
            Racers.Add(stats);
        }
        Host.Step();
        Ranks.RefreshRacerCount();
        for (int i = 0; i < count; i++)
        {
            Ranks.racerRanks[i].racer = Racers[i].Entity;
            Ranks.racerRanks[i].raceCompletion = 100 - i;
            Racers[i].rank = i + 1;
        }
    }

    public void Switch(RaceState state)
    {
        Race.SwitchRaceState(state);
        Host.Step();
    }

    public void Dispose()
    {
        ReplayManager.ComingfromReplay = false;
        RaceManager.StopAnims = false;
        Prefs.Close();
        Time.TimeScale = 1f;
        MenuManager.CurrentLevel = 1;
    }
}

/// <summary>Stands in for the shell's advert object and counts the interstitials asked of it.</summary>
public class AdCounter : Component
{
    public int interstitials;
    public void ShowInterstitialAd() => interstitials++;
}
