using System.Numerics;
using Dustline.Engine.Core;

namespace Tarn;

/// <summary>
/// Measures how far along the route a racer is and keeps a look-ahead target in front of it, further
/// out the faster it rides (the opponent AI steers at that target).
/// </summary>
public class ProgressTracker : Component
{
    public WaypointCircuit? circuit;
    public float lookAheadForTargetOffset = 20.0f;
    public float lookAheadForTargetFactor = 0.1f;
    public float lookAheadForSpeedOffset = 20.0f;
    public float lookAheadForSpeedFactor = 0.5f;
    public Transform? target;
    public float progressDistance;
    public float raceCompletion;
    public Vector3 lastPosition;
    public float speed;
    public RoutePoint progressPoint;

    /// <summary>The racer's statistics, found once.</summary>
    [NoCopy] public Statistics? statistics;

    protected override void OnCreate()
    {
        target = new Entity("pt").Transform;
        circuit = FindCircuit();
        statistics = GetComponent<Statistics>();
        if (statistics != null) statistics.target = target;
        lastPosition = Transform.Position;
    }

    protected override void Start()
    {
        statistics ??= GetComponent<Statistics>();
        if (statistics != null && target != null)
        {
            statistics.target = target;
            target.Entity.Name = statistics.racerDetails.racerName + " Progress Tracker";
        }
        circuit ??= FindCircuit();
        lastPosition = Transform.Position;
    }

    protected override void OnDestroy()
    {
        if (target != null && !target.Entity.IsDestroyed) Entity.Destroy(target.Entity);
    }

    static WaypointCircuit? FindCircuit()
    {
        var path = RaceManager.instance?.pathContainer;
        return path?.GetComponent<WaypointCircuit>() ?? Entity.FindFirst<WaypointCircuit>();
    }

    protected override void OnFrame()
    {
        var rm = RaceManager.instance;
        if (rm == null || circuit == null || circuit.numPoints < 2) return;

        Vector3 position = Transform.Position;
        float dt = Time.DeltaTime;
        if (dt > 0f) speed = MathX.Lerp(speed, (position - lastPosition).Length() / dt, dt);

        if (target != null)
        {
            target.Position = circuit.GetRoutePosition(progressDistance + lookAheadForTargetOffset + lookAheadForTargetFactor * speed);
            var ahead = circuit.GetRoutePoint(progressDistance + lookAheadForSpeedOffset + lookAheadForSpeedFactor * speed);
            if (ahead.direction != Vector3.Zero) target.Rotation = MathX.LookRotation(ahead.direction);
        }

        progressPoint = circuit.GetRoutePoint(progressDistance);
        Vector3 delta = progressPoint.position - position;
        float k = Vector3.Dot(delta, progressPoint.direction);
        if (k < 0f) progressDistance += delta.Length() * 0.5f;
        if (k > 5f) progressDistance -= delta.Length() * 0.5f;

        lastPosition = position;

        var stats = statistics;
        if (stats != null && stats.finishedRace) raceCompletion = 100f;
        else if (stats == null || !stats.knockedOut)
        {
            float whole = circuit.Length * Math.Max(rm.totalLaps, 1);
            raceCompletion = whole > 0f ? MathF.Round(progressDistance / whole * 100f, 2, MidpointRounding.ToEven) : 0f;
        }
    }
}
