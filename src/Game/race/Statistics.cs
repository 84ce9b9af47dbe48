using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;

namespace Tarn;

/// <summary>A racer's name and bike name.</summary>
public sealed class RacerDetails
{
    public string racerName = "";
    public string vehicleName = "";
}

/// <summary>
/// One per racer: follows the racer along the path nodes, counts laps and checkpoints, keeps its lap
/// times, notices riding the wrong way or lying over, and finishes the racer's race.
/// </summary>
public partial class Statistics : Component
{
    /// <summary>The player's rank when the player finished.</summary>
    public static int PlyerRankAfterRace = 1;

    public RacerDetails racerDetails = new();
    public int rank;
    public int lap;
    /// <summary>Time checkpoints passed.</summary>
    public int checkpoint;
    public string prevLapTime = "", bestLapTime = "";
    /// <summary>Seconds on the lap clock; counts down in count-down races and then carries over between laps.</summary>
    public float lapTimeCounter;
    public float totalTimeCounter;
    /// <summary>Previous and best lap; a best of 0 means no lap completed yet.</summary>
    public float prevLapCounter, bestLapCounter;
    /// <summary>Seconds ridden on this lap. In a count-down race the lap clock shows the time left (it runs
    /// below zero between eliminations), so a lap's time is taken from this instead.</summary>
    public float lapRiddenCounter;
    public float registerDistance = 10.0f;
    /// <summary>Seconds the racer has been lying over (or riding the wrong way, when that respawns too).</summary>
    public float reviveTimer;
    public float wrongwayTimer;
    /// <summary>The path node a fallen or stuck racer is put back at.</summary>
    public Transform? lastPassedNode;
    /// <summary>The look-ahead target of this racer's progress tracker.</summary>
    public Transform? target;
    /// <summary>Index of the next path node to reach.</summary>
    public int currentNodeNumber;
    public List<Transform> path = new();
    /// <summary>How far the road reaches either side of each path node (verges included).</summary>
    public List<float> nodeHalfWidths = new();
    public List<bool> passednodes = new();
    public List<Transform> checkpoints = new();
    public List<bool> passedcheckpoints = new();
    public bool finishedRace, knockedOut, goingWrongway, passedAllNodes, infiniteLaps;
    /// <summary>1 for the first racer over the line at the end, 0 until this one finishes.</summary>
    public int finishPosition;
    /// <summary>Sum of the speeds measured at speed traps.</summary>
    public float speedRecord;

    // The lap and total times are formatted when read and only when they changed, so a racer nobody
    // watches costs no text.
    float lapTextValue = float.NaN, totalTextValue = float.NaN;
    string lapText = "", totalText = "";

    public string currentLapTime
    {
        get
        {
            if (lapTextValue != lapTimeCounter) { lapTextValue = lapTimeCounter; lapText = RaceManager.FormatTime(lapTimeCounter); }
            return lapText;
        }
    }

    public string totalRaceTime
    {
        get
        {
            if (totalTextValue != totalTimeCounter) { totalTextValue = totalTimeCounter; totalText = RaceManager.FormatTime(totalTimeCounter); }
            return totalText;
        }
    }

    [NoCopy] RigidBody? body;
    [NoCopy] Motorbike_Controller? bike;

    bool IsPlayer => Entity.Tag == Tags.Player;

    static RaceManager? Race => RaceManager.instance is { IsDestroyed: false } rm ? rm : null;

    protected override void Start()
    {
        var rm = Race;
        if (rm == null)
        {
            Enabled = false;
            return;
        }
        PlyerRankAfterRace = 1;
        body = GetComponent<RigidBody>();
        bike = GetComponent<Motorbike_Controller>();

        path.Clear();
        nodeHalfWidths.Clear();
        passednodes.Clear();
        if (rm.pathContainer != null)
        {
            var nodes = new List<Entity>();
            rm.pathContainer.Entity.GetDescendants(nodes, includeSelf: false);
            foreach (var n in nodes)
            {
                path.Add(n.Transform);
                nodeHalfWidths.Add(PathNode.HalfWidthAt(n.Transform));
                passednodes.Add(false);
            }
        }
        if (path.Count > 0) lastPassedNode = path[0];
        // The list's setter is first called at the first node passed: compiled here, not in a race frame.
        if (passednodes.Count > 0) passednodes[0] = false;
        if (IsPlayer) BestTimeKeys();

        checkpoints.Clear();
        passedcheckpoints.Clear();
        if (rm.checkpointContainer != null)
        {
            var counted = rm.Rules.CountedCheckpoints;
            foreach (var cp in rm.checkpointContainer.Entity.GetComponentsInChildren<Checkpoint>(includeInactive: true))
            {
                if (cp.checkpointType != counted) continue;
                checkpoints.Add(cp.Transform);
                passedcheckpoints.Add(false);
            }
        }

        lap = 1;
        var rules = rm.Rules;
        if (rules.StartClockOf(rm) is { } start) lapTimeCounter = start;
        infiniteLaps = rules.EndlessLaps;
    }

    protected override void OnFrame()
    {
        var rm = Race;
        if (rm == null) return;
        float dt = Time.DeltaTime;
        FollowPath();
        RunTimers(rm, dt);
        CheckWrongWay(dt);
        CheckRespawn(rm, dt);
        WatchTheRoute(rm, dt);
    }

    /// <summary>The road's reach either side of path node <paramref name="k"/>, or the default for an unknown node.</summary>
    public float NodeHalfWidth(int k) =>
        (uint)k < (uint)nodeHalfWidths.Count ? nodeHalfWidths[k] : PathNode.DefaultHalfWidth;

    void FollowPath()
    {
        int n = path.Count;
        if (n == 0) return;
        if (currentNodeNumber >= n) currentNodeNumber = 0;
        var node = path[currentNodeNumber];
        if (node != null && System.Numerics.Vector3.Distance(Transform.Position, node.Position) <= registerDistance)
        {
            passednodes[currentNodeNumber] = true;
            lastPassedNode = path[(currentNodeNumber - 1 + n) % n];
            currentNodeNumber++;
        }
        passedAllNodes = passednodes[n - 1];
        if (currentNodeNumber >= n) currentNodeNumber = 0;
    }

    void RunTimers(RaceManager rm, float dt)
    {
        if (!rm.raceStarted || knockedOut || finishedRace) return;
        lapRiddenCounter += dt;
        if (rm.timerType == TimerType.CountUp) lapTimeCounter += dt;
        else
        {
            lapTimeCounter -= dt;
            if (lapTimeCounter <= 0f)
            {
                var onTimeOut = rm.Rules.OnTimeOut;
                if (onTimeOut == TimeOutRule.KnockOut)
                {
                    knockedOut = true;
                    rm.KnockoutRacer(this);
                }
                else if (onTimeOut == TimeOutRule.Finish) FinishRace();
            }
        }
        totalTimeCounter += dt;
    }

    void CheckWrongWay(float dt)
    {
        goingWrongway = wrongwayTimer >= 1.0f;
        if (target == null) return;
        float d = MathF.Abs(target.EulerAngles.Y - Transform.EulerAngles.Y);
        float speed = body != null ? body.Velocity.Length() : 0f;
        if (d >= 120f && d <= 230f && speed >= 5f) wrongwayTimer += dt;
        else wrongwayTimer = 0f;
    }

    /// <summary>How far below the node it last passed a racer is taken as fallen out of the world.</summary>
    public float fallDepth = 30f;

    void CheckRespawn(RaceManager rm, float dt)
    {
        if (finishedRace && knockedOut) return;
        // Thrown over the edge of the ground or through it, a bike falls for ever standing upright. A
        // knocked-out opponent has left the race (off the road it may sink through the ground): it stays gone.
        // Far out the ground is only drawn, not solid: a racer over it is put back before it can be seen falling through.
        if ((!knockedOut || IsPlayer) && lastPassedNode != null
            && (Transform.Position.Y < lastPassedNode.Position.Y - fallDepth || OverOpenGround()))
        {
            rm.RespawnRacer(Transform, lastPassedNode, 3f);
            reviveTimer = 0f;
            return;
        }
        float roll = Transform.LocalEulerAngles.Z;
        if ((roll > 80f && roll < 280f) || (rm.forceWrongwayRespawn && goingWrongway))
        {
            reviveTimer += dt;
            if (reviveTimer >= 5f)
            {
                rm.RespawnRacer(Transform, lastPassedNode, 3f);
                reviveTimer = 0f;
            }
        }
        else reviveTimer = 0f;
    }

    [NoCopy] TerrainCollider? ground;

    bool OverOpenGround()
    {
        if (ground == null || ground.IsDestroyed || !ground.Enabled)
        {
            ground = Terrain.Active?.GetComponent<TerrainCollider>();
            if (ground == null) return false;
        }
        return !ground.HasGroundAt(Transform.Position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled || Race == null) return;
        var e = other.Entity;
        if (e.CompareTag(Tags.FinishLine) || e.CompareTag(Tags.Finish))
        {
            if (passedAllNodes) NewLap();
            return;
        }
        var cp = e.GetComponent<Checkpoint>();
        if (cp == null) return;
        int k = checkpoints.IndexOf(cp.Transform);
        if (k < 0 || passedcheckpoints[k]) return;
        passedcheckpoints[k] = true;
        RegisterCheckpoint(cp.checkpointType, cp.timeToAdd);
    }

    public void NewLap()
    {
        var rm = Race;
        if (rm == null || finishedRace || knockedOut) return;
        // A count-up clock is the lap's time (and may have been set by a restart); a count-down one is not.
        float lapTime = rm.timerType == TimerType.CountUp ? lapTimeCounter : lapRiddenCounter;
        prevLapCounter = lapTime;
        prevLapTime = RaceManager.FormatTime(lapTime);
        CheckForBestTime();
        lapRiddenCounter = 0f;

        for (int k = 0; k < passednodes.Count; k++) passednodes[k] = false;
        for (int k = 0; k < passedcheckpoints.Count; k++) passedcheckpoints[k] = false;
        // A bike touching the line with two colliders in one step must not count two laps.
        passedAllNodes = false;
        lap++;

        if (IsPlayer) SoundManager.instance?.PlaySound("LapComplete", true);

        if (!infiniteLaps)
        {
            if (lap == rm.totalLaps && rm.showRaceInfoMessages && IsPlayer) ShowInfo("Final Lap!", 2f);
            if (lap > rm.totalLaps && !knockedOut && !finishedRace) FinishRace();
        }

        if (rm.timerType != TimerType.CountDown) lapTimeCounter = 0f;

        var ranks = RankManager.instance;
        if (rm.Rules.KnocksOutLastEachLap && ranks != null && rank == ranks.currentRacers - 1)
            rm.KnockoutRacer(rm.GetLastPlace());
    }

    public void CheckForBestTime()
    {
        var rm = Race;
        if (bestLapCounter == 0f)
        {
            bestLapCounter = prevLapCounter;
            bestLapTime = RaceManager.FormatTime(bestLapCounter);
            GhostStep(rm, keepLap: true);
        }
        else if (prevLapCounter < bestLapCounter)
        {
            bestLapCounter = prevLapCounter;
            bestLapTime = RaceManager.FormatTime(bestLapCounter);
            GhostStep(rm, keepLap: true);
        }
        else if (prevLapCounter > bestLapCounter) GhostStep(rm, keepLap: false);

        if (!IsPlayer) return;
        BestTimeKeys();
        bool info = rm != null && rm.showRaceInfoMessages;
        if (!Prefs.HasKey(bestTimeFloatKey!))
        {
            StoreBestTime();
            if (info) ShowInfo("New best time!", 2f);
        }
        if (Prefs.GetFloat(bestTimeFloatKey!) > prevLapCounter)
        {
            StoreBestTime();
            if (info) ShowInfo("New best time!", 2f);
        }
    }

    // The store's keys for this scene's best lap, made once (at set-up) rather than at every lap.
    string? bestTimeKey, bestTimeFloatKey, bestTimeScene;

    void BestTimeKeys()
    {
        string scene = Entity.Scene?.Name ?? "";
        if (bestTimeScene == scene) return;
        bestTimeScene = scene;
        bestTimeKey = "BestTime" + scene;
        bestTimeFloatKey = "BestTimeFloat" + scene;
    }

    void StoreBestTime()
    {
        Prefs.SetString(bestTimeKey!, RaceManager.FormatTime(prevLapCounter));
        Prefs.SetFloat(bestTimeFloatKey!, prevLapCounter);
    }

    void GhostStep(RaceManager? rm, bool keepLap)
    {
        if (rm == null || !rm.enableGhostVehicle || GetComponent<GhostVehicle>() == null) return;
        Send(keepLap ? "CacheValues" : "UseCachedValues");
        rm.CreateGhostVehicle(Entity);
        Send("ClearValues");
    }

    public void RegisterCheckpoint(CheckpointType type, float timeToAdd)
    {
        var rm = Race;
        if (rm == null || finishedRace || knockedOut) return;
        if (type == CheckpointType.Speedtrap)
        {
            if (!rm.Rules.UsesSpeedTraps) return;
            float speed = bike != null ? bike.currentSpeed : 0f;
            speedRecord += speed;
            if (!IsPlayer) return;
            PlayDefault(SoundManager.instance?.defaultSounds.speedTrapSound);
            if (rm.showRaceInfoMessages) ShowInfo("+ " + Dustline.Game.Content.Hud.HudOptions.SpeedText(speed, bike?._speedUnit ?? SpeedUnit.MPH), 1f);
        }
        else
        {
            checkpoint++;
            lapTimeCounter += timeToAdd;
            if (!IsPlayer) return;
            PlayDefault(SoundManager.instance?.defaultSounds.checkpointSound);
            if (rm.showRaceInfoMessages) ShowInfo("+ " + RaceManager.FormatTime(timeToAdd), 1f);
        }
    }

    static void PlayDefault(Dustline.Engine.Audio.AudioClip? clip)
    {
        // The checkpoint counts whether or not its sound plays.
        try { SoundManager.instance?.PlayDefaultSound(clip); }
        catch (Exception e) { Log.Warning("checkpoint sound failed: " + e.Message); }
    }

    static void ShowInfo(string text, float seconds) => RaceUI.instance?.ShowRaceInfo(text, seconds, Color.White);

    /// <summary>Finishes this racer's race once; the player's finish ends the race with its rank.</summary>
    public void FinishRace()
    {
        if (finishedRace) return;
        finishedRace = true;
        Log.Debug("-----fimished race " + Entity);
        var rm = Race;
        var ranks = RankManager.instance;
        if (ranks != null)
        {
            finishPosition = ranks.TakeFinishPosition();
            // The standings are written every half second; the place taken at the line is the racer's rank
            // now, so two racers crossing within that time are not ranked by where they were before it.
            bool ranksByLine = rm == null || rm.Rules.RanksAtTheLine;
            if (ranksByLine) rank = finishPosition;
        }
        if (IsPlayer)
        {
            PlyerRankAfterRace = rank;
            rm?.EndRace(rank);
        }
        Log.Debug("fimished race " + Entity);
        if (rm == null) return;
        if (rm.continueAfterFinish) AIMode();
        else rm.DisableRacerInput(Entity);
    }

    /// <summary>Hands the bike to the opponent AI.</summary>
    public void AIMode()
    {
        var pc = GetComponent<PlayerControl>();
        if (pc != null) pc.Enabled = false;
        var ai = GetComponent<OpponentControl>() ?? Entity.AddComponent<OpponentControl>();
        ai.Enabled = true;
    }

    /// <summary>Hands the bike back to the player's controls.</summary>
    public void PlayerMode()
    {
        var ai = GetComponent<OpponentControl>();
        if (ai != null) ai.Enabled = false;
        var pc = GetComponent<PlayerControl>() ?? Entity.AddComponent<PlayerControl>();
        pc.Enabled = true;
    }
}
