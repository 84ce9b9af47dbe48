using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Tarn;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// Rides a bike along a route of points for tools and tests: steers at a point ahead that moves out with
/// speed, and brakes early enough to take each corner at the speed its radius allows. Without a bike or a
/// route it looks for the player's bike and the race's path (or an entity named "Path") every frame.
/// It writes the inputs after the frame hooks, so the player's own controls cannot undo them, until the race
/// hands the bike to the computer rider.
/// </summary>
public sealed class RouteAutopilot : Component
{
    public Motorbike_Controller? bike;
    /// <summary>The route, in riding order; closed when <see cref="loop"/>.</summary>
    public List<Vector3> route = new();
    public bool loop = true;
    /// <summary>Lateral acceleration the bike is trusted to hold in a corner, m/s².</summary>
    public float cornerGrip = 7f;
    /// <summary>Deceleration the bike is trusted to reach under brake, m/s².</summary>
    public float brakeDecel = 6f;

    // What tools report.
    public float topSpeed, distanceRidden;
    public int frames;
    public double speedSum;
    public int nearestIndex;
    public int lapsCompleted;
    /// <summary>Times the bike jumped more than a frame's ride could carry it (a respawn).</summary>
    public int respawns;

    /// <summary>Seconds without reaching a further path node, in a race, before it presses respawn as a player would.</summary>
    public float stallRespawnTime = 10f;
    float stalled;
    int stalledAt = -1;

    Vector3 lastPosition;
    bool hasLast;
    float distanceAtLastLap;
    float routeLength = -1f;

    float RouteLength()
    {
        if (routeLength >= 0f) return routeLength;
        float sum = 0f;
        for (int i = 1; i < route.Count; i++) sum += Vector3.Distance(route[i - 1], route[i]);
        if (loop && route.Count > 1) sum += Vector3.Distance(route[^1], route[0]);
        return routeLength = sum;
    }

    public float MeanSpeed => frames == 0 ? 0f : (float)(speedSum / frames);

    /// <summary>Takes the points of a path container's children, in hierarchy order.</summary>
    public void FollowChildrenOf(Transform container)
    {
        route.Clear();
        routeLength = -1f;
        var all = new List<Entity>();
        container.Entity.GetDescendants(all, includeSelf: false);
        foreach (var e in all) route.Add(e.Transform.Position);
        nearestIndex = bike != null ? NearestOverall(bike.Transform.Position) : 0;
    }

    protected override void OnLateFrame()
    {
        if (bike == null || bike.IsDestroyed)
        {
            bike = Entity.FindWithTag(Tags.Player)?.GetComponent<Motorbike_Controller>();
            hasLast = false;
        }
        if (route.Count < 2)
        {
            var path = RaceManager.instance?.pathContainer ?? Entity.Find("Path")?.Transform;
            if (path != null) FollowChildrenOf(path);
        }
        if (bike == null || route.Count < 2) return;
        // Once the race hands the bike to the computer rider (finished or knocked out), it rides it.
        if (bike.GetComponent<OpponentControl>() is { Enabled: true })
        {
            hasLast = false;
            return;
        }
        var t = bike.Transform;
        Vector3 pos = t.Position;
        float speed = bike.rigid != null ? bike.rigid.Velocity.Length() : 0f;

        if (hasLast)
        {
            float step = Vector3.Distance(pos, lastPosition);
            if (step > 10f + speed * Time.DeltaTime * 3f)
            {
                respawns++;
                nearestIndex = NearestOverall(pos);
            }
            else distanceRidden += step;
        }
        lastPosition = pos;
        hasLast = true;
        frames++;
        speedSum += bike.currentSpeed;
        topSpeed = MathF.Max(topSpeed, bike.currentSpeed);

        AdvanceNearest(pos);
        PressRespawnWhenStalled();
        float lookAhead = 8f + speed * 0.45f;
        Vector3 target = PointAhead(nearestIndex, pos, lookAhead);
        Vector3 local = t.InverseTransformPoint(target);
        float angle = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        float lockAngle = MathF.Max(1f, bike.currentSteerAngle > 0f ? bike.currentSteerAngle : bike.maxSteerAngle);
        float steer = Math.Clamp(angle / lockAngle, -1f, 1f);

        float allowed = AllowedSpeed(nearestIndex, speed);
        bool brake = speed > allowed + 1.5f;
        bike.steerInput = steer;
        bike.motorInput = brake ? 0f : (speed > allowed ? 0.3f : 1f);
        bike.brakeInput = brake ? 1f : 0f;
    }

    // Thrown into the rough behind a barrier, the bike can circle there for ever; thrown far down the road,
    // it rides on past path nodes the race never saw it reach, and that lap will not count. Either way a
    // player would ask to be put back on the track.
    void PressRespawnWhenStalled()
    {
        var rm = RaceManager.instance;
        var control = bike?.GetComponent<PlayerControl>();
        var stats = bike?.GetComponent<Statistics>();
        int progress = stats != null ? stats.lap * 10000 + stats.currentNodeNumber : nearestIndex;
        if (rm == null || !rm.raceStarted || control == null || !control.Enabled || progress != stalledAt)
        {
            stalled = 0f;
            stalledAt = progress;
            return;
        }
        stalled += Time.DeltaTime;
        if (stalled < stallRespawnTime) return;
        stalled = 0f;
        control.Respawn();
    }

    void AdvanceNearest(Vector3 pos)
    {
        // Search a window ahead so a route that passes near itself cannot pull the index back.
        int best = nearestIndex;
        float bestD = float.MaxValue;
        for (int k = -2; k <= 12; k++)
        {
            int i = Wrap(nearestIndex + k);
            if (i < 0) continue;
            float d = Vector3.DistanceSquared(pos, route[i]);
            if (d < bestD) { bestD = d; best = i; }
        }
        // A wrap counts as a lap only after riding most of the route (a grid behind the line wraps at once).
        if (loop && best < nearestIndex - route.Count / 2 && distanceRidden - distanceAtLastLap > RouteLength() * 0.5f)
        {
            lapsCompleted++;
            distanceAtLastLap = distanceRidden;
        }
        nearestIndex = best;
    }

    int NearestOverall(Vector3 pos)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < route.Count; i++)
        {
            float d = Vector3.DistanceSquared(pos, route[i]);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    int Wrap(int i)
    {
        int n = route.Count;
        if (loop) return ((i % n) + n) % n;
        return i < 0 || i >= n ? -1 : i;
    }

    Vector3 PointAhead(int from, Vector3 pos, float distance)
    {
        Vector3 prev = pos;
        float left = distance;
        for (int k = 1; k < route.Count; k++)
        {
            int i = Wrap(from + k);
            if (i < 0) return prev;
            Vector3 p = route[i];
            float seg = Vector3.Distance(prev, p);
            if (seg >= left) return prev + (p - prev) * (left / MathF.Max(seg, 1e-4f));
            left -= seg;
            prev = p;
        }
        return prev;
    }

    /// <summary>The highest speed from which every corner within braking reach can still be made.</summary>
    float AllowedSpeed(int from, float speed)
    {
        float reach = speed * speed / (2f * brakeDecel) + 30f;
        float along = 0f;
        float allowed = float.MaxValue;
        for (int k = 0; k < route.Count && along < reach; k++)
        {
            int i0 = Wrap(from + k), i1 = Wrap(from + k + 1), i2 = Wrap(from + k + 2);
            if (i0 < 0 || i1 < 0 || i2 < 0) break;
            Vector3 a = route[i0], b = route[i1], c = route[i2];
            along += Vector3.Distance(a, b);
            float r = Radius(a, b, c);
            float corner = MathF.Sqrt(cornerGrip * r);
            float fromHere = MathF.Sqrt(corner * corner + 2f * brakeDecel * MathF.Max(0f, along - 5f));
            allowed = MathF.Min(allowed, fromHere);
        }
        return allowed;
    }

    /// <summary>Radius of the circle through three points seen from above (large on straights).</summary>
    internal static float Radius(Vector3 a, Vector3 b, Vector3 c)
    {
        var p = new Vector2(a.X, a.Z);
        var q = new Vector2(b.X, b.Z);
        var s = new Vector2(c.X, c.Z);
        float ab = Vector2.Distance(p, q), bc = Vector2.Distance(q, s), ca = Vector2.Distance(s, p);
        float cross = MathF.Abs((q.X - p.X) * (s.Y - p.Y) - (q.Y - p.Y) * (s.X - p.X));
        if (cross < 1e-3f) return 10000f;
        return MathF.Min(10000f, ab * bc * ca / (2f * cross));
    }
}
