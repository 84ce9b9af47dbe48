using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;

/// <summary>
/// The menu advertisement: one cross-promotion picture over the screen, fading in once, with two close buttons
/// that come when the fade is done. Tapping the picture opens the feed's link.
/// </summary>
public sealed class MenuAdPopup : BackHandler
{
    public Image? MEnuAdImage;
    public Button? close1, close2;
    public Color originalColor = Color.White;
    public string templinktoMenuad = "";

    protected override void OnCreate()
    {
        if (MEnuAdImage != null) originalColor = MEnuAdImage.Color;
        Entity.SetActive(false);
        originalColor = new Color(originalColor.R, originalColor.G, originalColor.B, 0f);
        if (MEnuAdImage != null) MEnuAdImage.Color = originalColor;
        CallRepeating(nameof(TweenMe), 1f, 0.01f);
        close1?.Entity.SetActive(false);
        close2?.Entity.SetActive(false);
    }

    public void TweenMe()
    {
        originalColor = new Color(originalColor.R, originalColor.G, originalColor.B, originalColor.A + 0.01f);
        if (MEnuAdImage != null) MEnuAdImage.Color = originalColor;
        if (originalColor.A >= 1f)
        {
            CancelCall(nameof(TweenMe));
            close1?.Entity.SetActive(true);
            close2?.Entity.SetActive(true);
            // Keys reach the advertisement once it can be closed.
            if (Entity.ActiveSelf) EventSystem.Current.Select(close2);
        }
    }

    public void ShowMenuAd(Texture tex)
    {
        Entity.SetActive(true);
        if (MEnuAdImage != null)
        {
            MEnuAdImage.Entity.SetActive(true);
            MEnuAdImage.Texture = tex;
            MEnuAdImage.UV = new Rect(0, 0, 1, 1);
        }
        if (close2 != null && close2.Entity.ActiveSelf) EventSystem.Current.Select(close2);
        templinktoMenuad = GameConfigs2018.menuAdClickLink;
        Log.Info("got link=" + templinktoMenuad);
    }

    public void clickOnAd()
    {
        Log.Info("Opening Link=" + templinktoMenuad);
        GameConfigs2018.openURL(templinktoMenuad);
        Entity.SetActive(false);
    }

    public void Close() => Entity.SetActive(false);

    public bool Showing => Entity.ActiveSelf;

    /// <summary>Back closes it once it can be closed, as its buttons do.</summary>
    public override bool OnBack()
    {
        if (close1 != null && close1.Entity.ActiveSelf) Close();
        return true;
    }
}

/// <summary>A page's popup advertisement: without the shared picture it hides itself when its page starts.</summary>
public sealed class popupAdForEveryPage : Component
{
    protected override void Start()
    {
        if (GameConfigs2018.popupAdImg == null) Entity.SetActive(false);
    }
}
