/*
 * Drives the game from outside as a player would, one decision per presented frame. `Run` reads
 * the options and `RunRace` opens the window; the host then calls `Step`, which advances a click
 * in progress and hands the frame to the method of the current `Phase`. Pictures are asked for in
 * `Step` and taken by `TakeDueShot` after a later render. Keys come from the `PlaytestRider` in
 * the scene but reach the game as X events. The first failure is kept in `report` and asks the
 * window to quit, and `RunRace` completes the report once the window has closed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content;
using Dustline.Game.Content.Dev;
using Dustline.Game.Content.Levels;
using Dustline.Game.Content.Race;
using Dustline.Game.Content.Tracks;
using Raylib = Raylib_cs.Raylib;
using Tarn;

namespace Dustline.Sim;

/// <summary>
/// A play-test in the real window: a race from the countdown to the result screen ridden on the keyboard
/// (fake X key events through the window's own input), a wide line that misses path nodes and one ride
/// across the open ground, then a click on Restart, the countdown again, the pause key and a click on Exit.
/// Fails on an error line, a lap that does not count at the line, a result screen that does not show, or
/// a time-out; prints a summary and saves pictures of the ride.
/// </summary>
public sealed class Playtest
{
    /// <summary>
    /// Compared with both the loaded scene's name and the text of the logged request, so it must
    /// match the name the Exit button asks for.
    /// </summary>
    public const string MenuScene = "DustlineMenu";

    /// <summary>
    /// Filled in while the run goes on and printed as JSON at its end. An empty `Failure` means
    /// that nothing has failed so far.
    /// </summary>
    public sealed class Report
    {
        public bool Passed { get; set; }
        public string Failure { get; set; } = "";
        public string Phase { get; set; } = "";
        public int Level { get; set; }
        public int Laps { get; set; }
        public int Opponents { get; set; }
        public List<double> LapTimes { get; set; } = new();
        /// <summary>
        /// Raised when the game's lap count follows a crossing in time, so it is never above
        /// `LineCrossings`.
        /// </summary>
        public int LapsCounted { get; set; }
        /// <summary>Crossings of the finish line after riding most of a lap, each of which must count one.</summary>
        public int LineCrossings { get; set; }
        public double OffRoadSeconds { get; set; }
        public double LongestOffRoadSeconds { get; set; }
        public double WidestFromCentre { get; set; }
        /// <summary>Per lap: path nodes the bike passed no closer than 20 m to.</summary>
        public List<int> NodesMissedBy20m { get; set; } = new();
        public int RespawnsPressed { get; set; }
        public string ResultPanel { get; set; } = "";
        public int Rank { get; set; }
        public bool Restarted { get; set; }
        public string ExitScene { get; set; } = "";
        /// <summary>Whether the menu scene loaded; without one in the build list, only its request is logged.</summary>
        public bool MenuLoaded { get; set; }
        public double SimulatedSeconds { get; set; }
        public double WallSeconds { get; set; }
        public List<string> Screenshots { get; set; } = new();
        public List<string> Errors { get; set; } = new();
    }

    /// <summary>
    /// Listed in the order a passing run goes through them. A failure leaves the phase as it is,
    /// which is how the report names the place where the run stopped.
    /// </summary>
    enum Phase { Countdown, Racing, Result, Restarting, Pausing, Exiting, Done }

    // Level 1 of the development race scene (the canyon), with a field and laps of its own.
    readonly RaceRun race = new() { Opponents = 3, Laps = 3, Difficulty = AiDifficulty.Easy };
    /// <summary>
    /// Read through `race` each time, because setting an option there replaces the whole settings
    /// object.
    /// </summary>
    RaceLaunch.Settings settings => race.Settings;
    string shots = "";
    float dt = 1f / 30f;
    // Under the CI's own limit, so a stuck run ends with its phase named.
    double timeout = 720;
    float[]? wide;
    float? excursion;

    readonly Report report = new();
    Phase phase = Phase.Countdown;
    WindowedHost host = null!;
    XTest x = null!;
    readonly Stopwatch wall = new();
    /// <summary>
    /// Keys now held down on the X server. `SetKey` keeps it in step with the events sent.
    /// </summary>
    readonly HashSet<KeyCode> down = new();
    /// <summary>
    /// Scratch list for the keys to release, so that `down` is not changed while it is being
    /// enumerated.
    /// </summary>
    readonly List<KeyCode> letGo = new();
    PlaytestRider? rider;
    /// <summary>
    /// Name of the one picture waiting for the next render, or null.
    /// </summary>
    string? shotDue;
    readonly HashSet<string> shotsTaken = new();

    /// <summary>
    /// Returns null for a good value, else the complaint. The range test is written as a negation
    /// so that NaN fails it too: "12,30" passes, "12,300" breaks the range and "12" lacks its
    /// second number.
    /// </summary>
    static string? WideProblem(string value)
    {
        var parts = value.Split(',');
        foreach (var part in parts)
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float m) || !(m >= 0f && m <= 200f))
                return "needs distances from 0 to 200 m, NUMBER,NUMBER";
        return parts.Length == 2 ? null : "needs two distances, NUMBER,NUMBER";
    }

    /// <summary>
    /// Exit code 0 is a pass, 1 a failed play-test and 2 a missing X display; a command line that
    /// ends the run early gives its own code.
    /// </summary>
    public static int Run(string[] args)
    {
        var p = new Playtest();
        var line = new CommandLine("Dustline.Sim --playtest FOLDER",
                "Plays a race in the window on the keyboard, riding wide of the path, and saves pictures into FOLDER.")
            .Number("--dt", "S", 0.001, SimCommand.LongestFrame, "the frame time (1/30 s unless told)", v => p.dt = (float)v)
            .Number("--timeout", "S", 1, 86400, "the run's own time limit in seconds of the wall clock", v => p.timeout = v)
            .Text("--wide", "M,M", "the two wide stretches' distances from the path, in metres", WideProblem,
                v => p.wide = Array.ConvertAll(v.Split(','), w => float.Parse(w, CultureInfo.InvariantCulture)))
            .Number("--excursion", "M", 0, 200, "how far out across the ground the excursion goes", v => p.excursion = (float)v)
            .Whole("--level", "N", 1, Math.Max(1, LevelCatalog.Levels.Count), "the level of the development race scene", v => p.race.Level = (int)v)
            .Whole("--opponents", "K", 0, 11, "opponents (3 unless told)", v => p.race.Opponents = (int)v)
            .Whole("--laps", "L", 1, RaceRun.MostLaps, "laps (3 unless told)", v => p.race.Laps = (int)v)
            .Choice<AiDifficulty>("--difficulty", "NAME", "the opponents' difficulty (Easy unless told)", v => p.race.Difficulty = v);
        if (FolderCommand.Parse(line, args, out p.shots) is { } exit) return exit;
        if (!XTest.Available)
        {
            Console.Error.WriteLine("the play-test needs an X display with the XTEST extension (run it under xvfb-run)");
            return 2;
        }
        p.RunRace();
        Console.WriteLine(JsonSerializer.Serialize(p.report, new JsonSerializerOptions { WriteIndented = true }));
        if (!p.report.Passed) Console.Error.WriteLine("play-test FAILED: " + p.report.Failure);
        return p.report.Passed ? 0 : 1;
    }

    void RunRace()
    {
        Directory.CreateDirectory(shots);
        report.Level = settings.Level;
        report.Laps = settings.Laps;
        report.Opponents = settings.Opponents;
        Log.ToConsole = false;
        Log.LineWritten += OnLine;
        host = FolderCommand.ScriptedWindow(dt);
        host.Runtime.Scenes.Loaded += OnLoaded;
        host.AfterRender = _ => TakeDueShot();
        host.AfterPresent = _ => Step();
        // The race's settings must be in the store before `host.Run` loads the race scene, and
        // `CleanUp` may remove the folder only after the window has closed.
        race.Prepare();
        using (x = new XTest())
        {
            wall.Start();
            int code = host.Run(RaceScene.Name);
            // The keys are held on the X server, not in the window, so they must be let go while
            // the connection is still open.
            ReleaseAll();
            // `Fail` itself quits with code 1; the test for an empty failure keeps its reason from
            // being replaced by this one.
            if (code != 0 && report.Failure == "") Fail($"the window closed with exit code {code}");
        }
        race.CleanUp();
        Log.LineWritten -= OnLine;
        report.WallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 1);
        report.SimulatedSeconds = Math.Round(host.Runtime.Clock.Time, 1);
        report.Phase = phase.ToString();
        report.OffRoadSeconds = Math.Round(ground.Seconds, 1);
        report.LongestOffRoadSeconds = Math.Round(ground.Longest, 1);
        report.WidestFromCentre = Math.Round(widest, 1);
        report.RespawnsPressed = rider?.respawnsPressed ?? report.RespawnsPressed;
        // A window closed early with code 0 has no failure yet, so reaching `Done` is asked for as
        // well; the next line then names the phase it stopped in.
        report.Passed = report.Failure == "" && phase == Phase.Done;
        if (!report.Passed && report.Failure == "") report.Failure = $"stopped in phase {phase}";
    }

    void OnLine(LogLevel level, string line)
    {
        if (level is not (LogLevel.Error or LogLevel.Exception)) return;
        // Until the game has a menu scene, Exit can only ask for it: that request is the line the race logs.
        if (phase == Phase.Exiting && host.Runtime.Scenes.IndexOf(MenuScene) < 0 && line.Contains(MenuScene, StringComparison.Ordinal))
        {
            // Enough for `Exiting` to finish, since with no menu scene in the build list it does
            // not wait for a load.
            report.ExitScene = MenuScene;
            return;
        }
        report.Errors.Add(line);
        Fail("error line: " + line);
    }

    /// <summary>
    /// Loads of the race scene so far; `Restarting` watches it rise to know that the button worked.
    /// </summary>
    int raceLoads;

    void OnLoaded(Scene scene)
    {
        if (scene.Name == RaceScene.Name)
        {
            raceLoads++;
            // The first race is ridden; the restarted one only needs its countdown seen.
            if (raceLoads != 1) return;
            rider = new Entity("PlaytestRider").AddComponent<PlaytestRider>();
            if (wide != null) rider.wideOffsets = wide;
            if (excursion is { } e) rider.excursionOffset = e;
        }
        else if (scene.Name == MenuScene && phase == Phase.Exiting)
        {
            report.ExitScene = MenuScene;
            report.MenuLoaded = true;
        }
    }

    /// <summary>
    /// Keeps the first reason, as later ones are often its consequences. It only asks for the quit
    /// and does not throw, so callers must return by themselves.
    /// </summary>
    void Fail(string why)
    {
        if (report.Failure != "") return;
        report.Failure = why;
        host.Runtime.RequestQuit(1);
    }

    void Done()
    {
        phase = Phase.Done;
        host.Runtime.RequestQuit(0);
    }

    // ---- one frame ----

    double phaseStarted;
    /// <summary>
    /// Simulated time, which stands still while the game is paused; the pause and exit steps
    /// therefore use `wall`.
    /// </summary>
    double Now => host.Runtime.Clock.Time;
    double InPhase => Now - phaseStarted;

    /// <summary>
    /// Restarts the phase's time, from which `TimeLimit` and the waits on `InPhase` count.
    /// </summary>
    void Enter(Phase next)
    {
        phase = next;
        phaseStarted = Now;
    }

    void Step()
    {
        // Frames may still come between the request to quit and the window's end; they must not
        // move the run on.
        if (report.Failure != "" || phase == Phase.Done) return;
        if (wall.Elapsed.TotalSeconds > timeout)
        {
            Fail($"timed out after {timeout:0} s of wall time in phase {phase}");
            return;
        }
        if (!pointerPlaced)
        {
            // Keys go to the window under the pointer on a bare X server: put it over the window first.
            var at = Raylib.GetWindowPosition();
            x.MoveTo((int)at.X + Raylib.GetScreenWidth() / 2, (int)at.Y + Raylib.GetScreenHeight() / 3);
            pointerPlaced = true;
        }
        // Goes before the phase's own work, so a click begun in this frame takes its first count
        // in the next one.
        StepClick();
        switch (phase)
        {
            case Phase.Countdown: Countdown(); break;
            case Phase.Racing: Racing(); break;
            case Phase.Result: Result(); break;
            case Phase.Restarting: Restarting(); break;
            case Phase.Pausing: Pausing(); break;
            case Phase.Exiting: Exiting(); break;
        }
    }

    bool pointerPlaced;

    void Countdown()
    {
        PressRiderKeys();
        var rm = RaceManager.instance;
        if (rm == null || RaceUI.instance == null) { TimeLimit(30, "the race did not set up"); return; }
        // A player reads the race type's help card and closes it.
        CloseHelp();
        if (CountdownShows() && !shotsTaken.Contains("countdown")) Shoot("countdown");
        if (rm.raceStarted)
        {
            // The card may be up during the countdown, but a card still there at GO! means that
            // the click did not work.
            if (Levelmanager.mee?.Helppage is { ActiveInHierarchy: true }) { Fail("the help card did not close when its OK button was clicked"); return; }
            // This may fail for want of a track or gate; the phase still changes, and `Step` does
            // nothing more from the next frame on.
            StartWatching(rm);
            Enter(Phase.Racing);
        }
        else TimeLimit(30, "the countdown did not reach GO!");
    }

    /// <summary>
    /// The `or`s belong to a single pattern, so the null and visibility tests hold for all three
    /// digits. Any other text does not count as the countdown.
    /// </summary>
    static bool CountdownShows()
    {
        var t = RaceUI.instance?.racingUI.countdown;
        return t != null && t.Entity.ActiveInHierarchy && t.Value is "3" or "2" or "1";
    }

    /// <summary>
    /// Meant to be called in each frame of waiting. It measures simulated time in the current
    /// phase, so it cannot run out during a pause.
    /// </summary>
    void TimeLimit(double seconds, string what)
    {
        if (InPhase > seconds) Fail($"{what} within {seconds:0} s");
    }

    // ---- the race ----

    Statistics? player;
    ProgressTracker? tracker;
    Motorbike_Controller? bike;
    Transform? gate;
    /// <summary>
    /// Half the gate's box in the gate's own space, the same space in which the crossing is tested.
    /// </summary>
    Vector3 gateHalfSize;
    readonly List<Transform> nodes = new();
    /// <summary>
    /// Runs parallel to `nodes`: the smallest distance to each node since the last tally.
    /// </summary>
    float[] closest = [];
    readonly OffRoadClock ground = new();
    double widest;
    /// <summary>
    /// `ridden` is the distance since the last accepted crossing, in the same unit as `lapLength`.
    /// </summary>
    float ridden, lapLength;
    Vector3 lastPosition;
    float lastAcross;
    /// <summary>
    /// `lapAtHalf` is the lap count seen once half a lap has been ridden; -1 means that the bike is
    /// not that far yet, and no crossing is accepted.
    /// </summary>
    int expectedLap, lapAtHalf = -1;
    /// <summary>
    /// Simulated time by which the lap count must have followed a crossing; -1 while none is
    /// waiting.
    /// </summary>
    double lapDeadline = -1;
    float crossedAt;

    void StartWatching(RaceManager rm)
    {
        player = rm.mainplayer?.GetComponent<Statistics>();
        tracker = player?.GetComponent<ProgressTracker>();
        bike = player?.GetComponent<Motorbike_Controller>();
        TrackManager? track = null;
        // Where several active tracks have a layout, the last one found is used.
        foreach (var t in Entity.FindAll<TrackManager>())
            if (t.layout != null && t.Entity.ActiveInHierarchy) track = t;
        if (player == null || track == null || rm.pathContainer == null)
        {
            Fail("no player statistics, track or path at GO!");
            return;
        }
        lapLength = track.layout!.Length;
        var all = new List<Entity>();
        track.Entity.GetDescendants(all, includeSelf: false);
        foreach (var e in all)
            if (e.Tag == Tags.FinishLine && e.GetComponent<Dustline.Engine.Physics.BoxCollider>() is { } box)
            {
                gate = e.Transform;
                gateHalfSize = box.Size * 0.5f;
            }
        all.Clear();
        rm.pathContainer.Entity.GetDescendants(all, includeSelf: false);
        foreach (var e in all) nodes.Add(e.Transform);
        closest = new float[nodes.Count];
        // The largest value stands for "not measured yet", so the first distance replaces it.
        Array.Fill(closest, float.MaxValue);
        // Both last values start from where the bike stands, so the first racing frame adds no
        // false distance and sees no false crossing.
        lastPosition = player.Transform.Position;
        if (gate != null) lastAcross = gate.InverseTransformPoint(lastPosition).Z;
        expectedLap = player.lap;
        if (gate == null) Fail("the track has no finish line gate");
    }

    void Racing()
    {
        var rm = RaceManager.instance;
        if (rm == null || player == null || player.IsDestroyed) { Fail("the race went away mid-race"); return; }
        PressRiderKeys();
        var p = player.Transform.Position;
        float step = Vector3.Distance(p, lastPosition);
        // A respawn jumps the bike: that is no riding.
        if (step < 15f) ridden += step;
        lastPosition = p;
        ground.Tick(bike, tracker, Time.DeltaTime);
        for (int i = 0; i < nodes.Count; i++) closest[i] = MathF.Min(closest[i], Vector3.Distance(p, nodes[i].Position));
        if (rider != null)
        {
            widest = Math.Max(widest, MathF.Abs(rider.lateral));
            // The two pictures split on `OnExcursion`, so one frame can ask for only one of them
            // and the single slot in `shotDue` is enough.
            if (!rider.OnExcursion && MathF.Abs(rider.lateral) > 20f && !shotsTaken.Contains("wide-line")) Shoot("wide-line");
            if (rider.OnExcursion && MathF.Abs(rider.lateral) > 20f && !shotsTaken.Contains("off-road")) Shoot("off-road");
        }
        // Comes before the look at the race state, so a crossing in the very frame that ends the
        // race is still taken.
        WatchTheLine(p);
        if (report.Failure != "") return;

        if (rm._raceState is RaceState.Complete or RaceState.KnockedOut)
        {
            ReleaseAll();
            // With fewer crossings than laps, the stretch since the last crossing has not been
            // tallied yet; with all of them it has, and a further entry would stand for no lap.
            if (report.LineCrossings < settings.Laps) TallyNodes();
            report.Rank = player.rank;
            if (report.LapsCounted < settings.Laps)
            {
                Fail($"the race ended with {report.LapsCounted} of {settings.Laps} laps counted at the line");
                return;
            }
            Enter(Phase.Result);
            return;
        }
        // The slowest honest lap of this ride is well under three minutes.
        if (InPhase > settings.Laps * 180.0) Fail($"the race did not end within {settings.Laps * 180} s of GO! ({report.LapsCounted} laps counted)");
    }

    /// <summary>Every pass through the finish gate after riding most of a lap must raise the lap count.</summary>
    void WatchTheLine(Vector3 p)
    {
        if (gate == null || player == null) return;
        var g = gate.InverseTransformPoint(p);
        // Only a pass from negative to zero or positive Z counts, within the gate's width; height
        // is not tested. With a half width of 10, going from Z -0.4 to 0.3 at X 5 is a pass, and
        // at X 12 it is not.
        bool through = lastAcross < 0f && g.Z >= 0f && MathF.Abs(g.X) <= gateHalfSize.X;
        lastAcross = g.Z;
        // The gate's trigger takes the bike's front a few frames before its middle crosses: compare with the lap
        // it had half way round.
        if (ridden > lapLength * 0.5f && lapAtHalf < 0) lapAtHalf = player.lap;
        if (through && lapAtHalf >= 0 && report.LineCrossings < settings.Laps)
        {
            report.LineCrossings++;
            crossedAt = g.X;
            // If the lap was 1 half way round, 2 is expected. The trigger may already have raised
            // it to 2 by now, and counting from the present value would then wrongly ask for 3.
            expectedLap = lapAtHalf + 1;
            // Disarms the line until another half lap is ridden, so turning back and forth over it
            // adds no crossings.
            lapAtHalf = -1;
            // The gate's trigger reports in the physics step; a second is plenty.
            lapDeadline = Now + 1.0;
            ridden = 0f;
            TallyNodes();
        }
        if (lapDeadline < 0) return;
        if (player.lap >= expectedLap)
        {
            report.LapsCounted++;
            report.LapTimes.Add(Math.Round(player.prevLapCounter, 2));
            lapDeadline = -1;
        }
        else if (Now > lapDeadline)
        {
            // The crossing has already tallied its lap, so the last entry is the lap in question.
            int missed = report.NodesMissedBy20m.Count > 0 ? report.NodesMissedBy20m[^1] : 0;
            Fail($"lap {report.LineCrossings} did not count: the bike went through the finish gate {crossedAt:0.0} m from its centre "
                + $"after a lap that passed {missed} path nodes no closer than 20 m, and the lap count stayed at {player.lap}");
        }
    }

    /// <summary>
    /// Closes one lap's record and starts the next. A node passed at exactly 20 m is not counted as
    /// missed.
    /// </summary>
    void TallyNodes()
    {
        int missed = 0;
        for (int i = 0; i < closest.Length; i++) if (closest[i] > 20f) missed++;
        report.NodesMissedBy20m.Add(missed);
        Array.Fill(closest, float.MaxValue);
    }

    // ---- the result screen and its buttons ----

    bool resultClicked;

    void Result()
    {
        var ui = RaceUI.instance;
        var rm = RaceManager.instance;
        if (ui == null || rm == null) { Fail("the HUD went away at the result"); return; }
        // A knocked-out player gets the other panel; its Restart button is looked for in the same
        // way.
        var panel = rm._raceState == RaceState.Complete ? ui.raceCompletePanel : ui.failRacePanel;
        var restart = panel is { ActiveInHierarchy: true } ? FindButton(panel, "Restart") : null;
        if (restart == null || !Laid(restart))
        {
            TimeLimit(5, $"the result screen ({rm._raceState}) did not show");
            return;
        }
        report.ResultPanel = panel!.Name;
        // Let the panel settle before the picture and the click.
        if (InPhase < 1.5) return;
        // Returns after asking, so the picture is taken in a later render, before the click can
        // change the screen.
        if (!shotsTaken.Contains("result")) { Shoot("result"); return; }
        if (!resultClicked)
        {
            Click(restart);
            resultClicked = true;
            // The click takes several more frames to complete, so the reload it causes comes after
            // this count.
            loadsBefore = raceLoads;
            Enter(Phase.Restarting);
        }
    }

    int loadsBefore;

    void Restarting()
    {
        if (raceLoads == loadsBefore) { TimeLimit(10, "Restart did not reload the race"); return; }
        // The help card shows again over the new race: a player closes it before anything else.
        if (CloseHelp()) return;
        // A click on the help card may still hold the mouse button; the pause key waits until that
        // is over.
        if (CountdownShows() && clickFrame < 0)
        {
            report.Restarted = true;
            Shoot("restart");
            PressKey(InputManager.instance?.keyboardInput.pauseKey ?? KeyCode.Escape);
            Enter(Phase.Pausing);
            return;
        }
        TimeLimit(12, "the restarted race showed no countdown");
    }

    /// <summary>Clicks the help card's OK while it shows; true while it is still up.</summary>
    bool CloseHelp()
    {
        // Returns true even in the frame of the click, since the card goes only later. A click in
        // progress is not begun again, which would set its frame count back.
        if (Levelmanager.mee?.Helppage is not { ActiveInHierarchy: true } help) return false;
        if (clickFrame < 0 && FindButton(help, "Close") is { } ok && Laid(ok)) Click(ok);
        return true;
    }

    void Pausing()
    {
        var ui = RaceUI.instance;
        // The pause stops the clock: count frames, not seconds.
        if (pressedKey != KeyCode.None && ++pressedFrames > 6) ReleaseKey();
        var exit = ui?.pausePanel is { ActiveInHierarchy: true } pause ? FindButton(pause, "Exit") : null;
        if (exit == null || !Laid(exit))
        {
            // The pause stops the clock, so this waits on the wall clock.
            if (wall.Elapsed.TotalSeconds - pauseWall > 5 && pauseWall > 0) Fail("the pause key did not show the pause panel");
            // The five seconds start with the first frame that finds no usable Exit button; zero
            // means not started.
            if (pauseWall == 0) pauseWall = wall.Elapsed.TotalSeconds;
            return;
        }
        if (!shotsTaken.Contains("pause")) { Shoot("pause"); return; }
        Click(exit);
        exitWall = wall.Elapsed.TotalSeconds;
        Enter(Phase.Exiting);
    }

    double pauseWall, exitWall;

    void Exiting()
    {
        // With a menu scene in the build list its load must be seen; without one the logged
        // request is enough.
        if (report.ExitScene == MenuScene && (report.MenuLoaded || host.Runtime.Scenes.IndexOf(MenuScene) < 0))
        {
            Done();
            return;
        }
        if (wall.Elapsed.TotalSeconds - exitWall > 15) Fail($"Exit did not ask for the scene \"{MenuScene}\" (was something drawn over the button?)");
    }

    // ---- keys, clicks and pictures ----

    void PressRiderKeys()
    {
        // Until the rider is ready its key list is not read and nothing is sent.
        if (rider == null || !rider.ready) return;
        var held = rider.Held;
        letGo.Clear();
        // Sends only the changes: with W and A down and W and D wanted, A is released, D pressed
        // and W left alone.
        foreach (var k in down) if (!Contains(held, k)) letGo.Add(k);
        foreach (var k in letGo) SetKey(k, false);
        for (int i = 0; i < held.Count; i++)
            if (!down.Contains(held[i])) SetKey(held[i], true);
    }

    static bool Contains(IReadOnlyList<KeyCode> keys, KeyCode k)
    {
        for (int i = 0; i < keys.Count; i++) if (keys[i] == k) return true;
        return false;
    }

    void SetKey(KeyCode key, bool press)
    {
        uint sym = XTest.Keysym(key);
        // A key without an X symbol fails the run and leaves `down` unchanged, as no event was
        // sent.
        if (sym == 0) { Fail($"no X key for {key}"); return; }
        x.Key(sym, press);
        if (press) down.Add(key); else down.Remove(key);
    }

    void ReleaseAll()
    {
        // Goes over a copy, because `SetKey` takes each key out of `down`.
        foreach (var k in down.ToArray()) SetKey(k, false);
    }

    KeyCode pressedKey;
    int pressedFrames;

    /// <summary>
    /// The riding keys are released first, so the game sees this key alone. `Pausing` counts the
    /// frames and lets it go.
    /// </summary>
    void PressKey(KeyCode key)
    {
        ReleaseAll();
        SetKey(key, true);
        pressedKey = key;
        pressedFrames = 0;
    }

    void ReleaseKey()
    {
        SetKey(pressedKey, false);
        pressedKey = KeyCode.None;
    }

    /// <summary>
    /// Takes the first visible descendant with both the name and a `Button`, so a label of the same
    /// name is passed over; null if there is none.
    /// </summary>
    static Button? FindButton(Entity root, string name)
    {
        var all = new List<Entity>();
        root.GetDescendants(all, includeSelf: false);
        foreach (var e in all)
            if (e.Name == name && e.ActiveInHierarchy && e.GetComponent<Button>() is { } b) return b;
        return null;
    }

    /// <summary>
    /// True once the button has a size and lies wholly inside the window. Before layout the
    /// rectangle may be empty, and a click at its centre would miss.
    /// </summary>
    static bool Laid(Button b)
    {
        var r = b.GetComponent<RectTransform>()!.ScreenRect;
        return r.Width > 1f && r.Height > 1f && r.XMin >= 0f && r.YMin >= 0f
            && r.XMax <= Raylib.GetScreenWidth() && r.YMax <= Raylib.GetScreenHeight();
    }

    // A click is the pointer moved over the button's middle, then the left button held for a few frames.
    int clickFrame = -1;

    void Click(Button b)
    {
        var r = b.GetComponent<RectTransform>()!.ScreenRect;
        var at = Raylib.GetWindowPosition();
        // Button rectangles count from the window's corner and the pointer from the screen's: a
        // window at (100, 50) and a centre of (400, 300) give (500, 350).
        x.MoveTo((int)(at.X + r.Center.X), (int)(at.Y + r.Center.Y));
        clickFrame = 0;
    }

    void StepClick()
    {
        if (clickFrame < 0) return;
        // The press comes on the third count, when the game has had frames to see the pointer over
        // the button, and the release on the ninth. Then -1 marks the click as over.
        clickFrame++;
        if (clickFrame == 3) x.Button(1, true);
        if (clickFrame == 9)
        {
            x.Button(1, false);
            clickFrame = -1;
        }
    }

    void Shoot(string name)
    {
        // Noted when asked for, not when saved, so the checks in later frames do not ask for the
        // same picture again.
        shotsTaken.Add(name);
        shotDue = name;
    }

    void TakeDueShot()
    {
        if (shotDue == null) return;
        string path = Path.GetFullPath(Path.Combine(shots, shotDue + ".png"));
        // Cleared before the capture, so a picture that cannot be saved fails the run once and is
        // not tried again.
        shotDue = null;
        var img = ScreenCapture.Capture();
        if (img != null && img.SavePng(path)) report.Screenshots.Add(path);
        else Fail("screenshot not saved to " + path);
    }
}
