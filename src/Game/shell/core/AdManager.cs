using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Platform;
using Tarn;

/// <summary>
/// The game's advertising: the interstitial at a race's end and the menu's rewarded video. Its object is
/// named "AdManager" and lives for the whole run. On the desktop the rewarded video is the game's own
/// stand-in screen.
/// </summary>
public class AdManager : Component
{
    public const string ObjectName = "AdManager";

    /// <summary>The run's ad object, created when none exists yet.</summary>
    public static AdManager Ensure() =>
        Entity.Find(ObjectName)?.GetComponent<AdManager>() ?? new Entity(ObjectName).AddComponent<AdManager>();

    protected override void OnCreate() => Entity.KeepAcrossLoads(Entity);

    protected override void OnEnable()
    {
        RewardedVideo.Completed += OnRewardedCompleted;
        RewardedVideo.Skipped += OnRewardedSkipped;
    }

    protected override void OnDisable()
    {
        RewardedVideo.Completed -= OnRewardedCompleted;
        RewardedVideo.Skipped -= OnRewardedSkipped;
    }

    public void ShowInterstitialAd() => Log.Info("interstitial requested");

    public static void ShowRewardedAd() => RewardedVideo.Show();

    void OnRewardedCompleted()
    {
        if (Prefs.GetInt("coinswant") == 0) MenuManager.mee?.watchedvideo();
    }

    void OnRewardedSkipped() => Log.Info("Rewarded ad skipped");
}
