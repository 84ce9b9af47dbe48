using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Tracks;

[Flags]
public enum BarrierSide { None = 0, Left = 1, Right = 2, Both = Left | Right }

/// <summary>
/// One control point of a closed track. The centre line runs smoothly through the points in order.
/// Positive banking lowers the right edge (for right-hand corners), in degrees. The verge surface and
/// barriers hold for the stretch from this point to the next; so does the road's surface (the track's
/// own when null).
/// </summary>
public readonly record struct ControlPoint(
    Vector3 Position,
    float Width = 12f,
    float Banking = 0f,
    string? Verge = null,
    BarrierSide Barriers = BarrierSide.None,
    float Clearance = -1f,
    string? Surface = null);

public enum PropKind { Rock, Boulder, Cactus, Shrub, Chevron, MarkerBoard, Tree, Pine, SnowPine, Building, StreetLight }

/// <summary>
/// One kind of scattered scenery: its share of the scattered props, its size range (a rock's size, a
/// tree's or building's height) and whether it gathers at the foot of the walls rather than on the open
/// ground between. Shrubs take no size.
/// </summary>
public sealed record ScatterRule(PropKind Kind, float Share, float MinSize, float MaxSize, bool AtWalls = false);

/// <summary>
/// Props set in a row along the road: one every <paramref name="Spacing"/> metres on the given sides, at
/// <paramref name="Lateral"/> metres beyond the verge, sized between the two sizes. Street lights and
/// house fronts line a road this way.
/// </summary>
public sealed record RowRule(PropKind Kind, float Spacing, float Lateral, BarrierSide Sides, float MinSize, float MaxSize, float Offset = 0f);

/// <summary>
/// A prop placed by hand: at a distance along the centre line (from the first control point) and a lateral
/// offset from the road's edge (negative left, positive right). Size scales it; a marker board shows that
/// many stripes.
/// </summary>
public readonly record struct PropPlacement(PropKind Kind, float Distance, float Lateral, float Size = 1f);

/// <summary>How the ground around the road is shaped and coloured.</summary>
public sealed class TerrainSettings
{
    /// <summary>Ground kept beyond the road's outermost point on every side, metres.</summary>
    public float Margin = 220f;
    /// <summary>Height samples a side (cells = resolution − 1).</summary>
    public int Resolution = 257;
    /// <summary>How far below the road edge the ground beside the verges lies.</summary>
    public float Drop = 0.3f;
    /// <summary>Flat ground beyond the verge before the walls rise, unless a control point says otherwise.</summary>
    public float Clearance = 26f;
    /// <summary>Horizontal run over which the walls climb to their full height.</summary>
    public float WallRun = 45f;
    public float WallHeight = 0f;
    /// <summary>Gentle rolling of the open ground, metres.</summary>
    public float Roll = 0f;
    /// <summary>Width of the sand band beside the verges; dirt lies beyond it.</summary>
    public float SandBand = 10f;
    /// <summary>
    /// The surfaces of the ground's three layers: beside the verges, further out, on the walls
    /// (<see cref="TrackSurfaces.TerrainLayers"/> for the desert's sand, dirt and rock).
    /// </summary>
    public string[] Layers = [.. TrackSurfaces.TerrainLayers];
}

/// <summary>Colours of the sky, the fog and the sun a track brings with it.</summary>
public sealed class TrackLook
{
    public Color Zenith = new(0.28f, 0.5f, 0.82f);
    public Color Horizon = new(0.86f, 0.8f, 0.7f);
    public Color Ground = new(0.62f, 0.5f, 0.38f);
    public Color FogColor = new(0.86f, 0.79f, 0.68f);
    public float FogStart = 260f;
    public float FogEnd = 950f;
    public Color Ambient = new(0.45f, 0.42f, 0.4f);
    public Color SunColor = new(1f, 0.93f, 0.8f);
    public Vector3 SunEuler = new(48f, -35f, 0f);
}

/// <summary>A track as data; <see cref="TrackBuilder"/> turns it into a track root.</summary>
public sealed class TrackData
{
    public string Name = "Track";
    /// <summary>The track's name on the screen ("Desert Canyon").</summary>
    public string DisplayName = "Track";
    public List<ControlPoint> Points = new();
    public string RoadSurface = TrackSurfaces.Asphalt;
    public string DefaultVerge = TrackSurfaces.Sand;
    public float VergeWidth = 4f;
    /// <summary>Length of the road between two cross-sections of the mesh.</summary>
    public float SampleSpacing = 2f;
    /// <summary>Wanted distance between path nodes (kept within 15–25 m).</summary>
    public float NodeSpacing = 20f;
    /// <summary>Distance along the centre line, from the first control point, of the finish line.</summary>
    public float FinishDistance = 0f;
    public int GridSlots = 10;
    /// <summary>Distance along the road between one grid slot and the next (the two columns are staggered).</summary>
    public float GridSpacing = 5f;
    /// <summary>Distance from the finish line back to the first slot.</summary>
    public float GridOffset = 8f;
    public int TimeCheckpoints = 4;
    /// <summary>Corners tighter than this radius get a brake zone.</summary>
    public float SharpRadius = 90f;
    /// <summary>Straights at least this long get a nitro trigger and a speed trap.</summary>
    public float StraightLength = 260f;
    public float CameraSpacing = 130f;
    public TerrainSettings Terrain = new();
    public TrackLook Look = new();
    /// <summary>Scenery: props per 100 m of road, and the seed they are scattered with.</summary>
    public float PropDensity = 6f;
    public int Seed = 1;
    public bool Grandstand = true;
    public List<PropPlacement> Props = new();
    /// <summary>What the scattered props are, by share; the desert's rocks, cacti and shrubs unless told.</summary>
    public List<ScatterRule> Scatter = DesertScatter();
    public List<RowRule> Rows = new();
    /// <summary>Kerbs along the whole road, not only in the tight corners (a street circuit).</summary>
    public bool KerbsEverywhere;

    /// <summary>Boulders at the walls' feet, small rocks, saguaros and shrubs on the open ground.</summary>
    public static List<ScatterRule> DesertScatter() =>
    [
        new(PropKind.Boulder, 0.18f, 2.5f, 6.5f, AtWalls: true),
        new(PropKind.Rock, 0.32f, 0.4f, 1.6f),
        new(PropKind.Cactus, 0.28f, 3f, 7f),
        new(PropKind.Shrub, 0.22f, 1f, 1f),
    ];
    /// <summary>Props farther than this from the main camera are not drawn.</summary>
    public float PropDrawDistance = 520f;
}
