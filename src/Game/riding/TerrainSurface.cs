using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Tarn;

/// <summary>A surface recognised by the terrain layer texture under the wheel.</summary>
public class TerrainSurface
{
    public string surfaceName = "";
    public SurfaceType surfaceType;
    public Asset? texture;
    public Entity? skidParticle;
    public AudioClip? skidSound;
    public bool allowSkidmark;
    public bool isPenaltySurface;
    /// <summary>How well tyres grip here, as a share of their grip on asphalt (ice and snow give less).</summary>
    public float grip = 1f;
}
