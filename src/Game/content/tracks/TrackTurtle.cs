using System.Numerics;

namespace Dustline.Game.Content.Tracks;

/// <summary>
/// Lays control points by driving: straights and arcs of a given radius, so corner radii in the data are
/// the radii on the road. Headings are degrees, 0 along +z, positive turning right.
/// </summary>
public sealed class TrackTurtle(TrackData data, Vector3 start, float heading = 0f)
{
    Vector3 at = start;
    float heading = heading;

    public float Width = 12f;
    public float Banking;
    public string? Verge;
    public BarrierSide Barriers;
    public float Clearance = -1f;
    /// <summary>The road's surface from here on; the track's own when null.</summary>
    public string? Surface;

    public Vector3 Position => at;
    public float Heading => heading;

    Vector3 Direction => new(MathF.Sin(heading * MathF.PI / 180f), 0f, MathF.Cos(heading * MathF.PI / 180f));

    void Emit() => data.Points.Add(new ControlPoint(at, Width, Banking, Verge, Barriers, Clearance, Surface));

    /// <summary>A straight, its height going linearly to <paramref name="endHeight"/> (unchanged when null).</summary>
    public TrackTurtle Straight(float length, float? endHeight = null, float step = 60f)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(length / step));
        float y0 = at.Y, y1 = endHeight ?? at.Y;
        var dir = Direction;
        var from = at;
        for (int k = 0; k < n; k++)
        {
            Emit();
            float t = (k + 1) / (float)n;
            at = from + dir * (length * t);
            at.Y = y0 + (y1 - y0) * t;
        }
        return this;
    }

    /// <summary>An arc turning right for positive degrees, left for negative.</summary>
    public TrackTurtle Turn(float radius, float degrees, float? endHeight = null)
    {
        float arc = MathF.Abs(degrees) * MathF.PI / 180f * radius;
        int n = Math.Max(2, (int)MathF.Ceiling(MathF.Max(arc / 25f, MathF.Abs(degrees) / 20f)));
        float side = MathF.Sign(degrees);
        var right = new Vector3(Direction.Z, 0f, -Direction.X);
        var centre = at + right * side * radius;
        float y0 = at.Y, y1 = endHeight ?? at.Y;
        float h0 = heading;
        for (int k = 0; k < n; k++)
        {
            Emit();
            float t = (k + 1) / (float)n;
            heading = h0 + degrees * t;
            var r = new Vector3(Direction.Z, 0f, -Direction.X);
            at = centre - r * side * radius;
            at.Y = y0 + (y1 - y0) * t;
        }
        return this;
    }
}
