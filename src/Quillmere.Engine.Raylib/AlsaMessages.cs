using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// ALSA prints every failed probe of a machine with no sound card straight to standard error.
/// While the sound device opens its messages are dropped; the outcome is logged by the caller.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int> _setHandler;

    public static void Silence() => SetHandler(&Ignore);

    public static void Restore() => SetHandler(null);

    private static void SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (_setHandler == null)
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
            if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)) return;
            _setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)export;
        }
        _setHandler(handler);
    }

    // The C handler is variadic; the extra arguments are simply never read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
