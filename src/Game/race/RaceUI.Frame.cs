/*
 * Runs the race HUD, from the panels and live readouts to the rider's animation and the ways out
 * of the race. Start fills missing references, blanks the texts and shows the panels of the
 * current state; after that UpdateUIPanels runs when the followed RaceManager raises
 * StateSwitched. OnFrame first finds the player, then on later frames rewrites the readouts that
 * belong to the race state and picks the rider's animation. SetRewardText stores the finishing
 * place in finishRank, so it has to run before the switch to Complete or KnockedOut for the finish
 * reason to use that place. Restart, Exit and NextLevel end in LoadScene, the first two through an
 * optional fade.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content.Hud;

namespace Tarn;

public partial class RaceUI
{
    /// <summary>
    /// Stands in for a best, previous or best-lap time that has not been set yet.
    /// </summary>
    const string NoTime = "--:--:--";
    /// <summary>
    /// Serves both as a zero-based row index and as a rank limit: ranks 1 to 5 fill rows 0 to 4,
    /// and a player ranked 6 or worse goes to row 5, the sixth.
    /// </summary>
    const int GridPlayerRow = 5;

    /// <summary>
    /// The manager that holds our StateSwitched handler, kept so the handler can be taken off that
    /// same object after RaceManager.instance has changed.
    /// </summary>
    [NoCopy] RaceManager? followed;
    /// <summary>
    /// Built in Start from the active scene's name, so each scene reads its own best time from
    /// Prefs.
    /// </summary>
    [NoCopy] string bestTimeKey = "";
    // Every number the HUD shows is formatted only when it changed.
    [NoCopy] readonly NumberText rankText = new(), lapText = new(), speedText = new(), gearText = new();
    /// <summary>
    /// Each readout has its own NumberText because one remembers only its last value; two readouts
    /// sharing one would format again on every call.
    /// </summary>
    [NoCopy] readonly NumberText driftTotalText = new(), driftCurrentText = new(), driftMultText = new();
    /// <summary>
    /// NaN is unequal to every number, so the first counter value is formatted even when it is 0.
    /// </summary>
    [NoCopy] float eliminationShown = float.NaN;
    [NoCopy] string eliminationText = "";

    protected override void Start()
    {
        if (fadeOnStart && screenFade != null) StartRoutine(ScreenFadeOut(fadeSpeed));
        // References already set win; those in racingUI only fill the gaps. CountDownText has to
        // be settled before UpdateUIPanels below, which shows or hides it.
        if (raceInfo == null) raceInfo = racingUI.raceInfo;
        if (CountDownText == null) CountDownText = racingUI.countdown;
        bestTimeKey = "BestTime" + Runtime.Current.Scenes.ActiveName;
        vehicleUI.speedText3D ??= Entity.Find("3DSpeedText")?.GetComponent<Text3D>();
        vehicleUI.gearText3D ??= Entity.Find("3DGearText")?.GetComponent<Text3D>();
        ClearTexts();
        ConfigureForRaceType();
        // Follow only subscribes and reports nothing about the state already reached, so
        // UpdateUIPanels is called by hand straight after it.
        Follow();
        UpdateUIPanels();
        // OnFrame takes the bike only when it has to find the player itself. If player was
        // assigned beforehand, this delayed call is what fills Player_biker.
        CallLater(nameof(TakePlayerBike), 3f);
    }

    /// <summary>
    /// Without this the manager would go on calling a disabled HUD. Clearing followed also lets the
    /// next Follow subscribe again, even to the same manager.
    /// </summary>
    protected override void OnDisable()
    {
        if (followed != null) followed.StateSwitched -= OnStateSwitched;
        followed = null;
    }

    /// <summary>
    /// Called every frame, so a manager that appears late or is replaced gets picked up. The early
    /// return for an unchanged manager keeps the handler from being added twice.
    /// </summary>
    void Follow()
    {
        var rm = RaceManager.instance;
        if (rm == followed) return;
        if (followed != null) followed.StateSwitched -= OnStateSwitched;
        followed = rm;
        if (rm != null) rm.StateSwitched += OnStateSwitched;
    }

    /// <summary>
    /// The argument is ignored: UpdateUIPanels reads _raceState from the manager, which therefore
    /// has to hold the new state before the event is raised.
    /// </summary>
    void OnStateSwitched(RaceState state) => UpdateUIPanels();

    public void TakePlayerBike()
    {
        if (player != null) Player_biker = player.GetComponent<Motorbike_Controller>();
    }

    void ClearTexts()
    {
        foreach (var row in startingGrid)
        {
            SetText(row.position, "");
            SetText(row.name, "");
            SetText(row.vehicleName, "");
        }
        // The standings' place numbers are written only here. UpdateStandings changes names and
        // colours, and relies on row i holding the racer ranked i + 1.
        for (int i = 0; i < racingUI.inRaceStandings.Count; i++) SetText(racingUI.inRaceStandings[i].position, Small(i + 1));
        foreach (var row in raceResults)
        {
            SetText(row.position, "");
            SetText(row.name, "");
            SetText(row.vehicleName, "");
            SetText(row.bestLapTime, "");
            SetText(row.totalTime, "");
        }
        SetText(racingUI.countdown, "");
        SetText(racingUI.raceInfo, "");
        SetText(racingUI.finishedText, "");
        SetText(rewardTexts.rewardCurrency, "");
        SetText(rewardTexts.RacePosTxt, "");
        SetText(rewardTexts.RacePosTxtlf, "");
    }

    void ConfigureForRaceType()
    {
        var rm = RaceManager.instance;
        // No manager counts as not drifting, so drift being true implies rm is set; the rm! below
        // depends on that.
        bool drift = rm != null && rm.Rules.Result == ResultScreen.DriftPoints;
        Show(driftUI.driftPanel, drift);
        Show(raceResultsPanel, !drift);
        Show(driftResultsPanel, drift);
        if (drift)
        {
            SetText(driftUI.goldPoints, rm!.goldDriftPoints.ToString("N0", CultureInfo.InvariantCulture));
            SetText(driftUI.silverPoints, rm.silverDriftPoints.ToString("N0", CultureInfo.InvariantCulture));
            SetText(driftUI.bronzePoints, rm.bronzeDriftPoints.ToString("N0", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Shows the panels of the race manager's current state.</summary>
    public void UpdateUIPanels()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;
        var state = rm._raceState;
        // Each of these six panels belongs to a single state, so one at most is up, and a state
        // not listed here hides them all.
        Show(startingGridPanel, state == RaceState.StartingGrid);
        Show(racePanel, state == RaceState.Racing);
        Show(pausePanel, state == RaceState.Paused);
        Show(raceCompletePanel, state == RaceState.Complete);
        Show(failRacePanel, state == RaceState.KnockedOut);
        Show(replayPanel, state == RaceState.Replay);
        // The countdown sits on the canvas above every panel: over a menu it must go (it comes back on resume).
        if (CountDownText != null) Show(CountDownText.Entity, state is RaceState.Racing or RaceState.StartingGrid);
        if (state == RaceState.Complete)
        {
            SetText(completeReason, FinishReason(FinishedRank(), TotalRacers));
            if (!ReplayManager.ComingfromReplay) RequestInterstitial();
        }
        else if (state == RaceState.KnockedOut)
        {
            // Crossing the line outside the top three ends here too; knock-outs bring their own words.
            if (finishRank > 3 && (player == null || !player.knockedOut))
                SetFailRace(LostTitle, FinishReason(finishRank, TotalRacers));
            // Tied to the call, not to the state: every UpdateUIPanels call made while KnockedOut
            // counts another failure and requests another interstitial.
            FailTimes++;
            RequestInterstitial();
            Log.Info(" failed " + FailTimes);
        }
        else if (state == RaceState.Racing) ShowControlsAtFirstRace();
        // Has to come after the Show calls above, because SelectFirstButton clears the selection
        // for a panel that is not yet active in the hierarchy.
        SelectFirstButton(state switch
        {
            RaceState.StartingGrid => startingGridPanel,
            RaceState.Paused => pausePanel,
            RaceState.Complete => raceCompletePanel,
            RaceState.KnockedOut => failRacePanel,
            // The replay panel answers the pointer only: its keys are the replay's own.
            RaceState.Replay => null,
            _ => null,
        });
    }

    /// <summary>The finish text of a race lost on the line, which titles its failure panel too.</summary>
    public const string LostTitle = "You lost the race";

    // The place the race ended with, as the reward was paid for it (the standings may move on afterwards).
    [NoCopy] int finishRank;

    /// <summary>
    /// finishRank is 0 until SetRewardText stores a place of at least 1, so 0 means no reward has
    /// been worked out and the rank kept by Statistics is used.
    /// </summary>
    int FinishedRank() => finishRank > 0 ? finishRank : Statistics.PlyerRankAfterRace;

    /// <summary>Why a finished race ended as it did: the place and what it pays.</summary>
    public static string FinishReason(int rank, int racers)
    {
        // The field size is named only when there were rivals: rank 2 of 6 begins "You finished
        // 2nd of 6", a lone rider gets just "You finished".
        string place = racers > 1
            ? "You finished " + rank + OrdinalSuffix(rank) + " of " + racers
            : "You finished";
        // The guarded arm must stay ahead of the plain 1, or a win against rivals would read like
        // a solo finish. The shares are spelled out by hand and have to agree with RewardShare.
        return rank switch
        {
            1 when racers > 1 => "You won the race: the full reward is yours.",
            1 => place + ": the full reward is yours.",
            2 => place + ": three quarters of the reward.",
            3 => place + ": half the reward.",
            _ => place + ": only the top three earn a reward.",
        };
    }

    /// <summary>
    /// A panel that is up takes the keys and the pad: its first button is selected, so Enter presses it and
    /// the frame shows where the arrows start. Without one (racing), nothing stays selected.
    /// </summary>
    static void SelectFirstButton(Entity? panel)
    {
        var es = EventSystem.Current;
        if (panel == null || !panel.ActiveInHierarchy)
        {
            es.Select(null);
            return;
        }
        // Only the first button found is considered: if it is not interactable the selection is
        // cleared, and no later button is tried.
        var first = panel.GetComponentInChildren<Button>();
        es.Select(first != null && first.Interactable ? first : null);
    }

    /// <summary>
    /// Saves repeating the checks each time this HUD re-enters Racing, for example after a pause;
    /// the Prefs entry does the same job across sessions.
    /// </summary>
    [NoCopy] bool controlsOffered;

    /// <summary>
    /// The Prefs entry is written only when the help panel really goes up. A race stopped by the
    /// input check leaves it at 0, so the help can still appear in a later race on keys or pad.
    /// </summary>
    void ShowControlsAtFirstRace()
    {
        if (controlsOffered || firstRaceControls == null) return;
        controlsOffered = true;
        // Keys and pad only: a race ridden with the on-screen controls has them in sight already.
        if (PlayerControl.pc is { } pc && pc.inputType != InputTypes.Desktop) return;
        if (Prefs.GetInt(ControlsHelp.ShownKey) != 0) return;
        Prefs.SetInt(ControlsHelp.ShownKey, 1);
        firstRaceControls.SetActive(true);
    }

    /// <summary>
    /// Goes by entity name and message name, so a scene without an AdManager entity simply does
    /// nothing.
    /// </summary>
    static void RequestInterstitial() => Entity.Find("AdManager")?.Send("ShowInterstitialAd");

    protected override void OnFrame()
    {
        Follow();
        // Until a tagged player exists, each frame retries here and skips everything below. The
        // frame that finds one only sizes the standings; readouts and animation begin on the next.
        if (player == null)
        {
            var found = Entity.FindWithTag(Tags.Player);
            if (found == null) return;
            player = found.GetComponent<Statistics>();
            Player_biker = found.GetComponent<Motorbike_Controller>();
            driftpointcontroller = found.GetComponent<DriftPointController>();
            // The racers are spawned by now, so the standings know how many rows to show.
            RefreshInRaceStandings();
            return;
        }
        var rm = RaceManager.instance;
        // The readouts below are only ever seen: where nothing shows (a headless run) they are left as they are.
        bool readouts = !Runtime.Current.DrawsNothing;
        if (rm != null && readouts)
        {
            UpdateRaceTexts(rm, player);
            switch (rm._raceState)
            {
                case RaceState.StartingGrid: UpdateStartingGrid(); break;
                case RaceState.Racing: UpdateStandings(rm); UpdateWrongWay(player); break;
                case RaceState.Complete:
                    // The same test as in ConfigureForRaceType, so the results being filled belong
                    // to the results panel shown there.
                    if (rm.Rules.Result == ResultScreen.DriftPoints) UpdateDriftResults(player);
                    else UpdateRaceResults(rm);
                    break;
                case RaceState.Replay:
                    if (ReplayManager.instance != null) SetFill(progressBar, ReplayManager.instance.ReplayPercent);
                    break;
            }
        }
        if (Player_biker != null)
        {
            if (readouts) UpdateSpeedometer(Player_biker);
            // Kept outside the readouts check: the rider is animated even when nothing is drawn,
            // and also without a race manager, in which case he counts as not racing.
            if (!RaceManager.StopAnims) UpdateRiderAnimation(Player_biker, rm);
        }
    }

    void UpdateRaceTexts(RaceManager rm, Statistics p)
    {
        var rules = rm.Rules;
        int racers = RankManager.instance != null ? RankManager.instance.currentRacers : 0;
        // Read again on every call, so a best time saved during the race shows up without further
        // signalling.
        string best = Prefs.GetString(bestTimeKey, NoTime);
        string prev = p.prevLapTime.Length > 0 ? p.prevLapTime : NoTime;
        var ui = racingUI;
        SetText(ui.rank, rules.ShowsRank ? rankText.Fraction(p.rank, racers) : "");
        SetText(ui.bestLapTime, best);
        // All three forms share lapText, as one race uses one of them. The checkpoint form counts
        // over the whole race: 10 checkpoints and 3 laps give a total of 30.
        SetText(ui.lap, rules.LapReadout switch
        {
            LapReadout.LapNumber => lapText.Whole(p.lap),
            LapReadout.CheckpointOfCheckpoints => lapText.Fraction(p.checkpoint, p.checkpoints.Count * rm.totalLaps),
            _ => lapText.Fraction(p.lap, rm.totalLaps),
        });
        // In these races the elimination countdown takes the place of the current lap time. It is
        // formatted again only when the counter has moved.
        if (rules.ClockShowsElimination)
        {
            if (rm.eliminationCounter != eliminationShown)
            {
                eliminationShown = rm.eliminationCounter;
                eliminationText = RaceManager.FormatTime(eliminationShown);
            }
            SetText(ui.currentLapTime, eliminationText);
        }
        else SetText(ui.currentLapTime, p.currentLapTime);
        SetText(ui.previousLapTime, rules.ShowsLapAndTotalTimes ? prev : "");
        SetText(ui.totalTime, rules.ShowsLapAndTotalTimes ? p.totalRaceTime : "");
        if (rules.ScoresDrift && driftpointcontroller != null)
        {
            var d = driftpointcontroller;
            // The casts drop the fraction: 1234.9 points show as "1,234 Pts" and a multiplier of
            // 2.7 as "x 2". The current drift is blank at zero and the multiplier is blank below
            // 2.
            SetText(driftUI.totalDriftPoints, driftTotalText.Points((int)d.totalDriftPoints, "", " Pts"));
            SetText(driftUI.currentDriftPoints, d.currentDriftPoints > 0f ? driftCurrentText.Points((int)d.currentDriftPoints, "+ ", " Pts") : "");
            SetText(driftUI.driftMultiplier, d.driftMultiplier >= 2f ? driftMultText.Points((int)d.driftMultiplier, "x ", "") : "");
        }
    }

    // The order the ranks were written in, so each row agrees with the rank it shows and with the position box.
    static Statistics? RankedStats(int i) => RankManager.instance?.Ranked(i);

    /// <summary>
    /// Zero without a RankManager, which makes the loops over ranked racers do nothing and hides
    /// the standings.
    /// </summary>
    static int TotalRacers => RankManager.instance != null ? RankManager.instance.totalRacers : 0;

    /// <summary>
    /// Writes racers to rows in rank order, then lets a player from further back take over the
    /// sixth row. With 10 racers, 6 rows and the player 8th, rows one to five show ranks 1 to 5 and
    /// the sixth shows 8 with the player's name.
    /// </summary>
    void UpdateStartingGrid()
    {
        var refColor = racingUI.RefColor;
        Statistics? backPlayer = null;
        int filled = 0;
        for (int i = 0; i < TotalRacers; i++)
        {
            var stats = RankedStats(i);
            // The first missing racer ends the walk, so filled counts an unbroken run of rows from
            // the top, capped at the rows that exist.
            if (stats == null) break;
            filled = Math.Min(i + 1, startingGrid.Count);
            // The player is known by the bike, not by the name: a chosen player name is highlighted too.
            bool isPlayer = IsPlayer(stats);
            if (i < startingGrid.Count)
            {
                var row = startingGrid[i];
                SetText(row.position, Small(stats.rank));
                SetText(row.name, stats.racerDetails.racerName);
                SetText(row.vehicleName, stats.racerDetails.vehicleName);
                SetRowBackground(row, refColor[isPlayer ? 1 : 0]);
                SetRowText(row, isPlayer);
            }
            if (isPlayer && stats.rank > GridPlayerRow)
            {
                // StoredPos outlives this call, and a value of 100 or more means no back-row
                // player. If a later pass does not meet the player, the stored rank is still
                // shown, with the name taken from player.
                StoredPos = stats.rank;
                backPlayer = stats;
            }
        }
        // A player further back takes the sixth row, with their own name, bike and highlight.
        if (StoredPos < 100 && GridPlayerRow < startingGrid.Count)
        {
            var row = startingGrid[GridPlayerRow];
            backPlayer ??= player;
            if (backPlayer != null)
            {
                SetText(row.name, backPlayer.racerDetails.racerName);
                SetText(row.vehicleName, backPlayer.racerDetails.vehicleName);
            }
            SetText(row.position, Small(StoredPos));
            SetRowBackground(row, refColor[1]);
            SetRowText(row, true);
            // The player's row counts as filled even when fewer racers were found, otherwise the
            // loop below would hide it.
            filled = Math.Max(filled, GridPlayerRow + 1);
        }
        // A smaller field leaves the lower rows out rather than showing them as empty boxes.
        for (int i = 0; i < startingGrid.Count; i++) Show(startingGrid[i].name?.Transform.Parent?.Entity, i < filled);
        if (filled != gridRowsFitted) FitGridCard(filled);
    }

    /// <summary>
    /// -1 matches no row count, so the first grid update fits the card even with zero rows; after
    /// that it is fitted only when the count changes.
    /// </summary>
    [NoCopy] int gridRowsFitted = -1;
    /// <summary>
    /// The card's height before any shortening, taken at the first fit. Later fits subtract from
    /// this value, so repeated fitting does not shrink the card further and further.
    /// </summary>
    [NoCopy] float gridCardFullHeight;

    /// <summary>Shortens the grid's card to the rows shown, its top kept where it is.</summary>
    void FitGridCard(int rows)
    {
        // Stored before the early returns, so a grid lacking the needed transforms is not tried
        // again every frame.
        gridRowsFitted = rows;
        if (startingGrid.Count < 2) return;
        var first = startingGrid[0].name?.Transform.Parent?.GetComponent<RectTransform>();
        var second = startingGrid[1].name?.Transform.Parent?.GetComponent<RectTransform>();
        var card = first?.Transform.Parent?.GetComponent<RectTransform>();
        if (first == null || second == null || card == null) return;
        if (gridCardFullHeight <= 0f) gridCardFullHeight = card.SizeDelta.Y;
        // The distance from one row to the next, which is why two rows are needed. It is positive
        // because the second row lies lower.
        float pitch = first.AnchoredPosition.Y - second.AnchoredPosition.Y;
        // Takes one pitch off per hidden row: a full height of 420 with 10 rows, 6 of them shown,
        // and a pitch of 36 gives 420 - 4 * 36 = 276. Counting at least one row keeps an empty
        // grid from shrinking below that.
        float height = gridCardFullHeight - (startingGrid.Count - Math.Max(rows, 1)) * pitch;
        var top = card.OffsetMax.Y;
        // Only the lower edge moves: with the top at 100 and a height of 276 it goes to -176.
        card.OffsetMin = new Vector2(card.OffsetMin.X, top - height);
    }

    /// <summary>
    /// Uses the same tag by which OnFrame finds the player.
    /// </summary>
    static bool IsPlayer(Statistics stats) => stats.Entity.Tag == Tags.Player;

    /// <summary>The player's grid row is written in the standings' player colour (dark on the accent).</summary>
    void SetRowText(RacerInfoUI row, bool isPlayer)
    {
        // The row's own vehicle colour has to be saved before the first tint; saved later, the
        // player's colour would be kept as the row's own. It is put back below when the row passes
        // to another racer.
        row.vehicleColor ??= row.vehicleName?.Color;
        var c = isPlayer ? racingUI.playerColor : racingUI.normalColor;
        if (row.position != null) row.position.Color = c;
        if (row.name != null) row.name.Color = c;
        if (row.vehicleName != null && row.vehicleColor is { } own) row.vehicleName.Color = isPlayer ? c.WithAlpha(0.75f) : own;
    }

    static void SetRowBackground(RacerInfoUI row, Color c)
    {
        var img = row.name?.Transform.Parent?.GetComponent<Image>();
        if (img != null) img.Color = c;
    }

    void UpdateStandings(RaceManager rm)
    {
        int total = StandingsRows(rm.Rules, TotalRacers);
        if (total == 0) return;
        var rows = racingUI.inRaceStandings;
        // Racers beyond the last row are left out. Which rows are visible is settled by
        // RefreshInRaceStandings, not here.
        for (int i = 0; i < total && i < rows.Count; i++)
        {
            var stats = RankedStats(i);
            if (stats == null) break;
            var row = rows[i];
            SetText(row.name, RacerLabel(row, stats, rm.Rules.StandingsShowSpeed));
            bool isPlayer = IsPlayer(stats);
            var c = isPlayer ? racingUI.playerColor : racingUI.normalColor;
            if (row.position != null) row.position.Color = c;
            if (row.name != null) row.name.Color = c;
            // The player's row stands out by its background, so its text can stay dark on the accent.
            var back = row.position?.Transform.Parent?.GetComponent<Image>();
            if (back != null) back.Color = isPlayer ? racingUI.RefColor[1] : racingUI.standingsRowColor;
        }
    }

    /// <summary>
    /// Runs each frame for each row, so the label with the speed is cached on the row and rebuilt
    /// only when the racer or the recorded speed changes.
    /// </summary>
    static string RacerLabel(RacerInfoUI row, Statistics stats, bool speedTrap)
    {
        string name = stats.racerDetails.racerName;
        if (!speedTrap) return name;
        // Comparing names by reference is cheap and errs on the harmless side: an equal name in
        // another string object only costs one rebuild.
        if (!ReferenceEquals(row.labelName, name) || row.labelSpeed != stats.speedRecord)
        {
            row.labelName = name;
            row.labelSpeed = stats.speedRecord;
            row.label = name + " [" + HudOptions.SpeedText(stats.speedRecord) + "]";
        }
        return row.label;
    }

    void UpdateWrongWay(Statistics p)
    {
        SetText(racingUI.wrongwayText, p.goingWrongway ? "Wrong Way!" : "");
        if (racingUI.wrongwayImage != null) Show(racingUI.wrongwayImage.Entity, p.goingWrongway);
    }

    void UpdateRaceResults(RaceManager rm)
    {
        // Between one and six rows. With no racers the single pass ends at the null check below.
        int n = Math.Max(1, Math.Min(TotalRacers, 6));
        for (int i = 0; i < n && i < raceResults.Count; i++)
        {
            var stats = RankedStats(i);
            if (stats == null) break;
            var row = raceResults[i];
            SetText(row.position, Small(stats.rank));
            SetText(row.name, RacerLabel(row, stats, rm.Rules.StandingsShowSpeed));
            // A knock-out is tested first and so outranks a finish. Rivals may still be riding
            // when the player is done, and this runs every frame, so "Running..." gives way to
            // their time.
            SetText(row.totalTime, stats.knockedOut ? "Knocked Out" : stats.finishedRace ? stats.totalRaceTime : "Running...");
            SetText(row.bestLapTime, stats.bestLapTime.Length > 0 ? stats.bestLapTime : NoTime);
            SetText(row.vehicleName, stats.racerDetails.vehicleName);
        }
    }

    void UpdateDriftResults(Statistics p)
    {
        var d = driftpointcontroller;
        var r = driftResults;
        // An empty total marks the figures as unwritten, so they are filled in once and then left
        // alone. The text has to start out empty for that, as ClearTexts does not touch it.
        if (d != null && r.totalPoints != null && r.totalPoints.Value.Length == 0)
        {
            // The race is over, so the figures no longer change.
            SetText(r.totalPoints, "Total Points : " + d.totalDriftPoints.ToString("N0", CultureInfo.InvariantCulture));
            SetText(r.bestDrift, "Best Drift : " + d.bestDrift.ToString("N0", CultureInfo.InvariantCulture) + " pts");
            SetText(r.longestDrift, "Longest Drift : " + d.longestDrift.ToString("0.00", CultureInfo.InvariantCulture) + " s");
            SetText(r.driftRaceTime, "Time : " + p.totalRaceTime);
        }
        if (r.gold != null) Show(r.gold.Entity, p.rank == 1);
        if (r.silver != null) Show(r.silver.Entity, p.rank == 2);
        // Third place and everything behind it share bronze, while a rank of 0 shows no medal at
        // all.
        if (r.bronze != null) Show(r.bronze.Entity, p.rank >= 3);
    }

    void UpdateSpeedometer(Motorbike_Controller bike)
    {
        var v = vehicleUI;
        // The player's unit is the HUD's; the bike keeps its own for its physics.
        var unit = HudOptions.Unit;
        v.speedUnit = HudOptions.Caption(unit);
        // The speed is converted from the bike's unit to the HUD's before the fraction is dropped.
        // The caption is the suffix that Points compares, so a different caption brings a new text
        // even for the same number.
        string speed = speedText.Points((int)HudOptions.Convert(bike.currentSpeed, bike._speedUnit, unit), "", v.speedUnit);
        SetText(v.currentSpeed, speed);
        string gear = gearText.Whole(bike.currentGear);
        SetText(v.currentGear, gear);
        if (v.speedText3D != null) v.speedText3D.Text = speed;
        if (v.gearText3D != null) v.gearText3D.Text = gear;
        SetFill(v.nitroBar, bike.nitroCapacity);
        // maxNeedleAngle doubles as the speed at which t reaches 1. With angles 0 to 240, a
        // multiplier of 1 and speed 120, t is 0.5 and the needle goes to -120, the battery needle
        // to -60. This uses the bike's own speed, so changing the HUD unit does not move the
        // needles.
        float t = bike.currentSpeed / v.maxNeedleAngle;
        v.needleRotation = MathX.Lerp(v.minNeedleAngle, v.maxNeedleAngle, t * v.rotationMultiplier);
        SetZAngle(v.needle, -v.needleRotation);
        SetZAngle(v.batteryneedle, -MathX.Lerp(v.minNeedleAngle, v.maxNeedleAngle, t * v.rotationMultiplier * 0.5f));
    }

    void UpdateRiderAnimation(Motorbike_Controller bike, RaceManager? rm)
    {
        bool racing = rm != null && rm._raceState == RaceState.Racing;
        var anim = RiderAnimation(bike.currentSpeed, bike.targetAngle.Z, bike.MovingDirection, racing, out float speed);
        // Null leaves the playback speed alone as well as the animation.
        if (anim != null) ChangeAnim(anim, speed);
    }

    /// <summary>The rider's animation for the bike's motion, or null to keep the one playing.</summary>
    public static string? RiderAnimation(float v, float lean, float movingDirection, bool racing, out float speed)
    {
        // The order of the tests decides: reversing beats leaning, and leaning beats the speed
        // bands. Each speed is set just ahead of the returns it applies to.
        speed = 1f;
        if (movingDirection == -1f && v != 0f) return "BackWardAnim";
        speed = 0.3f;
        if (lean <= -0.1f && v != 0f) return "leanrightAnim";
        if (lean >= 0.1f && v != 0f) return "leanleftAnim";
        speed = 1f;
        // At 2 or less the rider puts a leg down only while racing. A value between 2 and 3, such
        // as 2.5, matches no band and ends in null, so the current animation carries on.
        if (v <= 2f) return racing ? "OneLegControlAnim" : null;
        if (v >= 3f && v <= 10f) return "startfromzeroAnim";
        speed = 0.3f;
        // Speeds up to 10 have already returned above, so in effect this takes those over 10.
        if (v >= 5f) return "driveloopanim";
        return null;
    }

    /// <summary>Fires the rider's trigger only when it changes; the playback speed is always set.</summary>
    public void ChangeAnim(string AnimToPlay, float SpeedAnim)
    {
        var anim = Player_biker?.MyANim;
        if (PlayingAnim != AnimToPlay)
        {
            PlayingAnim = AnimToPlay;
            anim?.SetTrigger(AnimToPlay);
        }
        if (anim != null) anim.Speed = SpeedAnim;
    }

    public void SetFinishedText(string word) => SetText(racingUI.finishedText, word);

    /// <summary>Leaves only the finish text on the race panel.</summary>
    public void DisableRacePanelChildren()
    {
        // With no finish text there is nothing to keep, and everything below the panel is switched
        // off.
        if (racePanel != null) DisableBelow(racePanel.Transform, racingUI.finishedText?.Entity);
    }

    static void DisableBelow(Transform root, Entity? keep)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Entity == keep) continue;
            // An ancestor of the kept entity has to stay active, since switching it off would hide
            // the text too; only its other descendants go. Those are switched off one by one, so
            // reactivating a parent alone does not bring them back.
            bool holdsKeep = keep != null && keep.Transform.IsChildOf(child);
            if (!holdsKeep) child.Entity.SetActive(false);
            DisableBelow(child, keep);
        }
    }

    public void SetFailRace(string title, string reason)
    {
        SetText(failTitle, title);
        SetText(failReason, reason);
    }

    public void RefreshInRaceStandings()
    {
        Log.Info("refresh racers");
        var rows = racingUI.inRaceStandings;
        // Without a manager the circuit rules stand in, so the row count then depends on the
        // number of racers alone.
        var rules = RaceManager.instance?.Rules ?? RaceRules.For(RaceType.Circuit);
        int shown = StandingsRows(rules, TotalRacers);
        for (int i = 0; i < rows.Count; i++)
            rows[i].position?.Transform.Parent?.Entity.SetActive(i < shown);
    }

    /// <summary>
    /// How many standings rows a race shows: none for a rider alone (a solo type, or a field of one), where a
    /// list of one adds nothing to the position box.
    /// </summary>
    public static int StandingsRows(RaceRules rules, int racers) => rules.Solo || racers < 2 ? 0 : racers;

    /// <summary>Pays the race reward by finishing place and shows it with the wallet total.</summary>
    public void SetRewardText(int currency, int pos)
    {
        // Stored ahead of the early return, so the finish reason has its place even on a HUD
        // without reward texts. The minimum of 1 keeps 0 free to mean "not set".
        finishRank = Math.Max(1, pos);
        if (rewardTexts.rewardCurrency == null) return;
        // For a reward of 250, first place gets 250, second 750 / 4 = 187 and third 125. Each call
        // pays out, so one race must make only one call.
        int paid = RewardShare(currency, pos);
        if (pos <= 3) PlayerData.AddCurrency(paid);
        rewardTexts.rewardCurrency.Value = paid.ToString(CultureInfo.InvariantCulture);
        Log.Info("set reward");
        string posText = pos.ToString(CultureInfo.InvariantCulture);
        SetText(rewardTexts.RacePosTxt, posText);
        SetText(rewardTexts.RacePosTxtlf, posText);
        SetText(rewardTexts.racePosTag, OrdinalSuffix(pos));
        // Read after the payment above, so the total shown already includes it.
        SetText(TotalCurrencytxt, PlayerData.GetCurrency().ToString("N0", CultureInfo.InvariantCulture));
        SetText(Currentlvltxt, "stage " + MenuManager.CurrentLevel);
    }

    /// <summary>Whole coins: second place three quarters and third half of the reward, rounded down.</summary>
    public static int RewardShare(int currency, int pos) => pos switch
    {
        <= 1 => currency,
        2 => currency * 3 / 4,
        3 => currency / 2,
        _ => 0,
    };

    /// <summary>
    /// Matches whole numbers, not last digits, which keeps 11, 12 and 13 at "th". The cases cover
    /// places up to 30.
    /// </summary>
    public static string OrdinalSuffix(int pos) => pos switch
    {
        1 or 21 => "st",
        2 or 22 => "nd",
        3 or 23 => "rd",
        _ => "th",
    };

    /// <summary>
    /// Takes the image from opaque to transparent, one step per frame. The speed is alpha per
    /// second, so 2 lasts half a second, and it must be above zero or the loop would not end.
    /// </summary>
    public IEnumerator ScreenFadeOut(float speed)
    {
        var img = screenFade;
        // An image that is already visible is left alone, so a fade under way is not started over.
        if (img == null || img.Color.A > 0f) yield break;
        img.Entity.SetActive(true);
        float a = 1f;
        while (a > 0f)
        {
            SetAlpha(img, a);
            yield return null;
            // Unscaled time keeps the fade going when game time is slowed or stopped.
            a -= speed * Time.UnscaledDeltaTime;
        }
        SetAlpha(img, 0f);
    }

    /// <summary>
    /// The reverse fade, followed by the scene change. A missing image skips the fade and goes
    /// straight to loading.
    /// </summary>
    public IEnumerator ScreenFadeIn(float speed, bool loadScene, string scene)
    {
        var img = screenFade;
        if (img != null)
        {
            img.Entity.SetActive(true);
            float a = 0f;
            while (a < 1f)
            {
                SetAlpha(img, a);
                yield return null;
                a += speed * Time.UnscaledDeltaTime;
            }
            // The loop ends before drawing the step that reaches 1, so full cover is set here
            // before the load.
            SetAlpha(img, 1f);
        }
        LoadScene(scene);
    }

    static void SetAlpha(Image img, float a)
    {
        var c = img.Color;
        c.A = Math.Clamp(a, 0f, 1f);
        img.Color = c;
    }

    static void LoadScene(string name)
    {
        var scenes = Runtime.Current.Scenes;
        // The name is checked first, so an unknown scene is logged and the current one stays up.
        if (scenes.IndexOf(name) < 0)
        {
            Log.Error("no scene named " + name + " in the build list");
            return;
        }
        scenes.Load(name);
    }

    public void StartCountDown(float time)
    {
        // The manager supplies the countdown's steps, but the routine is started on this HUD.
        if (RaceManager.instance != null) StartRoutine(RaceManager.instance.Countdown(time));
    }

    public void PauseResume() => RaceManager.instance?.PauseRace();

    public void Restart()
    {
        // The pause is lifted before leaving, so that the fade and the load do not begin in a
        // paused race.
        LeavePause();
        Leave(Runtime.Current.Scenes.ActiveName);
    }

    public void Exit()
    {
        LeavePause();
        Leave(menuScene);
    }

    public void NextLevel()
    {
        // A static flag, so it outlives the scene change; it has to be set before the load for the
        // menu scene to find it.
        MenuManager.ComingForLevels = true;
        LoadScene(menuScene);
    }

    static void LeavePause()
    {
        var rm = RaceManager.instance;
        // PauseRace is the same call that PauseResume makes for both directions, so without the
        // state check this would pause a running race.
        if (rm != null && rm._raceState == RaceState.Paused) rm.PauseRace();
    }

    void Leave(string scene)
    {
        // The exit fade runs at twice fadeSpeed: a value of 1 gives half a second. Its routine
        // ends in LoadScene too, so both branches arrive at the same place.
        if (fadeOnExit && screenFade != null) StartRoutine(ScreenFadeIn(fadeSpeed * 2f, true, scene));
        else LoadScene(scene);
    }

    /// <summary>
    /// Texts for 0 to 127, made once, so ranks, laps and places can be shown every frame without
    /// creating new strings.
    /// </summary>
    static readonly string[] SmallInts = MakeSmallInts(128);

    static string[] MakeSmallInts(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>
    /// Negative numbers and those from 128 up are formatted on the spot.
    /// </summary>
    static string Small(int i) => i >= 0 && i < SmallInts.Length ? SmallInts[i] : i.ToString(CultureInfo.InvariantCulture);

    /// <summary>A text made of one or two numbers, formatted again only when they change.</summary>
    sealed class NumberText
    {
        /// <summary>
        /// int.MinValue in b stands for "no second number", which is how Whole shares Fraction's
        /// code. In a it makes the first real value count as a change.
        /// </summary>
        int a = int.MinValue, b = int.MinValue;
        string? affix;
        string text = "";

        public string Whole(int value) => Fraction(value, int.MinValue);

        public string Fraction(int x, int y)
        {
            // A null affix means the cached text came from Fraction. Without that test, Points(5,
            // "+ ", " Pts") followed by Fraction(5, 2) would match on 5 and 2 and return "+ 5
            // Pts".
            if (x == a && y == b && affix == null) return text;
            a = x; b = y; affix = null;
            text = y == int.MinValue ? Small(x) : Small(x) + "/" + Small(y);
            return text;
        }

        /// <summary>"N0" with a prefix and suffix (the suffix compared by reference: callers pass constants).</summary>
        public string Points(int x, string prefix, string suffix)
        {
            // b holds the prefix's length here, so two prefixes of equal length are not told
            // apart; an instance should stay with one prefix.
            if (x == a && ReferenceEquals(affix, suffix) && b == prefix.Length) return text;
            a = x; b = prefix.Length; affix = suffix;
            text = prefix + x.ToString("N0", CultureInfo.InvariantCulture) + suffix;
            return text;
        }
    }
}
