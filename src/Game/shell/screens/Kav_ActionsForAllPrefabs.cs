using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Dustline.Game.Platform;

/// <summary>
/// The actions the pages' shared buttons bind to: more games, rate, share, watch a video, sign in, promo code.
/// The references set on a copy decide what it prepares at creation: the more-games badge, else the sign-in label.
/// </summary>
public sealed class Kav_ActionsForAllPrefabs : Component
{
    public Entity? mGamesLabel;
    public Text? googleSignObj;
    public InputField? promoCodeBox;
    public GTARewardType thisVideoType = GTARewardType.NoVideo;

    public const string SignIn = "Sign In", SignOut = "Sign Out";

    /// <summary>Draws the badge's count (tests fix it).</summary>
    public static Random Dice = new();

    protected override void OnCreate()
    {
        if (mGamesLabel != null)
        {
            mGamesLabel.SetActive(true);
            var count = mGamesLabel.GetComponentInChildren<Text>(true);
            if (count != null) count.Value = Dice.Next(1, 5).ToString(CultureInfo.InvariantCulture);
        }
        else if (googleSignObj != null)
        {
            checkagain();
            CallLater(nameof(checkagain), 2f);
            CallLater(nameof(checkagain), 4f);
        }
    }

    public void MoreGames()
    {
        // No store publisher is set, so the exit popup's more-games mode stands in for the store's page.
        GameConfigs2018.mee?.exitAdMee?.ONorOff(true);
        mGamesLabel?.SetActive(false);
    }

    public void RateGame() => RatePopup.Instance?.Open(GameConfigs2018.gameName, GameConfigs2018.rateMessage);

    public void ShareNow() => GameConfigs2018.mee?.shareFB("");

    public void WatchVideo()
    {
        if (thisVideoType == GTARewardType.NoVideo)
        {
            Kav_Utils2018.jarToast("Not selected Video Type", false, false);
            return;
        }
        GameConfigs2018.mee?.showAnyRewardedVideo(thisVideoType);
    }

    public void ShowGame(int index) => GameConfigs2018.openURL(GameConfigs2018.popupAdClickLink);

    public void GoogleSignInAndOut()
    {
        if (googleSignObj == null) return;
        var button = SignButton();
        if (button != null && !button.Interactable) return;
        if (googleSignObj.Value == SignOut) googleSignObj.Value = SignIn;
        else
        {
            var label = googleSignObj;
            GameServices.SignIn(ok =>
            {
                Log.Info("Google Play Successd=" + (ok ? "True" : "False"));
                if (ok && !label.IsDestroyed) label.Value = SignOut;
            });
        }
        if (button != null) button.Interactable = false;
        CallLater(nameof(setEnablewithdelay), 1f);
    }

    public void checkagain()
    {
        if (googleSignObj != null) googleSignObj.Value = GameServices.IsSignedIn ? SignOut : SignIn;
    }

    public void setEnablewithdelay()
    {
        var button = SignButton();
        if (button != null) button.Interactable = true;
    }

    Button? SignButton() => googleSignObj?.GetComponentInParent<Button>();

    public void OpenPromoCode() => Kav_Utils2018.usePromoCode("Please Enter Promo Code..!");

    public void dummyPromoClick() => GameConfigs2018.mee?.onPromoCode(promoCodeBox?.Text ?? "");

    // Achievements and leaderboards are not shown in this game.
    public void showAch() { }
    public void showLB() { }
}
