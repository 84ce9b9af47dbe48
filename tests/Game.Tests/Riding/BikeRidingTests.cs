/*
 * Checks how the player bike rides on flat ground: standing at rest, running up to top speed and
 * braking, and turning in and out of a straight line. BikeGround owns the headless runtime, the
 * bike and a list of logged errors, and its constructor clears the race singletons before it
 * builds the bike. The tests then write motorInput, brakeInput and steerInput on the controller,
 * step the host and read speed, lean and pose back. They finish by requiring that no error was
 * logged.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Dev;
using Tarn;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Riding;

/// <summary>The real player bike (the middleweight of the catalog) on the flat test ground, one 0.02 s physics step per frame.</summary>
public sealed class BikeGround
{
    public readonly HeadlessHost Host = new(0.02f);
    public readonly Motorbike_Controller Bike;
    public readonly List<string> Errors = new();
    /// <summary>The bike whose figures the riding tests were written for: 150 mph, 0–100 in 6–9 s.</summary>
    public const string Middleweight = "Redline600";

    public BikeGround(bool player = true, bool start = true)
    {
        // Singletons left by earlier tests' runtimes would switch on race-only steps here.
        RaceManager.instance = null;
        RaceUI.instance = null;
        ReplayManager.instance = null;
        SoundManager.instance = null;
        Log.ToConsole = false;
        // Keeps lines of level Error and above only, so a test can end by asserting that the list
        // is empty.
        Log.LineWritten += (level, line) => { if (level >= LogLevel.Error) Errors.Add(line); };
        Bike = BikeProvingGround.BuildGround(measure: false, player, BikeCatalog.At(BikeCatalog.IndexOf(Middleweight)));
        // Without a start the test may change the bike's settings before its first frame.
        if (start) Host.Run(50);
    }

    /// <summary>Puts the bike at a speed (in its unit) along its heading and lets the controller see it.</summary>
    public void SetSpeed(float speed)
    {
        // Dividing by SpeedFactor turns the bike's speed unit back into the rigid body's; with a
        // factor of 2, a speed of 100 would become 50. The whole vector is replaced, so sideways
        // and vertical motion are lost.
        Bike.rigid!.Velocity = T.Forward * (speed / Bike.SpeedFactor);
        Host.Step();
    }

    public Transform T => Bike.Transform;
    public float Speed => Bike.ExactSpeed;
}

public class BikeRidingTests(ITestOutputHelper output)
{
    [Fact]
    public void StandsUprightAtRestOnBothWheels()
    {
        var g = new BikeGround();
        g.Host.Run(100);
        Assert.True(g.Bike.frontWheelCollider!.IsGrounded && g.Bike.rearWheelCollider!.IsGrounded);
        var e = g.T.EulerAngles;
        // DeltaAngle maps the wrapped Euler angles to a signed difference, so a pitch of 359°
        // counts as 1° off level.
        Assert.True(MathF.Abs(MathX.DeltaAngle(0, e.X)) < 2f && MathF.Abs(MathX.DeltaAngle(0, e.Z)) < 0.1f, $"pose {e}");
        Assert.True(g.Bike.rigid!.Velocity.Length() < 0.1f);
        Assert.Equal(0f, g.Bike.currentSpeed);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void FullThrottleReachesHundredInTheTargetTimeAndStopsFromIt()
    {
        var g = new BikeGround();
        g.Bike.motorInput = 1f;
        float t = 0f, zeroTo100 = -1f, maxPitch = 0f, maxRoll = 0f;
        // The 40 s cap ends the loop for a bike that never gets there; the range check on topSpeed
        // then fails.
        while (t < 40f && g.Speed < g.Bike.topSpeed - 0.5f)
        {
            g.Host.Step();
            t += 0.02f;
            // -1 means 100 was not reached yet. Left at -1, it fails the 6 to 9 s range below.
            if (zeroTo100 < 0 && g.Speed >= 100f) zeroTo100 = t;
            var e = g.T.EulerAngles;
            maxPitch = MathF.Max(maxPitch, MathF.Abs(MathX.DeltaAngle(0, e.X)));
            maxRoll = MathF.Max(maxRoll, MathF.Abs(MathX.DeltaAngle(0, e.Z)));
        }
        float top = t;
        // Two more seconds at full throttle would expose a bike that runs past its limit.
        g.Host.Run(100);
        float topSpeed = g.Speed;
        g.Bike.motorInput = 0f;
        // The bike coasts down with no throttle, so the braking distance starts at 100 and not at
        // top speed.
        g.Host.RunUntil(() => g.Speed <= 100f, 3000);
        float z0 = g.T.Position.Z;
        g.Bike.brakeInput = 1f;
        float stop = 0f;
        while (g.Bike.velocityDir.Z > 0.05f && stop < 20f) { g.Host.Step(); stop += 0.02f; }
        // Z alone is enough, because the bike runs along +z and is not steered here.
        float distance = g.T.Position.Z - z0;
        output.WriteLine($"0-100 mph {zeroTo100:0.00} s; {top:0.0} s to the top speed {topSpeed:0.0} mph; stop from 100 mph {distance:0.0} m in {stop:0.00} s; pitch {maxPitch:0.0}°, roll {maxRoll:0.00}°");
        Assert.InRange(zeroTo100, 6f, 9f);
        Assert.InRange(topSpeed, g.Bike.topSpeed - 2f, g.Bike.topSpeed + 1f);
        Assert.InRange(distance, 20f, 90f);
        Assert.True(maxPitch < 5f && maxRoll < 0.5f, $"pitch {maxPitch} roll {maxRoll}");
        Assert.Empty(g.Errors);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-0.5f)]
    public void SteeringTurnsAndLeansTheChassisThenSettlesStraightWithoutWobble(float steer)
    {
        var g = new BikeGround();
        g.Bike.motorInput = 1f;
        g.Host.RunUntil(() => g.Speed >= 60f, 1000);
        g.Bike.motorInput = 0.4f;
        float heading0 = g.T.EulerAngles.Y;
        g.Bike.steerInput = steer;
        float deepest = 0f;
        for (int i = 0; i < 60; i++)
        {
            g.Host.Step();
            deepest = MathF.Max(deepest, MathF.Abs(g.Bike.lean));
            Assert.True(MathF.Abs(MathX.DeltaAngle(0f, g.T.EulerAngles.Z)) < 0.5f, "the body itself never rolls");
        }
        // The signed shortest angle survives the wrap at 360°: from 350° to 20° gives +30, not
        // -330.
        float turned = MathX.DeltaAngle(heading0, g.T.EulerAngles.Y);
        Assert.True(MathF.Sign(turned) == MathF.Sign(steer) && MathF.Abs(turned) > 20f, $"turned {turned}");
        // Turning right leans right (negative roll of the chassis); at 60 mph the lean limit is 15°.
        Assert.Equal(-MathF.Sign(steer), MathF.Sign(g.Bike.lean));
        Assert.InRange(deepest, 8f, g.Bike.maxLeanAngle + 0.01f);
        Assert.Equal(g.Bike.lean, MathX.DeltaAngle(0f, g.Bike.chassis!.Transform.LocalEulerAngles.Z), 2);

        g.Bike.steerInput = 0f;
        int signChanges = 0;
        float lastYawRate = 0f;
        for (int i = 0; i < 150; i++)
        {
            g.Host.Step();
            float yawRate = Vector3.Dot(g.Bike.rigid!.AngularVelocity, g.T.Up);
            // Counts reversals of the turn and ignores rates up to 0.02 as noise. The rates 0.5,
            // 0.01, -0.3 count one swing, while 0.5, 0.01, 0.4 count none, because the small value
            // is not stored as the last rate. The starting 0 keeps the first real rate from
            // counting.
            if (MathF.Abs(yawRate) > 0.02f && MathF.Sign(yawRate) != MathF.Sign(lastYawRate) && lastYawRate != 0f) signChanges++;
            if (MathF.Abs(yawRate) > 0.02f) lastYawRate = yawRate;
        }
        // One swing is allowed, for a single overshoot while the bike straightens; a second would
        // be a wobble.
        Assert.True(signChanges <= 1, $"{signChanges} swings of the heading");
        Assert.True(MathF.Abs(g.Bike.lean) < 2f, $"lean {g.Bike.lean}");
        Assert.True(g.Speed > 40f);
        Assert.Empty(g.Errors);
    }
}
