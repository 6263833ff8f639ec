using System.Numerics;
using System.Runtime.InteropServices;

namespace Tamo.Engine.Raylib;

/// <summary>
/// The pointer of the game window (buttons, wheel and position), read as X input events on a connection of
/// its own. The window library only keeps whether a button is down when the frame polls, so a press and
/// release that arrive together vanish there; here every press and release comes out, in order, with where
/// the pointer was. Once this connection takes the window's pointer events the window library no longer
/// gets them, so the position comes from here too.
/// </summary>
internal sealed unsafe partial class XInputButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_ButtonPress = 4;
    private const int XI_ButtonRelease = 5;
    private const int XI_Motion = 6;
    private const int XEventSize = 192;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIDeviceEvent.
    private const int CookieExtension = 32;
    private const int CookieData = 48;
    private const int DeviceEventType = 36;
    private const int DeviceEventDetail = 56;
    private const int DeviceEventX = 104;
    private const int DeviceEventY = 112;

    [ThreadStatic] private static int _lastErrorCode;

    private readonly IntPtr _display;
    private readonly int _opcode;

    private XInputButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>
    /// Listens to the buttons of this process's window titled <paramref name="title"/>; none when the
    /// display has no X input 2 (then the caller falls back to the polled state) with the reason.
    /// </summary>
    public static XInputButtons? Open(string title, out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) { reason = "not an X display"; return null; }
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 is missing: " + e.Message;
            return null;
        }
        if (display == IntPtr.Zero) { reason = "cannot connect to the X display"; return null; }
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
                reason = "the X server has no input extension";
            else if (!QueryVersion(display, out reason)) { }
            else if (FindWindow(display, XDefaultRootWindow(display), title, Environment.ProcessId, depth: 3) is not (> 0 and var window))
                reason = $"the window '{title}' was not found on the display";
            else if (!Select(display, window, out reason)) { }
            else return new XInputButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libXi is missing: " + e.Message;
        }
        XCloseDisplay(display);
        return null;
    }

    /// <summary>The pointer's last position (pixels from the window's bottom left), none before it first moved.</summary>
    public Vector2? Position { get; private set; }

    /// <summary>Queues every button change and wheel step that arrived since the last call and takes the pointer's last position.</summary>
    public void Poll(int windowHeight)
    {
        byte* e = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, e);
            if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, e) == 0) continue;
            try
            {
                byte* d = *(byte**)(e + CookieData);
                int type = *(int*)(d + DeviceEventType);
                var at = new Vector2((float)*(double*)(d + DeviceEventX), windowHeight - (float)*(double*)(d + DeviceEventY));
                if (type is XI_ButtonPress or XI_ButtonRelease or XI_Motion) Position = at;
                if (type is XI_ButtonPress or XI_ButtonRelease) Queue(type == XI_ButtonPress, *(int*)(d + DeviceEventDetail), at);
            }
            finally
            {
                XFreeEventData(_display, e);
            }
        }
    }

    // Emulated presses (the wheel of smooth scrolling, the pointer of a touch screen) count as real ones.
    private static void Queue(bool press, int button, Vector2 at)
    {
        switch (button)
        {
            case 1: InputState.QueueMouseButton(MouseButton.Left, press, at); break;
            case 2: InputState.QueueMouseButton(MouseButton.Middle, press, at); break;
            case 3: InputState.QueueMouseButton(MouseButton.Right, press, at); break;
            // Buttons 4 to 7 are wheel steps (up, down, left, right); each press is one step.
            case 4 when press: InputState.AddScroll(new Vector2(0, 1)); break;
            case 5 when press: InputState.AddScroll(new Vector2(0, -1)); break;
            case 6 when press: InputState.AddScroll(new Vector2(1, 0)); break;
            case 7 when press: InputState.AddScroll(new Vector2(-1, 0)); break;
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    private static bool QueryVersion(IntPtr display, out string? reason)
    {
        int major = 2, minor = 0;
        reason = XIQueryVersion(display, ref major, ref minor) == 0 ? null : $"the X server's input extension is version {major}.{minor}, not 2";
        return reason == null;
    }

    private static bool Select(IntPtr display, nuint window, out string? reason)
    {
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XI_ButtonPress >> 3] |= (byte)(1 << (XI_ButtonPress & 7));
        bits[XI_ButtonRelease >> 3] |= (byte)(1 << (XI_ButtonRelease & 7));
        bits[XI_Motion >> 3] |= (byte)(1 << (XI_Motion & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        // Another client that already takes this window's button presses makes the selection fail; the
        // default handler would end the process, so errors are caught for this one request.
        _lastErrorCode = 0;
        var previous = XSetErrorHandler(&RecordError);
        try
        {
            XISelectEvents(display, window, &mask, 1);
            XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        reason = _lastErrorCode == 0 ? null : $"the window's button events cannot be selected (X error {_lastErrorCode})";
        return reason == null;
    }

    [UnmanagedCallersOnly]
    private static int RecordError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: int type, Display*, XID resourceid, unsigned long serial, unsigned char error_code.
        _lastErrorCode = *((byte*)errorEvent + 32);
        return 0;
    }

    // Walks the window tree (a window manager puts its frame between the root and the window) for the
    // window this process made with that title.
    private static nuint FindWindow(IntPtr display, nuint parent, string title, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out IntPtr children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                nuint w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (IsOurs(display, w, title, pid)) return w;
                if (depth > 1 && FindWindow(display, w, title, pid, depth - 1) is > 0 and var inner) return inner;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private static bool IsOurs(IntPtr display, nuint window, string title, int pid)
    {
        if (XFetchName(display, window, out IntPtr name) == 0 || name == IntPtr.Zero) return false;
        string? n = Marshal.PtrToStringUTF8(name);
        XFree(name);
        if (n != title) return false;
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return false;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, 0, out _, out int format, out nuint items, out _, out IntPtr data) != 0 || data == IntPtr.Zero)
            return false;
        try
        {
            // Format-32 properties come back as C longs.
            return format == 32 && items == 1 && Marshal.ReadInt64(data) == pid;
        }
        finally
        {
            XFree(data);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, nuint window, out IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint reqType,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
