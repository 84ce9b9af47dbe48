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

    static int ScanNearest(TrackSample[] samples, int stride, float x, float z, out float bestD)
    {
        int best = 0;
        bestD = float.MaxValue;
        for (int k = 0; k < samples.Length; k += stride)
        {
            float dx = samples[k].Centre.X - x, dz = samples[k].Centre.Z - z;
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = k; }
        }
        return best;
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
    public void NearestAndNearRoadMatchAFullScanOverTheWholeGround(string name)
    {
        var data = TrackCatalog.Load(name);
        var curve = new TrackCurve(data);
        var samples = curve.Samples;
        int stride = Math.Max(1, (int)(8f / curve.Spacing));
        var coarse = new RoadSampleGrid(samples, 48f, stride);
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
                int want = ScanNearest(samples, stride, x, z, out float wantD);
                int got = coarse.Nearest(x, z, out float gotD);
                Assert.True(want == got && wantD == gotD, $"nearest at ({x}, {z}): scan {want} {wantD}, grid {got} {gotD}");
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
                    Assert.Equal(ScanNearest(samples, stride, p.X, p.Z, out _), coarse.Nearest(p.X, p.Z, out _));
                }
        }
    }

    [Fact]
    public void OfEquallyNearSamplesTheLowestNumberedIsNearest()
    {
        // A crossing: samples 1 and 5 share a centre, as do 2 and 4 on a road that doubles back over itself.
        var at = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0), new Vector3(30, 0, 0), new Vector3(20, 0, 0), new Vector3(10, 0, 0) };
        var samples = new TrackSample[at.Length];
        for (int k = 0; k < at.Length; k++) samples[k] = new TrackSample { Centre = at[k], Width = 8f };
        var grid = new RoadSampleGrid(samples, 4f);
        Assert.Equal(1, grid.Nearest(11f, 3f, out float d));
        Assert.Equal(10f, d);
        Assert.Equal(2, grid.Nearest(20f, -2f, out _));
        Assert.Equal(3, grid.Nearest(500f, 0f, out _));
        Assert.Equal(0, grid.Nearest(-300f, -300f, out _));
        Assert.True(grid.AnyWithin(10f, 5.9f, 1f, 1f));
        Assert.False(grid.AnyWithin(10f, 6.1f, 1f, 1f));
    }
}
