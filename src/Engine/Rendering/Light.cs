using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>A directional light (the sun): it shines along its entity's forward.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => Renderer.For(Entity.Runtime).Add(this);
    protected override void OnDisable() => Renderer.For(Entity.Runtime).Remove(this);
}

/// <summary>Light and fog shared by every camera of a runtime.</summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.38f, 0.4f, 0.45f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);
    /// <summary>Linear fog: no fog before this distance, full fog at <see cref="FogEnd"/>.</summary>
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 600f;
}

/// <summary>A gradient sky drawn behind everything by cameras that clear to the sky.</summary>
public sealed class Sky : Component
{
    public Color Zenith { get; set; } = new(0.25f, 0.45f, 0.8f);
    public Color Horizon { get; set; } = new(0.75f, 0.82f, 0.9f);
    public Color Ground { get; set; } = new(0.45f, 0.42f, 0.38f);

    protected override void OnEnable() => Renderer.For(Entity.Runtime).Add(this);
    protected override void OnDisable() => Renderer.For(Entity.Runtime).Remove(this);
}
