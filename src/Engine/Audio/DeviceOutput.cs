using Raylib_cs;

namespace Dustline.Engine.Audio;

/// <summary>
/// Feeds the sound card through one Raylib audio stream. Frames queue in a ring so frame-time jitter neither
/// starves the device nor lets the delay grow: past <see cref="MaxQueuedFrames"/> the oldest frames are dropped.
/// </summary>
sealed unsafe class DeviceOutput : IAudioOutput
{
    const int BlockFrames = 1024;
    const int MaxQueuedFrames = BlockFrames * 4;

    AudioStream stream;
    readonly float[] ring = new float[MaxQueuedFrames * 2 * 2];
    readonly float[] block = new float[BlockFrames * 2];
    int head, queued;   // in frames
    bool open;

    public string Name => "device";
    public bool WantsSamples => true;

    DeviceOutput() { }

    /// <summary>Opens the device; null when there is none (no sound card, no server).</summary>
    internal static DeviceOutput? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        var o = new DeviceOutput { stream = Raylib.LoadAudioStream(AudioSystem.OutputRate, 32, 2) };
        if (!Raylib.IsAudioStreamValid(o.stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        Raylib.PlayAudioStream(o.stream);
        o.open = true;
        return o;
    }

    public void Write(ReadOnlySpan<float> frames)
    {
        if (!open) return;
        int capacity = ring.Length / 2;
        int n = frames.Length / 2;
        for (int i = 0; i < n; i++)
        {
            if (queued == MaxQueuedFrames)
            {
                head = (head + 1) % capacity;
                queued--;
            }
            int at = (head + queued) % capacity;
            ring[at * 2] = frames[i * 2];
            ring[at * 2 + 1] = frames[i * 2 + 1];
            queued++;
        }
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            int take = Math.Min(queued, BlockFrames);
            for (int i = 0; i < take; i++)
            {
                block[i * 2] = ring[head * 2];
                block[i * 2 + 1] = ring[head * 2 + 1];
                head = (head + 1) % capacity;
            }
            queued -= take;
            Array.Clear(block, take * 2, (BlockFrames - take) * 2);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BlockFrames);
            if (take < BlockFrames) break;
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
