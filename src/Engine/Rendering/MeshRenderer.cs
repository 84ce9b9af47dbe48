using System.Numerics;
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

    /// <summary>
    /// A simpler stand-in (same sub-meshes and materials) drawn while the drawn mesh's bounds cover fewer than
    /// <see cref="CoarseBelowPixels"/> on screen: far things pay for fewer triangles.
    /// </summary>
    public Mesh? CoarseMesh { get; set; }

    /// <summary>Screen size, in pixels across the bounds' sphere, under which <see cref="CoarseMesh"/> stands in.</summary>
    public float CoarseBelowPixels { get; set; } = 60f;

    internal Mesh? DrawnMesh
    {
        get
        {
            if (Mesh != null) return Mesh;
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    /// <summary>Set while a <see cref="MergedMeshes"/> above draws this part in its merged mesh.</summary>
    [NoCopy] internal MergedMeshes? MergedBy;

    [NoCopy] int boundsTransformVersion = -1, boundsMeshVersion = -1;
    [NoCopy] Mesh? boundsMesh;
    [NoCopy] Vector3 worldCentre;
    [NoCopy] float worldRadius;

    /// <summary>A sphere around the drawn mesh in world space, recomputed only when the transform or mesh changes.</summary>
    internal void WorldBounds(Mesh mesh, in Matrix4x4 world, out Vector3 centre, out float radius)
    {
        int tv = Transform.Version;
        if (mesh != boundsMesh || mesh.Version != boundsMeshVersion || tv != boundsTransformVersion)
        {
            boundsMesh = mesh;
            boundsMeshVersion = mesh.Version;
            boundsTransformVersion = tv;
            worldCentre = Vector3.Transform(mesh.BoundsCenter, world);
            worldRadius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * Renderer.MaxAxisScale(world);
        }
        centre = worldCentre;
        radius = worldRadius;
    }

    protected override void OnEnable() => Renderer.For(Entity.Runtime).Add(this);
    protected override void OnDisable() => Renderer.For(Entity.Runtime).Remove(this);
}
