using Dustline.Engine.Audio;
using System.Numerics;
using Dustline.Engine.Core;

namespace Tarn;

/// <summary>
/// Runs one race in the race scene. This holds its settings and run-time state, the shared helpers
/// (time format, layer changes) and the state switch; spawning, countdown, pause, respawn and the race end
/// grow on it.
/// </summary>
public partial class RaceManager : Component
{
    public static RaceManager? instance;
    /// <summary>Rider animations are frozen while set (the race end sets it).</summary>
    public static bool StopAnims;

    // Settings
    public RaceType _raceType = RaceType.Circuit;
    public AiDifficulty aiDifficulty = AiDifficulty.Custom;
    public PlayerSpawnPosition _playerSpawnPosition = PlayerSpawnPosition.Randomized;
    public AISpawnType _aiSpawnType = AISpawnType.Randomized;
    public TimerType timerType = TimerType.CountUp;
    public int totalLaps = 3;
    public int totalRacers = 4;
    public int playerStartRank = 4;
    public int countdownFrom = 3;
    public float countdownDelay = 3.0f;
    public float countdownTimer = 1.0f;
    public float initialCheckpointTime = 10.0f;
    public float driftTimeLimit = 60.0f;
    public float eliminationTime = 30.0f;
    public float ghostAlpha = 0.3f;
    public float goldDriftPoints = 10000f, silverDriftPoints = 5000f, bronzeDriftPoints = 1000f;
    public Transform? pathContainer, spawnpointContainer, checkpointContainer;
    public Transform? timeTrialStartPoint;
    public Entity? playerCar;
    public List<Entity> opponentCars = new();
    public Entity? playerPointer, opponentPointer, racerName;
    public string playerName = "You";
    public Entity? WinEffect;
    public bool continueAfterFinish = true;
    public bool showRacerNames = true, showRacerPointers = true, showRaceInfoMessages = true;
    public bool forceWrongwayRespawn;
    public bool loadRacePreferences;
    public bool allowDuplicateRacers;
    public bool assignAiRacerNames = true, assignPlayerName = true;
    public bool enableGhostVehicle = true;
    public bool useGhostMaterial;
    public bool enableReplay = true;
    public bool autoStartReplay;
    public bool showStartingGrid;
    public bool timeTrialAutoDrive = true;
    public bool timeLimit;

    // Run-time state
    public RaceState _raceState = RaceState.StartingGrid;
    public int currentCountdownTime;
    public bool startCountdown;
    public float eliminationCounter;
    public float raceDistance;
    public bool raceStarted, raceCompleted;
    /// <summary>The bikes start their engine sound once this is set (at the countdown).</summary>
    public bool StartEnigneSound;
    public List<Transform> spawnpoints = new();
    public Entity? mainplayer;

    // A singleton of an unloaded scene must not be taken for the next scene's.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // Whatever follows the race commits its changes before the setter returns again.
        if (Dustline.Engine.Storage.Prefs.IsOpen) Dustline.Engine.Storage.Prefs.Store.WriteBehind = false;
        // A race left while paused must not leave the next scene's sound held.
        if (_raceState == RaceState.Paused) AudioListener.Paused = false;
    }

    /// <summary>Stores the state; the HUD, when there is one, shows the state's panels.</summary>
    public void SwitchRaceState(RaceState state)
    {
        _raceState = state;
        StateSwitched?.Invoke(state);
    }

    /// <summary>Lets the HUD follow state changes without the race manager knowing it.</summary>
    public event Action<RaceState>? StateSwitched;

    /// <summary>"{0:00}:{1:00}:{2:00}": minutes, whole seconds modulo 60, whole hundredths modulo 100.</summary>
    public static string FormatTime(float seconds)
    {
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = (int)seconds % 60;
        int hundredths = (int)(seconds * 100f) % 100;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", minutes, secs, hundredths);
    }

    /// <summary>Puts every descendant of <paramref name="root"/> (not root itself) on the named layer.</summary>
    public static void ChangeLayer(Transform root, string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Error("no layer named " + layerName);
            return;
        }
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            // A racer's minimap marker rides along as a child but is drawn for the map alone: on a physics
            // layer the riding cameras would show it, a flat shape the size of a house over the bike.
            if (child.Entity.GetComponent<RacerPointer>() != null) continue;
            child.Entity.Layer = layer;
            ChangeLayer(child, layerName);
        }
    }

    /// <summary>A heading-only rotation along a transform's forward direction (used to stand a racer upright).</summary>
    internal static Quaternion Upright(Transform t)
    {
        var f = t.Forward;
        f.Y = 0;
        return f.LengthSquared() < 1e-6f ? Quaternion.Identity : MathX.LookRotation(Vector3.Normalize(f));
    }
}
