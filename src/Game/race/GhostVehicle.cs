using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Tarn;

/// <summary>
/// The time trial's ghost recorder, on the player's bike: it records the lap being ridden, keeps the best lap,
/// and on a see-through copy of the bike (the ghost) plays a kept lap back from the line, vanishing at its end.
/// The chassis frames are cached, restored and emptied together with the frames, so the ghost's lean always
/// belongs to the lap it rides. The best lap of each track is also saved (<see cref="GhostLapStore"/>) and
/// raced as the ghost from the first lap of the next time trial there.
/// </summary>
public class GhostVehicle : Component
{
    /// <summary>One physics step of the bike.</summary>
    public struct VehicleState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Velocity;
        public Vector3 AngularVelocity;
        public float Throttle;
        public float Brake;
        /// <summary>Always 0: a bike has no handbrake input.</summary>
        public float Handbrake;
        public float Steer;
    }

    /// <summary>The chassis's lean in the same step.</summary>
    public struct MotorbikeChassisState
    {
        public Quaternion chassisRot;
    }

    // The frames are copied by hand when the ghost is made (CopyFramesFrom): a copy field by field would be slow.
    /// <summary>The lap being recorded; on a ghost, the lap it plays.</summary>
    [NoCopy] public FrameBuffer<VehicleState> vehicleState = new();
    /// <summary>The kept (best) lap.</summary>
    [NoCopy] public FrameBuffer<VehicleState> vehicleStateCache = new();
    [NoCopy] public FrameBuffer<MotorbikeChassisState> motorbikeChassisState = new();
    [NoCopy] public FrameBuffer<MotorbikeChassisState> motorbikeChassisStateCache = new();
    public bool record;
    public bool play;
    public Motorbike_Controller? motorbikeController;
    public Transform? motorbikeChassis;
    public int CurrentFrame;
    /// <summary>Seconds of the kept lap (0 while none is kept).</summary>
    public float cachedLapTime;
    /// <summary>Whether the kept lap came from the saved best lap of an earlier run.</summary>
    public bool cachedFromSave;

    [NoCopy] System.Threading.Tasks.Task<GhostLapStore.Lap?>? loading;
    [NoCopy] string? trackName;
    [NoCopy] bool savedGhostShown;
    /// <summary>The latest save of the best lap (tests wait for it).</summary>
    [NoCopy] public System.Threading.Tasks.Task? lastSave;

    protected override void Start()
    {
        motorbikeController = GetComponent<Motorbike_Controller>();
        motorbikeChassis = motorbikeController?.chassis?.Transform;
        CurrentFrame = 0;
        if (play) return;
        // The player's own recorder: fetch the track's saved best lap while the bike rides to the line.
        trackName = Entity.Scene?.Name ?? Runtime.Current.Scenes.ActiveName;
        if (!string.IsNullOrEmpty(trackName) && GhostLapStore.Enabled)
        {
            string track = trackName;
            float step = Time.FixedDeltaTime;
            loading = System.Threading.Tasks.Task.Run(() => GhostLapStore.Load(track, step));
        }
    }

    protected override void OnPhysicsStep()
    {
        GhostLapStore.FlushLog();
        if (loading is { IsCompleted: true }) TakeSavedLap();
        if (record) RecordStep();
        if (play) PlaybackStep();
    }

    void RecordStep()
    {
        var bike = motorbikeController;
        if (bike == null) return;
        var body = bike.rigid;
        vehicleState.Add(new VehicleState
        {
            Position = Transform.Position,
            Rotation = Transform.Rotation,
            Velocity = body != null ? body.Velocity : Vector3.Zero,
            AngularVelocity = body != null ? body.AngularVelocity : Vector3.Zero,
            Throttle = bike.motorInput,
            Brake = bike.brakeInput,
            Handbrake = 0f,
            Steer = bike.steerInput,
        });
        if (motorbikeChassis != null)
            motorbikeChassisState.Add(new MotorbikeChassisState { chassisRot = motorbikeChassis.LocalRotation });
        // The clock has just started at the line: the saved lap of an earlier run rides beside the first lap.
        if (vehicleState.Count == 1 && cachedFromSave && !savedGhostShown) ShowSavedGhost();
    }

    void PlaybackStep()
    {
        CurrentFrame += 1;
        if (CurrentFrame >= vehicleState.Count - 1)
        {
            // The end of the lap: the ghost vanishes.
            Entity.Destroy(Entity);
            play = false;
            return;
        }
        ref var f = ref vehicleState[CurrentFrame];
        var bike = motorbikeController;
        if (bike != null) bike.controllable = true;
        ReplayManager.ApplyState(Transform, bike?.rigid ?? GetComponent<RigidBody>(), bike, f.Position, f.Rotation, f.Velocity, f.AngularVelocity,
            f.Throttle, f.Brake, f.Steer, normal: true);
        if (motorbikeChassis != null && CurrentFrame < motorbikeChassisState.Count)
            motorbikeChassis.LocalRotation = motorbikeChassisState[CurrentFrame].chassisRot;
    }

    /// <summary>
    /// Keeps the lap just ridden as the best (at the end of the first lap and of every faster one). A saved
    /// best lap of an earlier run that is faster still stays kept instead; a lap faster than the saved one is saved.
    /// </summary>
    public void CacheValues()
    {
        float lapTime = LapJustRidden();
        if (cachedFromSave && cachedLapTime > 0f && lapTime > 0f && cachedLapTime <= lapTime)
        {
            UseCachedValues();
            return;
        }
        vehicleStateCache.CopyFrom(vehicleState);
        motorbikeChassisStateCache.CopyFrom(motorbikeChassisState);
        cachedLapTime = lapTime;
        cachedFromSave = false;
        SaveBestLap(lapTime);
    }

    /// <summary>Puts the kept lap back as the frames to play (after a slower lap); nothing changes while none is kept.</summary>
    public void UseCachedValues()
    {
        if (vehicleStateCache.Count < 1) return;
        vehicleState.CopyFrom(vehicleStateCache);
        motorbikeChassisState.CopyFrom(motorbikeChassisStateCache);
    }

    /// <summary>Empties the recorded lap, so the next is recorded from its start.</summary>
    public void ClearValues()
    {
        vehicleState.Clear();
        motorbikeChassisState.Clear();
    }

    /// <summary>
    /// On a fresh copy of the bike: it stops recording and starts playing, and loses everything that would make
    /// it a racer or be seen and heard as one: timing, tracking, arrow, wheel units (skid marks), sound,
    /// particles, brake lights and the player's minimap marker.
    /// </summary>
    public void StartGhost()
    {
        record = false;
        play = true;
        loading = null;
        var all = new List<Entity>();
        Entity.GetDescendants(all, includeSelf: true);
        foreach (var e in all)
        {
            if (!e.ActiveInHierarchy) continue;
            DestroyAll<Statistics>(e);
            DestroyAll<ProgressTracker>(e);
            DestroyAll<TimeTrialConfig>(e);
            foreach (var source in e.GetComponents<AudioSource>()) source.Mute = true;
            if (e.GetComponent<ParticleSystem>() != null) e.SetActive(false);
            foreach (var arrow in e.GetComponents<WaypointArrow>())
            {
                arrow.Enabled = false;
                // Its arrow is an object of its own over the bike: a disabled pointer would leave it standing.
                var shown = arrow.waypointArrow ?? arrow.Transform.Find("WaypointArrow");
                if (shown != null && shown.IsChildOf(Transform)) shown.Entity.SetActive(false);
            }
            foreach (var wheel in e.GetComponents<Wheels>()) wheel.Enabled = false;
            if (e != Entity && e.GetComponent<RacerPointer>() != null) Entity.Destroy(e);
            var bike = e.GetComponent<Motorbike_Controller>();
            if (bike?.brakelightGroup != null)
            {
                Entity.Destroy(bike.brakelightGroup);
                bike.brakelightGroup = null;
            }
        }
    }

    static void DestroyAll<T>(Entity e) where T : Component
    {
        foreach (var c in e.GetComponents<T>()) Entity.Destroy(c);
    }

    /// <summary>The copy's recorder takes the frames, the kept lap and its chassis frames of the bike it was made from.</summary>
    public void CopyFramesFrom(GhostVehicle source)
    {
        vehicleState.CopyFrom(source.vehicleState);
        vehicleStateCache.CopyFrom(source.vehicleStateCache);
        motorbikeChassisState.CopyFrom(source.motorbikeChassisState);
        motorbikeChassisStateCache.CopyFrom(source.motorbikeChassisStateCache);
    }

    float LapJustRidden()
    {
        var stats = GetComponent<Statistics>();
        // The lap logic has just set the best lap to the lap ridden before it keeps it.
        return stats != null ? stats.bestLapCounter : 0f;
    }

    void TakeSavedLap()
    {
        var task = loading!;
        loading = null;
        var lap = task.IsCompletedSuccessfully ? task.Result : null;
        if (lap == null || vehicleStateCache.Count > 0) return;
        vehicleStateCache.CopyFrom(lap.Frames);
        motorbikeChassisStateCache.CopyFrom(lap.Chassis);
        cachedLapTime = lap.LapTime;
        cachedFromSave = true;
        Log.Info("ghost: the saved best lap " + RaceManager.FormatTime(lap.LapTime) + " of " + trackName + " rides along");
        // Already past the line: it joins from the next frame it can show.
        if (record && vehicleState.Count > 0 && !savedGhostShown) ShowSavedGhost();
    }

    void ShowSavedGhost()
    {
        var rm = RaceManager.instance;
        if (rm == null || !rm.enableGhostVehicle) return;
        savedGhostShown = true;
        // The ghost plays the kept lap: put it in place for the copy, then start this lap's recording afresh.
        var riding = new FrameBuffer<VehicleState>();
        var ridingChassis = new FrameBuffer<MotorbikeChassisState>();
        riding.CopyFrom(vehicleState);
        ridingChassis.CopyFrom(motorbikeChassisState);
        vehicleState.CopyFrom(vehicleStateCache);
        motorbikeChassisState.CopyFrom(motorbikeChassisStateCache);
        rm.CreateGhostVehicle(Entity);
        Log.Info("ghost: racing the saved best lap " + RaceManager.FormatTime(cachedLapTime));
        vehicleState.CopyFrom(riding);
        motorbikeChassisState.CopyFrom(ridingChassis);
    }

    void SaveBestLap(float lapTime)
    {
        if (lapTime <= 0f || string.IsNullOrEmpty(trackName) || !GhostLapStore.Enabled || vehicleStateCache.Count < 2) return;
        var lap = new GhostLapStore.Lap(trackName, lapTime, Time.FixedDeltaTime, new FrameBuffer<VehicleState>(), new FrameBuffer<MotorbikeChassisState>());
        lap.Frames.CopyFrom(vehicleStateCache);
        lap.Chassis.CopyFrom(motorbikeChassisStateCache);
        lastSave = GhostLapStore.SaveIfBetter(lap);
    }
}
