using System.Runtime.InteropServices;

namespace Quillmere.Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content whole:
/// the bytes go to a temporary file in the same folder, are flushed to disk, then renamed over,
/// and the folder is flushed too so the rename itself survives a power loss.
/// </summary>
internal static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    public static string TemporaryPathOf(string path) => path + TemporarySuffix;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temporary = TemporaryPathOf(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            if (!string.IsNullOrEmpty(folder)) FlushFolder(folder);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Copies a file that could not be read to a free "<name>.damaged" name so a later save does not destroy it.</summary>
    public static string KeepAside(string path)
    {
        var target = path + ".damaged";
        for (var n = 2; File.Exists(target); n++) target = path + ".damaged." + n;
        File.Copy(path, target);
        return target;
    }

    /// <summary>Removes the temporary files a save left when the process died half-way; returns how many.</summary>
    public static int RemoveLeftovers(string folder)
    {
        var removed = 0;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, "*" + TemporarySuffix))
            {
                TryDelete(leftover);
                if (!File.Exists(leftover))
                {
                    removed++;
                    Debug.Log($"Removed {leftover}, left by a save that was interrupted");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    // The rename is an entry of the folder: without this, a power loss can bring back the old file.
    private static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        var fd = open(folder, 0 /* read only */);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    [DllImport("libc", EntryPoint = "open")]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int close(int fd);

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
