using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same entity draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// Draws its entity's <see cref="MeshFilter"/> mesh: sub-mesh i with material i (the last material
/// serves any sub-meshes beyond the list).
/// </summary>
public sealed class MeshRenderer : Component
{
    Material[] materials = [];
    [NoCopy] MeshFilter? filter;

    public Material[] Materials
    {
        get => materials;
        set => materials = value ?? [];
    }

    /// <summary>The first material; setting it replaces the whole list with this one.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value == null ? [] : [value];
    }

    /// <summary>Draws the mesh when set, instead of a sibling mesh filter's.</summary>
    public Mesh? Mesh { get; set; }

    internal Mesh? DrawnMesh
    {
        get
        {
            if (Mesh != null) return Mesh;
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    protected override void OnEnable() => Renderer.For(Entity.Runtime).Add(this);
    protected override void OnDisable() => Renderer.For(Entity.Runtime).Remove(this);
}
