using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Camera-facing particles with a lifetime, a start speed within a cone around the entity's forward,
/// and size and colour over their life. Simulated every frame, with or without a window.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Rotation;
    }

    public float StartLifetime { get; set; } = 1.5f;
    public float StartSpeed { get; set; } = 3f;
    public float StartSize { get; set; } = 0.4f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeScale { get; set; } = 1.5f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;
    public int MaxParticles { get; set; } = 500;
    /// <summary>Half-angle in degrees of the cone the particles leave in.</summary>
    public float SpreadAngle { get; set; } = 20f;
    /// <summary>Multiplier of 9.81 m/s² downwards.</summary>
    public float GravityModifier { get; set; }
    public bool Looping { get; set; } = true;
    /// <summary>Seconds a non-looping system emits for.</summary>
    public float Duration { get; set; } = 2f;
    public bool PlayOnAwake { get; set; } = true;
    public Material? Material { get; set; }

    [NoCopy] Particle[] particles = [];
    [NoCopy] int count;
    [NoCopy] float emitCarry;
    [NoCopy] float playTime;
    [NoCopy] bool emitting;
    [NoCopy] Random? random;
    [NoCopy] bool touched;

    /// <summary>Emitting, or a one-shot run that ended and still shows its particles.</summary>
    public bool IsPlaying => emitting || (finishing && count > 0);
    [NoCopy] bool finishing;

    public bool IsEmitting => emitting;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected override void OnEnable() => Renderer.For(Entity.Runtime).Add(this);

    // At start rather than on enable, so settings made right after adding the component count.
    protected override void Start()
    {
        if (PlayOnAwake && !touched) Play();
    }

    protected override void OnDisable() => Renderer.For(Entity.Runtime).Remove(this);

    public void Play()
    {
        touched = true;
        emitting = true;
        finishing = false;
        playTime = 0f;
    }

    /// <summary>Stops emitting; the particles alive finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        touched = true;
        emitting = false;
        finishing = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once (scaled down at lower quality levels), playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        emitCarry += n * Quality.ParticleScale(Renderer.For(Entity.Runtime).QualityLevel);
        int whole = (int)emitCarry;
        emitCarry -= whole;
        for (int i = 0; i < whole; i++) Spawn();
    }

    protected override void OnLateFrame() => Simulate(Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            particles[w++] = p;
        }
        count = w;

        if (!emitting) return;
        playTime += dt;
        if (!Looping && playTime >= Duration)
        {
            emitting = false;
            finishing = true;
            return;
        }
        float scale = Quality.ParticleScale(Renderer.For(Entity.Runtime).QualityLevel);
        emitCarry += EmissionRate * scale * dt;
        int whole = (int)emitCarry;
        emitCarry -= whole;
        for (int i = 0; i < whole; i++) Spawn();
    }

    void Spawn()
    {
        int cap = Math.Max(1, (int)(MaxParticles * Quality.ParticleScale(Renderer.For(Entity.Runtime).QualityLevel)));
        if (count >= cap) return;
        if (particles.Length < cap)
        {
            // A plain copy: the runtime's generic resize has no code compiled ahead of time for this element type,
            // and compiling it stalled the frame of a race's first particle.
            var grown = new Particle[cap];
            for (int i = 0; i < count; i++) grown[i] = particles[i];
            particles = grown;
        }
        random ??= new Random(Entity.Name.GetHashCode());
        var rot = Transform.Rotation;
        // A direction inside the cone: tilt from forward by up to the spread, at a random bearing.
        float tilt = (float)random.NextDouble() * SpreadAngle * MathX.Deg2Rad;
        float bearing = (float)random.NextDouble() * MathF.Tau;
        var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(bearing), MathF.Sin(tilt) * MathF.Sin(bearing), MathF.Cos(tilt));
        particles[count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = Vector3.Transform(local, rot) * StartSpeed,
            Age = 0f,
            Lifetime = MathF.Max(0.01f, StartLifetime),
            Rotation = (float)random.NextDouble() * 360f,
        };
    }

    internal Billboard ToBillboard(in Particle p)
    {
        float t = p.Age / p.Lifetime;
        return new Billboard
        {
            Position = p.Position,
            Size = StartSize * (1f + (EndSizeScale - 1f) * t),
            Rotation = p.Rotation,
            Color = Color.Lerp(StartColor, EndColor, t),
        };
    }
}
