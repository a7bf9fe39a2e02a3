using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Keeps every press and release of the left mouse button as it happens. Raylib keeps only the
/// button's state once a frame, so a tap whose press and release both land between two frames (a
/// touchpad tap, a quick click) never shows as pressed. Raylib's native library carries GLFW
/// inside it without exporting it; GLFW's setter of the button callback is found in the library's
/// own symbol table, and the callback set there queues each event, then hands it on to raylib's.
/// Where that is not possible (another platform, a stripped library) the host reads the state as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const string SetterName = "glfwSetMouseButtonCallback";
    private const string AnchorName = "GetWindowHandle";

    private static readonly Queue<(bool down, Vector2 position)> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    /// <summary>True while the callback is set on the open window.</summary>
    public static bool active { get; private set; }

    /// <summary>Sets the callback on the window raylib just opened; false when it can't be done here.</summary>
    public static bool Install()
    {
        Pending.Clear();
        active = false;
        if (!OperatingSystem.IsLinux() || !BitConverter.IsLittleEndian) return false;
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(RaylibApi).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, AnchorName);
            var path = MappedFileOf(anchor);
            if (path == null) return false;
            var symbols = LocalFunctionsOf(path, SetterName, AnchorName);
            if (!symbols.TryGetValue(SetterName, out var setterValue) || !symbols.TryGetValue(AnchorName, out var anchorValue)) return false;
            var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (anchor - (nint)anchorValue + (nint)setterValue);
            var window = (nint)RaylibApi.GetWindowHandle();
            if (window == 0) return false;
            _previous = setter(window, &OnButton);
            active = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"Mouse button events are read once a frame only: {e.Message}");
            return false;
        }
    }

    /// <summary>The window is closing: nothing more comes in.</summary>
    public static void Uninstall()
    {
        active = false;
        _previous = null;
        Pending.Clear();
    }

    /// <summary>The next press (true) or release of the left button since the last call, with where it happened.</summary>
    public static bool TryTake(out bool down, out Vector2 position)
    {
        if (Pending.TryDequeue(out var e))
        {
            (down, position) = e;
            return true;
        }
        (down, position) = (false, default);
        return false;
    }

    // GLFW calls this on the main thread from inside raylib's event poll.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            // GLFW: button 0 is the left one; action 1 is a press, 0 a release (2, a repeat, is never sent for buttons).
            if (button == 0 && action is 0 or 1 && Pending.Count < 256) Pending.Enqueue((action == 1, RaylibApi.GetMousePosition()));
        }
        catch (Exception) { }
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFileOf(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            var start = Convert.ToUInt64(line[..dash], 16);
            var end = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (at < start || at >= end) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>The values of the named functions in a 64-bit little-endian ELF file's full symbol table.</summary>
    // Read through a mapping of the file: the library in one array would be megabytes dropped at
    // once on the large-object heap.
    private static unsafe Dictionary<string, ulong> LocalFunctionsOf(string path, params string[] names)
    {
        var length = new FileInfo(path).Length;
        if (length == 0) return new Dictionary<string, ulong>();
        using var map = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
        using var view = map.CreateViewAccessor(0, length, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        try
        {
            return LocalFunctions(new ReadOnlySpan<byte>(start + view.PointerOffset, checked((int)length)), names);
        }
        finally
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
        }
    }

    internal static Dictionary<string, ulong> LocalFunctions(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
        var sectionsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = elf.Slice(sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != 2) continue; // SHT_SYMTAB
            var at = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            var entry = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            var strings = elf.Slice(sectionsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]) * sectionSize, sectionSize);
            var stringsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (var s = at; entry > 0 && s + entry <= at + size; s += entry)
            {
                var symbol = elf.Slice(s, entry);
                if ((symbol[4] & 0xF) != 2) continue; // STT_FUNC
                var name = elf[(stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol))..];
                var length = name.IndexOf((byte)0);
                if (length <= 0) continue;
                var text = System.Text.Encoding.ASCII.GetString(name[..length]);
                if (Array.IndexOf(names, text) >= 0) found[text] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }
}
