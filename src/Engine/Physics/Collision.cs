using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>One contact point of a collision.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>What a collision callback is told: the other collider, the relative velocity and the contacts.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public Entity Entity => Collider.Entity;
    public Transform Transform => Collider.Transform;
    public Vector3 RelativeVelocity { get; internal set; }
    internal readonly ContactPoint[] contacts = new ContactPoint[4];
    public int ContactCount { get; internal set; }
    public ContactPoint GetContact(int index) => contacts[index];
}
