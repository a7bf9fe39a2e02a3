using System.Runtime.InteropServices;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The C heap under the window (the GL driver's texture copies, the SVG rasteriser's buffers): glibc
/// keeps what was freed for reuse, in one arena per thread that ever allocated, so a long session's
/// resident memory only grows. Fewer arenas and a trim now and then give freed pages back.
/// Only glibc has these calls; elsewhere this does nothing.
/// </summary>
public static partial class NativeHeap
{
    private const int ArenaMax = -8; // M_ARENA_MAX
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    /// <summary>
    /// Blocks this big or bigger (rasters, Skia surfaces, the driver's texture copies) get pages of
    /// their own that go back to the system when freed. glibc's default threshold rises to the
    /// largest block freed, after which such blocks sit in the heap and leave holes trimming cannot return.
    /// </summary>
    private const int OwnPagesFrom = 128 * 1024;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// At most a few arenas for the rasteriser's worker threads, and big blocks on pages of their own.
    /// An arena a thread has made stays, so this is called first thing in the program, before the
    /// runtime's and the service's threads allocate.
    /// </summary>
    public static void Configure(int arenas = 2)
    {
        if (_unavailable) return;
        try
        {
            _ = mallopt(ArenaMax, arenas);
            _ = mallopt(MmapThreshold, OwnPagesFrom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    /// <summary>Gives the heap's free pages back to the system.</summary>
    public static void Trim()
    {
        if (_unavailable) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
