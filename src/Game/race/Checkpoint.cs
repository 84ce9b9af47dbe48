using Dustline.Engine.Core;

namespace Tarn;

public enum CheckpointType { Speedtrap = 0, TimeCheckpoint = 1 }

/// <summary>A trigger volume under the track's checkpoint container: a speed trap or a time checkpoint.</summary>
public class Checkpoint : Component
{
    public CheckpointType checkpointType;
    /// <summary>Seconds a time checkpoint adds to the clock.</summary>
    public float timeToAdd = 10.0f;
}
