using Dustline.Game.Content.Tracks;
using Tarn;

namespace Dustline.Sim;

/// <summary>Time a bike spends off the road, in all and in its longest spell.</summary>
public sealed class OffRoadClock
{
    const float RoadHalfWidth = 8f;

    public double Seconds, Spell, Longest;
    public bool Off { get; private set; }

    public void Tick(Motorbike_Controller? bike, ProgressTracker? tracker, float dt)
    {
        var wheel = bike?.rearWheelCollider;
        if (wheel == null) return;
        // In the air the wheel touches nothing: the spell, on the road or off it, goes on.
        // Off the road: on another surface and wide of the route's centre line (the ground may show through
        // the road's own surface in places).
        if (wheel.GetGroundHit(out var hit))
            Off = !TrackSurfaces.IsRoad(hit.Collider.Material) && (tracker == null || tracker.DistanceAcross(bike!.Transform.Position) > RoadHalfWidth);
        if (!Off)
        {
            Spell = 0;
            return;
        }
        Seconds += dt;
        Spell += dt;
        Longest = Math.Max(Longest, Spell);
    }
}
