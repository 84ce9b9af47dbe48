using System.Numerics;

namespace Dustline.Game.Content.Tracks;

/// <summary>The game's tracks as data.</summary>
public static partial class TrackCatalog
{
    /// <summary>A flat oval of about 1.1 km: two 300 m straights and two 60 m-radius bends.</summary>
    public static TrackData Oval()
    {
        var data = new TrackData { Name = "Oval", Seed = 7, PropDensity = 3f };
        data.Terrain.Margin = 120f;
        data.Terrain.Resolution = 129;
        const float r = 60f, half = 150f;
        // Straight up the right side (+z), bend across the top, down the left and back round.
        for (int k = 0; k <= 3; k++) data.Points.Add(new ControlPoint(new Vector3(r, 0f, -half + k * 100f)));
        for (int k = 1; k < 6; k++)
        {
            float a = k * MathF.PI / 6f;
            data.Points.Add(new ControlPoint(new Vector3(r * MathF.Cos(a), 0f, half + r * MathF.Sin(a))));
        }
        for (int k = 0; k <= 3; k++) data.Points.Add(new ControlPoint(new Vector3(-r, 0f, half - k * 100f)));
        for (int k = 1; k < 6; k++)
        {
            float a = k * MathF.PI / 6f;
            data.Points.Add(new ControlPoint(new Vector3(-r * MathF.Cos(a), 0f, -half - r * MathF.Sin(a))));
        }
        // The line a third of the way up the first straight.
        data.FinishDistance = 120f;
        return data;
    }
}
