using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;

/// <summary>
/// An install task: find another of the studio's games in the store by a keyword and install it. The task arrives
/// as one key "game_reward_button text_keyword"; its state ("status2018") is written by the installation check.
/// </summary>
public sealed class Tasksetup : Component
{
    public Button? checkStatus_L, checkStatus_P;
    public Text? myText;
    public Image? popupOfTask_L, popupOfTask_P;
    public Text? keywordOfTask_L, keywordOfTask_P;
    public Text? headingTxt_L, headingTxt_P;
    public Image? myIcon_L, myIcon_P;
    public Image? noTask_L, noTask_P;

    public static Tasksetup? mee;

    public const string DefaultButtonText = "Get Reward Now..!";

    protected override void OnCreate()
    {
        if (!Prefs.HasKey("taskreward")) Prefs.SetString("taskreward", "no");
        mee = this;
    }

    protected override void OnDestroy()
    {
        if (mee == this) mee = null;
    }

    protected override void Start()
    {
        if (myText != null) myText.Value = Prefs.GetString("mytextfortask", DefaultButtonText);
    }

    /// <summary>Stores a new task; whoever delivers tasks calls this.</summary>
    public static void setMyTaskKey(string? keyy)
    {
        var parts = (keyy ?? "").Split('_');
        if (keyy == null || parts.Length < 4)
        {
            Kav_Utils2018.jarToast("wrong task key..!", false, false);
            return;
        }
        Prefs.SetString("currentgameid", parts[0]);
        Prefs.SetString("taskreward", parts[1]);
        Prefs.SetString("mytextfortask", parts[2]);
        Prefs.SetString("keywordtask", parts[3]);
        var t = mee;
        if (t != null && !t.IsDestroyed && t.myText != null) t.myText.Value = Prefs.GetString("mytextfortask", DefaultButtonText);
    }

    public void openPopupOfTask()
    {
        Show(GameConfigs2018.isLandScapeGame ? popupOfTask_L : popupOfTask_P);
        string status = Prefs.GetString("status2018");
        if (Prefs.GetString("taskreward") == "no") Nothing("No Task to complete at this time.", "taskreward no");
        else if (status == "completed") Nothing("Task Completed", "status2018 completed");
        else if (status == "okayclicked")
        {
            Headings("TASK TO COMPLETE", "Task to complete.");
            Action(true, "Confirm");
            Keyword();
            NoTaskPicture(false);
        }
        else
        {
            Headings("Task to complete.", "Task to complete.");
            Action(null, "Go to PlayStore");
            Keyword();
            NoTaskPicture(false);
        }
    }

    void Nothing(string heading, string log)
    {
        Headings(heading, heading);
        Action(false, null);
        Log.Info(log);
        NoTaskPicture(true);
    }

    // A picture left from an earlier "nothing to do" would cover a task that has arrived since.
    void NoTaskPicture(bool shown)
    {
        noTask_L?.Entity.SetActive(shown);
        noTask_P?.Entity.SetActive(shown);
    }

    void Headings(string landscape, string portrait)
    {
        if (headingTxt_L != null) headingTxt_L.Value = landscape;
        if (headingTxt_P != null) headingTxt_P.Value = portrait;
    }

    /// <summary>Shows or hides the action buttons (null: as they were) and sets their label.</summary>
    void Action(bool? shown, string? label)
    {
        foreach (var b in new[] { checkStatus_L, checkStatus_P })
        {
            if (b == null) continue;
            if (shown is { } s) b.Entity.SetActive(s);
            if (label != null)
            {
                var text = b.GetComponentInChildren<Text>(true);
                if (text != null) text.Value = label;
            }
        }
    }

    void Keyword()
    {
        string keyword = Prefs.GetString("keywordtask");
        if (keywordOfTask_L != null) keywordOfTask_L.Value = keyword;
        if (keywordOfTask_P != null) keywordOfTask_P.Value = keyword;
    }

    public void closePopup()
    {
        Hide(popupOfTask_L);
        Hide(popupOfTask_P);
    }

    /// <summary>Shows a panel together with the hidden canvas it sits on.</summary>
    static void Show(Image? panel)
    {
        if (panel == null) return;
        for (var t = panel.Transform; t != null; t = t.Parent)
            if (!t.Entity.ActiveSelf) t.Entity.SetActive(true);
    }

    /// <summary>Hides a panel, and the popup canvas it stands on directly, so no empty modal canvas is left.</summary>
    static void Hide(Image? panel)
    {
        if (panel == null) return;
        panel.Entity.SetActive(false);
        var parent = panel.Transform.Parent?.Entity;
        if (parent != null && parent.GetComponent<Canvas>() != null) parent.SetActive(false);
    }

    /// <summary>The action button names the step; the installation check outside the game does the work.</summary>
    public void onDownLoadCheckClick() { }

    /// <summary>No reward is paid from here: the installation check decides when a task is done.</summary>
    public void giveTaskRewardNow() { }
}
