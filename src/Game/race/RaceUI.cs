using Dustline.Engine.Core;

namespace Tarn;

/// <summary>The race HUD singleton. The bike drives its speed-blur effect.</summary>
public partial class RaceUI : Component
{
    public static RaceUI? instance;
    /// <summary>The screen's speed-blur effect (strength and an air-streak object).</summary>
    public SpeedBlur? MotionObject;

    protected override void OnCreate() => instance = this;

    // A singleton of an unloaded scene must not be taken for the next scene's.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
