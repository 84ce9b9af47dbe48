using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Game.Content.Dev;
using Dustline.Game.Content.Race;
using Dustline.Game.Tests.Race;
using Tarn;

namespace Dustline.Game.Tests.Riding;

/// <summary>The play-test's rough rider on the canyon, pressing scripted keys the way the play-test presses real ones.</summary>
public class PlaytestRiderTests : SetupTestRace
{
    const float Dt = 1f / 30f;

    [Fact]
    public void ItRidesALapOnTheKeysWideOfTheNodesWhereItPlannedToAndThroughTheGate()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 0, Laps = 3 }, Dt);
        var keys = InputSystem.UseScripted(host.Runtime);
        var rider = new Entity("Rider").AddComponent<PlaytestRider>();
        // The excursion in the first lap, so one lap shows every part of the line.
        rider.excursionLap = 1;
        var bike = Entity.FindWithTag(Tags.Player)!.Transform;
        var gate = Entity.FindWithTag(Tags.FinishLine)!;
        float gateHalfWidth = gate.GetComponent<Dustline.Engine.Physics.BoxCollider>()!.Size.X * 0.5f;
        var nodes = new List<Entity>();
        Race.pathContainer!.Entity.GetDescendants(nodes, includeSelf: false);
        var closest = new float[nodes.Count];
        Array.Fill(closest, float.MaxValue);

        Vector3 last = bike.Position;
        float lastAcross = gate.Transform.InverseTransformPoint(last).Z;
        int jumps = 0;
        var throughGate = new List<float>();
        for (int f = 0; f < 150f / Dt && rider.lap < 2; f++)
        {
            host.Step();
            foreach (var k in new[] { rider.throttleKey, rider.brakeKey, rider.leftKey, rider.rightKey, rider.respawnKey })
                keys.SetKey(k, rider.Held.Contains(k));
            var p = bike.Position;
            if (Vector3.Distance(p, last) > 15f) jumps++;
            last = p;
            if (rider.lap == 1)
                for (int i = 0; i < nodes.Count; i++) closest[i] = MathF.Min(closest[i], Vector3.Distance(p, nodes[i].Transform.Position));
            var g = gate.Transform.InverseTransformPoint(p);
            if (lastAcross < 0f && g.Z >= 0f) throughGate.Add(g.X);
            lastAcross = g.Z;
        }

        Assert.Equal(2, rider.lap);
        Assert.Equal(0, jumps);
        Assert.Equal(0, rider.respawnsPressed);
        // Off the grid and at the end of the lap, both times on the road inside the gate.
        Assert.Equal(2, throughGate.Count);
        Assert.All(throughGate, x => Assert.InRange(x, -gateHalfWidth * 0.5f, gateHalfWidth * 0.5f));

        // Two wide stretches and one excursion, all 20–30 m out; each node where the line holds its offset is
        // passed at that distance, give or take the rider's wobble.
        Assert.Equal(2, rider.plan.Count(s => !s.Excursion));
        Assert.Single(rider.plan, s => s.Excursion);
        Assert.All(rider.plan, s => Assert.InRange(MathF.Abs(s.Offset), 20f, 30f));
        int held = 0;
        for (int i = 0; i < nodes.Count; i++)
        {
            float a = rider.AlongOf(nodes[i].Transform.Position);
            foreach (var s in rider.plan)
            {
                if (a < s.From + rider.swing || a > s.To - rider.swing) continue;
                held++;
                Assert.InRange(closest[i], MathF.Abs(s.Offset) - 2.5f, MathF.Abs(s.Offset) + 2.5f);
            }
        }
        Assert.True(held >= 20, $"only {held} nodes lie where the line holds its offset");
        // Everywhere else it rides the road: nodes away from the stretches are passed close by.
        for (int i = 0; i < nodes.Count; i++)
        {
            float a = rider.AlongOf(nodes[i].Transform.Position);
            if (rider.plan.Any(s => a > s.From - 20f && a < s.To + 20f)) continue;
            Assert.True(closest[i] < 8f, $"node {i} at {a:0} m passed {closest[i]:0.0} m away");
        }
    }

    [Fact]
    public void ItPressesThePlayersBindingsNotFixedKeys()
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 0, Laps = 1 }, Dt);
        var settings = Input.Settings;
        settings.Remove("Horizontal");
        settings.Add(InputAxis.FromKeys("Horizontal", KeyCode.L, KeyCode.J));
        InputManager.instance!.keyboardInput.verticalAxis = "Throttle";
        settings.Add(InputAxis.FromKeys("Throttle", KeyCode.I, KeyCode.K));
        InputManager.instance.keyboardInput.respawnKey = KeyCode.R;
        var rider = new Entity("Rider").AddComponent<PlaytestRider>();
        host.Run(10);

        Assert.True(rider.ready);
        Assert.Equal((KeyCode.I, KeyCode.K, KeyCode.J, KeyCode.L, KeyCode.R),
            (rider.throttleKey, rider.brakeKey, rider.leftKey, rider.rightKey, rider.respawnKey));
        // On the grid it already asks for throttle, on the key it was given.
        Assert.Contains(KeyCode.I, rider.Held);
        Assert.DoesNotContain(KeyCode.UpArrow, rider.Held);
    }
}
