/*
 * Drives a window from outside over its own connection to the X server, so the window receives
 * events much as it would from a real mouse and keyboard. The constructor opens that connection,
 * all other calls use it, and Dispose closes it, after which the instance must not be used.
 * Methods that send end with XFlush, because Xlib buffers requests and none of them waits for a
 * reply. Delivery is asynchronous: a caller has to let the window run frames until the effect
 * shows. FindWindow gives the id that RequestClose takes.
 */
using System.Runtime.InteropServices;

namespace Tamo.Window.Tests.Input;

/// <summary>Sends pointer and key events to the X server as if from real devices (the XTEST extension), and window close requests.</summary>
internal sealed partial class FakeX11Input : IDisposable
{
    private readonly IntPtr _display;

    public FakeX11Input()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot connect to the X display");
    }

    /// <summary>
    /// Screen -1 means the one the pointer is on. The coordinates count from that screen's top left
    /// corner, not the window's, so callers add the window's position.
    /// </summary>
    public void MoveTo(int screenX, int screenY) { XTestFakeMotionEvent(_display, -1, screenX, screenY, 0); XFlush(_display); }

    /// <summary>Button 1 is the left button.</summary>
    public void Button(uint button, bool press) { XTestFakeButtonEvent(_display, button, press ? 1 : 0, 0); XFlush(_display); }

    /// <summary>A key by its X keysym (0x61 is "a").</summary>
    public void Key(ulong keysym, bool press)
    {
        // XTEST takes keycodes, which depend on the server's keyboard map, so the keysym is
        // translated at each call. A keysym that no key carries gives 0.
        uint code = XKeysymToKeycode(_display, (nuint)keysym);
        XTestFakeKeyEvent(_display, code, press ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>The top-level window with that title, or 0 when there is none (yet).</summary>
    public nuint FindWindow(string title)
    {
        nuint root = XDefaultRootWindow(_display);
        // Only direct children of the root are searched, not windows nested inside them.
        if (XQueryTree(_display, root, out _, out _, out IntPtr children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Window ids are C unsigned longs, as wide as a pointer on 64-bit Linux, hence the
                // step of IntPtr.Size.
                nuint w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(_display, w, out IntPtr name) == 0 || name == IntPtr.Zero) continue;
                string? n = Marshal.PtrToStringUTF8(name);
                // Xlib allocated the name, so it is freed here, after the copy into a managed
                // string.
                XFree(name);
                if (n == title) return w;
            }
            return 0;
        }
        finally
        {
            // Runs on the early return too; the child array belongs to the caller and is null when
            // the root has no children.
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    /// <summary>Asks the window to close, as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public void RequestClose(nuint window)
    {
        // XClientMessageEvent inside the 192-byte XEvent union, 64-bit layout.
        var e = new byte[192];
        // The offsets follow C alignment: the 4-byte type is padded to 8, the serial fills 8 to
        // 15, and send_event and format are padded likewise.
        BitConverter.TryWriteBytes(e.AsSpan(0), 33); // ClientMessage
        BitConverter.TryWriteBytes(e.AsSpan(16), 1); // send_event
        BitConverter.TryWriteBytes(e.AsSpan(24), (long)_display);
        BitConverter.TryWriteBytes(e.AsSpan(32), (ulong)window);
        BitConverter.TryWriteBytes(e.AsSpan(40), (ulong)XInternAtom(_display, "WM_PROTOCOLS", 0));
        BitConverter.TryWriteBytes(e.AsSpan(48), 32); // format
        BitConverter.TryWriteBytes(e.AsSpan(56), (ulong)XInternAtom(_display, "WM_DELETE_WINDOW", 0));
        // With an empty event mask X delivers the event to the client that created the window.
        XSendEvent(_display, window, 0, 0, e);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, nuint window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, long eventMask, byte[] e);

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
