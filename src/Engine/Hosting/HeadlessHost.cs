using Dustline.Engine.Core;

namespace Dustline.Engine.Hosting;

/// <summary>
/// Runs frames with a fixed frame time and no window; loads no native library. Tests and tools use it.
/// </summary>
public sealed class HeadlessHost
{
    public Runtime Runtime { get; }
    public float FrameTime { get; set; }

    /// <summary>Makes a fresh current runtime. <paramref name="registerScenes"/> fills its build list.</summary>
    public HeadlessHost(float frameTime = 1f / 60f, Action<Runtime>? registerScenes = null)
    {
        FrameTime = frameTime;
        Runtime = Runtime.CreateNew();
        registerScenes?.Invoke(Runtime);
    }

    /// <summary>Nothing will show this host's frames: poses and IK are skipped (see <see cref="Runtime.DrawsNothing"/>).</summary>
    public bool DrawsNothing { get => Runtime.DrawsNothing; set => Runtime.DrawsNothing = value; }

    public void Load(string scene) => Runtime.Scenes.LoadNow(scene);
    public void Load(int buildIndex) => Runtime.Scenes.LoadNow(buildIndex);

    public void Step() => Runtime.Frame(FrameTime);

    public void Run(int frames)
    {
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++) Runtime.Frame(FrameTime);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Frame(FrameTime);
        }
        return condition();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime));
}
