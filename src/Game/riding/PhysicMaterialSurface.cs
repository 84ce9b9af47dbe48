using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Tarn;

/// <summary>A surface recognised by the material name of the collider under the wheel.</summary>
public class PhysicMaterialSurface
{
    public string surfaceName = "";
    public SurfaceType surfaceType;
    public string physicMaterial = "";
    public Entity? skidParticle;
    public AudioClip? skidSound;
    public bool allowSkidmark;
    public bool isPenaltySurface;
    /// <summary>How well tyres grip here, as a share of their grip on asphalt (ice and snow give less).</summary>
    public float grip = 1f;

    /// <summary>
    /// Whether a collider's material is this surface's; a material copied per object carries an " (Instance)"
    /// suffix that does not count. Compared without building a string, as it runs for every wheel every frame.
    /// </summary>
    public bool Matches(string? colliderMaterial)
    {
        if (colliderMaterial == null) return false;
        const string suffix = " (Instance)";
        var name = colliderMaterial.AsSpan();
        int at = name.IndexOf(suffix.AsSpan(), StringComparison.Ordinal);
        if (at < 0) return string.Equals(physicMaterial, colliderMaterial, StringComparison.Ordinal);
        // Every occurrence is removed, as a plain replace would.
        var rest = name;
        var target = physicMaterial.AsSpan();
        while (true)
        {
            int i = rest.IndexOf(suffix.AsSpan(), StringComparison.Ordinal);
            var piece = i < 0 ? rest : rest[..i];
            if (!target.StartsWith(piece, StringComparison.Ordinal)) return false;
            target = target[piece.Length..];
            if (i < 0) return target.IsEmpty;
            rest = rest[(i + suffix.Length)..];
        }
    }
}
