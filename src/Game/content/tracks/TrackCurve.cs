using System.Numerics;

namespace Dustline.Game.Content.Tracks;

/// <summary>One cross-section of the road, at an even spacing along the closed centre line.</summary>
public struct TrackSample
{
    public Vector3 Centre;
    /// <summary>Unit direction of travel (climbs and dips included).</summary>
    public Vector3 Forward;
    /// <summary>Level unit vector to the right of travel.</summary>
    public Vector3 Right;
    /// <summary>Across the road, tilted by the banking: Left edge = Centre − Across × Width/2.</summary>
    public Vector3 Across;
    public float Distance;
    public float Width;
    public float Banking;
    /// <summary>Signed curvature, 1/m: positive turns right.</summary>
    public float Curvature;
    public string Verge;
    /// <summary>The road's own surface here.</summary>
    public string Surface;
    public BarrierSide Barriers;
    public float Clearance;

    public readonly Vector3 LeftEdge => Centre - Across * (Width * 0.5f);
    public readonly Vector3 RightEdge => Centre + Across * (Width * 0.5f);
    public readonly float Radius => MathF.Abs(Curvature) < 1e-5f ? float.PositiveInfinity : 1f / MathF.Abs(Curvature);
    /// <summary>Point on the road surface at a lateral offset (positive to the right).</summary>
    public readonly Vector3 At(float lateral) => Centre + Across * lateral;
}

/// <summary>The closed centre line through a track's control points, sampled evenly.</summary>
public sealed class TrackCurve
{
    const int Substeps = 32;

    public TrackSample[] Samples { get; }
    public float Length { get; }
    public float Spacing { get; }

    public TrackCurve(TrackData data)
    {
        var pts = data.Points;
        if (pts.Count < 4) throw new ArgumentException("a closed track needs at least 4 control points", nameof(data));
        int n = pts.Count;

        // Dense polyline with its attributes, then even resampling so the loop closes on a whole number of samples.
        int dense = n * Substeps;
        var pos = new Vector3[dense + 1];
        var seg = new int[dense + 1];
        var frac = new float[dense + 1];
        var cum = new float[dense + 1];
        for (int i = 0; i < n; i++)
        {
            Vector3 p0 = pts[(i + n - 1) % n].Position, p1 = pts[i].Position, p2 = pts[(i + 1) % n].Position, p3 = pts[(i + 2) % n].Position;
            for (int s = 0; s < Substeps; s++)
            {
                int k = i * Substeps + s;
                float u = s / (float)Substeps;
                pos[k] = Centripetal(p0, p1, p2, p3, u);
                seg[k] = i;
                frac[k] = u;
            }
        }
        pos[dense] = pos[0];
        seg[dense] = 0;
        for (int k = 1; k <= dense; k++) cum[k] = cum[k - 1] + Vector3.Distance(pos[k - 1], pos[k]);
        Length = cum[dense];

        int count = Math.Max(8, (int)MathF.Round(Length / MathF.Max(0.5f, data.SampleSpacing)));
        Spacing = Length / count;
        Samples = new TrackSample[count];
        int at = 0;
        for (int j = 0; j < count; j++)
        {
            float d = j * Spacing;
            while (at < dense - 1 && cum[at + 1] < d) at++;
            float t = cum[at + 1] > cum[at] ? (d - cum[at]) / (cum[at + 1] - cum[at]) : 0f;
            int i = seg[at];
            float u = frac[at] + t / Substeps;
            var a = pts[i];
            var b = pts[(i + 1) % n];
            float blend = u * u * (3f - 2f * u);
            Samples[j] = new TrackSample
            {
                Centre = Vector3.Lerp(pos[at], pos[at + 1], t),
                Distance = d,
                Width = a.Width + (b.Width - a.Width) * blend,
                Banking = a.Banking + (b.Banking - a.Banking) * blend,
                Verge = a.Verge ?? data.DefaultVerge,
                Surface = a.Surface ?? data.RoadSurface,
                Barriers = a.Barriers,
                Clearance = ClearanceOf(a, data) + (ClearanceOf(b, data) - ClearanceOf(a, data)) * blend,
            };
        }

        for (int j = 0; j < count; j++)
        {
            var prev = Samples[(j + count - 1) % count].Centre;
            var next = Samples[(j + 1) % count].Centre;
            ref var s = ref Samples[j];
            s.Forward = Vector3.Normalize(next - prev);
            var level = new Vector3(s.Forward.X, 0f, s.Forward.Z);
            level = level.LengthSquared() > 1e-8f ? Vector3.Normalize(level) : Vector3.UnitZ;
            s.Right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, level));
            float bank = s.Banking * MathF.PI / 180f;
            s.Across = s.Right * MathF.Cos(bank) - Vector3.UnitY * MathF.Sin(bank);
        }

        // Curvature from the heading change over about 10 m, so single samples do not jitter it.
        int window = Math.Max(1, (int)MathF.Round(5f / Spacing));
        for (int j = 0; j < count; j++)
        {
            var f0 = Samples[(j + count - window) % count].Forward;
            var f1 = Samples[(j + window) % count].Forward;
            float h0 = MathF.Atan2(f0.X, f0.Z), h1 = MathF.Atan2(f1.X, f1.Z);
            float dh = h1 - h0;
            if (dh > MathF.PI) dh -= 2f * MathF.PI;
            if (dh < -MathF.PI) dh += 2f * MathF.PI;
            Samples[j].Curvature = dh / (2f * window * Spacing);
        }
    }

    static float ClearanceOf(in ControlPoint p, TrackData data) => p.Clearance >= 0f ? p.Clearance : data.Terrain.Clearance;

    /// <summary>Index of the sample at a distance along the loop (wrapped).</summary>
    public int IndexAt(float distance)
    {
        float d = distance % Length;
        if (d < 0f) d += Length;
        return Math.Min(Samples.Length - 1, (int)MathF.Round(d / Spacing) % Samples.Length);
    }

    public ref TrackSample At(float distance) => ref Samples[IndexAt(distance)];

    /// <summary>Catmull-Rom with centripetal knots: no loops or cusps between unevenly spaced points.</summary>
    static Vector3 Centripetal(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    static float Knot(Vector3 a, Vector3 b) => MathF.Max(1e-3f, MathF.Sqrt(Vector3.Distance(a, b)));

    static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) => (a * (tb - t) + b * (t - ta)) / (tb - ta);
}
