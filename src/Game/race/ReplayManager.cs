using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Tarn;

/// <summary>
/// Records every racer in every physics step from the start of the race until it ends, and plays the race
/// back afterwards under the replay camera, at the speed the player picks, with pause, seeking, rewind and
/// exit. Playback writes the recorded pose, velocities and inputs straight into each bike. Bikes skip their
/// lean while a replay plays (the recorded chassis rotation stands in for it).
/// </summary>
public partial class ReplayManager : Component
{
    /// <summary>Records kept for racers; a race never spawns more racers than its grid has slots.</summary>
    public const int MaxRacers = 100;

    public static ReplayManager? instance;

    /// <summary>Set from the start of a viewing until its exit: the results then ask for no advert.</summary>
    public static bool ComingfromReplay;

    public ReplayState replayState = ReplayState.NONE;
    public List<Racer> racers = NewRecords();
    /// <summary>The frame being played.</summary>
    public int CurrentFrame;
    /// <summary>Frames recorded (the first racer's count), fixed when the recording stops.</summary>
    public int TotalFrames;
    /// <summary>How far the replay has played, 0 to 1, for the HUD's progress bar.</summary>
    public float ReplayPercent;
    /// <summary>Frames advanced per physics step: 1 normal, 2 or 4 fast, negative backwards, 0 paused.</summary>
    public int PlaybackSpeed = 1;
    /// <summary>Physics steps each frame is held for in slow motion (2 for half speed, 4 for a quarter); 1 otherwise.</summary>
    public int SlowMotion = 1;
    /// <summary>Lets the exit run once per viewing.</summary>
    public bool RunOnce = true;

    // Where in its slow-motion hold the current frame is.
    [NoCopy] int slowStep;

    /// <summary>
    /// One vehicle in one physics step, packed: a race records every racer in every step, so a long race's
    /// record is most of what the race adds to memory. The position stays exact (playback and seeking put the
    /// bikes there); the rotation is kept to about 1/30000 per component, velocities and inputs as half floats,
    /// which playback cannot tell from the originals. The handbrake is not kept: a bike has none.
    /// </summary>
    public struct VehicleState
    {
        public Vector3 Position;
        PackedRotation rotation;
        Half vx, vy, vz, wx, wy, wz;
        Half throttle, brake, steer;

        public Quaternion Rotation { readonly get => rotation.Value; set => rotation = new PackedRotation(value); }
        public Vector3 Velocity
        {
            readonly get => new((float)vx, (float)vy, (float)vz);
            set { vx = (Half)value.X; vy = (Half)value.Y; vz = (Half)value.Z; }
        }
        public Vector3 AngularVelocity
        {
            readonly get => new((float)wx, (float)wy, (float)wz);
            set { wx = (Half)value.X; wy = (Half)value.Y; wz = (Half)value.Z; }
        }
        public float Throttle { readonly get => (float)throttle; set => throttle = (Half)value; }
        public float Brake { readonly get => (float)brake; set => brake = (Half)value; }
        /// <summary>Always 0: a bike has no handbrake input.</summary>
        public readonly float Handbrake => 0f;
        public float Steer { readonly get => (float)steer; set => steer = (Half)value; }
    }

    /// <summary>The lean of a bike's chassis in the same step.</summary>
    public struct MotorbikeChassisState
    {
        PackedRotation rotation;

        public Quaternion chassisRot { readonly get => rotation.Value; set => rotation = new PackedRotation(value); }
    }

    /// <summary>A unit quaternion in four 16-bit fixed-point components (8 bytes instead of 16).</summary>
    public readonly struct PackedRotation
    {
        const float Scale = short.MaxValue;
        readonly short x, y, z, w;

        public PackedRotation(Quaternion q)
        {
            float length = q.Length();
            if (!(length > 1e-6f)) { w = short.MaxValue; return; }
            float k = Scale / length;
            x = (short)MathF.Round(q.X * k);
            y = (short)MathF.Round(q.Y * k);
            z = (short)MathF.Round(q.Z * k);
            w = (short)MathF.Round(q.W * k);
        }

        /// <summary>The rotation again, normalised (rounding leaves it a hair off unit length).</summary>
        public Quaternion Value => Quaternion.Normalize(new Quaternion(x, y, z, w));
    }

    /// <summary>One recorded racer.</summary>
    public sealed class Racer
    {
        public Transform? racer;
        public FrameBuffer<VehicleState> vehicleState = new();
        public Motorbike_Controller? motorbikeController;
        public Transform? motorbikeChassis;
        public FrameBuffer<MotorbikeChassisState> motorbikeChassisState = new();
    }

    static List<Racer> NewRecords()
    {
        var list = new List<Racer>(MaxRacers);
        for (int i = 0; i < MaxRacers; i++) list.Add(new Racer());
        return list;
    }

    protected override void OnCreate() => instance = this;

    // A singleton of an unloaded scene must not be taken for the next scene's.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Called with the grid spawned, before the countdown: the first block of each racer's record is made now, so
    /// the start line does not pay for it, and the records grow their later blocks in turn, never all in one step.
    /// </summary>
    public void ReserveFor(int racerCount)
    {
        int n = Math.Min(racerCount, MaxRacers);
        while (racers.Count < n) racers.Add(new Racer());
        for (int i = 0; i < n; i++)
        {
            var record = racers[i];
            record.vehicleState.AheadAt = Stagger(i, n, 0);
            record.motorbikeChassisState.AheadAt = Stagger(i, n, 1);
            record.vehicleState.Reserve(1);
            record.motorbikeChassisState.Reserve(1);
        }
    }

    // Spreads 2n buffers' growth points over a block's middle half.
    static int Stagger(int racer, int n, int which)
    {
        int slots = Math.Max(1, 2 * n);
        int quarter = FrameBuffer<VehicleState>.BlockSize / 4;
        return quarter + (2 * racer + which) * (2 * quarter) / slots;
    }

    /// <summary>Called when the race starts: one record per racer, then every physics step records them all.</summary>
    public void GetRacersAndStartRecording(Statistics[] allRacers)
    {
        int n = allRacers.Length;
        if (n > MaxRacers)
        {
            Log.Warning("replay records " + MaxRacers + " of " + n + " racers");
            n = MaxRacers;
        }
        if (racers.Count > n) racers.RemoveRange(n, racers.Count - n);
        while (racers.Count < n) racers.Add(new Racer());
        for (int i = 0; i < n; i++)
        {
            var record = racers[i];
            record.racer = allRacers[i].Transform;
            record.vehicleState.Clear();
            record.motorbikeChassisState.Clear();
            record.motorbikeController = allRacers[i].GetComponent<Motorbike_Controller>();
            record.motorbikeChassis = record.motorbikeController?.chassis?.Transform;
        }
        replayState = ReplayState.Recording;
    }

    /// <summary>Ends the recording at the end of the race (or after a failure) and fixes the frame count.</summary>
    public void StopRecording()
    {
        replayState = ReplayState.NONE;
        TotalFrames = GetTotalFrames();
    }

    /// <summary>Frames recorded so far: the count of the first racer's record.</summary>
    public int GetTotalFrames() => racers.Count > 0 ? racers[0].vehicleState.Count : 0;

    protected override void OnPhysicsStep()
    {
        if (replayState == ReplayState.Recording) RecordStep();
        else if (replayState == ReplayState.Playing) PlaybackStep();
    }

    /// <summary>One record step: a frame of every racer (the physics step calls it while recording).</summary>
    public void RecordStep()
    {
        for (int i = 0; i < racers.Count; i++)
        {
            var r = racers[i];
            var bike = r.motorbikeController;
            if (bike == null || r.racer == null || bike.IsDestroyed) continue;
            var t = r.racer;
            var body = bike.rigid;
            r.vehicleState.Add(new VehicleState
            {
                Position = t.Position,
                Rotation = t.Rotation,
                Velocity = body != null ? body.Velocity : Vector3.Zero,
                AngularVelocity = body != null ? body.AngularVelocity : Vector3.Zero,
                Throttle = bike.motorInput,
                Brake = bike.brakeInput,
                Steer = bike.steerInput,
            });
            if (r.motorbikeChassis != null)
                r.motorbikeChassisState.Add(new MotorbikeChassisState { chassisRot = r.motorbikeChassis.LocalRotation });
        }
    }

    /// <summary>The number of frames the replay can show: the shortest record's.</summary>
    public int PlayableFrames()
    {
        if (racers.Count == 0) return 0;
        int shortest = int.MaxValue;
        for (int i = 0; i < racers.Count; i++) shortest = Math.Min(shortest, racers[i].vehicleState.Count);
        return shortest;
    }

    void PlaybackStep()
    {
        if (SlowMotion > 1 && PlaybackSpeed != 0)
        {
            // Slow motion holds each frame for several steps, easing the bikes towards the next one.
            if (++slowStep < SlowMotion)
            {
                ApplyBetween(CurrentFrame, CurrentFrame + Math.Sign(PlaybackSpeed), (float)slowStep / SlowMotion);
                return;
            }
            slowStep = 0;
        }
        CurrentFrame += PlaybackSpeed;
        // There is no frame before the first: a rewind stops there and plays on from the start.
        if (CurrentFrame < 1) CurrentFrame = 1;
        if (CurrentFrame <= 2) AdjustPlaybackSpeed(1);
        bool normal = NormalSpeed;
        for (int i = 0; i < racers.Count; i++)
        {
            var r = racers[i];
            if (CurrentFrame < r.vehicleState.Count - 1)
            {
                ApplyFrame(r, CurrentFrame, normal);
                continue;
            }
            // A record is used up: the replay ends with its shortest record.
            replayState = ReplayState.NONE;
            ExitReplay();
            return;
        }
        ReplayPercent = TotalFrames > 0 ? (float)CurrentFrame / TotalFrames : 0f;
    }

    /// <summary>Normal speed is real time, forwards: the bikes then move by physics along the recorded path.</summary>
    public bool NormalSpeed => PlaybackSpeed == 1 && SlowMotion == 1;

    static void ApplyFrame(Racer r, int frame, bool normal)
    {
        if (r.racer == null || r.racer.Entity.IsDestroyed) return;
        ref var f = ref r.vehicleState[frame];
        var body = r.motorbikeController?.rigid;
        ApplyState(r.racer, body, r.motorbikeController, f.Position, f.Rotation, f.Velocity, f.AngularVelocity, f.Throttle, f.Brake, f.Steer, normal);
        if (r.motorbikeChassis != null && frame < r.motorbikeChassisState.Count)
            r.motorbikeChassis.LocalRotation = r.motorbikeChassisState[frame].chassisRot;
    }

    void ApplyBetween(int from, int to, float k)
    {
        for (int i = 0; i < racers.Count; i++)
        {
            var r = racers[i];
            int last = r.vehicleState.Count - 2;
            if (last < 1 || r.racer == null || r.racer.Entity.IsDestroyed) continue;
            int a = Math.Clamp(from, 1, last), b = Math.Clamp(to, 1, last);
            ref var fa = ref r.vehicleState[a];
            ref var fb = ref r.vehicleState[b];
            var position = Vector3.Lerp(fa.Position, fb.Position, k);
            var rotation = Quaternion.Slerp(fa.Rotation, fb.Rotation, k);
            ApplyState(r.racer, r.motorbikeController?.rigid, r.motorbikeController, position, rotation, fa.Velocity, fa.AngularVelocity,
                fa.Throttle, fa.Brake, fa.Steer, normal: false);
            if (r.motorbikeChassis != null && b < r.motorbikeChassisState.Count)
                r.motorbikeChassis.LocalRotation = Quaternion.Slerp(r.motorbikeChassisState[a].chassisRot, r.motorbikeChassisState[b].chassisRot, k);
        }
    }

    /// <summary>
    /// Puts a body where a frame says: at normal speed through the physics engine's moves, so it rides on with
    /// the recorded velocities; otherwise placed directly and kinematic. The bike's inputs follow the frame, so
    /// wheels, rider and engine sound behave as they did. The ghost's playback uses it too, always at normal speed.
    /// </summary>
    internal static void ApplyState(Transform target, RigidBody? body, Motorbike_Controller? bike, Vector3 position, Quaternion rotation,
        Vector3 velocity, Vector3 angularVelocity, float throttle, float brake, float steer, bool normal)
    {
        if (body != null)
        {
            body.IsKinematic = !normal;
            if (normal)
            {
                body.MovePosition(position);
                body.MoveRotation(rotation);
            }
            else
            {
                target.Position = position;
                target.Rotation = rotation;
            }
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }
        else
        {
            target.Position = position;
            target.Rotation = rotation;
        }
        if (bike == null) return;
        bike.motorInput = throttle;
        bike.brakeInput = brake;
        bike.steerInput = steer;
    }
}
