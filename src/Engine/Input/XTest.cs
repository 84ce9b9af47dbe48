using System.Runtime.InteropServices;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Inputs;

/// <summary>
/// Fakes real device events on the X display, as a user at the keyboard and mouse would make them: for scripted
/// windowed runs and the input tests; the game never uses it.
/// </summary>
public sealed class XTest : IDisposable
{
    const string X11 = "libX11.so.6";
    const string Xtst = "libXtst.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(Xtst)] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
    [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    public const uint KeysymSpace = 0x20;
    public const uint KeysymLetterE = 0x65;

    /// <summary>The X key symbol of one of our key codes; 0 for the ones that have none here (mouse, gamepad).</summary>
    public static uint Keysym(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => 0x61u + (uint)(key - KeyCode.A),
        >= KeyCode.Digit0 and <= KeyCode.Digit9 => 0x30u + (uint)(key - KeyCode.Digit0),
        KeyCode.Space => 0x20,
        KeyCode.Escape => 0xff1b,
        KeyCode.Return => 0xff0d,
        KeyCode.Tab => 0xff09,
        KeyCode.Backspace => 0xff08,
        KeyCode.LeftArrow => 0xff51,
        KeyCode.UpArrow => 0xff52,
        KeyCode.RightArrow => 0xff53,
        KeyCode.DownArrow => 0xff54,
        KeyCode.LeftShift => 0xffe1,
        KeyCode.RightShift => 0xffe2,
        KeyCode.LeftControl => 0xffe3,
        KeyCode.RightControl => 0xffe4,
        KeyCode.LeftAlt => 0xffe9,
        >= KeyCode.F1 and <= KeyCode.F12 => 0xffbeu + (uint)(key - KeyCode.F1),
        _ => 0,
    };

    readonly IntPtr display;

    public XTest()
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
    }

    public static bool Available =>
        WindowedHost.DisplayAvailable && NativeLibrary.TryLoad(Xtst, out _) && NativeLibrary.TryLoad(X11, out _);

    public void Key(uint keysym, bool press)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), press ? 1 : 0, 0);
        XFlush(display);
    }

    /// <summary>Mouse buttons as X numbers them: 1 left, 2 middle, 3 right.</summary>
    public void Button(uint button, bool press)
    {
        XTestFakeButtonEvent(display, button, press ? 1 : 0, 0);
        XFlush(display);
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);
}
