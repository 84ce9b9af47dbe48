/*
 * Compares mixed output with values worked out from the clip's own samples, then checks the limit
 * on loud sums and the recovery from an output that throws. Setup gives a host with 0.01 s frames
 * and a recorder, so each host frame yields 441 stereo pairs, left sample first. Source takes no
 * host and has to be called after one exists.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Audio;

public class MixerTests
{
    static (HeadlessHost Host, RecordingOutput Rec) Setup()
    {
        var host = new HeadlessHost(0.01f);
        var rec = new RecordingOutput();
        AudioSystem.Of(host.Runtime).SetOutput(rec);
        return (host, rec);
    }

    static AudioSource Source(AudioClip clip)
    {
        var s = new Entity("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void A_quiet_2D_source_at_pitch_one_comes_out_sample_for_sample()
    {
        var (host, rec) = Setup();
        var samples = Synth.Buffer(0.1f);
        // Noise changes from sample to sample, so a shift of a single frame would show; the seed
        // keeps the run repeatable.
        Synth.AddNoise(samples, 0.5f, seed: 4);
        var s = Source(new AudioClip("noise", samples));
        s.Volume = 0.5f;
        s.Play();
        host.Run(5);
        var output = rec.Samples;
        // Five frames of 0.01 s at 44100 Hz are 2205 pairs, half of the clip, so its end plays no
        // part.
        Assert.Equal(2205 * 2, output.Length);
        for (int i = 0; i < 2205; i++)
        {
            // Equality from sample 0 also requires a new source to start at its full gain, with no
            // fade in.
            Assert.Equal(samples[i] * 0.5f, output[i * 2], 6);
            Assert.Equal(samples[i] * 0.5f, output[i * 2 + 1], 6);
        }
    }

    [Fact]
    public void Pitch_two_plays_every_other_sample_and_a_lower_clip_rate_is_resampled()
    {
        var (host, rec) = Setup();
        var ramp = new float[44100];
        // On a straight ramp, linear interpolation has an exact answer: the value at position 1.5
        // lies midway between samples 1 and 2.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 44100f * 0.5f;
        var s = Source(new AudioClip("ramp", ramp));
        s.Pitch = 2f;
        s.Play();
        var slow = Source(new AudioClip("ramp at half rate", ramp, 22050));
        slow.StereoPan = 1f;   // right only, to tell the two apart
        s.StereoPan = -1f;
        slow.Play();
        host.Run(1);
        var o = rec.Samples;
        // At i = 3 the left channel has reached clip sample 6 and the right channel position 1.5.
        for (int i = 0; i < 441; i++)
        {
            Assert.Equal(ramp[2 * i], o[i * 2], 6);                    // left: pitch 2 skips every other sample
            Assert.Equal(i * 0.5f / 44100f * 0.5f, o[i * 2 + 1], 6);   // right: half-rate clip, interpolated between samples
        }
    }

    [Fact]
    public void Many_loud_sources_are_held_inside_full_scale()
    {
        var (host, rec) = Setup();
        var tone = Synth.Buffer(1f);
        Synth.AddTone(tone, AudioClip.DefaultSampleRate, Wave.Square, 200f, 0.9f);
        var clip = new AudioClip("square", tone);
        // Twelve equal square waves started together add up to 12 × 0.9 = 10.8, far outside full
        // scale.
        for (int i = 0; i < 12; i++) Source(clip).Play();
        host.Run(10);
        float peak = 0f;
        foreach (var v in rec.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        // The lower bound matters too: the mix has to stay close to full scale, not just be turned
        // down.
        Assert.InRange(peak, 0.95f, 1f);
    }

    [Fact]
    public void A_failing_output_is_logged_and_replaced_by_silence_and_timing_goes_on()
    {
        var host = new HeadlessHost(0.01f);
        var system = AudioSystem.Of(host.Runtime);
        system.SetOutput(new Broken());
        var errors = new List<string>();
        void OnLine(LogLevel level, string line) { if (level >= LogLevel.Error) errors.Add(line); }
        Log.LineWritten += OnLine;
        try
        {
            var s = Source(new AudioClip("short", Synth.Buffer(0.2f)));
            s.Play();
            host.Run(1);
            Assert.IsType<SilentOutput>(system.Output);
            // A single error means that the failing output was dropped after its first write and
            // not tried again on later frames.
            Assert.Single(errors);
            // The clip lasts 20 frames and 21 have now run, counting the one in which the output
            // failed.
            host.Run(20);
            Assert.False(s.IsPlaying);
        }
        finally { Log.LineWritten -= OnLine; }
    }

    sealed class Broken : IAudioOutput
    {
        public string Name => "broken";
        /// <summary>
        /// Asks for mixed frames, so that Write is reached and throws.
        /// </summary>
        public bool WantsSamples => true;
        public void Write(ReadOnlySpan<float> frames) => throw new IOException("device gone");
        public void Dispose() { }
    }
}
