using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Tracks;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Tracks;

/// <summary>The scenery's coarse forms: the same props in the same places, fewer triangles, one form shown at a time.</summary>
public class SceneryDetailTests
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

    [Fact]
    public void ATapeReplaysWhatItRecordedAndLeavesItsSourceAsOneReaderWould()
    {
        var plain = new Random(11);
        var source = new Random(11);
        var tape = new DrawTape(source);
        for (int round = 0; round < 50; round++)
        {
            // Each prop reads a few draws of every kind; its twin must read the very same ones.
            tape.Record();
            var seen = new List<double> { tape.NextDouble(), tape.Next(7), tape.Next(2, 9), tape.Next(), tape.NextDouble() };
            Assert.Equal(plain.NextDouble(), seen[0]);
            Assert.Equal(plain.Next(7), seen[1]);
            Assert.Equal(plain.Next(2, 9), seen[2]);
            Assert.Equal(plain.Next(), seen[3]);
            Assert.Equal(plain.NextDouble(), seen[4]);
            tape.Replay();
            var again = new List<double> { tape.NextDouble(), tape.Next(7), tape.Next(2, 9), tape.Next(), tape.NextDouble() };
            Assert.Equal(seen, again);
            // Draws the layout takes between props come straight from the source, untouched by the replay.
            Assert.Equal(plain.Next(1000), source.Next(1000));
        }
    }

    static List<TrackScenery.Cell> Cells(string name)
    {
        var data = TrackCatalog.Load(name);
        var host = new HeadlessHost(1f / 60f);
        var root = TrackBuilder.Create(data);
        host.Run(1);
        var layout = root.GetComponent<TrackManager>()!.layout!;
        return TrackScenery.Make(data, layout.Curve, layout.Ground, layout.Corners, layout.FinishDistance);
    }

    static int Triangles(List<Mesh> meshes, int sub)
    {
        int n = 0;
        foreach (var m in meshes) if (sub < m.SubMeshCount) n += m.GetTriangles(sub).Length / 3;
        return n;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EveryAreaHasACoarseTwinOfTheSamePropsWithNoMoreTriangles(string name)
    {
        var data = TrackCatalog.Load(name);
        // Cones and cacti lose faces; a leafy tree only its trunk's.
        bool cones = data.Scatter.Exists(r => r.Kind is PropKind.Pine or PropKind.SnowPine or PropKind.Cactus);
        bool trees = data.Scatter.Exists(r => r.Kind == PropKind.Tree);
        int fine = 0, coarse = 0;
        foreach (var cell in Cells(name))
        {
            Assert.NotEmpty(cell.Coarse);
            int f = Triangles(cell.Fine, 0), c = Triangles(cell.Coarse, 0);
            Assert.True(c <= f, $"an area of {name}: coarse {c} triangles, detailed {f}");
            fine += f;
            coarse += c;
            // Lamps, lit windows and pools of light have no coarser form: both forms carry them alike.
            Assert.Equal(Triangles(cell.Fine, 1), Triangles(cell.Coarse, 1));
            Assert.Equal(Triangles(cell.Fine, 2), Triangles(cell.Coarse, 2));
            // The same props stand in the same places: the coarse form fills the same box, give or take
            // the corners a cone loses with its faces.
            var fineMin = new Vector3(float.MaxValue); var fineMax = new Vector3(float.MinValue);
            foreach (var m in cell.Fine) { fineMin = Vector3.Min(fineMin, m.BoundsMin); fineMax = Vector3.Max(fineMax, m.BoundsMax); }
            var coarseMin = new Vector3(float.MaxValue); var coarseMax = new Vector3(float.MinValue);
            foreach (var m in cell.Coarse) { coarseMin = Vector3.Min(coarseMin, m.BoundsMin); coarseMax = Vector3.Max(coarseMax, m.BoundsMax); }
            Assert.True(Vector3.Distance(fineMin, coarseMin) < 3f && Vector3.Distance(fineMax, coarseMax) < 3f,
                $"an area of {name}: detailed {fineMin}..{fineMax}, coarse {coarseMin}..{coarseMax}");
            Assert.True(cell.Min.X <= fineMin.X && cell.Max.X >= fineMax.X && cell.Min.Z <= fineMin.Z && cell.Max.Z >= fineMax.Z);
        }
        if (cones) Assert.True(coarse < fine * 0.9f, $"{name}: coarse {coarse} triangles against {fine}");
        else if (trees) Assert.True(coarse < fine, $"{name}: coarse {coarse} triangles against {fine}");
    }

    [Fact]
    public void AnAreaShowsOneFormWithinTheDrawDistanceAndNoneBeyond()
    {
        var host = new HeadlessHost(1f / 60f);
        var culler = new Entity("Scenery").AddComponent<DrawDistance>();
        culler.distance = 400f;
        culler.coarseBeyond = 80f;
        var min = new Vector3(0f, 0f, 0f);
        var max = new Vector3(250f, 30f, 250f);
        var near = new Entity("near").AddComponent<MeshRenderer>();
        var far = new Entity("far").AddComponent<MeshRenderer>();
        var all = new Entity("all").AddComponent<MeshRenderer>();
        culler.Add(near, min, max, DrawDistance.Band.Near);
        culler.Add(far, min, max, DrawDistance.Band.Far);
        culler.Add(all, min, max, DrawDistance.Band.All);
        float reach = 400f + (max - min).Length() * 0.5f;
        var centre = (min + max) * 0.5f;
        var cases = new (Vector3 Eye, bool Near, bool Far)[]
        {
            (new(125f, 2f, 125f), true, false),     // inside the area
            (new(-79f, 2f, 125f), true, false),     // just within reach of its edge
            (new(-81f, 2f, 125f), false, true),     // just beyond
            (new(330f, 2f, 330f), false, true),     // off its corner: 80 m along both axes is 113 m away
            (new(300f, 2f, 300f), true, false),     // 50 m along both is 71 m away
            (new(125f, 150f, 125f), false, true),   // high above it
        };
        foreach (var (eye, n, f) in cases)
        {
            Assert.Equal(n, culler.Shows(0, eye));
            Assert.Equal(f, culler.Shows(1, eye));
            Assert.True(culler.Shows(2, eye));
            // Without stand-ins the detailed form shows wherever one does.
            Assert.Equal(n || f, culler.Shows(0, eye, standIns: false));
            Assert.False(culler.Shows(1, eye, standIns: false));
        }
        // Along a line out of the area: exactly one form until the draw distance, then none.
        for (float d = 0f; d < reach + 100f; d += 3.7f)
        {
            var eye = centre + Vector3.Normalize(new Vector3(1f, 0.05f, 0.4f)) * d;
            bool inRange = Vector3.Distance(eye, centre) < reach;
            int shown = (culler.Shows(0, eye) ? 1 : 0) + (culler.Shows(1, eye) ? 1 : 0);
            Assert.Equal(inRange ? 1 : 0, shown);
            Assert.Equal(inRange, culler.Shows(2, eye));
        }
        host.Run(1);
    }
}
