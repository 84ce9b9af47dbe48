/*
 * Lets the autopilot ride one whole lap of the free-ride scene and judges the handling by the
 * result: no respawn, a plausible distance, enough speed and wheels on the road. The bike is
 * chosen through the preferences in the constructor, which xUnit runs before the test, so the
 * choice is stored when the scene loads.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Dev;
using Dustline.Game.Content.Tracks;
using Tarn;

namespace Dustline.Game.Tests.Riding;

public class AutopilotLapTests : IDisposable
{
    public AutopilotLapTests()
    {
        Prefs.Use(PreferenceStore.InMemory());
        // The middleweight: the lap's speed figures are its own.
        Prefs.SetInt("SelectedVehicle", Dustline.Game.Content.Bikes.BikeCatalog.IndexOf(BikeGround.Middleweight));
    }

    public void Dispose() => Prefs.Close();

    [Fact]
    public void AFullLapOfTheCanyonStaysOnTheRoadAtRacingSpeed()
    {
        var host = new HeadlessHost(1f / 50f, DevBuildList.Register);
        host.Load(FreeRideScene.Name);
        var pilot = new Entity("Autopilot").AddComponent<RouteAutopilot>();
        host.Run(5);
        var bike = Entity.FindWithTag(Tags.Player)!.GetComponent<Motorbike_Controller>()!;
        var track = Entity.FindFirst<TrackManager>()!;
        Assert.True(pilot.route.Count > 100);

        int frames = 0, onRoad = 0;
        // The limit of 7500 frames, 150 seconds of riding, ends a lap that never finishes, and the
        // lap count below then fails.
        while (pilot.lapsCompleted < 1 && frames < 50 * 150)
        {
            host.Step();
            frames++;
            // Frames with the rear wheel in the air count as off the road, so the 97 percent
            // leaves room for short hops.
            if (bike.rearWheelCollider!.GetGroundHit(out var hit) && hit.Collider.Material == TrackSurfaces.Asphalt) onRoad++;
        }
        float lapSeconds = frames / 50f;
        Assert.Equal(1, pilot.lapsCompleted);
        Assert.Equal(0, pilot.respawns);
        Assert.InRange(pilot.distanceRidden, track.layout!.Length * 0.95f, track.layout.Length * 1.1f);
        // The canyon is about 2.8 km with an 880 m straight: a clean lap averages well over 70 mph.
        float meanMph = pilot.distanceRidden / lapSeconds * SpeedUnits.MphPerMetrePerSecond;
        Assert.True(meanMph > 70f, $"mean {meanMph:0} mph over {lapSeconds:0.0} s");
        Assert.True(pilot.topSpeed >= 140f, $"top {pilot.topSpeed}");
        Assert.True(onRoad > frames * 0.97f, $"on the road {onRoad} of {frames} frames");
    }
}
