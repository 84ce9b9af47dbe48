using System.Runtime.InteropServices;
using Dustline.Engine.Core;

namespace Dustline.Engine.Inputs;

/// <summary>
/// Mouse clicks pressed and let go between two polls, seen on X11. The window layer keeps only the
/// button's state at each poll, so such a click leaves no trace there; the X server's raw button events
/// on a connection of our own still carry it. Where X11 or its input extension is missing (another
/// windowing system) this reports nothing and costs nothing.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    const int GenericEvent = 35;
    const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    // Every device: the pointer's own slave and the test devices that drive a virtual screen alike.
    const int XIAllDevices = 0;
    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    const int CookieExtension = 32, CookieEvtype = 36, RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    readonly IntPtr display;
    readonly int opcode;
    readonly byte[] xevent = new byte[192];
    // Per button (1 left, 2 middle, 3 right): pressed during this drain, and let go again after that press.
    readonly bool[] pressedNow = new bool[4], releasedAfter = new bool[4];

    delegate IntPtr OpenDisplay(IntPtr name);
    delegate int CloseDisplay(IntPtr d);
    delegate ulong RootWindow(IntPtr d);
    delegate int QueryExtension(IntPtr d, byte* name, out int opcode, out int firstEvent, out int firstError);
    delegate int Pending(IntPtr d);
    delegate int NextEvent(IntPtr d, byte* ev);
    delegate int GetEventData(IntPtr d, byte* cookie);
    delegate void FreeEventData(IntPtr d, byte* cookie);
    delegate int Flush(IntPtr d);
    delegate int QueryVersion(IntPtr d, ref int major, ref int minor);
    delegate int SelectEvents(IntPtr d, ulong window, XIEventMask* masks, int count);

    readonly CloseDisplay close;
    readonly Pending pending;
    readonly NextEvent next;
    readonly GetEventData getData;
    readonly FreeEventData freeData;

    X11RawButtons(IntPtr x11, IntPtr xi, IntPtr display)
    {
        this.display = display;
        close = Get<CloseDisplay>(x11, "XCloseDisplay");
        pending = Get<Pending>(x11, "XPending");
        next = Get<NextEvent>(x11, "XNextEvent");
        getData = Get<GetEventData>(x11, "XGetEventData");
        freeData = Get<FreeEventData>(x11, "XFreeEventData");
        var query = Get<QueryExtension>(x11, "XQueryExtension");
        var name = "XInputExtension\0"u8;
        fixed (byte* n = name)
            if (query(display, n, out opcode, out _, out _) == 0) throw new NotSupportedException("no input extension");
        // 2.2 delivers raw events even while another client holds a grab.
        int major = 2, minor = 2;
        if (Get<QueryVersion>(xi, "XIQueryVersion")(display, ref major, ref minor) != 0) throw new NotSupportedException("input extension older than 2.0");
        byte* mask = stackalloc byte[3];
        mask[0] = mask[1] = mask[2] = 0;
        mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var m = new XIEventMask { DeviceId = XIAllDevices, MaskLen = 3, Mask = mask };
        // Raw events are only ever delivered through the root window.
        Get<SelectEvents>(xi, "XISelectEvents")(display, Get<RootWindow>(x11, "XDefaultRootWindow")(display), &m, 1);
        Get<Flush>(x11, "XFlush")(display);
    }

    static T Get<T>(IntPtr lib, string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));

    /// <summary>A reader on the current X display, or null where there is none to be had.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = Get<OpenDisplay>(x11, "XOpenDisplay")(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            return new X11RawButtons(x11, xi, display);
        }
        catch (Exception e) when (e is NotSupportedException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) Get<CloseDisplay>(x11, "XCloseDisplay")(display);
            Log.Debug("quick clicks: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads the raw button events that arrived since the last call; <paramref name="clicked"/>[b] becomes true
    /// for button b (0 left, 1 right, 2 middle, as the mouse codes count) when it went down and up again within them.
    /// </summary>
    public void Drain(Span<bool> clicked)
    {
        Array.Clear(pressedNow);
        Array.Clear(releasedAfter);
        fixed (byte* ev = xevent)
        {
            while (pending(display) > 0)
            {
                next(display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
                int type = *(int*)(ev + CookieEvtype);
                if (type != XIRawButtonPress && type != XIRawButtonRelease) continue;
                if (getData(display, ev) == 0) continue;
                int button = *(int*)(*(byte**)(ev + 48) + RawDetail);
                freeData(display, ev);
                if (button < 1 || button > 3) continue;
                if (type == XIRawButtonPress) { pressedNow[button] = true; releasedAfter[button] = false; }
                else if (pressedNow[button]) releasedAfter[button] = true;
            }
        }
        // X counts left 1, middle 2, right 3; the mouse codes go left, right, middle.
        if (clicked.Length > 0) clicked[0] = releasedAfter[1];
        if (clicked.Length > 1) clicked[1] = releasedAfter[3];
        if (clicked.Length > 2) clicked[2] = releasedAfter[2];
    }

    public void Dispose() => close(display);
}
