using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Race;
using Dustline.Game.Content.Tracks;
using Tarn;
using Xunit;
using Dustline.Game.Content.Dev;

namespace Dustline.Game.Tests.Race;

/// <summary>
/// The player's bike carried along a line of our choosing on each real track: a wide line on the sand that
/// passes every path node 20–30 m off counts its laps; a cut across the infield does not, and says so.
/// </summary>
public class ProgressWideLineTests : IDisposable
{
    public ProgressWideLineTests()
    {
        Riding.ControlsTestStore.ForgetSingletons();
        Prefs.Use(PreferenceStore.InMemory());
    }

    public void Dispose()
    {
        Prefs.Close();
        Time.TimeScale = 1f;
    }

    sealed class Course
    {
        public required HeadlessHost Host;
        public required RaceManager Race;
        public required Statistics Player;
        public required TrackCurve Curve;
        public required float Finish;
        public readonly List<string> Told = new();

        /// <summary>Puts the bike at <paramref name="at"/> (on the ground there) facing <paramref name="heading"/>, and runs a frame.</summary>
        public void Step(Vector3 at, Vector3 heading)
        {
            var terrain = Terrain.Active;
            if (terrain != null) at.Y = MathF.Max(at.Y, terrain.SampleHeight(at));
            var t = Player.Transform;
            t.Position = at + Vector3.UnitY * 0.1f;
            t.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(heading.X, 0f, heading.Z)));
            var body = Player.GetComponent<RigidBody>()!;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            Host.Step();
            string info = RaceUI.instance?.raceInfoValue ?? "";
            if (info.Length > 0 && (Told.Count == 0 || Told[^1] != info)) Told.Add(info);
        }
    }

    static Course Start(int level, int laps)
    {
        RaceLaunch.Write(new RaceLaunch.Settings { Level = level, Type = RaceType.Circuit, Opponents = 0, Laps = laps });
        var host = new HeadlessHost(0.02f, DevBuildList.Register);
        host.Load(RaceScene.Name);
        Assert.True(host.RunUntil(() => RaceManager.instance is { raceStarted: true }, 1000), "the race starts");
        var rm = RaceManager.instance!;
        var track = rm.pathContainer!.Entity.GetComponentInParent<TrackManager>()!;
        var player = Entity.FindWithTag(Tags.Player)!.GetComponent<Statistics>()!;
        // The bike goes where the test puts it: its input and gravity stay out of the way.
        player.GetComponent<RigidBody>()!.UseGravity = false;
        return new Course { Host = host, Race = rm, Player = player, Curve = track.layout!.Curve, Finish = track.layout.FinishDistance };
    }

    /// <summary>Turn of the centre line at a distance along it, radians per metre (positive to the right).</summary>
    static float Turn(TrackCurve curve, float d)
    {
        var a = curve.At(d - 10f).Forward;
        var b = curve.At(d + 10f).Forward;
        a.Y = b.Y = 0f;
        return Vector3.Cross(Vector3.Normalize(a), Vector3.Normalize(b)).Y / 20f;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AWideLineOnTheSandCountsEveryLap(int level)
    {
        var c = Start(level, laps: 2);
        var nodes = c.Player.path;
        var nearest = new float[nodes.Count];
        var where = new float[nodes.Count];
        Array.Fill(nearest, float.MaxValue);
        float length = c.Curve.Length;
        // From behind the line, two laps and a little: 20–30 m off the centre line, outside the bends and
        // inside the gentle ones, switching sides now and then on the straights.
        for (float d = c.Finish - 15f; d < c.Finish + 2f * length + 40f && !c.Player.finishedRace; d += 1f)
        {
            ref var s = ref c.Curve.At(d);
            float turn = Turn(c.Curve, d);
            float wide = 25f + 5f * MathF.Sin(d / 37f);
            float side = MathF.Abs(turn) > 1f / 150f ? -MathF.Sign(turn) : ((int)(d / 400f) % 2 == 0 ? 1f : -1f);
            // Never beside another stretch of the road (a hairpin's other leg): that is riding on it.
            if (NearOtherRoad(c.Curve, d, s.Centre + s.Right * side * wide, wide + 8f)) side = -side;
            var at = s.Centre + s.Right * side * wide;
            c.Step(at, s.Forward);
            for (int k = 0; k < nodes.Count; k++)
            {
                var gap = nodes[k].Position - c.Player.Transform.Position;
                gap.Y = 0f;
                if (gap.Length() < nearest[k]) { nearest[k] = gap.Length(); where[k] = d; }
            }
        }

        // The line never came within the statistics' own reach of a node: every one was taken by its gate.
        Assert.True(nearest.Min() > RaceTemplates.NodeReach, $"nearest pass {nearest.Min():F1} m, node {Array.IndexOf(nearest, nearest.Min())} at {where[Array.IndexOf(nearest, nearest.Min())]:F0} of {length:F0}, finish {c.Finish:F0}");
        Assert.True(nearest.Max() < 31f, $"widest pass {nearest.Max():F1} m");
        Assert.True(c.Player.finishedRace, $"lap {c.Player.lap}, next node {c.Player.currentNodeNumber} of {nodes.Count}");
        Assert.Equal(3, c.Player.lap);
        Assert.NotEqual("", c.Player.bestLapTime);
        Assert.DoesNotContain(Statistics.MissedCheckpointText, c.Told);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ACutAcrossTheInfieldCountsNoLapAndIsTold(int level)
    {
        var c = Start(level, laps: 1);
        float length = c.Curve.Length;
        var (cutFrom, cutTo) = FindInfieldCut(c.Curve, c.Finish);

        for (float d = c.Finish - 15f; d < cutFrom; d += 1f) c.Step(c.Curve.At(d).Centre, c.Curve.At(d).Forward);
        var from = c.Curve.At(cutFrom).Centre;
        var to = c.Curve.At(cutTo).Centre;
        var across = to - from;
        // Quickly, so the ride does not last long enough off the route to be put back.
        for (float t = 0f; t <= 1f; t += 3f / across.Length()) c.Step(from + across * t, across);
        var pt = c.Player.GetComponent<ProgressTracker>()!;
        Assert.True(c.Player.missedNode, $"cut {cutFrom:F0}–{cutTo:F0} m: next {c.Player.currentNodeNumber}, progress {pt.progressDistance:F0}, lap {c.Player.lap}, len {length:F0} fin {c.Finish:F0} told {string.Join("|", c.Told)}");
        for (float d = cutTo; d < c.Finish + length + 30f; d += 1f) c.Step(c.Curve.At(d).Centre, c.Curve.At(d).Forward);

        Assert.Equal(1, c.Player.lap);
        Assert.False(c.Player.finishedRace);
        Assert.Contains(Statistics.MissedCheckpointText, c.Told);
        Assert.True(c.Player.missedNode);
    }

    /// <summary>Whether <paramref name="p"/> lies within <paramref name="within"/> of the centre line away from the stretch at <paramref name="d"/>.</summary>
    static bool NearOtherRoad(TrackCurve curve, float d, Vector3 p, float within)
    {
        var samples = curve.Samples;
        float length = curve.Length;
        for (int k = 0; k < samples.Length; k++)
        {
            float along = MathF.Abs(((k * curve.Spacing - d) % length + 1.5f * length) % length - 0.5f * length);
            if (along < 80f) continue;
            var gap = samples[k].Centre - p;
            gap.Y = 0f;
            if (gap.LengthSquared() < within * within) return true;
        }
        return false;
    }

    /// <summary>
    /// Two points of the centre line at least 250 m of road apart but less than a third of that apart in a
    /// straight line, whose line between them runs clear of the road (through the infield).
    /// </summary>
    static (float From, float To) FindInfieldCut(TrackCurve curve, float finish)
    {
        float length = curve.Length;
        (float, float) best = default;
        float bestGain = 2f;
        for (float a = finish + 100f; a < finish + length * 0.5f; a += 10f)
            for (float b = a + 250f; b < a + length * 0.45f; b += 10f)
            {
                var pa = curve.At(a).Centre;
                var pb = curve.At(b).Centre;
                float gain = (b - a) / Vector3.Distance(pa, pb);
                if (gain <= bestGain) continue;
                var mid = (pa + pb) * 0.5f;
                bool clear = true;
                foreach (var s in curve.Samples)
                    if (Vector3.Distance(new Vector3(s.Centre.X, 0f, s.Centre.Z), new Vector3(mid.X, 0f, mid.Z)) < 45f) { clear = false; break; }
                if (!clear) continue;
                best = (a, b);
                bestGain = gain;
            }
        Assert.True(bestGain > 2f, "no shortcut through the infield on this track");
        return best;
    }
}
