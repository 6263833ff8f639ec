using System.Runtime.InteropServices;

namespace Tamo.Window.Tests.Input;

/// <summary>Sends pointer and key events to the X server as if from real devices (the XTEST extension).</summary>
internal sealed partial class FakeX11Input : IDisposable
{
    private readonly IntPtr _display;

    public FakeX11Input()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot connect to the X display");
    }

    public void MoveTo(int screenX, int screenY) { XTestFakeMotionEvent(_display, -1, screenX, screenY, 0); XFlush(_display); }

    /// <summary>Button 1 is the left button.</summary>
    public void Button(uint button, bool press) { XTestFakeButtonEvent(_display, button, press ? 1 : 0, 0); XFlush(_display); }

    /// <summary>A key by its X keysym (0x61 is "a").</summary>
    public void Key(ulong keysym, bool press)
    {
        uint code = XKeysymToKeycode(_display, (nuint)keysym);
        XTestFakeKeyEvent(_display, code, press ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
