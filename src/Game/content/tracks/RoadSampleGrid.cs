namespace Dustline.Game.Content.Tracks;

/// <summary>
/// Road samples bucketed by square ground cells, so "is road
/// near here" looks at a few cells instead of the whole lap, with the same answer as a scan of every sample.
/// </summary>
public sealed class RoadSampleGrid
{
    readonly TrackSample[] samples;
    readonly float cellSize, minX, minZ;
    readonly int width, height;
    /// <summary>Cell c's samples are items[start[c] .. start[c + 1]), in ascending order.</summary>
    readonly int[] start, items;
    readonly float widestHalf;

    public RoadSampleGrid(TrackSample[] samples, float cellSize)
    {
        if (samples.Length == 0) throw new ArgumentException("no road samples", nameof(samples));
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cells must have a size");
        this.samples = samples;
        this.cellSize = cellSize;
        float mnX = float.MaxValue, mnZ = float.MaxValue, mxX = float.MinValue, mxZ = float.MinValue;
        for (int k = 0; k < samples.Length; k++)
        {
            var c = samples[k].Centre;
            mnX = MathF.Min(mnX, c.X); mnZ = MathF.Min(mnZ, c.Z);
            mxX = MathF.Max(mxX, c.X); mxZ = MathF.Max(mxZ, c.Z);
        }
        for (int k = 0; k < samples.Length; k++) widestHalf = MathF.Max(widestHalf, samples[k].Width * 0.5f);
        minX = mnX; minZ = mnZ;
        width = Math.Max(1, (int)((mxX - mnX) / cellSize) + 1);
        height = Math.Max(1, (int)((mxZ - mnZ) / cellSize) + 1);

        // Counting sort by cell; filled in ascending sample order, so each cell's list stays sorted.
        start = new int[width * height + 1];
        int count = 0;
        for (int k = 0; k < samples.Length; k++) { start[CellOf(samples[k].Centre.X, samples[k].Centre.Z) + 1]++; count++; }
        for (int c = 0; c < width * height; c++) start[c + 1] += start[c];
        items = new int[count];
        var fill = new int[width * height];
        for (int k = 0; k < samples.Length; k++)
        {
            int c = CellOf(samples[k].Centre.X, samples[k].Centre.Z);
            items[start[c] + fill[c]++] = k;
        }
    }

    int CellOf(float x, float z)
    {
        int cx = Math.Clamp((int)((x - minX) / cellSize), 0, width - 1);
        int cz = Math.Clamp((int)((z - minZ) / cellSize), 0, height - 1);
        return cz * width + cx;
    }

    /// <summary>
    /// Whether any sample's centre lies within its half width plus <paramref name="verge"/> and
    /// <paramref name="clearance"/> of (x, z) on the level.
    /// </summary>
    public bool AnyWithin(float x, float z, float verge, float clearance)
    {
        float most = widestHalf + verge + clearance + 0.01f;
        int x0 = Math.Max(0, (int)MathF.Floor((x - most - minX) / cellSize)), x1 = Math.Min(width - 1, (int)MathF.Floor((x + most - minX) / cellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((z - most - minZ) / cellSize)), z1 = Math.Min(height - 1, (int)MathF.Floor((z + most - minZ) / cellSize));
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                int c = cz * width + cx;
                for (int i = start[c]; i < start[c + 1]; i++)
                {
                    ref var s = ref samples[items[i]];
                    float dx = s.Centre.X - x, dz = s.Centre.Z - z;
                    float r = s.Width * 0.5f + verge + clearance;
                    if (dx * dx + dz * dz < r * r) return true;
                }
            }
        return false;
    }
}
