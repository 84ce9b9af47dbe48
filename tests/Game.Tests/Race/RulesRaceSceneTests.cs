/*
 * Loads a track, leaves the player's bike standing on the grid, ends its race by a finish or a
 * knock-out, and measures whether the computer then rides it away. Preferences are kept in memory,
 * and the statics the race touches are put back in the finally block, so a failed assert does not
 * disturb later tests.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Race;
using Tarn;
using Xunit;
using Dustline.Game.Content.Dev;

namespace Dustline.Game.Tests.Race;

/// <summary>The player's bike on a real track once its race is over: the computer rides it on.</summary>
public class RulesRaceSceneTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void ThePlayersBikeRidesOnUnderTheComputerOnceItsRaceIsOver(int level, bool knockedOut)
    {
        Riding.ControlsTestStore.ForgetSingletons();
        Prefs.Use(PreferenceStore.InMemory());
        try
        {
            RaceLaunch.Write(new RaceLaunch.Settings { Level = level, Type = RaceType.Circuit, Opponents = 1, Laps = 3 });
            var host = new HeadlessHost(0.02f, DevBuildList.Register);
            host.Load(RaceScene.Name);
            Assert.True(host.RunUntil(() => RaceManager.instance is { raceStarted: true }, 1000));
            var race = RaceManager.instance!;
            var player = race.mainplayer!.GetComponent<Statistics>()!;
            // Nobody at the controls: the bike stands on the grid.
            host.RunSeconds(1f);
            // Taken before the race ends, so the distance below is owed to the computer alone.
            var from = player.Transform.Position;

            if (knockedOut) race.KnockoutRacer(player);
            else player.FinishRace();
            host.RunSeconds(10f);

            Assert.False(player.GetComponent<PlayerControl>()!.Enabled);
            Assert.True(player.GetComponent<OpponentControl>() is { Enabled: true });
            // A straight-line distance: 50 m in 10 s needs an average of only 5 m/s, leaving time
            // to pull away.
            Assert.True(Vector3.Distance(from, player.Transform.Position) > 50f,
                $"rode only {Vector3.Distance(from, player.Transform.Position):0.0} m");
            Assert.Equal(knockedOut ? RaceState.KnockedOut : RaceState.Complete, race._raceState);
        }
        finally
        {
            Prefs.Close();
            // The time scale and current level are static and outlive the host.
            Time.TimeScale = 1f;
            MenuManager.CurrentLevel = 1;
        }
    }
}
