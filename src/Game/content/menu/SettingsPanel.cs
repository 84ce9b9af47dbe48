using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.UI;
using Tarn;

namespace Dustline.Game.Content.Menu;

/// <summary>
/// The settings screen: the player's own settings on the left (volume, graphics, name, on-screen controls,
/// automatic acceleration) and the race adjustments of the selected level on the right, BACK below.
/// </summary>
public static class SettingsPanel
{
    public static readonly string[] GraphicsOptions = ["LOW", "MEDIUM", "HIGH"];
    /// <summary>The most opponents a level can be given here: the most any level of the game races against.</summary>
    public const int MostOpponents = 8;

    /// <summary>The open graphics list: opaque, so the rows under it do not show through.</summary>
    static readonly Color ListColor = new(0.06f, 0.08f, 0.12f, 1f);

    const float BoxWidth = 1060f, BoxHeight = 500f, ColumnWidth = 500f, RowHeight = 66f;

    public static Entity Build(Transform parent, MenuManager mm)
    {
        var root = MenuStyle.Stretched(parent, "SettingsPanel");
        var box = MenuStyle.Box(root.Transform, "SettingsBox", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(BoxWidth, BoxHeight));
        var left = Column(box.Transform, "Player", new Vector2(30, -24));
        var right = Column(box.Transform, "RaceAdjustments", new Vector2(BoxWidth - ColumnWidth - 10, -24));

        MenuStyle.Label(left, "Heading", "PLAYER", MenuStyle.BodySize, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(0, 0), new Vector2(ColumnWidth, 36), MenuStyle.Accent).GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        float y = -46f;

        RowLabel(left, "VolumeLabel", "MASTER VOLUME", y);
        var volume = UIFactory.Slider(left, "MasterVolume", 0f, 1f, 1f);
        volume.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(250, y - 9), new Vector2(150, 22), new Vector2(0, 1));
        volume.GetComponent<Image>()!.Color = MenuStyle.BarBack;
        volume.Colors = MenuStyle.ButtonTints;
        volume.TargetGraphic = volume.GetComponent<Image>();
        var volumeValue = MenuStyle.Label(left, "VolumeValue", "100%", MenuStyle.BodySize, TextAnchor.MiddleRight,
            new Vector2(0, 1), new Vector2(ColumnWidth - 26, y), new Vector2(66, 40), MenuStyle.Dim);
        volumeValue.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        mm.masterVolume = volume;
        y -= RowHeight;

        RowLabel(left, "GraphicsLabel", "GRAPHICS", y);
        var graphics = UIFactory.Dropdown(left, "GraphicLevel", GraphicsOptions);
        graphics.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(250, y), new Vector2(224, 40), new Vector2(0, 1));
        graphics.GetComponent<Image>()!.Color = MenuStyle.ButtonColor;
        graphics.Colors = MenuStyle.ButtonTints;
        graphics.ListColor = ListColor;
        graphics.ItemTextColor = MenuStyle.TextColor;
        if (graphics.CaptionText != null) graphics.CaptionText.Color = MenuStyle.TextColor;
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
        name.CharacterLimit = MenuManager.PlayerNameLimit;
        mm.playerName = name;
        y -= RowHeight;

        RowLabel(left, "ControlsLabel", "ON-SCREEN CONTROLS", y);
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

        MenuStyle.Label(right, "Heading", "RACE ADJUSTMENTS", MenuStyle.BodySize, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(0, 0), new Vector2(ColumnWidth, 36), MenuStyle.Accent).GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        var level = MenuStyle.Label(right, "Level", "", MenuStyle.SmallSize + 1, TextAnchor.MiddleLeft,
            new Vector2(0, 1), new Vector2(0, -38), new Vector2(ColumnWidth, 28), MenuStyle.Dim);
        level.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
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

        var back = MenuStyle.MakeButton(box.Transform, "Back", "BACK", new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(220, 54));
        back.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        back.OnClick.AddListener(mm.Back);

        mm.maxOpponents = MostOpponents;
        var view = root.AddComponent<SettingsScreen>();
        view.menu = mm;
        view.volumeValue = volumeValue;
        view.level = level;
        view.raceType = type;
        view.laps = laps;
        view.opponents = opponents;
        view.difficulty = difficulty;

        root.SetActive(false);
        return root;
    }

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
            boxImage.GetComponent<RectTransform>()!.SizeDelta = new Vector2(26, 26);
        }
        if (t.Graphic is Image check) check.Color = MenuStyle.Accent;
        t.Colors = MenuStyle.ButtonTints;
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
        var minus = MenuStyle.MakeButton(column, name + "Down", "-", new Vector2(0, 1), new Vector2(230, y), new Vector2(44, 40), fontSize: MenuStyle.ButtonSize);
        minus.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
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
    public MenuManager? menu;
    public Text? volumeValue, level, raceType, laps, opponents, difficulty;

    static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;
    static readonly string[] TypeNames = RaceTypeNames();
    static readonly string[] DifficultyNames = DifficultyTitles();

    int shownVolume = -1, shownTrack = -1, shownLaps = -1, shownOpponents = -1;
    RaceType? shownType;
    AiDifficulty? shownDifficulty;

    protected override void OnEnable() => Refresh(force: true);

    protected override void OnFrame()
    {
        Refresh(force: false);
        StyleOpenList();
    }

    bool listStyled;

    /// <summary>The open graphics list marks the level in use in the menu's accent.</summary>
    void StyleOpenList()
    {
        var d = menu?.graphicLevel;
        if (d == null || !d.IsExpanded) { listStyled = false; return; }
        if (listStyled) return;
        listStyled = true;
        var list = d.Entity.GetComponentInParent<Canvas>()?.Transform.Find("Dropdown List");
        if (list == null) return;
        for (int i = 0; i < list.ChildCount; i++)
            if (list.GetChild(i).Entity.GetComponent<Image>() is { } row)
                row.Color = i == d.Value ? MenuStyle.AccentDark : new Color(1f, 1f, 1f, 0.02f);
    }

    void Refresh(bool force)
    {
        if (menu == null) return;
        int percent = (int)MathF.Round((menu.masterVolume?.Value ?? 1f) * 100f);
        if (force || percent != shownVolume)
        {
            shownVolume = percent;
            if (volumeValue != null) volumeValue.Value = percent.ToString(Numbers) + "%";
        }
        var t = menu.AdjustedTrack;
        if (t == null) return;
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

    static string[] RaceTypeNames()
    {
        var names = new string[Enum.GetValues<RaceType>().Length];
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
