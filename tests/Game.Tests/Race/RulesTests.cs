/*
 * Checks how a race ends under its different types: eliminations, lap knock-outs, timeouts, podium
 * finishes, and the panels and unlocked levels that follow. RulesRig wraps a bare ProgressRig,
 * collects log lines and builds HUD parts for the tests that need them. Racers, and race settings
 * such as the elimination time, must be in place before Go, which counts the racers, starts the
 * race and runs 0.3 s. Tests then knock racers out or finish them by hand, or let the clock do it,
 * and step the host past the delay before the end state appears.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

/// <summary>A progress rig whose race has really started (elimination list filled) and whose log is kept.</summary>
sealed class RulesRig : IDisposable
{
    public readonly ProgressRig Rig;
    public readonly List<string> Lines = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; a fresh lambda
    /// would not match it and the static event would go on holding this rig.
    /// </summary>
    readonly Action<LogLevel, string> onLine;

    public RulesRig(RaceType type, int laps = 3)
    {
        Rig = new ProgressRig(type, ProgressRig.Strip, laps);
        Log.ToConsole = false;
        onLine = (_, line) => Lines.Add(line);
        Log.LineWritten += onLine;
    }

    public RaceManager Race => Rig.Race;

    /// <summary>Gives the rig's bare HUD the texts and the hint image the race end fills.</summary>
    public (Text Finished, Text FailTitle, Text FailReason, Image Hint) HudParts()
    {
        var hud = Rig.Hud;
        Text NewText(string name) => new Entity(name, hud.Transform).AddComponent<Text>();
        hud.racingUI.finishedText = NewText("Finished");
        hud.failTitle = NewText("FailTitle");
        hud.failReason = NewText("FailReason");
        var panel = new Entity("HintPanel", hud.Transform);
        // Hidden at first, so a visible panel later proves that the race end opened it.
        panel.SetActive(false);
        hud.HintFailImage = new Entity("HintFail", panel.Transform).AddComponent<Image>();
        return (hud.racingUI.finishedText, hud.failTitle, hud.failReason, hud.HintFailImage);
    }

    /// <summary>
    /// Only z differs between racers: a higher z is further along the strip, so it sets the running
    /// order.
    /// </summary>
    public Statistics Racer(string name, float z, bool player = false)
    {
        var s = Rig.AddRacer(name, new Vector3(0, 0, z), player);
        // Only the player gets this component, because AssertRidesOnUnderAI looks for it and
        // expects it disabled.
        if (player) s.Entity.AddComponent<PlayerControl>();
        return s;
    }

    /// <summary>Runs the start steps, then starts the race the way "GO!" does; ranks are written soon after.</summary>
    public void Go(int? laps = null)
    {
        Rig.Host.Step();
        // Left alone when null, which keeps the lap count given to the constructor.
        if (laps != null) Race.totalLaps = laps.Value;
        // Must follow the adding of racers and precede the start, so the ranks work with the full
        // field.
        Rig.Ranks.RefreshRacerCount();
        Race.StartRace();
        Rig.Host.RunSeconds(0.3f);
    }

    public void Dispose()
    {
        // The event is static, so the handler has to go or later tests would still write into this
        // rig's list.
        Log.LineWritten -= onLine;
        MenuManager.CurrentLevel = 1;
        Rig.Dispose();
    }
}

public class RulesTests
{
    /// <summary>
    /// The computer taking over shows in two places: an enabled OpponentControl and a PlayerControl
    /// that is switched off but still present.
    /// </summary>
    static void AssertRidesOnUnderAI(Statistics player)
    {
        Assert.True(player.GetComponent<OpponentControl>() is { Enabled: true });
        Assert.False(player.GetComponent<PlayerControl>()!.Enabled);
    }

    [Fact]
    public void EliminationsComeEliminationTimeApartAndTheLastOpponentOutFinishesThePlayerFirst()
    {
        using var r = new RulesRig(RaceType.Elimination);
        r.Race.eliminationTime = 5f;
        var player = r.Racer("You", 300, player: true);
        var a = r.Racer("A", 200);
        var b = r.Racer("B", 100);
        r.Go();
        Assert.Equal(3, r.Race.eliminationList.Count);

        // Go has already run 0.3 s since the start, so this is the moment the race began. A value
        // of -1 marks a racer not yet out.
        float t0 = Time.Now - 0.3f, outB = -1, outA = -1;
        // The condition doubles as a probe: it runs as the host steps and notes when B and then A
        // go out.
        r.Rig.Host.RunUntil(() =>
        {
            if (outB < 0 && b.knockedOut) outB = Time.Now - t0;
            if (outA < 0 && a.knockedOut) outA = Time.Now - t0;
            return outA >= 0;
        }, 1000);
        // B, in last place, goes at about 5 s and A about 5 s later, so the timer starts anew
        // after an elimination.
        Assert.InRange(outB, 4.9f, 5.15f);
        Assert.InRange(outA - outB, 4.9f, 5.1f);
        Assert.Contains("B eliminated.", r.Lines);
        Assert.Equal(Layers.IgnoreCollision, b.Entity.Layer);

        // The player is the only one left: finished at once, first, and riding on.
        Assert.True(player.finishedRace);
        Assert.True(r.Race.raceCompleted);
        Assert.Equal(1, Statistics.PlyerRankAfterRace);
        Assert.Contains("end race 1", r.Lines);
        Assert.False(player.knockedOut);
        AssertRidesOnUnderAI(player);
        Assert.Empty(r.Race.eliminationList.FindAll(s => s != player));

        // The end state follows a finish by about three seconds.
        r.Rig.Host.RunSeconds(3.1f);
        Assert.Equal(RaceState.Complete, r.Race._raceState);
    }

    [Fact]
    public void ThePlayerInLastPlaceIsEliminatedAndTheRestRideOn()
    {
        using var r = new RulesRig(RaceType.Elimination);
        r.Race.eliminationTime = 2f;
        // A starts ahead at 300, so the player at 100 is last and goes out first.
        r.Racer("A", 300);
        var player = r.Racer("You", 100, player: true);
        r.Go();
        r.Rig.Host.RunUntil(() => player.knockedOut, 200);
        Assert.True(player.knockedOut);
        Assert.False(player.finishedRace);
        Assert.False(r.Race.raceCompleted);
        // The player keeps the default layer: only opponents pass through the others.
        Assert.Equal(Layers.Default, player.Entity.Layer);
        Assert.Equal(1, r.Rig.Ranks.currentRacers);
    }

    [Theory]
    [InlineData(RaceType.Elimination, "ELIMINATED", "You were eliminated from the race.", "You eliminated.")]
    [InlineData(RaceType.LapKnockout, "KNOCKED OUT", "You were knocked out of the race.", "You knocked out.")]
    [InlineData(RaceType.Checkpoints, "TIMED OUT", "You ran out of time.", "You timed out.")]
    [InlineData(RaceType.Circuit, "TIMED OUT", "You ran out of time.", "You timed out.")]
    public void AKnockedOutPlayerGetsTheFailurePanelTwoSecondsLaterAndRidesOn(RaceType type, string title, string reason, string message)
    {
        using var r = new RulesRig(type);
        var player = r.Racer("You", 100, player: true);
        r.Racer("A", 300);
        r.Go();
        r.Race.KnockoutRacer(player);

        Assert.Equal((title, reason), (r.Race.title, r.Race.reason));
        Assert.True(RaceManager.StopAnims);
        Assert.Contains(message, r.Lines);
        // One message at a time: this one is on the line or waits its turn.
        Assert.Contains(message, r.Rig.Hud.raceInfos.Append(r.Rig.Hud.raceInfoValue));
        AssertRidesOnUnderAI(player);
        Assert.Equal(1, r.Rig.Ranks.currentRacers);

        // Looks just before and just after two seconds, which pins the delay from both sides.
        r.Rig.Host.RunSeconds(1.9f);
        Assert.NotEqual(RaceState.KnockedOut, r.Race._raceState);
        r.Rig.Host.RunSeconds(0.2f);
        Assert.Equal(RaceState.KnockedOut, r.Race._raceState);
    }

    [Fact]
    public void InALapKnockoutEachLapOfTheSecondToLastRemovesTheLast()
    {
        using var r = new RulesRig(RaceType.LapKnockout);
        var player = r.Racer("You", 300, player: true);
        var a = r.Racer("A", 200);
        var b = r.Racer("B", 100);
        r.Go(laps: 2);

        // The leader's lap removes nobody, since with three racing the second to last is A. A's
        // own lap is the one that removes B.
        player.NewLap();
        Assert.False(b.knockedOut);
        a.NewLap();
        Assert.True(b.knockedOut);
        Assert.Contains("B knocked out.", r.Lines);
        Assert.Equal(2, r.Rig.Ranks.currentRacers);

        // With two left the leader is second to last: its next lap removes the other.
        r.Rig.Host.RunSeconds(0.6f);
        player.NewLap();
        Assert.True(a.knockedOut);
        Assert.True(player.finishedRace);
        Assert.Equal(1, r.Rig.Ranks.currentRacers);
        Assert.False(player.knockedOut);
    }

    [Fact]
    public void ACheckpointRaceTimesOutWhenTheClockRunsDown()
    {
        using var r = new RulesRig(RaceType.Checkpoints);
        r.Race.initialCheckpointTime = 4f;
        var player = r.Racer("You", 300, player: true);
        var a = r.Racer("A", 100);
        a.Entity.GetComponent<Statistics>()!.lapTimeCounter = 0f;
        r.Go();
        Assert.Equal(TimerType.CountDown, r.Race.timerType);
        // With the 0.3 s from Go this makes 3.3 s of the 4 s clock; one more second passes it at
        // 4.3 s.
        r.Rig.Host.RunSeconds(3f);
        Assert.False(player.knockedOut);
        r.Rig.Host.RunSeconds(1f);
        Assert.True(player.knockedOut);
        Assert.Equal(("TIMED OUT", "You ran out of time."), (r.Race.title, r.Race.reason));
        Assert.Contains("A timed out.", r.Lines);
        Assert.Equal(Layers.IgnoreCollision, a.Entity.Layer);
        // The failure state again needs its two seconds after the timeout.
        r.Rig.Host.RunSeconds(2.1f);
        Assert.Equal(RaceState.KnockedOut, r.Race._raceState);
    }

    [Theory]
    // level played, highest open level, rank → open levels after, end state
    [InlineData(4, 4, 3, 5, RaceState.Complete)]
    [InlineData(4, 4, 1, 5, RaceState.Complete)]
    [InlineData(4, 4, 4, 4, RaceState.KnockedOut)]
    [InlineData(2, 4, 1, 4, RaceState.Complete)]
    [InlineData(2, 4, 6, 4, RaceState.KnockedOut)]
    public void FinishingOnThePodiumOfTheHighestOpenLevelOpensTheNext(int level, int unlocked, int rank, int after, RaceState end)
    {
        using var r = new RulesRig(RaceType.Circuit);
        Prefs.SetInt("UnlockedLevels", unlocked);
        MenuManager.CurrentLevel = level;
        var win = new Entity("WinEffect");
        win.SetActive(false);
        r.Race.WinEffect = win;
        var player = r.Racer("You", 300, player: true);
        r.Go();

        // Finishing in that place: the racers ahead crossed the line first.
        r.Rig.Ranks.finishedRacers = rank - 1;
        player.rank = rank;
        player.FinishRace();
        Assert.Equal(after, Prefs.GetInt("UnlockedLevels"));
        Assert.Equal(rank <= 3, win.ActiveSelf);
        Assert.Equal(rank <= 3, RaceManager.StopAnims);
        Assert.Contains(level + " unlocked level before " + unlocked, r.Lines);
        Assert.Contains(" unlocked level after " + after, r.Lines);
        AssertRidesOnUnderAI(player);

        // Pausing is refused once the race is over.
        r.Race.PauseRace();
        r.Rig.Host.RunSeconds(2.9f);
        // Go starts the race without the countdown, so the state is still the one the rig began
        // with until the end state replaces it.
        Assert.Equal(RaceState.StartingGrid, r.Race._raceState);
        r.Rig.Host.RunSeconds(0.2f);
        Assert.Equal(end, r.Race._raceState);
    }

    [Fact]
    public void TheFailureHintFillsHoldsASecondThenEmptiesAndHides()
    {
        using var r = new RulesRig(RaceType.Elimination);
        var hud = r.HudParts();
        var player = r.Racer("You", 100, player: true);
        r.Racer("A", 300);
        r.Go();
        r.Race.KnockoutRacer(player);
        var panel = hud.Hint.Entity.Transform.Parent!.Entity;
        Assert.True(panel.ActiveSelf);

        var seen = new List<float>();
        // Three seconds of samples cover the rise, the hold and the fall, and also pass the
        // two-second wait for the failure panel.
        for (float t = 0; t < 3f; t += ProgressRig.Dt)
        {
            r.Rig.Host.Step();
            seen.Add(hud.Hint.FillAmount);
        }
        // Up from 0.1 to full within half a second, held full for a second, then from 0.92 down to nothing.
        Assert.InRange(seen[0], 0.1f, 0.999f);
        // Compares with exactly 1, so the fill has to land on full and not just near it. If it
        // never does, the index is -1 and the range check below fails.
        int full = seen.IndexOf(1f);
        Assert.InRange(full * ProgressRig.Dt, 0.4f, 0.55f);
        int lastFull = seen.LastIndexOf(1f);
        Assert.InRange((lastFull - full) * ProgressRig.Dt, 0.9f, 1.1f);
        Assert.InRange(seen[lastFull + 1], 0.0001f, 0.92f);
        // The first exact 0 marks the end of the fall; the panel must be hidden by the end of the
        // sampling.
        int empty = seen.IndexOf(0f);
        Assert.InRange((empty - lastFull) * ProgressRig.Dt, 0.4f, 0.6f);
        Assert.False(panel.ActiveSelf);

        // The failure panel is filled when the state switches, two seconds after the knock-out.
        Assert.Equal(RaceState.KnockedOut, r.Race._raceState);
        Assert.Equal(("ELIMINATED", "You were eliminated from the race."), (hud.FailTitle.Value, hud.FailReason.Value));
    }

    [Theory]
    [InlineData(3, "RACE COMPLETED")]
    [InlineData(4, "You lost the race")]
    public void TheRacePanelKeepsOnlyTheFinishText(int rank, string text)
    {
        using var r = new RulesRig(RaceType.Circuit);
        var hud = r.HudParts();
        var racePanel = new Entity("RacePanel", r.Rig.Hud.Transform);
        var lapText = new Entity("Lap", racePanel.Transform);
        // The finish text has to be a child of the race panel, next to the lap text, for the test
        // to show that only its siblings are hidden.
        hud.Finished.Transform.SetParent(racePanel.Transform);
        r.Rig.Hud.racePanel = racePanel;
        var player = r.Racer("You", 300, player: true);
        r.Go();

        // Finishing in that place: the racers ahead crossed the line first.
        r.Rig.Ranks.finishedRacers = rank - 1;
        player.rank = rank;
        player.FinishRace();
        Assert.Equal(text, hud.Finished.Value);
        Assert.False(lapText.ActiveSelf);
        Assert.True(hud.Finished.Entity.ActiveSelf);
    }
}
