using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Game.Content.Dev;
using Dustline.Game.Content.Race;
using Dustline.Game.Content.Tracks;
using Dustline.Game.Tests.Race;
using Tarn;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Riding;

/// <summary>The play-test's rough rider, riding the canyon on scripted keys the way the play-test rides it on real ones.</summary>
public class PlaytestRiderTests(ITestOutputHelper output) : SetupTestRace
{
    const float Dt = 1f / 30f;

    sealed class Ride
    {
        public required HeadlessHost Host;
        public required PlaytestRider Rider;
        public required ScriptedInput Keys;
        public required Transform Bike;
        public required List<Transform> Nodes;
        public required TrackLayout Layout;
        public float[] Closest = [];
        public int Respawns;
        public float MaxOut;
        public readonly List<float> GateLaterals = new();
        public readonly List<string> Log = new();
    }

    static Ride Start()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 0, Laps = 3 }, Dt);
        var keys = InputSystem.UseScripted(host.Runtime);
        var rider = new Entity("Rider").AddComponent<PlaytestRider>();
        var nodes = new List<Transform>();
        var all = new List<Entity>();
        Race.pathContainer!.Entity.GetDescendants(all, includeSelf: false);
        foreach (var e in all) nodes.Add(e.Transform);
        var ride = new Ride
        {
            Host = host, Rider = rider, Keys = keys, Nodes = nodes,
            Bike = Entity.FindWithTag(Tags.Player)!.Transform,
            Layout = Entity.FindFirst<TrackManager>()!.layout!,
        };
        ride.Closest = new float[nodes.Count];
        Array.Fill(ride.Closest, float.MaxValue);
        return ride;
    }

    /// <summary>Steps frames, pressing what the rider holds, until the rider has crossed the line that many times.</summary>
    static void RideUntil(Ride r, int crossings, float maxSeconds)
    {
        var gate = Entity.FindWithTag(Tags.FinishLine)!.Transform;
        Vector3 last = r.Bike.Position;
        float lastAcross = gate.InverseTransformPoint(last).Z;
        int lastLap = 1;
        for (int f = 0; f < maxSeconds / Dt && r.Rider.lap < crossings; f++)
        {
            r.Host.Step();
            foreach (var k in new[] { r.Rider.throttleKey, r.Rider.brakeKey, r.Rider.leftKey, r.Rider.rightKey, r.Rider.respawnKey })
                if (k != KeyCode.None) r.Keys.SetKey(k, Contains(r.Rider.Held, k));
            var p = r.Bike.Position;
            if (Vector3.Distance(p, last) > 15f) r.Respawns++;
            last = p;
            if (r.Rider.lap >= 1)
                for (int i = 0; i < r.Nodes.Count; i++)
                    r.Closest[i] = MathF.Min(r.Closest[i], Vector3.Distance(p, r.Nodes[i].Position));
            var g = gate.InverseTransformPoint(p);
            if (lastAcross < 0f && g.Z >= 0f) r.GateLaterals.Add(g.X);
            lastAcross = g.Z;
            r.MaxOut = MathF.Max(r.MaxOut, MathF.Abs(r.Rider.lateral));
            var st = r.Bike.Entity.GetComponent<Statistics>()!;
            if (st.lap != lastLap) { r.Log.Add($"t {r.Host.Runtime.Clock.Time:0.0} lap {st.lap} node {st.currentNodeNumber} riderlap {r.Rider.lap} along {r.Rider.along:0}"); lastLap = st.lap; }
        }
    }

    static bool Contains(IReadOnlyList<KeyCode> keys, KeyCode k)
    {
        for (int i = 0; i < keys.Count; i++) if (keys[i] == k) return true;
        return false;
    }

    [Fact]
    public void ALapOnTheKeysRidesTheWideLineAndComesBackThroughTheGate()
    {
        var r = Start();
        var data = Entity.FindFirst<TrackManager>()!.data!;
        for (float a = 0; a < r.Layout.Length; a += 40f)
        {
            ref var s = ref r.Layout.Curve.At(r.Layout.FinishDistance + a);
            output.WriteLine($"a {a:0} curv {s.Curvature:0.0000} w {s.Width} bar {s.Barriers} R {PlaytestRider.Room(r.Layout, data, ref s, 1f):0} L {PlaytestRider.Room(r.Layout, data, ref s, -1f):0} y {s.Centre.Y:0.0} g20 {r.Layout.Ground.Height(s.Centre + s.Across * 20f):0.0}");
        }
        RideUntil(r, 2, 150f);
        output.WriteLine($"crossings {r.Rider.lap} respawns {r.Respawns} pressed {r.Rider.respawnsPressed} maxOut {r.MaxOut:0.0} gate [{string.Join(", ", r.GateLaterals.Select(x => x.ToString("0.0")))}]");
        foreach (var s in r.Rider.plan) output.WriteLine($"plan {s}");
        var missed = new List<string>();
        for (int i = 0; i < r.Nodes.Count; i++) if (r.Closest[i] > 15f) missed.Add($"{i}:{r.Closest[i]:0}");
        output.WriteLine("missed " + string.Join(" ", missed));
        foreach (var l in r.Log) output.WriteLine(l);
        output.WriteLine($"time {r.Host.Runtime.Clock.Time:0.0}");
        Assert.Equal(2, r.Rider.lap);
    }
}
