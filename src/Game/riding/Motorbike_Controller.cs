using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Tarn;

/// <summary>
/// One bike: a rigid body whose roll is locked on two physics wheels, the front steering and the rear driving.
/// The lean is visual (the <see cref="chassis"/> child rolls). Inputs are written from outside (player or
/// opponent control); this turns them into torque, pushes, steering and the rider's animation, and plays the
/// engine and nitro sounds.
/// </summary>
public class Motorbike_Controller : Component
{
    public SpeedUnit _speedUnit = SpeedUnit.MPH;
    public Transform? frontWheelTransform, rearWheelTransform;
    public List<Transform> wheeltransformList = new();
    public WheelCollider? frontWheelCollider, rearWheelCollider;
    public List<WheelCollider> wheelcolliderList = new();
    public List<Wheels> wheelsComponent = new();
    public float forwardSlipLimit = 0.4f;
    public float sidewaySlipLimit = 0.35f;
    public float engineTorque = 1000f;
    public float brakeTorque = 1000f;
    public float maxSteerAngle = 30f;
    public float topSpeed = 150f;
    public float boost = 2000f;
    public float currentSpeed;
    public float currentSteerAngle;
    public float brakeForce = 8000f;
    public Animator? MyANim;
    public float ExactSpeed;
    public int numberOfGears = 6;
    public int currentGear;
    public float[] gearSpeeds = [];
    public RigidBody? rigid;
    public Vector3 centerOfMass;
    public float downforce = 100f;
    /// <summary>What the wheel units are set up with at start: wheel mass, suspension spring and damper.</summary>
    public float wheelMass = 150f, suspensionSpring = 60000f, suspensionDamper = 4500f;
    public float leanAmount = 60f;
    public float maxLeanAngle = 40f;
    public float leanDamping = 2.5f;
    public float steerHelper = 0.5f;
    public float traction = 0.5f;
    public float lean;
    public AudioSource? engineAudioSource, nitroAudioSource;
    public AudioClip? engineSound, nitroSound;
    public List<AudioClip> crashSounds = new();
    public bool IsAi = true;
    public bool controllable;
    public bool reversing;
    public bool enableSlipstream;
    public bool enableNitro;
    public bool usingNitro;
    public bool onPenaltySurface;
    public float MovingDirection;
    public Entity? chassis;
    public Entity? handlebars;
    public Entity? brakelightGroup;
    public float speedLimit;
    public Vector3 velocityDir;
    public float currentRotation;
    public float topspeedCache;
    public float slipstreamRayHeight;
    public float slipstreamRayLength = 20f;
    public float slipstreamStrength = 2.5f;
    public float nitroStrength = 5f;
    public float addedNitroSpeed = 25f;
    public float nitroRegenerationRate = 0.1f;
    public float nitroDepletionRate = 0.25f;
    public float nitroCapacity = 1.0f;
    public float nitroAddedSpeed = 20f;
    public float nitroTopSpeed;
    public Entity? nitroGroup;
    public float motorInput;
    public float brakeInput;
    public float steerInput;
    public bool Ronce = true;
    public string? PlayingAnim;
    public Quaternion targetAngle = Quaternion.Identity;
    public RaycastHit hit;

    /// <summary>Distance within which the player's nitro is heard at its full volume, m.</summary>
    public const float PlayerNitroHearing = 9f;

    /// <summary>Crash sounds need at least this relative speed at the contact, m/s.</summary>
    public const float HardCollisionSpeed = 5f;

    // The wheel models' spin is kept here rather than read back from Euler angles, which flip past 90°.
    [NoCopy] readonly float[] wheelSpin = new float[2];
    // Where each wheel model sits when its suspension rests; taken the first time the models are placed.
    [NoCopy] readonly Vector3[] wheelRest = { new(float.NaN), new(float.NaN) };
    [NoCopy] ParticleSystem[] nitroParticles = [];
    [NoCopy] GhostVehicle? ghost;
    [NoCopy] static readonly Random crashPick = new();

    public float SpeedFactor => SpeedUnits.Factor(_speedUnit);

    protected override void Start()
    {
        rigid = GetComponent<RigidBody>();
        if (rigid != null)
        {
            rigid.CenterOfMass = centerOfMass;
            rigid.Locks = RotationLocks.Z;
            rigid.Drag = 0.01f;
            rigid.AngularDrag = 0f;
            rigid.MaxAngularVelocity = 2.0f;
        }
        else Log.Warning("bike without a rigid body: " + Entity.Name);

        wheeltransformList.Clear();
        wheelcolliderList.Clear();
        wheelsComponent.Clear();
        AddWheel(frontWheelTransform, frontWheelCollider);
        AddWheel(rearWheelTransform, rearWheelCollider);
        foreach (var w in wheelsComponent) w.SetupWheelCollider(wheelMass, suspensionSpring, suspensionDamper);

        BuildGearTable();
        currentGear = 1;

        if (engineAudioSource != null) SetupLoop(engineAudioSource, engineSound);
        if (nitroAudioSource != null)
        {
            SetupLoop(nitroAudioSource, nitroSound);
            // The rider's own boost is heard in full from the chase camera, some 8 m behind; others fade with distance.
            if (!IsAi) nitroAudioSource.MinDistance = PlayerNitroHearing;
        }

        topspeedCache = speedLimit = topSpeed;
        nitroTopSpeed = topSpeed + nitroAddedSpeed;
        brakelightGroup?.SetActive(false);
        if (nitroGroup != null)
        {
            nitroGroup.SetActive(true);
            var list = new List<ParticleSystem>();
            var t = nitroGroup.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var ps = t.GetChild(i).Entity.GetComponent<ParticleSystem>();
                if (ps == null) continue;
                ps.Stop();
                list.Add(ps);
            }
            nitroParticles = list.ToArray();
        }
        if (controllable && RaceManager.instance != null) controllable = false;
        ghost = GetComponent<GhostVehicle>();
    }

    void AddWheel(Transform? model, WheelCollider? wheel)
    {
        if (model != null) wheeltransformList.Add(model);
        if (wheel == null)
        {
            Log.Warning("bike without both physics wheels: " + Entity.Name);
            return;
        }
        wheelcolliderList.Add(wheel);
        var unit = wheel.Entity.GetComponent<Wheels>();
        if (unit != null) wheelsComponent.Add(unit);
    }

    /// <summary>How far above its rest point (along the bike's up) the physics wheel's hub is now; negative when extended below it.</summary>
    static float SuspensionTravelFromRest(WheelCollider w)
    {
        w.GetWorldPose(out var hub, out _);
        var t = w.Transform;
        var mount = t.TransformPoint(w.Center);
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        float restExtension = w.SuspensionDistance * (1f - Math.Clamp(w.Spring.TargetPosition, 0f, 1f));
        return Vector3.Dot(hub - mount, up) + restExtension;
    }

    /// <summary>Upshift speeds: an even split of the top speed, the last gear running on well past it.</summary>
    public void BuildGearTable()
    {
        int n = Math.Max(1, numberOfGears);
        gearSpeeds = new float[n];
        for (int i = 0; i < n; i++) gearSpeeds[i] = topSpeed * i / n;
        gearSpeeds[n - 1] = topSpeed + 60f;
    }

    static void SetupLoop(AudioSource source, AudioClip? clip)
    {
        source.Clip = clip;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 3f;
    }

    // ---- every frame ----

    protected override void OnFrame()
    {
        var race = RaceManager.instance;
        if (race != null && race.StartEnigneSound && Ronce)
        {
            Ronce = false;
            Log.Debug("-----------------sound ");
            engineAudioSource?.Play();
        }
        ChangeGear();
        EngineSound();
        WheelSlip();
        WheelModels();
        currentSpeed = CalculateSpeed();
    }

    /// <summary>Up one gear past the gear's speed while the rear wheel drives forwards, down one below the previous gear's.</summary>
    public void ChangeGear()
    {
        if (gearSpeeds.Length < 2) return;
        int top = Math.Max(1, numberOfGears - 1);
        currentGear = Math.Clamp(currentGear, 1, top);
        float rpm = rearWheelCollider?.Rpm ?? 0f;
        if (currentSpeed >= gearSpeeds[currentGear] && rpm > 0f) currentGear = Math.Min(currentGear + 1, top);
        if (currentSpeed < gearSpeeds[currentGear - 1]) currentGear = Math.Max(currentGear - 1, 1);
    }

    void EngineSound()
    {
        var src = engineAudioSource;
        if (src == null || gearSpeeds.Length == 0) return;
        float gearTop = gearSpeeds[Math.Clamp(currentGear, 0, gearSpeeds.Length - 1)];
        float pitch = gearTop > 0f ? currentSpeed / gearTop + 1f : 1f;
        src.Pitch = MathX.MoveTowards(src.Pitch, pitch, 0.05f);
        src.Volume = Math.Clamp(MathX.MoveTowards(src.Volume, MathF.Abs(motorInput) + 0.2f, 0.05f), 0.1f, 0.8f);
    }

    void WheelSlip()
    {
        for (int i = 0; i < wheelcolliderList.Count && i < wheelsComponent.Count; i++)
        {
            wheelcolliderList[i].GetGroundHit(out var h);
            wheelsComponent[i].shouldEmit = MathF.Abs(h.ForwardSlip) >= forwardSlipLimit || MathF.Abs(h.SidewaysSlip) >= sidewaySlipLimit;
        }
    }

    void WheelModels()
    {
        // The tyres, their travel and the bars are only drawn: where nothing shows, they stay as they are.
        if (Runtime.Current.DrawsNothing) return;
        float dt = Time.DeltaTime;
        int n = Math.Min(wheeltransformList.Count, wheelcolliderList.Count);
        for (int i = 0; i < n && i < wheelSpin.Length; i++)
        {
            wheelSpin[i] = MathX.Wrap360(wheelSpin[i] + wheelcolliderList[i].Rpm / 60f * 360f * dt);
            float steer = i == 0 ? wheelcolliderList[0].SteerAngle : 0f;
            var model = wheeltransformList[i];
            model.LocalRotation = MathX.Euler(wheelSpin[i], steer, 0f);
            // The tyre is drawn where the physics wheel is along its travel: a model held at the rest point sinks
            // into the ground whenever the suspension compresses (every bump and landing off the road).
            if (float.IsNaN(wheelRest[i].X)) wheelRest[i] = model.LocalPosition;
            // A replay or a ghost moves the body without its wheels touching anything: the models stay at rest.
            float travel = PlayingBack ? 0f : SuspensionTravelFromRest(wheelcolliderList[i]);
            model.LocalPosition = wheelRest[i] + Vector3.UnitY * travel;
        }
        // Under the leaning chassis the bars lean with it and turn with the front wheel's steer.
        if (handlebars != null && frontWheelCollider != null)
            handlebars.Transform.LocalRotation = MathX.AngleAxis(frontWheelCollider.SteerAngle, Vector3.UnitY);
    }

    /// <summary>Speed in the bike's unit, whole, halves to even.</summary>
    public float CalculateSpeed()
    {
        float v = rigid != null ? rigid.Velocity.Length() : 0f;
        ExactSpeed = v * SpeedFactor;
        return MathF.Abs(RoundSpeed(ExactSpeed));
    }

    public static float RoundSpeed(float exact) => MathF.Round(exact, MidpointRounding.ToEven);

    public Vector3 CalculateVelocityDirection() =>
        rigid == null ? Vector3.Zero : Transform.InverseTransformDirection(rigid.Velocity);

    // ---- every physics step ----

    protected override void OnPhysicsStep()
    {
        if (rigid == null) return;
        Ride();
        SpeedLimiter();
        WheelModels();
        Downforce();
        Lean();
        velocityDir = CalculateVelocityDirection();
    }

    void Ride()
    {
        if (!controllable || frontWheelCollider == null || rearWheelCollider == null) return;
        var front = frontWheelCollider;
        var rear = rearWheelCollider;

        if (currentSpeed <= speedLimit)
            rear.MotorTorque = reversing ? engineTorque * -brakeInput : engineTorque * motorInput;

        currentSteerAngle = MathX.Lerp(maxSteerAngle, maxSteerAngle * 0.5f, currentSpeed / (topSpeed * 3f));
        front.SteerAngle = Math.Clamp(currentSteerAngle * steerInput, -maxSteerAngle, maxSteerAngle);

        Brake();
        SteerHelper();
        var side = rear.SidewaysFriction;
        side.Stiffness = traction + 1f;
        rear.SidewaysFriction = side;

        if (brakeInput > 0f && velocityDir.Z <= 0.01f)
        {
            reversing = true;
            speedLimit = 10f;
        }
        else
        {
            reversing = false;
            speedLimit = topSpeed;
        }

        if (currentSpeed < speedLimit && motorInput > 0f) rigid!.AddForce(Transform.Forward * boost);

        if (!IsAi) PlayerAnimation();
        else AiAnimation();

        if (enableSlipstream) Slipstream();
        if (enableNitro) Nitro();
    }

    void Brake()
    {
        var front = frontWheelCollider!;
        var rear = rearWheelCollider!;
        if (!reversing && brakeInput > 0f)
        {
            rigid!.AddForce(-Transform.Forward * brakeForce);
            rear.BrakeTorque = brakeTorque * brakeInput;
            rear.MotorTorque = 0f;
            if (!IsAi)
            {
                front.BrakeTorque = brakeTorque * brakeInput;
                front.MotorTorque = 0f;
                if (currentSpeed > 50f) PlayState("stoppie");
            }
        }
        else
        {
            front.BrakeTorque = 0f;
            rear.BrakeTorque = 0f;
        }

        if (motorInput == 0f && brakeInput == 0f && rigid!.Velocity.Length() > 1f)
            rigid.AddForce((velocityDir.Z >= 0.01f ? -Transform.Forward : Transform.Forward) * 250f);

        // Lit while braking as well as under a negative throttle, so the light means something on this bike.
        brakelightGroup?.SetActive(motorInput < 0f || brakeInput > 0f);
    }

    void SteerHelper()
    {
        for (int i = 0; i < wheelcolliderList.Count && i < 2; i++)
        {
            wheelcolliderList[i].GetGroundHit(out var h);
            if (h.Normal == Vector3.Zero) return;
        }
        float heading = Transform.EulerAngles.Y;
        if (MathF.Abs(currentRotation - heading) < 10f)
        {
            var turn = MathX.AngleAxis((heading - currentRotation) * steerHelper, Vector3.UnitY);
            rigid!.Velocity = Vector3.Transform(rigid.Velocity, turn);
        }
        currentRotation = heading;
    }

    void SpeedLimiter()
    {
        if (currentSpeed <= speedLimit) return;
        var v = rigid!.Velocity;
        if (v.LengthSquared() > 0f) rigid.Velocity = Vector3.Normalize(v) * (speedLimit / SpeedFactor);
        if (rearWheelCollider != null) rearWheelCollider.MotorTorque = 0f;
    }

    void Downforce() => rigid!.AddForce(-Transform.Up * downforce * rigid.Velocity.Length());

    bool PlayingBack =>
        (ReplayManager.instance != null && ReplayManager.instance.replayState == ReplayState.Playing) || (ghost != null && ghost.play);

    const float RollTolerance = 0.01f;

    void Lean()
    {
        if (chassis == null || PlayingBack) return;
        float sign = velocityDir.Z > 0f ? -1f : 1f;
        float yawRate = Vector3.Dot(rigid!.AngularVelocity, Transform.Up);
        lean = Math.Clamp(MathX.Lerp(lean, leanAmount * sign * yawRate, Time.DeltaTime * leanDamping), -maxLeanAngle, maxLeanAngle);
        var chassisYaw = chassis.Transform.LocalEulerAngles.Y;
        targetAngle = MathX.Euler(0f, chassisYaw, lean);
        chassis.Transform.LocalRotation = targetAngle;

        // The roll lock leaves only numerical drift: straighten it once it shows, since every script turn of the body
        // re-files it in the broad phase.
        var e = Transform.EulerAngles;
        if (MathF.Abs(MathX.DeltaAngle(e.Z, 0f)) > RollTolerance) Transform.Rotation = MathX.Euler(e.X, e.Y, 0f);
        rigid.CenterOfMass = centerOfMass * Transform.LocalScale;
    }

    // ---- rider animation ----

    void PlayerAnimation()
    {
        float z = targetAngle.Z;
        float s = currentSpeed;
        maxLeanAngle = Math.Clamp(s * 0.25f, 1f, 28f);
        if (velocityDir.Z >= 1f) MovingDirection = 1f;
        else if (velocityDir.Z <= -1f)
        {
            MovingDirection = -1f;
            PlayState("backwards");
        }
        if (MovingDirection == -1f) return;
        if (MyANim == null || MyANim.IsInState("newtest")) return;
        if (z <= -0.2f && s != 0f) PlayState("rightlean");
        else if (z >= 0.2f && s != 0f) PlayState("leftlean");
        else if (!(enableNitro && usingNitro && nitroCapacity > 0f) && brakeInput == 0f
                 && !MyANim.IsInState("drivekick2") && !MyANim.IsInState("drivekick1") && !RidingStraight(MyANim))
            PlayState("idle");
    }

    // The race HUD picks the player's straight-riding pose (one foot down, pulling away, cruising); "idle"
    // replacing it every frame would undo each pick the frame after it fired.
    static bool RidingStraight(Animator a) =>
        a.IsInState("OneLegControlAnim") || a.IsInState("startfromzeroAnim") || a.IsInState("driveloopanim");

    void AiAnimation()
    {
        float z = targetAngle.Z;
        float s = currentSpeed;
        if (MovingDirection == -1f && s != 0f) ChangeAiAnim("BackWardAnim", 1f);
        else if (z <= -0.1f && s != 0f) ChangeAiAnim("leanrightAnim", 0.3f);
        else if (z >= 0.1f && s != 0f) PlayState("newtest");
        else if (s <= 2f)
        {
            if (RaceManager.instance != null && RaceManager.instance._raceState == RaceState.Racing) ChangeAiAnim("OneLegControlAnim", 1f);
        }
        else if (s >= 3f && s <= 4f) ChangeAiAnim("startfromzeroAnim", 1f);
        else if (s >= 5f) ChangeAiAnim("driveloopanim", 0.5f);
    }

    /// <summary>Fires the rider's trigger when it changes, and sets the playback speed either way.</summary>
    public void ChangeAiAnim(string AnimToPlay, float SpeedAnim)
    {
        if (MyANim == null) return;
        if (AnimToPlay != PlayingAnim)
        {
            PlayingAnim = AnimToPlay;
            MyANim.SetTrigger(AnimToPlay);
        }
        MyANim.Speed = SpeedAnim;
    }

    /// <summary>Goes to a rider state with a short fade, so lean changes do not snap the pose.</summary>
    void PlayState(string state)
    {
        if (MyANim == null || MyANim.IsInState(state)) return;
        MyANim.CrossFade(state, 0.15f);
    }

    // ---- boosts ----

    void Slipstream()
    {
        var origin = Transform.Position + Transform.Up * slipstreamRayHeight;
        if (!Physics.Raycast(origin, Transform.Forward, out hit, slipstreamRayLength, Layers.Everything, true, Entity)) return;
        if (hit.Entity.Layer == Layers.NameToLayer("IgnoreCollision")) return;
        if (hit.Root.GetComponent<Statistics>() == null) return;
        if (currentSpeed > 40f && motorInput > 0f) rigid!.AddForce(Transform.Forward * slipstreamStrength, ForceMode.Acceleration);
    }

    void Nitro()
    {
        float dt = Time.DeltaTime;
        var blur = IsAi ? null : RaceUI.instance?.MotionObject;
        if (usingNitro && nitroCapacity > 0f)
        {
            motorInput = 2f;
            topSpeed = nitroTopSpeed;
            nitroCapacity = MathX.MoveTowards(nitroCapacity, 0f, nitroDepletionRate * dt);
            rigid!.AddForce(Transform.Forward * nitroStrength * 50f, ForceMode.Acceleration);
            PlayState("newtest");
            if (blur != null)
            {
                blur.blurStrength = 0.5f;
                if (!PlayingBack) blur.airStreak?.SetActive(true);
            }
            if (nitroAudioSource != null)
            {
                if (!nitroAudioSource.IsPlaying)
                {
                    nitroAudioSource.Play();
                    Log.Debug("nitro");
                }
                nitroAudioSource.Volume = MathX.Lerp(nitroAudioSource.Volume, 1f, 2f * dt);
                nitroAudioSource.Pitch = MathX.Lerp(nitroAudioSource.Pitch, 1.5f, 2f * dt);
            }
            foreach (var ps in nitroParticles) ps.Emit(1);
        }
        else
        {
            if (nitroAudioSource != null)
            {
                nitroAudioSource.Volume = MathX.Lerp(nitroAudioSource.Volume, 0f, 2f * dt);
                nitroAudioSource.Pitch = MathX.Lerp(nitroAudioSource.Pitch, 1f, 2f * dt);
            }
            topSpeed = topspeedCache;
            if (!usingNitro && nitroRegenerationRate > 0f)
                nitroCapacity = MathX.MoveTowards(nitroCapacity, 1f, nitroRegenerationRate * dt);
            if (blur != null)
            {
                if (currentSpeed >= 100f)
                {
                    blur.blurStrength = 0.2f;
                    if (!PlayingBack) blur.airStreak?.SetActive(true);
                }
                else
                {
                    blur.blurStrength = currentSpeed >= 70f ? 0.1f : 0f;
                    blur.airStreak?.SetActive(false);
                }
            }
        }
    }

    // ---- hard collisions ----

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!HardCollision(collision.RelativeVelocity.Length(), out float volume)) return;
        for (int i = 0; i < collision.ContactCount; i++) PlayCrash(collision.GetContact(i).Point, volume);
    }

    /// <summary>Whether a contact at this relative speed (m/s) is hard enough for a crash sound, and how loud.</summary>
    public bool HardCollision(float relativeSpeed, out float volume)
    {
        volume = 0f;
        if (relativeSpeed < HardCollisionSpeed) return false;
        volume = MathX.InverseLerp(5f, 100f, currentSpeed);
        return true;
    }

    void PlayCrash(Vector3 point, float volume)
    {
        var sounds = SoundManager.instance;
        if (sounds == null || crashSounds.Count == 0) return;
        sounds.PlayClip(crashSounds[crashPick.Next(crashSounds.Count)], point, volume, 1f);
    }
}
