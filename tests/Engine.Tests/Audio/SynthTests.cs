/*
 * Checks the sound generator by measuring sample buffers: pitch from rising zero crossings,
 * loudness from peak or RMS, and joins from the steps between neighbouring samples. Tones, noise,
 * envelopes and filters write into the buffer they are given, whereas the crossfade returns a
 * shorter array. No samples pass from one test to another.
 */
using Dustline.Engine.Audio;

namespace Dustline.Engine.Tests.Audio;

public class SynthTests
{
    const int Rate = 8000;

    /// <summary>
    /// Counts a cycle where a strictly negative sample is followed by one at or above zero, so
    /// -0.1, 0, 0.1 counts once and silence counts nothing. A wave that starts at zero has no
    /// negative sample before its first rise, so 100 cycles may count as 99.
    /// </summary>
    static int RisingZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Triangle)]
    public void A_tone_has_its_frequency_and_amplitude(Wave wave)
    {
        var s = Synth.Buffer(1f, Rate);
        Synth.AddTone(s, Rate, wave, 100f, 0.5f);
        Assert.InRange(RisingZeroCrossings(s), 99, 101);
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.InRange(peak, 0.49f, 0.5001f);
    }

    [Fact]
    public void A_sweep_ends_at_its_end_frequency_and_a_placed_tone_stays_in_its_slot()
    {
        var s = Synth.Buffer(2f, Rate);
        Synth.AddTone(s, Rate, Wave.Sine, 100f, 0.5f, endFrequency: 300f);
        // On a straight-line sweep the first 800 samples run from 100 to 110 Hz, about 10.5
        // cycles, and the last 800 from 290 to 300 Hz, about 29.5.
        Assert.InRange(RisingZeroCrossings(s.AsSpan(0, Rate / 10)), 9, 12);               // first tenth near 100 Hz
        Assert.InRange(RisingZeroCrossings(s.AsSpan(2 * Rate - Rate / 10)), 28, 31);      // last tenth near 300 Hz

        var slot = Synth.Buffer(1f, Rate);
        Synth.AddTone(slot, Rate, Wave.Square, 200f, 1f, start: 0.25f, duration: 0.5f);
        // The slot covers samples 2000 to 5999. Sample 2010 lies a quarter of the way into a
        // 40-sample cycle, clear of the square wave's edges.
        Assert.Equal(0f, slot[Rate / 4 - 1]);
        Assert.NotEqual(0f, slot[Rate / 4 + 10]);
        Assert.Equal(0f, slot[3 * Rate / 4 + 1]);
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_and_stays_in_range()
    {
        var a = Synth.Buffer(0.5f, Rate); Synth.AddNoise(a, 1f, seed: 7);
        var b = Synth.Buffer(0.5f, Rate); Synth.AddNoise(b, 1f, seed: 7);
        var c = Synth.Buffer(0.5f, Rate); Synth.AddNoise(c, 1f, seed: 8);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        double mean = 0;
        foreach (var v in a) { Assert.InRange(v, -1f, 1f); mean += v; }
        Assert.InRange(mean / a.Length, -0.05, 0.05);
    }

    [Fact]
    public void The_envelope_rises_holds_and_releases_to_silence()
    {
        var s = new float[Rate];
        // With ones as input, the samples afterwards are the envelope's gain itself.
        Array.Fill(s, 1f);
        Synth.ApplyEnvelope(s, Rate, attack: 0.1f, decay: 0.1f, sustain: 0.5f, release: 0.2f);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0.5f, s[Rate / 20], 2);          // half-way up the attack
        Assert.Equal(0.5f, s[Rate / 2], 3);           // sustain
        Assert.True(s[^1] < 0.01f);
    }

    [Fact]
    public void The_low_pass_keeps_a_low_tone_and_cuts_a_high_one_and_the_high_pass_the_reverse()
    {
        // A full-scale sine has an RMS of about 0.707, so 0.55 allows a small loss and 0.15
        // demands a deep cut.
        static float Rms(float[] s) { double t = 0; foreach (var v in s) t += v * v; return (float)Math.Sqrt(t / s.Length); }
        float[] Tone(float f) { var s = Synth.Buffer(1f, Rate); Synth.AddTone(s, Rate, Wave.Sine, f, 1f); return s; }

        var low = Tone(50f); Synth.LowPass(low, Rate, 400f);
        var high = Tone(3000f); Synth.LowPass(high, Rate, 400f);
        Assert.True(Rms(low) > 0.55f, $"{Rms(low)}");
        Assert.True(Rms(high) < 0.15f, $"{Rms(high)}");

        // The filters change their input, so both tones are made afresh.
        low = Tone(50f); Synth.HighPass(low, Rate, 400f);
        high = Tone(3000f); Synth.HighPass(high, Rate, 400f);
        Assert.True(Rms(low) < 0.15f, $"{Rms(low)}");
        Assert.True(Rms(high) > 0.55f, $"{Rms(high)}");
    }

    [Fact]
    public void A_crossfaded_loop_joins_its_end_to_its_start_without_a_jump()
    {
        var s = Synth.Buffer(1f, Rate);
        Synth.AddTone(s, Rate, Wave.Sine, 123.4f, 0.8f);   // not a whole number of cycles: a raw loop clicks
        float rawJump = MathF.Abs(s[^1] - s[0]);
        var loop = Synth.CrossfadeLoop(s, Rate, 0.05f);
        // The 0.05 s overlap uses up 400 of the 8000 samples.
        Assert.Equal(Rate - Rate / 20, loop.Length);
        float maxStep = 0f;
        for (int i = 1; i < loop.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(loop[i] - loop[i - 1]));
        float wrapJump = MathF.Abs(loop[^1] - loop[0]);
        Assert.True(rawJump > 0.2f, $"fixture should click raw: {rawJump}");
        // The wrap is judged against the largest step inside the loop, since a moving wave never
        // joins with a difference of exactly zero.
        Assert.True(wrapJump <= maxStep * 1.5f, $"wrap {wrapJump} vs step {maxStep}");
    }

    [Fact]
    public void Notes_follow_the_equal_tempered_scale_and_rests_stay_silent()
    {
        Assert.Equal(440f, Synth.NoteFrequency(69), 3);
        Assert.Equal(261.626f, Synth.NoteFrequency(60), 2);
        var s = Synth.Buffer(1f, Rate);
        Synth.AddNotes(s, Rate, [69, -1, 81, -1], 0.25f, Wave.Sine, 0.5f);
        // 440 Hz for 0.25 s is 110 cycles; note 81, an octave up, gives 220.
        Assert.InRange(RisingZeroCrossings(s.AsSpan(0, Rate / 4)), 95, 111);              // A4 for a quarter second
        Assert.All(s.AsSpan(Rate / 4, Rate / 4).ToArray(), v => Assert.Equal(0f, v));
        Assert.InRange(RisingZeroCrossings(s.AsSpan(Rate / 2, Rate / 4)), 195, 221);      // A5
    }
}
