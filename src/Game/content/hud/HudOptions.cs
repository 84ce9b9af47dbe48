using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Tarn;

namespace Dustline.Game.Content.Hud;

/// <summary>The HUD's colour sets: the game's own, and one that stays apart under the common colour-vision deficiencies.</summary>
public enum HudPalette { Standard, ColourBlind }

/// <summary>
/// The colours of everything on the HUD that tells racers apart (minimap markers, the player's standings row, the
/// wrong-way warning), per palette. Shapes and text carry the same meaning too: the player's marker is a larger
/// chevron, opponents' are diamonds, the warning is written out, and the player's row carries the player's name.
/// </summary>
public sealed record HudColours(Color PlayerMarker, Color OpponentMarker, Color PlayerRow, Color PlayerRowText, Color OtherRow,
    Color OtherRowText, Color WrongWay, Color WrongWayText)
{
    static readonly Color Navy = new(0.05f, 0.06f, 0.08f, 0.55f);

    /// <summary>Green player, red opponents, the player's row on the accent: the game's first look.</summary>
    public static readonly HudColours Standard = new(
        new Color(0.2f, 0.9f, 0.3f), new Color(0.95f, 0.3f, 0.2f),
        new Color(0.95f, 0.62f, 0.18f, 0.9f), new Color(0.06f, 0.07f, 0.1f), Navy, Color.White,
        new Color(0.75f, 0.08f, 0.06f, 0.85f), Color.White);

    /// <summary>
    /// A bright lemon player against sky-blue opponents: apart in hue for the red-green deficiencies and in
    /// lightness for all three, the blue-yellow one included, and both well off the minimap's sand and road. The player's row is light on the dark rows; the
    /// warning is near-black text on that yellow.
    /// </summary>
    public static readonly HudColours ColourBlind = new(
        new Color(0.95f, 1f, 0.3f), new Color(0.3f, 0.6f, 1f),
        new Color(0.95f, 1f, 0.3f, 0.92f), new Color(0.06f, 0.07f, 0.1f), Navy, Color.White,
        new Color(0.95f, 1f, 0.3f, 0.92f), new Color(0.06f, 0.07f, 0.1f));

    public static HudColours Of(HudPalette p) => p == HudPalette.ColourBlind ? ColourBlind : Standard;
}

/// <summary>
/// The player's HUD choices: the speed unit the speedometer and results show, and the palette. Both are preferences;
/// reads are cached for the store in use, so the HUD can ask every frame.
/// </summary>
public static class HudOptions
{
    public const string SpeedUnitKey = "SpeedUnit", PaletteKey = "HudPalette";

    static PreferenceStore? readFrom;
    static SpeedUnit unit;
    static HudPalette palette;

    static void Refresh()
    {
        PreferenceStore store;
        try { store = Prefs.Store; }
        catch (Exception e)
        {
            Log.Warning("HUD options could not be read: " + e.Message);
            return;
        }
        if (ReferenceEquals(store, readFrom)) return;
        readFrom = store;
        unit = Prefs.GetString(SpeedUnitKey, "") == nameof(SpeedUnit.KPH) ? SpeedUnit.KPH : SpeedUnit.MPH;
        palette = Prefs.GetString(PaletteKey, "") == nameof(HudPalette.ColourBlind) ? HudPalette.ColourBlind : HudPalette.Standard;
    }

    /// <summary>The unit the HUD shows speeds in (the bike's own physics keep theirs).</summary>
    public static SpeedUnit Unit
    {
        get { Refresh(); return unit; }
        set
        {
            Refresh();
            unit = value;
            Prefs.SetString(SpeedUnitKey, value.ToString());
        }
    }

    public static HudPalette Palette
    {
        get { Refresh(); return palette; }
        set
        {
            Refresh();
            palette = value;
            Prefs.SetString(PaletteKey, value.ToString());
        }
    }

    public static HudColours Colours => HudColours.Of(Palette);

    /// <summary>The speedometer's caption of a unit.</summary>
    public static string Caption(SpeedUnit u) => u == SpeedUnit.KPH ? "KM/H" : "MPH";

    /// <summary>The results' suffix of a unit.</summary>
    public static string Suffix(SpeedUnit u) => u == SpeedUnit.KPH ? " km/h" : " mph";

    /// <summary>A speed of a bike read in its own unit, written in the HUD's ("123 km/h").</summary>
    public static string SpeedText(float speed, SpeedUnit bikeUnit = SpeedUnit.MPH)
    {
        var u = Unit;
        return MathF.Round(Convert(speed, bikeUnit, u)).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + Suffix(u);
    }

    /// <summary>A speed read in <paramref name="from"/> as the HUD shows it in <paramref name="to"/>.</summary>
    public static float Convert(float speed, SpeedUnit from, SpeedUnit to) =>
        from == to ? speed : speed / SpeedUnits.Factor(from) * SpeedUnits.Factor(to);
}
