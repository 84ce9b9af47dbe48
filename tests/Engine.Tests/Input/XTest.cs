using System.Runtime.InteropServices;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Inputs;

/// <summary>Fakes real device events on the X display, as a user at the keyboard and mouse would make them.</summary>
sealed class XTest : IDisposable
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

/// <summary>A test that needs the X display and its test extension (run under xvfb-run); skipped without them.</summary>
sealed class XDisplayFactAttribute : FactAttribute
{
    public XDisplayFactAttribute()
    {
        if (!XTest.Available) Skip = "needs an X display with the XTEST extension (run under xvfb-run)";
    }
}
