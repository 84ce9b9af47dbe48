/*
 * Checks which HUD panels show in each race state, and what a switch leaves behind. Each test
 * builds its own HudRig, adds racers, switches the state through the rig and reads the panels from
 * rig.Hud. RaceUI.FailTimes and ReplayManager.ComingfromReplay are static and outlive a rig, so
 * failures are compared with a value read beforehand and the replay flag is set before the switch
 * under test.
 */
using Dustline.Engine.Core;
using Tarn;

namespace Dustline.Game.Tests.Race;

public class HudPanelTests
{
    /// <summary>
    /// Columns: state, replay flag, the one panel expected, interstitials shown, failures added.
    /// Complete has two rows because the flag decides its advert: one without it, none with it.
    /// </summary>
    public static TheoryData<RaceState, bool, string, int, int> States => new()
    {
        { RaceState.StartingGrid, false, "StartingGridPanel", 0, 0 },
        { RaceState.Racing, false, "RacePanel", 0, 0 },
        { RaceState.Paused, false, "PausePanel", 0, 0 },
        { RaceState.Complete, false, "RaceCompletePanel", 1, 0 },
        { RaceState.Complete, true, "RaceCompletePanel", 0, 0 },
        { RaceState.KnockedOut, false, "FailRacePanel", 1, 1 },
        { RaceState.Replay, false, "ReplayPanel", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void EachStateShowsItsPanelOnly(RaceState state, bool fromReplay, string shown, int adverts, int failsAdded)
    {
        using var rig = new HudRig();
        // Created before the first switch, so the exact count also proves that the passing Racing
        // or Paused state shows no advert.
        var ads = new Entity("AdManager").AddComponent<AdCounter>();
        rig.AddRacers(2, playerSlot: 0);
        // Leave the grid first, so the state under test is a real switch.
        rig.Switch(state == RaceState.Racing ? RaceState.Paused : RaceState.Racing);
        ReplayManager.ComingfromReplay = fromReplay;
        // Read after the first switch, so the difference belongs to the tested one: from 4,
        // KnockedOut must give 5 and the other states 4.
        int failsBefore = RaceUI.FailTimes;

        rig.Switch(state);

        var hud = rig.Hud;
        var panels = new[] { hud.startingGridPanel, hud.racePanel, hud.pausePanel, hud.raceCompletePanel, hud.failRacePanel, hud.replayPanel };
        // Comparing two booleans checks both directions at once: the named panel must be on and
        // the other five off.
        foreach (var p in panels) Assert.Equal(p!.Name == shown, p.ActiveSelf);
        Assert.Equal(adverts, ads.interstitials);
        Assert.Equal(failsBefore + failsAdded, RaceUI.FailTimes);
    }

    [Fact]
    public void TheFailureTipClosesByItsButtonAndTheKeysStayOnThePanel()
    {
        using var rig = new HudRig();
        rig.AddRacers(2, playerSlot: 0);
        rig.Switch(RaceState.Racing);
        rig.Switch(RaceState.KnockedOut);
        rig.Host.Step();
        var card = rig.Hud.failRacePanel!.Transform.Find("FailCard")!;
        var tip = card.Find("TipPanel")!;
        var tips = tip.GetComponent<FailBoostInfo>()!;
        Assert.True(tip.Entity.ActiveInHierarchy);
        Assert.Single(tips.MyInfo, t => t!.ActiveSelf);
        // The hint's flash ends by switching the hint panel off; the tip stays until the player closes it.
        rig.Race.ChangeVal(0f);
        rig.Host.Run(5);
        Assert.False(card.Find("HintPanel")!.Entity.ActiveSelf);
        Assert.True(tip.Entity.ActiveInHierarchy);
        var es = Dustline.Engine.UI.EventSystem.For(rig.Host.Runtime);
        var retry = card.Find("Restart")!.GetComponent<Dustline.Engine.UI.Button>()!;
        Assert.Same(retry, es.Selected);
        // Reached by the keys and pressed: the tip goes, the keys land on RETRY rather than on nothing.
        var close = tip.Find("CloseTip")!.GetComponent<Dustline.Engine.UI.Button>()!;
        // The button is selected first because closing the tip then hides the selected widget, the
        // case in which the keys could be left with nothing.
        es.Select(close);
        close.OnClick.Invoke();
        rig.Host.Step();
        Assert.False(tip.Entity.ActiveInHierarchy);
        Assert.True(rig.Hud.failRacePanel!.ActiveSelf);
        Assert.Same(retry, es.Selected);
    }

    [Fact]
    public void WithoutAnAdvertObjectAFailureStillCounts()
    {
        // No AdManager entity is created here, so counting the failure and opening the panel must
        // not depend on finding one.
        using var rig = new HudRig();
        rig.AddRacers(1, playerSlot: 0);
        int before = RaceUI.FailTimes;
        rig.Switch(RaceState.KnockedOut);
        Assert.Equal(before + 1, RaceUI.FailTimes);
        Assert.True(rig.Hud.failRacePanel!.ActiveSelf);
    }

    [Fact]
    public void TheFinishWordOutlivesTheRestOfTheRacePanel()
    {
        using var rig = new HudRig();
        rig.AddRacers(2, playerSlot: 0);
        rig.Switch(RaceState.Racing);
        rig.Hud.SetFinishedText("FINISHED");
        rig.Hud.DisableRacePanelChildren();
        var finish = rig.Hud.racingUI.finishedText!;
        Assert.True(finish.Entity.ActiveInHierarchy);
        Assert.Equal("FINISHED", finish.Value);
        // ActiveInHierarchy also sees a parent being switched off, so these checks hold whether
        // the children or their containers are hidden.
        Assert.False(rig.Hud.racingUI.rank!.Entity.ActiveInHierarchy);
        Assert.False(rig.Hud.vehicleUI.currentSpeed!.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void ExitToAMissingMenuLogsAndStays()
    {
        using var rig = new HudRig();
        var errors = new List<string>();
        // Kept in a variable so that the finally block removes the same delegate; the event is
        // static and would otherwise keep calling it in later tests.
        Action<LogLevel, string> onLine = (l, s) => { if (l == LogLevel.Error) errors.Add(s); };
        Log.LineWritten += onLine;
        try
        {
            rig.AddRacers(1, playerSlot: 0);
            rig.Switch(RaceState.Racing);
            // Pausing first gives the checks below their meaning: Exit has to bring back both
            // Racing and a time scale of 1.
            rig.Race.PauseRace();
            rig.Hud.Exit();
            rig.Host.RunSeconds(1.5f);
            Assert.Equal(RaceState.Racing, rig.Race._raceState);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Contains(errors, e => e.Contains("DustlineMenu"));
            Assert.Equal(HudRig.SceneName, rig.Host.Runtime.Scenes.ActiveName);
        }
        finally { Log.LineWritten -= onLine; }
    }
}
