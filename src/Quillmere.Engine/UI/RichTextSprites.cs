/*
 * Maps sprite numbers to picture paths in one static table; each access takes the same lock, so
 * Set may run while other threads parse or look up.
 */
namespace Quillmere.Engine;

/// <summary>The pictures that <c>&lt;sprite=N&gt;</c> draws inline. Index 0 is the coin.</summary>
public static class RichTextSprites
{
    private static readonly Dictionary<int, string> Paths = new() { [0] = "ui/coin.svg" };
    private static readonly object Gate = new();

    public static void Set(int index, string picturePath)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), $"Rich-text sprite index must be 0 or more, got {index}.");
        ArgumentException.ThrowIfNullOrEmpty(picturePath);
        // Setting an index again replaces its path.
        lock (Gate) Paths[index] = picturePath;
    }

    public static bool Has(int index)
    {
        lock (Gate) return Paths.ContainsKey(index);
    }

    public static Picture? Get(int index)
    {
        string? path;
        // Only the lookup holds the lock; the picture is fetched after its release.
        lock (Gate) Paths.TryGetValue(index, out path);
        return path == null ? null : Picture.Get(path);
    }
}
