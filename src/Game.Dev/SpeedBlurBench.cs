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
    /// <summary>The streak band alone, as at 70 to 100 without nitro.</summary>
    public const string BandName = "SpeedBlurBandBench";
    /// <summary>Above 100 without nitro: a light band and the air streaks.</summary>
    public const string CruiseName = "SpeedBlurCruiseBench";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Add(Name, s => Build(s, 0.5f, airStreaks: true));
        runtime.Scenes.Add(BandName, s => Build(s, 0.1f, airStreaks: false));
        runtime.Scenes.Add(CruiseName, s => Build(s, 0.2f, airStreaks: true));
    }

    static void Build(Scene scene, float strength, bool airStreaks)
    {
        TrackPreviewScene.Build(scene);
        var blur = HudEffects.BuildBlur(null);
        var hold = blur.Entity.AddComponent<HoldBlur>();
        hold.strength = strength;
        hold.airStreaks = airStreaks;
    }

    /// <summary>Keeps the effect where the bike's nitro would put it.</summary>
    sealed class HoldBlur : Component
    {
        public float strength;
        public bool airStreaks;
        SpeedBlur? blur;

        protected override void Start() => blur = GetComponent<SpeedBlur>();

        protected override void OnFrame()
        {
            if (blur == null) return;
            blur.blurStrength = strength;
            if (blur.airStreak != null && blur.airStreak.ActiveSelf != airStreaks) blur.airStreak.SetActive(airStreaks);
        }
    }
}
