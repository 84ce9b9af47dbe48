using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter/stay/exit but does not push bodies.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Surface material name; the surface table matches it by name.</summary>
    public string Material { get; set; } = "";
}
