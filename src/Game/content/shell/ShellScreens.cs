/*
 * Lays out the shell's small popups and the main menu's extra controls in code, and connects each
 * button to the component that acts on it. HiddenModal, Card and Popup build on one another: a
 * hidden canvas, then a shaded box on it, then a component that also closes on Back. The Build
 * methods for the four popups fill such a card and return its component with its references set.
 * BuildMenuExtras adds the free-coins card, the install task's two popups, the shared buttons and
 * an entrance shade, and returns what the menu needs to animate. FadeAway and LabelWithText are
 * small behaviours used by those layouts.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Game.Content.Menu;

namespace Dustline.Game.Content.Shell;

/// <summary>
/// The shell's small screens in the menu's style at the 1280×720 reference: the rate, share, feedback and
/// double-coins popups (children of the shell's popup container), and the menu's free-coins card, install task
/// and shared buttons.
/// </summary>
public static class ShellScreens
{
    /// <summary>
    /// Anchors as fractions of the parent, with y counted upwards, so offsets from Top are negative
    /// and offsets from Bottom positive.
    /// </summary>
    static readonly Vector2 Mid = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    static readonly Vector2 TopRight = new(1f, 1f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    /// <summary>Over the menu's screens and prompts, under the exit popup and the menu advertisement.</summary>
    public const int PopupOrder = 460;

    public const string FeedbackHeadline = "FEEDBACK";

    // ---- the popups ----

    /// <summary>A hidden modal overlay canvas under <paramref name="parent"/>.</summary>
    static Canvas HiddenModal(Transform parent, string name, int order)
    {
        var canvas = UIFactory.Canvas(name, order);
        canvas.Overlay = true;
        canvas.Modal = true;
        canvas.Transform.SetParent(parent, false);
        // Switched off before the callers add their components, so they can set references while
        // the popup is hidden. Nothing here switches it on again.
        canvas.Entity.SetActive(false);
        return canvas;
    }

    /// <summary>A hidden modal popup card on its own canvas under <paramref name="parent"/>.</summary>
    static (Canvas Canvas, Image Box) Card(Transform parent, string name, Vector2 size, int order = PopupOrder)
    {
        var canvas = HiddenModal(parent, name, order);
        var shade = MenuStyle.Stretched(canvas.Transform, "Shade", MenuStyle.Shade);
        // The shade covers the whole canvas and takes clicks, so those beside the box don't reach
        // the screen underneath.
        shade.GetComponent<Image>()!.RaycastTarget = true;
        var box = MenuStyle.Box(canvas.Transform, "Box", Mid, Vector2.Zero, size, MenuStyle.PanelSolid);
        box.RaycastTarget = true;
        box.Entity.AddComponent<FitInWindow>();
        return (canvas, box);
    }

    /// <summary>A card whose component, made on its canvas, closes it on Back.</summary>
    static (T Popup, Image Box) Popup<T>(Transform parent, string name, Vector2 size, Func<T, Action> close) where T : Component, new()
    {
        var (canvas, box) = Card(parent, name, size);
        var popup = canvas.Entity.AddComponent<T>();
        // The caller can't name the popup's method directly, as the component doesn't exist until
        // the line above. It passes a function instead, which is given the new component and
        // returns its close action.
        canvas.Entity.AddComponent<BackTo>().action = close(popup);
        return (popup, box);
    }

    /// <summary>A card's accent title along its top.</summary>
    static Text Title(Transform box, string name, string text, float width) =>
        MenuStyle.Label(box, name, text, MenuStyle.HeadingSize, TextAnchor.MiddleCenter, Top, new Vector2(0, -52), new Vector2(width, 50), MenuStyle.Accent);

    /// <summary>
    /// The size must be that of the box, since the offset is measured from its centre. The button's
    /// centre is 34 in from the right and top edges, which leaves a margin of 12: for a 600×340 box
    /// it lands at (266, 136).
    /// </summary>
    static Button CloseCorner(Image box, Vector2 size, Action close)
    {
        var x = MenuStyle.MakeButton(box.Transform, "Close", "X", Mid, new Vector2(size.X / 2 - 34, size.Y / 2 - 34), new Vector2(44, 44));
        x.OnClick.AddListener(close);
        return x;
    }

    public static RatePopup BuildRate(Transform parent)
    {
        var size = new Vector2(600, 340);
        var (rate, box) = Popup<RatePopup>(parent, "RatePopup", size, r => r.Close);
        var t = box.Transform;
        rate.HeadLine = Title(t, "HeadLine", "ENJOYING DUSTLINE?", 500);
        Stars(t, new Vector2(0, 50));
        // Built empty: the popup holds the reference, and the text has to be set through it.
        rate.Description = MenuStyle.Label(t, "Description", "", MenuStyle.BodySize, TextAnchor.MiddleCenter, Mid, new Vector2(0, -12), new Vector2(540, 40));
        var now = MenuStyle.MakeButton(t, "RateNow", "RATE NOW", Bottom, new Vector2(-110, 52), new Vector2(200, 58), strong: true);
        now.OnClick.AddListener(rate.RateNow);
        var no = MenuStyle.MakeButton(t, "Feedback", "No", Bottom, new Vector2(110, 52), new Vector2(200, 58));
        no.OnClick.AddListener(rate.openFeedBack);
        // The popup's Feedback field is the label on the second button, not the button itself, so
        // its caption can be changed from there. A click on that button calls openFeedBack.
        rate.Feedback = no.GetComponentInChildren<Text>(true);
        var close = CloseCorner(box, size, rate.Close);
        // The three controls are handed over as one group; a button added to this card has to be
        // listed here too if it should belong to it.
        rate.Buttons = [now, no, close];
        return rate;
    }

    /// <summary>Five accent stars drawn as turned squares with a dot: the store's rating at a glance.</summary>
    static void Stars(Transform parent, Vector2 at)
    {
        for (int i = 0; i < 5; i++)
        {
            // The picture is the shared white ShellArt.Star tinted with the accent colour. The
            // centres run from −108 to 108 in steps of 54, which leaves 8 units between stars 46
            // wide. They take no clicks and show no actual rating.
            var star = UIFactory.Image(parent, "Star" + i, MenuStyle.Accent, ShellArt.Star);
            star.GetComponent<RectTransform>()!.Place(Mid, at + new Vector2((i - 2) * 54f, 0f), new Vector2(46, 46), Mid);
            star.RaycastTarget = false;
        }
    }

    /// <summary>
    /// The heading and description are built empty and reached through the popup's fields. Three
    /// ways lead to the same Close: Back, the CLOSE button and the corner X.
    /// </summary>
    public static SharePopup BuildShare(Transform parent)
    {
        var size = new Vector2(680, 360);
        var (share, box) = Popup<SharePopup>(parent, "SharePopup", size, p => p.Close);
        var t = box.Transform;
        share.HeadLine = Title(t, "HeadLine", "", 560);
        share.Description = MenuStyle.Label(t, "Description", "", MenuStyle.BodySize, TextAnchor.MiddleCenter, Mid, new Vector2(0, 40), new Vector2(600, 70));
        share.Description.Wrap = true;
        (string Label, ShareType Channel)[] channels = [("FACEBOOK", ShareType.FB), ("TWITTER", ShareType.Twitter), ("WHATSAPP", ShareType.whatsapp), ("MESSENGER", ShareType.fbmessenger)];
        var buttons = new List<Button>();
        for (int i = 0; i < channels.Length; i++)
        {
            var (label, channel) = channels[i];
            // The enum member's name is both part of the button's entity name and the text passed
            // to ShareNow, so renaming a ShareType member changes both. It is declared inside the
            // loop, so each click handler keeps its own channel.
            string name = channel.ToString();
            // Four buttons 148 wide at a step of 160 reach from −314 to 314, inside the 680-wide
            // box. A fifth would be centred at 400, outside it, so the spacing depends on the
            // number of channels.
            var b = MenuStyle.MakeButton(t, "Share" + name, label, Bottom, new Vector2(-240 + i * 160, 100), new Vector2(148, 56), strong: i == 0, fontSize: 19f);
            b.OnClick.AddListener(() => share.ShareNow(name));
            buttons.Add(b);
        }
        var close = MenuStyle.MakeButton(t, "CloseButton", "CLOSE", Bottom, new Vector2(0, 34), new Vector2(180, 46));
        close.OnClick.AddListener(share.Close);
        buttons.Add(close);
        buttons.Add(CloseCorner(box, size, share.Close));
        // The group holds the channel buttons in array order, then CLOSE, then the corner X. Code
        // that goes by index depends on this order.
        share.Buttons = buttons;
        return share;
    }

    /// <summary>
    /// This card has no corner X: CANCEL and Back both call Close. The typed text is reachable
    /// through the field and through its text component, and both references go to the popup.
    /// </summary>
    public static FeedBackPopup BuildFeedBack(Transform parent)
    {
        var size = new Vector2(640, 400);
        var (fb, box) = Popup<FeedBackPopup>(parent, "FeedBackPopup", size, p => p.Close);
        var t = box.Transform;
        fb.HeadLine = Title(t, "HeadLine", "", 540);
        fb.Description = MenuStyle.Label(t, "Description", "", MenuStyle.BodySize, TextAnchor.MiddleCenter, Top, new Vector2(0, -104), new Vector2(560, 34), MenuStyle.Dim);
        var field = UIFactory.InputField(t, "FeedBackText", "Tell us what to make better");
        field.GetComponent<RectTransform>()!.Place(Mid, new Vector2(0, -6), new Vector2(540, 110), Mid);
        field.GetComponent<Image>()!.Color = new Color(0.12f, 0.15f, 0.22f, 1f);
        // The text component and the placeholder may each be missing, so they are styled only when
        // present. Both start at the upper left because the field is 110 high and wraps its text.
        if (field.TextComponent != null)
        {
            field.TextComponent.Color = MenuStyle.TextColor;
            field.TextComponent.Wrap = true;
            field.TextComponent.Alignment = TextAnchor.UpperLeft;
        }
        if (field.Placeholder != null)
        {
            field.Placeholder.Color = new Color(1f, 1f, 1f, 0.35f);
            field.Placeholder.Alignment = TextAnchor.UpperLeft;
        }
        field.CharacterLimit = 500;
        field.Colors = MenuStyle.ButtonTints;
        fb.feedBackField = field;
        // This can be null for the same reason as above, so feedBackField is the reference to rely
        // on.
        fb.feedBackText = field.TextComponent;
        var send = MenuStyle.MakeButton(t, "Send", "SEND", Bottom, new Vector2(-110, 48), new Vector2(200, 58), strong: true);
        send.OnClick.AddListener(fb.FeedBackNow);
        var cancel = MenuStyle.MakeButton(t, "Cancel", "CANCEL", Bottom, new Vector2(110, 48), new Vector2(200, 58));
        cancel.OnClick.AddListener(fb.Close);
        fb.Buttons = [send, cancel];
        return fb;
    }

    public static WatchVideoPop BuildWatchVideo(Transform parent)
    {
        var size = new Vector2(600, 360);
        var (pop, box) = Popup<WatchVideoPop>(parent, "WatchVideoPop", size, p => p.CloseMe);
        var t = box.Transform;
        // The title is fixed, so the returned label isn't kept. The description below is built
        // empty and stored on the popup.
        Title(t, "Title", "COINS ADDED", 540);
        pop.descriptionTxt = MenuStyle.Label(t, "Description", "", MenuStyle.BodySize, TextAnchor.MiddleCenter, Mid, new Vector2(0, 34), new Vector2(540, 80));
        pop.descriptionTxt.Wrap = true;
        var chip = MenuStyle.Box(t, "Balance", Mid, new Vector2(0, -40), new Vector2(240, 44), new Color(1f, 1f, 1f, 0.06f), stripe: false);
        // The chip and its coin are decoration and take no clicks. The balance label on the chip
        // starts blank and carries Totalcoinsscript on its own entity.
        chip.RaycastTarget = false;
        var coin = UIFactory.Image(chip.Transform, "Coin", MenuStyle.Accent, Hud.HudArt.Coin);
        coin.GetComponent<RectTransform>()!.Place(Left, new Vector2(26, 0), new Vector2(26, 26), Mid);
        coin.RaycastTarget = false;
        MenuStyle.Label(chip.Transform, "Total", "", MenuStyle.ButtonSize, TextAnchor.MiddleRight, Right, new Vector2(-80, 0), new Vector2(140, 36))
            .Entity.AddComponent<Totalcoinsscript>();
        var watch = MenuStyle.MakeButton(t, "WatchDouble", "WATCH VIDEO", Bottom, new Vector2(-110, 50), new Vector2(200, 58), strong: true);
        watch.OnClick.AddListener(pop.WatchAndEarnDouble);
        var no = MenuStyle.MakeButton(t, "NoThanks", "NO THANKS", Bottom, new Vector2(110, 50), new Vector2(200, 58));
        // NO THANKS uses the same CloseMe as Back, so declining by either route behaves the same.
        no.OnClick.AddListener(pop.CloseMe);
        return pop;
    }

    // ---- the menu's free coins, install task and shared buttons ----

    /// <summary>What the main menu's entrance animates.</summary>
    public sealed record MenuExtras(Entity Card, List<Entity?> SharedButtons, NewUI Social, Tasksetup Task);

    /// <summary>
    /// The card, the shared buttons and the shade go under mainPanel, while the task popups get
    /// their own canvases under popupParent. Call it once per menu: it always creates new entities
    /// and doesn't look for existing ones.
    /// </summary>
    public static MenuExtras BuildMenuExtras(Transform mainPanel, Transform popupParent)
    {
        var cardSize = new Vector2(340, 470);
        var card = MenuStyle.Box(mainPanel, "FreeCoins", Right, new Vector2(-190, 6), cardSize);
        card.RaycastTarget = true;
        var t = card.Transform;
        MenuStyle.Label(t, "Title", "FREE COINS", MenuStyle.HeadingSize * 0.85f, TextAnchor.MiddleCenter, Top, new Vector2(0, -36), new Vector2(300, 44), MenuStyle.Accent);

        var buttons = UIFactory.Element(t, "Buttonsparent");
        buttons.Stretch();
        // NewUI is added to the card before the rows are described, because their actions are
        // methods of this very component.
        var social = card.Entity.AddComponent<NewUI>();
        social.Buttonsparent = buttons.Transform;
        (string Name, string Caption, Action Act)[] rows =
        [
            ("SubScribe", "SUBSCRIBE TO OUR CHANNEL", social.Subscribe),
            ("FBLike", "LIKE OUR PAGE", social.LikeGame),
            ("Follow", "FOLLOW US", social.Follow),
        ];
        // A running offset from the card's top. Each block puts a caption at y and a button 36
        // lower, then moves down 78. The three rows use −84, −162 and −240, the video −318 and the
        // task −396. The last button ends at −455 in a card 470 high, so another block needs a
        // taller card.
        float y = -84;
        foreach (var (name, caption, act) in rows)
        {
            MenuStyle.Label(buttons.Transform, name + "Caption", caption, MenuStyle.SmallSize, TextAnchor.MiddleLeft, Top, new Vector2(0, y), new Vector2(300, 22), MenuStyle.Dim);
            var b = MenuStyle.MakeButton(buttons.Transform, name, "", Top, new Vector2(0, y - 36), new Vector2(300, 46), fontSize: 20f);
            b.OnClick.AddListener(act);
            // The labels are added in row order: subscribe, like, follow. The buttons are built
            // without a caption, so NewUI reaches their text through this list; reordering the
            // rows reorders it.
            social.allTxts.Add(b.GetComponentInChildren<Text>(true)!);
            Claimed(b.Transform);
            y -= 78;
        }
        // Called after the loop, when all the labels and their claimed marks exist. Called
        // earlier, it would find only part of the rows.
        social.SetBtnEnableStatus();
        card.Entity.AddComponent<SocialPanel>().bar = social;

        // A coin video through the shell's route; the double-coins offer follows it.
        MenuStyle.Label(t, "VideoCaption", "WATCH A VIDEO", MenuStyle.SmallSize, TextAnchor.MiddleLeft, Top, new Vector2(0, y), new Vector2(300, 22), MenuStyle.Dim);
        var video = MenuStyle.MakeButton(t, "WatchCoins", "WATCH FOR COINS", Top, new Vector2(0, y - 36), new Vector2(300, 46), strong: true, fontSize: 20f);
        var videoAction = video.Entity.AddComponent<Kav_ActionsForAllPrefabs>();
        // The reward type is what sets this button apart from others that use the same component,
        // so it is set before the click is wired.
        videoAction.thisVideoType = GTARewardType.videoRewardCoins;
        video.OnClick.AddListener(videoAction.WatchVideo);
        y -= 78;

        MenuStyle.Label(t, "TaskCaption", "INSTALL TASK", MenuStyle.SmallSize, TextAnchor.MiddleLeft, Top, new Vector2(0, y), new Vector2(300, 22), MenuStyle.Dim);
        var taskButton = MenuStyle.MakeButton(t, "TaskButton", "", Top, new Vector2(0, y - 36), new Vector2(300, 46), fontSize: 20f);
        // Tasksetup has to exist before the two TaskPopup calls, which store their parts in it. It
        // sits on the card, while the popups it controls live elsewhere.
        var task = card.Entity.AddComponent<Tasksetup>();
        task.myText = taskButton.GetComponentInChildren<Text>(true);
        taskButton.OnClick.AddListener(task.openPopupOfTask);
        // Both layouts are built up front, each filling its own set of fields. Leaving one call
        // out would leave that set unassigned.
        TaskPopup(popupParent, task, landscape: true);
        TaskPopup(popupParent, task, landscape: false);

        var shared = SharedButtons(mainPanel);

        // The menu opens out of the dark: an overlay that fades and then hides itself.
        var shade = MenuStyle.Stretched(mainPanel, "EntranceShade", new Color(0.03f, 0.04f, 0.07f, 0.9f));
        // The two components belong on the same entity: when the fade ends, FadeAway's tween calls
        // a method of vignettescript by name. Without the second one the shade would turn clear
        // but not be hidden.
        shade.AddComponent<FadeAway>();
        shade.AddComponent<vignettescript>();
        return new MenuExtras(card.Entity, shared, social, task);
    }

    /// <summary>
    /// What a used social button shows instead of its offer: a green tick and "CLAIMED" on an accent edge, shown
    /// by the bar once the action's key is saved.
    /// </summary>
    static void Claimed(Transform button)
    {
        // The entity's name comes from NewUI.ClaimedName, the constant both classes share, so keep
        // using it and not a literal. The element is stretched over the whole button.
        var done = UIFactory.Element(button, NewUI.ClaimedName);
        done.Stretch();
        var edge = UIFactory.Image(done.Transform, "Edge", MenuStyle.Accent);
        // The height of 46 matches the social buttons, and the left pivot holds the strip against
        // the button's left edge. Change it along with the button height.
        edge.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(5, 46), new Vector2(0, 0.5f));
        edge.RaycastTarget = false;
        var tick = UIFactory.Image(done.Transform, "Tick", MenuStyle.Good, ShellArt.Check);
        tick.GetComponent<RectTransform>()!.Place(Mid, new Vector2(-62, 0), new Vector2(32, 32), Mid);
        tick.RaycastTarget = false;
        MenuStyle.Label(done.Transform, "Text", "CLAIMED", 20f, TextAnchor.MiddleLeft, Mid, new Vector2(28, 0), new Vector2(140, 30), MenuStyle.Good);
        // Hidden from the start, so a new button shows its offer until the status is set.
        done.Entity.SetActive(false);
    }

    /// <summary>More games (with its badge), rate, share, sign in and promo code in a row under the main buttons.</summary>
    static List<Entity?> SharedButtons(Transform mainPanel)
    {
        // The list keeps the order of the array below, one entity per button, for the menu to
        // animate.
        var list = new List<Entity?>();
        (string Name, string Label)[] buttons = [("MoreGames", "MORE GAMES"), ("Rate", "RATE US"), ("Share", "SHARE"), ("SignIn", "Sign In"), ("PromoCode", "PROMO CODE")];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, label) = buttons[i];
            // Centres start at 269 from the panel's left edge and step by 128, so buttons 118 wide
            // stand 10 apart and the fifth is centred at 781.
            var b = MenuStyle.MakeButton(mainPanel, name, label, Left, new Vector2(269 + i * 128, -226), new Vector2(118, 44), fontSize: 15f);
            var text = b.GetComponentInChildren<Text>(true)!;
            Kav_ActionsForAllPrefabs a;
            // The entity name picks the action. PromoCode has no case of its own and is handled by
            // default, so a new name without a case would open the promo code too.
            switch (name)
            {
                case "MoreGames":
                    var badge = UIFactory.Image(b.Transform, "Badge", MenuStyle.Danger, ShellArt.Disc);
                    badge.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(-4, -4), new Vector2(26, 26), Mid);
                    badge.RaycastTarget = false;
                    MenuStyle.Label(badge.Transform, "Count", "", MenuStyle.SmallSize, TextAnchor.MiddleCenter, Mid, Vector2.Zero, new Vector2(26, 26));
                    // The badge is switched off before it is handed to the actions component as
                    // mGamesLabel, and its count is blank, so no empty disc shows at first.
                    badge.Entity.SetActive(false);
                    a = Actions(b.Entity, x => x.mGamesLabel = badge.Entity);
                    b.OnClick.AddListener(a.MoreGames);
                    break;
                case "Rate":
                    a = Actions(b.Entity, null);
                    b.OnClick.AddListener(a.RateGame);
                    break;
                case "Share":
                    a = Actions(b.Entity, null);
                    b.OnClick.AddListener(a.ShareNow);
                    break;
                case "SignIn":
                    // The button's own label is passed in, so the component can change the caption
                    // when the sign-in state changes.
                    a = Actions(b.Entity, x => x.googleSignObj = text);
                    b.OnClick.AddListener(a.GoogleSignInAndOut);
                    break;
                default:
                    a = Actions(b.Entity, null);
                    b.OnClick.AddListener(a.OpenPromoCode);
                    break;
            }
            list.Add(b.Entity);
        }
        return list;
    }

    /// <summary>The actions component with its references set before its creation runs (the entity is woken after).</summary>
    static Kav_ActionsForAllPrefabs Actions(Entity button, Action<Kav_ActionsForAllPrefabs>? refs)
    {
        // The earlier state is remembered and not assumed to be on: a button that was already off
        // stays off, and its component isn't woken early by this call.
        bool was = button.ActiveSelf;
        button.SetActive(false);
        var a = button.AddComponent<Kav_ActionsForAllPrefabs>();
        refs?.Invoke(a);
        button.SetActive(was);
        return a;
    }

    /// <summary>
    /// Builds one orientation of the install task's popup and stores its parts in the matching
    /// fields of the shared Tasksetup: the _L set for landscape, the _P set for portrait.
    /// </summary>
    static void TaskPopup(Transform parent, Tasksetup task, bool landscape)
    {
        var size = landscape ? new Vector2(720, 400) : new Vector2(520, 620);
        // The order of 60 is far below PopupOrder, so the rate, share, feedback and double-coins
        // popups draw above this one.
        var canvas = HiddenModal(parent, landscape ? "TaskPopupL" : "TaskPopupP", 60);
        // This full-window shade, not the box, is what Tasksetup receives as the popup. It is the
        // child of a canvas that starts switched off, so it shows only once that canvas is on.
        var panel = MenuStyle.Stretched(canvas.Transform, "Panel", MenuStyle.Shade).GetComponent<Image>()!;
        panel.RaycastTarget = true;
        var box = MenuStyle.Box(panel.Transform, "Box", Mid, Vector2.Zero, size, MenuStyle.PanelSolid);
        box.RaycastTarget = true;
        box.Entity.AddComponent<FitInWindow>();
        var t = box.Transform;
        // The layout's own picture of the promoted game: a bike wheel in the accent colour.
        var icon = UIFactory.Image(t, "Icon", MenuStyle.Accent, ShellArt.Wheel);
        icon.GetComponent<RectTransform>()!.Place(landscape ? Left : Top, landscape ? new Vector2(120, 10) : new Vector2(0, -190), new Vector2(150, 150), Mid);
        icon.RaycastTarget = false;
        // The wheel turns once, slowly, the first time its popup shows.
        icon.Entity.AddComponent<Rotate>();
        // Nothing to do: a tick on the card's own colour, covering the game's picture.
        var noTask = UIFactory.Image(t, "NoTask", MenuStyle.PanelSolid);
        // Same centre as the icon but 160 across against 150, so it covers the wheel with 5 units
        // to spare on each side. It has to be created after the icon to lie over it.
        noTask.GetComponent<RectTransform>()!.Place(landscape ? Left : Top, landscape ? new Vector2(120, 10) : new Vector2(0, -190), new Vector2(160, 160), Mid);
        noTask.RaycastTarget = false;
        var tick = UIFactory.Image(noTask.Transform, "Tick", MenuStyle.Good, ShellArt.Check);
        tick.GetComponent<RectTransform>()!.Place(Mid, Vector2.Zero, new Vector2(120, 120), Mid);
        tick.RaycastTarget = false;
        noTask.Entity.SetActive(false);
        // In landscape the icon takes the left part, ending at x −165 from the box's centre, so
        // the text moves right by 110 and its widest line starts at −120. In portrait the icon is
        // above and the text stays centred.
        float textX = landscape ? 110 : 0;
        float headY = landscape ? 110 : -30;
        var heading = MenuStyle.Label(t, "Heading", "", MenuStyle.HeadingSize, TextAnchor.MiddleCenter, Mid, new Vector2(textX, headY), new Vector2(landscape ? 460 : 480, 50), MenuStyle.Accent);
        var hint = MenuStyle.Label(t, "SearchHint", "SEARCH THE STORE FOR", MenuStyle.SmallSize, TextAnchor.MiddleCenter, Mid, new Vector2(textX, headY - 56), new Vector2(440, 24), MenuStyle.Dim);
        var keyword = MenuStyle.Label(t, "Keyword", "", MenuStyle.ButtonSize, TextAnchor.MiddleCenter, Mid, new Vector2(textX, headY - 90), new Vector2(440, 36));
        // The hint follows the keyword label: while the keyword is empty, as it is at first, the
        // hint is hidden too.
        hint.Entity.AddComponent<LabelWithText>().text = keyword;
        // The two buttons stand side by side in landscape, centred at −120 and 130. In portrait
        // they are stacked at heights 130 and 50.
        var action = MenuStyle.MakeButton(t, "CheckStatus", "Go to PlayStore", Bottom, new Vector2(landscape ? -120 : 0, landscape ? 50 : 130), new Vector2(230, 56), strong: true, fontSize: 20f);
        action.OnClick.AddListener(task.onDownLoadCheckClick);
        var close = MenuStyle.MakeButton(t, "Close", "CLOSE", Bottom, new Vector2(landscape ? 130 : 0, 50), new Vector2(200, 56));
        close.OnClick.AddListener(task.closePopup);
        // Back runs the same closePopup as the CLOSE button, so both leave the task in the same
        // state.
        canvas.Entity.AddComponent<BackTo>().action = task.closePopup;
        if (landscape)
        {
            task.popupOfTask_L = panel; task.headingTxt_L = heading; task.keywordOfTask_L = keyword;
            task.checkStatus_L = action; task.myIcon_L = icon; task.noTask_L = noTask;
        }
        else
        {
            task.popupOfTask_P = panel; task.headingTxt_P = heading; task.keywordOfTask_P = keyword;
            task.checkStatus_P = action; task.myIcon_P = icon; task.noTask_P = noTask;
        }
    }
}

/// <summary>Fades its image away when it starts; at the end the overlay's <see cref="vignettescript"/> hides it.</summary>
public sealed class FadeAway : Component
{
    public float seconds = 0.8f;
    [NoCopy] Image? image;

    /// <summary>
    /// Without an Image on the entity nothing is started, so the closing call isn't made either.
    /// Otherwise the fade begins at the image's current alpha, 0.9 for the entrance shade, and
    /// reaches 0 in 0.8 seconds.
    /// </summary>
    protected override void Start()
    {
        image = GetComponent<Image>();
        if (image == null) return;
        // The tween finds its step and end methods by name. Using nameof makes a rename fail at
        // compile time or carry through, where a plain string would only stop working at run time.
        Dustline.Engine.Animation.Tweens.Tween.Value(Entity, image.Color.A, 0f, seconds, nameof(SetAlpha), onDone: nameof(vignettescript.disableobject));
    }

    /// <summary>
    /// Called by the tween for each step. Only the alpha changes, so the tint stays as it was set.
    /// </summary>
    public void SetAlpha(float a)
    {
        if (image == null) return;
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, a);
    }
}

/// <summary>A caption shown only while the text it introduces has something to say.</summary>
public sealed class LabelWithText : Component
{
    public Text? text;
    [NoCopy] Text? own;

    /// <summary>
    /// The caption is looked up on the component's own entity, so this must be added to the label
    /// that is to be hidden, with text pointing at the other one.
    /// </summary>
    protected override void OnCreate() => own = GetComponent<Text>();

    protected override void OnLateFrame()
    {
        if (own == null || text == null) return;
        // Only the length counts, so a text of spaces still shows the caption.
        bool on = text.Value.Length > 0;
        // Switches the Text and not the entity: an inactive entity would get no more late frames,
        // and the caption could not come back. It is written only on a change.
        if (own.Enabled != on) own.Enabled = on;
    }
}
