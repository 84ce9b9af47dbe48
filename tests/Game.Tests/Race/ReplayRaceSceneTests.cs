/*
 * Records a short ride in the real race scene and checks how it is watched back: which frames are
 * shown, how speed, pause and seeking behave, and what state the race is left in. Most tests begin
 * with RecordedRace, which returns a host to step by hand and a ReplayManager that has stopped
 * recording while the race already sits in an end state. ViewReplay then switches the race to
 * Replay, and stepping the host moves CurrentFrame on until the frames run out or ExitReplay is
 * called. Race state, the replay manager and the time scale are shared through statics, so a test
 * must load its race before it reads them.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Game.Content.Race;
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>The replay in the real race scene: recording the field from "GO!", then watching it back.</summary>
public class ReplayRaceSceneTests : SetupTestRace
{
    /// <summary>
    /// Counted in host steps. The recording is expected to hold 400 to 405 frames, and the wait for
    /// a failed race's replay to end is sized from it as well.
    /// </summary>
    const int RecordedSteps = 400;

    /// <summary>
    /// The flag is static and would carry over from one test to the next, so it is cleared before a
    /// test as well as after it.
    /// </summary>
    public ReplayRaceSceneTests() => ReplayManager.ComingfromReplay = false;

    public override void Dispose()
    {
        ReplayManager.ComingfromReplay = false;
        base.Dispose();
    }

    /// <summary>A race of the player and <paramref name="opponents"/> recorded for a while, then ended as <paramref name="end"/>.</summary>
    (HeadlessHost Host, ReplayManager Replay) RecordedRace(int opponents = 3, RaceState end = RaceState.Complete)
    {
        // Two laps keep the race from ending by itself within the recorded steps; the end has to
        // come from the SwitchRaceState call below.
        var host = LoadRace(new RaceLaunch.Settings { Opponents = opponents, Laps = 2 });
        Assert.True(host.RunUntil(() => Race.raceStarted, 50 * 20), "the race never started");
        var replay = ReplayManager.instance!;
        Assert.Equal(ReplayState.Recording, replay.replayState);
        // The computer rides the player's bike too, so every record has a path to show.
        Race.mainplayer!.GetComponent<Statistics>()!.AIMode();
        // Recording is already on when the race starts, so these steps only lengthen it. A frame
        // or so may exist before this line, which is why the frame count is checked as a range.
        host.Run(RecordedSteps);
        replay.StopRecording();
        // The end state is set directly, not earned at the finish line, so a completed and a
        // failed race can be tested after the same ride.
        Race.SwitchRaceState(end);
        host.Step();
        return (host, replay);
    }

    [Fact]
    public void EveryRacerIsRecordedEveryStepFromTheStartWithNoHandbrake()
    {
        var (_, replay) = RecordedRace(opponents: 3);
        var racers = Entity.FindAll<Statistics>();
        Assert.Equal(racers.Length, replay.racers.Count);
        // Three opponents and the player.
        Assert.Equal(4, replay.racers.Count);
        Assert.InRange(replay.TotalFrames, RecordedSteps, RecordedSteps + 5);
        foreach (var r in replay.racers)
        {
            Assert.Equal(replay.TotalFrames, r.vehicleState.Count);
            Assert.Equal(r.vehicleState.Count, r.motorbikeChassisState.Count);
            Assert.NotNull(r.motorbikeController);
            float moved = 0f, throttle = 0f;
            // Adds up the distance between neighbouring frames, so a path that curves back still
            // counts in full. The first frame has no predecessor and is left out of the sum.
            for (int i = 0; i < r.vehicleState.Count; i++)
            {
                ref var f = ref r.vehicleState[i];
                Assert.Equal(0f, f.Handbrake);
                throttle = MathF.Max(throttle, f.Throttle);
                if (i > 0) moved += Vector3.Distance(f.Position, r.vehicleState[i - 1].Position);
            }
            Assert.True(moved > 20f, $"{r.racer!.Entity.Name} moved {moved} m in the recording");
            Assert.True(throttle > 0f);
            // The recording is the racer's own path: its last frame is where the racer was when it stopped.
            Assert.True(Vector3.Distance(r.vehicleState[r.vehicleState.Count - 1].Position, r.racer!.Position) < 3f);
        }
    }

    [Fact]
    public void AViewingPlaysFromFrameOneToTheLastButOneAndLeavesOnceWithoutAnAdvert()
    {
        var (host, replay) = RecordedRace();
        // Added before the viewing starts, so an interstitial requested at any point of it would
        // show in the count checked at the end.
        var ads = new Entity("AdManager").AddComponent<AdCounter>();
        int exits = 0;
        // Leaving the replay is counted by its log line, which shows a second exit even when the
        // race state no longer changes.
        Log.LineWritten += (_, line) => { if (line == "viewed full replay") exits++; };
        replay.ViewReplay();
        Assert.Equal(RaceState.Replay, Race._raceState);
        Assert.True(ReplayManager.ComingfromReplay);
        Assert.True(RaceUI.instance!.replayPanel!.ActiveSelf);
        Assert.False(CameraManager.instance!.playerCamera!.Entity.ActiveSelf);
        Assert.True(CameraManager.instance.cinematicCamera!.Entity.ActiveSelf);
        foreach (var r in replay.racers)
        {
            // A racer carries one kind of control or the other; a missing component counts as
            // disabled.
            Assert.False(r.racer!.GetComponent<PlayerControl>()?.Enabled ?? false);
            Assert.False(r.racer.GetComponent<OpponentControl>()?.Enabled ?? false);
        }

        var seen = new List<int>();
        var first = replay.racers[0];
        int shortest = replay.PlayableFrames();
        // The count limit ends the loop if the replay never stops, so the test fails on its
        // asserts instead of hanging.
        while (replay.replayState == ReplayState.Playing && seen.Count < shortest + 10)
        {
            host.Step();
            // The state is checked again after the step, because the step that ends the viewing
            // must not add a frame.
            if (replay.replayState == ReplayState.Playing) seen.Add(replay.CurrentFrame);
        }
        Assert.Equal(1, seen[0]);
        // With 400 playable frames the indexes run from 0 to 399, so the last one shown is 398 and
        // 399 is never reached.
        Assert.Equal(shortest - 2, seen[^1]);
        for (int i = 1; i < seen.Count; i++) Assert.Equal(seen[i - 1] + 1, seen[i]);
        host.Run(5);
        replay.ExitReplay();   // a second request (the button after the frames ran out) does nothing more

        Assert.Equal(1, exits);
        Assert.Equal(RaceState.Complete, Race._raceState);
        Assert.True(RaceUI.instance.raceCompletePanel!.ActiveSelf);
        Assert.False(RaceUI.instance.replayPanel.ActiveSelf);
        Assert.Equal(0, ads.interstitials);
        Assert.False(ReplayManager.ComingfromReplay);
        Assert.Equal(1f, Time.TimeScale);
        // The bikes stay where the last frame put them, and fall back into the physics' hands.
        var lastShown = first.vehicleState[shortest - 2].Position;
        // Looser than the checks made during playback, since the bikes have been back under
        // physics for five steps.
        Assert.True(Vector3.Distance(lastShown, first.racer!.Position) < 1.5f, $"at {first.racer.Position}, last frame shown {lastShown}");
        foreach (var r in replay.racers) Assert.False(r.motorbikeController!.rigid!.IsKinematic);
    }

    [Fact]
    public void AtNormalSpeedTheBikesRideTheRecordedPathAndAtAnyOtherSpeedTheyArePlaced()
    {
        var (host, replay) = RecordedRace(opponents: 1);
        replay.ViewReplay();
        // Long enough for the bikes to be moving along the path under physics; they may stray up
        // to a metre from the recorded position.
        host.Run(50);
        var r = replay.racers[0];
        var body = r.motorbikeController!.rigid!;
        Assert.False(body.IsKinematic);
        Assert.True(Vector3.Distance(r.racer!.Position, r.vehicleState[replay.CurrentFrame].Position) < 1f);

        foreach (int speed in new[] { 2, 4, -2 })
        {
            // The new speed takes hold of the bodies on the next step, so a step comes before the
            // kinematic check both here and after the return to normal.
            replay.AdjustPlaybackSpeed(speed);
            host.Step();
            Assert.True(body.IsKinematic, "kinematic at speed " + speed);
            // Placed exactly where the frame says (the transform is written directly).
            Assert.True(Vector3.Distance(r.racer.Position, r.vehicleState[replay.CurrentFrame].Position) < 0.01f);
            // Asking for the speed that is already set switches back to 1.
            replay.AdjustPlaybackSpeed(speed);
            Assert.Equal(1, replay.PlaybackSpeed);
            host.Step();
            Assert.False(body.IsKinematic);
        }
        replay.AdjustSlowMotion(4);
        int at = replay.CurrentFrame;
        // Slow motion by 4 shows a new frame every fourth step, so 8 steps advance 2 frames.
        host.Run(8);
        Assert.True(body.IsKinematic);
        Assert.Equal(at + 2, replay.CurrentFrame);
    }

    [Fact]
    public void SpeedButtonsTogglePauseStopsTimeAndASpeedButtonResumes()
    {
        var (host, replay) = RecordedRace(opponents: 1);
        replay.ViewReplay();
        host.Run(20);
        replay.AdjustPlaybackSpeed(2);
        Assert.Equal(2, replay.PlaybackSpeed);
        replay.AdjustPlaybackSpeed(2);
        Assert.Equal(1, replay.PlaybackSpeed);
        // A different speed replaces the current one; only a repeat of the same speed falls back
        // to 1.
        replay.AdjustPlaybackSpeed(4);
        replay.AdjustPlaybackSpeed(2);
        Assert.Equal(2, replay.PlaybackSpeed);

        replay.PauseReplay();
        Assert.Equal(0, replay.PlaybackSpeed);
        Assert.Equal(0f, Time.TimeScale);
        int at = replay.CurrentFrame;
        // The host still steps while paused, but neither the time scale of 0 nor the playback
        // speed of 0 lets the frame move.
        host.Run(10);
        Assert.Equal(at, replay.CurrentFrame);
        replay.PauseReplay();
        Assert.Equal(1, replay.PlaybackSpeed);
        Assert.Equal(1f, Time.TimeScale);
        host.Step();
        Assert.Equal(at + 1, replay.CurrentFrame);

        replay.PauseReplay();
        // A speed button pressed during a pause must restore the time scale too, or the replay
        // would stay frozen at speed 4.
        replay.AdjustPlaybackSpeed(4);
        Assert.Equal(4, replay.PlaybackSpeed);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void RewindAndSeekingStayWithinTheRecordedFrames()
    {
        var (host, replay) = RecordedRace(opponents: 1);
        replay.ViewReplay();
        // The first step shows frame 1, so nine steps end on frame 9.
        host.Run(9);
        replay.AdjustPlaybackSpeed(-4);
        var seen = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            seen.Add(replay.CurrentFrame);
        }
        // From frame 9 back by four a step: 5, then 1, where the rewind stops and the replay plays on.
        Assert.Equal([5, 1, 2, 3, 4, 5], seen);
        Assert.Equal(1, replay.PlaybackSpeed);

        replay.PauseReplay();
        // 2 means 200 percent, which is held to the last frame that playback shows.
        replay.SeekPercent(2f);
        Assert.Equal(replay.PlayableFrames() - 2, replay.CurrentFrame);
        var r = replay.racers[0];
        Assert.True(Vector3.Distance(r.racer!.Position, r.vehicleState[replay.CurrentFrame].Position) < 0.01f, "a seek while paused shows the frame at once");
        // The lower limit is frame 1, the same frame playback begins with.
        replay.SeekTo(-50);
        Assert.Equal(1, replay.CurrentFrame);
        replay.SeekSecondsBy(2f);
        // At a step of 0.02 s, two seconds are 100 frames, giving frame 101.
        Assert.Equal(1 + (int)(2f / Time.FixedDeltaTime), replay.CurrentFrame);
        // The percentage is taken of TotalFrames, not of PlayableFrames, which sets the limit for
        // seeking.
        Assert.Equal(replay.CurrentFrame / (float)replay.TotalFrames, replay.ReplayPercent, 5);
    }

    [Fact]
    public void AFailedRaceIsWatchedAndLeftIntoTheResults()
    {
        var (host, replay) = RecordedRace(opponents: 1, end: RaceState.KnockedOut);
        Assert.True(RaceUI.instance!.failRacePanel!.ActiveSelf);
        var button = RaceUI.instance.failRacePanel.Transform.Find("FailCard/ViewReplay")!.GetComponent<Dustline.Engine.UI.Button>()!;
        host.Step();
        Assert.True(button.Entity.ActiveInHierarchy);
        button.OnClick.Invoke();
        Assert.Equal(RaceState.Replay, Race._raceState);
        Assert.True(host.RunUntil(() => replay.replayState != ReplayState.Playing, RecordedSteps + 50));
        // The replay leaves into Complete even though the race was KnockedOut before it.
        Assert.Equal(RaceState.Complete, Race._raceState);
    }

    [Fact]
    public void WithNothingRecordedAViewingChangesNothing()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 1 });
        // Five steps are well short of "GO!", where recording begins, so there are no frames.
        host.Run(5);
        var replay = ReplayManager.instance!;
        Race.SwitchRaceState(RaceState.Complete);
        host.Step();
        var button = RaceUI.instance!.raceCompletePanel!.Transform.Find("ViewReplay")!.GetComponent<Dustline.Engine.UI.Button>()!;
        Assert.False(button.Entity.ActiveInHierarchy);
        // Called directly because the hidden button cannot be used; the manager itself has to
        // refuse.
        replay.ViewReplay();
        Assert.Equal(RaceState.Complete, Race._raceState);
        Assert.Equal(ReplayState.NONE, replay.replayState);
    }

    [Fact]
    public void TheKeysAndThePadDriveTheReplay()
    {
        var (host, replay) = RecordedRace(opponents: 1);
        var keys = Dustline.Engine.Inputs.InputSystem.UseScripted(host.Runtime);
        replay.ViewReplay();
        // Seeking back stops at frame 1, so the replay first runs far enough for the left arrow's
        // whole jump to fit.
        host.Run(300);
        // The key is down for one step and up for the next, so a press costs two steps and the
        // same key can be pressed again.
        void Press(Dustline.Engine.Inputs.KeyCode key)
        {
            keys.Press(key);
            host.Step();
            keys.Release(key);
            host.Step();
        }
        Press(Dustline.Engine.Inputs.KeyCode.Equals);
        Assert.Equal(2f, replay.SpeedFactor);
        Press(Dustline.Engine.Inputs.KeyCode.Minus);
        // From 2 down to 1, then to 0.5.
        Press(Dustline.Engine.Inputs.KeyCode.Minus);
        Assert.Equal(0.5f, replay.SpeedFactor);
        // Paused before the seek so that the two steps of a press do not move the frame and the
        // jump can be compared exactly.
        Press(Dustline.Engine.Inputs.KeyCode.Space);
        Assert.True(replay.Paused);
        int at = replay.CurrentFrame;
        Press(Dustline.Engine.Inputs.KeyCode.LeftArrow);
        Assert.Equal(at - (int)(ReplayManager.SeekSeconds / Time.FixedDeltaTime), replay.CurrentFrame);
        Press(Dustline.Engine.Inputs.GamepadLayout.A);
        Assert.False(replay.Paused);
        Press(Dustline.Engine.Inputs.GamepadLayout.B);
        Assert.Equal(RaceState.Complete, Race._raceState);
    }

    [Fact]
    public void TheAutomaticReplayPlaysAfterTheFinishAndOnlyThenShowsTheResults()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 1, Laps = 2 });
        Assert.True(host.RunUntil(() => Race.raceStarted, 50 * 20));
        Race.autoStartReplay = true;
        Race.mainplayer!.GetComponent<Statistics>()!.AIMode();
        host.Run(200);
        var replay = ReplayManager.instance!;
        // Ending the race stops the recording at once, while the state stays Racing for a short
        // delay before the replay.
        Race.EndRace(1);
        Assert.Equal(ReplayState.NONE, replay.replayState);
        Assert.True(host.RunUntil(() => Race._raceState != RaceState.Racing, 50 * 4));
        Assert.Equal(RaceState.Replay, Race._raceState);
        Assert.Equal(ReplayState.Playing, replay.replayState);
        // Unlike ViewReplay, the automatic replay leaves this flag unset.
        Assert.False(ReplayManager.ComingfromReplay);
        Assert.True(host.RunUntil(() => replay.replayState != ReplayState.Playing, 400));
        Assert.Equal(RaceState.Complete, Race._raceState);
    }
}
