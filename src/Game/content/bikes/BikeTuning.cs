using System.Numerics;
using Dustline.Engine.Physics;
using Tarn;

namespace Dustline.Game.Content.Bikes;

/// <summary>
/// The bike's configured values. The controller's own defaults stay where they give the intended feel; these
/// are the ones chosen for our wheel model and a 280 kg bike with its rider (figures in the tuning tests).
/// </summary>
public static class BikeTuning
{
    public static void Apply(Motorbike_Controller c)
    {
        c.centerOfMass = new Vector3(0f, 0.55f, 0f);
        c.engineTorque = 400f;
        // Enough to lock the rear wheel in a full stop, so a hard brake lays skid marks.
        c.brakeTorque = 1300f;
        c.brakeForce = 3400f;
        c.topSpeed = 150f;
    }

    public static void ApplyTyre(WheelCollider w)
    {
        w.ForwardFriction = new SlipCurve(0.3f, 1.3f, 0.8f, 0.9f, 1f);
        w.SidewaysFriction = new SlipCurve(0.2f, 1.2f, 0.6f, 0.9f, 1f);
    }
}
