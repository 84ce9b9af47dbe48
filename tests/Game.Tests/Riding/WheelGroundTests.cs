using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Physics;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Tracks;
using Tarn;
using Dustline.Game.Content.Dev;

namespace Dustline.Game.Tests.Riding;

/// <summary>The bike's tyres on the ground they roll on, on the road and on the sand beside it, at rest and landing.</summary>
public class WheelGroundTests : IDisposable
{
    public WheelGroundTests() => Prefs.Use(PreferenceStore.InMemory());

    public void Dispose()
    {
        ControlsTestStore.ForgetSingletons();
        Prefs.Close();
    }

    static (HeadlessHost Host, Motorbike_Controller Bike) FreeRideAt(float lateral, float lift)
    {
        var host = new HeadlessHost(1f / 50f, DevBuildList.Register);
        InputSystem.UseScripted(host.Runtime);
        host.Load(FreeRideScene.Name);
        host.Run(10);
        var bike = Entity.FindWithTag(Tags.Player)!.GetComponent<Motorbike_Controller>()!;
        var track = Entity.FindFirst<TrackManager>()!;
        ref var s = ref track.layout!.Curve.At(300f);
        var p = s.Centre + s.Right * lateral;
        p.Y = MathF.Max(Terrain.Active!.SampleHeight(p), lateral < s.Width * 0.5f ? s.Centre.Y : float.MinValue) + lift;
        bike.Transform.Position = p;
        bike.Transform.Rotation = MathX.LookRotation(new Vector3(s.Forward.X, 0f, s.Forward.Z));
        bike.rigid!.Velocity = Vector3.Zero;
        bike.rigid.AngularVelocity = Vector3.Zero;
        return (host, bike);
    }

    /// <summary>How far the wheel model's lowest point lies above the ground under the physics wheel (negative: sunk into it).</summary>
    static float ModelAboveGround(WheelCollider wheel, Transform model, out WheelHit hit)
    {
        wheel.GetGroundHit(out hit);
        return model.Position.Y - BikeFactory.WheelRadius - hit.Point.Y;
    }

    [Theory]
    [InlineData(0f, "MeshCollider")]      // the road
    [InlineData(20f, "TerrainCollider")]  // the sand beyond the verge
    public void AtRestEachTyreSitsOnTheGroundAtItsRadius(float lateral, string ground)
    {
        var (host, bike) = FreeRideAt(lateral, lift: 0.3f);
        host.RunSeconds(3f);
        foreach (var (wheel, model) in new[] { (bike.frontWheelCollider!, bike.frontWheelTransform!), (bike.rearWheelCollider!, bike.rearWheelTransform!) })
        {
            Assert.True(wheel.GetGroundHit(out var hit));
            Assert.Equal(ground, hit.Collider.GetType().Name);
            wheel.GetWorldPose(out var hub, out _);
            Assert.InRange(Vector3.Distance(hub, hit.Point), wheel.Radius - 0.01f, wheel.Radius + 0.01f);
            if (hit.Collider is TerrainCollider) Assert.InRange(hit.Point.Y - Terrain.Active!.SampleHeight(hit.Point), -0.005f, 0.005f);
            Assert.InRange(ModelAboveGround(wheel, model, out _), -0.015f, 0.015f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void LandingFromAJumpTheTyresRideTheSuspensionInsteadOfSinkingIntoTheGround(float lateral)
    {
        var (host, bike) = FreeRideAt(lateral, lift: 1.2f);
        float deepest = float.MaxValue, mostTravel = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            foreach (var (wheel, model) in new[] { (bike.frontWheelCollider!, bike.frontWheelTransform!), (bike.rearWheelCollider!, bike.rearWheelTransform!) })
            {
                if (!wheel.IsGrounded) continue;
                float above = ModelAboveGround(wheel, model, out var hit);
                wheel.GetWorldPose(out var hub, out _);
                // While the suspension still has travel left, the tyre touches the ground and no more.
                if (Vector3.Distance(hub, hit.Point) >= wheel.Radius - 0.005f) deepest = MathF.Min(deepest, above);
                var up = Vector3.Transform(Vector3.UnitY, wheel.Transform.Rotation);
                float rest = wheel.SuspensionDistance * (1f - wheel.Spring.TargetPosition);
                mostTravel = MathF.Max(mostTravel, Vector3.Dot(hub - wheel.Transform.TransformPoint(wheel.Center), up) + rest);
            }
        }
        // The landing pressed the wheels well up into their travel: a model held at its rest point would have sunk that far.
        Assert.True(mostTravel > 0.05f, $"suspension travel {mostTravel:F3} m");
        Assert.True(deepest > -0.02f, $"a tyre sank {-deepest:F3} m into the ground");
    }
}
