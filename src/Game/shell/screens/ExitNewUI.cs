using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content;

/// <summary>A promotion image of the exit popup and its link.</summary>
public sealed record exitImageDetails(Texture? myImg, string myLink);

/// <summary>
/// The exit popup: asks whether to quit (Yes / No) or, from the more-games button, shows "More games" with
/// close buttons; two promotion slots above. Only the panel of the running orientation is ever shown.
/// </summary>
public sealed class ExitNewUI : Component
{
    public Image? portrateImg, landscape;
    public Image? img1, img2, img3, img4;
    public Image? currentImg1, currentImg2;
    public string linktoExit1 = "", linktoExit2 = "";
    public Image? currentPanel;
    public Text? headLineP, headLineL;
    public Button? btnYP, btnNP, btnYL, btnNL;
    public Button? mgCloseP, mgCloseL;
    public List<exitImageDetails> allExitImagesAndlinks = new();

    public static ExitNewUI? mee;

    protected override void OnCreate() => mee = this;

    protected override void Start()
    {
        Entity.SetActive(true);
        if (GameConfigs2018.isLandScapeGame)
        {
            Hide(landscape);
            if (portrateImg != null) Entity.Destroy(PanelRoot(portrateImg));
            portrateImg = null;
            currentImg1 = img3;
            currentImg2 = img4;
            currentPanel = landscape;
        }
        else
        {
            Hide(portrateImg);
            if (landscape != null) Entity.Destroy(PanelRoot(landscape));
            landscape = null;
            currentImg1 = img1;
            currentImg2 = img2;
            currentPanel = portrateImg;
            Log.Info("Destroyed LandScape..!");
        }
    }

    /// <summary>A panel is its picture inside its own screen layer: showing or hiding it is its layer's.</summary>
    static Entity PanelRoot(Image panel) => panel.GetComponentInParent<Canvas>()?.Entity ?? panel.Entity;

    static void Hide(Image? panel)
    {
        if (panel != null) PanelRoot(panel).SetActive(false);
    }

    public bool IsOpen => currentPanel != null && !currentPanel.IsDestroyed && PanelRoot(currentPanel).ActiveSelf;

    /// <summary>The back key: opens the quit question when closed, closes the popup when open.</summary>
    public void BackKey()
    {
        Log.Info("BAck Click..!");
        ONorOff(false);
    }

    public void ONorOff(bool fromMoregamesButton)
    {
        if (currentPanel == null) return;
        if (IsOpen)
        {
            Hide(currentPanel);
            return;
        }
        int n = allExitImagesAndlinks.Count;
        Log.Info("show it..!" + n);
        Log.Info("allExitImagesAndlinks.Count=" + n);
        var first = n > 0 ? allExitImagesAndlinks[0] : null;
        var second = n > 1 ? allExitImagesAndlinks[1] : null;
        setImagesAndData(first?.myImg, second?.myImg, first?.myLink ?? "", second?.myLink ?? "");
        PanelRoot(currentPanel).SetActive(true);
        bool land = GameConfigs2018.isLandScapeGame;
        var yes = land ? btnYL : btnYP;
        var no = land ? btnNL : btnNP;
        if (fromMoregamesButton)
        {
            no?.Entity.SetActive(false);
            yes?.Entity.SetActive(false);
            var head = land ? headLineL : headLineP;
            if (head != null) head.Value = "More games";
            mgCloseL?.Entity.SetActive(true);
            mgCloseP?.Entity.SetActive(true);
            EventSystem.Current.Select(land ? mgCloseL : mgCloseP);
        }
        else
        {
            no?.Entity.SetActive(true);
            yes?.Entity.SetActive(true);
            if (headLineL != null) headLineL.Value = "Do you want to Quit?";
            if (headLineP != null) headLineP.Value = "Do You want to Quit?";
            mgCloseL?.Entity.SetActive(false);
            mgCloseP?.Entity.SetActive(false);
            EventSystem.Current.Select(no);
        }
    }

    public void setImagesAndData(Texture? texture1, Texture? texture2, string linkto1, string linkto2)
    {
        SetSlot(currentImg1, texture1);
        SetSlot(currentImg2, texture2);
        linktoExit1 = linkto1 ?? "";
        linktoExit2 = linkto2 ?? "";
    }

    /// <summary>An empty slot draws nothing rather than an empty box.</summary>
    static void SetSlot(Image? slot, Texture? picture)
    {
        if (slot == null) return;
        slot.Texture = picture;
        slot.Enabled = picture != null;
    }

    public void OnClickImg1()
    {
        Log.Info("OnClickImg1=" + linktoExit1);
        GameConfigs2018.openURL(linktoExit1);
    }

    public void OnClickImg2()
    {
        Log.Info("OnClickImg2=" + linktoExit2);
        GameConfigs2018.openURL(linktoExit2);
    }

    public void goto1()
    {
        Log.Info("linkto1" + linktoExit1);
        if (linktoExit1.Length > 2) GameConfigs2018.openURL(linktoExit1);
    }

    public void goto2()
    {
        Log.Info("linkto2" + linktoExit2);
        if (linktoExit2.Length > 2) GameConfigs2018.openURL(linktoExit2);
    }

    public void OnNoClick()
    {
        Log.Info("OnNoClick=" + linktoExit2);
        Hide(currentPanel);
    }

    public void OnYesClick()
    {
        Log.Info("OnYesClick=");
        // Every change is already on disk; this makes sure nothing waiting for a retry is left behind.
        try { Dustline.Engine.Storage.Prefs.Save(); }
        catch (Exception e) { Log.Warning("could not save before quitting: " + e.Message); }
        Dustline.Engine.Hosting.Application.Quit();
    }
}

/// <summary>Back on an open exit popup closes it, as the back key does.</summary>
public sealed class ExitBack : BackHandler
{
    public ExitNewUI? popup;

    public override bool OnBack()
    {
        if (popup == null) return false;
        popup.BackKey();
        return true;
    }
}
