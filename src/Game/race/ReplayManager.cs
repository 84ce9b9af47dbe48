using Dustline.Engine.Core;

namespace Tarn;

/// <summary>Records the race and plays it back. Bikes skip their lean while a replay plays.</summary>
public partial class ReplayManager : Component
{
    public static ReplayManager? instance;
    public ReplayState replayState = ReplayState.NONE;

    protected override void OnCreate() => instance = this;

    // A singleton of an unloaded scene must not be taken for the next scene's.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>Drives a time-trial ghost from a recorded lap; <see cref="play"/> is set while it plays back.</summary>
public partial class GhostVehicle : Component
{
    public bool play;
    /// <summary>Set when the time trial's clock starts: the laps from then on are recorded.</summary>
    public bool record;
}
