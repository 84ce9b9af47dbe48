/*
 * Turns the end of a shell rewarded video into coins. GameConfigs2018.onVideoRewarded sends the
 * result by method name to its own entity, and the reward type stored when the video was asked for
 * decides the amount. The payment then credits PlayerData, shows a toast and refreshes the
 * displayed balance.
 */
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Tarn;

/// <summary>Pays the shell's coins: watched shell videos and coins granted elsewhere ("AddCoinsCallBack").</summary>
public sealed class CallBAcksVideoInapps : Component
{
    /// <summary>
    /// Called by name through Entity.Send, so a rename must be matched in
    /// GameConfigs2018.onVideoRewarded.
    /// </summary>
    public void VideoWatchedCallBacks(bool watchedFully)
    {
        if (!watchedFully) return;
        var cfg = GameConfigs2018.mee;
        int coins = cfg?.videoRewardCoinsToAdd ?? 0;
        switch (GameConfigs2018.currentRewardDetrails)
        {
            case GTARewardType.videoRewardCoins:
                AddCoinsCallBack(coins);
                if (WatchVideoPop.Instance is { IsDestroyed: false } offer)
                {
                    Log.Info("---- watch video enable");
                    offer.Entity.SetActive(true);
                }
                break;
            case GTARewardType.videoRewardCoinsDouble:
                // With 50 configured this pays 100; with 0 nothing is paid, yet the offer still
                // closes.
                AddCoinsCallBack(2 * coins);
                if (WatchVideoPop.Instance is { IsDestroyed: false } shown) shown.CloseMe();
                break;
        }
    }

    public void AddCoinsCallBack(int addedcoins)
    {
        if (addedcoins <= 0) return;
        PlayerData.AddCurrency(addedcoins);
        Kav_Utils2018.jarToast("Coins added... " + addedcoins.ToString(CultureInfo.InvariantCulture), false, false);
        // Read after the credit, so the label gets the new total.
        string balance = PlayerData.GetCurrency().ToString(CultureInfo.InvariantCulture);
        var label = Entity.Find("Currency")?.GetComponent<Text>();
        if (label != null) label.Value = balance;
        // Without a "Currency" label the menu, when it is up, shows the balance on its next refresh.
        else if (MenuManager.mee is { IsDestroyed: false } menu) menu.UpdateUI();
    }

    public void onPlayfabLoggedIn(string playFabID) => Log.Info("playfabID=" + playFabID);
}
