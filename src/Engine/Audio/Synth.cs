namespace Dustline.Engine.Audio;

public enum Wave { Sine, Square, Saw, Triangle }

/// <summary>
/// Building blocks for generated sounds. Each helper works in place on a mono buffer so recipes can layer
/// tones, noise, envelopes and filters, then wrap the result in an <see cref="AudioClip"/>.
/// </summary>
public static class Synth
{
    /// <summary>A silent buffer of the given length.</summary>
    public static float[] Buffer(float seconds, int sampleRate = AudioClip.DefaultSampleRate)
    {
        if (seconds < 0f || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "the length cannot be negative");
        return new float[(int)MathF.Round(seconds * sampleRate)];
    }

    /// <summary>One sample of a waveform at a phase in cycles (only the fraction counts).</summary>
    public static float Oscillator(Wave wave, double phase, float duty = 0.5f)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(p * 2.0 * Math.PI),
            Wave.Square => p < duty ? 1f : -1f,
            Wave.Saw => (float)(2.0 * p - 1.0),
            _ => (float)(p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p),
        };
    }

    /// <summary>
    /// Adds a tone from <paramref name="start"/> seconds for <paramref name="duration"/> seconds (to the end when negative),
    /// sweeping its frequency linearly to <paramref name="endFrequency"/> when that is given.
    /// </summary>
    public static void AddTone(Span<float> buffer, int sampleRate, Wave wave, float frequency, float amplitude,
        float start = 0f, float duration = -1f, float endFrequency = -1f, float duty = 0.5f)
    {
        int first = Math.Clamp((int)MathF.Round(start * sampleRate), 0, buffer.Length);
        int count = duration < 0f ? buffer.Length - first : Math.Min(buffer.Length - first, (int)MathF.Round(duration * sampleRate));
        if (count <= 0) return;
        float f1 = endFrequency < 0f ? frequency : endFrequency;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            buffer[first + i] += amplitude * Oscillator(wave, phase, duty);
            double f = frequency + (f1 - frequency) * (i / (double)count);
            phase += f / sampleRate;
        }
    }

    /// <summary>Adds white noise; the same seed gives the same noise.</summary>
    public static void AddNoise(Span<float> buffer, float amplitude, int seed = 1)
    {
        uint state = (uint)seed * 2654435761u + 1u;
        for (int i = 0; i < buffer.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            buffer[i] += amplitude * (state / (float)uint.MaxValue * 2f - 1f);
        }
    }

    /// <summary>Attack, decay to a sustain level, and a release that ends at the buffer's end (seconds, level 0–1).</summary>
    public static void ApplyEnvelope(Span<float> buffer, int sampleRate, float attack, float decay, float sustain, float release)
    {
        int n = buffer.Length;
        int a = Math.Min(n, (int)(attack * sampleRate));
        int d = Math.Min(n - a, (int)(decay * sampleRate));
        int r = Math.Min(n - a - d, (int)(release * sampleRate));
        int releaseStart = n - r;
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = i / (float)a;
            else if (i < a + d) g = 1f - (1f - sustain) * ((i - a) / (float)d);
            else g = sustain;
            if (i >= releaseStart) g *= 1f - (i - releaseStart) / (float)r;
            buffer[i] *= g;
        }
    }

    /// <summary>Exponential fade to about 0.1 % over <paramref name="seconds"/> (percussive tails).</summary>
    public static void ApplyDecay(Span<float> buffer, int sampleRate, float seconds)
    {
        double k = Math.Exp(Math.Log(0.001) / Math.Max(1.0, seconds * sampleRate));
        double g = 1;
        for (int i = 0; i < buffer.Length; i++, g *= k) buffer[i] *= (float)g;
    }

    /// <summary>One-pole low-pass filter.</summary>
    public static void LowPass(Span<float> buffer, int sampleRate, float cutoff)
    {
        float alpha = OnePoleAlpha(sampleRate, cutoff);
        float y = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += alpha * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>One-pole high-pass filter (the input minus its low-passed self).</summary>
    public static void HighPass(Span<float> buffer, int sampleRate, float cutoff)
    {
        float alpha = OnePoleAlpha(sampleRate, cutoff);
        float y = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += alpha * (buffer[i] - y);
            buffer[i] -= y;
        }
    }

    /// <summary>A band around the two cut-offs: high-pass, then low-pass.</summary>
    public static void BandPass(Span<float> buffer, int sampleRate, float low, float high)
    {
        HighPass(buffer, sampleRate, low);
        LowPass(buffer, sampleRate, high);
    }

    static float OnePoleAlpha(int sampleRate, float cutoff)
    {
        if (cutoff <= 0f) return 0f;
        float rc = 1f / (2f * MathF.PI * cutoff);
        float dt = 1f / sampleRate;
        return dt / (rc + dt);
    }

    /// <summary>Multiplies by a sine wobble of the gain (tremolo): depth 0 leaves it, 1 swings to silence.</summary>
    public static void Tremolo(Span<float> buffer, int sampleRate, float rate, float depth)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            float lfo = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * rate * i / sampleRate);
            buffer[i] *= 1f - depth * lfo;
        }
    }

    /// <summary>Soft saturation; higher drive is grittier.</summary>
    public static void Drive(Span<float> buffer, float drive)
    {
        float norm = MathF.Tanh(drive);
        if (norm <= 0f) return;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive) / norm;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(Span<float> buffer, float peak = 0.9f)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max <= 0f) return;
        float g = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= g;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="buffer"/> from <paramref name="start"/> seconds, scaled by <paramref name="gain"/>.</summary>
    public static void Mix(Span<float> buffer, ReadOnlySpan<float> source, int sampleRate, float start = 0f, float gain = 1f)
    {
        int first = Math.Clamp((int)MathF.Round(start * sampleRate), 0, buffer.Length);
        int n = Math.Min(source.Length, buffer.Length - first);
        for (int i = 0; i < n; i++) buffer[first + i] += gain * source[i];
    }

    /// <summary>
    /// Adds a train of firing pulses at <paramref name="frequency"/> a second: each one a ring of the exhaust at
    /// <paramref name="resonance"/> Hz fading over <paramref name="decay"/> seconds with a breath of noise, its
    /// strength varied by up to <paramref name="jitter"/> (the same seed gives the same train). Whole-number
    /// frequencies over a whole-second buffer loop without a seam.
    /// </summary>
    public static void AddPulses(Span<float> buffer, int sampleRate, float frequency, float resonance, float decay,
        float amplitude, float noise = 0.2f, float jitter = 0.15f, int seed = 1)
    {
        if (frequency <= 0f || decay <= 0f) return;
        uint state = (uint)seed * 2654435761u + 7u;
        float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
        int length = Math.Min(buffer.Length, (int)(decay * 5f * sampleRate));
        // Every pulse rings the same way: its fade and its tone are worked out once.
        var env = new float[length];
        var ring = new float[length];
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)sampleRate;
            env[i] = MathF.Exp(-t / decay);
            ring[i] = env[i] * MathF.Sin(2f * MathF.PI * resonance * t);
        }
        double period = sampleRate / (double)frequency;
        for (int k = 0; ; k++)
        {
            int at = (int)Math.Round(k * period);
            if (at >= buffer.Length) break;
            float strength = amplitude * (1f + jitter * Next());
            for (int i = 0; i < length; i++)
            {
                // Late tails wrap to the start, so the last pulses ring on into the loop's beginning.
                int j = at + i;
                if (j >= buffer.Length) j -= buffer.Length;
                buffer[j] += strength * (ring[i] + noise * env[i] * Next());
            }
        }
    }

    /// <summary>Removes any constant offset: the buffer's mean becomes exactly zero.</summary>
    public static void RemoveDc(Span<float> buffer)
    {
        if (buffer.Length == 0) return;
        double sum = 0;
        for (int i = 0; i < buffer.Length; i++) sum += buffer[i];
        float mean = (float)(sum / buffer.Length);
        for (int i = 0; i < buffer.Length; i++) buffer[i] -= mean;
    }

    /// <summary>The buffer's mean (its constant offset).</summary>
    public static float Mean(ReadOnlySpan<float> buffer)
    {
        if (buffer.Length == 0) return 0f;
        double sum = 0;
        for (int i = 0; i < buffer.Length; i++) sum += buffer[i];
        return (float)(sum / buffer.Length);
    }

    /// <summary>Frequency of a note number (69 = A at 440 Hz, 60 = middle C).</summary>
    public static float NoteFrequency(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// Adds a melody: one note per step of <paramref name="stepSeconds"/>, each shaped by a short pluck envelope;
    /// a negative note is a rest. Used for jingles and music loops.
    /// </summary>
    public static void AddNotes(Span<float> buffer, int sampleRate, ReadOnlySpan<int> notes, float stepSeconds, Wave wave,
        float amplitude, float start = 0f, float gate = 0.9f)
    {
        int step = (int)MathF.Round(stepSeconds * sampleRate);
        int length = Math.Max(1, (int)(step * gate));
        int first = (int)MathF.Round(start * sampleRate);
        int attack = Math.Max(1, Math.Min(length / 4, sampleRate / 200));
        for (int k = 0; k < notes.Length; k++)
        {
            if (notes[k] < 0) continue;
            int at = first + k * step;
            if (at >= buffer.Length) break;
            int n = Math.Min(length, buffer.Length - at);
            double f = NoteFrequency(notes[k]);
            for (int i = 0; i < n; i++)
            {
                float env = i < attack ? i / (float)attack : 1f - (i - attack) / (float)(length - attack + 1);
                buffer[at + i] += amplitude * env * Oscillator(wave, f * i / sampleRate);
            }
        }
    }

    /// <summary>
    /// Makes a seamless loop: the last <paramref name="fadeSeconds"/> are blended into the start and cut off,
    /// so the clip's end runs into its beginning without a click.
    /// </summary>
    public static float[] CrossfadeLoop(ReadOnlySpan<float> source, int sampleRate, float fadeSeconds)
    {
        int fade = Math.Clamp((int)(fadeSeconds * sampleRate), 0, source.Length / 2);
        var result = source[..(source.Length - fade)].ToArray();
        int tail = source.Length - fade;
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            result[i] = result[i] * t + source[tail + i] * (1f - t);
        }
        return result;
    }
}
