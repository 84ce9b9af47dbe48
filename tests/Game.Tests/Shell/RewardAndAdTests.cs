/*
 * Drives the coin rewards and the ad package through a running game and checks the wallet, the
 * toasts and the ad state. Coins arrive either through a video completion on the shell or through
 * a message sent by name to its entity, and both paths end in PlayerData and a toast. The ad tests
 * step the host past the load time, the countdown or the video length, because those states change
 * only as frames run. Each test owns its ShellRig, which seeds the store before the game starts.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Platform;
using Tarn;

namespace Dustline.Game.Tests.Shell;

/// <summary>The shell's rewarded videos and coin payments, and the ad package's interstitial.</summary>
public class RewardAndAdTests
{
    /// <summary>
    /// A row gives the reward kind, the result of each completion in turn, and the total coins
    /// expected. The double kind with true, false, true pays 100 + 0 + 100 = 200, and kinds that
    /// are not coin rewards pay nothing even when watched.
    /// </summary>
    public static TheoryData<GTARewardType, bool[], int> Videos() => new()
    {
        { GTARewardType.videoRewardCoins, [true], 50 },
        { GTARewardType.videoRewardCoinsDouble, [true], 100 },
        { GTARewardType.videoRewardCoins, [false], 0 },
        { GTARewardType.videoRewardCoins, [true, true], 100 },
        { GTARewardType.videoRewardCoinsDouble, [true, false, true], 200 },
        { GTARewardType.unlockWeapon, [true], 0 },
        { GTARewardType.NoVideo, [true], 0 },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void AWatchedShellVideoPaysItsRewardEveryTimeItCompletes(GTARewardType reward, bool[] completions, int paid)
    {
        using var rig = new ShellRig(seed: () => Prefs.SetInt("Currency", 10));
        rig.Shell.showAnyRewardedVideo(reward);
        // The reward is requested once but the completion is reported several times, so the shell
        // must keep the reward kind after paying it.
        foreach (bool watched in completions) rig.Shell.onVideoRewarded(watched);
        Assert.Equal(10 + paid, PlayerData.GetCurrency());
        Assert.Equal(reward, GameConfigs2018.currentRewardDetrails);
        int toasts = rig.Toasts.Count(t => t.StartsWith("Coins added... ", StringComparison.Ordinal));
        // One toast is expected for each watched completion of a coin reward: true, false, true
        // gives two.
        Assert.Equal(paid == 0 ? 0 : completions.Count(c => c), toasts);
        if (paid > 0) Assert.Contains("Coins added... " + (reward == GTARewardType.videoRewardCoinsDouble ? 100 : 50), rig.Toasts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void NoCoinsForNothingOrLess(int coins)
    {
        using var rig = new ShellRig(seed: () => Prefs.SetInt("Currency", 30));
        // The message goes to the entity by method name, so renaming the receiver breaks this
        // without a compile error.
        rig.Shell.Entity.Send("AddCoinsCallBack", coins);
        Assert.Equal(30, PlayerData.GetCurrency());
        Assert.DoesNotContain(rig.Toasts, t => t.StartsWith("Coins added", StringComparison.Ordinal));
    }

    [Fact]
    public void CoinsSentToTheShellReachTheWalletAndTheMenusLabel()
    {
        using var rig = new ShellRig(seed: () => Prefs.SetInt("Currency", 30));
        Assert.True(rig.RunUntil(() => rig.Active == Dustline.Game.Content.BuildList.MenuSceneName));
        rig.Host.Run(3);
        rig.Shell.Entity.Send("AddCoinsCallBack", 70);
        Assert.Equal(100, PlayerData.GetCurrency());
        Assert.Equal(100, Prefs.GetInt("Currency"));
        // The label is looked up by entity name and is a separate copy of the amount, so it is
        // checked beside the wallet and the store.
        Assert.Equal("100", Entity.Find("Currency")!.GetComponent<Text>()!.Value);
        Assert.Contains("Coins added... 70", rig.Toasts);
    }

    [Fact]
    public void TheInterstitialLoadsShowsThePromotionPictureClosesAfterItsCountdownAndLoadsTheNext()
    {
        using var rig = new ShellRig();
        Assert.True(rig.RunUntil(() => rig.Shell.menuAdMee!.Showing));
        var ads = Entity.Find(AdManager.ObjectName)!;
        Assert.True(Ads.IsInitialized && Ads.IsMediationClientInitialized);
        // The extra tenth of a second carries the stepped time past the load time, not just up to
        // it.
        rig.Host.RunSeconds(Ads.InterstitialLoadSeconds + 0.1f);
        Assert.True(Ads.IsInterstitialReady());

        ads.Send("ShowInterstitialAd");
        var screen = Ads.Interstitial!;
        Assert.NotNull(screen);
        Assert.False(Ads.IsInterstitialReady());
        Assert.Same(GameConfigs2018.menuAdPicture, screen.picture!.Texture);
        screen.Close();
        // The Close call just before this came ahead of the countdown, so it must leave the screen
        // open and its close button hidden.
        Assert.True(Ads.InterstitialShowing);
        Assert.False(screen.close!.Entity.ActiveSelf);
        rig.Host.RunSeconds(InterstitialScreen.CloseAfter + 0.1f);
        Assert.True(screen.close.IsActiveAndEnabled);
        // Back closes it once it can be closed; the completion asks for the next one.
        rig.Tap(Dustline.Engine.Inputs.KeyCode.Escape);
        Assert.False(Ads.InterstitialShowing);
        Assert.True(Ads.IsInterstitialLoading);
        rig.Host.RunSeconds(Ads.InterstitialLoadSeconds + 0.1f);
        Assert.True(Ads.IsInterstitialReady());
    }

    [Fact]
    public void AnInterstitialAskedForBeforeOneIsReadyShowsNothingAndLoads()
    {
        using var rig = new ShellRig();
        // No frames have run for the load time yet, so nothing can be ready; the request must
        // start a load instead of opening a screen.
        Entity.Find(AdManager.ObjectName)!.Send("ShowInterstitialAd");
        Assert.False(Ads.InterstitialShowing);
        Assert.True(Ads.IsInterstitialLoading);
    }

    [Fact]
    public void TheRewardedVideoRunsOverTheShellAndReportsItsEnd()
    {
        using var rig = new ShellRig();
        // The length is static and outlives this rig, so it is shortened here and put back to 5 in
        // the finally block even when an assertion fails.
        RewardedVideo.Length = 0.5f;
        try
        {
            int completed = 0, skipped = 0;
            Ads.RewardedVideoCompleted += (n, p) => { completed++; Assert.Equal(Ads.DefaultNetwork, n); Assert.Equal(Ads.DefaultPlacement, p); };
            Ads.RewardedVideoSkipped += (_, _) => skipped++;
            AdManager.ShowRewardedAd();
            Assert.True(RewardedVideo.Showing);
            Assert.False(Ads.IsRewardedVideoReady());
            // 0.7 seconds runs past the 0.5 second video, so the first one completes by itself.
            // The second is skipped by hand, which gives one completion and one skip.
            rig.Host.RunSeconds(0.7f);
            AdManager.ShowRewardedAd();
            RewardedVideo.Screen!.Skip();
            Assert.Equal((1, 1), (completed, skipped));
            Assert.True(rig.Logged("Rewarded ad skipped"));
        }
        finally { RewardedVideo.Length = 5f; }
    }
}
