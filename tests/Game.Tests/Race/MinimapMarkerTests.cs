using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Race;
using Tarn;
using Xunit;
using Dustline.Game.Content.Dev;

namespace Dustline.Game.Tests.Race;

/// <summary>The player's marker on the race's minimap: over the bike on the map, held at the map's edge beyond it.</summary>
public class MinimapMarkerTests : IDisposable
{
    public MinimapMarkerTests()
    {
        Riding.ControlsTestStore.ForgetSingletons();
        Prefs.Use(PreferenceStore.InMemory());
    }

    public void Dispose()
    {
        Prefs.Close();
        Time.TimeScale = 1f;
    }

    [Fact]
    public void MarkersStayOnTheMapsLayerWhenTheirRacerChangesLayers()
    {
        RaceLaunch.Write(new RaceLaunch.Settings { Level = 2, Type = RaceType.Circuit, Opponents = 1, Laps = 1 });
        var host = new HeadlessHost(0.02f, DevBuildList.Register);
        host.Load(RaceScene.Name);
        Assert.True(host.RunUntil(() => RaceManager.instance is { raceStarted: true }, 1000));
        var rm = RaceManager.instance!;
        var player = Entity.FindWithTag(Tags.Player)!;
        var opponent = Entity.FindWithTag(Tags.Opponent)!;
        // Put back on the track (passing through others for a while), and knocked out.
        rm.RespawnRacer(player.Transform, player.GetComponent<Statistics>()!.lastPassedNode, 0.5f);
        rm.RespawnRacer(opponent.Transform, opponent.GetComponent<Statistics>()!.lastPassedNode, 0.5f);
        host.RunSeconds(0.2f);
        var ignoring = new List<Entity>();
        opponent.GetDescendants(ignoring, includeSelf: false);
        Assert.Contains(ignoring, e => e.Layer == Layers.NameToLayer("IgnoreCollision"));
        host.RunSeconds(1f);
        RaceManager.ChangeLayer(opponent.Transform, "IgnoreCollision");

        foreach (var racer in new[] { player, opponent })
        {
            var marker = racer.Transform.Find("RacerPointer")!;
            var parts = new List<Entity>();
            marker.Entity.GetDescendants(parts, includeSelf: true);
            Assert.All(parts, e => Assert.Equal(RaceTemplates.MinimapLayer, e.Layer));
        }
    }

    [Theory]
    [InlineData(0f, 0f, true)]         // on the track
    [InlineData(4000f, 0f, false)]     // far out east
    [InlineData(-3000f, 2500f, false)] // far out north-west, beyond a corner
    public void ThePlayersMarkerStaysOnTheMap(float east, float north, bool onTheMap)
    {
        RaceLaunch.Write(new RaceLaunch.Settings { Level = 1, Type = RaceType.Circuit, Opponents = 0, Laps = 1 });
        var host = new HeadlessHost(0.02f, DevBuildList.Register);
        host.Load(RaceScene.Name);
        Assert.True(host.RunUntil(() => RaceManager.instance is { raceStarted: true }, 1000));
        var bike = Entity.FindWithTag(Tags.Player)!;
        var marker = bike.Transform.Find("RacerPointer")!;
        var cam = CameraManager.instance!.minimapCamera!;
        var size = new Vector2(cam.TargetTexture!.Width, cam.TargetTexture.Height);

        bike.GetComponent<RigidBody>()!.UseGravity = false;
        // Out there the ground is only drawn: the race would put the bike straight back on the road.
        bike.GetComponent<Statistics>()!.Enabled = false;
        var at = bike.Transform.Position + new Vector3(east, 0f, north);
        bike.Transform.Position = at;
        host.Step();

        var onMap = cam.WorldToScreenPoint(marker.Position);
        var bikeOnMap = cam.WorldToScreenPoint(bike.Transform.Position);
        bool inside = bikeOnMap.X >= 0f && bikeOnMap.X <= size.X && bikeOnMap.Y >= 0f && bikeOnMap.Y <= size.Y;
        Assert.Equal(onTheMap, inside);
        // The whole marker shows: its centre lies at least a few pixels inside the frame.
        Assert.InRange(onMap.X, 4f, size.X - 4f);
        Assert.InRange(onMap.Y, 4f, size.Y - 4f);
        Assert.True(onMap.Z > 0f, "in front of the map camera");
        if (onTheMap)
        {
            Assert.Equal(bikeOnMap.X, onMap.X, 0.5f);
            Assert.Equal(bikeOnMap.Y, onMap.Y, 0.5f);
        }
        else
        {
            // On the edge the bike went off by, towards it.
            var centre = size * 0.5f;
            var towardsBike = Vector2.Normalize(new Vector2(bikeOnMap.X, bikeOnMap.Y) - centre);
            var towardsMarker = new Vector2(onMap.X, onMap.Y) - centre;
            Assert.True(Vector2.Dot(Vector2.Normalize(towardsMarker), towardsBike) > 0.7f, $"marker at {onMap}, bike at {bikeOnMap}");
            float fromEdge = MathF.Min(MathF.Min(onMap.X, size.X - onMap.X), MathF.Min(onMap.Y, size.Y - onMap.Y));
            Assert.True(fromEdge < size.X * 0.15f, $"marker {fromEdge:F0} px from the edge");
        }
    }
}
