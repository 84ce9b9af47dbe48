/*
 * Checks the start of a race and the services RaceManager offers around it: the countdown, the
 * waiting grid, respawning, time formatting, switching off controls, the ghost bike and a full
 * race ridden by autopilot. Most tests load the real scene through LoadRace and step the host it
 * returns; the grid test builds a bare manager instead. The countdown begins with the scene's
 * first frame and reaches "GO!" about seven seconds later, so tests that need a running race have
 * to step past that point.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Content.Dev;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

public class SetupCountdownTests : SetupTestRace
{
    [Fact]
    public void TheCountdownShowsThreeTwoOneGoOnTime()
    {
        // The race scene's first frame begins the countdown routine.
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 2 });
        var rm = Race;
        // Loading has already run the frame in which the countdown began, so one frame time is
        // taken off to get its start.
        double begun = host.Runtime.Clock.Time - host.FrameTime;
        Assert.Equal(RaceState.Racing, rm._raceState);
        Assert.True(rm.StartEnigneSound);

        var shown = new List<(string Text, double At)>();
        // Starting from the text already on display means only changes are recorded.
        string last = RaceUI.instance!.countDownValue;
        double? startedAt = null;
        var bike = rm.mainplayer!.GetComponent<Motorbike_Controller>()!;
        bool controllableBeforeGo = false;
        for (int f = 0; f < 500; f++)
        {
            host.Step();
            string now = RaceUI.instance.countDownValue;
            if (now != last) shown.Add((now, host.Runtime.Clock.Time - begun));
            last = now;
            // Read after the step, like the text, so the start of the race and "GO!" can be
            // compared to the millisecond.
            if (rm.raceStarted && startedAt == null) startedAt = host.Runtime.Clock.Time - begun;
            if (!rm.raceStarted && bike.controllable) controllableBeforeGo = true;
        }
        Assert.Equal(new[] { "3", "2", "1", "GO!", "" }, shown.Select(s => s.Text).ToArray());
        double[] at = [4, 5, 6, 7, 8];
        // A change may come 0.05 s early or 0.1 s late, which allows for the step size.
        for (int i = 0; i < at.Length; i++) Assert.InRange(shown[i].At, at[i] - 0.05, at[i] + 0.1);
        Assert.Equal(shown[3].At, startedAt!.Value, 3);
        Assert.False(controllableBeforeGo);
        Assert.All(Entity.FindAll<Motorbike_Controller>(), b => Assert.True(b.controllable));
    }

    [Fact]
    public void AStartingGridWaitsAndRefusesPause()
    {
        var host = new Dustline.Engine.Hosting.HeadlessHost(1f / 50f);
        var rm = new Entity("RaceManager").AddComponent<RaceManager>();
        rm.showStartingGrid = true;
        rm.playerCar = Entity.CreateTemplate("Player");
        rm.playerCar.Tag = Tags.Player;
        rm.playerCar.AddComponent<Statistics>();
        // One slot is enough for the player's bike, the only racer here.
        var grid = new Entity("Grid");
        new Entity("Slot", grid.Transform);
        rm.spawnpointContainer = grid.Transform;
        // Longer than the loaded race needs to show its first digit, so a countdown that began by
        // itself would be noticed.
        host.RunSeconds(6f);
        Assert.Equal(RaceState.StartingGrid, rm._raceState);
        rm.PauseRace();
        Assert.Equal(RaceState.StartingGrid, rm._raceState);
        Assert.Equal(1f, Time.TimeScale);

        // The grid's start button runs the same routine.
        rm.StartRoutine(rm.Countdown(rm.countdownDelay));
        host.Step();
        Assert.Equal(RaceState.Racing, rm._raceState);
    }

    [Fact]
    public void RespawnIsIgnoredBeforeGo()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 1 });
        var player = Race.mainplayer!.Transform;
        host.RunSeconds(1f);
        var before = player.Position;
        Race.RespawnRacer(player, Race.pathContainer!.GetChild(10), 3f);
        host.Step();
        // Half a metre allows the bike to settle on its wheels, while a respawn at node 10 would
        // move it much further.
        Assert.True((player.Position - before).Length() < 0.5f);

        // With the first second this makes eight, one past "GO!".
        host.RunSeconds(7f);
        Assert.True(Race.raceStarted);
        var node = Race.pathContainer!.GetChild(10);
        Race.RespawnRacer(player, node, 3f);
        host.Step();
        // The racer is put 5 units above the node; the margin covers its fall during the single
        // step.
        Assert.True((player.Position - (node.Position + new Vector3(0, 5, 0))).Length() < 1f);
    }

    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(9.5f, "00:09:50")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(61.25f, "01:01:25")]
    [InlineData(125.257f, "02:05:25")]
    [InlineData(3600f, "60:00:00")]
    [InlineData(6000.01f, "100:00:01")]
    public void TimesAreMinutesSecondsAndHundredths(float seconds, string expected)
    {
        Assert.Equal(expected, RaceManager.FormatTime(seconds));
    }

    [Fact]
    public void DisablingARacerTakesItsControlsAndFinishesIt()
    {
        LoadRace(new RaceLaunch.Settings { Opponents = 1 });
        var player = Race.mainplayer!;
        // The player is given the computer's control as well, so one call has to switch off both
        // kinds.
        player.AddComponent<OpponentControl>();
        Race.DisableRacerInput(player);
        Assert.False(player.GetComponent<PlayerControl>()!.Enabled);
        Assert.False(player.GetComponent<OpponentControl>()!.Enabled);
        Assert.True(player.GetComponent<Statistics>()!.finishedRace);
    }

    [Fact]
    public void TheGhostIsASeeThroughCopyThatTouchesNothing()
    {
        var host = LoadRace(new RaceLaunch.Settings { Type = RaceType.TimeTrial });
        var player = Race.mainplayer!;
        var original = player.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.Materials).ToArray();
        // Noted before any ghost exists, to show later that making the copies transparent did not
        // change the player's own materials.
        var colours = original.Select(m => m.Color).ToArray();
        // A ghost rides a recorded lap and vanishes at its end: give it one to ride.
        player.GetComponent<GhostVehicle>()!.record = true;
        host.Run(20);

        Race.CreateGhostVehicle(player);
        var first = Race.activeGhostCar!;
        // A second ghost replaces the first. The old one is checked only after a step, when its
        // destruction has taken effect.
        Race.CreateGhostVehicle(player);
        var ghost = Race.activeGhostCar!;
        Assert.Equal(Vector3.Zero, ghost.Transform.Position);
        Assert.Equal(Quaternion.Identity, ghost.Transform.Rotation);
        host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(("Ghost", Tags.Untagged), (ghost.Name, ghost.Tag));
        int ignore = Layers.NameToLayer("IgnoreCollision");
        Assert.Equal(ignore, ghost.Layer);
        Assert.All(ghost.GetComponentsInChildren<Collider>(true), c => Assert.Equal(ignore, c.Entity.Layer));
        var seeThrough = ghost.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.Materials).ToArray();
        Assert.NotEmpty(seeThrough);
        Assert.All(seeThrough, m => Assert.Equal((MaterialMode.Transparent, 0.3f), (m.Mode, m.Color.A)));
        // The racer's own look is left alone.
        Assert.Equal(colours, player.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.Materials).Select(m => m.Color).ToArray());
        Assert.False(ghost.GetComponent<PlayerControl>()!.Enabled);
        // The copy comes from the player's bike, so it must neither take over as main player nor
        // carry the player's tag.
        Assert.Same(player, Race.mainplayer);
        Assert.Equal(Tags.Player, player.Tag);
    }

    [Fact]
    public void ThePlayerAloneRidesTheWholeRaceByAutopilot()
    {
        // Level 1 is the highest open level, so winning this race has to raise the value to 2.
        Prefs.SetInt("UnlockedLevels", 1);
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 0, Laps = 2 });
        new Entity("Autopilot").AddComponent<RouteAutopilot>();
        var rm = Race;
        var stats = rm.mainplayer!.GetComponent<Statistics>()!;
        // 15,000 steps, five minutes at 50 steps a second.
        Assert.True(host.RunUntil(() => rm._raceState == RaceState.Complete, 50 * 300), "race over within five minutes");

        Assert.Equal(1, rm.totalRacers);
        Assert.True(rm.raceCompleted);
        Assert.True(stats.finishedRace);
        // The lap number goes up at the line, so two finished laps leave it at 3.
        Assert.Equal(3, stats.lap);
        Assert.Equal(1, stats.rank);
        Assert.InRange(stats.bestLapCounter, 40f, 150f);
        // The best lap is the shorter of the two, so the total cannot be less than twice that;
        // 0.01 covers rounding.
        Assert.True(stats.totalTimeCounter >= 2 * stats.bestLapCounter - 0.01f);
        string scene = stats.Entity.Scene!.Name;
        // The best time is saved under the scene's name twice, as display text and as a number.
        Assert.Equal(RaceManager.FormatTime(stats.bestLapCounter), Prefs.GetString("BestTime" + scene));
        Assert.Equal(stats.bestLapCounter, Prefs.GetFloat("BestTimeFloat" + scene), 2);
        Assert.Equal(2, Prefs.GetInt("UnlockedLevels"));
        Assert.Contains("end race 1", Lines(LogLevel.Info));
        Assert.Empty(Lines(LogLevel.Error));

        // Nothing pauses a finished race.
        rm.PauseRace();
        Assert.Equal(RaceState.Complete, rm._raceState);
        Assert.Equal(1f, Time.TimeScale);
    }
}
