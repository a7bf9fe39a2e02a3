using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Quillmere.Engine;

/// <summary>
/// A vector picture (an SVG file under content/art). The desktop host rasterises it at the size it
/// is drawn; the engine only needs its native size for layout.
/// </summary>
public sealed class Picture
{
    private static readonly ConcurrentDictionary<string, Picture> Cache = new();
    private Vector2? _nativeSize;

    private Picture(string path) => this.path = path;

    /// <summary>Path relative to content/art, e.g. "animals/Bear_head.svg".</summary>
    public string path { get; }
    public string fullPath => ContentPaths.Art(path);
    public bool exists => File.Exists(fullPath);

    public static Picture Get(string relativePath) => Cache.GetOrAdd(relativePath.Replace('\\', '/'), p => new Picture(p));

    /// <summary>The picture's own size in its units (the SVG view box), or 100×100 when unreadable.</summary>
    public Vector2 nativeSize => _nativeSize ??= ReadSize(fullPath);

    private static Vector2 ReadSize(string file)
    {
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                var viewBox = reader.GetAttribute("viewBox");
                if (viewBox != null)
                {
                    var parts = viewBox.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length == 4 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
                        && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var h))
                        return new Vector2(w, h);
                }
                if (float.TryParse(reader.GetAttribute("width")?.TrimEnd('p', 'x'), NumberStyles.Float, CultureInfo.InvariantCulture, out var ww)
                    && float.TryParse(reader.GetAttribute("height")?.TrimEnd('p', 'x'), NumberStyles.Float, CultureInfo.InvariantCulture, out var hh))
                    return new Vector2(ww, hh);
                break;
            }
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Picture \"{file}\" could not be read: {e.Message}");
        }
        return new Vector2(100, 100);
    }

    public override string ToString() => path;
}
