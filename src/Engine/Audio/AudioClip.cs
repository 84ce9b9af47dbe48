using Dustline.Engine.Core;

namespace Dustline.Engine.Audio;

/// <summary>A mono sound held in memory as samples in [-1, 1]. Copies of entities share clips.</summary>
public sealed class AudioClip : Asset
{
    public const int DefaultSampleRate = 44100;

    readonly float[] samples;

    /// <summary>Takes ownership of <paramref name="samples"/>: do not change the array afterwards.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be above 0");
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }
    public int SampleCount => samples.Length;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => samples;
    internal float[] Data => samples;
}
