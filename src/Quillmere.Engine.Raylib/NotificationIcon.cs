using SkiaSharp;
using Svg.Skia;

namespace Quillmere.Engine.Raylib;

/// <summary>The game's icon as the PNG a notification shows: the SVG drawn centred on a square, transparent around it.</summary>
public static class NotificationIcon
{
    public const string FileName = "icon.png";
    public const int Size = 256;

    /// <summary>
    /// Writes the PNG into <paramref name="folder"/> unless a current one is there (newer than the SVG)
    /// and returns its path; null, with a warning, when the SVG cannot be drawn.
    /// </summary>
    public static string? Install(Picture picture, string folder)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var target = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            if (File.Exists(target) && File.GetLastWriteTimeUtc(target) >= File.GetLastWriteTimeUtc(picture.fullPath)) return target;
            if (Render(picture.fullPath, Size) is not { } png)
            {
                Debug.LogWarning($"Notification icon: {picture.path} could not be drawn");
                return null;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var temporary = target + ".tmp";
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, target, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Notification icon {target} could not be written: {e.Message}");
            return null;
        }
    }

    /// <summary>PNG bytes of the SVG at <paramref name="size"/>×<paramref name="size"/>, or null.</summary>
    public static byte[]? Render(string svgPath, int size)
    {
        if (!File.Exists(svgPath)) return null;
        using var svg = new SKSvg();
        if (svg.Load(svgPath)?.CullRect is not { Width: > 0, Height: > 0 } bounds) return null;
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (surface == null) return null;
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var scale = size / Math.Max(bounds.Width, bounds.Height);
        canvas.Translate((size - bounds.Width * scale) / 2, (size - bounds.Height * scale) / 2);
        canvas.Scale(scale);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(svg.Picture);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data?.ToArray();
    }
}
