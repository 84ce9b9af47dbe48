/*
 * Covers the route on which frames are asked for through RenderPulled instead of being written to
 * an output as the host steps. One test renders the same scene both ways and compares the samples;
 * the other changes sources on the test thread while a second thread keeps pulling. Trouble during
 * a pull is looked for in PullFault. No host frame runs on the pulled side, so the tests call
 * SetGains themselves.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Audio;

/// <summary>The sound card's way: frames mixed on another thread, in chunks the card chooses.</summary>
public class PulledMixTests
{
    /// <summary>
    /// The seed fixes the samples, so scenes built separately hold identical clips.
    /// </summary>
    static AudioClip Noise(string name, float seconds, int seed)
    {
        var b = Synth.Buffer(seconds);
        Synth.AddNoise(b, 0.4f, seed);
        return new AudioClip(name, b);
    }

    /// <summary>
    /// Builds the same two sources on each call, which is what makes the two renderings comparable.
    /// The loop holds 2205 samples and at pitch 1.37 wraps after about 1610 frames; the other clip
    /// ends after 1323. Both events therefore fall inside the 2205 frames compared.
    /// </summary>
    static (HeadlessHost Host, AudioSystem System) Scene(RecordingOutput? rec)
    {
        var host = new HeadlessHost(0.01f);
        var system = AudioSystem.Of(host.Runtime);
        if (rec != null) system.SetOutput(rec);
        var loop = new Entity("loop").AddComponent<AudioSource>();
        loop.Clip = Noise("loop", 0.05f, 3);
        loop.Loop = true;
        loop.Pitch = 1.37f;
        loop.StereoPan = -0.4f;
        loop.Play();
        var once = new Entity("once").AddComponent<AudioSource>();
        once.Clip = Noise("once", 0.03f, 5);
        once.Volume = 0.6f;
        once.Play();
        return (host, system);
    }

    /// <summary>
    /// Each row adds up to 2205 frames, as 1 + 440 + 1000 + 764 does. The chunks differ from the
    /// 441-frame blocks of the host, so clip ends and wraps fall at other places within a chunk.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2205 })]
    [InlineData(new[] { 1, 440, 1000, 764 })]
    [InlineData(new[] { 512, 512, 512, 512, 157 })]
    public void Pulled_chunks_of_any_size_give_the_frames_the_frame_clock_would(int[] chunks)
    {
        var rec = new RecordingOutput();
        var (clockHost, _) = Scene(rec);
        clockHost.Run(5);   // 5 × 441 frames
        var expected = rec.Samples.ToArray();

        var (_, system) = Scene(null);
        // Has to come before the first pull, as no host frame sets the gains in this scene.
        system.SetGains(1);
        var got = new float[expected.Length];
        int at = 0;
        foreach (int n in chunks)
        {
            // Positions count stereo frames while the buffer counts floats, hence the doubling.
            system.RenderPulled(got.AsSpan(at * 2, n * 2));
            at += n;
        }
        Assert.Equal(expected.Length / 2, at);
        Assert.Null(system.PullFault);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i], 6);
    }

    [Fact]
    public void Playing_stopping_and_destroying_sources_while_the_card_mixes_never_faults_it()
    {
        var host = new HeadlessHost(0.01f);
        var system = AudioSystem.Of(host.Runtime);
        // The clips last 441, 8820 and about 88 frames. With 256 frames to a pull, the short ones
        // run out within a pull or two, so sources also end by themselves amid the changes.
        var clips = new[] { Noise("a", 0.01f, 1), Noise("b", 0.2f, 2), Noise("c", 0.002f, 4) };
        using var stop = new CancellationTokenSource();
        long pulled = 0;
        var card = new Thread(() =>
        {
            var buffer = new float[256 * 2];
            while (!stop.IsCancellationRequested)
            {
                system.RenderPulled(buffer);
                Interlocked.Increment(ref pulled);
                Thread.Yield();   // a card pulls now and then, not without pause
            }
        });
        card.Start();
        try
        {
            var live = new List<AudioSource>();
            // Fixes the order of the operations; how they interleave with the pulling thread still
            // varies from run to run.
            var rng = new Random(7);
            for (int i = 0; i < 12000; i++)
            {
                // While no source is live, the guards on cases 1 to 4 fail and the draw falls
                // through to default, so an empty list is not indexed.
                switch (rng.Next(6))
                {
                    case 0:
                        var s = new Entity("s" + i).AddComponent<AudioSource>();
                        s.Clip = clips[rng.Next(clips.Length)];
                        s.Loop = rng.Next(2) == 0;
                        s.Play();
                        live.Add(s);
                        break;
                    case 1 when live.Count > 0: live[rng.Next(live.Count)].PlayOnce(clips[rng.Next(clips.Length)]); break;
                    case 2 when live.Count > 0: live[rng.Next(live.Count)].Stop(); break;
                    // Half a second lies past the end of all three clips, so this tries a seek
                    // beyond the clip.
                    case 3 when live.Count > 0: live[rng.Next(live.Count)].Time = 0.5f; break;
                    case 4 when live.Count > 0:
                        int k = rng.Next(live.Count);
                        // Immediate, because no host frame runs in this test to carry out a
                        // deferred destruction.
                        Entity.DestroyImmediate(live[k].Entity);
                        live.RemoveAt(k);
                        break;
                    default: system.SetGains(64); break;
                }
                if (i % 50 == 0) Thread.Yield();
            }
        }
        finally
        {
            // Cancel has to precede Join, or the pulling loop would not end. In the finally block,
            // it also stops the thread when an operation above throws.
            stop.Cancel();
            card.Join();
        }
        // Without at least one pull, the missing fault would prove nothing.
        Assert.True(Interlocked.Read(ref pulled) > 0);
        Assert.Null(system.PullFault);
    }
}
