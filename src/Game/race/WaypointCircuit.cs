using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Tarn;

/// <summary>A point on the route and the unit direction the route runs there.</summary>
public struct RoutePoint
{
    public Vector3 position;
    public Vector3 direction;

    public RoutePoint(Vector3 position, Vector3 direction)
    {
        this.position = position;
        this.direction = direction;
    }
}

/// <summary>The nodes a route runs through.</summary>
public sealed class WaypointList
{
    public Transform[] items = Array.Empty<Transform>();
}

/// <summary>
/// The track's route: a smooth closed curve through the path container's children. Node positions and
/// cumulative distances are cached once, so a lookup is one scan of the distance table and one cubic.
/// </summary>
public class WaypointCircuit : Component
{
    public WaypointList waypointList = new();
    /// <summary>Cumulative straight-line distance at each node, plus a closing entry holding the lap length.</summary>
    public float[] distances = Array.Empty<float>();
    public int numPoints;
    /// <summary>Node positions, plus a closing entry repeating the first.</summary>
    public Vector3[] points = Array.Empty<Vector3>();

    // The segment of the last lookup.
    public int p0n, p1n, p2n, p3n;
    public Vector3 P0, P1, P2, P3;
    public float i;

    // Only for drawing the route while laying a track out.
    public bool showPath = true;
    public float pathSmoothness = 100f;
    public Color pathColor = Color.Yellow;

    float length = -1f;

    /// <summary>Length of the closed route, taken from the distance table on first use.</summary>
    public float Length
    {
        get
        {
            if (length < 0f && distances.Length > 0) length = distances[^1];
            return MathF.Max(length, 0f);
        }
    }

    /// <summary>Fills the node list with the children sorted by name (how a track is laid out by hand).</summary>
    public void AssignNodesByName()
    {
        var nodes = Children();
        nodes.Sort((a, b) => string.CompareOrdinal(a.Entity.Name, b.Entity.Name));
        waypointList.items = nodes.ToArray();
    }

    protected override void OnCreate()
    {
        if (waypointList.items.Length == 0) AssignNodesByName();
        if (waypointList.items.Length >= 2) CachePositionsAndDistances();
        waypointList.items = Children().ToArray();
    }

    List<Transform> Children()
    {
        var list = new List<Transform>(Transform.ChildCount);
        for (int k = 0; k < Transform.ChildCount; k++) list.Add(Transform.GetChild(k));
        return list;
    }

    void CachePositionsAndDistances()
    {
        var items = waypointList.items;
        int n = items.Length;
        points = new Vector3[n + 1];
        distances = new float[n + 1];
        float total = 0f;
        for (int k = 0; k <= n; k++)
        {
            var here = items[k % n].Position;
            if (k > 0) total += Vector3.Distance(points[k - 1], here);
            points[k] = here;
            distances[k] = total;
        }
        numPoints = n;
        length = -1f;
    }

    public RoutePoint GetRoutePoint(float dist)
    {
        var p1 = GetRoutePosition(dist);
        var p2 = GetRoutePosition(dist + 0.1f);
        var delta = p2 - p1;
        float len = delta.Length();
        return new RoutePoint(p1, len > 0f ? delta / len : Vector3.Zero);
    }

    public Vector3 GetRoutePosition(float dist)
    {
        int n = numPoints;
        float total = Length;
        if (n < 2 || total <= 0f) return n > 0 ? points[0] : Vector3.Zero;

        dist %= total;
        if (dist < 0f) dist += total;

        int p = 0;
        while (p < n && distances[p] < dist) p++;
        // Distance 0 is the start of the first segment rather than the end of the last.
        if (p == 0) p = 1;

        p0n = (p - 2 + n) % n;
        p1n = (p - 1 + n) % n;
        p2n = p % n;
        p3n = (p + 1) % n;
        i = MathX.InverseLerp(distances[p - 1], distances[p], dist);

        P0 = points[p0n];
        P1 = points[p1n];
        P2 = points[p2n];
        P3 = points[p3n];
        return CatmullRom(P0, P1, P2, P3, i);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
