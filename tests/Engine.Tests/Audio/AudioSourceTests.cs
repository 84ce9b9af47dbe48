/*
 * Checks when an AudioSource plays, holds its place, wraps and ends, by stepping a HeadlessHost a
 * fixed time per frame and reading IsPlaying and Time. MakeSource is not told which host to use,
 * so the host has to be created first. Expected positions are frames run times the frame length
 * times the pitch, with about one frame of slack on either side for rounding.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The length in seconds is what the timing tests rely on; the 440 Hz sine matters only where a
    /// test listens to the output.
    /// </summary>
    static AudioClip Tone(float seconds, int rate = AudioClip.DefaultSampleRate)
    {
        var s = Synth.Buffer(seconds, rate);
        Synth.AddTone(s, rate, Wave.Sine, 440f, 0.5f);
        return new AudioClip("tone", s, rate);
    }

    static AudioSource MakeSource(AudioClip clip, Vector3 position = default)
    {
        var e = new Entity("Speaker");
        e.Transform.Position = position;
        var s = e.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>Frames after which the source must still play and must have stopped, one frame of slack each side.</summary>
    static (int Before, int After) Window(float seconds, float dt) =>
        ((int)MathF.Floor(seconds / dt) - 1, (int)MathF.Ceiling(seconds / dt) + 1);

    /// <summary>
    /// The heard length is the clip length divided by the pitch: 1 s at pitch 2 lasts 0.5 s. The
    /// rows that mix repeat two earlier rows with an output that takes samples, which must not
    /// change the timing.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.01f, 1f, false)]
    [InlineData(1f, 2f, 0.01f, 0.5f, false)]
    [InlineData(1f, 0.5f, 0.02f, 2f, false)]
    [InlineData(0.25f, 1f, 1f / 60f, 0.25f, false)]
    [InlineData(1f, 2f, 0.01f, 0.5f, true)]
    [InlineData(0.25f, 1f, 1f / 60f, 0.25f, true)]
    public void A_non_looping_source_stops_when_its_length_has_passed_at_its_pitch(
        float clipSeconds, float pitch, float dt, float heardSeconds, bool mixing)
    {
        var host = new HeadlessHost(dt);
        if (mixing) AudioSystem.Of(host.Runtime).SetOutput(new RecordingOutput());
        var s = MakeSource(Tone(clipSeconds));
        s.Pitch = pitch;
        s.Play();
        // For 0.5 s at 0.01 s a frame this gives 49 and 51: still playing after 49 frames, stopped
        // after 51.
        var (before, after) = Window(heardSeconds, dt);
        host.Run(before);
        Assert.True(s.IsPlaying, $"stopped early, after {before} frames");
        // Runs only the remainder, since the frames already run count towards the total.
        host.Run(after - before);
        Assert.False(s.IsPlaying, $"still playing after {after} frames");
        // A source that has run out goes back to time zero and does not stay at the clip's end.
        Assert.Equal(0f, s.Time);
    }

    /// <summary>
    /// At pitch 1.3 a clip of 0.37 s lasts about 0.285 s, or 17.08 frames at 60 a second. The end
    /// falls inside a frame, so the outputs have to agree on how a partly filled frame counts.
    /// </summary>
    [Fact]
    public void Silent_and_mixing_outputs_end_a_sound_on_the_same_frame()
    {
        // A runtime nothing shows or sounds skips the gains of what it never mixes: the sound still ends on time.
        int StopFrame(IAudioOutput output, bool drawsNothing = false)
        {
            var host = new HeadlessHost(1f / 60f) { DrawsNothing = drawsNothing };
            AudioSystem.Of(host.Runtime).SetOutput(output);
            var s = MakeSource(Tone(0.37f));
            s.Pitch = 1.3f;
            s.Play();
            int frames = 0;
            // The cap ends the loop if the source never stops, so that a failure does not hang the
            // run.
            while (s.IsPlaying && frames < 1000) { host.Step(); frames++; }
            return frames;
        }
        int silent = StopFrame(new SilentOutput());
        Assert.Equal(silent, StopFrame(new RecordingOutput()));
        Assert.Equal(silent, StopFrame(new SilentOutput(), drawsNothing: true));
        Assert.Equal(silent, StopFrame(new RecordingOutput(), drawsNothing: true));
    }

    [Fact]
    public void An_output_that_mixes_is_heard_where_nothing_shows()
    {
        var host = new HeadlessHost(1f / 60f) { DrawsNothing = true };
        var rec = new RecordingOutput();
        AudioSystem.Of(host.Runtime).SetOutput(rec);
        var s = MakeSource(Tone(1f));
        s.Play();
        host.Run(20);
        // The sine has an RMS of about 0.35 at full gain, so 0.01 only tells sound from silence,
        // in both channels.
        Assert.True(rec.Rms(0) > 0.01f && rec.Rms(1) > 0.01f, $"rms {rec.Rms(0)} / {rec.Rms(1)}");
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_its_time_wraps_inside_the_clip()
    {
        var host = new HeadlessHost(0.01f);
        var s = MakeSource(Tone(0.3f));
        s.Loop = true;
        s.Play();
        host.Run(100);   // 1 s: three lengths and a third
        Assert.True(s.IsPlaying);
        // 1 s less three lengths of 0.3 s leaves 0.1 s.
        Assert.InRange(s.Time, 0.09f, 0.11f);
        // Clearing Loop lets the current pass finish instead of cutting it off: about 0.2 s, or 20
        // frames, are left, and 25 are run.
        s.Loop = false;
        host.Run(25);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Playback_follows_real_time_so_a_zero_time_scale_does_not_hold_it()
    {
        var host = new HeadlessHost(0.01f);
        var s = MakeSource(Tone(0.5f));
        s.Play();
        // Stops scaled time only; 20 frames of 0.01 s must still carry the sound to 0.2 s.
        host.Runtime.Clock.TimeScale = 0f;
        host.Run(20);
        Assert.InRange(s.Time, 0.19f, 0.21f);
    }

    [Fact]
    public void Pause_holds_the_place_and_resume_goes_on_from_it()
    {
        var host = new HeadlessHost(0.01f);
        var s = MakeSource(Tone(0.5f));
        s.Play();
        host.Run(10);
        s.Pause();
        Assert.False(s.IsPlaying);
        host.Run(100);
        Assert.InRange(s.Time, 0.09f, 0.11f);
        s.Resume();
        // The 10 frames before the pause and these 39 make 49 of the clip's 50, so it still plays,
        // and two more take it past the end. The 100 paused frames must not count.
        host.Run(39);
        Assert.True(s.IsPlaying);
        host.Run(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Setting_the_time_seeks_and_play_restarts_from_the_beginning()
    {
        var host = new HeadlessHost(0.01f);
        var s = MakeSource(Tone(1f));
        s.Play();
        s.Time = 0.9f;
        // The seek leaves 0.1 s, which is ten frames; the eleventh is slack.
        host.Run(11);
        Assert.False(s.IsPlaying);
        s.Play();
        // Fifty frames from zero read 0.5 s; had Play kept the earlier seek to 0.9 s, the clip
        // would have ended by now.
        host.Run(50);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.49f, 0.51f);
    }

    [Fact]
    public void Stop_disable_and_destroy_end_the_sound()
    {
        var host = new HeadlessHost(0.01f);
        var clip = Tone(1f);
        var a = MakeSource(clip); a.Play();
        var b = MakeSource(clip); b.Play();
        var c = MakeSource(clip); c.Play();
        host.Run(5);
        a.Stop();
        b.Enabled = false;
        Entity.Destroy(c.Entity);
        // One more frame runs before the checks, so a destruction that waits for the frame to
        // finish has been carried out.
        host.Run(1);
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        Assert.False(c.IsPlaying);
        // Enabling the source again must not revive the sound that disabling ended; that takes a
        // new Play.
        b.Enabled = true;
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void Play_on_a_disabled_source_logs_a_warning_and_plays_nothing()
    {
        var host = new HeadlessHost(0.01f);
        var warnings = new List<string>();
        void OnLine(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        // The event belongs to the Log type and outlives the test, so the handler is removed in
        // the finally block; left attached, it would go on collecting lines from other tests.
        Log.LineWritten += OnLine;
        try
        {
            var s = MakeSource(Tone(1f));
            s.Enabled = false;
            s.Play();
            Assert.False(s.IsPlaying);
            // The warning has to name the entity, which MakeSource calls Speaker.
            Assert.Contains(warnings, w => w.Contains("Speaker"));
        }
        finally { Log.LineWritten -= OnLine; }
    }

    [Fact]
    public void A_clip_played_once_sounds_over_the_main_clip_and_ends_on_its_own()
    {
        var host = new HeadlessHost(0.01f);
        var s = MakeSource(Tone(2f));
        s.Loop = true;
        s.Play();
        s.PlayOnce(Tone(0.2f));
        s.PlayOnce(Tone(0.2f));
        host.Run(30);
        Assert.True(s.IsPlaying);
        // Time follows the main clip alone: 30 frames give 0.3 s, although both short clips ended
        // at 0.2 s.
        Assert.InRange(s.Time, 0.29f, 0.31f);
        s.Stop();
        s.PlayOnce(Tone(0.2f));
        // With the main clip stopped, IsPlaying rests on the short clip: true after 19 of its 20
        // frames, false after 21.
        host.Run(19);
        Assert.True(s.IsPlaying);
        host.Run(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_playing_source_starts_silent_and_plays_on_its_own()
    {
        var host = new HeadlessHost(0.01f);
        var s = MakeSource(Tone(1f));
        s.Loop = true;
        s.Volume = 0.4f;
        s.Play();
        host.Run(10);
        // Given a component, Instantiate returns the matching component of the copy. Settings such
        // as volume and clip carry over, the state of playing does not.
        var copy = Entity.Instantiate(s);
        Assert.False(copy.IsPlaying);
        Assert.Equal(0.4f, copy.Volume);
        Assert.Same(s.Clip, copy.Clip);
        copy.Play();
        host.Run(10);
        // The copy has run 10 frames and the first source 20, which shows that each keeps its own
        // position.
        Assert.InRange(copy.Time, 0.09f, 0.11f);
        Assert.InRange(s.Time, 0.19f, 0.21f);
    }
}
