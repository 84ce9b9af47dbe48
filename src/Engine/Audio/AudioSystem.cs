using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Audio;

/// <summary>
/// The runtime's mixer: places 3D sources around the listener and mixes them to stereo frames. For the silent and
/// recording outputs it mixes at the end of each frame, advancing every playing source by the frame's real
/// (unscaled) time in whole output frames, whether or not anything is mixed. The sound card instead pulls frames
/// from its own thread as it needs them (<see cref="RenderPulled"/>): the frame only sets each source's gains, and
/// the sources advance at the card's pace. Everything the card's thread reads of a source changes under
/// <see cref="Gate"/>.
/// </summary>
public sealed class AudioSystem
{
    public const int OutputRate = 44100;

    /// <summary>Longest stretch mixed in one frame; after a longer stall the rest is skipped, not mixed.</summary>
    const int MaxMixFrames = OutputRate / 2;

    readonly Runtime runtime;
    readonly SlotList<AudioSource> sources = new(64);
    readonly List<AudioListener> listeners = new(2);
    float[] mix = new float[2048 * 2];
    double pendingFrames;
    float volume = 1f, musicVolume = 1f, effectsVolume = 1f;
    float duck;
    double tonePhase;
    float[] pullMix = new float[1024 * 2];
    volatile string? pullFault;

    /// <summary>What went wrong on the card's thread, until the next frame reports it.</summary>
    internal string? PullFault => pullFault;

    /// <summary>Held while the sound card's thread mixes; changes to what it reads (voices, the source list) take it too.</summary>
    internal readonly object Gate = new();

    /// <summary>The audio system of a runtime (made on first use, silent until a device is opened).</summary>
    public static AudioSystem Of(Runtime runtime) => runtime.GetOrCreateService(r => new AudioSystem(r));

    public static AudioSystem Current => Of(Runtime.Current);

    AudioSystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(Stage.EndOfFrame, Tick);
    }

    public IAudioOutput Output { get; private set; } = new SilentOutput();

    /// <summary>Global volume of everything heard, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Volume of the sources in <see cref="AudioGroup.Music"/>, 0 to 1, under <see cref="Volume"/>.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Volume of the sources in <see cref="AudioGroup.Effects"/> (engines, cues, interface), 0 to 1, under <see cref="Volume"/>.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The volume of a group (before the global volume).</summary>
    public float GroupVolume(AudioGroup group) => group == AudioGroup.Music ? musicVolume : effectsVolume;

    /// <summary>Whether a source sounds now: while paused only the interface's do.</summary>
    bool Sounds(AudioSource s) => s.HasPlayingVoice && (!Paused || s.Group == AudioGroup.Interface);

    /// <summary>How far the other sources are lowered now by playing sources that duck (0 none, 1 silent).</summary>
    public float DuckLevel => duck;

    /// <summary>Seconds a duck takes to let go once the sound that ducked has ended.</summary>
    public const float DuckRelease = 0.35f;

    /// <summary>
    /// Above 0: the output gets a steady sine of this frequency (at a quarter of full scale) instead of the mix, so
    /// a recording of the device shows every gap or jump the way to it makes. Sources go on playing unheard.
    /// </summary>
    public float TestTone { get; set; }

    /// <summary>
    /// While paused, sources hold their place and are silent, except those in <see cref="AudioGroup.Interface"/>:
    /// a pause menu's clicks are still heard.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>The listener that hears: the last one enabled.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Replaces the output (the previous one is closed).</summary>
    public void SetOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (output == Output) return;
        Output.Dispose();
        Output = output;
    }

    /// <summary>
    /// Opens the sound card. Call only where a native window may run; without a device the output stays silent
    /// and the game plays on with the same timing. Returns whether a device is open.
    /// </summary>
    public bool OpenDevice()
    {
        try
        {
            var device = DeviceOutput.TryOpen(this);
            if (device != null)
            {
                SetOutput(device);
                Log.Info("audio: device open");
                return true;
            }
            Log.Warning("audio: no device ready, sound is silent");
        }
        catch (Exception e)
        {
            Log.Warning("audio: the device could not be opened, sound is silent (" + e.Message + ")");
        }
        SetOutput(new SilentOutput());
        return false;
    }

    /// <summary>Closes the output and falls back to silence.</summary>
    public void Close() => SetOutput(new SilentOutput());

    internal void Register(AudioSource s) { lock (Gate) sources.Add(s); }

    internal void Unregister(AudioSource s) { lock (Gate) sources.Remove(s); }

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
        if (listeners.Count > 1)
            Log.Warning($"audio: {listeners.Count} listeners are enabled; only '{l.Entity.Name}' (the last enabled) hears");
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    void Tick()
    {
        pendingFrames += runtime.Clock.UnscaledDeltaTime * (double)OutputRate;
        int frames = (int)(pendingFrames + 1e-3);   // 0.01 s is 440.99999 frames in single precision
        pendingFrames -= frames;

        var output = Output;
        if (output is DeviceOutput { PullsItself: true } device)
        {
            // The card mixes on its own thread: the frame only says how loud and where each source is.
            if (pullFault != null)
            {
                Log.Warning("audio: the device's mixing failed, sound is silent (" + pullFault + ")");
                pullFault = null;
                SetOutput(new SilentOutput());
                return;
            }
            SetGains(Math.Max(frames, 1));
            device.Start();
            return;
        }
        if (frames <= 0) return;

        bool wantMix = output.WantsSamples;
        int mixFrames = wantMix ? Math.Min(frames, MaxMixFrames) : 0;
        if (wantMix)
        {
            if (mix.Length < mixFrames * 2) mix = new float[mixFrames * 2];
            Array.Clear(mix, 0, mixFrames * 2);
        }

        // Gains only shape what is mixed: with nothing mixed in a runtime nobody sees or hears, sources just advance.
        if (wantMix || !runtime.DrawsNothing) SetGains(frames);
        int skip = frames - mixFrames;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (Sounds(s)) s.Render(mix, mixFrames, skip);
        }

        if (wantMix)
        {
            Finish(mix.AsSpan(0, mixFrames * 2));
            try { output.Write(mix.AsSpan(0, mixFrames * 2)); }
            catch (Exception e)
            {
                Log.Exception(e, "audio output");
                SetOutput(new SilentOutput());
            }
        }
    }

    /// <summary>Each playing source's gains from the listener, its group, the duck and the global volume.</summary>
    internal void SetGains(int frames)
    {
        Vector3 lp = Vector3.Zero;
        Quaternion lr = Quaternion.Identity;
        var listener = Listener;
        if (listener != null)
        {
            lp = listener.Transform.Position;
            lr = listener.Transform.Rotation;
        }
        UpdateDuck(frames);
        float ducked = 1f - duck;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!Sounds(s)) continue;
            float g = volume * GroupVolume(s.Group);
            if (s.Ducking <= 0f) g *= ducked;
            s.ComputeGains(lp, lr, g);
        }
    }

    void Finish(Span<float> frames)
    {
        if (TestTone > 0f) FillTone(frames);
        else Limit(frames);
    }

    /// <summary>
    /// On the sound card's thread: mixes the next <paramref name="frames"/> interleaved frames into it at the gains
    /// the last game frame set, advancing the sources by exactly that much. Never throws: a fault is reported to the
    /// game thread, which falls back to silence.
    /// </summary>
    internal void RenderPulled(Span<float> frames)
    {
        frames.Clear();
        if (pullFault != null) return;
        try
        {
            lock (Gate)
            {
                int done = 0, total = frames.Length / 2;
                while (done < total)
                {
                    int n = Math.Min(total - done, pullMix.Length / 2);
                    var block = pullMix.AsSpan(0, n * 2);
                    block.Clear();
                    for (int i = 0; i < sources.Count; i++)
                    {
                        var s = sources[i];
                        if (Sounds(s)) s.Render(pullMix, n, 0);
                    }
                    Finish(block);
                    block.CopyTo(frames.Slice(done * 2));
                    done += n;
                }
            }
        }
        catch (Exception e)
        {
            frames.Clear();
            pullFault = e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>
    /// The loudest duck among the sources playing takes hold at once (the gain ramps over the block); it lets go
    /// over <see cref="DuckRelease"/> so the rest comes back smoothly.
    /// </summary>
    void UpdateDuck(int frames)
    {
        float target = 0f;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Ducking > target && Sounds(s)) target = s.Ducking;
        }
        if (target >= duck) duck = target;
        else duck = MathF.Max(target, duck - frames / (OutputRate * DuckRelease));
    }

    void FillTone(Span<float> frames)
    {
        double step = TestTone / (double)OutputRate;
        for (int i = 0; i < frames.Length; i += 2)
        {
            float v = 0.25f * (float)Math.Sin(tonePhase * 2.0 * Math.PI);
            frames[i] = v;
            frames[i + 1] = v;
            tonePhase += step;
            if (tonePhase >= 1.0) tonePhase -= 1.0;
        }
    }

    const float Knee = 0.8f;

    /// <summary>
    /// Keeps the mix inside [-1, 1]: untouched up to the knee, then bent smoothly towards full scale, so many
    /// loud sources squash instead of clipping at the device.
    /// </summary>
    internal static void Limit(Span<float> samples)
    {
        const float room = 1f - Knee;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float a = MathF.Abs(x);
            if (a <= Knee) continue;
            float y = Knee + room * MathF.Tanh((a - Knee) / room);
            samples[i] = x < 0f ? -y : y;
        }
    }
}

/// <summary>One sound playing on a source: its clip, its place in it, and the gains it was last mixed with.</summary>
sealed class Voice
{
    public AudioClip? Clip;
    public double Position;   // in clip samples
    public bool Loop;
    public bool Playing;
    public float VolumeScale = 1f;
    public float LastLeft, LastRight;
    public bool Fresh;        // first mix: no gain ramp from the last values

    public void Start(AudioClip clip, bool loop, float volumeScale)
    {
        Clip = clip;
        Loop = loop;
        VolumeScale = volumeScale;
        Position = 0;
        Playing = clip.SampleCount > 0;
        Fresh = true;
    }

    public void Stop()
    {
        Playing = false;
        Position = 0;
    }

    /// <summary>Advances (and, with a buffer, mixes) <paramref name="frames"/> output frames at a pitch.</summary>
    public void Render(float[] mix, int mixFrames, int skipFrames, float pitch, float left, float right)
    {
        var clip = Clip!;
        var data = clip.Data;
        int len = data.Length;
        double step = pitch * clip.SampleRate / (double)AudioSystem.OutputRate;

        if (skipFrames > 0)
        {
            Position += step * skipFrames;
            if (!Wrap(len)) return;
        }
        if (Fresh) { LastLeft = left; LastRight = right; Fresh = false; }
        if (mixFrames > 0)
        {
            float l0 = LastLeft, r0 = LastRight;
            float dl = (left - l0) / mixFrames, dr = (right - r0) / mixFrames;
            double pos = Position;
            for (int i = 0; i < mixFrames; i++)
            {
                if (pos >= len)
                {
                    if (!Loop) break;
                    pos %= len;
                }
                int i0 = (int)pos;
                int i1 = i0 + 1 < len ? i0 + 1 : (Loop ? 0 : i0);
                float frac = (float)(pos - i0);
                float sample = data[i0] + (data[i1] - data[i0]) * frac;
                mix[i * 2] += sample * (l0 + dl * i);
                mix[i * 2 + 1] += sample * (r0 + dr * i);
                pos += step;
            }
            Position += step * mixFrames;
            Wrap(len);
        }
        LastLeft = left;
        LastRight = right;
    }

    /// <summary>Brings a looping voice back into its clip and ends a finished one; false when it has ended.</summary>
    bool Wrap(int len)
    {
        if (Position < len) return true;
        if (Loop) { Position %= len; return true; }
        Stop();
        return false;
    }
}
