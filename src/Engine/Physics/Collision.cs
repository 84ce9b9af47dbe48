using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>One contact point of a collision; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// What a collision callback is told: the other collider, the velocity of this side relative to the other at the
/// first contact, and the contact points (on enter; an exit has none). Valid during the callback only.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public Entity Entity => Collider.Entity;
    public Transform Transform => Collider.Transform;
    public RigidBody? Body => Collider.AttachedBody;
    public Vector3 RelativeVelocity { get; internal set; }
    internal readonly ContactPoint[] contacts = new ContactPoint[4];
    public int ContactCount { get; internal set; }
    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));
}
