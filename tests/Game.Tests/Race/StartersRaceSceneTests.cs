using Dustline.Engine.Core;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>The race types that start or score through a component on the player's bike: the time trial and the drift race.</summary>
public class StartersRaceSceneTests : SetupTestRace
{
    [Fact]
    public void ATimeTrialRidesItselfToTheLineAndOnlyThenStartsTheClock()
    {
        var host = LoadRace(new RaceLaunch.Settings { Type = RaceType.TimeTrial });
        host.Run(5);
        var player = Race.mainplayer!;
        var starter = player.GetComponent<TimeTrialConfig>()!;
        var hud = RaceUI.instance!;
        // No countdown: racing at once, the bike riding itself, the clock not yet running.
        Assert.Equal(RaceState.Racing, Race._raceState);
        Assert.Equal("Auto Drive...", hud.raceInfoValue);
        Assert.True(player.GetComponent<OpponentControl>()!.Enabled);
        Assert.False(player.GetComponent<PlayerControl>()!.Enabled);
        Assert.True(player.GetComponent<Motorbike_Controller>()!.controllable);
        Assert.False(Race.raceStarted);
        Assert.Equal("", hud.countDownValue);

        Assert.True(host.RunUntil(() => Race.raceStarted, 50 * 60), "the bike never reached the line");
        Assert.True(starter.runningRoutine);
        Assert.Equal("GO!", hud.countDownValue);
        Assert.True(player.GetComponent<PlayerControl>()!.Enabled);
        Assert.False(player.GetComponent<OpponentControl>()!.Enabled);
        var stats = player.GetComponent<Statistics>()!;
        Assert.Equal(1, stats.lap);   // the first crossing starts the clock, it counts no lap

        host.Run(60);
        Assert.Equal("", hud.countDownValue);
        Assert.True(starter.IsDestroyed);
        Assert.Null(player.GetComponent<TimeTrialConfig>());
    }

    [Fact]
    public void ADriftRaceGivesTheBikeAScorerThatSwitchesItselfOff()
    {
        var host = LoadRace(new RaceLaunch.Settings { Type = RaceType.Drift });
        host.Run(2);
        var scorer = Race.mainplayer!.GetComponent<DriftPointController>()!;
        Assert.False(scorer.Enabled);
        Assert.Equal(0f, scorer.totalDriftPoints);
        Assert.Single(Race.mainplayer!.GetComponents<DriftPointController>());
    }
}
