/*
 * Measures how the master and group volumes, a ducking cue and the test tone shape the samples
 * collected by a RecordingOutput. Constant-level clips are panned hard to one side, so the two
 * channels act as separate meters. The tests on levels run a few frames for the gains to settle,
 * clear the recording and then measure. Setup has to come before Source, which takes no host.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Audio;

public class MixGroupTests
{
    static (HeadlessHost Host, AudioSystem System, RecordingOutput Rec) Setup()
    {
        var host = new HeadlessHost(0.01f);
        var rec = new RecordingOutput();
        var system = AudioSystem.Of(host.Runtime);
        system.SetOutput(rec);
        return (host, system, rec);
    }

    /// <summary>
    /// With the same value in every sample, the RMS equals the level over any stretch, and clips on
    /// one side simply add: 0.4 and 0.4 read 0.8.
    /// </summary>
    static AudioClip Dc(string name, float level, float seconds = 1f)
    {
        var b = Synth.Buffer(seconds);
        Array.Fill(b, level);
        return new AudioClip(name, b);
    }

    static AudioSource Source(AudioClip clip, float pan, AudioGroup group, bool loop = true)
    {
        var s = new Entity(clip.Name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.StereoPan = pan;
        s.Group = group;
        s.Play();
        return s;
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(1f, 0.25f, 0.5f)]
    [InlineData(0.5f, 0f, 0.5f)]
    public void Each_group_is_scaled_by_its_own_volume_under_the_master(float master, float music, float effects)
    {
        var (host, system, rec) = Setup();
        Source(Dc("music", 0.4f), -1f, AudioGroup.Music);     // left only
        Source(Dc("engine", 0.4f), 1f, AudioGroup.Effects);   // right only
        system.Volume = master;
        system.MusicVolume = music;
        system.EffectsVolume = effects;
        // These frames are thrown away so that gains still on their way do not count. With master
        // 1 and music 0.25 the left side then reads 0.4 × 0.25 = 0.1.
        host.Run(3);
        rec.Clear();
        host.Run(2);
        Assert.Equal(0.4f * master * music, rec.Rms(0), 4);
        Assert.Equal(0.4f * master * effects, rec.Rms(1), 4);
    }

    [Fact]
    public void A_ducking_cue_lowers_the_rest_but_not_itself_and_lets_go_smoothly_after_it_ends()
    {
        var (host, system, rec) = Setup();
        Source(Dc("engine", 0.4f), -1f, AudioGroup.Effects);
        Source(Dc("music", 0.4f), -1f, AudioGroup.Music);
        host.Run(2);
        var cue = Source(Dc("cue", 0.3f, 0.2f), 1f, AudioGroup.Effects, loop: false);
        cue.Ducking = 0.5f;
        host.Run(2);   // the first block ramps into the duck
        rec.Clear();
        host.Run(5);
        Assert.Equal(0.8f * 0.5f, rec.Rms(0), 3);   // engine and music at half
        Assert.Equal(0.3f, rec.Rms(1), 3);          // the cue itself untouched
        host.Run(20);                               // the cue has ended
        Assert.False(cue.IsPlaying);
        // The cue lasts 20 frames and 27 have passed since it began, so the duck is part of the
        // way from 0.5 back to 0. The range shuts out both ends: a jump straight to 0 would fail.
        float releasing = system.DuckLevel;
        Assert.InRange(releasing, 0.01f, 0.49f);
        // A frame is 0.01 s, so the release time × 100 is its length in frames; two more cover the
        // fraction lost in the cast.
        host.Run((int)(AudioSystem.DuckRelease * 100) + 2);
        Assert.Equal(0f, system.DuckLevel);
        rec.Clear();
        host.Run(2);
        Assert.Equal(0.8f, rec.Rms(0), 3);
    }

    [Fact]
    public void The_test_tone_replaces_the_mix_with_one_unbroken_sine()
    {
        var (host, system, rec) = Setup();
        // Loud on purpose: at 0.9, any leak into the quarter-scale tone would show.
        Source(Dc("engine", 0.9f), 0f, AudioGroup.Effects);
        system.TestTone = 440f;
        host.Run(7);   // blocks of 441 frames: the phase must run on across them
        var o = rec.Samples;
        double w = 2 * Math.PI * 440 / AudioSystem.OutputRate;
        float peak = 0f;
        for (int i = 0; i < o.Length / 2; i++)
        {
            // The phase is counted from the first sample of the recording. A block of 441 frames
            // holds 4.4 cycles, so a phase that restarted with a block would miss from frame 441
            // on.
            Assert.Equal(0.25 * Math.Sin(w * i), o[i * 2], 3);
            Assert.Equal(o[i * 2], o[i * 2 + 1]);
            peak = MathF.Max(peak, o[i * 2]);
        }
        Assert.InRange(peak, 0.249f, 0.25f);
    }
}
