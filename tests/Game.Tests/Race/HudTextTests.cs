/*
 * Pins down the texts, colours and visible rows of the race HUD for a race state set up by hand.
 * The tests build a HudRig, add racers in ranking order, write the fields under test on the racers
 * or the managers, let the host step and read the widgets. Switch changes the race state and runs
 * one frame, so fields are written before it when that frame should show them. The message tests
 * need no race state and let simulated time pass instead, in steps of HudRig.Dt.
 */
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Tarn;

namespace Dustline.Game.Tests.Race;

public class HudTextTests
{
    // rank, lap, current, previous, total as the race panel shows them for the player ranked 2nd of 3,
    // on lap 2 of 3, 12.5 s into the lap, 70.25 s into the race, before any lap was completed.
    public static TheoryData<RaceType, string, string, string, string, string> RaceTexts => new()
    {
        { RaceType.Circuit, "2/3", "2/3", "00:12:50", "--:--:--", "01:10:25" },
        { RaceType.LapKnockout, "2/3", "2/3", "00:12:50", "--:--:--", "01:10:25" },
        { RaceType.SpeedTrap, "2/3", "2/3", "00:12:50", "--:--:--", "01:10:25" },
        { RaceType.TimeTrial, "2/3", "2", "00:12:50", "--:--:--", "01:10:25" },
        { RaceType.Checkpoints, "2/3", "1/12", "00:12:50", "", "" },
        { RaceType.Elimination, "2/3", "2/3", "00:07:00", "--:--:--", "01:10:25" },
        { RaceType.Drift, "", "2/3", "00:12:50", "--:--:--", "01:10:25" },
    };

    /// <summary>
    /// Times read minutes:seconds:hundredths, so 70.25 s is "01:10:25". Checkpoints counts over the
    /// whole race, 4 checkpoints times 3 laps = 12, and leaves the previous and total times blank.
    /// Elimination shows its 7 s countdown in place of the lap time, Drift has no rank, and
    /// TimeTrial gives the lap without a total.
    /// </summary>
    [Theory]
    [MemberData(nameof(RaceTexts))]
    public void TheRacePanelFollowsTheRaceType(RaceType type, string rank, string lap, string current, string previous, string total)
    {
        // The race type goes in through the constructor because the rig sets it before it builds
        // the HUD.
        using var rig = new HudRig(type);
        rig.AddRacers(3, playerSlot: 1);
        rig.Race.totalLaps = 3;
        rig.Race.eliminationCounter = 7f;
        rig.Ranks.currentRacers = 3;
        var p = rig.Racers[1];
        // The same transform four times over is enough, as the expected text depends on how many
        // checkpoints there are.
        p.checkpoints.AddRange([p.Transform, p.Transform, p.Transform, p.Transform]);
        p.checkpoint = 1;
        p.lap = 2;
        p.lapTimeCounter = 12.5f;
        p.totalTimeCounter = 70.25f;
        rig.Race.timerType = TimerType.CountDown;
        // Switch steps one frame of 0.02 s, yet the expected lap time is exactly 12.50, so the
        // timers have to stand still in the state chosen here.
        rig.Switch(RaceState.Paused);

        var ui = rig.Hud.racingUI;
        Assert.Equal(rank, ui.rank!.Value);
        Assert.Equal(lap, ui.lap!.Value);
        Assert.Equal(current, ui.currentLapTime!.Value);
        Assert.Equal(previous, ui.previousLapTime!.Value);
        Assert.Equal(total, ui.totalTime!.Value);
        // The rig's store starts empty, so there is no best time for this track and the dashes
        // appear.
        Assert.Equal("--:--:--", ui.bestLapTime!.Value);
    }

    [Fact]
    public void LapTimesShowOnceTheyExist()
    {
        using var rig = new HudRig();
        rig.AddRacers(1, playerSlot: 0);
        // Best times are stored per track, as ready-made text under "BestTime" plus the scene
        // name. The key is written after the rig is built, since that is what opens the store.
        Prefs.SetString("BestTime" + HudRig.SceneName, "00:41:07");
        rig.Racers[0].prevLapTime = "00:43:10";
        rig.Switch(RaceState.Paused);
        Assert.Equal("00:43:10", rig.Hud.racingUI.previousLapTime!.Value);
        Assert.Equal("00:41:07", rig.Hud.racingUI.bestLapTime!.Value);
    }

    /// <summary>
    /// Each field size is tried with "You" and with another name, so a highlight that matched on
    /// the default name would fail. Slot 5 is the edge case: the last player who still fits in the
    /// six rows.
    /// </summary>
    [Theory]
    [InlineData(4, 2, "You")]
    [InlineData(4, 2, "Kestrel")]
    [InlineData(10, 7, "You")]
    [InlineData(10, 7, "Kestrel")]
    [InlineData(10, 5, "Kestrel")]
    public void TheGridHighlightsThePlayersRowWhateverTheirName(int racers, int playerSlot, string playerName)
    {
        using var rig = new HudRig();
        rig.AddRacers(racers, playerSlot, playerName);
        // AddRacers writes the ranks after its own step, so the grid needs another frame to pick
        // them up.
        rig.Host.Step();
        var grid = rig.Hud.startingGrid;
        var colours = rig.Hud.racingUI.RefColor;
        // Beyond the sixth slot the player is shown in the sixth row, with their own place and bike.
        int playerRow = Math.Min(playerSlot, 5);
        // From slot 5 on, the player's real place is kept here: slot 7 gives 8 and slot 5 gives 6.
        // For a player further up the value is 100.
        Assert.Equal(playerSlot >= 5 ? playerSlot + 1 : 100, rig.Hud.StoredPos);
        for (int i = 0; i < grid.Count; i++)
        {
            var row = grid[i];
            var background = row.name!.Transform.Parent!.GetComponent<Dustline.Engine.UI.Image>()!;
            if (i == playerRow)
            {
                // For slot 7 this is row 5 showing place "8" and "Bike 8": the row is capped, the
                // details are not.
                Assert.Equal((playerName, (playerSlot + 1).ToString(), "Bike " + (playerSlot + 1)), (row.name.Value, row.position!.Value, row.vehicleName!.Value));
                Assert.Equal(colours[1], background.Color);
            }
            else if (i < racers)
            {
                Assert.Equal(("Rider " + (i + 1), (i + 1).ToString()), (row.name.Value, row.position!.Value));
                Assert.Equal(colours[0], background.Color);
            }
            else Assert.Equal("", row.name.Value);
            // A row without a racer is left out of the grid, not shown as an empty box.
            Assert.Equal(i < racers, background.Entity.ActiveInHierarchy);
            // Readable on its background: the name differs from it by at least 0.4 in brightness.
            if (i < racers) Assert.True(MathF.Abs(Luma(row.name.Color) - Luma(background.Color)) > 0.4f, "row " + i);
        }
        // The card ends a little below its last row, whatever the field's size.
        rig.Host.Step();
        // The last row in use: index 3 for four racers, or the grid's final row when the field is
        // larger than the grid.
        var last = grid[Math.Min(racers, grid.Count) - 1].name!.Transform.Parent!.GetComponent<Dustline.Engine.UI.RectTransform>()!.ScreenRect;
        var card = grid[0].name!.Transform.Parent!.Parent!.GetComponent<Dustline.Engine.UI.RectTransform>()!.ScreenRect;
        // Y grows downwards here, so this is the card's bottom edge minus the row's. A negative
        // gap would mean the row sticks out of the card.
        float below = card.Y + card.Height - (last.Y + last.Height);
        Assert.InRange(below, 0f, 60f);
    }

    /// <summary>
    /// Weighted brightness of the raw channel values. The weights add up to 1, so black is 0, white
    /// is 1, and a gap of 0.4 is two fifths of the full range.
    /// </summary>
    static float Luma(Dustline.Engine.Rendering.Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    /// <summary>
    /// Nine racers still fill only six rows; with fewer, the rows left over have an empty name.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(9, 6)]
    public void ResultsListAtMostSixRacers(int racers, int rows)
    {
        using var rig = new HudRig();
        rig.AddRacers(racers, playerSlot: 0);
        rig.Racers[0].finishedRace = true;
        rig.Racers[0].totalTimeCounter = 95.5f;
        // With three or more racers each outcome appears once at the top: the first has finished
        // and shows a time (95.5 s is "01:35:50"), the second is knocked out, the third is still
        // riding.
        if (racers > 1) rig.Racers[1].knockedOut = true;
        rig.Switch(RaceState.Complete);
        var results = rig.Hud.raceResults;
        for (int i = 0; i < results.Count; i++) Assert.Equal(i < rows, results[i].name!.Value.Length > 0);
        Assert.Equal("01:35:50", results[0].totalTime!.Value);
        Assert.Equal("--:--:--", results[0].bestLapTime!.Value);
        if (racers > 1) Assert.Equal("Knocked Out", results[1].totalTime!.Value);
        if (racers > 2) Assert.Equal("Running...", results[2].totalTime!.Value);
    }

    [Fact]
    public void StandingsColourThePlayerAndShowTrapSpeeds()
    {
        using var rig = new HudRig(RaceType.SpeedTrap);
        rig.AddRacers(3, playerSlot: 1);
        rig.Racers[0].speedRecord = 212f;
        // The HUD was built before any racer existed, so the list is refreshed once they have been
        // added.
        rig.Hud.RefreshInRaceStandings();
        rig.Switch(RaceState.Racing);
        var rows = rig.Hud.racingUI.inRaceStandings;
        Assert.Equal("Rider 1 [212 mph]", rows[0].name!.Value);
        Assert.Equal(rig.Hud.racingUI.playerColor, rows[1].name!.Color);
        Assert.Equal(rig.Hud.racingUI.normalColor, rows[2].position!.Color);
        Assert.True(rows[2].name!.Entity.ActiveInHierarchy);
        // Three racers, so the fourth row must be hidden rather than left blank.
        Assert.False(rows[3].name!.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void WrongWayShowsWhileThePlayerRidesBackwards()
    {
        using var rig = new HudRig();
        rig.AddRacers(2, playerSlot: 0);
        rig.Switch(RaceState.Racing);
        rig.Racers[0].goingWrongway = true;
        rig.Host.Step();
        Assert.Equal("Wrong Way!", rig.Hud.racingUI.wrongwayText!.Value);
        Assert.True(rig.Hud.racingUI.wrongwayImage!.Entity.ActiveSelf);
        // Clearing the flag has to remove both the text and the image, so the warning cannot
        // outlast the mistake.
        rig.Racers[0].goingWrongway = false;
        rig.Host.Step();
        Assert.Equal("", rig.Hud.racingUI.wrongwayText.Value);
        Assert.False(rig.Hud.racingUI.wrongwayImage.Entity.ActiveSelf);
    }

    /// <summary>
    /// The first message shows at once. The other two arrive at 0.4 s and 0.8 s, while it is still
    /// up, and wait; the later one is then taken first, giving first, third, second.
    /// </summary>
    [Fact]
    public void MessagesWaitTheirTurnNewestFirst()
    {
        using var rig = new HudRig();
        rig.AddRacers(1, playerSlot: 0);
        var hud = rig.Hud;
        // Red has a green channel of 0 and white has 1, so reading green is enough to tell whether
        // a message was recoloured.
        var red = new Color(1f, 0f, 0f);
        hud.ShowRaceInfo("first", 3f, red);
        rig.Host.RunSeconds(0.4f);
        hud.ShowRaceInfo("second", 3f, red);
        rig.Host.RunSeconds(0.4f);
        hud.ShowRaceInfo("third", 3f, red);

        var shown = new List<string>();
        string last = "";
        // Twelve seconds leave room for three messages of 3 s each and the fades between them.
        for (float t = 0; t < 12f; t += HudRig.Dt)
        {
            rig.Host.Step();
            // A text is recorded only when it changes to something non-empty, so a message that
            // stays up for many frames counts once.
            if (hud.raceInfoValue != last && hud.raceInfoValue.Length > 0)
            {
                shown.Add(hud.raceInfoValue);
                // Queued messages come up in white whatever colour they were sent in.
                if (shown.Count > 1) Assert.Equal(1f, hud.raceInfo!.Color.G);
            }
            last = hud.raceInfoValue;
        }
        Assert.Equal(new[] { "first", "third", "second" }, shown);
        Assert.Empty(hud.raceInfos);
        Assert.Equal("", hud.raceInfo!.Value);
    }

    /// <summary>
    /// Timeline for a 2 s message: fully opaque at 1.9 s, partly faded at 2.25 s, and its text
    /// cleared by 2.65 s. The fade therefore starts after the hold time and is not part of it.
    /// </summary>
    [Fact]
    public void AMessageHoldsItsTimeThenFadesOut()
    {
        using var rig = new HudRig();
        rig.AddRacers(1, playerSlot: 0);
        var hud = rig.Hud;
        hud.ShowRaceInfo("Final Lap!", 2f, Color.White);
        rig.Host.RunSeconds(1.9f);
        Assert.Equal(1f, hud.raceInfo!.Color.A);
        rig.Host.RunSeconds(0.35f);
        Assert.InRange(hud.raceInfo.Color.A, 0.05f, 0.95f);
        rig.Host.RunSeconds(0.4f);
        Assert.Equal("", hud.raceInfoValue);
    }
}
