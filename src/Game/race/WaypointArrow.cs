using System.Numerics;
using Dustline.Engine.Core;

namespace Tarn;

/// <summary>A 3D arrow over the player's bike that turns, yaw only, towards the next path node.</summary>
public class WaypointArrow : Component
{
    public Statistics? _stats;
    public Transform? waypointArrow;
    public float rotateSpeed = 6f;
    public bool show = true;

    protected override void Start()
    {
        _stats ??= GetComponent<Statistics>() ?? GetComponentInParent<Statistics>();
        waypointArrow ??= Transform.Find("WaypointArrow") ?? Entity.Find("WaypointArrow")?.Transform;
    }

    protected override void OnLateFrame()
    {
        if (_stats == null || waypointArrow == null || _stats.path.Count == 0) return;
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
    }
}
