using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Dustline.Engine.Hosting;

/// <summary>How the game's window sits on the monitor.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>A window or monitor size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => Width.ToString(CultureInfo.InvariantCulture) + " x " + Height.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The window's mode, sizes, frame-rate cap and vertical sync as the player chose them. The window keeps its own size
/// for windowed mode and the fullscreen video mode its own (0 × 0: the monitor's); borderless always covers the monitor.
/// </summary>
public sealed record DisplaySettings
{
    /// <summary>The caps offered to the player; 0 is unlimited.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];

    /// <summary>Preference keys of the display settings.</summary>
    public const string ModeKey = "DisplayMode", WidthKey = "WindowWidth", HeightKey = "WindowHeight",
        FullscreenWidthKey = "FullscreenWidth", FullscreenHeightKey = "FullscreenHeight",
        FrameCapKey = "FrameRateCap", VSyncKey = "VSync";

    public const int MinWidth = 640, MinHeight = 360;

    public WindowMode Mode { get; init; } = WindowMode.Windowed;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The fullscreen video mode; 0 × 0 takes the monitor's current one.</summary>
    public int FullscreenWidth { get; init; }
    public int FullscreenHeight { get; init; }
    /// <summary>Frames a second at most; 0 leaves the rate to vertical sync or the machine.</summary>
    public int FrameCap { get; init; } = 60;
    public bool VSync { get; init; }

    /// <summary>The window's size in windowed mode.</summary>
    public Resolution WindowSize => new(Width, Height);

    public Resolution FullscreenSize => new(FullscreenWidth, FullscreenHeight);

    static bool Fits(int w, int h) => w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384;

    /// <summary>The stored settings; absent or out-of-range values keep their defaults.</summary>
    public static DisplaySettings Load()
    {
        var d = new DisplaySettings();
        try
        {
            var mode = d.Mode;
            if (Prefs.HasKey(ModeKey) && Enum.TryParse<WindowMode>(Prefs.GetString(ModeKey), out var m) && Enum.IsDefined(m)) mode = m;
            int w = Prefs.GetInt(WidthKey, d.Width), h = Prefs.GetInt(HeightKey, d.Height);
            if (!Fits(w, h)) (w, h) = (d.Width, d.Height);
            int fw = Prefs.GetInt(FullscreenWidthKey, 0), fh = Prefs.GetInt(FullscreenHeightKey, 0);
            if (!Fits(fw, fh)) (fw, fh) = (0, 0);
            int cap = Prefs.GetInt(FrameCapKey, d.FrameCap);
            if (Array.IndexOf(FrameCaps, cap) < 0) cap = d.FrameCap;
            bool vsync = Prefs.GetString(VSyncKey, d.VSync ? "True" : "False") == "True";
            return new DisplaySettings { Mode = mode, Width = w, Height = h, FullscreenWidth = fw, FullscreenHeight = fh, FrameCap = cap, VSync = vsync };
        }
        catch (Exception e)
        {
            Log.Warning("display settings could not be read: " + e.Message);
            return d;
        }
    }

    public void Save()
    {
        Prefs.SetString(ModeKey, Mode.ToString());
        Prefs.SetInt(WidthKey, Width);
        Prefs.SetInt(HeightKey, Height);
        Prefs.SetInt(FullscreenWidthKey, FullscreenWidth);
        Prefs.SetInt(FullscreenHeightKey, FullscreenHeight);
        Prefs.SetInt(FrameCapKey, FrameCap);
        Prefs.SetString(VSyncKey, VSync ? "True" : "False");
    }
}

/// <summary>What the window host does for <see cref="Display"/>; absent without a window.</summary>
internal interface IDisplayDriver
{
    void Apply(DisplaySettings s);
    WindowMode CurrentMode { get; }
    Resolution WindowSize { get; }
    Resolution MonitorSize { get; }
    IReadOnlyList<Resolution> MonitorModes();
}

/// <summary>
/// The game window's display settings: the settings screen reads the monitor's resolutions here and asks for a
/// mode; the window applies it at the start of the next frame, with no restart. Without a window (tests, tools)
/// requests are kept and reported back, and nothing else happens.
/// </summary>
public static class Display
{
    internal static IDisplayDriver? Driver;
    static DisplaySettings settings = new();
    static bool pending;

    /// <summary>Sizes offered when the monitor lists none, largest first.</summary>
    static readonly Resolution[] CommonSizes =
    [
        new(3840, 2160), new(2560, 1440), new(2560, 1080), new(1920, 1200), new(1920, 1080), new(1680, 1050),
        new(1600, 900), new(1440, 900), new(1366, 768), new(1280, 800), new(1280, 720), new(1024, 576), new(800, 450),
    ];

    /// <summary>The settings asked for last (or opened with).</summary>
    public static DisplaySettings Settings => settings;

    /// <summary>Whether a window is open to apply settings to.</summary>
    public static bool HasWindow => Driver != null;

    /// <summary>Asks for new settings; the window takes them at the start of its next frame.</summary>
    public static void Request(DisplaySettings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        settings = s;
        pending = true;
    }

    /// <summary>The mode the window is in now (the asked-for one without a window).</summary>
    public static WindowMode CurrentMode => Driver?.CurrentMode ?? settings.Mode;

    /// <summary>The window's size now (the asked-for one without a window).</summary>
    public static Resolution WindowSize => Driver?.WindowSize ?? (settings.Mode == WindowMode.Windowed ? settings.WindowSize : settings.FullscreenSize);

    /// <summary>
    /// The sizes the player can choose, largest first: the monitor's own video modes, and the common sizes that fit
    /// on it (a window can be any of those). Without a window, the common sizes.
    /// </summary>
    public static IReadOnlyList<Resolution> Resolutions()
    {
        var list = new List<Resolution>();
        var monitor = Driver?.MonitorSize ?? new Resolution(0, 0);
        if (Driver != null)
            foreach (var m in Driver.MonitorModes())
                if (m.Width >= DisplaySettings.MinWidth && m.Height >= DisplaySettings.MinHeight && !list.Contains(m)) list.Add(m);
        foreach (var c in CommonSizes)
            if ((monitor.Width == 0 || (c.Width <= monitor.Width && c.Height <= monitor.Height)) && !list.Contains(c)) list.Add(c);
        if (monitor.Width >= DisplaySettings.MinWidth && !list.Contains(monitor)) list.Add(monitor);
        list.Sort((a, b) => b.Width * b.Height != a.Width * a.Height ? (b.Width * b.Height).CompareTo(a.Width * a.Height) : b.Width.CompareTo(a.Width));
        return list;
    }

    /// <summary>The window host: applies a pending request (true when it did).</summary>
    internal static bool ApplyPending()
    {
        if (!pending || Driver == null) return false;
        pending = false;
        Driver.Apply(settings);
        return true;
    }

    /// <summary>The window host: the player resized the window or toggled fullscreen by key.</summary>
    internal static void Observed(DisplaySettings s) => settings = s;

    /// <summary>Tests: forget what was asked for.</summary>
    public static void Reset()
    {
        settings = new DisplaySettings();
        pending = false;
    }
}
