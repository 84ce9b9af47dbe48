/*
 * Checks how distance, direction and the listener decide what each ear hears. The first tests call
 * Spatial.Attenuation and Spatial.Pan directly; the others send a looping tone from an AudioSource
 * through the mixer to a RecordingOutput. Rig builds that scene and returns no host, so the tests
 * step it through Runtime.Current. Before measuring a level they usually run a frame or more and
 * clear the recording, which keeps the first gain changes out of the result.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Audio;

public class SpatialTests
{
    /// <summary>
    /// Logarithmic gain is the minimum divided by the distance: 3 / 30 = 0.1, and 1 inside the
    /// minimum. Linear gain falls from 1 at the minimum to 0 at the maximum: (10 − 6) / (10 − 2) =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 500f, Rolloff.Logarithmic, 1f)]
    [InlineData(3f, 3f, 500f, Rolloff.Logarithmic, 1f)]
    [InlineData(6f, 3f, 500f, Rolloff.Logarithmic, 0.5f)]
    [InlineData(30f, 3f, 500f, Rolloff.Logarithmic, 0.1f)]
    [InlineData(2000f, 3f, 500f, Rolloff.Logarithmic, 0.006f)]   // held at min/max beyond the maximum
    [InlineData(1f, 2f, 10f, Rolloff.Linear, 1f)]
    [InlineData(6f, 2f, 10f, Rolloff.Linear, 0.5f)]
    [InlineData(10f, 2f, 10f, Rolloff.Linear, 0f)]
    [InlineData(50f, 2f, 10f, Rolloff.Linear, 0f)]
    [InlineData(5f, 0f, 10f, Rolloff.Logarithmic, 0.00002f)]    // a zero minimum is taken as a tiny one, not a division by 0
    public void Attenuation_by_distance(float distance, float min, float max, Rolloff rolloff, float expected)
    {
        // At four decimals the 0.00002 row rounds to 0, so what it asks for is a finite result
        // close to nothing.
        Assert.Equal(expected, Spatial.Attenuation(distance, min, max, rolloff), 4);
    }

    /// <summary>
    /// Pan is the sideways part of the unit direction as the listener sees it, from −1 for left to
    /// 1 for right: (3, 0, 3) gives 3 / √18 = 0.7071.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 0f, 1f)]     // to the right, listener facing +z
    [InlineData(-5f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 5f, 0f, 0f)]     // straight ahead
    [InlineData(5f, 0f, 0f, 180f, -1f)]  // turned round: right becomes left
    [InlineData(0f, 0f, 5f, 90f, -1f)]   // turned to the right: ahead is now on the left
    [InlineData(3f, 0f, 3f, 0f, 0.7071f)]
    public void Pan_follows_the_direction_seen_by_the_listener(float x, float y, float z, float listenerYaw, float expected)
    {
        float pan = Spatial.Pan(new Vector3(x, y, z), Vector3.Zero, MathX.Euler(0f, listenerYaw, 0f));
        Assert.Equal(expected, pan, 3);
    }

    /// <summary>
    /// The listener is left at the origin facing +z, so the position passed in is also the offset
    /// from the ears. With a minimum distance of 2 and the default rolloff, a source at distance 4
    /// has a gain of 2 / 4 = 0.5.
    /// </summary>
    static (RecordingOutput Rec, AudioSource Source, Entity Listener) Rig(Vector3 sourceAt)
    {
        var host = new HeadlessHost(0.01f);
        var rec = new RecordingOutput();
        AudioSystem.Of(host.Runtime).SetOutput(rec);
        var listener = new Entity("Ears");
        listener.AddComponent<AudioListener>();
        var s = Synth.Buffer(1f);
        Synth.AddTone(s, AudioClip.DefaultSampleRate, Wave.Sine, 300f, 0.5f);
        var e = new Entity("Speaker");
        e.Transform.Position = sourceAt;
        var src = e.AddComponent<AudioSource>();
        src.Clip = new AudioClip("hum", s);
        src.Loop = true;
        src.SpatialBlend = 1f;
        src.MinDistance = 2f;
        src.Play();
        return (rec, src, listener);
    }

    /// <summary>
    /// A sine's RMS is its amplitude divided by √2, here about 0.354: what an ear records at a gain
    /// of 1.
    /// </summary>
    static float DrySineRms => 0.5f / MathF.Sqrt(2f);

    [Fact]
    public void A_source_ahead_at_twice_its_minimum_distance_is_heard_at_half_level_in_both_ears()
    {
        var (rec, src, _) = Rig(new Vector3(0, 0, 4));
        Runtime.Current.Frame(0.01f);
        rec.Clear();
        // Twenty frames are 0.2 s, or 60 whole cycles of the 300 Hz tone, so no partial cycle
        // skews the RMS.
        for (int i = 0; i < 20; i++) Runtime.Current.Frame(0.01f);
        Assert.Equal(0.5f, src.LastLeftGain, 3);
        Assert.Equal(DrySineRms * 0.5f, rec.Rms(0), 2);
        Assert.Equal(DrySineRms * 0.5f, rec.Rms(1), 2);
    }

    [Fact]
    public void A_source_on_the_right_is_heard_in_the_right_ear_and_turning_round_swaps_the_ears()
    {
        // At 2 m, the minimum distance, the gain is 1 and only the direction tells the ears apart.
        var (rec, _, listener) = Rig(new Vector3(2, 0, 0));
        for (int i = 0; i < 10; i++) Runtime.Current.Frame(0.01f);
        rec.Clear();
        for (int i = 0; i < 10; i++) Runtime.Current.Frame(0.01f);
        Assert.True(rec.Rms(1) > 0.3f, $"right {rec.Rms(1)}");
        Assert.True(rec.Rms(0) < 0.01f, $"left {rec.Rms(0)}");

        // Half a turn puts the source on the left without moving it, so the same limits must hold
        // with the channels swapped.
        listener.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
        for (int i = 0; i < 2; i++) Runtime.Current.Frame(0.01f);   // let the gain ramp settle
        rec.Clear();
        for (int i = 0; i < 10; i++) Runtime.Current.Frame(0.01f);
        Assert.True(rec.Rms(0) > 0.3f, $"left {rec.Rms(0)}");
        Assert.True(rec.Rms(1) < 0.01f, $"right {rec.Rms(1)}");
    }

    [Theory]
    [InlineData(1f, 1f, 0.25f)]     // 3D at 8 m with minimum 2: a quarter
    [InlineData(0.3f, 1f, 0.075f)]  // the listener volume scales everything
    [InlineData(1f, 0f, 1f)]        // 2D ignores the distance
    [InlineData(0.5f, 0.5f, 0.3125f)] // half-way blend: 0.5 × (1 + (0.25 − 1) × 0.5)
    public void Listener_volume_and_spatial_blend_scale_what_is_heard(float globalVolume, float blend, float expectedGain)
    {
        var (rec, src, _) = Rig(new Vector3(0, 0, 8));
        src.SpatialBlend = blend;
        // Set on the AudioListener type and not on the entity from Rig, so it is not tied to one
        // listener. At 0.3 the quarter gain becomes 0.075.
        AudioListener.Volume = globalVolume;
        Runtime.Current.Frame(0.01f);
        rec.Clear();
        for (int i = 0; i < 20; i++) Runtime.Current.Frame(0.01f);
        Assert.Equal(expectedGain, src.LastLeftGain, 3);
        Assert.Equal(DrySineRms * expectedGain, rec.Rms(0), 2);
    }

    [Fact]
    public void The_last_enabled_listener_hears_and_a_warning_names_it()
    {
        var (rec, src, first) = Rig(new Vector3(0, 0, 4));
        var warnings = new List<string>();
        void OnLine(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        Log.LineWritten += OnLine;
        try
        {
            var second = new Entity("FarEars");
            second.Transform.Position = new Vector3(0, 0, 40);   // 36 m from the source
            second.AddComponent<AudioListener>();
            Runtime.Current.Frame(0.01f);
            // The newer listener has taken over from the one in Rig: 2 / 36 is about 0.056, where
            // the first would give 0.5.
            Assert.Equal(2f / 36f, src.LastLeftGain, 3);
            Assert.Contains(warnings, w => w.Contains("FarEars"));
            Entity.Destroy(second);
            // Two frames pass before the check, so the removal and the gain for the remaining
            // listener need not fall in the same one.
            Runtime.Current.Frame(0.01f);
            Runtime.Current.Frame(0.01f);
            Assert.Equal(0.5f, src.LastLeftGain, 3);
        }
        finally { Log.LineWritten -= OnLine; }
    }

    [Fact]
    public void Pausing_the_audio_silences_the_output_and_holds_every_source()
    {
        var (rec, src, _) = Rig(new Vector3(0, 0, 2));
        Runtime.Current.Frame(0.01f);
        float before = src.Time;
        AudioListener.Paused = true;
        rec.Clear();
        for (int i = 0; i < 10; i++) Runtime.Current.Frame(0.01f);
        // Exact equality: not even part of a frame may pass while paused.
        Assert.Equal(before, src.Time);
        Assert.Equal(0f, rec.Rms(0));
        // Ten frames of 441 still arrive, all of them zero: a pause silences the output but does
        // not stop the delivery.
        Assert.Equal(4410, rec.FramesWritten);
    }
    [Fact]
    public void While_paused_only_interface_sources_are_heard_and_the_rest_resume_where_they_held()
    {
        var (rec, engine, _) = Rig(new Vector3(0, 0, 2));
        var b = Synth.Buffer(1f);
        Synth.AddTone(b, AudioClip.DefaultSampleRate, Wave.Sine, 800f, 0.5f);
        var click = new Entity("Click").AddComponent<AudioSource>();
        click.Group = AudioGroup.Interface;
        // Gets the engine under way, so that the held time is a place inside the clip and a
        // restart from zero would be noticed.
        Runtime.Current.Frame(0.01f);
        float held = engine.Time;

        AudioListener.Paused = true;
        // Started after the pause, so an interface source must be able to begin while the others
        // are held, not just carry on.
        click.PlayOnce(new AudioClip("click", b));
        rec.Clear();
        for (int i = 0; i < 10; i++) Runtime.Current.Frame(0.01f);
        Assert.Equal(held, engine.Time);
        Assert.True(engine.IsPlaying);   // held, not stopped: what checks it does not restart it
        Assert.Equal(DrySineRms, rec.Rms(0), 2);   // the click alone, at full level

        AudioListener.Paused = false;
        click.Stop();
        Runtime.Current.Frame(0.01f);
        // One frame after the pause ends, the time has moved on from the held place, without a new
        // Play.
        Assert.True(engine.Time > held);
    }
}
