/*
 * Builds the menu's interface and wires it into MenuManager: the builders create widgets, bind
 * their clicks to the manager's methods and store in its fields the parts that other code works
 * with. BuildScreens runs them in a set order, since the bike screen adds to the stats card and
 * the level screen's entrance looks up the finished grid. MenuNavigator and MainMenuLayout work
 * from the same fields and entity names, so a renamed entity drops out of their lookups without an
 * error. The prompt, hint and quit canvases are built inactive, and the navigator takes an active
 * one as the front layer.
 */
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Tarn;

namespace Dustline.Game.Content.Menu;

// The menu's screens on one canvas, and the prompt and hints on modal canvases above it.
public static partial class MenuScene
{
    const float StatBarWidth = 250f;

    /// <summary>
    /// Needs mm.menuTracks filled beforehand, because the level grid makes one button per entry.
    /// Only the main canvas is returned; the prompt and the hints are reached through mm. Their
    /// orders (10 for the screens, 30 for the hints, 40 for the prompt) keep the popups above the
    /// screens.
    /// </summary>
    static Canvas BuildScreens(MenuManager mm, watchvideodisplay videos)
    {
        var canvas = UIFactory.Canvas("MenuCanvas", 10);
        var root = canvas.Transform;

        // Black tints a white picture, so only the picture's alpha darkens the view: 0 at the
        // centre, about 0.39 halfway up the left and right edges, and 0.85 in the corners, where
        // the distance of about 1.38 is past the point at which the ramp is clamped.
        var vignette = UIFactory.Image(root, "Vignette", new Color(0f, 0f, 0f, 1f), MenuArt.Vignette);
        vignette.GetComponent<RectTransform>()!.Stretch();
        vignette.RaycastTarget = false;
        mm.vignette = vignette.Entity;

        // The shade texture is opaque up to 0.35 of its width and then fades out, so of these 760
        // units the first 266 carry the full tint and the rest falls to nothing at the right.
        var bg1 = UIFactory.Image(root, "BG1", new Color(0.03f, 0.04f, 0.07f, 0.92f), MenuArt.SideShade);
        bg1.GetComponent<RectTransform>()!.Place(Left, Vector2.Zero, new Vector2(760, 0), new Vector2(0f, 0.5f));
        var bgRt = bg1.GetComponent<RectTransform>()!;
        // The height of 0 passed to Place is only an addition to the anchored span. Anchoring from
        // bottom (0) to top (1) makes the shade as tall as the canvas at any window size, while
        // the width stays fixed.
        bgRt.AnchorMin = new Vector2(0, 0);
        bgRt.AnchorMax = new Vector2(0, 1);
        bg1.RaycastTarget = false;
        mm.BG1 = bg1.Entity;

        // One parent holds both bands, so a single field is enough to show or hide the pair.
        var bg2 = MenuStyle.Stretched(root, "BG2");
        Band(bg2.Transform, "TopBand", true, 96f);
        Band(bg2.Transform, "BottomBand", false, 110f);
        mm.BG2 = bg2;

        mm.mainPanel = BuildMain(root, mm);
        // Has to run before BuildVehicleSelect, which hangs the video hint on mm.vehicleStats and
        // would hit a null there.
        mm.vehicleStats = BuildStats(root, mm);
        mm.vehicleSelectPanel = BuildVehicleSelect(root, mm, videos);
        mm.trackSelectPanel = BuildTrackSelect(root, mm);
        mm.loadingPanel = BuildLoading(root, mm);
        mm.settingsPanel = SettingsPanel.Build(root, mm);
        mm.customizePanel = CustomizePanel.Build(root, mm);

        BuildHeader(root, mm);
        BuildArrows(root, mm);

        // Covers the whole canvas but starts at alpha 0, so nothing is dimmed until its colour is
        // changed. It must not be a raycast target, or it would take the clicks meant for every
        // screen beneath it.
        var fade = UIFactory.Image(root, "ScreenFade", new Color(0.01f, 0.01f, 0.02f, 0f));
        fade.GetComponent<RectTransform>()!.Stretch();
        fade.RaycastTarget = false;
        mm.screenFade = fade;

        BuildPrompt(mm);
        BuildHints(mm);
        return canvas;
    }

    /// <summary>Whether the menu has an operation of that name (the settings and customisation screens add theirs).</summary>
    public static bool HasOperation(string name) =>
        typeof(MenuManager).GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes) != null;

    /// <summary>
    /// Anchors and pivot share the same y (1 for top, 0 for bottom), so the band grows inwards from
    /// its screen edge: a top band of 96 reaches 96 units down. The width addition of 0 with
    /// anchors from 0 to 1 spans the canvas.
    /// </summary>
    static void Band(Transform parent, string name, bool top, float height)
    {
        var img = UIFactory.Image(parent, name, new Color(0.03f, 0.04f, 0.07f, 0.78f));
        var rt = img.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0, top ? 1 : 0);
        rt.AnchorMax = new Vector2(1, top ? 1 : 0);
        rt.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0, height);
        img.RaycastTarget = false;
        // The accent line uses the opposite y, which puts it on the band's inner side: at the
        // bottom of the top band and at the top of the bottom band. Its own pivot keeps the 2
        // units inside the band.
        var line = UIFactory.Image(img.Transform, "Edge", new Color(0.98f, 0.6f, 0.12f, 0.55f));
        var lr = line.GetComponent<RectTransform>()!;
        lr.AnchorMin = new Vector2(0, top ? 0 : 1);
        lr.AnchorMax = new Vector2(1, top ? 0 : 1);
        lr.Pivot = new Vector2(0.5f, top ? 0 : 1);
        lr.AnchoredPosition = Vector2.Zero;
        lr.SizeDelta = new Vector2(0, 2);
        line.RaycastTarget = false;
    }

    static void BuildHeader(Transform root, MenuManager mm)
    {
        mm.menuState = MenuStyle.Label(root, "ScreenTitle", "", MenuStyle.HeadingSize, TextAnchor.MiddleLeft, TopLeft, new Vector2(250, -48), new Vector2(440, 56), MenuStyle.TextColor);
        var chip = MenuStyle.Box(root, "CoinChip", TopRight, new Vector2(-130, -48), new Vector2(210, 52), MenuStyle.PanelSolid, stripe: false);
        var coin = UIFactory.Image(chip.Transform, "CoinIcon", MenuStyle.Accent, Hud.HudArt.Coin);
        coin.GetComponent<RectTransform>()!.Place(Left, new Vector2(28, 0), new Vector2(30, 30), Centre);
        coin.RaycastTarget = false;
        // Right-aligned so the last digit stays in place and a longer amount grows leftwards,
        // towards the coin.
        mm.playerCurrency = MenuStyle.Label(chip.Transform, "Currency", "0", MenuStyle.ButtonSize, TextAnchor.MiddleRight, Right, new Vector2(-80, 0), new Vector2(140, 40));

        // The padlock and caption are children of the badge, so hiding the badge's entity through
        // mm.locked takes both along.
        var badge = MenuStyle.Box(root, "Locked", Top, new Vector2(0, -48), new Vector2(190, 46), new Color(0.55f, 0.12f, 0.1f, 0.95f), stripe: false);
        var pad = UIFactory.Image(badge.Transform, "Padlock", Color.White, MenuArt.Padlock);
        pad.GetComponent<RectTransform>()!.Place(Left, new Vector2(30, 0), new Vector2(30, 30), Centre);
        pad.RaycastTarget = false;
        MenuStyle.Label(badge.Transform, "Caption", "LOCKED", MenuStyle.BodySize, TextAnchor.MiddleLeft, Left, new Vector2(112, 0), new Vector2(110, 36));
        badge.RaycastTarget = false;
        mm.locked = badge;
    }

    /// <summary>
    /// The clicks go to the same two methods the navigator calls for left and right. The navigator
    /// also compares the selection with these two fields to avoid stopping on an arrow, so both
    /// must be assigned.
    /// </summary>
    static void BuildArrows(Transform root, MenuManager mm)
    {
        mm.prevArrow = Arrow(root, "PreviousArrow", -1);
        mm.prevArrow.OnClick.AddListener(mm.PreviousArrow);
        mm.nextArrow = Arrow(root, "NextArrow", +1);
        mm.nextArrow.OnClick.AddListener(mm.NextArrow);
    }

    /// <summary>
    /// The side (-1 left, +1 right) picks the anchor, the chevron and the sign of the offset: side
    /// * -44 gives +44 from the left edge and -44 from the right one, so both arrows stand inside
    /// the screen.
    /// </summary>
    static Button Arrow(Transform root, string name, int side)
    {
        var b = MenuStyle.MakeButton(root, name, "", side < 0 ? Left : Right, new Vector2(side * -44f, 20), new Vector2(60, 120));
        var icon = UIFactory.Image(b.Transform, "Chevron", MenuStyle.Accent, side < 0 ? MenuArt.ChevronLeft : MenuArt.Chevron);
        icon.GetComponent<RectTransform>()!.Place(Centre, Vector2.Zero, new Vector2(40, 40), Centre);
        icon.RaycastTarget = false;
        return b;
    }

    // ---- main ----

    static Entity BuildMain(Transform root, MenuManager mm)
    {
        var panel = MenuStyle.Stretched(root, "MainPanel");
        var t = panel.Transform;
        // The entity names on this panel are looked up elsewhere: MainMenuLayout finds its pieces
        // by them, the navigator finds "Play" for its default selection, and the entrance below
        // finds the title and tagline. A piece that is not found is skipped by the layout and
        // stays at its wide position in narrow windows.
        MenuStyle.Label(t, "Title", "DUSTLINE", 96f, TextAnchor.MiddleLeft, Left, new Vector2(480, 200), new Vector2(560, 110), MenuStyle.TextColor);
        var bar = UIFactory.Image(t, "TitleBar", MenuStyle.Accent);
        bar.GetComponent<RectTransform>()!.Place(Left, new Vector2(390, 136), new Vector2(360, 6), Centre);
        bar.RaycastTarget = false;
        MenuStyle.Label(t, "Tagline", "MOTORBIKE RACING ON FIVE TRACKS", MenuStyle.BodySize, TextAnchor.MiddleLeft, Left, new Vector2(482, 106), new Vector2(560, 34), MenuStyle.Accent);

        var play = MenuStyle.MakeButton(t, "Play", "PLAY", Left, new Vector2(370, 10), new Vector2(320, 66), strong: true, fontSize: 32f);
        play.OnClick.AddListener(mm.VehicleSelect);
        var settings = MenuStyle.MakeButton(t, "Settings", "SETTINGS", Left, new Vector2(370, -74), new Vector2(320, 58));
        // Settings is called by name, and HasOperation checks that MenuManager has a public
        // instance method of that name without parameters. Without one the button is hidden, so it
        // cannot be clicked to no effect.
        settings.OnClick.AddListener(() => mm.Send("Settings"));
        settings.Entity.SetActive(MenuScene.HasOperation("Settings"));
        var quit = MenuStyle.MakeButton(t, "Quit", "QUIT", Left, new Vector2(370, -150), new Vector2(320, 58));
        // The navigator is looked up at the click, so it need not exist while the panel is being
        // built; if there is none, the click does nothing.
        quit.OnClick.AddListener(() => MenuNavigator.Of(mm)?.AskQuit());
        // The keys in the bottom left corner, clear of the toasts that come up at the bottom centre.
        var keys = MenuStyle.Label(t, "Keys", "ARROWS / D-PAD  MOVE\nENTER / A  SELECT\nESC / B  BACK", MenuStyle.SmallSize, TextAnchor.LowerLeft, BottomLeft, Vector2.Zero, new Vector2(280, 66), MenuStyle.Dim);
        // Places the label a second time to give it a bottom-left pivot, so (30, 18) is the
        // distance of the text block's own corner from the corner of the screen.
        keys.GetComponent<RectTransform>()!.Place(BottomLeft, new Vector2(30, 18), new Vector2(280, 66), BottomLeft);

        // The free-coins card, the install task and the shared buttons; the entrance brings everything in.
        var extras = Shell.ShellScreens.BuildMenuExtras(t, new Entity("ShellMenuPopups").Transform);
        // The lists name entities that must already exist, so the entrance is set up after all the
        // pieces, including those from the shell's extras. Each list groups the pieces that share
        // one kind of move.
        var entrance = panel.AddComponent<MenuTweener>();
        entrance.val = 700;
        entrance.movefrom_obj = [t.Find("Title")?.Entity, bar.Entity, t.Find("Tagline")?.Entity];
        entrance.fromLeft_obj = [play.Entity, settings.Entity, quit.Entity];
        entrance.scalefrom_obj = extras.SharedButtons;
        entrance.fromRight_obj = [extras.Card];
        entrance.fromDown_obj = [keys.Entity];
        var pulse = play.Entity.AddComponent<ScaleObj>();
        pulse._xx = 0.95f;
        pulse._yy = 0.95f;
        // Added after the pieces because its OnCreate finds them by name and records their
        // anchors, pivots and positions as the wide layout. The other layouts are worked out from
        // that record, and a return to a wide window restores it.
        panel.AddComponent<MainMenuLayout>();
        return panel;
    }

    // ---- bike select ----

    static Entity BuildStats(Transform root, MenuManager mm)
    {
        var card = MenuStyle.Box(root, "VehicleStats", Left, new Vector2(280, 30), new Vector2(380, 360));
        var t = card.Transform;
        card.RaycastTarget = false;
        mm.vehicleName = MenuStyle.Label(t, "VehicleName", "", 30f, TextAnchor.MiddleLeft, TopLeft, new Vector2(190, -42), new Vector2(340, 44));
        mm.itemPrice = MenuStyle.Label(t, "Price", "", MenuStyle.ButtonSize, TextAnchor.MiddleLeft, TopLeft, new Vector2(200, -84), new Vector2(260, 36), MenuStyle.Accent);
        var coin = UIFactory.Image(t, "PriceCoin", MenuStyle.Accent, Hud.HudArt.Coin);
        coin.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(36, -84), new Vector2(22, 22), Centre);
        coin.RaycastTarget = false;
        var cart = UIFactory.Image(t, "Cart", MenuStyle.Accent, MenuArt.Cart);
        cart.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(-36, -84), new Vector2(26, 26), Centre);
        cart.RaycastTarget = false;
        mm.cart = cart;
        // The coin shows with the price only.
        coin.Entity.AddComponent<ShowWithText>().text = mm.itemPrice;

        string[] names = ["SPEED", "ACCELERATION", "HANDLING", "BRAKING"];
        var bars = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // Captions stand at -140, -192, -244 and -296, each with its bar 22 lower. The last
            // bar is at -318, which leaves room in the 360-high card for the video hint at -338; a
            // fifth row would run into it.
            float y = -140 - i * 52;
            MenuStyle.Label(t, "Stat" + names[i], names[i], MenuStyle.SmallSize, TextAnchor.MiddleLeft, TopLeft, new Vector2(190, y), new Vector2(340, 24), MenuStyle.Dim);
            var back = UIFactory.Image(t, "Back" + names[i], MenuStyle.BarBack);
            back.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(190, y - 22), new Vector2(340, 12), Centre);
            back.RaycastTarget = false;
            // The fill has exactly the rectangle of its back, and the value shows through
            // FillAmount (0 empty, 1 full) and not through the width. It starts at 0, so a bar is
            // empty until a bike's figures are set.
            var fill = UIFactory.Image(t, "Bar" + names[i], MenuStyle.Accent);
            fill.GetComponent<RectTransform>()!.Place(TopLeft, new Vector2(190, y - 22), new Vector2(340, 12), Centre);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
            bars[i] = fill;
        }
        // The indices follow the order of the names array above; reordering the names without
        // these lines would put figures under the wrong captions.
        mm.speed = bars[0];
        mm.accel = bars[1];
        mm.handling = bars[2];
        mm.braking = bars[3];
        return card.Entity;
    }

    /// <summary>
    /// Two pairs of buttons share two places: SELECT and BUY at -120, CUSTOMIZE and WATCH VIDEO at
    /// +120. Both of a pair must not be visible together. SELECT and CUSTOMIZE have a common
    /// parent, Select_Bike, so they can be switched as one, while BUY and WATCH VIDEO are separate
    /// entities.
    /// </summary>
    static Entity BuildVehicleSelect(Transform root, MenuManager mm, watchvideodisplay videos)
    {
        var panel = MenuStyle.Stretched(root, "VehicleSelectPanel");
        var t = panel.Transform;

        var select = UIFactory.Element(t, "Select_Bike");
        select.Stretch();
        mm.Select_Bike = select.Entity;
        mm.selectVehicleButton = MenuStyle.MakeButton(select.Transform, "SelectVehicle", "SELECT", Bottom, new Vector2(-120, 56), new Vector2(220, 62), strong: true);
        mm.selectVehicleButton.OnClick.AddListener(mm.ChooseVehicleAndContinue);
        mm.customizeButton = MenuStyle.MakeButton(select.Transform, "Customize", "CUSTOMIZE", Bottom, new Vector2(120, 56), new Vector2(220, 62));
        mm.customizeButton.OnClick.AddListener(() => mm.Send("Customize"));
        // Unlike the settings button on the main screen, this one stays visible and is only
        // disabled when the operation is missing, so the row keeps its shape. The navigator passes
        // over widgets that are not interactable when it picks a default.
        mm.customizeButton.Interactable = HasOperation("Customize");

        mm.buyVehicleButton = MenuStyle.MakeButton(t, "BuyVehicle", "BUY", Bottom, new Vector2(-120, 56), new Vector2(220, 62), strong: true);
        mm.buyVehicleButton.OnClick.AddListener(mm.Buy);

        var watch = MenuStyle.MakeButton(t, "WatchVideo", "", Bottom, new Vector2(120, 56), new Vector2(220, 62));
        watch.OnClick.AddListener(mm.watchavideoads);
        // The caption is fetched before the counter is added, while it is the button's only text.
        // It is then moved to the left with an 18-unit inset to leave the right side to the
        // counter.
        var label = watch.GetComponentInChildren<Text>()!;
        label.Value = "WATCH VIDEO";
        label.FontSize = 20f;
        label.Alignment = TextAnchor.MiddleLeft;
        label.GetComponent<RectTransform>()!.OffsetMin = new Vector2(18, 0);
        videos.watchedvideos = MenuStyle.Label(watch.Transform, "Counter", "0/5", MenuStyle.BodySize, TextAnchor.MiddleRight, Right, new Vector2(-44, 0), new Vector2(70, 36), MenuStyle.Accent);
        mm.watchavideo = watch.Entity;
        // The hint sits on the stats card, which is another panel, so it would not disappear along
        // with the button. ShowWithEntity ties it to the button instead.
        var stats = mm.vehicleStats!.Transform;
        MenuStyle.Label(stats, "VideoHint", "OR WATCH FIVE VIDEOS TO UNLOCK IT", MenuStyle.SmallSize, TextAnchor.MiddleLeft, TopLeft, new Vector2(190, -338), new Vector2(340, 24), MenuStyle.Dim)
            .Entity.AddComponent<ShowWithEntity>().other = watch.Entity;

        Back(t, mm);
        return panel;
    }

    /// <summary>
    /// Shared by the bike and level screens. It calls the same mm.Back that the navigator uses for
    /// Escape or B on these screens, so both ways out behave alike.
    /// </summary>
    static void Back(Transform panel, MenuManager mm)
    {
        var back = MenuStyle.MakeButton(panel, "Back", "BACK", BottomLeft, new Vector2(110, 56), new Vector2(170, 56));
        back.OnClick.AddListener(mm.Back);
    }

    // ---- level select ----

    static Entity BuildTrackSelect(Transform root, MenuManager mm)
    {
        var panel = MenuStyle.Stretched(root, "TrackSelectPanel");
        var t = panel.Transform;

        var card = MenuStyle.Box(t, "LevelCard", TopLeft, new Vector2(350, -365), new Vector2(520, 480));
        card.RaycastTarget = false;
        var c = card.Transform;
        var frame = UIFactory.Image(c, "PreviewFrame", new Color(0f, 0f, 0f, 0.5f));
        frame.GetComponent<RectTransform>()!.Place(Top, new Vector2(0, -120), new Vector2(480, 200), Centre);
        frame.RaycastTarget = false;
        // Centred on the frame but 4 units smaller each way (476 by 196 in 480 by 200), which
        // leaves a 2-unit border. With the aspect preserved, a picture of another shape shows more
        // of the dark frame instead of being stretched.
        mm.trackImage = UIFactory.Image(c, "Preview", Color.White);
        mm.trackImage.GetComponent<RectTransform>()!.Place(Top, new Vector2(0, -120), new Vector2(476, 196), Centre);
        mm.trackImage.PreserveAspect = true;
        mm.trackImage.RaycastTarget = false;
        mm.trackLength = MenuStyle.Label(c, "LevelNumber", "", MenuStyle.BodySize, TextAnchor.MiddleLeft, TopLeft, new Vector2(260, -246), new Vector2(480, 30), MenuStyle.Accent);
        mm.trackName = MenuStyle.Label(c, "LevelName", "", 30f, TextAnchor.MiddleLeft, TopLeft, new Vector2(260, -280), new Vector2(480, 40));

        (string Caption, string Name)[] rows = [("RACE TYPE", "RaceType"), ("LAPS", "Laps"), ("OPPONENTS", "Opponents"), ("REWARD", "Reward"), ("BEST TIME", "BestTime")];
        var values = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // The five rows run from -322 to -442 in steps of 30, inside the 480-high card.
            float y = -322 - i * 30;
            MenuStyle.Label(c, "Caption" + rows[i].Name, rows[i].Caption, MenuStyle.SmallSize, TextAnchor.MiddleLeft, TopLeft, new Vector2(120, y), new Vector2(200, 26), MenuStyle.Dim);
            values[i] = MenuStyle.Label(c, rows[i].Name, "", MenuStyle.BodySize, TextAnchor.MiddleRight, TopRight, new Vector2(-150, y), new Vector2(260, 26));
        }
        // Values are picked by position, so these indices must stay in step with the rows array.
        mm.raceType = values[0];
        mm.lapCount = values[1];
        mm.aiCount = values[2];
        mm.Levelrewardtxt = values[3];
        mm.bestTime = values[4];

        // RACE and BUY share one place, so only one may be visible. The navigator selects RACE if
        // it is shown and usable, otherwise BUY.
        mm.raceButton = MenuStyle.MakeButton(t, "Race", "RACE", Bottom, new Vector2(-290, 56), new Vector2(220, 62), strong: true);
        mm.raceButton.OnClick.AddListener(mm.Play);
        mm.buyTrackButton = MenuStyle.MakeButton(t, "BuyTrack", "BUY", Bottom, new Vector2(-290, 56), new Vector2(220, 62), strong: true);
        mm.buyTrackButton.OnClick.AddListener(mm.Buy);

        // Must come before the entrance below, which finds the grid by its name "LevelGrid".
        BuildGrid(t, mm);
        Back(t, mm);

        // The level screen's entrance plays each time it is shown.
        var entrance = panel.AddComponent<Trackstweener>();
        entrance.movefrom_obj = [card.Entity];
        entrance.fromRight_obj = [t.Find("LevelGrid")?.Entity];
        // Both buttons are listed because either may be the one on show when the screen opens.
        entrance.fromDown_obj = [mm.raceButton!.Entity, mm.buyTrackButton!.Entity];
        return panel;
    }

    const float Cell = 96f, CellGap = 14f;

    /// <summary>
    /// Lays the pages of levels side by side in one wide strip behind a mask, one button per entry
    /// of mm.menuTracks. The strip is handed over as mm.LevelMain_Scroller, so turning a page needs
    /// only the strip moved by a page width, with no buttons rebuilt.
    /// </summary>
    static void BuildGrid(Transform panel, MenuManager mm)
    {
        var box = MenuStyle.Box(panel, "LevelGrid", TopRight, new Vector2(-370, -330), new Vector2(560, 400));
        box.RaycastTarget = false;
        MenuStyle.Label(box.Transform, "Caption", "ALL LEVELS", MenuStyle.BodySize, TextAnchor.MiddleLeft, TopLeft, new Vector2(170, -30), new Vector2(300, 30), MenuStyle.Dim);
        var pageLabel = MenuStyle.Label(box.Transform, "Page", "", MenuStyle.SmallSize, TextAnchor.MiddleRight, TopRight, new Vector2(-120, -30), new Vector2(200, 30), MenuStyle.Dim);

        var view = UIFactory.Element(box.Transform, "Viewport");
        // Two rows and the gap make 2 * 96 + 14 = 206, and the 8 extra leave 4 units above and
        // below. The mask hides the pages to either side.
        view.Place(Top, new Vector2(0, -170), new Vector2(540, 2 * Cell + CellGap + 8), Centre);
        view.Entity.AddComponent<Mask>();
        var content = UIFactory.Element(view.Transform, "LevelMain_Scroller");
        content.Place(Centre, Vector2.Zero, new Vector2(560, 2 * Cell + CellGap), Centre);
        mm.LevelMain_Scroller = content.Transform;

        int count = mm.menuTracks.Length;
        mm.Levellocks = new Entity?[count];
        for (int n = 0; n < count; n++)
        {
            // Integer division and remainder turn the index into a page, then a row and column
            // within it, filling each row from left to right before the next.
            int page = n / LevelsPerPage, k = n % LevelsPerPage, row = k / GridColumns, col = k % GridColumns;
            // Subtracting half of the last column index centres the columns on the page, so the
            // first and last are equally far from its middle.
            float x = page * MenuManager.GridPageWidth + (col - (GridColumns - 1) / 2f) * (Cell + CellGap);
            // Row 0 lands at +55 and row 1 at -55 (a pitch of 96 + 14 = 110). A third row would be
            // at -165, outside the 214-high viewport, so a page can hold two rows at most.
            float y = (0.5f - row) * (Cell + CellGap);
            // A fresh variable for each pass, so every click handler keeps its own number;
            // capturing n would give all of them its final value. Levels count from 1 here and in
            // selectorbuy, while Levellocks is indexed from 0.
            int level = n + 1;
            var b = MenuStyle.MakeButton(content.Transform, "Level" + level, level.ToString(CultureInfo.InvariantCulture), Centre, new Vector2(x, y), new Vector2(Cell, Cell), fontSize: 34f);
            b.OnClick.AddListener(() => mm.selectorbuy(level));
            var lockShade = UIFactory.Image(b.Transform, "Lock", new Color(0.02f, 0.03f, 0.05f, 0.72f));
            lockShade.GetComponent<RectTransform>()!.Stretch();
            // With the shade ignoring the pointer, a click on a locked level still reaches the
            // button and selectorbuy.
            lockShade.RaycastTarget = false;
            var pad = UIFactory.Image(lockShade.Transform, "Padlock", new Color(1f, 1f, 1f, 0.85f), MenuArt.Padlock);
            pad.GetComponent<RectTransform>()!.Place(Centre, new Vector2(0, -30), new Vector2(24, 24), Centre);
            pad.RaycastTarget = false;
            mm.Levellocks[n] = lockShade.Entity;
        }

        var prev = MenuStyle.MakeButton(box.Transform, "PreviousPage", "PREV", Bottom, new Vector2(-150, 40), new Vector2(150, 48), fontSize: 20f);
        prev.OnClick.AddListener(mm.Previous_);
        var next = MenuStyle.MakeButton(box.Transform, "NextPage", "NEXT", Bottom, new Vector2(150, 40), new Vector2(150, 48), fontSize: 20f);
        next.OnClick.AddListener(mm.Next_);
        var pager = box.Entity.AddComponent<GridPager>();
        pager.menu = mm;
        pager.label = pageLabel;
        pager.previous = prev;
        pager.next = next;
    }

    // ---- loading ----

    static Entity BuildLoading(Transform root, MenuManager mm)
    {
        var panel = MenuStyle.Stretched(root, "LoadingPanel", new Color(0.03f, 0.04f, 0.07f, 0.96f));
        var t = panel.Transform;
        var level = MenuStyle.Label(t, "Level", "", MenuStyle.HeadingSize * 0.8f, TextAnchor.MiddleCenter, Centre, new Vector2(0, 30), new Vector2(900, 40), MenuStyle.Accent);
        // The spinner turns from the start; "Loading." with its dots shows only once the load has taken a second.
        var spinner = UIFactory.Image(t, "Spinner", MenuStyle.Accent, Shell.ShellArt.Spinner);
        spinner.GetComponent<RectTransform>()!.Place(Centre, new Vector2(0, 150), new Vector2(84, 84), Centre);
        spinner.RaycastTarget = false;
        var busy = UIFactory.Element(t, "LoadingLabel");
        busy.Place(Centre, new Vector2(0, 76), new Vector2(300, 40), Centre);
        // Left-aligned in a fixed box so the word stays still while the number of dots changes.
        var dots = MenuStyle.Label(busy.Transform, "Text", "Loading.", MenuStyle.ButtonSize, TextAnchor.MiddleLeft, Centre, new Vector2(0, 0), new Vector2(130, 40));
        var rotater = spinner.Entity.AddComponent<loadRotater>();
        rotater.loadingTxt = dots;
        rotater.bg = panel;
        // Loading gets the entity that holds the label, while loadRotater above gets the text
        // itself, so the two can act on it independently.
        panel.AddComponent<Loading>().loadingTxt = busy.Entity;
        var back = UIFactory.Image(t, "BarBack", MenuStyle.BarBack);
        back.GetComponent<RectTransform>()!.Place(Centre, new Vector2(0, -30), new Vector2(640, 16), Centre);
        back.RaycastTarget = false;
        mm.loadingBar = UIFactory.Image(t, "LoadingBar", MenuStyle.Accent);
        mm.loadingBar.GetComponent<RectTransform>()!.Place(Centre, new Vector2(0, -30), new Vector2(640, 16), Centre);
        mm.loadingBar.Type = ImageType.Filled;
        mm.loadingBar.FillAmount = 0f;
        mm.loadingBar.RaycastTarget = false;
        var hint = MenuStyle.Label(t, "Hint", "", MenuStyle.BodySize, TextAnchor.MiddleCenter, Centre, new Vector2(0, -100), new Vector2(1000, 34), MenuStyle.Dim);
        var filler = panel.AddComponent<LoadingInfo>();
        filler.menu = mm;
        filler.level = level;
        var hints = panel.AddComponent<LoadingPage>();
        hints.Hint_txt = hint;
        // The spread copies the tips into a new collection, so a change to HelpText leaves
        // LoadingInfo.Tips as it was.
        hints.HelpText = [.. LoadingInfo.Tips];
        return panel;
    }

    // ---- prompt and hints ----

    static Canvas ModalCanvas(string name, int order)
    {
        var canvas = UIFactory.Canvas(name, order);
        canvas.Modal = true;
        return canvas;
    }

    /// <summary>
    /// One blank prompt for different questions: the title and text start empty, and ACCEPT and
    /// CANCEL get no handlers here. Only the back action is fixed, to ClosePromptPanel.
    /// </summary>
    static void BuildPrompt(MenuManager mm)
    {
        var canvas = ModalCanvas("PromptPanel", 40);
        var t = canvas.Transform;
        MenuStyle.Stretched(t, "Shade", MenuStyle.Shade);
        var box = MenuStyle.Box(t, "Box", Centre, Vector2.Zero, new Vector2(600, 290), MenuStyle.PanelSolid);
        // The box takes the pointer, so a click beside its buttons ends on the box.
        box.RaycastTarget = true;
        mm.promptTitle = MenuStyle.Label(box.Transform, "Title", "", MenuStyle.HeadingSize, TextAnchor.MiddleCenter, Top, new Vector2(0, -52), new Vector2(560, 50), MenuStyle.Accent);
        mm.promptText = MenuStyle.Label(box.Transform, "Text", "", MenuStyle.BodySize, TextAnchor.MiddleCenter, Centre, new Vector2(0, 10), new Vector2(540, 80));
        mm.promptText.Wrap = true;
        mm.accept = MenuStyle.MakeButton(box.Transform, "Accept", "OK", Bottom, new Vector2(-110, 52), new Vector2(190, 58), strong: true);
        mm.cancel = MenuStyle.MakeButton(box.Transform, "Cancel", "CANCEL", Bottom, new Vector2(110, 52), new Vector2(190, 58));
        canvas.Entity.AddComponent<PromptLayout>().menu = mm;
        canvas.Entity.AddComponent<BackTo>().action = mm.ClosePromptPanel;
        mm.promptPanel = canvas.Entity;
        // The navigator reads an active prompt as the front layer, so leaving it on would hold the
        // key selection and stop left and right from stepping bikes or levels.
        canvas.Entity.SetActive(false);
    }

    static void BuildHints(MenuManager mm)
    {
        (mm.Bikeselectionpopup, mm.Bikepopupclose) = Hint("Bikeselectionpopup", "CHOOSE YOUR BIKE",
            "Browse the bikes with the arrows. Hold the right mouse button and drag to turn the view, scroll to zoom. " +
            "A locked bike is bought with coins, or unlocked by watching five videos.", mm.CloseBikeHint);
        (mm.Levelselectionpopup, mm.Levelpopupclose) = Hint("Levelselectionpopup", "CHOOSE A LEVEL",
            "Finish in the top three on your highest open level to open the next one, or buy a level with coins. " +
            "Pick an open level in the grid to race it straight away.", mm.CloseLevelHint);
    }

    /// <summary>
    /// Builds one closable hint and returns the close button separately from the popup, so the
    /// button can be revealed on its own. The same action serves the button and the back key.
    /// </summary>
    static (Entity Popup, Entity Close) Hint(string name, string title, string text, Action close)
    {
        var canvas = ModalCanvas(name, 30);
        var t = canvas.Transform;
        MenuStyle.Stretched(t, "Shade", new Color(0f, 0f, 0f, 0.45f));
        var box = MenuStyle.Box(t, "Box", Centre, Vector2.Zero, new Vector2(640, 300), MenuStyle.PanelSolid);
        box.RaycastTarget = true;
        MenuStyle.Label(box.Transform, "Title", title, MenuStyle.HeadingSize, TextAnchor.MiddleCenter, Top, new Vector2(0, -50), new Vector2(600, 50), MenuStyle.Accent);
        var body = MenuStyle.Label(box.Transform, "Text", text, MenuStyle.BodySize, TextAnchor.MiddleCenter, Centre, new Vector2(0, 14), new Vector2(580, 110));
        body.Wrap = true;
        var closeButton = MenuStyle.MakeButton(box.Transform, "Close", "GOT IT", Bottom, new Vector2(0, 50), new Vector2(200, 56), strong: true);
        closeButton.OnClick.AddListener(close);
        // While the button is inactive the navigator finds nothing to select in the popup; it
        // looks again every frame, so the button is selected once it appears.
        closeButton.Entity.SetActive(false);
        canvas.Entity.AddComponent<BackTo>().action = close;
        canvas.Entity.SetActive(false);
        return (canvas.Entity, closeButton.Entity);
    }

    /// <summary>
    /// Built on the highest order, 50, matching the navigator, which checks for it before the
    /// prompt and the hints. The caller receives the entity; the navigator's quit field must hold
    /// it for AskQuit to open this prompt.
    /// </summary>
    static Entity BuildQuitPrompt(Transform root, MenuNavigator nav)
    {
        var canvas = ModalCanvas("QuitPrompt", 50);
        var t = canvas.Transform;
        MenuStyle.Stretched(t, "Shade", MenuStyle.Shade);
        var box = MenuStyle.Box(t, "Box", Centre, Vector2.Zero, new Vector2(520, 230), MenuStyle.PanelSolid);
        box.RaycastTarget = true;
        MenuStyle.Label(box.Transform, "Title", "Quit Dustline?", MenuStyle.HeadingSize, TextAnchor.MiddleCenter, Top, new Vector2(0, -64), new Vector2(480, 50));
        var yes = MenuStyle.MakeButton(box.Transform, "Yes", "YES", Bottom, new Vector2(-100, 54), new Vector2(170, 58));
        yes.OnClick.AddListener(nav.ConfirmQuit);
        var no = MenuStyle.MakeButton(box.Transform, "No", "NO", Bottom, new Vector2(100, 54), new Vector2(170, 58), strong: true);
        // CancelQuit hides the prompt and clears the selection; on its next frame the navigator
        // gives the selection back to the widget that had it before.
        no.OnClick.AddListener(nav.CancelQuit);
        // NO is the default selection whenever the prompt is in front, so a stray Enter or A stays
        // in the game.
        nav.quitNo = no;
        canvas.Entity.AddComponent<BackTo>().action = nav.CancelQuit;
        canvas.Entity.SetActive(false);
        _ = root;
        return canvas.Entity;
    }
}
