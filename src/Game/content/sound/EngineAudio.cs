using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Game.Content.Bikes;
using Tarn;

namespace Dustline.Game.Content.Sound;

/// <summary>
/// A bike's engine as heard: four loops blended by revs (low, high) and load (on and off the throttle), so the
/// timbre changes and not only the pitch; an upshift cuts the sound for a moment and the revs drop with the new
/// gear; revs held at the top bounce off a limiter; shutting the throttle at high revs crackles. The rider's own
/// engine is the loudest thing on the track, the others sit under it at a phase and pitch of their own. Runs after
/// the controller each frame, from the controller's speed, gear and throttle, and only while the controller's engine
/// source plays (it starts with the race).
/// </summary>
public class EngineAudio : Component
{
    /// <summary>Full level of the rider's own engine (all layers together).</summary>
    public const float PlayerVolume = 0.6f;

    /// <summary>Full level of an opponent's engine at its near distance: under the rider's own.</summary>
    public const float OpponentVolume = 0.22f;

    /// <summary>Seconds an upshift cuts the engine for.</summary>
    public const float GearCut = 0.09f;

    /// <summary>Seconds into a coast that the exhaust still pops.</summary>
    public const float CrackleSeconds = 1.5f;

    /// <summary>Pitch of the low loops at the top of the revs (idle is 1).</summary>
    public const float TopPitch = 2.6f;

    public Motorbike_Controller? bike;
    /// <summary>Low revs on the throttle: the controller's engine source.</summary>
    public AudioSource? lowOn;
    public AudioSource? lowOff, highOn, highOff, crackle;
    /// <summary>This engine's own pitch and phase offset, drawn at start for opponents so the pack never drones in step.</summary>
    public float pitchScale = 1f;

    [NoCopy] float rpm, load, cut, limiterClock, crackleWait, flutterClock, lastThrottle, coasting;
    [NoCopy] int lastGear;
    [NoCopy] bool running, isPlayer;
    static readonly Random random = new();

    /// <summary>Revs from 0 (idle) to 1 (the limiter).</summary>
    public float Rpm => rpm;

    /// <summary>How much the engine pulls, 0 (coasting) to 1 (full throttle).</summary>
    public float Load => load;

    /// <summary>Whether the limiter or a gear change is cutting the sound this frame.</summary>
    public bool Cutting { get; private set; }

    public bool IsPlayer => isPlayer;

    /// <summary>Pitch of the low loops now.</summary>
    public float LowPitch => lowOn?.Pitch ?? 0f;

    /// <summary>What reaches the listener from this engine: the sum of its layers' mean channel gains as last mixed.</summary>
    public float HeardGain
    {
        get
        {
            float g = 0f;
            g += Heard(lowOn);
            g += Heard(lowOff);
            g += Heard(highOn);
            g += Heard(highOff);
            return g;
        }
    }

    static float Heard(AudioSource? s) => s == null ? 0f : 0.5f * (s.LastLeftGain + s.LastRightGain);

    /// <summary>Adds the layers beside a bike's engine source (made by the bike's builder).</summary>
    public static EngineAudio Attach(Entity root, AudioSource engine)
    {
        var e = root.AddComponent<EngineAudio>();
        e.lowOn = engine;
        engine.Clip = BikeSounds.Engine;
        e.lowOff = Layer(root, "EngineLowOff", BikeSounds.EngineLowOff);
        e.highOn = Layer(root, "EngineHighOn", BikeSounds.EngineHighOn);
        e.highOff = Layer(root, "EngineHighOff", BikeSounds.EngineHighOff);
        e.crackle = Layer(root, "EngineCrackle", null);
        return e;
    }

    static AudioSource Layer(Entity root, string name, AudioClip? clip)
    {
        var s = new Entity(name, root.Transform).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = clip != null;
        s.Volume = 0f;
        return s;
    }

    protected override void Start() => bike ??= GetComponent<Motorbike_Controller>();

    [NoCopy] AudioSource?[] layers = [];

    AudioSource?[] Layers() => layers.Length == 4 ? layers : layers = [lowOn, lowOff, highOn, highOff];

    protected override void OnLateFrame()
    {
        if (bike == null || lowOn == null) return;
        bool on = lowOn.IsPlaying;
        if (on && !running) StartLayers();
        else if (!on && running) StopLayers();
        if (!running) return;
        Step(Time.DeltaTime);
    }

    void StartLayers()
    {
        running = true;
        // Set here, once the controller has set up its engine source and the bike knows whose it is.
        isPlayer = !bike!.IsAi;
        pitchScale = isPlayer ? 1f : 0.93f + 0.14f * (float)random.NextDouble();
        // The rider's own engine is half in the head (always present, whatever the camera does), half placed.
        float blend = isPlayer ? 0.5f : 1f;
        float near = isPlayer ? 4f : 3f;
        foreach (var s in Layers())
        {
            if (s == null) continue;
            s.SpatialBlend = blend;
            s.MinDistance = near;
        }
        if (crackle != null)
        {
            crackle.SpatialBlend = blend;
            crackle.MinDistance = near;
        }
        crackleWait = 0.3f;
        // A random place in each loop: no two engines (nor two layers) fire in step.
        foreach (var s in Layers())
        {
            if (s == null || s.Clip == null) continue;
            if (s != lowOn) s.Play();
            s.Time = (float)random.NextDouble() * s.Clip.Length;
        }
        lastGear = bike.currentGear;
    }

    void StopLayers()
    {
        running = false;
        foreach (var s in Layers())
            if (s != null && s != lowOn) s.Stop();
    }

    /// <summary>One frame of the engine: revs, load, cuts, then every layer's pitch and volume.</summary>
    public void Step(float dt)
    {
        var b = bike!;
        float throttle = Math.Clamp(b.motorInput, 0f, 1f);
        if (b.usingNitro) throttle = 1f;

        // Revs from the speed within the gear; standing still, the throttle alone revs it.
        int gear = b.currentGear;
        float gearTop = gear >= 0 && gear < b.gearSpeeds.Length ? b.gearSpeeds[gear] : b.topSpeed;
        float ratio = gearTop > 0f ? b.currentSpeed / gearTop : 0f;
        if (b.currentSpeed < 8f) ratio = MathF.Max(ratio, throttle * (1f - b.currentSpeed / 8f));
        float target = Math.Clamp(ratio, 0f, 1f);

        if (gear > lastGear && lastGear > 0) cut = GearCut;
        lastGear = gear;
        bool shifting = cut > 0f;
        if (shifting) cut -= dt;
        // Up quick under load, down slower; through a shift the revs fall at once to the new gear's.
        float rise = 1.2f + 2.2f * throttle, fall = shifting ? 12f : 1.4f;
        rpm = target > rpm ? MathX.MoveTowards(rpm, target, rise * dt) : MathX.MoveTowards(rpm, target, fall * dt);
        load = MathX.MoveTowards(load, throttle, 6f * dt);

        // At the top with the throttle open the limiter cuts the spark some fifteen times a second.
        bool limiting = rpm >= 0.985f && throttle > 0.5f;
        limiterClock = limiting ? limiterClock + dt * 15f : 0f;
        bool limiterCut = limiting && limiterClock - MathF.Floor(limiterClock) < 0.4f;
        Cutting = shifting || limiterCut;

        // Off the throttle at high revs: pops from the exhaust at once when it shuts, then now and then for the
        // first moments of the coast only.
        crackleWait -= dt;
        coasting = load < 0.3f ? coasting + dt : 0f;
        bool shut = lastThrottle > 0.6f && throttle < 0.2f;
        lastThrottle = throttle;
        if (crackle != null && rpm > 0.55f && (shut || coasting < CrackleSeconds && load < 0.3f && crackleWait <= 0f))
        {
            crackle.PlayOnce(BikeSounds.Crackle, 0.5f + 0.5f * rpm);
            crackleWait = 0.5f + 0.8f * (float)random.NextDouble();
        }
        else if (load >= 0.3f) crackleWait = MathF.Max(crackleWait, 0.15f);

        // A little unevenness in the revs: road, lean and wind never hold an engine quite still.
        flutterClock += dt;
        float flutter = 1f + 0.012f * MathF.Sin(flutterClock * 2.3f) + 0.008f * MathF.Sin(flutterClock * 5.9f + 1f);
        float lowPitch = pitchScale * flutter * (1f + rpm * (TopPitch - 1f));
        float highPitch = lowPitch * BikeSounds.EngineFiring / BikeSounds.HighFiring;

        // Equal-power blends: revs between the low and high loops, load between off and on.
        float high = SmoothStep(0.25f, 0.75f, rpm);
        float gl = MathF.Cos(high * MathF.PI * 0.5f), gh = MathF.Sin(high * MathF.PI * 0.5f);
        float gon = MathF.Sqrt(load), goff = MathF.Sqrt(1f - load);
        float level = (isPlayer ? PlayerVolume : OpponentVolume) * (0.6f + 0.25f * rpm + 0.15f * load);
        if (Cutting) level *= shifting ? 0.3f : 0.45f;

        Set(lowOn, lowPitch, level * gl * gon);
        Set(lowOff, lowPitch, level * gl * goff);
        Set(highOn, highPitch, level * gh * gon);
        Set(highOff, highPitch, level * gh * goff);
        if (crackle != null) crackle.Volume = (isPlayer ? PlayerVolume : OpponentVolume) * 0.8f;
    }

    static void Set(AudioSource? s, float pitch, float volume)
    {
        if (s == null) return;
        s.Pitch = pitch;
        s.Volume = volume;
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
