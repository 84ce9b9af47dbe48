using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;

/// <summary>The share channels; the share buttons pass the channel's name.</summary>
public enum ShareType { FB = 0, Twitter = 1, whatsapp = 2, fbmessenger = 3 }

/// <summary>
/// A shell popup of which a scene holds one: hidden from its creation, and found again (hidden ones included)
/// once the one remembered is gone.
/// </summary>
public abstract class ShellPopup<T> : Component where T : ShellPopup<T>
{
    public Text? HeadLine, Description;
    public List<Button> Buttons = new();

    static T? _instance;

    public static T? Instance => _instance is { IsDestroyed: false } ? _instance : _instance = Entity.FindFirst<T>(includeInactive: true);

    protected override void OnCreate()
    {
        _instance = (T)this;
        Entity.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected void SetTexts(string? headlines, string? description)
    {
        if (HeadLine != null) HeadLine.Value = headlines ?? "";
        if (Description != null) Description.Value = description ?? "";
    }
}

/// <summary>Asks the player to rate the game in the store; "No" leads to the feedback popup.</summary>
public sealed class RatePopup : ShellPopup<RatePopup>
{
    public Text? Feedback;
    public bool _pageshown;

    /// <summary>Shows the popup with the description; the headline stays the layout's own.</summary>
    public void Open(string? headlines, string? description)
    {
        _pageshown = true;
        if (Description != null) Description.Value = description ?? "";
        Entity.SetActive(true);
        if (Feedback != null) Feedback.Value = "No";
    }

    public void Close()
    {
        _pageshown = false;
        Entity.SetActive(false);
    }

    public void RateNow()
    {
        Log.Info("RateNow");
        GameConfigs2018.mee?.rateNow();
        Prefs.SetString("rated", "true");
        var bar = NewUI.Instance;
        if (bar != null) bar.SetStatus(NewUI.rated, true);
        // Without the bar in the scene the rating is still recorded under its key.
        else Prefs.SetString(NewUI.rated, "true");
        if (GameConfigs2018.ratingCoins > 0) GameConfigs2018.mee?.Entity.Send("AddCoinsCallBack", GameConfigs2018.ratingCoins);
        Close();
    }

    public void openFeedBack()
    {
        HideMyRate();
        FeedBackPopup.Instance?.Open(GameConfigs2018.gameName, "FeedBack....");
    }

    public void ShowMyRate() => Entity.SetActive(true);
    public void HideMyRate() => Entity.SetActive(false);
    public bool GetStatus() => _pageshown;
}

/// <summary>Asks the player to share the game on one of four channels; the first share per channel is recorded.</summary>
public sealed class SharePopup : ShellPopup<SharePopup>
{
    public bool _isshown;

    /// <summary>The preference key each channel saves on its first use, by <see cref="ShareType"/> value.</summary>
    public static readonly string[] ChannelKeys = ["shared", "twitted", "whatsApped", "fbMessShared"];

    public void Open(string? headlines, string? description)
    {
        _isshown = true;
        SetTexts(headlines, description);
        Log.Info("_description=" + description + " headlines.=" + headlines);
        Entity.SetActive(true);
    }

    public void Close()
    {
        _isshown = false;
        Entity.SetActive(false);
    }

    /// <summary>Shares on the named channel (an exact <see cref="ShareType"/> name); any other name does nothing.</summary>
    public void ShareNow(string eventType)
    {
        int channel = Array.IndexOf(Names, eventType);
        if (channel < 0) return;
        var shell = GameConfigs2018.mee;
        switch ((ShareType)channel)
        {
            case ShareType.FB: shell?.shareFB(""); break;
            case ShareType.Twitter: shell?.shareTwitter(""); break;
            case ShareType.whatsapp: shell?.shareWhatsapp(""); break;
            case ShareType.fbmessenger: shell?.shareFBMessenger(""); break;
        }
        string key = ChannelKeys[channel];
        if (!Prefs.HasKey(key)) Prefs.SetString(key, "true");
    }

    static readonly string[] Names = [nameof(ShareType.FB), nameof(ShareType.Twitter), nameof(ShareType.whatsapp), nameof(ShareType.fbmessenger)];

    public void ShowMyShare() => Entity.SetActive(true);
    public void HideMyShare() => Entity.SetActive(false);
    public bool GetStatus() => _isshown;
}

/// <summary>Lets the player type feedback; the text is written to the log only.</summary>
public sealed class FeedBackPopup : ShellPopup<FeedBackPopup>
{
    /// <summary>The typed text: the field's own text when it is a field.</summary>
    public Text? feedBackText;
    public InputField? feedBackField;

    public void Open(string? headlines, string? description)
    {
        SetTexts(headlines, description);
        Entity.SetActive(true);
    }

    public void FeedBackNow()
    {
        string typed = feedBackField?.Text ?? feedBackText?.Value ?? "";
        Log.Info("FeedBack................" + typed);
        Entity.SetActive(false);
    }

    public void Close() => Entity.SetActive(false);
}
