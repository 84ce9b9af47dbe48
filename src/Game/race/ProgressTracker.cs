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
    /// <summary>
    /// A racer that runs wide of a path node still reaches it by riding through the node's gate: the plane
    /// across the route at the node, within this distance of it.
    /// </summary>
    public float nodeGateReach = 25f;
    /// <summary>Most road between the next node and a gate passed further on; the nodes between count too.</summary>
    public float nodeGateSkip = 45f;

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

    // Every physics step rather than every frame: the computer rider steers at the target each step, and a
    // long frame (a stalled machine runs up to a third of a second of steps in one) would leave it chasing a
    // point the bike has already reached, and the progress halving its lag only once for all those steps.
    protected override void OnPhysicsStep()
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

        if (statistics != null) PassNodeGates(statistics, lastPosition, position);
        lastPosition = position;

        var stats = statistics;
        if (stats != null && stats.finishedRace) raceCompletion = 100f;
        else if (stats == null || !stats.knockedOut)
        {
            float whole = circuit.Length * Math.Max(rm.totalLaps, 1);
            raceCompletion = whole > 0f ? MathF.Round(CountedDistance() / whole * 100f, 2, MidpointRounding.ToEven) : 0f;
        }
    }

    /// <summary>How far a point lies across the route, on the level, from the line through the point the progress has reached.</summary>
    public float DistanceAcross(Vector3 position)
    {
        var p = progressPoint;
        var across = position - p.position;
        across -= p.direction * Vector3.Dot(across, p.direction);
        across.Y = 0f;
        return across.Length();
    }

    /// <summary>
    /// The distance ridden as far as the laps counted allow: the route distance follows wherever the racer
    /// goes, so a lap ridden without its nodes (a rider thrown off the road and rejoining further on) or a
    /// fall away from the route must not carry a racer past those who counted their laps.
    /// </summary>
    public float CountedDistance()
    {
        var stats = statistics;
        float lapLength = circuit != null ? circuit.Length : 0f;
        if (stats == null || lapLength <= 0f) return progressDistance;
        return MathF.Min(progressDistance, Math.Max(stats.lap, 1) * lapLength);
    }

    /// <summary>
    /// A racer put back on the track at <paramref name="node"/>: its route distance jumps to the node's (in the
    /// lap it is counted in), and the jump is not taken as a ride through any node's gate.
    /// </summary>
    public void Respawned(Transform node)
    {
        lastPosition = Transform.Position;
        speed = 0f;
        if (circuit == null || circuit.numPoints < 2) return;
        float lapLength = circuit.Length;
        int k = Array.IndexOf(circuit.waypointList.items, node);
        if (k < 0 || k >= circuit.distances.Length || lapLength <= 0f) return;
        float d = circuit.distances[k];
        // The node's distance in the lap the racer is counted in (the grid and the line lie a little
        // behind the first node, so a racer may be counted in a lap a short way before it starts).
        int lap = statistics != null ? Math.Max(statistics.lap, 1) : 1;
        float counted = Math.Clamp(progressDistance, (lap - 1.25f) * lapLength, lap * lapLength);
        progressDistance = MathF.Round((counted - d) / lapLength) * lapLength + d;
    }

    /// <summary>
    /// Reaches the next path node when this frame's move went forwards through its gate, or through the gate
    /// of a node a short way further on (those between are taken as ridden: a rider thrown wide of a corner
    /// misses them by more than the statistics' reach). A shortcut skips more road than that and counts nothing.
    /// </summary>
    void PassNodeGates(Statistics s, Vector3 from, Vector3 to)
    {
        var path = s.path;
        int n = path.Count;
        if (n < 3 || !s.Enabled || from == to) return;
        int next = s.currentNodeNumber >= n ? 0 : s.currentNodeNumber;
        float skipped = 0f;
        for (int j = 0; j < n; j++)
        {
            int k = (next + j) % n;
            if (j > 0)
            {
                skipped += Vector3.Distance(path[(k - 1 + n) % n].Position, path[k].Position);
                if (skipped > nodeGateSkip) return;
            }
            if (!ThroughGate(path, k, from, to)) continue;
            for (int m = 0; m <= j; m++) Reach(s, (next + m) % n);
            return;
        }
    }

    bool ThroughGate(List<Transform> path, int k, Vector3 from, Vector3 to)
    {
        int n = path.Count;
        Vector3 node = path[k].Position;
        // The gate faces along the route at the node: from the node before towards the node after.
        Vector3 along = path[(k + 1) % n].Position - path[(k - 1 + n) % n].Position;
        if (along.LengthSquared() < 1e-6f) return false;
        along = Vector3.Normalize(along);
        float a = Vector3.Dot(from - node, along), b = Vector3.Dot(to - node, along);
        if (a >= 0f || b < 0f) return false;
        var crossing = from + (to - from) * (a / (a - b));
        return Vector3.Distance(crossing, node) <= nodeGateReach;
    }

    /// <summary>What the statistics do with a node reached within their own reach.</summary>
    static void Reach(Statistics s, int k)
    {
        int n = s.path.Count;
        s.passednodes[k] = true;
        s.lastPassedNode = s.path[(k - 1 + n) % n];
        s.currentNodeNumber = k + 1 >= n ? 0 : k + 1;
        s.passedAllNodes = s.passednodes[n - 1];
    }
}
