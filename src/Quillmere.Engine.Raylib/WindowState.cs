using System.Text.Json;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Where the window was and how big, and whether it was fullscreen: kept between runs in a small
/// JSON file. A file that cannot be read gives the defaults with a warning, never a failed start.
/// </summary>
public sealed record WindowState(int x, int y, int width, int height, bool fullscreen)
{
    /// <summary>Smallest size kept; the window cannot be made smaller either.</summary>
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <summary>The state in a file, or null when there is none or it is damaged.</summary>
    public static WindowState? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var state = new WindowState(
                root.GetProperty("x").GetInt32(),
                root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(),
                root.GetProperty("height").GetInt32(),
                root.GetProperty("fullscreen").GetBoolean());
            if (state.width <= 0 || state.height <= 0) throw new FormatException("the size is not positive");
            return state;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The window's saved place ({path}) could not be read ({e.Message}); the window opens at its default size.");
            return null;
        }
    }

    /// <summary>Writes the state next to its file first, then moves it over, so a crash mid-write leaves the old one.</summary>
    public void Save(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        using (var stream = File.Create(temp))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("x", x);
            json.WriteNumber("y", y);
            json.WriteNumber("width", width);
            json.WriteNumber("height", height);
            json.WriteBoolean("fullscreen", fullscreen);
            json.WriteEndObject();
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// The state fitted to the monitors present now (x, y, width, height each): no bigger than the
    /// monitor it lands on, and wholly on it. A window whose monitor is gone goes to the first one.
    /// </summary>
    public WindowState ClampTo(IReadOnlyList<(int x, int y, int width, int height)> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0) return this;
        var home = monitors[0];
        var best = 0L;
        foreach (var m in monitors)
        {
            var overlap = (long)Math.Max(0, Math.Min(x + width, m.x + m.width) - Math.Max(x, m.x)) *
                          Math.Max(0, Math.Min(y + height, m.y + m.height) - Math.Max(y, m.y));
            if (overlap > best) (best, home) = (overlap, m);
        }
        var w = Math.Clamp(width, Math.Min(MinWidth, home.width), home.width);
        var h = Math.Clamp(height, Math.Min(MinHeight, home.height), home.height);
        var nx = best == 0 ? home.x + (home.width - w) / 2 : Math.Clamp(x, home.x, home.x + home.width - w);
        var ny = best == 0 ? home.y + (home.height - h) / 2 : Math.Clamp(y, home.y, home.y + home.height - h);
        return this with { x = nx, y = ny, width = w, height = h };
    }
}
