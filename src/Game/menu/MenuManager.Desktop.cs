using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content.Hud;
using Dustline.Game.Content.Menu;

namespace Tarn;

// The settings a desktop player expects beside the menu's own: the pages of the settings screen, music and effects
// volumes under the master volume, the window's display settings, the HUD's speed unit and palette.
public partial class MenuManager
{
    public Slider? musicVolume, effectsVolume;
    public SettingsScreen? settingsView;

    /// <summary>Preference keys of the two volume groups (the sound manager reads them at every start).</summary>
    public const string MusicVolumeKey = "MusicVolume", EffectsVolumeKey = "EffectsVolume";

    /// <summary>Shows one page of the settings screen (0 game, 1 controls, 2 display, 3 sound).</summary>
    public void ShowSettingsPage(int page)
    {
        ClickSound();
        settingsView?.ShowPage(page);
    }

    void LoadDesktopSettings()
    {
        musicVolume?.SetValueQuietly(StoredVolume(MusicVolumeKey));
        effectsVolume?.SetValueQuietly(StoredVolume(EffectsVolumeKey));
        ApplyGroupVolumes();
    }

    void HookDesktopSettings()
    {
        musicVolume?.OnValueChanged.AddListener(_ => SetMusicVolFromSlider());
        effectsVolume?.OnValueChanged.AddListener(_ => SetEffectsVolFromSlider());
    }

    static float StoredVolume(string key) => Prefs.HasKey(key) ? Math.Clamp(Prefs.GetFloat(key, 1f), 0f, 1f) : 1f;

    public void SetMusicVolFromSlider()
    {
        Prefs.SetFloat(MusicVolumeKey, musicVolume != null ? Math.Clamp(musicVolume.Value, 0f, 1f) : 1f);
        ApplyGroupVolumes();
    }

    public void SetEffectsVolFromSlider()
    {
        Prefs.SetFloat(EffectsVolumeKey, effectsVolume != null ? Math.Clamp(effectsVolume.Value, 0f, 1f) : 1f);
        ApplyGroupVolumes();
    }

    /// <summary>Live, through the sound manager when there is one (it reads all three stored volumes).</summary>
    static void ApplyGroupVolumes()
    {
        if (SoundManager.instance != null) { SoundManager.instance.SetVolume(); return; }
        AudioListener.MusicVolume = StoredVolume(MusicVolumeKey);
        AudioListener.EffectsVolume = StoredVolume(EffectsVolumeKey);
    }

    // ---- display ----

    /// <summary>The size the resolution row shows: the window's, the fullscreen mode's, or the monitor's when borderless.</summary>
    public static Resolution ShownResolution(DisplaySettings d) => d.Mode switch
    {
        WindowMode.Windowed => d.WindowSize,
        WindowMode.Fullscreen when d.FullscreenWidth > 0 => d.FullscreenSize,
        _ => Display.HasWindow ? Display.Resolutions()[0] : d.WindowSize,
    };

    /// <summary>Asks the window for new settings and stores them for the next start.</summary>
    public void RequestDisplay(DisplaySettings d)
    {
        ClickSound();
        Display.Request(d);
        try { d.Save(); }
        catch (Exception e) { Log.Warning("display settings could not be stored: " + e.Message); }
    }

    static readonly WindowMode[] Modes = Enum.GetValues<WindowMode>();

    public void StepWindowMode(int step)
    {
        var d = Display.Settings;
        int i = Math.Clamp(Array.IndexOf(Modes, d.Mode) + step, 0, Modes.Length - 1);
        if (Modes[i] != d.Mode) RequestDisplay(d with { Mode = Modes[i] });
    }

    /// <summary>Steps through the offered sizes, largest first: − smaller, + larger.</summary>
    public void StepResolution(int step)
    {
        var d = Display.Settings;
        if (d.Mode == WindowMode.Borderless) return;
        var sizes = Display.Resolutions();
        if (sizes.Count == 0) return;
        var now = ShownResolution(d);
        int i = -1;
        for (int k = 0; k < sizes.Count; k++) if (sizes[k] == now) { i = k; break; }
        if (i < 0)
        {
            // A size the player dragged the window to: step from the nearest listed one.
            i = 0;
            for (int k = 0; k < sizes.Count; k++) if (sizes[k].Width * sizes[k].Height >= now.Width * now.Height) i = k;
            if (step < 0 && sizes[i].Width * sizes[i].Height > now.Width * now.Height) step = 0;
        }
        int next = Math.Clamp(i - step, 0, sizes.Count - 1);
        var r = sizes[next];
        if (r == now) return;
        RequestDisplay(d.Mode == WindowMode.Fullscreen
            ? d with { FullscreenWidth = r.Width, FullscreenHeight = r.Height }
            : d with { Width = r.Width, Height = r.Height });
    }

    public void StepFrameCap(int step)
    {
        var caps = DisplaySettings.FrameCaps;
        var d = Display.Settings;
        int i = Array.IndexOf(caps, d.FrameCap);
        if (i < 0) i = 1;
        i = Math.Clamp(i + step, 0, caps.Length - 1);
        if (caps[i] != d.FrameCap) RequestDisplay(d with { FrameCap = caps[i] });
    }

    /// <summary>Either way turns vertical sync over: − off, + on.</summary>
    public void StepVSync(int step)
    {
        var d = Display.Settings;
        bool on = step > 0;
        if (on != d.VSync) RequestDisplay(d with { VSync = on });
    }

    // ---- HUD ----

    /// <summary>− miles, + kilometres an hour; the next race's speedometer and results use it.</summary>
    public void StepSpeedUnit(int step)
    {
        var u = step > 0 ? SpeedUnit.KPH : SpeedUnit.MPH;
        if (u == HudOptions.Unit) return;
        ClickSound();
        HudOptions.Unit = u;
    }

    public void StepHudPalette(int step)
    {
        var p = step > 0 ? HudPalette.ColourBlind : HudPalette.Standard;
        if (p == HudOptions.Palette) return;
        ClickSound();
        HudOptions.Palette = p;
    }
}
