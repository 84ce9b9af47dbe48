/*
 * Builds the settings screen and keeps what it shows current. SettingsPanel.Build makes the box,
 * tabs and pages, hands the input controls (sliders, toggles, dropdown, name field) to MenuManager
 * and the value labels to a SettingsScreen on the root. A click on a stepper or tab calls
 * MenuManager and writes no label itself. SettingsScreen instead reads the menu, the display
 * settings and the HUD options as its frames run, compares them with the values it last wrote, and
 * rewrites what differs. PalettePreview is a small sample of the HUD, recoloured by that same
 * pass.
 */
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Game.Content.Hud;
using Tarn;

namespace Dustline.Game.Content.Menu;

/// <summary>
/// The settings screen, in pages chosen by the tabs over its box (or LB / RB, Page Up / Page Down): GAME (graphics,
/// name, on-screen controls, automatic acceleration and the race adjustments of the selected level), CONTROLS (every
/// action's key and pad control, rebound by pressing the new one), DISPLAY (window mode, resolution, frame-rate cap,
/// vertical sync, the speed unit and the HUD's palette) and SOUND (master, music and effects volumes). BACK below.
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// The order matters: the dropdown's Value is the index of the chosen entry, and StyleOpenList
    /// marks the row with that index.
    /// </summary>
    public static readonly string[] GraphicsOptions = ["LOW", "MEDIUM", "HIGH"];
    /// <summary>
    /// Gives the tab order and the length of the tabs and pages arrays. A name needs at least one
    /// letter, because Build splits off the first one to form the page entity's name.
    /// </summary>
    public static readonly string[] PageNames = ["GAME", "CONTROLS", "DISPLAY", "SOUND"];
    /// <summary>
    /// Indices into PageNames and the pages array. They must follow the order of PageNames, or a
    /// page's rows would be built under another page's tab.
    /// </summary>
    public const int GamePage = 0, ControlsPage = 1, DisplayPage = 2, SoundPage = 3;
    /// <summary>The most opponents a level can be given here: the most any level of the game races against.</summary>
    public const int MostOpponents = 8;

    /// <summary>The open graphics list: opaque, so the rows under it do not show through.</summary>
    static readonly Color ListColor = new(0.06f, 0.08f, 0.12f, 1f);

    /// <summary>
    /// The widths are tied together: the left column runs from 30 to 530 and the right one from 550
    /// to 1050, inside a box of 1060. Row controls use fixed offsets within a column of 500, so a
    /// narrower column would let them stick out.
    /// </summary>
    const float BoxWidth = 1060f, BoxHeight = 500f, ColumnWidth = 500f, RowHeight = 66f, TabWidth = 190f, TabHeight = 44f;

    /// <summary>
    /// Returns the screen hidden, with its controls already wired to mm. The view and its page
    /// entities must exist before the page builders run, since those store their labels in the view
    /// and hang their rows under the pages.
    /// </summary>
    public static Entity Build(Transform parent, MenuManager mm)
    {
        // The root fills the parent but gets no tint, so it carries no image of its own.
        var root = MenuStyle.Stretched(parent, "SettingsPanel");
        var box = MenuStyle.Box(root.Transform, "SettingsBox", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(BoxWidth, BoxHeight));
        var view = root.AddComponent<SettingsScreen>();
        view.menu = mm;

        // Tabs stand on the box's top edge, the chosen one in the accent.
        view.tabs = new Button[PageNames.Length];
        view.pages = new Entity[PageNames.Length];
        // Centre of the first tab, measured from the middle of the box's top edge. Four tabs of
        // 190 with three gaps of 8 make 784, so the row starts at -392 and the first centre is
        // -392 + 95 = -297; the others follow at -99, 99 and 297.
        float tabsLeft = -(PageNames.Length * TabWidth + (PageNames.Length - 1) * 8f) * 0.5f + TabWidth * 0.5f;
        for (int i = 0; i < PageNames.Length; i++)
        {
            // A copy for the click handler. The loop has a single i shared by its lambdas, so
            // without the copy each tab would ask for page 4, the value of i after the loop.
            int page = i;
            // The factory places a button by its centre, so y = 22 + 6 leaves a gap of 6 between
            // the box's top edge and the tab's lower edge.
            var tab = MenuStyle.MakeButton(box.Transform, "Tab" + PageNames[i], PageNames[i], new Vector2(0.5f, 1),
                new Vector2(tabsLeft + i * (TabWidth + 8f), TabHeight * 0.5f + 6f), new Vector2(TabWidth, TabHeight), fontSize: MenuStyle.BodySize);
            tab.OnClick.AddListener(() => mm.ShowSettingsPage(page));
            view.tabs[i] = tab;
            // Turns "GAME" into "GamePage": the first letter is kept and the rest lowered without
            // regard to the player's language.
            var area = UIFactory.Element(box.Transform, PageNames[i][0] + PageNames[i][1..].ToLowerInvariant() + "Page");
            area.Stretch();
            view.pages[i] = area.Entity;
        }

        BuildGamePage(view.pages[GamePage].Transform, mm, view);
        BuildControlsPage(view.pages[ControlsPage].Transform, view);
        BuildDisplayPage(view.pages[DisplayPage].Transform, mm, view);
        BuildSoundPage(view.pages[SoundPage].Transform, mm, view);

        var back = MenuStyle.MakeButton(box.Transform, "Back", "BACK", new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(220, 54));
        // Moves the pivot to the bottom edge after the factory has set it to the centre, so the 26
        // is the gap under the button. BACK then covers 26 to 80 above the box's bottom, which
        // BuildControlsPage counts on.
        back.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        back.OnClick.AddListener(mm.Back);

        // Gives the menu the upper limit for the opponents stepper, which passes only -1 or 1 and
        // knows no range itself.
        mm.maxOpponents = MostOpponents;
        mm.settingsView = view;
        // Starts at 1 because page 0 is the one SettingsScreen.Page names by default, so the
        // visible page and Page agree from the start.
        for (int i = 1; i < view.pages.Length; i++) view.pages[i].SetActive(false);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// An accent title in the column's top 36 units; the rows below it therefore start at -46. The
    /// pivot is changed after Label, which places by the centre, so that the position counts from
    /// the top-left corner.
    /// </summary>
    static Text Heading(Transform column, string text)
    {
        var t = MenuStyle.Label(column, "Heading", text, MenuStyle.BodySize, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(0, 0), new Vector2(ColumnWidth, 36), MenuStyle.Accent);
        t.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        return t;
    }

    /// <summary>
    /// Fills two columns of rows. y is the top of the current row, counted down from the column's
    /// top, and drops by RowHeight after each: -46, -112, -178, -244 on the left.
    /// </summary>
    static void BuildGamePage(Transform page, MenuManager mm, SettingsScreen view)
    {
        var left = Column(page, "Player", new Vector2(30, -24));
        // 1060 - 500 - 10 puts the column's left edge at 550 and leaves 10 free at the box's right
        // side.
        var right = Column(page, "RaceAdjustments", new Vector2(BoxWidth - ColumnWidth - 10, -24));

        Heading(left, "PLAYER");
        float y = -46f;

        RowLabel(left, "GraphicsLabel", "GRAPHICS", y);
        // The dropdown gets no listener here; the menu receives the control itself through
        // graphicLevel. The name field, the automatic acceleration toggle and the volume sliders
        // are handed over the same way.
        var graphics = UIFactory.Dropdown(left, "GraphicLevel", GraphicsOptions);
        graphics.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(250, y), new Vector2(224, 40), new Vector2(0, 1));
        graphics.GetComponent<Image>()!.Color = MenuStyle.ButtonColor;
        graphics.Colors = MenuStyle.ButtonTints;
        graphics.ListColor = ListColor;
        graphics.ItemTextColor = MenuStyle.TextColor;
        if (graphics.CaptionText != null) graphics.CaptionText.Color = MenuStyle.TextColor;
        // The arrow is looked up by name and may be missing, in which case it is just not
        // coloured. It ignores the pointer, so a click on it is left to the dropdown below.
        var arrow = graphics.Transform.Find("Arrow")?.Entity.GetComponent<Text>();
        if (arrow != null) { arrow.Color = MenuStyle.Accent; arrow.RaycastTarget = false; }
        mm.graphicLevel = graphics;
        y -= RowHeight;

        RowLabel(left, "NameLabel", "PLAYER NAME", y);
        var name = UIFactory.InputField(left, "PlayerName", "Your name");
        name.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(250, y), new Vector2(224, 40), new Vector2(0, 1));
        name.GetComponent<Image>()!.Color = MenuStyle.ButtonColor;
        name.Colors = MenuStyle.ButtonTints;
        if (name.TextComponent != null) name.TextComponent.Color = MenuStyle.TextColor;
        if (name.Placeholder != null) name.Placeholder.Color = MenuStyle.Dim;
        // The limit comes from MenuManager, so the field and the menu share one number for the
        // longest name.
        name.CharacterLimit = MenuManager.PlayerNameLimit;
        mm.playerName = name;
        y -= RowHeight;

        RowLabel(left, "ControlsLabel", "ON-SCREEN CONTROLS", y);
        // The three choices run from 250 to 500 with gaps of 2 (250 + 74, 326 + 100, 428 + 72),
        // ending exactly at the column's edge. A wider one needs the others moved. Nothing here
        // makes them exclude each other; each just reports to its own method of the menu.
        var off = Choice(left, "ControlsOff", "OFF", new Vector2(250, y), 74);
        var touch = Choice(left, "ControlsTouch", "TOUCH", new Vector2(326, y), 100);
        var tilt = Choice(left, "ControlsTilt", "TILT", new Vector2(428, y), 72);
        off.OnValueChanged.AddListener(mm.ToggleOnScreenControlsOff);
        touch.OnValueChanged.AddListener(mm.ToggleTouchControl);
        tilt.OnValueChanged.AddListener(mm.ToggleTiltControl);
        mm.onScreenControlsOff = off;
        mm.mobileTouchSteer = touch;
        mm.mobileTiltSteer = tilt;
        y -= RowHeight;

        RowLabel(left, "AutoLabel", "AUTO ACCELERATION", y);
        var auto = Choice(left, "AutoAcceleration", "ON", new Vector2(250, y), 74);
        mm.mobileAutoAcceleration = auto;

        Heading(right, "RACE ADJUSTMENTS");
        var level = MenuStyle.Label(right, "Level", "", MenuStyle.SmallSize + 1, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(0, -38), new Vector2(ColumnWidth, 28), MenuStyle.Dim);
        level.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        // Half a row lower than on the left, because the level's line fills -38 to -66 under the
        // heading. The first stepper starts at -79 and the last at -277, which leaves room for the
        // note at -343.
        y = -46f - RowHeight * 0.5f;
        var type = Stepper(right, "RaceType", "RACE TYPE", y, mm.AdjustRaceType);
        y -= RowHeight;
        var laps = Stepper(right, "Laps", "LAPS", y, mm.AdjustLaps);
        y -= RowHeight;
        var opponents = Stepper(right, "Opponents", "OPPONENTS", y, mm.AdjustAiCount);
        y -= RowHeight;
        var difficulty = Stepper(right, "Difficulty", "DIFFICULTY", y, mm.AdjustAiDifficulty);
        MenuStyle.Label(right, "Note", "For the next race of this level", MenuStyle.SmallSize, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(0, y - RowHeight), new Vector2(ColumnWidth, 28), MenuStyle.Dim).GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);

        // These labels are still empty; SettingsScreen writes them once the menu has a track to
        // adjust.
        view.level = level;
        view.raceType = type;
        view.laps = laps;
        view.opponents = opponents;
        view.difficulty = difficulty;
    }

    /// <summary>
    /// Leaves the table to ControlsPageBuilder and keeps its result in the view, where PageKeys
    /// asks it whether a binding is being captured.
    /// </summary>
    static void BuildControlsPage(Transform page, SettingsScreen view)
    {
        var area = UIFactory.Element(page, "Table");
        // The table starts 22 below the box's top, and BACK's top edge is 80 above its bottom. The
        // footer offset below is counted from the table's top: 500 - 22 - 80 = 398 down, level
        // with that edge. A change to the 22 here must be made there too.
        area.Place(new Vector2(0, 1), new Vector2(30, -22), new Vector2(ControlsPageBuilder.Width, 400), new Vector2(0, 1));
        // The footer shares BACK's row at the bottom of the box.
        view.controls = ControlsPageBuilder.Build(area.Transform, -(BoxHeight - 22f - 80f), 54f, frames: false);
    }

    /// <summary>
    /// Screen steppers go on the left, HUD steppers and the sample on the right. Each stepper
    /// passes its direction to a method of the menu, and the view keeps the value label for
    /// Refresh.
    /// </summary>
    static void BuildDisplayPage(Transform page, MenuManager mm, SettingsScreen view)
    {
        var left = Column(page, "Screen", new Vector2(30, -24));
        var right = Column(page, "Hud", new Vector2(BoxWidth - ColumnWidth - 10, -24));
        Heading(left, "SCREEN");
        float y = -46f;
        view.windowMode = Stepper(left, "WindowMode", "WINDOW", y, mm.StepWindowMode);
        y -= RowHeight;
        view.resolution = Stepper(left, "Resolution", "RESOLUTION", y, mm.StepResolution);
        // Stepper returns only its value label, so its two buttons are found again by the names it
        // gives them, the row's name plus "Down" and "Up". Renaming either there makes Find throw
        // here. The view needs them to switch them off in borderless mode.
        view.resolutionSteps = [Find<Button>(left, "ResolutionDown"), Find<Button>(left, "ResolutionUp")];
        y -= RowHeight;
        view.frameCap = Stepper(left, "FrameCap", "FRAME RATE", y, mm.StepFrameCap);
        y -= RowHeight;
        view.vsync = Stepper(left, "VSync", "VSYNC", y, mm.StepVSync);
        MenuStyle.Label(left, "Note", "Applied at once; kept for the next start", MenuStyle.SmallSize, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(0, y - RowHeight + 10), new Vector2(ColumnWidth, 28), MenuStyle.Dim).GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);

        Heading(right, "HUD");
        y = -46f;
        view.speedUnit = Stepper(right, "SpeedUnit", "SPEED UNIT", y, mm.StepSpeedUnit);
        y -= RowHeight;
        view.palette = Stepper(right, "Palette", "COLOURS", y, mm.StepHudPalette);
        y -= RowHeight;
        // The sample hangs 6 below where the third row would start, at -184, and is 150 high, so
        // it ends at -334 inside the column's 390.
        view.preview = PalettePreview.Build(right, new Vector2(0, y - 6));
    }

    /// <summary>
    /// One column of sliders. The sliders go to the menu and the percent labels to the view, which
    /// works out the text from the sliders' values.
    /// </summary>
    static void BuildSoundPage(Transform page, MenuManager mm, SettingsScreen view)
    {
        var left = Column(page, "Volumes", new Vector2(30, -24));
        Heading(left, "SOUND");
        float y = -46f;
        mm.masterVolume = VolumeRow(left, "MasterVolume", "MASTER VOLUME", y, out view.volumeValue);
        y -= RowHeight;
        mm.musicVolume = VolumeRow(left, "MusicVolume", "MUSIC", y, out view.musicValue);
        y -= RowHeight;
        mm.effectsVolume = VolumeRow(left, "EffectsVolume", "EFFECTS", y, out view.effectsValue);
        MenuStyle.Label(left, "Note", "Music and effects play under the master volume", MenuStyle.SmallSize, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(0, y - RowHeight + 10), new Vector2(ColumnWidth, 28), MenuStyle.Dim).GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
    }

    /// <summary>
    /// Slider from 0 to 1 that starts full, which matches the "100%" its label is made with. The
    /// caller gets the label through value.
    /// </summary>
    static Slider VolumeRow(Transform column, string name, string label, float y, out Text value)
    {
        RowLabel(column, name + "Label", label, y);
        var slider = UIFactory.Slider(column, name, 0f, 1f, 1f);
        // The slider is 22 high in a row of 40, so 9 further down centres it. It ends at 400,
        // short of the percent label that begins at 408.
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(250, y - 9), new Vector2(150, 22), new Vector2(0, 1));
        slider.GetComponent<Image>()!.Color = MenuStyle.BarBack;
        slider.Colors = MenuStyle.ButtonTints;
        slider.TargetGraphic = slider.GetComponent<Image>();
        value = MenuStyle.Label(column, name + "Value", "100%", MenuStyle.BodySize, TextAnchor.MiddleRight,
            new Vector2(0, 1), new Vector2(ColumnWidth - 26, y), new Vector2(66, 40), MenuStyle.Dim);
        // With the top-right corner as pivot, the label ends at 474 and grows to the left, so "5%"
        // and "100%" share a right edge.
        value.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        return slider;
    }

    /// <summary>
    /// Throws when the child or its component is missing, so a wrong name shows up while the screen
    /// is built and not later as a dead control.
    /// </summary>
    static T Find<T>(Transform parent, string name) where T : Component =>
        parent.Find(name)?.Entity.GetComponent<T>() ?? throw new InvalidOperationException("no " + name);

    /// <summary>
    /// An empty area hung by its top-left corner. Its height of 390 keeps the rows clear of BACK:
    /// starting 24 below the box's top it ends at 414, and BACK begins at 420.
    /// </summary>
    static Transform Column(Transform box, string name, Vector2 topLeft)
    {
        var rt = UIFactory.Element(box, name);
        rt.Place(new Vector2(0, 1), topLeft, new Vector2(ColumnWidth, BoxHeight - 110), new Vector2(0, 1));
        return rt.Transform;
    }

    static void RowLabel(Transform column, string name, string text, float y)
    {
        var t = MenuStyle.Label(column, name, text, MenuStyle.BodySize - 2, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(0, y), new Vector2(240, 40));
        t.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
    }

    /// <summary>A toggle in the menu's look: a dark box that fills orange while on, its label beside it.</summary>
    static Toggle Choice(Transform column, string name, string label, Vector2 topLeft, float width)
    {
        var t = UIFactory.Toggle(column, name, label);
        t.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), topLeft, new Vector2(width, 40), new Vector2(0, 1));
        if (t.TargetGraphic is Image boxImage)
        {
            boxImage.Color = MenuStyle.ButtonColor;
            // The box is 26 wide and the label below starts at 32, which leaves a gap of 6 between
            // them.
            boxImage.GetComponent<RectTransform>()!.SizeDelta = new Vector2(26, 26);
        }
        if (t.Graphic is Image check) check.Color = MenuStyle.Accent;
        t.Colors = MenuStyle.ButtonTints;
        // The label is styled only if the factory made one; a toggle without text is still valid.
        var text = t.GetComponentInChildren<Text>();
        if (text != null)
        {
            text.FontSize = MenuStyle.SmallSize + 1;
            text.Color = MenuStyle.TextColor;
            text.GetComponent<RectTransform>()!.OffsetMin = new Vector2(32, 0);
        }
        return t;
    }

    /// <summary>A row of the race adjustments: its name, − , the value, +.</summary>
    static Text Stepper(Transform column, string name, string label, float y, Action<int> step)
    {
        RowLabel(column, name + "Label", label, y);
        // Minus covers 230 to 274, the value 280 to 444 and plus 450 to 494. The names ending in
        // "Down" and "Up" are looked up by BuildDisplayPage.
        var minus = MenuStyle.MakeButton(column, name + "Down", "-", new Vector2(0, 1), new Vector2(230, y), new Vector2(44, 40), fontSize: MenuStyle.ButtonSize);
        minus.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        // The row only reports a direction, -1 here and 1 for plus. Limits, wrapping and storing
        // the new value are up to the method passed in.
        minus.OnClick.AddListener(() => step(-1));
        var value = MenuStyle.Label(column, name + "Value", "", MenuStyle.BodySize, TextAnchor.MiddleCenter,
            new Vector2(0, 1), new Vector2(280, y), new Vector2(164, 40));
        value.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        var plus = MenuStyle.MakeButton(column, name + "Up", "+", new Vector2(0, 1), new Vector2(450, y), new Vector2(44, 40), fontSize: MenuStyle.ButtonSize);
        plus.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        plus.OnClick.AddListener(() => step(1));
        return value;
    }
}

/// <summary>Keeps the settings screen's value labels in step with the menu, rewriting a label only when its value changes.</summary>
public sealed class SettingsScreen : Component
{
    /// <summary>
    /// Set by SettingsPanel while it builds the screen. Refresh does nothing without a menu and
    /// skips a label that is null.
    /// </summary>
    public MenuManager? menu;
    public Text? volumeValue, level, raceType, laps, opponents, difficulty;
    public Text? musicValue, effectsValue, windowMode, resolution, frameCap, vsync, speedUnit, palette;
    /// <summary>
    /// Empty until Build fills them, so length checks and loops work before that. tabs and pages
    /// must have the same length, because ShowPage walks both with one index.
    /// </summary>
    public Button[] tabs = [];
    public Entity[] pages = [];
    public Button[] resolutionSteps = [];
    public ControlsPage? controls;
    public PalettePreview? preview;

    /// <summary>The page shown (see <see cref="SettingsPanel.PageNames"/>).</summary>
    public int Page { get; private set; }

    /// <summary>
    /// What the labels last showed, compared on each refresh. The starting values of null and -1
    /// match no real mode or percentage, so the first refresh writes the text even without force.
    /// </summary>
    [NoCopy] DisplaySettings? shownDisplay;
    [NoCopy] WindowMode? shownMode;
    [NoCopy] int shownMusic = -1, shownEffects = -1;
    [NoCopy] SpeedUnit? shownUnit;
    [NoCopy] HudPalette? shownPalette;

    /// <summary>Shows one page and marks its tab; the keys stay on the tabs.</summary>
    public void ShowPage(int page)
    {
        // Out-of-range numbers go to the nearest page. There must be at least one page: with none
        // the upper bound would be -1 and Clamp would throw.
        page = Math.Clamp(page, 0, pages.Length - 1);
        Page = page;
        for (int i = 0; i < pages.Length; i++)
        {
            // Switches only pages whose state differs, so choosing the current page again does not
            // turn it off and on.
            if (pages[i].ActiveSelf != (i == page)) pages[i].SetActive(i == page);
            var img = tabs[i].GetComponent<Image>();
            if (img != null) img.Color = i == page ? MenuStyle.ButtonStrong : MenuStyle.ButtonColor;
            var text = tabs[i].GetComponentInChildren<Text>(true);
            // The chosen tab is bright orange, so its text turns dark to stay readable.
            if (text != null) text.Color = i == page ? new Color(0.06f, 0.07f, 0.1f) : MenuStyle.TextColor;
        }
        // Forced, so the labels of the page just opened are written even where their values have
        // not changed.
        Refresh(force: true);
    }

    /// <summary>LB / RB and Page Up / Page Down step through the pages, unless a binding is being captured.</summary>
    void PageKeys()
    {
        // Page Up, Page Down or a bumper may be the very control the player is binding; it must
        // not turn the page as well.
        if (controls != null && controls.Listening) return;
        int step = 0;
        if (Input.GetKeyDown(GamepadLayout.RightBumper) || Input.GetKeyDown(KeyCode.PageDown)) step = 1;
        else if (Input.GetKeyDown(GamepadLayout.LeftBumper) || Input.GetKeyDown(KeyCode.PageUp)) step = -1;
        if (step == 0 || menu == null) return;
        // Goes through the menu just as a tab click does. Adding the length before the remainder
        // wraps both ways: from page 0 back gives (0 - 1 + 4) % 4 = 3, from page 3 forward (3 + 1
        // + 4) % 4 = 0.
        menu.ShowSettingsPage((Page + step + pages.Length) % pages.Length);
        EventSystem.Current.Select(tabs[Page]);
    }

    /// <summary>
    /// Numbers are written the same way whatever the system's language.
    /// </summary>
    static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;
    static readonly string[] TypeNames = RaceTypeNames();
    static readonly string[] DifficultyNames = DifficultyTitles();

    /// <summary>
    /// The same kind of memory for the volume and the adjusted track. Values are compared, not
    /// tracks, so choosing a level with equal laps leaves the laps label alone.
    /// </summary>
    int shownVolume = -1, shownTrack = -1, shownLaps = -1, shownOpponents = -1;
    RaceType? shownType;
    AiDifficulty? shownDifficulty;

    protected override void OnEnable()
    {
        // The length check covers being enabled before Build has filled the arrays. Otherwise the
        // page last shown opens again.
        if (tabs.Length > 0) ShowPage(Page);
        Refresh(force: true);
    }

    protected override void OnFrame()
    {
        // Keys come first, so a page turned in this frame is already the current one when the
        // labels are refreshed.
        PageKeys();
        Refresh(force: false);
        StyleOpenList();
    }

    /// <summary>
    /// True once the list now open has been handled; cleared when it closes, so each opening is
    /// coloured again.
    /// </summary>
    bool listStyled;

    /// <summary>The open graphics list marks the level in use in the menu's accent.</summary>
    void StyleOpenList()
    {
        var d = menu?.graphicLevel;
        // The list is looked up only while expanded, and closing it resets the flag.
        if (d == null || !d.IsExpanded) { listStyled = false; return; }
        if (listStyled) return;
        listStyled = true;
        // The rows are found by the list's name under the canvas, not under the dropdown. The flag
        // is already set, so this search runs once per opening, whether or not it finds the list.
        var list = d.Entity.GetComponentInParent<Canvas>()?.Transform.Find("Dropdown List");
        if (list == null) return;
        // The child's position is taken as the option's index: with Value 1, the second row gets
        // the accent. Children without an image are passed over but still counted.
        for (int i = 0; i < list.ChildCount; i++)
            if (list.GetChild(i).Entity.GetComponent<Image>() is { } row)
                row.Color = i == d.Value ? MenuStyle.AccentDark : new Color(1f, 1f, 1f, 0.02f);
    }

    void Refresh(bool force)
    {
        if (menu == null) return;
        // The label depends on the rounded percent, so tiny slider moves cause no rewrite: 0.666
        // shows as 67%. A missing slider counts as full.
        int percent = (int)MathF.Round((menu.masterVolume?.Value ?? 1f) * 100f);
        if (force || percent != shownVolume)
        {
            shownVolume = percent;
            if (volumeValue != null) volumeValue.Value = percent.ToString(Numbers) + "%";
        }
        // Must stay above the check for a track, so that the sound, display and HUD lines also
        // refresh when there is no track to adjust.
        RefreshDesktop(force);
        var t = menu.AdjustedTrack;
        if (t == null) return;
        // The track's place in the menu's list gives its number: index 0 reads "Level 1".
        int index = Array.IndexOf(menu.menuTracks, t);
        if (force || index != shownTrack)
        {
            shownTrack = index;
            if (level != null) level.Value = "Level " + (index + 1).ToString(Numbers) + "  " + t.name;
        }
        if (force || t.raceType != shownType)
        {
            shownType = t.raceType;
            if (raceType != null) raceType.Value = TypeNames[(int)t.raceType];
        }
        if (force || t.laps != shownLaps)
        {
            shownLaps = t.laps;
            if (laps != null) laps.Value = t.laps.ToString(Numbers);
        }
        if (force || t.aiCount != shownOpponents)
        {
            shownOpponents = t.aiCount;
            if (opponents != null) opponents.Value = t.aiCount.ToString(Numbers);
        }
        if (force || t.aiDifficulty != shownDifficulty)
        {
            shownDifficulty = t.aiDifficulty;
            if (difficulty != null) difficulty.Value = DifficultyNames[(int)t.aiDifficulty];
        }
    }

    void RefreshDesktop(bool force)
    {
        if (menu == null) return;
        int music = (int)MathF.Round((menu.musicVolume?.Value ?? 1f) * 100f);
        // The value is remembered only when there is a label to write it to, so a label attached
        // later still gets its text.
        if ((force || music != shownMusic) && musicValue != null) { shownMusic = music; musicValue.Value = music.ToString(Numbers) + "%"; }
        int effects = (int)MathF.Round((menu.effectsVolume?.Value ?? 1f) * 100f);
        if ((force || effects != shownEffects) && effectsValue != null) { shownEffects = effects; effectsValue.Value = effects.ToString(Numbers) + "%"; }

        var d = Display.Settings;
        var mode = Display.CurrentMode;
        // Settings are compared by identity: a new settings object is noticed, while a field
        // changed inside the same object would not be until a forced refresh. A change of the
        // current mode also rewrites the whole group.
        if (force || !ReferenceEquals(d, shownDisplay) || mode != shownMode)
        {
            shownDisplay = d;
            shownMode = mode;
            if (windowMode != null) windowMode.Value = d.Mode.ToString().ToUpperInvariant();
            if (resolution != null) resolution.Value = MenuManager.ShownResolution(d).ToString();
            // Borderless always covers the monitor: nothing to choose.
            foreach (var b in resolutionSteps) b.Interactable = d.Mode != WindowMode.Borderless;
            // A cap of 0 stands for no limit; 120 reads "120 FPS".
            if (frameCap != null) frameCap.Value = d.FrameCap == 0 ? "UNLIMITED" : d.FrameCap.ToString(Numbers) + " FPS";
            if (vsync != null) vsync.Value = d.VSync ? "ON" : "OFF";
        }
        var unit = HudOptions.Unit;
        if ((force || unit != shownUnit) && speedUnit != null) { shownUnit = unit; speedUnit.Value = unit == SpeedUnit.KPH ? "KM/H" : "MPH"; }
        var p = HudOptions.Palette;
        if (force || p != shownPalette)
        {
            shownPalette = p;
            if (palette != null) palette.Value = p == HudPalette.ColourBlind ? "COLOUR-BLIND" : "STANDARD";
            // The sample is repainted only when the palette changes or on a forced refresh, since
            // its colours depend on nothing else.
            preview?.Show(HudColours.Of(p));
        }
    }

    /// <summary>
    /// Builds the table that Refresh indexes with the enum's number. This needs the values to run
    /// from 0 without gaps; a value at or past the count would throw while the class is being
    /// initialised.
    /// </summary>
    static string[] RaceTypeNames()
    {
        var names = new string[Enum.GetValues<RaceType>().Length];
        // Names of several words need their own case, since the fallback only raises the letters:
        // TimeTrial would read "TIMETRIAL".
        foreach (var v in Enum.GetValues<RaceType>())
            names[(int)v] = v switch
            {
                RaceType.LapKnockout => "KNOCKOUT",
                RaceType.TimeTrial => "TIME TRIAL",
                RaceType.SpeedTrap => "SPEED TRAP",
                _ => v.ToString().ToUpperInvariant(),
            };
        return names;
    }

    /// <summary>
    /// Same table as for race types, with the same need for values from 0 without gaps. Custom is
    /// shown as DEFAULT, and names whose spelling is not fit for the screen get a case of their
    /// own: veryHard1 would otherwise read "VERYHARD1".
    /// </summary>
    static string[] DifficultyTitles()
    {
        var names = new string[Enum.GetValues<AiDifficulty>().Length];
        foreach (var v in Enum.GetValues<AiDifficulty>())
            names[(int)v] = v switch
            {
                AiDifficulty.Custom => "DEFAULT",
                AiDifficulty.EasyMedium => "EASY-MEDIUM",
                AiDifficulty.Meduim => "MEDIUM",
                AiDifficulty.veryHard1 => "VERY HARD",
                AiDifficulty.extremHard2 => "EXTREME",
                AiDifficulty.TooHard3 => "INSANE",
                _ => v.ToString().ToUpperInvariant(),
            };
        return names;
    }
}

/// <summary>The palette's colours as the HUD uses them: the two minimap markers and a standings row of each kind.</summary>
public sealed class PalettePreview : Component
{
    /// <summary>
    /// Filled by Build and recoloured by Show, which leaves out those that are null.
    /// </summary>
    public Image? playerMarker, opponentMarker, playerRow, otherRow, wrongWay;
    public Text? playerRowText, otherRowText, wrongWayText;

    /// <summary>
    /// Lays out a square of 150 on the left and three rows to its right. The images start white and
    /// get their real colours from the first Show, so the sample needs that call before it means
    /// anything.
    /// </summary>
    public static PalettePreview Build(Transform column, Vector2 topLeft)
    {
        var area = UIFactory.Element(column, "PalettePreview");
        // 494 wide, to end level with the plus buttons of the steppers above.
        area.Place(new Vector2(0, 1), topLeft, new Vector2(494, 150), new Vector2(0, 1));
        var back = UIFactory.Image(area.Transform, "Map", new Color(0.12f, 0.13f, 0.11f, 1f));
        back.RaycastTarget = false;
        back.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(150, 150), new Vector2(0, 1));
        var p = area.Entity.AddComponent<PalettePreview>();
        // The player's chevron and a rival's diamond, as the minimap draws them.
        p.playerMarker = Swatch(back.Transform, "You", new Vector2(48, -52), 44, 0f);
        p.playerMarker.Texture = HudArt.Chevron;
        // A plain square turned by 45 degrees makes the diamond, so no texture is needed.
        p.opponentMarker = Swatch(back.Transform, "Rival", new Vector2(104, -100), 22, 45f);
        (p.playerRow, p.playerRowText) = Row(area.Transform, "PlayerRow", "1   You", -4);
        (p.otherRow, p.otherRowText) = Row(area.Transform, "OtherRow", "2   Rival", -38);
        (p.wrongWay, p.wrongWayText) = Row(area.Transform, "WrongWay", "Wrong Way!", -84, 44f);
        return p;
    }

    /// <summary>
    /// Positions count from the map's top-left corner, so y is negative going down.
    /// </summary>
    static Image Swatch(Transform parent, string name, Vector2 centre, float size, float angle)
    {
        var img = UIFactory.Image(parent, name, Color.White);
        img.RaycastTarget = false;
        var rt = img.GetComponent<RectTransform>()!;
        rt.Place(new Vector2(0, 1), centre, new Vector2(size, size));
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        return img;
    }

    static (Image, Text) Row(Transform parent, string name, string text, float y, float height = 28f)
    {
        var img = UIFactory.Image(parent, name, Color.White);
        img.RaycastTarget = false;
        img.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(170, y), new Vector2(250, height), new Vector2(0, 1));
        // The height picks the style: above 30 the text is larger and centred, as for the 44 high
        // warning; at the usual 28 it is small and left-aligned, and moving its box by 10 gives
        // the left margin.
        var t = MenuStyle.Label(img.Transform, "Text", text, height > 30 ? MenuStyle.BodySize : MenuStyle.SmallSize, height > 30 ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft,
            new Vector2(0.5f, 0.5f), new Vector2(height > 30 ? 0 : 10, 0), new Vector2(250, height));
        return (img, t);
    }

    /// <summary>
    /// Changes colours only, so it can be called again for each palette without rebuilding
    /// anything.
    /// </summary>
    public void Show(HudColours c)
    {
        if (playerMarker != null) playerMarker.Color = c.PlayerMarker;
        if (opponentMarker != null) opponentMarker.Color = c.OpponentMarker;
        if (playerRow != null) playerRow.Color = c.PlayerRow;
        if (playerRowText != null) playerRowText.Color = c.PlayerRowText;
        // The rows stand over the world in the race; here over the panel, so they are shown a little stronger.
        if (otherRow != null) otherRow.Color = c.OtherRow.WithAlpha(0.9f);
        if (otherRowText != null) otherRowText.Color = c.OtherRowText;
        if (wrongWay != null) wrongWay.Color = c.WrongWay;
        if (wrongWayText != null) wrongWayText.Color = c.WrongWayText;
    }
}
