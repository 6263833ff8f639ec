using System.Runtime.InteropServices;

namespace Tamo.Engine.Raylib;

/// <summary>
/// Holds back the messages the system's sound library (ALSA) prints while the audio device starts: on a
/// machine without a sound card it writes some 36 lines of configuration errors, where one line says it all.
/// </summary>
internal static unsafe partial class SoundLibraryMessages
{
    private static int _count;
    private static string? _first;

    /// <summary>Runs <paramref name="start"/> with the messages counted instead of printed; returns how many came and where the first came from.</summary>
    public static (int Count, string? First) Quiet(Action start)
    {
        _count = 0;
        _first = null;
        bool installed = false;
        try
        {
            installed = snd_lib_error_set_handler(&Count) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to quieten.
        }
        try
        {
            start();
        }
        finally
        {
            if (installed) snd_lib_error_set_handler(null);
        }
        return (_count, _first);
    }

    // The library's handler is variadic (file, line, function, err, fmt, ...); the fixed arguments are all
    // this one reads, which the C calling conventions of Linux allow.
    [UnmanagedCallersOnly]
    private static void Count(byte* file, int line, byte* function, int err, byte* fmt)
    {
        if (_count++ == 0 && function != null)
            _first = Marshal.PtrToStringUTF8((IntPtr)function) + (err != 0 ? $" ({Marshal.PtrToStringUTF8(strerror(-err))})" : "");
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    [LibraryImport("libc")]
    private static partial IntPtr strerror(int errnum);
}
