using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.UI;
using Tarn;

namespace Dustline.Game.Content.Menu;

/// <summary>Shows its entity's graphics only while a text has something in it (the coin beside a price).</summary>
public sealed class ShowWithText : Component
{
    public Text? text;
    [NoCopy] Image? image;

    protected override void OnCreate() => image = GetComponent<Image>();

    protected override void OnLateFrame()
    {
        if (image == null || text == null) return;
        bool on = text.Value.Length > 0 && text.IsActiveAndEnabled;
        if (image.Enabled != on) image.Enabled = on;
    }
}

/// <summary>Shows its entity's text only while another entity is shown (the videos line under its button).</summary>
public sealed class ShowWithEntity : Component
{
    public Entity? other;
    [NoCopy] Text? text;

    protected override void OnCreate() => text = GetComponent<Text>();

    protected override void OnLateFrame()
    {
        if (text == null || other == null) return;
        bool on = other.ActiveInHierarchy;
        if (text.Enabled != on) text.Enabled = on;
    }
}

/// <summary>Escape / gamepad B on a modal screen runs its action.</summary>
public sealed class BackTo : BackHandler
{
    [NoCopy] public Action? action;

    public override bool OnBack()
    {
        action?.Invoke();
        return true;
    }
}

/// <summary>The level grid's page line and page buttons: which page shows, and no button past either end.</summary>
public sealed class GridPager : Component
{
    public MenuManager? menu;
    public Text? label;
    public Button? previous, next;
    int shownPage = -1, shownPages = -1;

    protected override void OnFrame()
    {
        if (menu == null) return;
        int page = menu.i, pages = menu.no_of_grids;
        if (page == shownPage && pages == shownPages) return;
        shownPage = page;
        shownPages = pages;
        if (label != null)
            label.Value = "PAGE " + (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture);
        if (previous != null) previous.Interactable = page > 0;
        if (next != null) next.Interactable = page < pages - 1;
    }
}

/// <summary>The loading screen names the level being loaded and gives a tip.</summary>
public sealed class LoadingInfo : Component
{
    public MenuManager? menu;
    public Text? level, hint;

    public static readonly string[] Tips =
    [
        "Finish in the top three on your highest open level to open the next one.",
        "Nitro refills while you ride: save it for the straights.",
        "Kick out at a rider beside you to knock him off line.",
        "A level's reward is paid in full for a win, three quarters for second, half for third.",
        "Coins buy bikes, levels, paint and rims.",
    ];

    protected override void OnEnable()
    {
        if (menu == null || menu.menuTracks.Length == 0) return;
        int index = Math.Clamp(menu.trackIndex, 0, menu.menuTracks.Length - 1);
        var t = menu.menuTracks[index];
        if (level != null) level.Value = "LEVEL " + (index + 1).ToString(CultureInfo.InvariantCulture) + "  ·  " + t.name.ToUpperInvariant();
        // A hint label of its own gets the level's tip; the loading screen's hints come from LoadingPage.
        if (hint != null) hint.Value = Tips[index % Tips.Length];
    }
}

/// <summary>
/// The prompt's buttons: a lone accept button (not enough coins) sits in the middle and reads OK; with a cancel
/// button beside it they read YES and NO.
/// </summary>
public sealed class PromptLayout : Component
{
    public MenuManager? menu;
    bool? shownPair;

    protected override void OnLateFrame()
    {
        if (menu?.accept == null || menu.cancel == null) return;
        bool pair = menu.cancel.Entity.ActiveSelf;
        if (shownPair == pair) return;
        shownPair = pair;
        menu.accept.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(pair ? -110 : 0, 52);
        MenuStyle.SetLabel(menu.accept, pair ? "YES" : "OK");
        MenuStyle.SetLabel(menu.cancel, "NO");
    }
}
