using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// A line (or lines) of text in the world, in its entity's xy plane, readable from a camera looking
/// along the entity's forward.
/// </summary>
public sealed class Text3D : Component
{
    public string Text { get; set; } = "";
    /// <summary>Height of one line in metres (before the entity's scale).</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    protected override void OnEnable() => Renderer.For(Entity.Runtime).Add(this);
    protected override void OnDisable() => Renderer.For(Entity.Runtime).Remove(this);
}
