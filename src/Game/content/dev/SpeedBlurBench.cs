using Dustline.Engine.Core;
using Dustline.Game.Content.Hud;
using Tarn;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// The canyon fly-through with the speed blur held at nitro strength and the air streaks on, beside the
/// same flight without it: run both in one window to see the blur's cost as a ratio.
/// </summary>
public static class SpeedBlurBench
{
    public const string Name = "SpeedBlurBench";

    public static void Register(Runtime runtime) => runtime.Scenes.Add(Name, Build);

    public static void Build(Scene scene)
    {
        TrackPreviewScene.Build(scene);
        var blur = HudEffects.BuildBlur(null);
        blur.Entity.AddComponent<HoldBlur>().strength = 0.5f;
    }

    /// <summary>Keeps the effect where the bike's nitro would put it.</summary>
    sealed class HoldBlur : Component
    {
        public float strength;
        SpeedBlur? blur;

        protected override void Start() => blur = GetComponent<SpeedBlur>();

        protected override void OnFrame()
        {
            if (blur == null) return;
            blur.blurStrength = strength;
            if (blur.airStreak != null && !blur.airStreak.ActiveSelf) blur.airStreak.SetActive(true);
        }
    }
}
