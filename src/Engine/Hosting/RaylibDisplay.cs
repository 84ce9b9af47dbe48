/*
 * Applies display settings to the open window and lists the screen sizes the X server offers.
 * Apply leaves a fullscreen or borderless state the new settings don't want, sets up the requested
 * mode, then sets the frame cap and vertical sync. It works on the live window, so the window must
 * be open before it is called. MonitorModes gets its list from XRandrSizes, which loads the X
 * libraries at run time and opens its own short connection to the server.
 */
using System.Runtime.InteropServices;
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Hosting;

/// <summary>The open window's display through the windowing layer, and the monitor's video modes through XRandR.</summary>
internal sealed class RaylibDisplay : IDisplayDriver
{
    List<Resolution>? modes;

    public WindowMode CurrentMode =>
        Raylib.IsWindowFullscreen() ? WindowMode.Fullscreen
        : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless
        : WindowMode.Windowed;

    public Resolution WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public Resolution MonitorSize
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return new Resolution(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    /// <summary>
    /// Reads once and keeps the result, even an empty list, so a monitor change later on is not
    /// seen by this instance.
    /// </summary>
    public IReadOnlyList<Resolution> MonitorModes() => modes ??= XRandrSizes.Read();

    public void Apply(DisplaySettings s)
    {
        // Out of whatever mode the window is in first: the two special modes do not stack.
        if (Raylib.IsWindowFullscreen() && s.Mode != WindowMode.Fullscreen) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && s.Mode != WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        // Read only after the steps above, because leaving fullscreen can change the video mode
        // and with it the reported size.
        var monitor = MonitorSize;
        switch (s.Mode)
        {
            case WindowMode.Windowed:
                // Caps the request at the monitor: 2560 asked for on a 1920 wide monitor gives
                // 1920. The cap itself doesn't drop below the minimum, even when the monitor
                // reports 0.
                int w = Math.Min(s.Width, Math.Max(DisplaySettings.MinWidth, monitor.Width));
                int h = Math.Min(s.Height, Math.Max(DisplaySettings.MinHeight, monitor.Height));
                Raylib.SetWindowSize(w, h);
                // Centres the window: 1280 on 1920 starts at x = 320. Skipped when the monitor's
                // width is unknown.
                if (monitor.Width > 0) Raylib.SetWindowPosition(Math.Max(0, (monitor.Width - w) / 2), Math.Max(0, (monitor.Height - h) / 2));
                break;
            case WindowMode.Borderless:
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                // The video mode nearest the window's size is what fullscreen switches to.
                var size = s.FullscreenWidth > 0 ? s.FullscreenSize : monitor;
                // The toggle flips the state, so a window already in fullscreen is only resized;
                // toggling would throw it out.
                if (!Raylib.IsWindowFullscreen())
                {
                    Raylib.SetWindowSize(size.Width, size.Height);
                    Raylib.ToggleFullscreen();
                }
                else Raylib.SetWindowSize(size.Width, size.Height);
                break;
        }
        Raylib.SetTargetFPS(s.FrameCap);
        if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }
}

/// <summary>The X screen's sizes from XRandR; empty elsewhere or when the extension is missing.</summary>
internal static unsafe class XRandrSizes
{
    /// <summary>
    /// Field order and int sizes must match the native struct, since p[i] steps through native
    /// memory by this layout.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct ScreenSize { public int Width, Height, MWidth, MHeight; }

    delegate IntPtr OpenDisplay(IntPtr name);
    delegate int CloseDisplay(IntPtr d);
    delegate int DefaultScreen(IntPtr d);
    delegate ScreenSize* Sizes(IntPtr d, int screen, out int count);

    public static List<Resolution> Read()
    {
        var list = new List<Resolution>();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return list;
        IntPtr x11 = IntPtr.Zero, xrr = IntPtr.Zero, display = IntPtr.Zero;
        try
        {
            // TryLoad returns false for a missing library, giving an empty list without a warning;
            // a missing export throws and is logged below.
            if (!NativeLibrary.TryLoad("libX11.so.6", out x11) || !NativeLibrary.TryLoad("libXrandr.so.2", out xrr)) return list;
            var open = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var screen = Marshal.GetDelegateForFunctionPointer<DefaultScreen>(NativeLibrary.GetExport(x11, "XDefaultScreen"));
            var sizes = Marshal.GetDelegateForFunctionPointer<Sizes>(NativeLibrary.GetExport(xrr, "XRRSizes"));
            display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) return list;
            var p = sizes(display, screen(display), out int n);
            for (int i = 0; i < n && p != null; i++)
            {
                var r = new Resolution(p[i].Width, p[i].Height);
                if (!list.Contains(r)) list.Add(r);
            }
            // Closed only after the loop, as the size array belongs to the connection and its
            // entries must be copied first.
            close(display);
            display = IntPtr.Zero;
        }
        catch (Exception e)
        {
            Log.Warning("display: the monitor's modes could not be read: " + e.Message);
        }
        return list;
    }
}
