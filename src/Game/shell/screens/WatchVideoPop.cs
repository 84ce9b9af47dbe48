using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.UI;

/// <summary>After a coin video has paid: confirms the coins and offers a second video for twice as many.</summary>
public sealed class WatchVideoPop : Component
{
    public Text? descriptionTxt;

    public static WatchVideoPop? Instance;

    protected override void OnCreate()
    {
        Instance = this;
        CloseMe();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        if (descriptionTxt == null) return;
        descriptionTxt.Value = Offer(GameConfigs2018.mee?.videoRewardCoinsToAdd ?? 0);
    }

    /// <summary>The popup's text for a video worth <paramref name="coins"/>.</summary>
    public static string Offer(int coins) =>
        coins.ToString(CultureInfo.InvariantCulture) + " coins added successfully..\nwatch one more video to get "
        + (2L * coins).ToString(CultureInfo.InvariantCulture) + " coins";

    public void CloseMe() => Entity.SetActive(false);

    public void WatchAndEarnDouble()
    {
        // Hidden first, so the video plays without the offer behind it.
        CloseMe();
        GameConfigs2018.mee?.showAnyRewardedVideo(GTARewardType.videoRewardCoinsDouble);
        Log.Info("Watch video And Earn Double Coins :: InGame ");
    }
}

/// <summary>The level-failed screen's tip: one of two prepared tips, chosen at random each time it starts.</summary>
public sealed class FailBoostInfo : Component
{
    public List<Entity?> MyInfo = new();

    /// <summary>Draws the tip (tests fix it).</summary>
    public static Random Dice = new();

    protected override void Start()
    {
        if (MyInfo.Count < 2)
        {
            Log.Warning("FailBoostInfo needs two tips");
            return;
        }
        int roll = Dice.Next(0, 6);
        MyInfo[roll > 2 ? 1 : 0]?.SetActive(true);
    }

    /// <summary>Hides the tip; keys that were on its close button go on to the panel's first button.</summary>
    public void close()
    {
        var es = EventSystem.Current;
        var was = es.Selected;
        Entity.SetActive(false);
        if (was != null && !was.IsActiveAndEnabled)
        {
            var panel = Transform.Parent;
            var next = panel?.GetComponentInChildren<Button>();
            es.Select(next != null && next.Interactable ? next : null);
        }
    }
}
