/*
 * Tests the motorbike controller on the small test ground that BikeGround supplies: gears, speed
 * reading, reversing, stoppie, nitro, crash sounds and the handover of control from the race.
 * Inputs are written straight to the bike's fields and the host is stepped by hand, fifty frames
 * to the second, so durations can be worked out from frame counts. Tests that need other values at
 * start-up pass start: false, set the fields and only then run the host.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Content.Bikes;
using Tarn;

namespace Dustline.Game.Tests.Riding;

public class BikeControllerTests
{
    /// <summary>
    /// Each gear step is the top speed divided by the number of gears, and the last entry is the
    /// top speed plus 60. For 6 gears and 150 the step is 25, giving 0, 25, 50, 75, 100 and then
    /// 210 in place of 125.
    /// </summary>
    [Theory]
    [InlineData(6, 150f, new[] { 0f, 25f, 50f, 75f, 100f, 210f })]
    [InlineData(4, 100f, new[] { 0f, 25f, 50f, 160f })]
    [InlineData(6, 120f, new[] { 0f, 20f, 40f, 60f, 80f, 180f })]
    public void GearTableSplitsTheTopSpeedAndRunsTheLastGearOn(int gears, float top, float[] expected)
    {
        // The table is built when the bike starts, so gears and top speed have to be set before
        // the first frame.
        var g = new BikeGround(start: false);
        g.Bike.numberOfGears = gears;
        g.Bike.topSpeed = top;
        g.Host.Run(2);
        Assert.Equal(expected, g.Bike.gearSpeeds);
        Assert.Equal(1, g.Bike.currentGear);
        Assert.Equal(top, g.Bike.topspeedCache);
        Assert.Equal(top + 20f, g.Bike.nitroTopSpeed);
    }

    [Fact]
    public void GearsGoUpWithSpeedWhileDrivingAndDownWhenSlowing()
    {
        var g = new BikeGround();
        // Rolling back under the brake the rear wheel turns backwards: a high speed reading alone does not change up.
        g.Bike.brakeInput = 1f;
        g.Host.Run(20);
        Assert.True(g.Bike.rearWheelCollider!.Rpm < 0f);
        // Overwrites the reading with a speed that belongs to a higher gear and calls the gearbox
        // directly, so only the backward-turning wheel can hold it in first.
        g.Bike.currentSpeed = 60f;
        g.Bike.ChangeGear();
        Assert.Equal(1, g.Bike.currentGear);
        g.Bike.brakeInput = 0f;
        g.Host.Run(100);

        g.Bike.motorInput = 1f;
        var upshifts = new List<(int Gear, float Speed)>();
        int gear = 1;
        for (int i = 0; i < 900 && g.Bike.currentGear < 5; i++)
        {
            g.Host.Step();
            if (g.Bike.currentGear != gear)
            {
                // Gears must be taken one at a time; a skipped gear fails here.
                Assert.Equal(gear + 1, g.Bike.currentGear);
                gear = g.Bike.currentGear;
                upshifts.Add((gear, g.Bike.currentSpeed));
            }
        }
        Assert.Equal([2, 3, 4, 5], upshifts.Select(u => u.Gear));
        // Each change happens once the previous gear's top is reached (a frame of speed later at most).
        foreach (var (newGear, speed) in upshifts)
            Assert.InRange(speed, g.Bike.gearSpeeds[newGear - 1], g.Bike.gearSpeeds[newGear - 1] + 3f);

        g.Bike.motorInput = 0f;
        g.Bike.brakeInput = 1f;
        g.Host.RunUntil(() => g.Bike.currentSpeed < 20f, 1500);
        // A few more frames let the gearbox catch up with the speed that ended the wait.
        g.Host.Run(3);
        Assert.Equal(1, g.Bike.currentGear);
    }

    /// <summary>
    /// A half goes to the even neighbour, so 12.5 shows 12 while 13.5 shows 14. Ordinary rounding
    /// up would give 13 for the first.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12f)]
    [InlineData(13.5f, 14f)]
    [InlineData(12.49f, 12f)]
    [InlineData(14.5f, 14f)]
    [InlineData(0.5f, 0f)]
    public void SpeedRoundsHalvesToEven(float exact, float shown) => Assert.Equal(shown, Motorbike_Controller.RoundSpeed(exact));

    [Theory]
    [InlineData(SpeedUnit.MPH, 2.237f)]
    [InlineData(SpeedUnit.KPH, 3.6f)]
    public void SpeedIsTheBodysSpeedInTheBikesUnitEvenBackwards(SpeedUnit unit, float factor)
    {
        var g = new BikeGround();
        g.Bike._speedUnit = unit;
        g.Bike.rigid!.Velocity = new Vector3(0, 0, -10f);
        // CalculateSpeed returns the rounded figure and leaves the unrounded one in ExactSpeed.
        // Ten metres a second backwards gives 22.37 and shows 22 in mph, or 36 in kph, without a
        // minus sign.
        float shown = g.Bike.CalculateSpeed();
        Assert.Equal(10f * factor, g.Bike.ExactSpeed, 3);
        Assert.Equal(MathF.Round(10f * factor, MidpointRounding.ToEven), shown);
    }

    [Fact]
    public void BrakeWhileStandingReversesSlowlyAndReleasingRestoresTheLimit()
    {
        var g = new BikeGround();
        g.Bike.brakeInput = 1f;
        float fastest = 0f;
        // Eight seconds on the brake is long enough to reach the reversing limit and be held
        // there.
        for (int i = 0; i < 400; i++)
        {
            g.Host.Step();
            fastest = MathF.Max(fastest, g.Bike.ExactSpeed);
        }
        Assert.True(g.Bike.reversing);
        Assert.Equal(10f, g.Bike.speedLimit);
        Assert.True(g.Bike.velocityDir.Z < -1f, $"rolling back at {g.Bike.velocityDir.Z}");
        Assert.Equal(-1f, g.Bike.MovingDirection);
        Assert.Equal("backwards", g.Bike.MyANim!.CurrentStateName);
        // The limiter acts on the speed of the last frame, so one step's gain may show before it clamps.
        Assert.InRange(fastest, 8f, 10.75f);
        Assert.InRange(g.Bike.ExactSpeed, 9f, 10.75f);
        Assert.True(g.Bike.rearWheelCollider!.MotorTorque <= 0f);

        g.Bike.brakeInput = 0f;
        // One frame without the brake is enough to leave reverse and put the normal limit back.
        g.Host.Step();
        Assert.False(g.Bike.reversing);
        Assert.Equal(g.Bike.topSpeed, g.Bike.speedLimit);
    }

    [Theory]
    [InlineData(true, 62f, true)]
    [InlineData(true, 45f, false)]
    [InlineData(false, 62f, false)]
    public void StoppieOnlyForThePlayersBikeAboveFifty(bool player, float speed, bool stoppie)
    {
        var g = new BikeGround(player);
        g.SetSpeed(speed);
        g.Bike.brakeInput = 1f;
        bool played = false;
        for (int i = 0; i < 10; i++)
        {
            g.Host.Step();
            // The state is collected over all ten frames, because the animation may be left again
            // before the last one.
            played |= g.Bike.MyANim!.CurrentStateName == "stoppie";
        }
        Assert.Equal(stoppie, played);
        // Only the player brakes the front wheel too.
        Assert.Equal(player ? g.Bike.brakeTorque : 0f, g.Bike.frontWheelCollider!.BrakeTorque);
        Assert.Equal(g.Bike.brakeTorque, g.Bike.rearWheelCollider!.BrakeTorque);
    }

    [Fact]
    public void NitroFromATenthLastsFourTenthsOfASecondThenTopSpeedReturns()
    {
        var g = new BikeGround();
        g.Bike.enableNitro = true;
        g.Bike.nitroCapacity = 0.1f;
        g.Bike.usingNitro = true;
        float burning = 0f;
        float topBefore = g.Bike.topSpeed;
        for (int i = 0; i < 60; i++)
        {
            // The throttle is set back to 1 before every step, so a 2 after the step means the
            // nitro raised it in that very frame.
            g.Bike.motorInput = 1f;
            g.Host.Step();
            if (g.Bike.motorInput == 2f) burning += 0.02f;
        }
        // A bottle of 0.1 emptied in 0.4 seconds, or 20 frames, means a use of 0.25 a second.
        Assert.InRange(burning, 0.39f, 0.41f);
        Assert.Equal(0f, g.Bike.nitroCapacity);
        Assert.Equal(topBefore, g.Bike.topSpeed);
        Assert.True(g.Bike.nitroAudioSource!.Volume < 0.9f);

        // Switched off, the bottle refills at its rate.
        g.Bike.usingNitro = false;
        g.Host.Run(50);
        Assert.Equal(0.1f, g.Bike.nitroCapacity, 2);
    }

    [Fact]
    public void NitroBurnsWithSoundFlamesAndTheTopSpeedBonus()
    {
        var g = new BikeGround();
        g.Bike.enableNitro = true;
        g.Bike.usingNitro = true;
        g.Bike.motorInput = 1f;
        g.Host.Run(25);
        Assert.Equal(g.Bike.nitroTopSpeed, g.Bike.topSpeed);
        Assert.True(g.Bike.nitroAudioSource!.IsPlaying);
        Assert.True(g.Bike.nitroAudioSource.Pitch > 1.2f);
        Assert.Equal("newtest", g.Bike.MyANim!.CurrentStateName);
        int flames = 0;
        foreach (var ps in g.Bike.nitroGroup!.GetComponentsInChildren<Dustline.Engine.Rendering.ParticleSystem>()) flames += ps.ParticleCount;
        Assert.True(flames > 0);
        // Half a second at 0.25 a second uses 0.125, which takes a full bottle of 1 down to 0.875.
        Assert.InRange(g.Bike.nitroCapacity, 0.85f, 0.9f);
    }

    /// <summary>
    /// The impact speed only decides whether there is a crash, with 5 itself counting. The volume
    /// comes from the bike's own speed, scaled from 5 to 100: (52.5 - 5) / 95 is 0.5, and 3 lies
    /// below the range and gives 0.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 52.5f, false, 0f)]
    [InlineData(5f, 52.5f, true, 0.5f)]
    [InlineData(30f, 100f, true, 1f)]
    [InlineData(30f, 3f, true, 0f)]
    public void CrashSoundNeedsFiveMetresASecondAndGrowsWithTheBikesSpeed(float relative, float bikeSpeed, bool crash, float volume)
    {
        var g = new BikeGround(start: false);
        g.Bike.currentSpeed = bikeSpeed;
        Assert.Equal(crash, g.Bike.HardCollision(relative, out float v));
        Assert.Equal(volume, v, 4);
    }

    [Fact]
    public void RidingIntoAWallPlaysACrashClipAtTheContact()
    {
        var g = new BikeGround();
        var sounds = new Entity("Sounds").AddComponent<SoundManager>();
        var wall = new Entity("Wall");
        // With a depth of 1 the wall's near face stands at z 11.5, which is why the sound is
        // expected between 10 and 12.
        wall.Transform.Position = new Vector3(0, 1f, 12f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        g.SetSpeed(40f);
        AudioSource? crash = null;
        float speedBefore = 0f;
        g.Host.RunUntil(() =>
        {
            crash = Entity.Find("One shot audio")?.GetComponent<AudioSource>();
            // Keeps the last speed seen before the sound exists, since the impact slows the bike
            // and the volume is worked out from the speed it had on arrival.
            if (crash == null) speedBefore = g.Bike.currentSpeed;
            return crash != null;
        }, 100);
        Assert.NotNull(crash);
        Assert.Contains(crash!.Clip!, BikeSounds.Crashes);
        Assert.True(speedBefore > 15f);
        Assert.Equal(MathX.InverseLerp(5f, 100f, speedBefore), crash.Volume, 1);
        Assert.True(crash.Transform.Position.Z > 10f && crash.Transform.Position.Z < 12f);
        Entity.Destroy(sounds.Entity);
    }

    [Fact]
    public void ControlIsWithheldWhileARaceManagerExistsUntilItGivesIt()
    {
        var g = new BikeGround(start: false);
        new Entity("Race").AddComponent<RaceManager>();
        // Set on purpose before the first frame, to show that the bike takes control away again
        // when a race manager is present.
        g.Bike.controllable = true;
        g.Host.Run(2);
        Assert.False(g.Bike.controllable);
        g.Bike.motorInput = 1f;
        g.Host.Run(50);
        // A full second of throttle must leave the bike practically standing.
        Assert.True(g.Bike.ExactSpeed < 1f);
        // The engine note starts when the race says so, once.
        Assert.False(g.Bike.engineAudioSource!.IsPlaying);
        RaceManager.instance!.StartEnigneSound = true;
        g.Host.Run(2);
        Assert.True(g.Bike.engineAudioSource.IsPlaying);
        Assert.False(g.Bike.Ronce);
        // The instance is static and would outlive this test, and a later bike would then be
        // denied control as well.
        RaceManager.instance = null;
    }
}
