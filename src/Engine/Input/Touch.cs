using System.Numerics;

namespace Dustline.Engine.Inputs;

public enum TouchPhase
{
    /// <summary>The finger came down this frame.</summary>
    Began,
    /// <summary>The finger is down and moved since the last frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger was lifted this frame; the touch is gone next frame.</summary>
    Ended,
}

/// <summary>
/// One finger this frame. Positions are window pixels with the origin at the top-left and y down,
/// like <see cref="Input.MousePosition"/>; <see cref="DeltaPosition"/> is the move since the last frame in
/// the same axes.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, bool IsMouse);
