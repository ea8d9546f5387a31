using System.Runtime.InteropServices;

namespace Hopbeat.Platform.Tests.InputTests;

/// <summary>
/// Presses keys and mouse buttons on the X display as a person would, through the display's test
/// extension: the events enter the server's input queue and reach the window like real ones.
/// </summary>
public sealed partial class FakeX : IDisposable
{
    private readonly IntPtr _display;

    public FakeX()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException("the X display could not be opened");
        }
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>Presses or releases the key of an X keysym (0x61 is "a", 0x20 the space bar).</summary>
    public void Key(uint keysym, bool press)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, (UIntPtr)keysym), press ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>Presses or releases a mouse button (1 is the left).</summary>
    public void Button(uint button, bool press)
    {
        XTestFakeButtonEvent(_display, button, press ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
