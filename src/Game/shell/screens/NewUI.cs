using System.Collections;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Platform;

/// <summary>
/// The social rewards bar: coins for subscribing to the studio's channel, liking its page and following its
/// profile. The action's key is saved at once and its coins are paid 3 s later; a used button stays visible but
/// can no longer be pressed.
/// </summary>
public sealed class NewUI : Component
{
    public List<Text> allTxts = new();
    /// <summary>Coins per action, by position: 0 subscribe, 1 like, 2 follow.</summary>
    public List<int>? socialAmountsLocal = new() { 100, 100, 100 };
    /// <summary>The container of the buttons "SubScribe", "FBLike" and "Follow".</summary>
    public Transform? Buttonsparent;

    // The studio's pages; settings of the bar.
    public string channelLink = DefaultChannelLink;
    public string pageLink = DefaultPageLink;
    public string profileLink = DefaultProfileLink;

    public const string DefaultChannelLink = "https://www.youtube.com/@dustlinegame";
    public const string DefaultPageLink = "https://www.facebook.com/dustlinegame";
    public const string DefaultProfileLink = "https://twitter.com/dustlinegame";
    public const float PayDelay = 3f;

    public static NewUI? Instance;
    public static bool needSocial = true;
    public static string rated = "ratedNew";
    public static string liked = "liked";
    public static string followed = "followed";
    public static string subscribed = "subscribed";

    static readonly (string Key, string Button)[] Pairs =
    [
        ("subscribed", "SubScribe"),
        ("liked", "FBLike"),
        ("followed", "Follow"),
    ];

    protected override void OnCreate()
    {
        Instance = this;
        HideNewAllUI();
        if (socialAmountsLocal == null || socialAmountsLocal.Count == 0)
            Kav_Utils2018.jarToast("Pls change socialAmountsLocal in NewUI", false, false);
    }

    protected override void OnEnable() => Log.Info("OnEnable");

    protected override void OnDisable() => SetBtnEnableStatus();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Subscribe() => Act(channelLink, subscribed, 0);
    public void LikeGame() => Act(pageLink, liked, 1);
    public void Follow() => Act(profileLink, followed, 2);

    void Act(string link, string key, int amountIndex)
    {
        Browser.Open(link);
        SetStatus(key, false);
        StartRoutine(BonusCash(Amount(amountIndex)));
        refreshButtons();
    }

    int Amount(int index) => socialAmountsLocal != null && index < socialAmountsLocal.Count ? socialAmountsLocal[index] : 0;

    public void SetStatus(string str, bool status)
    {
        Prefs.SetString(str, "true");
        SetBtnEnableStatus();
    }

    public void SetBtnEnableStatus()
    {
        Log.Info("-->> Need Social" + (needSocial ? "True" : "False"));
        for (int i = 0; i < allTxts.Count; i++)
        {
            var label = allTxts[i];
            if (label == null) continue;
            // Too short a list leaves the rest of the labels as they are (the creation toast has said so).
            if (socialAmountsLocal == null || i >= socialAmountsLocal.Count) continue;
            label.Value = "Get " + socialAmountsLocal[i].ToString(CultureInfo.InvariantCulture) + " Coins";
            label.Transform.Parent?.Entity.SetActive(true);
        }
    }

    public void HideNewAllUI()
    {
        SetBtnEnableStatus();
        Log.Info("--HideNewAllUI");
    }

    public IEnumerator BonusCash(int amount)
    {
        yield return new WaitSeconds(PayDelay);
        AddCoins(amount);
    }

    public void AddCoins(int addedcoins)
    {
        var shell = GameConfigs2018.mee;
        if (shell == null || shell.IsDestroyed)
        {
            Log.Warning("social reward of " + addedcoins.ToString(CultureInfo.InvariantCulture) + " coins: no shell object to pay it");
            return;
        }
        shell.Entity.Send("AddCoinsCallBack", addedcoins);
    }

    /// <summary>The child of a social button shown once its action is used (the offer's label goes).</summary>
    public const string ClaimedName = "Claimed";

    /// <summary>
    /// Used actions' buttons can no longer be pressed and show that they are claimed; run after each action and
    /// when their panel shows.
    /// </summary>
    public void refreshButtons()
    {
        if (Buttonsparent == null) return;
        foreach (var (key, name) in Pairs)
        {
            bool used = Prefs.HasKey(key);
            var child = Child(Buttonsparent, name);
            if (child == null) continue;
            var claimed = Child(child, ClaimedName);
            var button = child.GetComponent<Button>();
            if (used && button != null) button.Interactable = false;
            if (claimed == null) continue;
            claimed.Entity.SetActive(used);
            // The offer's own label gives way to the claimed mark.
            for (int i = 0; i < child.ChildCount; i++)
            {
                var c = child.GetChild(i);
                if (c != claimed && c.Entity.GetComponent<Text>() != null) c.Entity.SetActive(!used);
            }
        }
    }

    static Transform? Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.Entity.Name == name) return c;
        }
        return null;
    }
}

/// <summary>On the panel that holds the social buttons: refreshes them each time the panel is shown.</summary>
public sealed class SocialPanel : Component
{
    public NewUI? bar;

    protected override void OnEnable() => (bar ?? NewUI.Instance)?.refreshButtons();
}
