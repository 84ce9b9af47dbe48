/*
 * Tests the opponent rider without a race scene or frames: each test builds an entity holding a
 * bike and its OpponentControl, calls one method and reads the fields it wrote. Random draws come
 * from a seeded generator, so a run repeats, and ranges are checked by drawing many times and
 * looking at the extremes. The constructor gives each test a new runtime and an empty in-memory
 * store, and Dispose closes that store and clears the race manager.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Storage;
using Tarn;
using Xunit;

namespace Dustline.Game.Tests.Race;

/// <summary>The opponent control on its own: difficulty rows, behaviour draws and what it feeds the bike.</summary>
public class AIControlTests : IDisposable
{
    public AIControlTests()
    {
        Riding.ControlsTestStore.ForgetSingletons();
        Prefs.Use(PreferenceStore.InMemory());
        Runtime.CreateNew();
    }

    public void Dispose()
    {
        Prefs.Close();
        RaceManager.instance = null;
    }

    /// <summary>
    /// Puts both components on one entity; the control reaches the bike without being handed it.
    /// The generator is replaced before the caller draws anything.
    /// </summary>
    static (OpponentControl Ai, Motorbike_Controller Bike) Rider(int seed = 1)
    {
        var e = new Entity("Rider");
        var bike = e.AddComponent<Motorbike_Controller>();
        var ai = e.AddComponent<OpponentControl>();
        ai.random = new Random(seed);
        return (ai, bike);
    }

    // Top speed, acceleration, brake, caution, and the ranges of the wander and the nitro chance.
    [Theory]
    [InlineData(AiDifficulty.Easy, 110f, 0.3f, 0.3f, 0.5f, 0.3f, 0.45f, 0f, 0.7f)]
    [InlineData(AiDifficulty.EasyMedium, 111f, 0.35f, 0.3f, 0.58f, 0.2f, 0.35f, 0.1f, 0.8f)]
    [InlineData(AiDifficulty.Meduim, 122f, 0.5f, 0.5f, 0.66f, 0.1f, 0.25f, 0.25f, 0.75f)]
    [InlineData(AiDifficulty.Hard, 140f, 0.8f, 0.8f, 0.75f, 0f, 0f, 0.3f, 8.0f)]
    [InlineData(AiDifficulty.veryHard1, 154f, 0.9f, 0.9f, 0.78f, 0f, 0f, 0.4f, 8.0f)]
    [InlineData(AiDifficulty.extremHard2, 160f, 0.9f, 0.9f, 0.82f, 0f, 0f, 0.5f, 8.0f)]
    [InlineData(AiDifficulty.TooHard3, 170f, 1.0f, 1.0f, 0.9f, 0f, 0f, 0.6f, 1.0f)]
    public void DifficultyRowsSetTheRiderAndDrawTheirRanges(AiDifficulty level, float top, float accel, float brake, float caution,
        float wanderLo, float wanderHi, float nitroLo, float nitroHi)
    {
        var (ai, bike) = Rider();
        float wMin = float.MaxValue, wMax = float.MinValue, nMin = float.MaxValue, nMax = float.MinValue;
        // Repeats the draw to collect the lowest and highest values. The fixed settings must come
        // out the same on every pass, and the last gear lies 60 above the top speed, so 170 for
        // Easy.
        for (int i = 0; i < 400; i++)
        {
            ai.SetDifficulty(level);
            Assert.Equal(level, ai.difficulty);
            Assert.Equal(top, ai.topSpeed);
            Assert.Equal(top, bike.topSpeed);
            Assert.Equal(top + 60f, bike.gearSpeeds[^1]);
            Assert.Equal(accel, ai.accelerationSensitivity);
            Assert.Equal(brake, ai.brakeSensitivity);
            Assert.Equal(caution, ai.cautionSpeed);
            wMin = MathF.Min(wMin, ai.accelerationWander);
            wMax = MathF.Max(wMax, ai.accelerationWander);
            nMin = MathF.Min(nMin, ai.nitroProbability);
            nMax = MathF.Max(nMax, ai.nitroProbability);
        }
        Assert.InRange(wMin, wanderLo, wanderHi);
        Assert.InRange(wMax, wanderLo, wanderHi);
        Assert.InRange(nMin, nitroLo, nitroHi);
        Assert.InRange(nMax, nitroLo, nitroHi);
        // Drawn anew each time: the whole range is reached, not one fixed value.
        float nitroSpan = nitroHi - nitroLo;
        // Staying in range is not enough, as a constant would pass. For Easy the nitro range is 0
        // to 0.7, so the extremes must lie more than 0.63 apart.
        Assert.True(nMax - nMin > nitroSpan * 0.9f, $"nitro drawn only in {nMin}..{nMax}");
        // From Hard upwards the wander range is 0 to 0, which has no spread to measure; the range
        // checks above already hold it at 0.
        if (wanderHi > wanderLo) Assert.True(wMax - wMin > (wanderHi - wanderLo) * 0.9f);
    }

    [Fact]
    public void HardRidersMostlyFireAtEveryTrigger()
    {
        var (ai, _) = Rider(7);
        int always = 0;
        for (int i = 0; i < 500; i++)
        {
            ai.SetDifficulty(AiDifficulty.Hard);
            if (ai.nitroProbability >= 1f) always++;
        }
        // Hard draws from 0.3 to 8. If the draw is even, about 7 / 7.7 or 91% reach 1, roughly 455
        // of 500, so 400 leaves room for chance.
        Assert.InRange(always, 400, 500);
    }

    [Fact]
    public void CustomKeepsTheConfiguredRider()
    {
        var (ai, bike) = Rider();
        ai.SetDifficulty(AiDifficulty.Hard);
        ai.accelerationSensitivity = 0.42f;
        ai.nitroProbability = 0.11f;
        // Custom changes nothing: the hand-set values stay, and even the difficulty still reads
        // Hard.
        ai.SetDifficulty(AiDifficulty.Custom);
        Assert.Equal(AiDifficulty.Hard, ai.difficulty);
        Assert.Equal(0.42f, ai.accelerationSensitivity);
        Assert.Equal(0.11f, ai.nitroProbability);
        Assert.Equal(140f, bike.topSpeed);
    }

    [Fact]
    public void DifficultyTopSpeedOutlastsTheBikesNitroReset()
    {
        var (ai, bike) = Rider();
        // Both speeds start at 150, so the 170 below must have been written by SetDifficulty.
        // Setting topSpeed alone would leave the cache, and the nitro speed built on it, at the
        // old value.
        bike.topSpeed = bike.topspeedCache = 150f;
        ai.SetDifficulty(AiDifficulty.TooHard3);
        Assert.Equal(170f, bike.topspeedCache);
        Assert.Equal(170f + bike.nitroAddedSpeed, bike.nitroTopSpeed);
    }

    [Fact]
    public void RandomBehaviourDrawsWanderAndThrottleRates()
    {
        var (ai, _) = Rider(3);
        var wander = new List<float>();
        var rate = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            ai.RandomizeAIBehaviour();
            Assert.InRange(ai.wanderRate, 0.01f, 0.25f);
            Assert.InRange(ai.accelerationFluctationRate, 0.1f, 1.0f);
            wander.Add(ai.wanderRate);
            rate.Add(ai.accelerationFluctationRate);
        }
        // The ranges are 0.24 and 0.9 wide, so these limits require most of each to be reached.
        Assert.True(wander.Max() - wander.Min() > 0.2f);
        Assert.True(rate.Max() - rate.Min() > 0.8f);

        ai.randomBehaviour = false;
        // 0.5 lies outside the drawn wander range, so a redraw with the flag off would show at
        // once.
        ai.wanderRate = 0.5f;
        ai.accelerationFluctationRate = 0.5f;
        ai.RandomizeAIBehaviour();
        Assert.Equal(0.5f, ai.wanderRate);
        Assert.Equal(0.5f, ai.accelerationFluctationRate);
    }

    [Theory]
    // motor, brake, steer, backing off, sensor steer → motor, brake, steer fed to the bike
    [InlineData(-0.4f, -0.4f, 0.2f, false, 0f, 0f, 0.4f, 0.2f)]
    [InlineData(0.7f, 0.7f, -0.3f, false, 0f, 0.7f, 0f, -0.3f)]
    [InlineData(1.8f, 1.8f, 0f, false, 0f, 1f, 0f, 0f)]
    [InlineData(-3f, -3f, 0f, false, 0f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0.6f, 0.5f, true, 0f, 0f, 1f, -0.5f)]
    [InlineData(-0.6f, -0.6f, -0.25f, true, 0f, 0f, 1f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0.1f, false, -0.05f, 0.5f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.1f, true, 0.05f, 0f, 1f, 0f)]
    public void FeedInputWritesTheBikesControls(float motor, float brake, float steer, bool reverse, float avoidance,
        float wantMotor, float wantBrake, float wantSteer)
    {
        // Motor keeps the positive part and brake the negated negative part, both capped at 1:
        // -0.4 gives motor 0 and brake 0.4, and 1.8 gives motor 1. Backing off forces motor 0 and
        // brake 1 and flips the steer, 0.5 to -0.5. In the two rows with a sensor steer, the
        // requested 0.1 ends as 0.
        var (ai, bike) = Rider();
        ai.reverse = reverse;
        ai.avoidanceSteer = avoidance;
        ai.FeedInput(motor, brake, steer);
        Assert.Equal(wantMotor, bike.motorInput, 5);
        Assert.Equal(wantBrake, bike.brakeInput, 5);
        Assert.Equal(wantSteer, bike.steerInput, 5);
    }

    [Fact]
    public void NewRidersWanderOnTheirOwnCurve()
    {
        var seeds = new HashSet<float>();
        for (int i = 0; i < 8; i++)
        {
            var (ai, _) = Rider(100 + i);
            Assert.InRange(ai.randomValue, 0f, 100f);
            seeds.Add(ai.randomValue);
        }
        // The set drops duplicates, so a count of 8 means that no two riders share a value.
        Assert.Equal(8, seeds.Count);
    }
}
