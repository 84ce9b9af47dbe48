using System.Numerics;
using Dustline.Game.Content.Tracks;
using Xunit;

namespace Dustline.Game.Tests.Tracks;

/// <summary>The grid of road samples answers exactly as a scan of every sample in order does.</summary>
public class RoadSampleGridTests
{
    public static TheoryData<string> Tracks
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in TrackCatalog.RaceTrackNames) data.Add(name);
            return data;
        }
    }

    static bool ScanAny(TrackSample[] samples, float x, float z, float verge, float clearance)
    {
        foreach (var s in samples)
        {
            float dx = s.Centre.X - x, dz = s.Centre.Z - z;
            float reach = s.Width * 0.5f + verge + clearance;
            if (dx * dx + dz * dz < reach * reach) return true;
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void NearRoadMatchesAFullScanOverTheWholeGround(string name)
    {
        var data = TrackCatalog.Load(name);
        var curve = new TrackCurve(data);
        var samples = curve.Samples;
        var every = new RoadSampleGrid(samples, 25f);
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        foreach (var s in samples) { mn = Vector3.Min(mn, s.Centre); mx = Vector3.Max(mx, s.Centre); }
        // Well past the road's bounds on every side, as the terrain reaches, and the road itself.
        float margin = data.Terrain.Margin + 50f;
        const int steps = 90;
        var rng = new Random(7);
        for (int i = 0; i <= steps; i++)
            for (int j = 0; j <= steps; j++)
            {
                float x = mn.X - margin + (mx.X - mn.X + 2f * margin) * i / steps;
                float z = mn.Z - margin + (mx.Z - mn.Z + 2f * margin) * j / steps;
                float clearance = (float)rng.NextDouble() * 12f;
                Assert.Equal(ScanAny(samples, x, z, data.VergeWidth, clearance), every.AnyWithin(x, z, data.VergeWidth, clearance));
            }
        // Points just off the road's edges, where the near-road answer turns.
        for (int k = 0; k < samples.Length; k += 7)
        {
            ref var s = ref samples[k];
            foreach (float off in new[] { -1f, 1f })
                for (float reach = 0f; reach < 16f; reach += 1.37f)
                {
                    var p = s.Centre + s.Right * off * (s.Width * 0.5f + data.VergeWidth + reach);
                    Assert.Equal(ScanAny(samples, p.X, p.Z, data.VergeWidth, 3.5f), every.AnyWithin(p.X, p.Z, data.VergeWidth, 3.5f));
                }
        }
    }

    [Fact]
    public void ReachCountsEachSamplesOwnWidthAcrossCellBorders()
    {
        // Samples 10 m apart in cells of 4 m; the last one twice as wide as the rest.
        var samples = new TrackSample[5];
        for (int k = 0; k < samples.Length; k++) samples[k] = new TrackSample { Centre = new Vector3(k * 10f, 0f, 0f), Width = k == 4 ? 16f : 8f };
        var grid = new RoadSampleGrid(samples, 4f);
        // Half width 4 + verge 1 + clearance 1 = 6 m; the wide one reaches 10 m.
        Assert.True(grid.AnyWithin(10f, 5.9f, 1f, 1f));
        Assert.False(grid.AnyWithin(10f, 6.1f, 1f, 1f));
        Assert.True(grid.AnyWithin(40f, -9.9f, 1f, 1f));
        Assert.False(grid.AnyWithin(20f, 9.9f, 1f, 1f));
        Assert.False(grid.AnyWithin(-6.1f, 0f, 1f, 1f));
        Assert.True(grid.AnyWithin(-5.9f, 0f, 1f, 1f));
    }
}
