/*
 * Drives the engine sound through chosen gears, speeds and throttles and checks the volume, pitch
 * and cut-outs of its four looping layers. Running starts a bike and confirms that the layers
 * play; Hold then writes the controller's state and steps EngineAudio directly. The host isn't
 * stepped meanwhile, so simulated time passes for the sound alone and the state stays as written.
 * The results are read from the layers' sources and from Rpm, LowPitch and Cutting.
 */
using Dustline.Engine.Audio;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Sound;
using Dustline.Game.Tests.Riding;
using Tarn;

namespace Dustline.Game.Tests.Sound;

public class EngineAudioTests
{
    /// <summary>A bike whose engine runs, with its controller's state set by hand and the sound stepped by hand.</summary>
    static (BikeGround G, EngineAudio Engine) Running(bool player = true)
    {
        // The source is played first and the host stepped after, because the other layers start by
        // following it during that step.
        var g = new BikeGround(player);
        g.Bike.engineAudioSource!.Play();
        g.Host.Step();
        var e = g.Bike.GetComponent<EngineAudio>()!;
        Assert.True(e.lowOff!.IsPlaying && e.highOn!.IsPlaying && e.highOff!.IsPlaying);
        return (g, e);
    }

    /// <summary>
    /// Steps in slices of 0.02 s, so 2 s is about a hundred steps and 0.02 s is exactly one. The
    /// state stays set afterwards.
    /// </summary>
    static void Hold(EngineAudio e, Motorbike_Controller b, int gear, float speed, float throttle, float seconds)
    {
        b.currentGear = gear;
        b.currentSpeed = speed;
        b.motorInput = throttle;
        for (float t = 0f; t < seconds; t += 0.02f) e.Step(0.02f);
    }

    static float Total(EngineAudio e) => e.lowOn!.Volume + e.lowOff!.Volume + e.highOn!.Volume + e.highOff!.Volume;

    [Theory]
    // gear, share of the gear's top speed, throttle → the loudest layer
    [InlineData(1, 0f, 0f, "EngineLowOff")]
    [InlineData(2, 0.3f, 1f, "lowOn")]
    [InlineData(2, 0.95f, 1f, "EngineHighOn")]
    [InlineData(3, 0.95f, 0f, "EngineHighOff")]
    public void Revs_and_load_choose_the_layer_that_is_heard(int gear, float share, float throttle, string loudest)
    {
        var (g, e) = Running();
        // Speed is given as a share of the gear's own top, so the rows hold whatever the gear
        // speeds are. Two seconds let the volumes settle before they are ranked.
        Hold(e, g.Bike, gear, share * g.Bike.gearSpeeds[gear], throttle, 2f);
        var layers = new[] { e.lowOn!, e.lowOff!, e.highOn!, e.highOff! };
        var top = layers.OrderByDescending(s => s.Volume).First();
        Assert.Equal(loudest, top == e.lowOn ? "lowOn" : top.Entity.Name);
        // Every layer keeps the same firing note: the high loops an octave up, played an octave down.
        Assert.Equal(e.lowOn!.Pitch, e.highOn!.Pitch * BikeSounds.HighFiring / BikeSounds.EngineFiring, 4);
        Assert.Equal(e.lowOn.Pitch, e.lowOff!.Pitch);
    }

    [Fact]
    public void Pitch_climbs_through_a_gear_and_falls_at_the_upshift_with_a_short_cut()
    {
        var (g, e) = Running();
        var b = g.Bike;
        Hold(e, b, 2, b.gearSpeeds[2] * 0.4f, 1f, 1f);
        float low = e.LowPitch;
        Hold(e, b, 2, b.gearSpeeds[2] * 0.97f, 1f, 1f);
        float high = e.LowPitch;
        // Taken at high revs just before the upshift, as the level the cut is measured against.
        float level = Total(e);
        Assert.True(high > low * 1.4f, $"pitch {low} → {high}");
        Assert.False(e.Cutting);

        // Up a gear at the same speed: cut at once, then the revs settle at the new gear's share.
        Hold(e, b, 3, b.gearSpeeds[2] * 0.97f, 1f, 0.02f);
        // Only one step has run since the gear changed, so the cut must begin at once.
        Assert.True(e.Cutting);
        Assert.True(Total(e) < level * 0.5f, $"level {level} → {Total(e)} in the cut");
        Hold(e, b, 3, b.gearSpeeds[2] * 0.97f, 1f, EngineAudio.GearCut + 0.3f);
        Assert.False(e.Cutting);
        // Road speed is unchanged, so the revs fall to that speed over the new gear's top. If the
        // tops were 20 and 30, 0.97 * 20 / 30 gives about 0.65.
        float expected = b.gearSpeeds[2] * 0.97f / b.gearSpeeds[3];
        Assert.Equal(expected, e.Rpm, 2);
        Assert.True(e.LowPitch < high * 0.9f);
    }

    [Fact]
    public void Held_at_the_top_the_limiter_bounces_and_a_shut_throttle_crackles()
    {
        var (g, e) = Running();
        var b = g.Bike;
        int cuts = 0, clear = 0;
        b.currentGear = 1;
        // At a standstill in first gear, it is the open throttle and not road speed that takes the
        // revs to the top.
        b.currentSpeed = 0f;
        b.motorInput = 1f;
        for (int i = 0; i < 150; i++)
        {
            e.Step(0.01f);
            // The first 100 steps, one second, are left for the revs to climb; the remaining 50
            // are counted.
            if (i < 100) continue;
            if (e.Cutting) cuts++; else clear++;
        }
        Assert.True(e.Rpm >= 0.985f);
        // Both counts must be well above zero: a limiter stuck on or one that never cuts would
        // each fail.
        Assert.True(cuts > 5 && clear > 5, $"{cuts} cut, {clear} clear frames");

        // Bouncing on the limiter alone must not crackle. The sound is expected only after the
        // throttle shuts at high revs, which the next two holds set up.
        Assert.False(e.crackle!.IsPlaying);
        Hold(e, b, 4, b.gearSpeeds[4] * 0.9f, 1f, 1f);
        Hold(e, b, 4, b.gearSpeeds[4] * 0.9f, 0f, 0.1f);
        Assert.True(e.crackle.IsPlaying);
    }

    [Fact]
    public void The_riders_own_engine_is_above_an_opponents_and_opponents_differ_in_pitch()
    {
        var (pg, player) = Running(player: true);
        Hold(player, pg.Bike, 1, 0f, 0f, 1f);
        var scales = new List<float>();
        float opponent = 0f;
        for (int i = 0; i < 3; i++)
        {
            var (og, other) = Running(player: false);
            Hold(other, og.Bike, 1, 0f, 0f, 1f);
            // Overwritten on each pass, so the player is compared with the last opponent; the
            // pitch scales are kept from all three.
            opponent = Total(other);
            scales.Add(other.pitchScale);
            Assert.Equal(1f, other.lowOn!.SpatialBlend);
        }
        Assert.True(Total(player) > opponent * 1.5f, $"player {Total(player)}, opponent {opponent}");
        Assert.True(player.lowOn!.SpatialBlend < 1f);
        // At least two different values among three are enough, so a chance match between two
        // opponents doesn't fail the test.
        Assert.True(scales.Distinct().Count() > 1, "every opponent at the same pitch");
        Assert.Equal(1f, player.pitchScale);
    }

    [Fact]
    public void Stopping_the_engine_source_stops_every_layer()
    {
        var (g, e) = Running();
        g.Bike.engineAudioSource!.Stop();
        // The layers notice that the main source has stopped only when the host steps.
        g.Host.Step();
        Assert.False(e.lowOff!.IsPlaying || e.highOn!.IsPlaying || e.highOff!.IsPlaying);
    }
}
