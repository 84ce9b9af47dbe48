using Dustline.Engine.Core;

namespace Tarn;

public enum SurfaceType
{
    OnRoad = 0,
    OffRoad = 1,
}

/// <summary>The scene's table of surfaces a wheel can be on: by terrain layer texture and by collider material.</summary>
public class SurfaceManager : Component
{
    public List<TerrainSurface> terrainSurfaceTypes = new();
    public List<PhysicMaterialSurface> physicMaterialSurface = new();
}
