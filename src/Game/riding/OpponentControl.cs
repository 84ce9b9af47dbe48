using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Race;

namespace Tarn;

public enum AiState { FollowingPath = 0, Overtaking = 1 }

/// <summary>
/// A computer rider: chases its statistics' target point, wanders about the racing line, slows for corners
/// and brake zones, looks ahead with seven rays to avoid and overtake, fires nitro at nitro triggers, backs
/// off when stuck and asks the race manager to put it back on the track when it stays stuck. A finished or
/// knocked-out player's bike is handed to it too.
/// </summary>
public partial class OpponentControl : Component
{
    public AiDifficulty difficulty = AiDifficulty.Meduim;
    public AiState aiState = AiState.FollowingPath;
    [NoCopy] public Statistics? stats;
    [NoCopy] public Motorbike_Controller? bike_controller;
    public float accelerationSensitivity = 1.0f;
    public float accelerationWander = 0.1f;
    public float accelerationFluctationRate = 0.5f;
    public float brakeSensitivity = 1.0f;
    public float steerSensitivity = 0.01f;
    public float avoidanceSensitivity = 0.1f;
    public float maxWanderDistance = 3.0f;
    public float wanderRate = 0.1f;
    public float cautionSpeed = 0.3f;
    public float overtakeStrength = 1.5f;
    public float nitroProbability = 0.5f;
    public float cautionAngle = 45f;
    public float cautionAmount = 30f;
    public float maxOvertakeTime = 5f;
    public bool randomBehaviour = true;
    public float forwardDistance = 18f;
    public float forwardLateralDistance = 1.5f;
    public float sidewayDistance = 2.5f;
    public float angleDistance = 8f;
    public float sensorHeight;
    public float respawnTime = 10f;
    /// <summary>
    /// A rider further than this from the route's centre line (metres) for <see cref="offRouteTime"/> seconds
    /// has left the road and is put back, however it is getting on out there.
    /// </summary>
    public float offRouteDistance = 10f;
    public float offRouteTime = 5f;
    public float offRouteTimer;
    /// <summary>Braking a rider of full brake sensitivity plans on before a corner, m/s²; gentler riders brake earlier.</summary>
    public float brakeDeceleration = 10f;
    /// <summary>Seconds since the rider last reached a path node; at <see cref="respawnTime"/> it is put back.</summary>
    public float noProgressTimer;
    [NoCopy] public Transform? target;
    [NoCopy] public Transform? overtakeTarget;
    public Vector3 offsetTargetPos;
    public Vector3 steerVector;
    public Vector3 lastStuckPos;
    public float newSteer;
    public float avoidanceSteer;
    public float avoidOffset;
    public float randomValue;
    public float requiredSpeed;
    public float aproachingAngle;
    public float spinningAngle;
    public float cautionRequired;
    public float throttleSensitvity;
    public float throttle;
    public float targetAngle;
    public float stuckTimer, reverseTimer;
    public float topSpeed;
    public float currentSpeed;
    public float brakeSpeed = 100f;
    public float overtakeCounter;
    public bool overtakeNow;
    public bool reverse;
    public bool somethingFront, somethingLeft, somethingRight;
    public bool brakezone;

    /// <summary>Draws the difficulty table's ranges, nitro chances and wander rates; tests may seed it.</summary>
    [NoCopy] public Random random = Shared;

    /// <summary>
    /// What every rider made from now on draws from; a test or tool that replaces it with a seeded one rides
    /// the same race each time.
    /// </summary>
    public static Random Shared { get; set; } = new();

    // Spreads the sensor sweeps of a full field over the frames of one sweep interval. The count is the
    // runtime's, so a race's riders take the same slots however many riders earlier runs made.
    sealed class SensorSlotCount { public int Next; }
    const int SensorSlots = 5;
    const float SensorInterval = 0.1f;

    const float NitroBurstTime = 5f;

    [NoCopy] bool stopped;
    // The node and lap the no-progress timer runs from.
    [NoCopy] int progressNode = -1, progressLap = -1;
    [NoCopy] ProgressTracker? tracker;

    static RaceManager? Race => RaceManager.instance is { IsDestroyed: false } rm ? rm : null;

    protected override void OnCreate()
    {
        stats = GetComponent<Statistics>();
        bike_controller = GetComponent<Motorbike_Controller>();
        randomValue = (float)random.NextDouble() * 100f;
    }

    protected override void Start()
    {
        stats ??= GetComponent<Statistics>();
        bike_controller ??= GetComponent<Motorbike_Controller>();
        Log.Info(MenuManager.CurrentLevel + " difficulty :  " + Prefs.GetString("AiDifficulty"));
        // Without the menu's track list (a race opened directly, tests, tools) the race's own difficulty stands.
        var rm = Race;
        if (rm != null) difficulty = rm.aiDifficulty;
        SetDifficulty(difficulty);
        RandomizeAIBehaviour();
        var slots = Runtime.Current.GetOrCreateService(static _ => new SensorSlotCount());
        float stagger = (slots.Next++ % SensorSlots) * (SensorInterval / SensorSlots);
        CallRepeating(nameof(Sensors), 1f + stagger, SensorInterval);
    }

    protected override void OnEnable()
    {
        stopped = false;
    }

    public void SetDifficulty(AiDifficulty level)
    {
        if (level == AiDifficulty.Custom) return;
        difficulty = level;
        Log.Info("difficulty " + level);
        var row = DifficultyTable.For(level);
        if (row == null)
        {
            // Only a refused difficulty file gets here (it said so at start-up): the rider rides as it was set up.
            Log.Warning("no difficulty row for " + level + ", " + Entity.Name + " rides as set up");
            return;
        }
        float top = row.TopSpeed;
        accelerationSensitivity = row.AccelerationSensitivity;
        accelerationWander = Draw(row.AccelerationWander);
        brakeSensitivity = row.BrakeSensitivity;
        cautionSpeed = row.CautionSpeed;
        nitroProbability = Draw(row.NitroProbability);
        if (level == AiDifficulty.Meduim) Log.Info(Entity.Name + " Medium  " + top);
        topSpeed = top;
        var bike = bike_controller ?? GetComponent<Motorbike_Controller>();
        if (bike != null)
        {
            bike.topSpeed = top;
            // The bike falls back to its cached top speed whenever nitro is off, so the cache must follow.
            bike.topspeedCache = top;
            bike.nitroTopSpeed = top + bike.nitroAddedSpeed;
            // The gears split the top speed; built at the bike's start from its template's, they must follow.
            bike.BuildGearTable();
        }
    }

    public void RandomizeAIBehaviour()
    {
        if (!randomBehaviour) return;
        wanderRate = Range(0.01f, 0.25f);
        accelerationFluctationRate = Range(0.1f, 1.0f);
    }

    float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);

    // A fixed figure takes no draw, so the riders' other draws come as they always did.
    float Draw(FigureRange r) => r.IsFixed ? r.Min : Range(r.Min, r.Max);

    protected override void OnPhysicsStep()
    {
        var s = stats;
        var bike = bike_controller;
        if (s == null || bike == null) return;
        bool isPlayer = Entity.Tag == Tags.Player;
        if ((s.finishedRace || s.knockedOut) && !isPlayer)
        {
            topSpeed = 0f;
            if (!stopped)
            {
                // Left with its last inputs the bike would ride on off the road; it rolls to a halt instead.
                stopped = true;
                bike.motorInput = 0f;
                bike.steerInput = 0f;
                bike.brakeInput = 1f;
            }
            return;
        }
        currentSpeed = bike.currentSpeed;
        if (isPlayer && s.finishedRace) topSpeed = 80f;
        else if (brakezone || s.knockedOut) topSpeed = brakeSpeed;
        else topSpeed = bike.topSpeed;
        Navigate(s, bike);
    }

    void Navigate(Statistics s, Motorbike_Controller bike)
    {
        target = s.target;
        if (target == null) return;
        requiredSpeed = topSpeed;
        var t = Transform;

        aproachingAngle = AngleBetween(target.Forward, t.Forward);
        var body = bike.rigid;
        spinningAngle = (body != null ? body.AngularVelocity.Length() : 0f) * cautionAmount;
        cautionRequired = MathX.InverseLerp(0f, cautionAngle, MathF.Max(spinningAngle, aproachingAngle));
        requiredSpeed = MathX.Lerp(topSpeed, topSpeed * cautionSpeed, cautionRequired);

        float now = Time.Now;
        float offset = aiState == AiState.FollowingPath
            ? (Noise.Perlin(now * wanderRate, randomValue) * 2f - 1f) * maxWanderDistance
            : avoidOffset;
        offsetTargetPos = target.Position + target.Right * offset;

        throttleSensitvity = requiredSpeed < currentSpeed ? brakeSensitivity : accelerationSensitivity;
        throttle = Math.Clamp((requiredSpeed - currentSpeed) * throttleSensitvity, -1f, 1f);
        throttle *= (1f - accelerationWander) + Noise.Perlin(now * accelerationFluctationRate, randomValue) * accelerationWander;

        steerVector = t.InverseTransformPoint(offsetTargetPos);
        targetAngle = MathF.Atan2(steerVector.X, steerVector.Z) * MathX.Rad2Deg;
        newSteer = Math.Clamp(targetAngle * steerSensitivity, -1f, 1f) * (currentSpeed < 0f ? -1f : 1f);

        FeedInput(throttle, throttle, newSteer);
    }

    static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = a.Length() * b.Length();
        if (d < 1e-8f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>Writes the bike's inputs: a negative brake value brakes; backing off brakes fully and mirrors the steering.</summary>
    public void FeedInput(float motor, float brake, float steer)
    {
        if (reverse)
        {
            motor = 0f;
            brake = 1f;
            steer = -steer;
        }
        else
        {
            motor = Math.Clamp(motor, 0f, 1f);
            brake = -Math.Clamp(brake, -1f, 0f);
        }
        var bike = bike_controller;
        if (bike == null) return;
        bike.motorInput = motor;
        bike.brakeInput = brake;
        // The sensors' steering counts twice so avoiding a racer wins over chasing the line.
        bike.steerInput = steer + 2f * avoidanceSteer;
    }

    public static float PositionDifference(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public void RespawnRacer()
    {
        stuckTimer = 0f;
        noProgressTimer = 0f;
        offRouteTimer = 0f;
        Race?.RespawnRacer(Transform, stats?.lastPassedNode, 3.0f);
    }

    protected override void OnFrame()
    {
        var rm = Race;
        var s = stats;
        if (rm == null || !rm.raceStarted || s == null || s.finishedRace || s.knockedOut) return;
        if (currentSpeed <= 3f)
        {
            stuckTimer += Time.DeltaTime;
            if (stuckTimer >= 3f && !reverse && somethingFront) StartRoutine(Reverse());
        }
        else stuckTimer = 0f;
        // A rider can stall while still moving: circling in the rough behind a barrier, pushing at a slope,
        // wandering off after a crash. Whatever it does, a rider that reaches no path node for as long as a
        // stuck one may stand still is put back on the track too.
        if (s.currentNodeNumber != progressNode || s.lap != progressLap)
        {
            progressNode = s.currentNodeNumber;
            progressLap = s.lap;
            noProgressTimer = 0f;
        }
        else noProgressTimer += Time.DeltaTime;
        if (OffRoute()) offRouteTimer += Time.DeltaTime;
        else offRouteTimer = 0f;
        if (stuckTimer >= respawnTime || noProgressTimer >= respawnTime || offRouteTimer >= offRouteTime) RespawnRacer();
    }

    /// <summary>Wide of the route: the distance across it from the point the rider's progress has reached.</summary>
    bool OffRoute()
    {
        var pt = tracker ??= GetComponent<ProgressTracker>();
        if (pt == null || pt.progressPoint.direction == Vector3.Zero) return false;
        return pt.DistanceAcross(Transform.Position) > offRouteDistance;
    }

    IEnumerator Reverse()
    {
        reverse = true;
        while (reverseTimer < 3f)
        {
            reverseTimer += Time.DeltaTime;
            yield return null;
        }
        reverse = false;
        reverseTimer = 0f;
    }

    // ---- sensors ----

    /// <summary>Seven rays: three ahead, two turned 30° and two turned 90° to each side.</summary>
    public void Sensors()
    {
        avoidanceSteer = 0f;
        somethingFront = somethingLeft = somethingRight = false;
        var t = Transform;
        Vector3 origin = t.Position + t.Up * sensorHeight;
        Vector3 forward = t.Forward, right = t.Right, up = t.Up;

        if (Cast(origin, forward, forwardDistance, out var hit))
        {
            somethingFront = true;
            if (IsRacer(hit))
            {
                overtakeTarget = hit.Root.Transform;
                if (!overtakeNow) StartOvertake();
            }
        }
        if (Cast(origin + right * forwardLateralDistance, forward, forwardDistance, out _)) somethingFront = true;
        if (Cast(origin - right * forwardLateralDistance, forward, forwardDistance, out _)) somethingFront = true;

        var angledRight = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, 30f * MathX.Deg2Rad));
        var angledLeft = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -30f * MathX.Deg2Rad));
        SideRay(origin, angledRight, angleDistance, rightSide: true);
        SideRay(origin, angledLeft, angleDistance, rightSide: false);
        SideRay(origin, right, sidewayDistance, rightSide: true);
        SideRay(origin, -right, sidewayDistance, rightSide: false);
    }

    void SideRay(Vector3 origin, Vector3 direction, float distance, bool rightSide)
    {
        if (!Cast(origin, direction, distance, out var hit)) return;
        if (rightSide) somethingRight = true;
        else somethingLeft = true;
        if (IsRacer(hit)) avoidanceSteer = (rightSide ? -0.5f : 0.5f) * avoidanceSensitivity;
    }

    bool Cast(Vector3 origin, Vector3 direction, float distance, out RaycastHit hit) =>
        Physics.Raycast(origin, direction, out hit, distance, Layers.Everything, ignoreTriggers: true, ignore: Entity);

    static bool IsRacer(in RaycastHit hit) =>
        hit.Entity.Layer != Layers.NameToLayer("IgnoreCollision") && hit.Root.GetComponent<Statistics>() != null;

    // ---- overtaking ----

    void StartOvertake() => StartRoutine(Overtake());

    IEnumerator Overtake()
    {
        aiState = AiState.Overtaking;
        overtakeNow = true;
        while (overtakeNow)
        {
            overtakeCounter += Time.DeltaTime;
            if (overtakeCounter <= maxOvertakeTime)
            {
                if (overtakeTarget != null && !overtakeTarget.Entity.IsDestroyed)
                {
                    var local = Transform.InverseTransformPoint(overtakeTarget.Position);
                    float side = MathF.Atan2(local.X, local.Z);
                    avoidOffset = overtakeStrength * -(side < 0f ? -1f : side > 0f ? 1f : 0f);
                }
            }
            else EndOvertake();

            if (overtakeNow && overtakeTarget != null && !overtakeTarget.Entity.IsDestroyed)
            {
                var toTarget = overtakeTarget.Position - Transform.Position;
                float distance = toTarget.Length();
                float angle = AngleBetween(toTarget, Transform.Forward);
                if ((angle > 90f && distance > 5f) || distance > 20f) EndOvertake();
            }
            yield return null;
        }
    }

    void EndOvertake()
    {
        overtakeNow = false;
        aiState = AiState.FollowingPath;
        overtakeCounter = 0f;
    }

    // ---- contacts and triggers ----

    protected override void OnCollisionEnter(Collision collision)
    {
        var root = collision.Entity.Root;
        if (root == Entity || root.GetComponent<Statistics>() == null) return;
        var toOther = root.Transform.Position - Transform.Position;
        if (AngleBetween(toOther, Transform.Forward) >= 90f) return;
        overtakeTarget = root.Transform;
        if (!overtakeNow) StartOvertake();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag(Tags.NitroTrigger)) return;
        if (random.NextDouble() <= nitroProbability) StartRoutine(NitroRoutine());
    }

    IEnumerator NitroRoutine()
    {
        var bike = bike_controller;
        if (!Enabled || bike == null || (stats != null && stats.knockedOut) || bike.usingNitro) yield break;
        bike.usingNitro = true;
        // Nitro holds the throttle wide open, so a burst that runs into a brake zone would carry the
        // rider past the corner: it is cut there.
        float burning = 0f;
        while (burning < NitroBurstTime && !brakezone)
        {
            burning += Time.DeltaTime;
            yield return null;
        }
        bike.usingNitro = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        var zone = other.Entity.GetComponent<Brakezone>();
        if (zone == null) return;
        brakezone = true;
        float factor = bike_controller != null ? bike_controller.SpeedFactor : SpeedUnits.MphPerMetrePerSecond;
        brakeSpeed = zone.SpeedAllowedAt(Transform.Position, MathF.Max(3f, brakeDeceleration * brakeSensitivity), factor);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Entity.GetComponent<Brakezone>() != null) brakezone = false;
    }
}
