namespace Dustline.Engine.Audio;

/// <summary>Where the mixer's stereo frames go. The mixer keeps time the same way whatever the output.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    /// <summary>False: the mixer only advances its sources and mixes nothing.</summary>
    bool WantsSamples { get; }

    /// <summary>Interleaved stereo frames (left, right) at <see cref="AudioSystem.OutputRate"/>.</summary>
    void Write(ReadOnlySpan<float> frames);
}

/// <summary>No device: sources play, loop and end on time, and nothing is heard.</summary>
public sealed class SilentOutput : IAudioOutput
{
    public string Name => "silent";
    public bool WantsSamples => false;
    public void Write(ReadOnlySpan<float> frames) { }
    public void Dispose() { }
}

/// <summary>
/// Keeps what the mixer produced (tests, offline checks); with <see cref="Keep"/> off it mixes and throws the result
/// away, which measures the cost of mixing without a device.
/// </summary>
public sealed class RecordingOutput : IAudioOutput
{
    float[] data = new float[AudioSystem.OutputRate * 2];
    int count;

    public string Name => "recording";
    public bool WantsSamples => true;
    public bool Keep { get; set; } = true;

    /// <summary>Stereo frames received since the start or the last <see cref="Clear"/>.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>The kept frames, interleaved left and right.</summary>
    public ReadOnlySpan<float> Samples => data.AsSpan(0, count);

    public void Write(ReadOnlySpan<float> frames)
    {
        FramesWritten += frames.Length / 2;
        if (!Keep) return;
        if (count + frames.Length > data.Length) Array.Resize(ref data, Math.Max(data.Length * 2, count + frames.Length));
        frames.CopyTo(data.AsSpan(count));
        count += frames.Length;
    }

    public void Clear()
    {
        count = 0;
        FramesWritten = 0;
    }

    /// <summary>Root mean square of one channel (0 left, 1 right) over the kept frames from <paramref name="firstFrame"/>.</summary>
    public float Rms(int channel, int firstFrame = 0)
    {
        double sum = 0;
        int n = 0;
        for (int i = firstFrame * 2 + channel; i < count; i += 2, n++) sum += data[i] * (double)data[i];
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    public void Dispose() { }
}
