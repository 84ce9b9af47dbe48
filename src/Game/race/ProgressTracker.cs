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
    /// across the route at the node, as far out as the road and its verges reach there and this much beyond
    /// (the sand inside a bend, a wide line out of a fast corner).
    /// </summary>
    public float nodeGateMargin = DefaultGateMargin;
    public const float DefaultGateMargin = 22f;
    /// <summary>Most road between the next node and a gate passed further on; the nodes between count too.</summary>
    public float nodeGateSkip = 45f;
    /// <summary>
    /// How much road past its next node a racer may be beside before the node counts as missed: a little beyond
    /// the farthest gate that could still take it.
    /// </summary>
    public float missDistance = 55f;
    /// <summary>How far the road and its verges reach either side of the route where the progress has got to.</summary>
    public float roadHalfWidth = PathNode.DefaultHalfWidth;

    // The next node when the racer was last checked for having missed it.
    int watchedNode = -1;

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
        if (statistics != null)
            roadHalfWidth = MathX.Lerp(statistics.NodeHalfWidth(circuit.p1n), statistics.NodeHalfWidth(circuit.p2n), circuit.i);
        Vector3 delta = progressPoint.position - position;
        float k = Vector3.Dot(delta, progressPoint.direction);
        if (k < 0f) progressDistance += delta.Length() * 0.5f;
        if (k > 5f) progressDistance -= delta.Length() * 0.5f;

        if (statistics != null)
        {
            PassNodeGates(statistics, lastPosition, position);
            WatchForMissedNode(statistics);
        }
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

    /// <summary>How far the gate of path node <paramref name="k"/> reaches out from it.</summary>
    public float GateReach(Statistics s, int k) => s.NodeHalfWidth(k) + nodeGateMargin;

    /// <summary>
    /// How much road lies from the racer's next path node on to node <paramref name="k"/>, in [0, lap length).
    /// </summary>
    public float RoadFromNextNode(Statistics s, int k)
    {
        if (circuit == null || circuit.numPoints < 2 || s.path.Count != circuit.numPoints) return 0f;
        float lapLength = circuit.Length;
        if (lapLength <= 0f) return 0f;
        int next = (uint)s.currentNodeNumber < (uint)s.path.Count ? s.currentNodeNumber : 0;
        float d = circuit.distances[k] - circuit.distances[next];
        return d < 0f ? d + lapLength : d;
    }

    /// <summary>
    /// A racer on the road beside a node well past its next one (a shortcut, a wide excursion rejoining further
    /// on) has missed the next node: it stays missed until the racer reaches it, going back or put back on the
    /// track. The node beside the racer is the nearest one, on the level, within its gate's reach; a racer
    /// behind its next node (riding back to it) has missed nothing.
    /// </summary>
    void WatchForMissedNode(Statistics s)
    {
        if (s.currentNodeNumber != watchedNode)
        {
            watchedNode = s.currentNodeNumber;
            s.missedNode = false;
        }
        if (s.missedNode || s.finishedRace || s.knockedOut || circuit == null) return;
        var path = s.path;
        var at = Transform.Position;
        int nearest = -1;
        float best = float.MaxValue;
        for (int k = 0; k < path.Count; k++)
        {
            var gap = path[k].Position - at;
            float d = gap.X * gap.X + gap.Z * gap.Z;
            if (d < best) { best = d; nearest = k; }
        }
        if (nearest < 0 || best > GateReach(s, nearest) * GateReach(s, nearest)) return;
        float ahead = RoadFromNextNode(s, nearest);
        if (ahead > missDistance && ahead < circuit.Length * 0.7f) s.missedNode = true;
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
        if (statistics != null) statistics.missedNode = false;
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
            if (!ThroughGate(path, k, from, to, GateReach(s, k))) continue;
            for (int m = 0; m <= j; m++) Reach(s, (next + m) % n);
            return;
        }
    }

    static bool ThroughGate(List<Transform> path, int k, Vector3 from, Vector3 to, float reach)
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
        return Vector3.Distance(crossing, node) <= reach;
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
