using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using TerrainLayer = Dustline.Engine.Physics.TerrainLayer;

namespace Tarn;

/// <summary>
/// A physics wheel's surface sense: finds what the wheel is on in the scene's surface table, plays that
/// surface's skid sound and particles while the wheel slides, and lays skid marks. The bike decides every
/// frame whether the wheel slides (<see cref="shouldEmit"/>); fast riding off the road counts as sliding too.
/// </summary>
public class Wheels : Component
{
    public SurfaceManager? surfaceManager;
    public Asset? currentTexture;
    public string? currentPhysicMaterial;
    public WheelCollider? wheelCollider;
    public WheelHit wheelHit;
    public Skidmark? skidmarks;
    public int lastSkid = -1;
    public Terrain? terrain;
    public TerrainData? terrainData;
    public TerrainLayer[]? splatPrototypes;
    public AudioSource? skidAudioSource;
    public bool shouldEmit;
    public bool wheelOnPenaltySurface;
    public ParticleSystem? particleToEmit;
    public bool useSkidmarks;
    public List<string> wheelParticleChildren = new();

    /// <summary>Off-road, a wheel counts as sliding once the bike goes faster than this (m/s).</summary>
    const float OffRoadEmitSpeed = 5f;

    protected override void Start()
    {
        surfaceManager = Entity.FindFirst<SurfaceManager>();
        if (surfaceManager == null) return;

        wheelCollider ??= GetComponent<WheelCollider>();
        skidmarks = Entity.FindFirst<Skidmark>();
        skidAudioSource = GetComponent<AudioSource>();
        if (skidAudioSource != null)
        {
            skidAudioSource.SpatialBlend = 1f;
            skidAudioSource.Loop = true;
        }

        foreach (var surface in surfaceManager.terrainSurfaceTypes)
        {
            if (surface.skidParticle == null) continue;
            var copy = AttachParticles(surface.skidParticle);
            copy?.GetComponent<ParticleSystem>()?.Play();
        }
        foreach (var surface in surfaceManager.physicMaterialSurface)
        {
            if (surface.skidParticle == null) continue;
            if (AttachParticles(surface.skidParticle) != null) GetComponent<ParticleSystem>()?.Stop();
        }

        RefreshTerrain();
    }

    /// <summary>A copy of a particle template under this wheel, once per template; null when already there.</summary>
    Entity? AttachParticles(Entity template)
    {
        string name = template.Name + "(Clone)";
        if (wheelParticleChildren.Contains(name)) return null;
        var copy = Entity.Instantiate(template, Transform.Position, Quaternion.Identity, Transform);
        copy.Name = name;
        wheelParticleChildren.Add(name);
        return copy;
    }

    void RefreshTerrain()
    {
        terrain = Terrain.Active;
        terrainData = terrain?.Data;
        splatPrototypes = terrainData?.Layers;
    }

    /// <summary>Sets the wheel's suspension and weight; the suspension's rest point is kept.</summary>
    public void SetupWheelCollider(float mass, float spring, float damper)
    {
        wheelCollider ??= GetComponent<WheelCollider>();
        if (wheelCollider == null)
        {
            Log.Warning("wheel unit without a physics wheel on " + Entity.Name);
            return;
        }
        var s = wheelCollider.Spring;
        wheelCollider.Spring = new SuspensionSpring(spring, damper, s.TargetPosition);
        wheelCollider.Mass = mass;
        wheelCollider.WheelDampingRate = 1.0f;
    }

    protected override void OnFrame()
    {
        if (surfaceManager == null) return;
        // The clip comes from the surface under the wheel; until one is known there is nothing to start.
        if (skidAudioSource != null && skidAudioSource.Clip != null && !skidAudioSource.IsPlaying) skidAudioSource.Play();
        if (wheelCollider != null) wheelCollider.GetGroundHit(out wheelHit);
        else wheelHit = default;

        var contact = wheelHit.Collider;
        if (contact != null && !string.IsNullOrEmpty(contact.Material))
        {
            currentPhysicMaterial = contact.Material;
            foreach (var surface in surfaceManager.physicMaterialSurface)
                if (surface.Matches(currentPhysicMaterial))
                    Apply(surface.skidSound, surface.skidParticle, surface.surfaceType, surface.allowSkidmark, surface.isPenaltySurface, surface.grip);
        }

        if (terrain != null)
        {
            if (contact != null) currentTexture = contact is TerrainCollider ? TerrainTexture() : null;
            foreach (var surface in surfaceManager.terrainSurfaceTypes)
                if (surface.texture == currentTexture)
                    Apply(surface.skidSound, surface.skidParticle, surface.surfaceType, surface.allowSkidmark, surface.isPenaltySurface, surface.grip);
        }

        Emit();
    }

    void Apply(AudioClip? sound, Entity? particle, SurfaceType type, bool allowSkidmark, bool isPenalty, float grip)
    {
        if (wheelCollider != null) wheelCollider.GripScale = grip;
        if (skidAudioSource != null && sound != null) skidAudioSource.Clip = sound;
        particleToEmit = particle != null ? ParticlesNamed(particle.Name) : null;
        if (type == SurfaceType.OffRoad && BodySpeed() > OffRoadEmitSpeed)
        {
            shouldEmit = true;
            if (skidAudioSource != null) skidAudioSource.Volume = 0.5f;
        }
        useSkidmarks = allowSkidmark;
        wheelOnPenaltySurface = isPenalty;
        rollingOffRoad = type == SurfaceType.OffRoad;
    }

    [NoCopy] bool rollingOffRoad;

    /// <summary>Pitch of the rolling sound at a standstill and at <see cref="RollingTopSpeed"/> and beyond.</summary>
    public const float RollingLowPitch = 0.6f, RollingHighPitch = 1.7f;
    /// <summary>Speed (m/s) from which loose ground rolls at its highest pitch.</summary>
    public const float RollingTopSpeed = 45f;

    /// <summary>
    /// Pitch of the sound of rolling over loose ground at a speed: the grit comes faster and higher the faster the
    /// tyre turns, steeply at first and flattening out towards the top.
    /// </summary>
    public static float RollingPitch(float metresPerSecond)
    {
        float k = MathX.Clamp01(metresPerSecond / RollingTopSpeed);
        return RollingLowPitch + (RollingHighPitch - RollingLowPitch) * MathF.Sqrt(k);
    }

    float BodySpeed() => wheelCollider?.AttachedBody?.Velocity.Length() ?? 0f;

    /// <summary>The particles of the first child named after the template's copy (names compared without building one).</summary>
    ParticleSystem? ParticlesNamed(string templateName)
    {
        const string suffix = "(Clone)";
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var name = t.GetChild(i).Entity.Name;
            if (name.Length == templateName.Length + suffix.Length
                && name.StartsWith(templateName, StringComparison.Ordinal)
                && name.EndsWith(suffix, StringComparison.Ordinal))
                return t.GetChild(i).Entity.GetComponent<ParticleSystem>();
        }
        return null;
    }

    /// <summary>The texture of the terrain layer with the largest weight in the alphamap cell under the wheel.</summary>
    Asset? TerrainTexture()
    {
        RefreshTerrain();
        if (terrain == null || terrainData == null || splatPrototypes == null || splatPrototypes.Length == 0) return null;
        var pos = Transform.Position;
        var origin = terrain.Position;
        var size = terrainData.Size;
        int x = (int)((pos.X - origin.X) / size.X * terrainData.AlphamapWidth);
        int z = (int)((pos.Z - origin.Z) / size.Z * terrainData.AlphamapHeight);
        // Off the map's edge the nearest edge cell stands in (the weight map has nothing beyond).
        x = Math.Clamp(x, 0, terrainData.AlphamapWidth - 1);
        z = Math.Clamp(z, 0, terrainData.AlphamapHeight - 1);
        return splatPrototypes[terrainData.DominantLayer(x, z)].Texture;
    }

    /// <summary>The per-frame effects: particles, a skid mark and the skid sound's volume.</summary>
    public void Emit()
    {
        if (shouldEmit && wheelCollider != null && wheelCollider.IsGrounded)
        {
            particleToEmit?.Emit(1);
            var body = wheelCollider.AttachedBody;
            var skidPoint = wheelHit.Point + (body?.Velocity ?? Vector3.Zero) * Time.FixedDeltaTime;
            if (skidmarks != null)
                lastSkid = useSkidmarks ? skidmarks.AddSkidMark(skidPoint, wheelHit.Normal, 0.5f, lastSkid) : -1;
            if (skidAudioSource != null)
            {
                skidAudioSource.Volume = MathF.Abs(wheelHit.SidewaysSlip) + MathF.Abs(wheelHit.ForwardSlip) + 0.5f;
                // A squeal keeps its pitch; rolling over loose ground follows the bike's speed.
                skidAudioSource.Pitch = rollingOffRoad ? RollingPitch(BodySpeed()) : 1f;
            }
        }
        else
        {
            lastSkid = -1;
            if (skidAudioSource != null) skidAudioSource.Volume -= Time.DeltaTime;
        }
    }
}
