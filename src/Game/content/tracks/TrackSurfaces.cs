using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Tracks;

/// <summary>How a surface rides: part of the road or off it, the tyres' grip on it, and its skid sound.</summary>
public enum SkidSound { Tyre, Crunch }

/// <summary>One surface a wheel can stand on; <see cref="Grip"/> scales the tyres' friction (1 on asphalt).</summary>
public sealed record SurfaceKind(string Name, bool Road, float Grip, SkidSound Sound, bool Marks);

/// <summary>
/// Surface material names on the tracks' colliders, and the terrain's texture layers in order. A surface
/// table matches material surfaces by these names and terrain surfaces by the layer textures
/// (the textures of <see cref="TrackTextures"/>, in the order of <see cref="TerrainLayers"/>).
/// </summary>
public static class TrackSurfaces
{
    public const string Asphalt = "Asphalt";
    public const string Sand = "Sand";
    public const string Dirt = "Dirt";
    public const string Rock = "Rock";
    public const string Barrier = "Barrier";
    public const string Grass = "Grass";
    public const string Snow = "Snow";
    /// <summary>A road of trodden snow: road all the same, but slippery and quiet under a sliding tyre.</summary>
    public const string PackedSnow = "PackedSnow";
    public const string Pavement = "Pavement";
    /// <summary>Grey mountain rock.</summary>
    public const string Stone = "Stone";

    public const int SandLayer = 0;
    public const int DirtLayer = 1;
    public const int RockLayer = 2;

    /// <summary>The desert's terrain layers, by index: beside the verges, further out, on the walls.</summary>
    public static readonly string[] TerrainLayers = [Sand, Dirt, Rock];

    /// <summary>Every surface the tracks are made of. Packed snow grips about three-quarters as well as asphalt.</summary>
    public static readonly IReadOnlyList<SurfaceKind> All =
    [
        new(Asphalt, true, 1f, SkidSound.Tyre, true),
        new(Sand, false, 1f, SkidSound.Tyre, false),
        new(Dirt, false, 1f, SkidSound.Tyre, false),
        new(Rock, false, 1f, SkidSound.Tyre, false),
        new(Grass, false, 1f, SkidSound.Tyre, false),
        new(Snow, false, 0.8f, SkidSound.Crunch, false),
        new(PackedSnow, true, 0.72f, SkidSound.Crunch, false),
        new(Pavement, false, 1f, SkidSound.Tyre, false),
        new(Stone, false, 1f, SkidSound.Tyre, false),
    ];

    /// <summary>The surfaces a road may be made of.</summary>
    public static readonly string[] RoadSurfaces = [Asphalt, PackedSnow];
    /// <summary>The surfaces verges and the ground may be made of.</summary>
    public static readonly string[] GroundSurfaces = [Sand, Dirt, Rock, Grass, Snow, Pavement, Stone];

    public static SurfaceKind? Find(string name)
    {
        foreach (var s in All) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Whether riding on the surface counts as off the road.</summary>
    public static bool IsOffRoad(string surface) => Array.IndexOf(GroundSurfaces, surface) >= 0;

    /// <summary>Whether the surface is part of a road (asphalt or packed snow).</summary>
    public static bool IsRoad(string? surface) => surface != null && Array.IndexOf(RoadSurfaces, surface) >= 0;

    /// <summary>How well tyres grip the surface, 1 on asphalt (and on anything unknown).</summary>
    public static float GripOf(string? surface) => surface != null && Find(surface) is { } s ? s.Grip : 1f;

    /// <summary>The picture a surface is drawn with.</summary>
    public static Texture TextureOf(string surface) => surface switch
    {
        Asphalt => TrackTextures.Asphalt,
        PackedSnow => TrackTextures.PackedSnow,
        Sand => TrackTextures.Sand,
        Dirt => TrackTextures.Dirt,
        Rock => TrackTextures.Rock,
        Grass => TrackTextures.Grass,
        Snow => TrackTextures.Snow,
        Pavement => TrackTextures.Pavement,
        Stone => TrackTextures.Stone,
        _ => TrackTextures.Sand,
    };
}
