using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Game.Content.Race;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

/// <summary>
/// The player who loses the route: a missed node is told and pointed back to, a ride off the track offers the
/// respawn key, and one far off the route ends with the player back at the last node.
/// </summary>
public class ProgressRouteWatchTests
{
    const float Radius = 200f;
    const int NodeCount = 63;   // about 20 m apart

    static Vector3 OnRing(float angle, float outwards = 0f) =>
        new((Radius + outwards) * MathF.Cos(angle), 0f, (Radius + outwards) * MathF.Sin(angle));

    static float NodeAngle(int k) => k * 2f * MathF.PI / NodeCount;

    sealed class Ride : IDisposable
    {
        public readonly ProgressRig Rig;
        public readonly Statistics Player;
        public readonly Transform Arrow;
        public float Angle = -0.015f;

        public Ride()
        {
            var nodes = new Vector3[NodeCount];
            for (int k = 0; k < NodeCount; k++) nodes[k] = OnRing(NodeAngle(k));
            Rig = new ProgressRig(nodes: nodes);
            new Entity("InputManager").AddComponent<InputManager>();
            Player = Rig.AddRacer("You", OnRing(Angle), player: true);
            Player.registerDistance = RaceTemplates.NodeReach;
            Player.Entity.AddComponent<PlayerControl>().inputType = InputTypes.Desktop;
            Arrow = new Entity("WaypointArrow", Player.Transform).Transform;
            Player.Entity.AddComponent<WaypointArrow>();
            Rig.StartRace();
        }

        /// <summary>Rides along the ring (1 m a frame on the line) up to <paramref name="angle"/>, <paramref name="outwards"/> off it.</summary>
        public void RideTo(float angle, float outwards = 0f)
        {
            float step = 1f / Radius;
            while (Angle < angle)
            {
                Angle = MathF.Min(Angle + step, angle);
                Step(OnRing(Angle, outwards));
            }
        }

        public void Step(Vector3 position)
        {
            var from = Player.Transform.Position;
            var to = position - from;
            if (to.LengthSquared() > 1e-6f) Player.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(to));
            Player.Transform.Position = position;
            Rig.Host.Step();
        }

        /// <summary>Stands still at <paramref name="position"/> for a while, or until the race moves the racer.</summary>
        public void Stay(Vector3 position, float seconds)
        {
            Step(position);
            for (float t = ProgressRig.Dt; t < seconds && Player.Transform.Position == position; t += ProgressRig.Dt) Rig.Host.Step();
        }

        /// <summary>Rides straight to <paramref name="to"/>, <paramref name="metres"/> a frame.</summary>
        public void Cut(Vector3 to, float metres)
        {
            var from = Player.Transform.Position;
            int steps = (int)MathF.Ceiling((to - from).Length() / metres);
            for (int k = 1; k <= steps; k++) Step(Vector3.Lerp(from, to, k / (float)steps));
        }

        public string Info => Rig.Hud.raceInfoValue;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void AShortcutAcrossTheInfieldIsToldAsAMissedCheckpointAndTheArrowTurnsBackToIt()
    {
        using var ride = new Ride();
        ride.RideTo(NodeAngle(5) + 0.01f);
        Assert.Equal(6, ride.Player.currentNodeNumber);
        Assert.False(ride.Player.missedNode);

        // Straight across the infield to a quarter of the ring further on (60 m inside the line at its middle),
        // and on along the road from there. The first nodes lie near enough the chord to count.
        float rejoin = ride.Angle + MathF.PI / 2f;
        ride.Cut(OnRing(rejoin), 3f);
        ride.Angle = rejoin;
        int missed = ride.Player.currentNodeNumber;
        Assert.InRange(missed, 6, 9);
        bool told = false;
        for (int k = 0; k < 150 && !told; k++)
        {
            ride.RideTo(ride.Angle + 1f / Radius);
            told = ride.Info == Statistics.MissedCheckpointText;
        }

        Assert.True(told, "the info line says the checkpoint was missed");
        Assert.True(ride.Player.missedNode);
        Assert.Equal(missed, ride.Player.currentNodeNumber);
        // The arrow points back at the node missed, behind the rider.
        var back = ride.Rig.Nodes[missed].Position - ride.Arrow.Position;
        var pointing = Vector3.Transform(Vector3.UnitZ, ride.Arrow.Rotation);
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(back.X, 0f, back.Z)), pointing) > 0.98f, $"arrow {pointing}, wanted {back}");
        Assert.True(Vector3.Dot(pointing, ride.Player.Transform.Forward) < 0f, "the missed node lies behind");

        // Round the rest of the lap and over the line: the lap ridden short does not count.
        ride.RideTo(2f * MathF.PI - 0.015f);
        Assert.False(ride.Player.passedAllNodes);

        // Put back on the track, the racer has the node ahead again and nothing more to be told.
        ride.Rig.Race.RespawnRacer(ride.Player.Transform, ride.Player.lastPassedNode, 0f);
        ride.Rig.Host.Step();
        Assert.False(ride.Player.missedNode);
    }

    [Fact]
    public void ARiderWhoGoesBackForTheMissedNodeTakesItAndRidesOn()
    {
        using var ride = new Ride();
        ride.RideTo(NodeAngle(5) + 0.01f);
        // Across the infield to the road a quarter of the ring further on, and back the same way.
        var from = ride.Player.Transform.Position;
        ride.Cut(OnRing(NodeAngle(20) + 0.01f), 3f);
        Assert.True(ride.Player.missedNode);
        ride.Cut(from, 3f);

        ride.Angle = NodeAngle(5) + 0.01f;
        ride.RideTo(2f * MathF.PI - 0.015f);
        Assert.False(ride.Player.missedNode);
        Assert.True(ride.Player.passedAllNodes);
    }

    [Fact]
    public void OffTheTrackTheRespawnIsOfferedAndFarOffTheRouteThePlayerIsPutBack()
    {
        using var ride = new Ride();
        ride.RideTo(NodeAngle(10));
        var node = ride.Player.lastPassedNode!;

        // Just off the edge on the sand, for longer than the offer takes: offered, never put back.
        var sand = OnRing(ride.Angle, 20f);
        ride.Stay(sand, 2.5f);
        Assert.Equal("", ride.Info);
        ride.Stay(sand, 1f);
        Assert.Equal("Off the track! Press Enter to respawn", ride.Info);
        ride.Stay(sand, 10f);
        Assert.Equal(sand, ride.Player.Transform.Position);

        // Far out in the desert: put back above the last node after eight seconds.
        var desert = OnRing(ride.Angle, 90f);
        ride.Stay(desert, 7.5f);
        Assert.Equal(desert, ride.Player.Transform.Position);
        ride.Stay(desert, 0.6f);
        var back = ride.Player.Transform.Position;
        Assert.True(Vector3.Distance(back, node.Position + new Vector3(0f, 5f, 0f)) < 0.01f, $"put back at {back}");
        Assert.Equal(0f, ride.Player.farOffTimer);
    }

    [Fact]
    public void NobodyIsPutBackWhileTheRaceIsNotRunningForThem()
    {
        using var ride = new Ride();
        ride.RideTo(NodeAngle(10));
        ride.Player.GetComponent<PlayerControl>()!.Enabled = false;   // the race handed the bike to the computer rider
        var desert = OnRing(ride.Angle, 90f);
        ride.Stay(desert, 10f);
        Assert.Equal(desert, ride.Player.Transform.Position);
        Assert.Equal("", ride.Info);
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, InputTypes.Desktop, "Off the track! Press Enter to respawn")]
    [InlineData(InputDevice.XboxController, InputTypes.Desktop, "Off the track! Press Y to respawn")]
    [InlineData(InputDevice.Keyboard, InputTypes.Mobile, "Off the track! Tap RESET to respawn")]
    public void TheOfferNamesTheControlThatRespawns(InputDevice device, InputTypes type, string text)
    {
        using var ride = new Ride();
        InputManager.instance!.inputDevice = device;
        ride.Player.GetComponent<PlayerControl>()!.inputType = type;
        Assert.Equal(text, ride.Player.RespawnOffer());
    }
}
