using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Content.Tracks;
using Dustline.Game.Tests.Riding;
using Tarn;

namespace Dustline.Game.Tests.Tracks;

public class SurfaceGripTests
{
    /// <summary>Speed left after a second of full braking from 60 on a runway of the given surface, and the rear wheel's grip there.</summary>
    static (float Speed, float Grip, string Sound) BrakeOn(string surface)
    {
        var g = new BikeGround(start: false);
        Entity.Find("Runway")!.GetComponent<BoxCollider>()!.Material = surface;
        g.Host.Run(50);
        g.SetSpeed(60f);
        g.Bike.brakeInput = 1f;
        g.Host.Run(50);
        var rear = g.Bike.rearWheelCollider!;
        var sound = rear.Entity.GetComponent<AudioSource>()?.Clip?.Name ?? "";
        Assert.Empty(g.Errors);
        return (g.Speed, rear.GripScale, sound);
    }

    [Fact]
    public void OnPackedSnowTheWheelsGripLessSoTheSameBrakingStopsLessAndTheSkidCrunches()
    {
        var asphalt = BrakeOn(TrackSurfaces.Asphalt);
        var snow = BrakeOn(TrackSurfaces.PackedSnow);
        Assert.Equal(1f, asphalt.Grip);
        Assert.Equal(TrackSurfaces.GripOf(TrackSurfaces.PackedSnow), snow.Grip);
        // Less grip, less braking force: more speed is left after the same second on the brakes.
        Assert.True(snow.Speed > asphalt.Speed + 2f, $"{snow.Speed} left on snow against {asphalt.Speed} on asphalt");
        Assert.Equal("snow crunch", snow.Sound);
        Assert.Equal("tyre skid", asphalt.Sound);
    }
}
