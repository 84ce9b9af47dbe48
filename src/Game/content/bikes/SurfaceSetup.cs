using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Tarn;

namespace Dustline.Game.Content.Bikes;

/// <summary>
/// The scene-side pieces the wheels need: a surface table (tyre smoke and black marks on the road, dust and no
/// marks off it) and the skid-mark builder. Material names are the colliders' surface names; terrain surfaces
/// are matched by the terrain layers' textures.
/// </summary>
public static class SurfaceSetup
{
    public const string Asphalt = Tracks.TrackSurfaces.Asphalt, Sand = Tracks.TrackSurfaces.Sand, Dirt = Tracks.TrackSurfaces.Dirt;

    public static SurfaceManager AddSurfaceTable(Transform? parent, IReadOnlyList<(string Name, Asset? Texture, bool OnRoad)>? terrainLayers = null)
    {
        var e = new Entity("SurfaceManager", parent);
        var table = e.AddComponent<SurfaceManager>();
        var smoke = Particles("TyreSmoke", new Color(0.85f, 0.85f, 0.85f, 0.55f), 0.5f, 1.1f);
        var dust = Particles("TyreDust", new Color(0.8f, 0.65f, 0.45f, 0.6f), 0.6f, 1.3f);
        var powder = Particles("SnowPowder", new Color(0.95f, 0.97f, 1f, 0.6f), 0.5f, 1f);
        // Every track surface by its collider name, with its grip and its own sound: off the road the tyres roll on
        // grit, each ground with its own sound; on it they squeal only when they slide.
        foreach (var kind in Tracks.TrackSurfaces.All)
        {
            var particle = kind.Sound == Tracks.SkidSound.Crunch ? powder : kind.Road ? smoke : dust;
            table.physicMaterialSurface.Add(Material(kind, particle));
        }
        if (terrainLayers != null)
            foreach (var (name, texture, onRoad) in terrainLayers)
            {
                var kind = Tracks.TrackSurfaces.Find(name);
                bool crunch = kind?.Sound == Tracks.SkidSound.Crunch;
                table.terrainSurfaceTypes.Add(new TerrainSurface
                {
                    surfaceName = name, texture = texture, surfaceType = onRoad ? SurfaceType.OnRoad : SurfaceType.OffRoad,
                    skidParticle = crunch ? powder : onRoad ? smoke : dust,
                    skidSound = kind != null ? SoundOf(kind) : onRoad ? BikeSounds.Skid : BikeSounds.DirtRoll,
                    allowSkidmark = onRoad, grip = kind?.Grip ?? 1f,
                });
            }
        return table;
    }

    public static Skidmark AddSkidmarks(Transform? parent)
    {
        var e = new Entity("Skidmarks", parent);
        var marks = e.AddComponent<Skidmark>();
        marks.skidmarksMaterial = new Material(new Color(0.05f, 0.05f, 0.05f, 1f), MaterialMode.Transparent) { Name = "skid marks" };
        return marks;
    }

    static Dustline.Engine.Audio.AudioClip SoundOf(Tracks.SurfaceKind kind) =>
        kind.Sound == Tracks.SkidSound.Crunch ? Sound.GameSounds.SnowCrunch
        : kind.Road ? BikeSounds.Skid
        : kind.Name == Sand ? BikeSounds.SandRoll : BikeSounds.DirtRoll;

    static PhysicMaterialSurface Material(Tracks.SurfaceKind kind, Entity particle) => new()
    {
        surfaceName = kind.Name, physicMaterial = kind.Name, surfaceType = kind.Road ? SurfaceType.OnRoad : SurfaceType.OffRoad,
        skidParticle = particle, skidSound = SoundOf(kind), allowSkidmark = kind.Marks, grip = kind.Grip,
    };

    /// <summary>A particle template that emits only when told to (one puff per sliding frame).</summary>
    static Entity Particles(string name, Color color, float size, float life)
    {
        var t = Entity.CreateTemplate(name);
        t.Transform.LocalRotation = MathX.Euler(-60f, 0f, 0f);
        var ps = t.AddComponent<ParticleSystem>();
        ps.EmissionRate = 0f;
        ps.PlayOnAwake = false;
        ps.StartColor = color;
        ps.EndColor = color.WithAlpha(0f);
        ps.StartSize = size;
        ps.EndSizeScale = 3f;
        ps.StartLifetime = life;
        ps.StartSpeed = 1.2f;
        ps.SpreadAngle = 40f;
        ps.GravityModifier = -0.05f;
        ps.MaxParticles = 200;
        ps.Material = new Material(Color.White, MaterialMode.Transparent) { Name = name };
        return t;
    }
}
