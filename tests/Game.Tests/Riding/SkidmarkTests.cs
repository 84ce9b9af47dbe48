/*
 * Drives Skidmark in a headless host, with a fresh host and component from Make for each test
 * case. AddSkidMark returns the slot where the strip now ends; the caller hands it back as the
 * last argument to continue that strip, or passes -1 to begin one. Slot n owns vertices, colours,
 * uvs and tangents from 4n and triangle indices from 6n. The arrays can be read straight after a
 * call, but new sections reach marksMesh only with the next host step, so tests that look at the
 * mesh step first.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Tarn;

namespace Dustline.Game.Tests.Riding;

public class SkidmarkTests
{
    static (HeadlessHost Host, Skidmark Marks) Make()
    {
        var host = new HeadlessHost(0.02f);
        var marks = new Entity("Skidmarks").AddComponent<Skidmark>();
        // One frame runs before the component is handed out, because tests read marksMesh without
        // stepping again.
        host.Step();
        return (host, marks);
    }

    static readonly Vector3 Up = Vector3.UnitY;

    [Fact]
    public void ASectionCloserThanAMetreToItsStripsLastIsNotAddedUnlessThatSitsInSlotZero()
    {
        var (_, m) = Make();
        Assert.Equal(0, m.AddSkidMark(Vector3.Zero, Up, 0.5f, -1));
        // The previous section is in slot 0: the distance test needs an index above 0, so this one is laid.
        Assert.Equal(1, m.AddSkidMark(new Vector3(0, 0, 0.5f), Up, 0.5f, 0));
        Assert.Equal(2, m.markIndex);
        // 0.9 m on from slot 1: held back, the strip keeps ending at 1 and no slot is used.
        Assert.Equal(1, m.AddSkidMark(new Vector3(0, 0, 1.4f), Up, 0.5f, 1));
        Assert.Equal(2, m.markIndex);
        // 1.1 m on: laid.
        Assert.Equal(2, m.AddSkidMark(new Vector3(0, 0, 1.6f), Up, 0.5f, 1));
    }

    [Fact]
    public void TheRingWrapsAfterItsLastSlot()
    {
        var (_, m) = Make();
        // Passing -1 makes each section a strip of its own, so no distance test can hold one back
        // and call i must land in slot i.
        for (int i = 0; i < Skidmark.MAX_MARKS; i++) Assert.Equal(i, m.AddSkidMark(new Vector3(i * 2f, 0, 0), Up, 0.5f, -1));
        Assert.Equal(0, m.markIndex);
        Assert.Equal(0, m.AddSkidMark(new Vector3(0, 0, 50f), Up, 0.5f, -1));
        // Slot 0 first held the section at the origin, so finding z = 50 there shows it was
        // overwritten. The normal is +Y, so the lift off the ground appears as GROUND_OFFSET in Y.
        Assert.Equal(new Vector3(0, Skidmark.GROUND_OFFSET, 50f), m.skidmarks[0].Pos);
        Assert.Equal(1, m.markIndex);
    }

    /// <summary>
    /// Intensity is capped at 1, multiplied by 255 and cut, not rounded: 0.5 gives 127.5 and stores
    /// 127, 0.999 gives 254.7 and stores 254, and 2 stores 255. Zero is still laid; only values
    /// below it are refused.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 127)]
    [InlineData(2f, 255)]
    [InlineData(1f, 255)]
    [InlineData(0f, 0)]
    [InlineData(0.999f, 254)]
    public void IntensityIsStoredAsAByteCutToAWholeNumber(float intensity, int stored)
    {
        var (_, m) = Make();
        m.AddSkidMark(Vector3.Zero, Up, intensity, -1);
        // A strip's first section writes no colours, so a second one, 2 m on, is needed before
        // there is an alpha to read.
        int slot = m.AddSkidMark(new Vector3(0, 0, 2f), Up, intensity, 0);
        Assert.Equal(stored, m.skidmarks[slot].Intensity);
        // The strip's colour carries it in alpha.
        Assert.Equal(stored, (int)MathF.Round(m.colors[slot * 4 + 3].A * 255f));
    }

    /// <summary>
    /// The -1 returned here is also the value that means "no previous section", so a caller that
    /// feeds the result back begins a new strip next time.
    /// </summary>
    [Fact]
    public void ANegativeIntensityAddsNothing()
    {
        var (_, m) = Make();
        Assert.Equal(-1, m.AddSkidMark(Vector3.Zero, Up, -0.1f, -1));
        Assert.Equal(0, m.markIndex);
    }

    [Fact]
    public void AStripsFirstQuadHasNoLengthAndTheThirdSectionDrawsOneQuad()
    {
        var (host, m) = Make();
        int a = m.AddSkidMark(Vector3.Zero, Up, 0.5f, -1);
        int b = m.AddSkidMark(new Vector3(0, 0, 2f), Up, 0.5f, a);
        // The first section took the second's edges: the quad between them is a line.
        Assert.Equal(m.skidmarks[b].Posl, m.skidmarks[a].Posl);
        // Vertices 0 and 1 are the left and right edge at one end of the quad, 2 and 3 those at
        // the other, so equal pairs mean zero length.
        Assert.Equal(m.vertices[b * 4], m.vertices[b * 4 + 2]);
        Assert.Equal(m.vertices[b * 4 + 1], m.vertices[b * 4 + 3]);

        int c = m.AddSkidMark(new Vector3(0, 0, 4f), Up, 0.5f, b);
        var v = m.vertices.AsSpan(c * 4, 4).ToArray();
        Assert.Equal(2f, Vector3.Distance(v[0], v[2]), 4);
        Assert.Equal(2f, Vector3.Distance(v[1], v[3]), 4);
        Assert.Equal(Skidmark.MARK_WIDTH, Vector3.Distance(v[0], v[1]), 4);
        Assert.All(v, p => Assert.Equal(Skidmark.GROUND_OFFSET, p.Y, 5));
        // Riding +z with the normal up, the left edge lies to −x.
        Assert.True(v[0].X < 0f && v[1].X > 0f);
        // The two triangles share the edge between vertices 1 and 2. With c = 2 the indices are 8,
        // 10, 9 and 10, 11, 9.
        Assert.Equal([c * 4, c * 4 + 2, c * 4 + 1, c * 4 + 2, c * 4 + 3, c * 4 + 1], m.triangles.AsSpan(c * 6, 6).ToArray());
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1)], m.uvs.AsSpan(c * 4, 4).ToArray());
        Assert.Equal(new Vector4(-1, 0, 0, 1), m.tangents[c * 4 + 2]);

        // The section that starts a strip writes nothing into its slot.
        Assert.All(m.vertices.AsSpan(a * 4, 4).ToArray(), p => Assert.Equal(Vector3.Zero, p));

        host.Step();
        // The mesh holds the component's own arrays, not copies.
        Assert.Same(m.vertices, m.marksMesh!.Vertices);
        Assert.Same(m.colors, m.marksMesh.Colors);
        // The bounds are a fixed box, not fitted to the 4 m of strip laid here.
        Assert.Equal(new Vector3(-5000f), m.marksMesh.BoundsMin);
        Assert.Equal(new Vector3(5000f), m.marksMesh.BoundsMax);
    }

    [Fact]
    public void ManySectionsInAFrameMakeOneUploadAndAFrameWithoutNone()
    {
        var (host, m) = Make();
        var mesh = m.marksMesh!;
        int last = m.AddSkidMark(Vector3.Zero, Up, 0.5f, -1);
        last = m.AddSkidMark(new Vector3(0, 0, 2f), Up, 0.5f, last);
        host.Step();
        int perUpload = 0;
        // The first round measures how far one upload moves Version, since a single upload may
        // raise it more than once. The second lays six sections, at z = 24 to 34, and must move it
        // by the same amount. Sections lie 2 m or more apart, so none is held back.
        for (int round = 0; round < 2; round++)
        {
            int before = mesh.Version;
            int count = round == 0 ? 1 : 6;
            for (int i = 0; i < count; i++) last = m.AddSkidMark(new Vector3(0, 0, 4f + round * 20f + i * 2f), Up, 0.5f, last);
            host.Step();
            int changes = mesh.Version - before;
            if (round == 0) perUpload = changes;
            else Assert.Equal(perUpload, changes);
        }
        int idle = mesh.Version;
        host.Step();
        Assert.Equal(idle, mesh.Version);
    }

    [Fact]
    public void ClearingEmptiesTheMeshButKeepsTheRing()
    {
        var (host, m) = Make();
        int last = m.AddSkidMark(Vector3.Zero, Up, 0.5f, -1);
        last = m.AddSkidMark(new Vector3(0, 0, 2f), Up, 0.5f, last);
        last = m.AddSkidMark(new Vector3(0, 0, 4f), Up, 0.5f, last);
        host.Step();
        // Kept to show that clearing allocates a new array instead of zeroing this one.
        var oldVertices = m.vertices;
        m.ClearSkidmarks();
        Assert.NotSame(oldVertices, m.vertices);
        Assert.Equal(Skidmark.MAX_MARKS * 4, m.vertices.Length);
        Assert.Equal(Skidmark.MAX_MARKS * 6, m.triangles.Length);
        Assert.All(m.vertices, p => Assert.Equal(Vector3.Zero, p));
        Assert.Empty(m.marksMesh!.Vertices);
        Assert.Equal(3, m.markIndex);
        Assert.Equal(new Vector3(0, Skidmark.GROUND_OFFSET, 4f), m.skidmarks[2].Pos);
        // Marks laid afterwards show again.
        m.AddSkidMark(new Vector3(0, 0, 6f), Up, 0.5f, last);
        host.Step();
        // One new quad brings back the full-length arrays, not just the part in use.
        Assert.Equal(Skidmark.MAX_MARKS * 4, m.marksMesh.Vertices.Length);
    }
}
