using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Dev;
using Dustline.Game.Tests.Riding;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Bikes;

/// <summary>The menu's stat bars against the bikes as they ride: every bike measured on the proving ground.</summary>
public class BikeStatsTests(ITestOutputHelper output) : IDisposable
{
    public void Dispose()
    {
        ControlsTestStore.ForgetSingletons();
        Prefs.Close();
    }

    [Fact]
    public void EveryBarOrdersTheBikesAsTheirMeasuredRidesDo()
    {
        Prefs.Use(PreferenceStore.InMemory());
        Log.ToConsole = false;
        var host = new HeadlessHost(1f / 50f, DevBuildList.Register);
        host.Load(BikeProvingGround.Name);
        host.Step();
        var runs = Entity.FindFirst<BikeProvingGround.EveryBike>()!;
        Assert.True(host.RunUntil(() => runs.Finished, 50 * 60 * 8), "every bike finished its run");
        var results = runs.Results;
        Assert.Equal(BikeCatalog.Bikes.Count, results.Count);
        foreach (var (bike, run) in results)
        {
            output.WriteLine($"{bike.ResourceName}: top {run.TopSpeed:0.0} mph, 0-60 {run.ZeroTo60:0.00} s, stop from 60 {run.StopDistance:0.0} m, circle {run.TurnRadius:0.0} m");
            // The limiter holds each bike at its own top speed.
            Assert.InRange(run.TopSpeed, bike.MaxSpeed - 1.5f, bike.MaxSpeed + 1f);
            Assert.True(run.ZeroTo60 > 0f && run.StopDistance > 0f && run.TurnRadius > 0f, bike.ResourceName + " measured");
        }

        // A higher bar is a better figure: faster, quicker to 60, a shorter stop, a tighter circle.
        foreach (var (a, ra) in results)
            foreach (var (b, rb) in results)
            {
                if (a.Speed > b.Speed) Assert.True(ra.TopSpeed > rb.TopSpeed, $"speed: {a} over {b}");
                if (a.Acceleration > b.Acceleration) Assert.True(ra.ZeroTo60 < rb.ZeroTo60, $"acceleration: {a} over {b}");
                if (a.Braking > b.Braking) Assert.True(ra.StopDistance < rb.StopDistance, $"braking: {a} over {b}");
                if (a.Handling > b.Handling) Assert.True(ra.TurnRadius < rb.TurnRadius, $"handling: {a} over {b}");
            }
    }
}
