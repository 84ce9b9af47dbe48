/*
 * Rides full laps in the development race scene and checks what the player's Statistics hold at
 * the end. Each test sets up clean singletons and in-memory preferences, has RideOneLap run the
 * race, then asserts on the checkpoint count, clock, speed record or stored best time that its
 * race type should leave.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Dev;
using Dustline.Game.Content.Race;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

/// <summary>The player alone on each real track, ridden by the autopilot for one lap.</summary>
public class ProgressRaceSceneTests
{
    static Statistics RideOneLap(int level, RaceType type)
    {
        RaceLaunch.Write(new RaceLaunch.Settings { Level = level, Type = type, Opponents = 0, Laps = 1 });
        var host = new HeadlessHost(0.02f, DevBuildList.Register);
        host.Load(RaceScene.Name);
        new Entity("Autopilot").AddComponent<RouteAutopilot>();
        Statistics? player = null;
        // Stops at a finish or a knockout, and the wait's own result is not checked. Callers must
        // therefore assert finishedRace themselves.
        host.RunUntil(() =>
        {
            // The lookup repeats each time until a tagged player with Statistics exists, then
            // keeps that one.
            player ??= Entity.FindWithTag(Tags.Player)?.GetComponent<Statistics>();
            return player != null && (player.finishedRace || player.knockedOut);
        }, 9000);
        Assert.NotNull(player);
        return player;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TimeCheckpointsKeepTheClockRunningThroughALap(int level)
    {
        Riding.ControlsTestStore.ForgetSingletons();
        Prefs.Use(PreferenceStore.InMemory());
        // Preferences and the time scale are static, so they are put back even when an assertion
        // throws.
        try
        {
            var player = RideOneLap(level, RaceType.Checkpoints);
            Assert.False(player.knockedOut);
            Assert.True(player.finishedRace);
            Assert.True(player.checkpoints.Count >= 2);
            // The counter must match the number of checkpoints, so one missed or counted twice on
            // the lap fails.
            Assert.Equal(player.checkpoints.Count, player.checkpoint);
            Assert.True(player.lapTimeCounter > 0f);
            // Time checkpoints must leave the speed total alone, just as speed traps leave the
            // checkpoint counter at 0 in the other test.
            Assert.Equal(0f, player.speedRecord);
        }
        finally { Prefs.Close(); Time.TimeScale = 1f; }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void SpeedTrapsAddUpTheSpeedsOfALap(int level)
    {
        Riding.ControlsTestStore.ForgetSingletons();
        Prefs.Use(PreferenceStore.InMemory());
        try
        {
            var player = RideOneLap(level, RaceType.SpeedTrap);
            Assert.True(player.finishedRace);
            Assert.NotEmpty(player.checkpoints);
            // Every trap stands near the end of a straight, where a bike is well past 40 mph.
            Assert.True(player.speedRecord >= 40f * player.checkpoints.Count, $"speed record {player.speedRecord}");
            Assert.Equal(0, player.checkpoint);
            // The best lap is stored under a key ending in the scene's name, and is read here
            // before the preferences are closed.
            Assert.Equal(player.bestLapCounter, Prefs.GetFloat("BestTimeFloat" + RaceScene.Name));
        }
        finally { Prefs.Close(); Time.TimeScale = 1f; }
    }
}
