/*
 * Assembles the race HUD's widget tree in code and hands the widgets over through the fields of
 * one RaceUI. Build makes the canvas, calls one method per panel, lays the countdown and the
 * screen fade over them and returns with every panel switched off. AddOnScreenControls is a
 * separate step that must follow Build, since it looks up the race panel's widgets by name and
 * moves them. The panel methods place their parts through the small helpers at the end, such as
 * Box, Label and Button. Nothing but colours and row counts is kept here, and the button handlers
 * that need a manager look it up when pressed, so the HUD can be built before one exists.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Tarn;

namespace Dustline.Game.Content.Hud;

/// <summary>
/// The race HUD at the 1280×720 reference: position, laps and standings top left, times top right,
/// speedometer bottom right, minimap bottom left, messages centred; and the grid, pause, complete,
/// failure and replay panels.
/// </summary>
public static class HudBuilder
{
    /// <summary>
    /// Backs the widgets shown over the ride, so it lets more of the track through than PanelSolid,
    /// which backs the cards that are read in full.
    /// </summary>
    public static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.72f);
    public static readonly Color PanelSolid = new(0.07f, 0.08f, 0.11f, 0.94f);
    /// <summary>
    /// Button compares its colour with this value to decide on dark text. The standings number box
    /// and the fail panel's hint fill repeat these three channel values with an alpha of their own,
    /// so a new accent has to be changed there too.
    /// </summary>
    public static readonly Color Accent = new(0.98f, 0.6f, 0.12f);
    /// <summary>Text on the accent (the player's standings row, the accent buttons): white there is hard to read.</summary>
    public static readonly Color OnAccent = new(0.06f, 0.07f, 0.1f);
    public static readonly Color Nitro = new(0.25f, 0.8f, 1f);
    public static readonly Color Dim = new(1f, 1f, 1f, 0.6f);
    public static readonly Color Danger = new(0.9f, 0.16f, 0.12f);
    /// <summary>
    /// The fill of a button that is given no colour, and also the idle colour of the replay's speed
    /// buttons.
    /// </summary>
    static readonly Color ButtonColor = new(0.16f, 0.18f, 0.23f, 0.95f);
    /// <summary>The frame round the menu button the keys or the pad have selected.</summary>
    public static readonly Color SelectionColor = new(1f, 0.9f, 0.7f);
    /// <summary>Seconds the controls card stays up after "GO!" at the player's first race.</summary>
    public const float FirstRaceControlsSeconds = 8f;

    /// <summary>
    /// The rows are all made while the HUD is built, and each row's place comes from its index, so
    /// a larger count needs a taller card. Six grid rows reach 100 + 5 × 56 + 50 = 430 of the
    /// card's 470, and six result rows reach 46 + 5 × 64 + 58 = 424 of 440.
    /// </summary>
    public const int GridRows = 6, StandingRows = 8, ResultRows = 6;

    /// <summary>Builds the HUD canvas under <paramref name="parent"/>; <paramref name="minimap"/> is drawn bottom left.</summary>
    public static RaceUI Build(Transform? parent, RenderTexture? minimap = null, int sortOrder = 60)
    {
        // The order of the steps matters: RaceUI has to exist before any panel is built, because
        // the panel methods write their widgets straight into it and its nested objects.
        var canvas = UIFactory.Canvas("RaceUI", sortOrder);
        // With no parent the canvas stays where the factory made it.
        if (parent != null) canvas.Transform.SetParent(parent, false);
        var ui = canvas.Entity.AddComponent<RaceUI>();
        var root = canvas.Transform;

        // Later siblings draw over earlier ones, so this order is also the drawing order of the
        // panels.
        ui.racePanel = BuildRacePanel(root, ui, minimap);
        ui.startingGridPanel = BuildGridPanel(root, ui);
        ui.pausePanel = BuildPausePanel(root, ui);
        ui.raceCompletePanel = BuildCompletePanel(root, ui);
        ui.failRacePanel = BuildFailPanel(root, ui);
        ui.replayPanel = BuildReplayPanel(root, ui);

        // Centred above every panel and above the rider, so the countdown shows over the grid too.
        var countdown = Label(root, "CountDown", "", 130f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(700, 200), Accent);
        // The same text is stored in two fields, so a write through either one shows in the same
        // place.
        ui.racingUI.countdown = countdown;
        ui.CountDownText = countdown;
        Blocks(ui, countdown);

        // Added last so that it covers the panels and the countdown alike. It starts fully
        // transparent, and it takes no pointer hits, as otherwise an unseen full-screen image
        // would lie between the pointer and every button.
        var fade = UIFactory.Image(root, "ScreenFade", new Color(0f, 0f, 0f, 0f));
        fade.GetComponent<RectTransform>()!.Stretch();
        fade.RaycastTarget = false;
        ui.screenFade = fade;

        // Hidden only after all six are complete. The countdown and the fade are not in the list:
        // they stay active, and show nothing until they get a text or an alpha.
        foreach (var p in new[] { ui.racePanel, ui.startingGridPanel, ui.pausePanel, ui.raceCompletePanel, ui.failRacePanel, ui.replayPanel })
            p!.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Puts the on-screen controls into the race panel, the switcher on the HUD canvas, and lets the corner
    /// widgets make room for them while they show.
    /// </summary>
    public static MobileControlManager AddOnScreenControls(RaceUI ui)
    {
        // Needs the race panel, so Build must have run on this RaceUI first.
        var panel = ui.racePanel!.Transform;
        var controls = ControlPanels.BuildInto(panel, ui.Entity);
        var layout = ui.racePanel.AddComponent<HudTouchLayout>();
        layout.touchPanel = controls.touchPanel;
        layout.tiltPanel = controls.tiltPanel;
        var bottom = new Vector2(0.5f, 0f);
        // In touch play the bottom corners belong to the buttons, so the dial and the nitro bar go
        // to the bottom centre at 0.8 of their size.
        layout.Add(Widget(panel, "Speedometer"), bottom, new Vector2(20, 12), 0.8f);
        layout.Add(Widget(panel, "NitroBack"), bottom, new Vector2(-140, 20), 0.8f);
        // The caption has to clear the shrunken bar: the bar starts at 20 and is 200 × 0.8 = 160
        // high, so it ends at 180 and the caption sits 4 above it. A change to the bar's scale or
        // height moves this number too.
        layout.Add(Widget(panel, "NitroCaption"), bottom, new Vector2(-140, 184), 1f);
        // The minimap goes to the top right, below the times: their box ends 20 + 150 = 170 from
        // the top, which leaves a gap of 14.
        layout.Add(Widget(panel, "MinimapFrame"), new Vector2(1, 1), new Vector2(-24, -184), 0.76f);
        foreach (var buttons in new[] { controls.touchPanel, controls.tiltPanel })
            if (buttons != null) AddTyreSpinners(buttons.Transform);
        // The on-screen buttons are HUD too: no name tag shows through them.
        foreach (var buttons in new[] { controls.touchPanel, controls.tiltPanel })
        {
            // Either panel may be missing, and then only the other one is handled.
            if (buttons == null) continue;
            var children = buttons.Transform.Children;
            // Registers each control on its own and not the panel that holds them, so name tags
            // are blocked by the buttons and not by the space between them.
            for (int i = 0; i < children.Count; i++) ui.BlockNameTags(children[i].GetComponent<RectTransform>());
        }
        return controls;
    }

    /// <summary>A tyre on each pedal that spins with the throttle or the brake; the pedal's word goes under it.</summary>
    static void AddTyreSpinners(Transform buttons)
    {
        // These names must match the children that ControlPanels gives its panels; a pedal that is
        // not found is skipped without an error.
        foreach (var name in new[] { "Accelerate", "Brake" })
        {
            var pedal = buttons.Find(name);
            if (pedal == null) continue;
            var label = pedal.Find("Label")?.GetComponent<RectTransform>();
            // A pedal without a label still gets its tyre.
            label?.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(150, 44));
            var tyre = UIFactory.Image(pedal, "Tyre", Color.White, HudArt.Tyre);
            // Pivot in the middle: it turns about its hub.
            tyre.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(60, 60), new Vector2(0.5f, 0.5f));
            // Leaves the press to the pedal underneath.
            tyre.RaycastTarget = false;
            // Seen side on, a tyre turns about the screen's depth: forwards (clockwise) with the throttle.
            var spin = tyre.Entity.AddComponent<rotateBikeTyre>();
            spin.rotationSpeedX = 0f;
            // The sign gives the direction: negative turns clockwise for the throttle, and the
            // brake's tyre turns the other way at the same rate.
            spin.rotationSpeedZ = name == "Accelerate" ? -720f : 720f;
        }
    }

    /// <summary>
    /// Accepts any mix of images, texts and buttons, because it hands over only their rectangles.
    /// Call it once the widgets exist; they may still be hidden.
    /// </summary>
    static void Blocks(RaceUI ui, params Component[] widgets)
    {
        foreach (var w in widgets) ui.BlockNameTags(w.GetComponent<RectTransform>());
    }

    /// <summary>
    /// Looks a widget up by the name it was built with, so renaming "Speedometer", "NitroBack",
    /// "NitroCaption" or "MinimapFrame" in the build methods must be matched in the callers. A
    /// wrong name gives null and no error here.
    /// </summary>
    static RectTransform? Widget(Transform panel, string name) => panel.Find(name)?.GetComponent<RectTransform>();

    /// <summary>
    /// Builds everything seen while riding and fills ui.racingUI, ui.vehicleUI and ui.driftUI on
    /// the way; the returned entity is only the handle by which the whole panel is shown or hidden.
    /// </summary>
    static Entity BuildRacePanel(Transform root, RaceUI ui, RenderTexture? minimap)
    {
        var panel = Stretched(root, "RacePanel");
        // The riding keys (arrows, Enter) are the race's, not the pause button's: it answers the pointer only.
        panel.AddComponent<PointerOnly>();
        var r = ui.racingUI;
        var t = panel.Transform;

        // Position and lap, top left.
        var pos = Box(t, "PositionBox", new Vector2(0, 1), new Vector2(24, -20), new Vector2(210, 96), Panel);
        Stripe(pos.Transform, Accent);
        Label(pos.Transform, "PosCaption", "POSITION", 16f, TextAnchor.UpperLeft, new Vector2(0, 1), new Vector2(20, -8), new Vector2(180, 22), Dim);
        // Made empty, like the other live figures: the caption is fixed here, while the value is
        // written through the stored field during the race.
        r.rank = Label(pos.Transform, "Rank", "", 54f, TextAnchor.LowerLeft, new Vector2(0, 0), new Vector2(18, 4), new Vector2(190, 66), Color.White);
        var lap = Box(t, "LapBox", new Vector2(0, 1), new Vector2(244, -20), new Vector2(150, 96), Panel);
        Stripe(lap.Transform, Accent);
        Label(lap.Transform, "LapCaption", "LAP", 16f, TextAnchor.UpperLeft, new Vector2(0, 1), new Vector2(20, -8), new Vector2(120, 22), Dim);
        r.lap = Label(lap.Transform, "Lap", "", 44f, TextAnchor.LowerLeft, new Vector2(0, 0), new Vector2(18, 8), new Vector2(130, 60), Color.White);
        Blocks(ui, pos, lap);

        // Standings below; the player's row is dark text on the accent (or the colour-blind palette's own).
        var colours = HudOptions.Colours;
        // The palette is read once, as the HUD is built. These fields keep the colours for whoever
        // repaints the rows later.
        r.playerColor = colours.PlayerRowText;
        r.normalColor = colours.OtherRowText;
        // Must be set before the loop below, which paints each new row with it.
        r.standingsRowColor = colours.OtherRow;
        // Slot 1 takes the player's row colour; slot 0 is left as it is and colours the starting
        // grid's rows in BuildGridPanel.
        r.RefColor[1] = colours.PlayerRow;
        var standings = UIFactory.Element(t, "Standings");
        // The height is one 30-unit step per row, so the block follows StandingRows: 8 rows take
        // 240.
        standings.Place(new Vector2(0, 1), new Vector2(24, -128), new Vector2(250, StandingRows * 30));
        for (int i = 0; i < StandingRows; i++)
        {
            // A row is 27 high in a step of 30, which leaves a gap of 3 between neighbours: row 2
            // starts at -60.
            var row = Box(standings.Transform, "Row" + i, new Vector2(0, 1), new Vector2(0, -i * 30), new Vector2(250, 27), r.standingsRowColor);
            // Added before the row's texts so that the position number draws on top of it.
            Box(row.Transform, "Num", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(34, 27), new Color(0.98f, 0.6f, 0.12f, 0.85f));
            // The list index equals the row index, so entry 0 is the top row.
            r.inRaceStandings.Add(new RacerInfoUI
            {
                position = Label(row.Transform, "Position", "", 17f, TextAnchor.MiddleCenter, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(34, 27), Color.White),
                name = Label(row.Transform, "Name", "", 17f, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(200, 27), Color.White),
            });
            // Rows wait hidden until the race knows how many racers there are.
            row.Entity.SetActive(false);
            // Registered while still hidden, so that showing a row later needs no second call.
            Blocks(ui, row);
        }

        // Times, top right.
        var times = Box(t, "TimesBox", new Vector2(1, 1), new Vector2(-24, -20), new Vector2(300, 150), Panel);
        Stripe(times.Transform, Accent, right: true);
        // Each call gives back only the value's text; the caption beside it never changes and is
        // not stored.
        r.totalTime = TimeRow(times.Transform, "TOTAL", "TotalTime", 0, 34f);
        r.currentLapTime = TimeRow(times.Transform, "LAP", "CurrentLapTime", 1, 24f);
        r.previousLapTime = TimeRow(times.Transform, "PREV", "PreviousLapTime", 2, 20f);
        r.bestLapTime = TimeRow(times.Transform, "BEST", "BestLapTime", 3, 20f);
        Blocks(ui, times);

        BuildSpeedometer(t, ui.vehicleUI);
        BuildMinimap(t, minimap);
        // Has to follow the two build calls above, since these widgets are found by name in the
        // finished panel.
        foreach (var name in new[] { "Speedometer", "NitroBack", "NitroCaption", "MinimapFrame" })
            ui.BlockNameTags(Widget(t, name));

        // Centre: info line, wrong way, finish word. The info line stands just under the bike: above it the
        // waypoint arrow (and the drift panel) would be covered, lower the speedometer and the touch buttons.
        r.raceInfo = Label(t, "RaceInfo", "", 30f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -127), new Vector2(900, 34), Color.White);
        // The same text again, for code that reaches it through RaceUI and not through racingUI.
        ui.raceInfo = r.raceInfo;
        var wrong = UIFactory.Image(t, "WrongWay", colours.WrongWay);
        wrong.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(360, 74));
        r.wrongwayImage = wrong;
        // A sibling of the plate and not its child: it draws over the plate because it is made
        // later, and hiding the plate does not hide it. Both have to be handled when the warning
        // comes and goes.
        r.wrongwayText = Label(t, "WrongWayText", "", 44f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -32), new Vector2(360, 66), colours.WrongWayText);
        r.wrongwayText.Entity.AddComponent<TextAlpha>();
        // Only the plate needs switching off at the start, as the text is still empty.
        wrong.Entity.SetActive(false);
        r.finishedText = Label(t, "FinishedText", "", 96f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 140), Accent);
        Blocks(ui, r.raceInfo, wrong, r.wrongwayText, r.finishedText);

        BuildDriftPanel(t, ui.driftUI);
        // Works only after BuildDriftPanel, which sets driftPanel.
        ui.BlockNameTags(ui.driftUI.driftPanel?.GetComponent<RectTransform>());

        // Stands just right of the wrong-way plate: the plate is 360 wide and reaches 180 from the
        // centre, while this button, 64 wide around 240, starts at 208.
        var pause = Button(t, "PauseButton", "II", new Vector2(0.5f, 1), new Vector2(240, -20), new Vector2(64, 56));
        // The same handler as the pause card's RESUME button.
        pause.OnClick.AddListener(ui.PauseResume);
        Blocks(ui, pause);

        // The first race shows the riding controls on the right, between the times and the speedometer.
        var help = ControlsHelp.Build(t, "ControlsHelp", new Vector2(1, 0.5f), new Vector2(-24, 40), new Vector2(440, 250));
        // Measures the offset from the card's right edge and vertical middle, which fits it
        // between its neighbours. At a height of 720 the middle is at 360 + 40 = 400, so the card
        // runs from 275 to 525, above the dial's top at 270 and below the times box, which ends at
        // 550.
        help.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        help.showAfterStart = FirstRaceControlsSeconds;
        // Starts hidden; firstRaceControls is the handle that shows it.
        help.Entity.SetActive(false);
        ui.firstRaceControls = help.Entity;
        Blocks(ui, help);
        return panel;
    }

    /// <summary>
    /// Adds a caption on the left and a value on the right of one line of the times box, and
    /// returns the value. Rows are numbered from 0 at the top, and row 0 is the large total time.
    /// </summary>
    static Text TimeRow(Transform box, string caption, string name, int row, float size)
    {
        // Rows are 33 apart, with 10 more below row 0 to make room for its larger figure: rows 0
        // to 3 get -14, -57, -90 and -123.
        float y = -14 - row * 33 - (row > 0 ? 10 : 0);
        Label(box, name + "Caption", caption, 15f, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(16, y), new Vector2(80, 30), Dim);
        return Label(box, name, "", size, TextAnchor.MiddleRight, new Vector2(1, 1), new Vector2(-22, y + 2), new Vector2(200, row == 0 ? 44 : 30), Color.White);
    }

    /// <summary>
    /// Builds the dial and the nitro bar and stores the needle, the speed, the gear and the bar in
    /// v. The needle's two end angles must already be set in v, because the scale is drawn from
    /// them.
    /// </summary>
    static void BuildSpeedometer(Transform t, VehicleUI v)
    {
        var dial = UIFactory.Element(t, "Speedometer");
        dial.Place(new Vector2(1, 0), new Vector2(-24, 20), new Vector2(250, 250));
        var d = dial.Transform;
        var back = UIFactory.Image(d, "Dial", new Color(0.04f, 0.05f, 0.07f, 0.78f), HudArt.Disc);
        back.GetComponent<RectTransform>()!.Stretch();
        // The arc covers the same sweep as the needle, clockwise from the needle at rest (20° below the
        // left) round over the top; the red zone is its last stretch.
        float sweep = (v.maxNeedleAngle - v.minNeedleAngle) / 360f;
        // A ring picture of which only the sweep's share is filled, then turned to start at the
        // needle's rest. With end angles of -20 and 220, for example, the sweep is 240 / 360 =
        // 0.667 and the turn is +20 degrees.
        var arc = UIFactory.Image(d, "Scale", new Color(1f, 1f, 1f, 0.22f), HudArt.Ring);
        arc.GetComponent<RectTransform>()!.Stretch(10);
        arc.Type = ImageType.Filled;
        arc.FillMethod = FillMethod.Radial;
        arc.FillOrigin = 3;
        arc.FillAmount = sweep;
        // Negated because the needle angles count clockwise, while a positive turn about z goes
        // anticlockwise.
        arc.Transform.LocalEulerAngles = new Vector3(0, 0, -v.minNeedleAngle);
        // The share of the needle's sweep, counted from its top end, that is painted red.
        const float redShare = 0.12f;
        var red = UIFactory.Image(d, "RedZone", new Color(0.95f, 0.2f, 0.12f, 0.8f), HudArt.Ring);
        red.GetComponent<RectTransform>()!.Stretch(10);
        red.Type = ImageType.Filled;
        red.FillMethod = FillMethod.Radial;
        red.FillOrigin = 3;
        // A fraction of the full circle, as for the white arc: 0.667 × 0.12 = 0.08 with the angles
        // above.
        red.FillAmount = sweep * redShare;
        // Starts where 88% of the sweep is done, so both arcs end at the same point: with -20 and
        // 220 that is -20 + 240 × 0.88 = 191.2 degrees, applied as -191.2.
        red.Transform.LocalEulerAngles = new Vector3(0, 0, -(v.minNeedleAngle + (v.maxNeedleAngle - v.minNeedleAngle) * (1f - redShare)));

        var pivot = UIFactory.Element(d, "NeedlePivot");
        pivot.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 4));
        var needle = UIFactory.Image(pivot.Transform, "Needle", Accent);
        // The pivot is at the right-hand end, so the 104-unit needle lies to the left of the hub
        // when unturned, and that is the direction its angles are counted from.
        needle.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 6), new Vector2(1f, 0.5f));
        // The needle itself turns (about its inner end): a turn reaches only the image it is on.
        v.needle = needle.Transform;
        // Made after the needle so that it covers the needle's inner end.
        var hub = UIFactory.Image(d, "Hub", Accent, HudArt.Disc);
        hub.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22));

        // "km/h" is wider than "MPH": the figure gets a smaller size so it stays inside the dial.
        float speedSize = HudOptions.Unit == SpeedUnit.KPH ? 38f : 46f;
        // The size is chosen from the unit in force while the HUD is built.
        v.currentSpeed = Label(d, "Speed", "", speedSize, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -52), new Vector2(200, 56), Color.White);
        // Opaque: the needle passes behind it on its way round.
        var gearBox = Box(d, "GearBox", new Vector2(0.5f, 0.5f), new Vector2(0, 56), new Vector2(52, 46), Accent);
        v.currentGear = Label(gearBox.Transform, "Gear", "", 34f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 46), Color.White);
        Label(d, "GearCaption", "GEAR", 12f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(80, 18), Dim);

        // Parented to the race panel and not to the dial, as is its caption, so that the touch
        // layout can place each of them separately. Its right edge is at 290 from the side and the
        // dial's left edge at 24 + 250 = 274, which leaves 16 between them.
        var nitroBack = Box(t, "NitroBack", new Vector2(1, 0), new Vector2(-290, 30), new Vector2(26, 200), Panel);
        var nitro = UIFactory.Image(nitroBack.Transform, "NitroBar", Nitro);
        nitro.GetComponent<RectTransform>()!.Stretch(4);
        // A filled image shows a part of itself, so the bar's level is changed through FillAmount
        // and not by resizing it.
        nitro.Type = ImageType.Filled;
        nitro.FillMethod = FillMethod.Vertical;
        v.nitroBar = nitro;
        // Centred over the bar: 283 + 40 / 2 and 290 + 26 / 2 both give 303 from the right side.
        Label(t, "NitroCaption", "N2O", 15f, TextAnchor.MiddleCenter, new Vector2(1, 0), new Vector2(-283, 236), new Vector2(40, 20), Nitro);
    }

    static void BuildMinimap(Transform t, RenderTexture? minimap)
    {
        var frame = Box(t, "MinimapFrame", new Vector2(0, 0), new Vector2(24, 20), new Vector2(236, 236), Panel);
        var map = UIFactory.Image(frame.Transform, "Minimap", Color.White, minimap);
        // The inset of 6 equals the stripe's width, so the stripe below fills the left margin
        // without covering the map.
        map.GetComponent<RectTransform>()!.Stretch(6);
        map.RaycastTarget = false;
        // Without a texture the image would be a plain white square; this turns it into a faint
        // grey one.
        if (minimap == null) map.Color = new Color(0.2f, 0.22f, 0.25f, 0.6f);
        Stripe(frame.Transform, Accent);
    }

    /// <summary>
    /// Fills d with the drift texts, all of them empty to begin with. The panel entity goes into
    /// d.driftPanel, by which it can be switched apart from the rest of the race panel.
    /// </summary>
    static void BuildDriftPanel(Transform t, DriftingUI d)
    {
        var panel = Box(t, "DriftPanel", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(420, 120), Panel);
        d.driftPanel = panel.Entity;
        var p = panel.Transform;
        d.totalDriftPoints = Label(p, "TotalDriftPoints", "", 36f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(400, 44), Color.White);
        d.currentDriftPoints = Label(p, "CurrentDriftPoints", "", 26f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(-60, -56), new Vector2(240, 32), Accent);
        // Shares a line with the current points: they span -180 to 60 around the centre and the
        // multiplier 80 to 180, so a wider box on either side uses up the gap of 20.
        d.driftMultiplier = Label(p, "DriftMultiplier", "", 26f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(130, -56), new Vector2(100, 32), Nitro);
        d.driftStatus = Label(p, "DriftStatus", "", 16f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(400, 22), Dim);
        d.goldPoints = Label(p, "Gold", "", 15f, TextAnchor.MiddleLeft, new Vector2(0, 0), new Vector2(12, 4), new Vector2(120, 20), new Color(1f, 0.84f, 0.2f));
        d.silverPoints = Label(p, "Silver", "", 15f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(120, 20), new Color(0.8f, 0.82f, 0.86f));
        d.bronzePoints = Label(p, "Bronze", "", 15f, TextAnchor.MiddleRight, new Vector2(1, 0), new Vector2(-12, 4), new Vector2(120, 20), new Color(0.8f, 0.5f, 0.25f));
    }

    static Entity BuildGridPanel(Transform root, RaceUI ui)
    {
        var panel = Stretched(root, "StartingGridPanel");
        var t = panel.Transform;
        var card = Box(t, "GridCard", new Vector2(0, 0.5f), new Vector2(40, 10), new Vector2(520, 470), PanelSolid);
        Stripe(card.Transform, Accent);
        Label(card.Transform, "Title", "STARTING GRID", 34f, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(28, -14), new Vector2(470, 50), Accent);
        // The header's offsets count from the card, while the row texts count from the row, which
        // is itself 20 in. RIDER at 100 therefore matches the name at 20 + 80, and BIKE at 310
        // matches the vehicle at 20 + 290; move them together.
        Header(card.Transform, new Vector2(0, -70), ("POS", 28, 60), ("RIDER", 100, 200), ("BIKE", 310, 190));
        for (int i = 0; i < GridRows; i++)
        {
            // Steps of 56 for rows 50 high leave 6 between them.
            var row = Box(card.Transform, "Row" + i, new Vector2(0, 1), new Vector2(20, -100 - i * 56), new Vector2(480, 50), ui.racingUI.RefColor[0]);
            ui.startingGrid.Add(new RacerInfoUI
            {
                position = Label(row.Transform, "Position", "", 28f, TextAnchor.MiddleCenter, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(56, 50), Color.White),
                name = Label(row.Transform, "Name", "", 24f, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(210, 50), Color.White),
                vehicleName = Label(row.Transform, "Vehicle", "", 20f, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(290, 0), new Vector2(185, 50), Dim),
            });
        }
        var start = MenuButton(t, "StartButton", "START RACE", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(300, 80), Accent, 32f);
        // The race manager is looked up at the press, so its countdown delay is the current one,
        // and the button does nothing when no race manager exists.
        start.OnClick.AddListener(() =>
        {
            if (RaceManager.instance != null) ui.StartCountDown(RaceManager.instance.countdownDelay);
        });
        return panel;
    }

    static Entity BuildPausePanel(Transform root, RaceUI ui)
    {
        // The dark tint covers the whole screen, so the race stays visible but dimmed behind the
        // card.
        var panel = Stretched(root, "PausePanel", new Color(0f, 0f, 0f, 0.55f));
        // Sits left of the centre to leave room for the help card: this one spans -450 to -30, and
        // the help, 480 wide around 230, spans -10 to 470.
        var card = Box(panel.Transform, "PauseCard", new Vector2(0.5f, 0.5f), new Vector2(-240, 0), new Vector2(420, 440), PanelSolid);
        Stripe(card.Transform, Accent);
        Label(card.Transform, "Title", "PAUSED", 52f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(380, 70), Accent);
        // Made first, which makes it the button the keys start on.
        MenuButton(card.Transform, "Resume", "RESUME", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(320, 66), Accent, 30f).OnClick.AddListener(ui.PauseResume);
        MenuButton(card.Transform, "Restart", "RESTART", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(320, 66)).OnClick.AddListener(ui.Restart);
        // Gets no listener here: it is passed to PauseControls together with the card and the
        // help, which must both be built by then.
        var controls = MenuButton(card.Transform, "Controls", "CONTROLS", new Vector2(0.5f, 1), new Vector2(0, -280), new Vector2(320, 66));
        MenuButton(card.Transform, "Exit", "EXIT", new Vector2(0.5f, 1), new Vector2(0, -360), new Vector2(320, 66)).OnClick.AddListener(ui.Exit);
        var help = ControlsHelp.Build(panel.Transform, "ControlsHelp", new Vector2(0.5f, 0.5f), new Vector2(230, 0), new Vector2(480, 440));
        PauseControls.Build(panel.Transform, card.Entity, help.Entity, controls);
        return panel;
    }

    /// <summary>
    /// Builds both kinds of result, the race table and the drift summary, in the same rectangle, so
    /// only one of them should be active at a time. The reward card and the buttons are common to
    /// both.
    /// </summary>
    static Entity BuildCompletePanel(Transform root, RaceUI ui)
    {
        var panel = Stretched(root, "RaceCompletePanel", new Color(0f, 0f, 0f, 0.4f));
        var t = panel.Transform;
        Label(t, "Title", "RACE COMPLETED", 50f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(800, 64), Accent);
        ui.completeReason = Label(t, "Reason", "", 22f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -74), new Vector2(1000, 30), Color.White);

        var results = Box(t, "RaceResults", new Vector2(0, 1), new Vector2(40, -110), new Vector2(760, 440), PanelSolid);
        ui.raceResultsPanel = results.Entity;
        Stripe(results.Transform, Accent);
        // As on the starting grid, the columns line up through the row's inset, here 16: BEST LAP
        // at 460 is 16 + 444 and TOTAL at 600 is 16 + 584.
        Header(results.Transform, new Vector2(0, -10), ("POS", 24, 60), ("RIDER", 90, 200), ("BIKE", 290, 170), ("BEST LAP", 460, 130), ("TOTAL", 600, 140));
        for (int i = 0; i < ResultRows; i++)
        {
            // Even rows are a little brighter than odd ones, so a long line is easier to follow.
            var row = Box(results.Transform, "Row" + i, new Vector2(0, 1), new Vector2(16, -46 - i * 64), new Vector2(728, 58), new Color(1f, 1f, 1f, i % 2 == 0 ? 0.06f : 0.03f));
            ui.raceResults.Add(new RacerInfoUI
            {
                position = Label(row.Transform, "Position", "", 30f, TextAnchor.MiddleCenter, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(60, 58), Accent),
                name = Label(row.Transform, "Name", "", 24f, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(74, 0), new Vector2(200, 58), Color.White),
                vehicleName = Label(row.Transform, "Vehicle", "", 18f, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(274, 0), new Vector2(170, 58), Dim),
                bestLapTime = Label(row.Transform, "BestLap", "", 20f, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(444, 0), new Vector2(130, 58), Color.White),
                totalTime = Label(row.Transform, "Total", "", 20f, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(584, 0), new Vector2(140, 58), Color.White),
            });
        }

        var drift = Box(t, "DriftResults", new Vector2(0, 1), new Vector2(40, -110), new Vector2(760, 440), PanelSolid);
        ui.driftResultsPanel = drift.Entity;
        var dr = ui.driftResults;
        dr.totalPoints = Label(drift.Transform, "TotalPoints", "", 40f, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(40, -40), new Vector2(680, 60), Color.White);
        dr.driftRaceTime = Label(drift.Transform, "DriftTime", "", 28f, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(40, -120), new Vector2(680, 44), Color.White);
        dr.bestDrift = Label(drift.Transform, "BestDrift", "", 28f, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(40, -180), new Vector2(680, 44), Color.White);
        dr.longestDrift = Label(drift.Transform, "LongestDrift", "", 28f, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(40, -240), new Vector2(680, 44), Color.White);
        // The three medals lie on the same spot and start hidden, so showing one means hiding the
        // others.
        dr.gold = Medal(drift.Transform, "Gold", new Color(1f, 0.84f, 0.2f));
        dr.silver = Medal(drift.Transform, "Silver", new Color(0.8f, 0.82f, 0.86f));
        dr.bronze = Medal(drift.Transform, "Bronze", new Color(0.8f, 0.5f, 0.25f));
        // Leaves the race table as the one that shows unless the drift summary is switched on in
        // its place.
        drift.Entity.SetActive(false);

        // Reward card on the right.
        var reward = Box(t, "RewardCard", new Vector2(1, 1), new Vector2(-40, -110), new Vector2(400, 440), PanelSolid);
        Stripe(reward.Transform, Accent, right: true);
        var rt = ui.rewardTexts;
        // Right-aligned in a box that ends at 20 + 75 = 95, so one digit or two always stop at the
        // same point, next to the tag.
        rt.RacePosTxt = Label(reward.Transform, "RacePos", "", 110f, TextAnchor.MiddleRight, new Vector2(0.5f, 1), new Vector2(20, -10), new Vector2(150, 130), Color.White);
        rt.racePosTag = Label(reward.Transform, "RacePosTag", "", 44f, TextAnchor.UpperLeft, new Vector2(0.5f, 1), new Vector2(98, -28), new Vector2(70, 60), Accent);
        // Pivoting on the left edge makes the tag start at 98, just 3 beyond the number, and
        // extend to the right whatever its length.
        rt.racePosTag.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
        // Keeps the field filled without showing anything: the colour is fully transparent, and
        // 300 from the centre is outside a card that is 400 wide.
        rt.RacePosTxtlf = Label(reward.Transform, "RacePosLf", "", 16f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(300, -20), new Vector2(10, 10), Color.Clear);
        Label(reward.Transform, "RewardCaption", "REWARD", 18f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(300, 26), Dim);
        var coin = UIFactory.Image(reward.Transform, "Coin", new Color(1f, 0.8f, 0.2f), HudArt.Coin);
        coin.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-90, -200), new Vector2(54, 54));
        // The box starts at 50 - 110 = -60 and the coin ends at -90 + 27 = -63, so the
        // left-aligned amount follows the coin directly.
        rt.rewardCurrency = Label(reward.Transform, "RewardCurrency", "", 52f, TextAnchor.MiddleLeft, new Vector2(0.5f, 1), new Vector2(50, -200), new Vector2(220, 70), new Color(1f, 0.84f, 0.3f));
        Label(reward.Transform, "TotalCaption", "TOTAL COINS", 16f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -282), new Vector2(300, 24), Dim);
        ui.TotalCurrencytxt = Label(reward.Transform, "TotalCurrency", "", 32f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -312), new Vector2(300, 44), Color.White);
        ui.Currentlvltxt = Label(reward.Transform, "CurrentLevel", "", 22f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 30), Accent);

        // The three buttons run leftwards from the right edge with gaps of 20: this one ends at
        // 340, RESTART takes 360 to 580 and EXIT 600 to 780. A wider button pushes those to its
        // left.
        MenuButton(t, "NextLevel", "NEXT LEVEL", new Vector2(1, 0), new Vector2(-40, 36), new Vector2(300, 76), Accent, 30f).OnClick.AddListener(ui.NextLevel);
        MenuButton(t, "Restart", "RESTART", new Vector2(1, 0), new Vector2(-360, 36), new Vector2(220, 76)).OnClick.AddListener(ui.Restart);
        MenuButton(t, "Exit", "EXIT", new Vector2(1, 0), new Vector2(-600, 36), new Vector2(180, 76)).OnClick.AddListener(ui.Exit);
        ViewReplayButton(t, new Vector2(0, 0), new Vector2(40, 36), new Vector2(260, 76));
        return panel;
    }

    /// <summary>
    /// Makes a tinted disc captioned with its own name in capitals, and leaves it hidden until the
    /// result calls for it.
    /// </summary>
    static Image Medal(Transform parent, string name, Color c)
    {
        var m = UIFactory.Image(parent, name, c, HudArt.Disc);
        m.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-60, -60), new Vector2(140, 140));
        Label(m.Transform, "Caption", name.ToUpperInvariant(), 24f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 40), new Color(0.1f, 0.1f, 0.1f));
        m.Entity.SetActive(false);
        return m;
    }

    /// <summary>
    /// Title and reason are left empty for the failure at hand. The hint and the tip share one
    /// place on the card, but are separate panels.
    /// </summary>
    static Entity BuildFailPanel(Transform root, RaceUI ui)
    {
        var panel = Stretched(root, "FailRacePanel", new Color(0.15f, 0f, 0f, 0.45f));
        var card = Box(panel.Transform, "FailCard", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(640, 420), PanelSolid);
        var band = UIFactory.Image(card.Transform, "Band", Danger);
        band.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(640, 10));
        ui.failTitle = Label(card.Transform, "FailTitle", "", 54f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(600, 80), Danger);
        ui.failReason = Label(card.Transform, "FailReason", "", 24f, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(600, 66), Color.White);
        // Label turns wrapping off, so it is turned on again here for reasons too long for one
        // line.
        ui.failReason.Wrap = true;

        // The three buttons are 180 wide and 200 apart, which leaves gaps of 20.
        MenuButton(card.Transform, "Restart", "RETRY", new Vector2(0.5f, 0), new Vector2(-200, 30), new Vector2(180, 70), Accent, 30f).OnClick.AddListener(ui.Restart);
        MenuButton(card.Transform, "Exit", "EXIT", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(180, 70)).OnClick.AddListener(ui.Exit);
        ViewReplayButton(card.Transform, new Vector2(0.5f, 0), new Vector2(200, 30), new Vector2(180, 70));
        var hint = Box(card.Transform, "HintPanel", new Vector2(0.5f, 1), new Vector2(0, -186), new Vector2(560, 84), new Color(1f, 1f, 1f, 0.06f));
        var fill = UIFactory.Image(hint.Transform, "HintFill", new Color(0.98f, 0.6f, 0.12f, 0.35f));
        fill.GetComponent<RectTransform>()!.Stretch();
        // Filled from one side, so the hint can grow or drain through HintFailImage's FillAmount.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        ui.HintFailImage = fill;
        // The tip sits on its own panel in the hint's place, since the hint's flash switches the hint panel off
        // again: one of two tips, drawn when the panel first shows, kept until its close button.
        var tipPanel = Box(card.Transform, "TipPanel", new Vector2(0.5f, 1), new Vector2(0, -186), new Vector2(560, 84), new Color(1f, 1f, 1f, 0.06f));
        var tips = tipPanel.Entity.AddComponent<FailBoostInfo>();
        foreach (var (name, tip) in new[] { ("HintText", "TIP: use nitro on the straights and brake before the tight corners."), ("HintText2", "TIP: kick a rider beside you off his line, and ride the racing line through the bends.") })
        {
            // Clear of the close button in the top right corner.
            var text = Label(tipPanel.Transform, name, tip, 19f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(470, 80), Color.White);
            text.Wrap = true;
            // Both tips start hidden, because they lie on top of each other.
            text.Entity.SetActive(false);
            // FailBoostInfo picks from this list, so a further tip needs only another entry in the
            // array above.
            tips.MyInfo.Add(text.Entity);
        }
        // Built after the panel's buttons, so RETRY stays the one the keys start on.
        var close = MenuButton(tipPanel.Transform, "CloseTip", "X", new Vector2(1, 1), new Vector2(-4, -4), new Vector2(30, 30), null, 18f);
        // Places the button again with its pivot given outright, so the top right corner is what
        // stays 4 away from the panel's edges.
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-4, -4), new Vector2(30, 30), new Vector2(1, 1));
        close.OnClick.AddListener(tips.close);

        return panel;
    }

    /// <summary>
    /// Builds the replay's screen and connects it on two sides: the buttons and the scrub bar call
    /// the managers directly, while ReplayPanelControls gets the widgets it has to keep up to date.
    /// </summary>
    static Entity BuildReplayPanel(Transform root, RaceUI ui)
    {
        var panel = Stretched(root, "ReplayPanel");
        // The keys and the pad drive the replay itself (ReplayPanelControls), never the panel's buttons.
        panel.AddComponent<PointerOnly>();
        var controls = panel.AddComponent<ReplayPanelControls>();
        var t = panel.Transform;
        var tag = Box(t, "ReplayTag", new Vector2(0, 1), new Vector2(24, -20), new Vector2(170, 50), Danger);
        Label(tag.Transform, "Caption", "REPLAY", 28f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 50), Color.White);
        var speedBox = Box(t, "SpeedBox", new Vector2(0, 1), new Vector2(204, -20), new Vector2(150, 50), Panel);
        Stripe(speedBox.Transform, Accent);
        // Shifted by 3, half of the stripe's width of 6, so the figure is centred in the space the
        // stripe leaves.
        controls.speedLabel = Label(speedBox.Transform, "Speed", "1×", 26f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(3, 0), new Vector2(140, 50), Color.White);
        Blocks(ui, tag, speedBox);

        // The dock at the bottom: the scrub bar over the progress, then the speed, pause and exit buttons.
        var dock = Box(t, "ReplayDock", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1000, 140), PanelSolid);
        Stripe(dock.Transform, Accent);
        var d = dock.Transform;
        var bar = Box(d, "ProgressBack", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(920, 14), new Color(1f, 1f, 1f, 0.12f));
        var fill = UIFactory.Image(bar.Transform, "Progress", Accent);
        fill.GetComponent<RectTransform>()!.Stretch();
        fill.Type = ImageType.Filled;
        // Empty until the replay reports progress through ui.progressBar.
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        ui.progressBar = fill;
        // The scrub bar lies over the progress: its track and fill are clear, its handle marks the frame shown.
        var scrub = UIFactory.Slider(d, "Scrub", 0f, 1f, 0f);
        // Lies exactly over the progress bar: 14 + 30 / 2 and 22 + 14 / 2 both put the middle 29
        // below the dock's top, and both are 920 wide. The extra height gives the pointer more to
        // grab.
        scrub.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(920, 30));
        scrub.GetComponent<Image>()!.Color = Color.Clear;
        // Does nothing when the slider comes without a fill; the handle below is checked in the
        // same way.
        if (scrub.FillRect?.GetComponent<Image>() is { } scrubFill) scrubFill.Color = Color.Clear;
        var handle = scrub.HandleRect;
        if (handle != null)
        {
            handle.SizeDelta = new Vector2(14, 30);
            handle.GetComponent<Image>()!.Color = Color.White;
        }
        // Passes on the slider's value, from 0 to 1. Whatever raises this event seeks the replay,
        // be it a drag or a value set in code, so code that only follows the playback must not
        // raise it.
        scrub.OnValueChanged.AddListener(v => ReplayManager.instance?.SeekPercent(v));
        controls.scrub = scrub;

        (string Label, float Speed, Action<ReplayManager> Press)[] buttons =
        [
            ("«", -2f, r => r.SetSpeed(-2f)),
            ("0.25×", 0.25f, r => r.AdjustSlowMotion(4)),
            ("0.5×", 0.5f, r => r.AdjustSlowMotion(2)),
            ("1×", 1f, r => r.SetSpeed(1f)),
            ("2×", 2f, r => r.AdjustPlaybackSpeed(2)),
            ("4×", 4f, r => r.AdjustPlaybackSpeed(4)),
            ("II", 0f, r => r.PauseReplay()),
        ];
        // Seven buttons take 7 × 100 + 6 × 12 = 772. Starting 40 inside the left edge they end at
        // 312, and EXIT starts at 320, so another button does not fit without narrowing these.
        const float width = 100f, gap = 12f;
        // The centre of the first button: half the dock's 1000 to the left, a margin of 40, then
        // half a button, which gives -410. The next ones follow at -298, -186 and so on.
        float x0 = -500f + 40f + width * 0.5f;
        controls.speedButtons = new Image?[buttons.Length];
        // Runs parallel to speedButtons: entry i is the speed that button i stands for, such as
        // 0.25 for the one that calls AdjustSlowMotion(4) and 0 for pause. A button's factor and
        // its action have to be changed together.
        controls.speedFactors = new float[buttons.Length];
        (controls.activeColor, controls.idleColor, controls.activeText, controls.idleText) = (Accent, ButtonColor, OnAccent, Color.White);
        for (int i = 0; i < buttons.Length; i++)
        {
            // Copied into a local because the handler runs long after the loop: one that read
            // buttons[i] itself would see the final i, which is past the end of the array.
            var press = buttons[i].Press;
            var b = Button(d, "Replay" + i, buttons[i].Label, new Vector2(0.5f, 0), new Vector2(x0 + i * (width + gap), 22), new Vector2(width, 56), fontSize: 24f);
            // Without a replay manager the press is ignored.
            b.OnClick.AddListener(() => { if (ReplayManager.instance is { } r) press(r); });
            controls.speedButtons[i] = b.GetComponent<Image>();
            controls.speedFactors[i] = buttons[i].Speed;
        }
        // Centred at 390 with a width of 140, so it ends at 460 and keeps the same margin of 40 as
        // the first button on the left.
        var exit = Button(d, "ReplayExit", "EXIT", new Vector2(0.5f, 0), new Vector2(500f - 40f - 70f, 22), new Vector2(140, 56), Danger, 26f);
        exit.OnClick.AddListener(() => ReplayManager.instance?.ExitReplay());
        var cams = Button(t, "ReplayCamera", "CAMERA", new Vector2(1, 1), new Vector2(-24, -20), new Vector2(150, 50), fontSize: 22f);
        cams.OnClick.AddListener(() => CameraManager.instance?.SwicthBetweenReplayCameras());
        // Completes the set begun with the tag and the speed box above.
        Blocks(ui, dock, cams);
        return panel;
    }

    /// <summary>The results' and the failure's way into the replay; it shows once something was recorded.</summary>
    static Button ViewReplayButton(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var b = MenuButton(parent, "ViewReplay", "VIEW REPLAY", anchor, position, size, fontSize: 24f);
        // The component goes on the parent, because the button itself is switched off next and
        // would take a component of its own down with it. It gets the button by reference to bring
        // it back.
        parent.Entity.AddComponent<ReplayButton>().button = b;
        b.Entity.SetActive(false);
        b.OnClick.AddListener(() => ReplayManager.instance?.ViewReplay());
        return b;
    }

    /// <summary>
    /// Writes the column captions in one line from the given point; each column's X is added to it,
    /// and the width only limits its box.
    /// </summary>
    static void Header(Transform parent, Vector2 at, params (string Text, float X, float Width)[] columns)
    {
        foreach (var (text, x, w) in columns)
            Label(parent, "Header" + text, text, 15f, TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(at.X + x, at.Y), new Vector2(w, 24), Dim);
    }

    /// <summary>
    /// Makes a full-size child to hold a panel. With a tint it is an image that colours the whole
    /// screen; without one it is a bare element that draws nothing.
    /// </summary>
    static Entity Stretched(Transform parent, string name, Color? tint = null)
    {
        RectTransform rt;
        if (tint is { } c)
        {
            var img = UIFactory.Image(parent, name, c);
            rt = img.GetComponent<RectTransform>()!;
        }
        else rt = UIFactory.Element(parent, name);
        rt.Stretch();
        return rt.Entity;
    }

    static Image Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var img = UIFactory.Image(parent, name, color);
        img.GetComponent<RectTransform>()!.Place(anchor, position, size);
        // A backing is decoration, so it takes no pointer hits; the buttons placed on it handle
        // their own.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A thin stripe in <paramref name="c"/> down the left (or right) edge of a panel.</summary>
    internal static void Stripe(Transform parent, Color c, bool right = false)
    {
        var s = UIFactory.Image(parent, "Stripe", c);
        var x = right ? 1f : 0f;
        // The pivot is on the same edge as the anchor, so the 6 units of width go inwards on
        // either side.
        s.GetComponent<RectTransform>()!.Place(new Vector2(x, 0.5f), Vector2.Zero, new Vector2(6, 0), new Vector2(x, 0.5f));
        var rt = s.GetComponent<RectTransform>()!;
        // Place sets a single anchor point, so the anchors are spread from bottom to top
        // afterwards; with a height of 0 on top of that span, the stripe is as tall as its parent
        // at any size.
        rt.AnchorMin = new Vector2(x, 0);
        rt.AnchorMax = new Vector2(x, 1);
        s.RaycastTarget = false;
    }

    static Text Label(Transform parent, string name, string value, float size, TextAnchor align, Vector2 anchor, Vector2 position, Vector2 box, Color color)
    {
        var t = UIFactory.Text(parent, name, value, size, align);
        t.GetComponent<RectTransform>()!.Place(anchor, position, box);
        t.Color = color;
        // One line by default, so a long value runs past its box; callers with longer text switch
        // wrapping on afterwards.
        t.Wrap = false;
        return t;
    }

    /// <summary>A button of a menu the keys and the pad drive: it shows a frame while selected.</summary>
    static Button MenuButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float fontSize = 24f)
    {
        var b = Button(parent, name, label, anchor, position, size, color, fontSize);
        // The frame is all that separates this from Button, which serves the race and replay
        // panels, where the keys never select a button.
        SelectionMark.Add(b, SelectionColor);
        return b;
    }

    static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float fontSize = 24f)
    {
        var b = UIFactory.Button(parent, name, label, size);
        b.GetComponent<RectTransform>()!.Place(anchor, position, size);
        // No colour means the standard grey-blue fill.
        b.GetComponent<Image>()!.Color = color ?? ButtonColor;
        // Inactive included: a scene under construction is not live, so nothing in it counts as active yet.
        var text = b.GetComponentInChildren<Text>(true);
        if (text != null)
        {
            text.FontSize = fontSize;
            // Dark text goes only with the accent. A button with no colour, or with Danger, keeps
            // the text colour the factory gave it.
            if (color == Accent) text.Color = OnAccent;
        }
        return b;
    }
}
