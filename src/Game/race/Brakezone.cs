using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Tarn;

/// <summary>A trigger volume before a corner; computer riders inside keep to <see cref="targetSpeed"/> (the bike's speed unit).</summary>
public class Brakezone : Component
{
    public float targetSpeed = 100f;

    /// <summary>The zone runs on this far past the corner's entry, where the target speed must be reached.</summary>
    public const float EntryBeforeEnd = 10f;

    [NoCopy] BoxCollider? box;

    /// <summary>
    /// The highest speed (the bike's unit, <paramref name="speedFactor"/> per m/s) from which a rider at
    /// <paramref name="position"/> braking at <paramref name="deceleration"/> m/s² is down to the target speed
    /// at the corner's entry. A long zone thus lets a rider brake late and hard instead of crawling the whole
    /// way at the corner's speed; from the entry on, and in a zone without a box, it is the target speed.
    /// </summary>
    public float SpeedAllowedAt(Vector3 position, float deceleration, float speedFactor)
    {
        // Looked up once: riders ask on every physics step they spend in the zone.
        var box = this.box ??= GetComponent<BoxCollider>();
        if (box == null || deceleration <= 0f || speedFactor <= 0f) return targetSpeed;
        var t = Transform;
        float along = Vector3.Dot(position - t.TransformPoint(box.Center), t.Forward);
        float left = box.Size.Z * 0.5f - along - EntryBeforeEnd;
        if (left <= 0f) return targetSpeed;
        float v = targetSpeed / speedFactor;
        return MathF.Sqrt(v * v + 2f * deceleration * left) * speedFactor;
    }
}
