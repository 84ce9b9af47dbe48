using System.Numerics;
using Dustline.Engine.Core;

namespace Tarn;

/// <summary>
/// A 3D arrow over the player's bike that turns, yaw only, towards the next path node. Its shape tips its
/// point up when it points ahead, so the chase camera (about level with it) sees its face, and down when it
/// points back at the camera (a missed node behind): tipped up, a point coming towards the camera looks like
/// one going away from it, and the arrow would seem to say "ahead".
/// </summary>
public class WaypointArrow : Component
{
    public Statistics? _stats;
    public Transform? waypointArrow;
    public float rotateSpeed = 6f;
    public bool show = true;
    /// <summary>Degrees the arrow's shape is tipped, point up, when it points straight ahead.</summary>
    public float tipAngle = 35f;
    /// <summary>Degrees it is tipped, point down, when it points straight back.</summary>
    public float backTipAngle = 65f;

    [NoCopy] Transform? shape;

    protected override void Start()
    {
        _stats ??= GetComponent<Statistics>() ?? GetComponentInParent<Statistics>();
        waypointArrow ??= Transform.Find("WaypointArrow") ?? Entity.Find("WaypointArrow")?.Transform;
        shape = waypointArrow?.Find("Body");
    }

    protected override void OnLateFrame()
    {
        if (_stats == null || waypointArrow == null || _stats.path.Count == 0 || Runtime.Current.DrawsNothing) return;
        var rm = RaceManager.instance;
        bool visible = show && rm != null && rm.raceStarted && !rm.raceCompleted;
        if (waypointArrow.Entity.ActiveSelf != visible) waypointArrow.Entity.SetActive(visible);
        int i = _stats.currentNodeNumber;
        if ((uint)i >= (uint)_stats.path.Count) i = 0;
        var to = _stats.path[i].Position - waypointArrow.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        var wanted = MathX.LookRotation(Vector3.Normalize(to));
        var current = MathX.Euler(0f, waypointArrow.EulerAngles.Y, 0f);
        float t = Math.Clamp(rotateSpeed * Time.DeltaTime, 0f, 1f);
        waypointArrow.Rotation = Quaternion.Slerp(current, wanted, t);
        if (shape != null)
        {
            var pointing = waypointArrow.Forward;
            var heading = Transform.Forward;
            pointing.Y = heading.Y = 0f;
            float ahead = pointing.LengthSquared() > 1e-6f && heading.LengthSquared() > 1e-6f
                ? Vector3.Dot(Vector3.Normalize(pointing), Vector3.Normalize(heading)) : 1f;
            shape.LocalEulerAngles = new Vector3(ahead >= 0f ? -tipAngle * ahead : -backTipAngle * ahead, 0f, 0f);
        }
    }
}
