namespace Dustline.Game.Content.Tracks;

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

    public const int SandLayer = 0;
    public const int DirtLayer = 1;
    public const int RockLayer = 2;

    /// <summary>The terrain's layers, by index.</summary>
    public static readonly string[] TerrainLayers = [Sand, Dirt, Rock];

    /// <summary>Whether riding on the surface counts as off the road.</summary>
    public static bool IsOffRoad(string surface) => surface is Sand or Dirt or Rock;
}
