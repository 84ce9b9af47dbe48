using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Dev;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>The position box and the standings list in a real race: one ranking, seen the same in both.</summary>
public class HudStandingsRaceSceneTests : SetupTestRace
{
    // A catalog level as the menu starts it, and a full grid on the first track.
    [Theory]
    [InlineData(7, 1, 0)]
    [InlineData(1, 0, 5)]
    public void ThePositionBoxAndThePlayersStandingsRowAgreeEveryFrame(int level, int vehicle, int opponents)
    {
        var settings = opponents > 0
            ? new RaceLaunch.Settings { Level = level, Opponents = opponents, Vehicle = vehicle }
            : RaceLaunch.For(LevelCatalog.Get(level)!, vehicle);
        opponents = settings.Opponents;
        var host = new HeadlessHost(1f / 50f, DevBuildList.Register);
        RaceLaunch.Write(settings);
        host.Load(settings.SceneName ?? RaceScene.Name);
        host.Step();
        new Entity("Autopilot").AddComponent<RouteAutopilot>();
        Assert.True(host.RunUntil(() => Race.raceStarted, 600));
        var ui = RaceUI.instance!.racingUI;
        var player = Race.mainplayer!.GetComponent<Statistics>()!;
        string you = player.racerDetails.racerName;
        int racers = opponents + 1;
        var placesSeen = new HashSet<int>();
        int rankBefore = player.rank;
        for (int frame = 0; frame < 12 * 50; frame++)
        {
            host.Step();
            if (Race._raceState != RaceState.Racing) break;
            // The box reads "place/racers"; the list shows the player in exactly one lit row.
            var parts = ui.rank!.Value.Split('/');
            Assert.Equal(racers.ToString(), parts[1]);
            int boxPlace = int.Parse(parts[0]);
            int row = -1;
            for (int i = 0; i < racers; i++)
            {
                var r = ui.inRaceStandings[i];
                Assert.True(r.position!.Entity.Transform.Parent!.Entity.ActiveInHierarchy, "row " + i);
                if (r.name!.Value != you) continue;
                Assert.Equal(-1, row);
                row = i;
            }
            Assert.True(row >= 0, "no row for the player at frame " + frame);
            int listPlace = int.Parse(ui.inRaceStandings[row].position!.Value);
            Assert.True(boxPlace == listPlace, $"frame {frame}: box {ui.rank.Value}, list row {listPlace}");
            // Ranks written after the HUD drew its frame show in the next one, never later.
            Assert.True(boxPlace == player.rank || boxPlace == rankBefore, $"frame {frame}: box {boxPlace}, rank {rankBefore} then {player.rank}");
            rankBefore = player.rank;
            placesSeen.Add(boxPlace);
        }
        // The ride passed through more than one place, so the check saw the ranking move.
        Assert.True(placesSeen.Count > 1, "places seen: " + string.Join(",", placesSeen));
        Assert.Empty(Lines(LogLevel.Error));
    }
    // A rider alone has no one to stand against: a list of one row would only repeat the position box.
    [Theory]
    [InlineData(RaceType.TimeTrial, 0, 0)]
    [InlineData(RaceType.Drift, 0, 0)]
    [InlineData(RaceType.Circuit, 0, 0)]
    [InlineData(RaceType.Circuit, 1, 2)]
    public void TheStandingsListShowsOnlyWhenThereIsAFieldToStandIn(RaceType type, int opponents, int expected)
    {
        var settings = new RaceLaunch.Settings { Level = 1, Type = type, Opponents = opponents };
        var host = new HeadlessHost(1f / 50f, DevBuildList.Register);
        RaceLaunch.Write(settings);
        host.Load(settings.SceneName ?? RaceScene.Name);
        host.Step();
        new Entity("Autopilot").AddComponent<RouteAutopilot>();
        Assert.True(host.RunUntil(() => Race.raceStarted, 1500));
        host.Run(20);
        var ui = RaceUI.instance!.racingUI;
        int racers = RankManager.instance!.totalRacers;
        Assert.Equal(opponents > 0 ? 2 : 1, racers);
        string you = Race.mainplayer!.GetComponent<Statistics>()!.racerDetails.racerName;
        int shown = 0;
        bool playerListed = false;
        foreach (var row in ui.inRaceStandings)
        {
            if (!row.position!.Transform.Parent!.Entity.ActiveInHierarchy) continue;
            shown++;
            Assert.False(string.IsNullOrEmpty(row.name!.Value), "a standings row without a name");
            playerListed |= row.name.Value == you;
        }
        Assert.Equal(expected, shown);
        Assert.Equal(expected > 0, playerListed);
        Assert.Empty(Lines(LogLevel.Error));
    }
}
