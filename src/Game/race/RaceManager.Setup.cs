using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Bikes;

namespace Tarn;

public partial class RaceManager
{
    public List<Statistics> eliminationList = new();
    public List<string> opponentNamesList = new();
    /// <summary>The loaded "RacerNames" lines (null until loaded or when the resource is missing).</summary>
    public string[]? opponentNames;
    public Entity? activeGhostCar;
    /// <summary>Shader name a ghost's materials take when <see cref="useGhostMaterial"/> is off.</summary>
    public string? ghostShader;
    public Material? ghostMaterial;
    public string title = "", reason = "";

    /// <summary>Draws grid slots, opponent templates and names; tests may seed it.</summary>
    [NoCopy] public Random random = Seed is int seed ? new Random(seed) : new Random();

    /// <summary>While set, every race manager made draws from a random sequence of this seed (tests and tools replay a race).</summary>
    public static int? Seed;

    protected override void OnCreate()
    {
        instance = this;
        if (!loadRacePreferences) return;
        var loader = Entity.FindFirst<DataLoader>();
        if (loader == null)
        {
            Log.Warning("Add a DataLoader component to your scene to load race preferences!");
            return;
        }
        loader.LoadRacePreferences();
        Log.Info("checked preferences");
    }

    protected override void Start()
    {
        StopAnims = false;
        ApplyRaceTypeSettings();
        ConfigurePathNodes();
        SpawnRacers();
    }

    /// <summary>What the race type changes about this race; read through here by everyone in the race.</summary>
    public RaceRules Rules => RaceRules.For(_raceType);

    void ApplyRaceTypeSettings()
    {
        var rules = Rules;
        timerType = rules.TimerFor(timerType, timeLimit);
        if (rules.Solo) totalRacers = 1;
        totalRacers = Math.Max(rules.MinimumRacers, totalRacers);
        if (rules.LapsFromRacers) totalLaps = totalRacers - 1;
        if (rules.SkipsStartingGrid) showStartingGrid = false;
        if (rules.NoReplay) enableReplay = false;
        if (rules.EliminatesOnTimer) eliminationCounter = eliminationTime;
        if (rules.RiddenToTheLine)
        {
            // The clock starts at the line, so music held for the countdown waits for that instead.
            var sm = SoundManager.instance;
            if (sm != null && sm.musicStart == MusicStart.BeforeCountdown) sm.musicStart = MusicStart.AfterCountdown;
        }
    }

    void ConfigurePathNodes()
    {
        if (pathContainer == null) return;
        var nodes = Descendants(pathContainer);
        for (int i = 0; i < nodes.Count; i++)
        {
            var next = nodes[(i + 1) % nodes.Count];
            var towards = next.Position - nodes[i].Position;
            if (towards.LengthSquared() > 1e-8f) nodes[i].Rotation = MathX.LookRotation(Vector3.Normalize(towards));
        }
        var distances = pathContainer.GetComponent<WaypointCircuit>()?.distances;
        raceDistance = distances is { Length: > 0 } ? distances[^1] : 0f;
    }

    /// <summary>v clamped to [1, m], logged as "m total result : v".</summary>
    public static int Clamp(int v, int m)
    {
        int result = v > m ? m : v < 1 ? 1 : v;
        Log.Debug(m + " total " + result + " : " + v);
        return result;
    }

    /// <summary>
    /// The grid slot (1-based) of a randomised player: 5 to 8, so the player starts behind the first four.
    /// With fewer than five racers that slot does not exist, so the player takes the last slot instead.
    /// </summary>
    public int RandomPlayerSlot()
    {
        if (totalRacers < 5) return totalRacers;
        int upper = totalRacers >= 9 ? 9 : totalRacers;
        return upper > 5 ? random.Next(5, upper) : 5;
    }

    void SpawnRacers()
    {
        if (playerCar == null)
        {
            Log.Error("Please add a player vehicle!");
            return;
        }
        Log.Debug("spwn point.....");
        spawnpoints.Clear();
        if (spawnpointContainer != null) spawnpoints.AddRange(Descendants(spawnpointContainer));

        if (totalRacers > spawnpoints.Count)
            Log.Warning($"{totalRacers} racers were asked for but the grid holds {spawnpoints.Count}: the race starts with {spawnpoints.Count}");
        totalRacers = Clamp(totalRacers, spawnpoints.Count);
        playerStartRank = Clamp(playerStartRank, totalRacers);
        totalLaps = Clamp(totalLaps, 1000);

        if (_playerSpawnPosition == PlayerSpawnPosition.Randomized) playerStartRank = RandomPlayerSlot();

        // Too few templates for an opponent each: draw at random and reuse them.
        var pool = new List<Entity>(opponentCars);
        if (pool.Count < totalRacers - 1)
        {
            _aiSpawnType = AISpawnType.Randomized;
            allowDuplicateRacers = true;
        }

        for (int i = 0; i < totalRacers && i < spawnpoints.Count; i++)
        {
            var slot = spawnpoints[i];
            if (i != playerStartRank - 1)
            {
                if (pool.Count == 0) continue;
                int pick = _aiSpawnType == AISpawnType.Order ? 0 : random.Next(pool.Count);
                var template = pool[pick];
                if (_aiSpawnType == AISpawnType.Order || !allowDuplicateRacers) pool.RemoveAt(pick);
                Entity.Instantiate(template, slot.Position, slot.Rotation);
            }
            else SpawnPlayer(slot);
        }

        RefreshRanks();
        SetRacerDetails();
        if (enableReplay) GetComponent<ReplayManager>()?.ReserveFor(totalRacers);
        // A lap's best time is committed by the store's worker, not in the frame that crosses the line.
        Dustline.Engine.Storage.Prefs.Store.WriteBehind = true;
        // The load's garbage goes before the countdown, so the race starts with the young generation's whole
        // allowance: a race allocates too little to use it up, and no collection stops a race frame.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        // The first lap time formatted paid a quarter millisecond of first-use cost on the line; pay it here.
        _ = FormatTime(0f);

        if (showStartingGrid) CameraManager.instance?.ActivateStartingGridCamera();
        else StartRoutine(Countdown(countdownDelay));
    }

    void SpawnPlayer(Transform slot)
    {
        var template = playerCar!;
        Log.Info("spawn " + template.Name);
        var rules = Rules;
        var at = rules.RiddenToTheLine && timeTrialStartPoint != null ? timeTrialStartPoint : slot;
        mainplayer = Entity.Instantiate(template, at.Position, at.Rotation);
        int i = Dustline.Engine.Storage.Prefs.GetInt("MVehicleIndex", 0);
        var bike = mainplayer.GetComponent<Motorbike_Controller>();
        // A race started without the menu (development runs) takes the catalog's own figures.
        var menu = MenuManager.mee;
        int[] maxSpeeds = menu != null && menu.BikeMaxSpeed.Length > 0 ? menu.BikeMaxSpeed : BikeCatalog.MaxSpeeds;
        if (bike != null && (uint)i < (uint)maxSpeeds.Length) bike.topSpeed = maxSpeeds[i];
        else Log.Warning("no top speed for bike " + i);
        var riderTextures = menu?.PersonMaterial;
        var rider = BikeFactory.RiderMaterialOf(mainplayer);
        if (rider != null && (uint)i < (uint)BikeCatalog.Bikes.Count)
            rider.MainTexture = riderTextures != null && (uint)i < (uint)riderTextures.Length && riderTextures[i] != null ? riderTextures[i] : BikeCatalog.Bikes[i].RiderTexture;
        if (rules.RiddenToTheLine)
        {
            mainplayer.AddComponent<TimeTrialConfig>();
            if (enableGhostVehicle && mainplayer.GetComponent<GhostVehicle>() == null) mainplayer.AddComponent<GhostVehicle>();
        }
        if (rules.ScoresDrift && mainplayer.GetComponent<DriftPointController>() == null)
            mainplayer.AddComponent<DriftPointController>();
    }

    void SetRacerDetails()
    {
        var racers = Entity.FindAll<Statistics>();
        if (opponentNamesList.Count == 0)
        {
            TextResources.AddAssembly(typeof(RaceManager).Assembly);
            opponentNames = TextResources.LoadLines("RacerNames");
            if (opponentNames == null)
                Log.Info("Names not found! Please add a .txt file named 'RacerNames' with a list of names to /Resources folder.");
            else opponentNamesList.AddRange(opponentNames);
        }
        foreach (var racer in racers)
        {
            var e = racer.Entity;
            e.Name = e.Name.Replace("(Clone)", "");
            if (e.Tag != Tags.Player)
            {
                if (assignAiRacerNames && opponentNamesList.Count > 0)
                {
                    int k = random.Next(opponentNamesList.Count);
                    racer.racerDetails.racerName = opponentNamesList[k];
                    opponentNamesList.RemoveAt(k);
                }
                if (showRacerNames && racerName != null) AttachMarker(racerName, racer, "RacerName");
                if (showRacerPointers && opponentPointer != null) AttachMarker(opponentPointer, racer, "RacerPointer");
                racer.GetComponent<OpponentControl>()?.SetDifficulty(aiDifficulty);
            }
            else
            {
                if (assignPlayerName) racer.racerDetails.racerName = playerName;
                if (showRacerPointers && playerPointer != null) AttachMarker(playerPointer, racer, "RacerPointer");
            }
        }
    }

    /// <summary>Markers and name tags ride above their racer; the HUD gives them their behaviour.</summary>
    static void AttachMarker(Entity template, Statistics racer, string name)
    {
        var marker = Entity.Instantiate(template, racer.Transform);
        marker.Name = name;
        var label = marker.GetComponentInChildren<Text3D>();
        if (label != null) label.Text = racer.racerDetails.racerName;
        marker.Send("SetTarget", racer.Transform);
    }

    /// <summary>The countdown routine: "3", "2", "1" a second apart after <paramref name="delay"/> and a second more, then "GO!".</summary>
    public IEnumerator Countdown(float delay)
    {
        if (Rules.RiddenToTheLine) yield break;
        Log.Info("mainplayer " + (mainplayer?.Name ?? "null"));
        SwitchRaceState(RaceState.Racing);
        CameraManager.instance?.ActivatePlayerCamera();
        StartEnigneSound = true;
        var sm = SoundManager.instance;
        if (sm != null && sm.musicStart == MusicStart.BeforeCountdown) sm.StartMusic();

        yield return new WaitSeconds(delay);
        currentCountdownTime = countdownFrom + 1;
        startCountdown = true;
        while (startCountdown)
        {
            countdownTimer -= Time.DeltaTime;
            if (currentCountdownTime < 1)
            {
                startCountdown = false;
                RaceUI.instance?.SetCountDownText("GO!");
                sm?.PlayDefaultSound(sm.defaultSounds.startRaceSound);
                StartRace();
                yield return new WaitSeconds(1f);
                RaceUI.instance?.SetCountDownText("");
                yield break;
            }
            if (countdownTimer < 0.01f)
            {
                currentCountdownTime -= 1;
                countdownTimer = 1f;
                if (currentCountdownTime > 0)
                {
                    RaceUI.instance?.SetCountDownText(CountdownLabel(currentCountdownTime));
                    sm?.PlayDefaultSound(sm.defaultSounds.countdownSound);
                }
            }
            yield return null;
        }
    }

    static string CountdownLabel(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Every bike becomes controllable and the racers' timers start.</summary>
    public void StartRace()
    {
        var racers = Entity.FindAll<Statistics>();
        bool eliminating = Rules.EliminatesOnTimer;
        foreach (var racer in racers)
        {
            var bike = racer.GetComponent<Motorbike_Controller>();
            if (bike != null) bike.controllable = true;
            if (eliminating) eliminationList.Add(racer);
        }
        if (enableReplay) GetComponent<ReplayManager>()?.GetRacersAndStartRecording(racers);
        var sm = SoundManager.instance;
        if (sm != null && sm.musicStart == MusicStart.AfterCountdown) sm.StartMusic();
        raceStarted = true;
    }

    /// <summary>Takes a racer's controls away (player input and AI) and counts its race as finished.</summary>
    public void DisableRacerInput(Entity? racer)
    {
        if (racer == null) return;
        var pc = racer.GetComponent<PlayerControl>();
        if (pc != null) pc.Enabled = false;
        var ai = racer.GetComponent<OpponentControl>();
        if (ai != null) ai.Enabled = false;
        var stats = racer.GetComponent<Statistics>();
        if (stats != null) stats.finishedRace = true;
    }

    /// <summary>A see-through copy of the racer, passing through everything, for the time trial's ghost.</summary>
    public void CreateGhostVehicle(Entity? racer)
    {
        if (racer == null) return;
        if (activeGhostCar != null && !activeGhostCar.IsDestroyed) Entity.Destroy(activeGhostCar);
        // The copy's player input would take the player's place as the one the HUD and controls talk to.
        var playerInput = PlayerControl.pc;
        var ghost = Entity.Instantiate(racer, Vector3.Zero, Quaternion.Identity);
        PlayerControl.pc = playerInput;
        ghost.Name = "Ghost";
        ghost.Tag = Tags.Untagged;
        activeGhostCar = ghost;
        SetRacerLayer(ghost.Transform, "IgnoreCollision");
        foreach (var renderer in ghost.GetComponentsInChildren<MeshRenderer>(true))
        {
            var materials = renderer.Materials;
            var seeThrough = new Material[materials.Length];
            for (int i = 0; i < materials.Length; i++) seeThrough[i] = GhostLook(materials[i]);
            renderer.Materials = seeThrough;
        }
        DisableRacerInput(ghost);
        var recorder = ghost.GetComponent<GhostVehicle>();
        var source = racer.GetComponent<GhostVehicle>();
        if (recorder == null) return;
        if (source != null) recorder.CopyFramesFrom(source);
        recorder.StartGhost();
    }

    Material GhostLook(Material original)
    {
        if (useGhostMaterial && ghostMaterial != null) return ghostMaterial;
        // A copy: the bike's materials are shared with the racer the ghost was made from.
        var shaded = Material.ForShader(ghostShader ?? "Transparent/Diffuse");
        var look = new Material(original) { Mode = shaded.Mode };
        look.Color = original.Color.WithAlpha(ghostAlpha);
        return look;
    }

    static List<Transform> Descendants(Transform container)
    {
        var all = new List<Entity>();
        container.Entity.GetDescendants(all, includeSelf: false);
        var result = new List<Transform>(all.Count);
        foreach (var e in all) result.Add(e.Transform);
        return result;
    }
}
