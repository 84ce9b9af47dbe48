using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Graphics quality 0 (low) … 2 (high): scales draw distance and particle counts, and turns
/// the costlier effects (sky gradient, 3D text, fog) off at the bottom level.
/// </summary>
public static class Quality
{
    public static readonly string[] Names = ["Low", "Medium", "High"];

    public static int Level
    {
        get => Renderer.For(Runtime.Current).QualityLevel;
        set => Renderer.For(Runtime.Current).QualityLevel = value;
    }

    public static int LevelCount => Names.Length;

    public static float DrawDistanceScale(int level) => level switch { 0 => 0.45f, 1 => 0.7f, _ => 1f };
    public static float ParticleScale(int level) => level switch { 0 => 0.3f, 1 => 0.6f, _ => 1f };
    public static bool EffectsEnabled(int level) => level >= 1;
}
