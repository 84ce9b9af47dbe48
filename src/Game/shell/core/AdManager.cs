using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Platform;
using Tarn;

/// <summary>
/// The game's advertising: the interstitial at a race's end and the menu's rewarded video, through the ad
/// package. Its object is named "AdManager" and lives for the whole run.
/// </summary>
public class AdManager : Component
{
    public const string ObjectName = "AdManager";

    /// <summary>The run's ad object, created when none exists yet (a run that starts past the set-up scene).</summary>
    public static AdManager Ensure() =>
        Entity.Find(ObjectName)?.GetComponent<AdManager>() ?? new Entity(ObjectName).AddComponent<AdManager>();

    protected override void OnCreate()
    {
        if (!Ads.IsInitialized) Ads.Initialize();
        if (!Ads.IsMediationClientInitialized) Ads.InitializeMediationClient();
        Entity.KeepAcrossLoads(Entity);
    }

    protected override void OnEnable()
    {
        Ads.RewardedVideoCompleted += OnRewardedCompleted;
        Ads.RewardedVideoSkipped += OnRewardedSkipped;
        Ads.InterstitialCompleted += OnInterstitialCompleted;
    }

    protected override void OnDisable()
    {
        Ads.RewardedVideoCompleted -= OnRewardedCompleted;
        Ads.RewardedVideoSkipped -= OnRewardedSkipped;
        Ads.InterstitialCompleted -= OnInterstitialCompleted;
    }

    public void ShowInterstitialAd() => Ads.ShowInterstitial();

    public static void ShowRewardedAd() => Ads.ShowRewardedVideo();

    void OnRewardedCompleted(string network, string placement)
    {
        // The shell's own video pays through the shell, not towards the shown bike.
        if (GameConfigs2018.TakeShellVideo())
        {
            GameConfigs2018.mee?.onVideoRewarded(true);
            return;
        }
        if (Prefs.GetInt("coinswant") == 0) MenuManager.mee?.watchedvideo();
    }

    void OnRewardedSkipped(string network, string placement)
    {
        if (GameConfigs2018.TakeShellVideo()) GameConfigs2018.mee?.onVideoRewarded(false);
        Log.Info("Rewarded ad skipped");
    }

    void OnInterstitialCompleted(string network, string placement)
    {
        if (!Ads.IsInterstitialReady()) Ads.LoadInterstitial();
    }
}
