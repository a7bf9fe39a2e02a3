using System.Runtime.InteropServices;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Checks that an X display can be opened before raylib tries: raylib 5.5 crashes the process
/// (instead of reporting) when its window system cannot start.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpen(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            reason = "libX11.so.6 has no XOpenDisplay";
            return false;
        }
        var connection = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(null);
        if (connection == IntPtr.Zero)
        {
            reason = $"the X display \"{display}\" cannot be opened";
            return false;
        }
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
        return true;
    }
}
