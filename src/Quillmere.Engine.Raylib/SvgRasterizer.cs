using System.Collections.Concurrent;
using SkiaSharp;
using Svg.Skia;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Turns a picture's SVG into straight-alpha RGBA pixels at any size. Each SVG is parsed once and
/// only its recorded drawing (a Skia picture) is kept: the parsed document and its scene graph held
/// about 100 KB a file, tens of megabytes once a session had shown most of the art. A picture that
/// fails to load is reported once and then skipped.
/// Safe to use from several threads at once (each raster has its own surface).
/// </summary>
public sealed class SvgRasterizer : IDisposable
{
    private readonly ConcurrentDictionary<string, Lazy<SKPicture?>> _documents = new();

    /// <summary>
    /// Parses and draws a tiny SVG on a worker thread, so the SVG and Skia code is compiled while
    /// the window opens instead of during the first frame.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        try
        {
            using var svg = new SKSvg();
            using var picture = svg.FromSvg(WarmUpSvg);
            if (picture == null) return;
            using var surface = SKSurface.Create(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
            surface?.Canvas.DrawPicture(picture);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"SVG warm-up failed: {e.Message}");
        }
    });

    private const string WarmUpSvg =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 8 8\"><defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#fff\"/>" +
        "<stop offset=\"1\" stop-color=\"#000\"/></linearGradient></defs><g opacity=\"0.5\"><circle cx=\"4\" cy=\"4\" r=\"3\" fill=\"url(#g)\" " +
        "stroke=\"#4A2C1A\" stroke-width=\"1\" stroke-linejoin=\"round\"/><path d=\"M1 1 C2 3 4 3 7 1 Z\" fill=\"#E9573F\"/>" +
        "<ellipse cx=\"4\" cy=\"6\" rx=\"2\" ry=\"1\"/><rect x=\"1\" y=\"1\" width=\"2\" height=\"2\" rx=\"0.5\"/></g></svg>";

    /// <summary>The picture's straight-alpha RGBA pixels, or null when it cannot be drawn; the caller disposes them.</summary>
    public Raster? Rasterize(Picture picture, int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        var source = Document(picture);
        if (source == null) return null;
        var bounds = source.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) return null;

        var premul = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(premul);
        if (surface == null) return null;
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / bounds.Width, height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(source);
        canvas.Flush();

        // Raylib blends straight alpha, so read the pixels back un-premultiplied.
        var raster = new Raster(width, height);
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = raster.Pixels)
                if (surface.ReadPixels(straight, (IntPtr)p, width * 4, 0, 0)) return raster;
        }
        raster.Dispose();
        return null;
    }

    /// <summary>Reads the picture's SVG on a worker thread (the size-free half of rasterising it); a raster that needs it meanwhile waits.</summary>
    public void LoadInBackground(Picture picture)
    {
        var document = _documents.GetOrAdd(picture.path, _ => new Lazy<SKPicture?>(() => Load(picture), LazyThreadSafetyMode.ExecutionAndPublication));
        if (!document.IsValueCreated) _ = Task.Run(() => document.Value);
    }

    private SKPicture? Document(Picture picture) =>
        _documents.GetOrAdd(picture.path, _ => new Lazy<SKPicture?>(() => Load(picture), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static SKPicture? Load(Picture picture)
    {
        if (!picture.exists)
        {
            Debug.LogWarning($"Picture \"{picture.path}\" is missing (looked in {picture.fullPath}).");
            return null;
        }
        using var svg = new SKSvg();
        try
        {
            if (svg.Load(picture.fullPath) is { } drawing) return Recorded(drawing);
            Debug.LogWarning($"Picture \"{picture.path}\" could not be read as SVG.");
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Picture \"{picture.path}\" could not be read as SVG: {e.Message}");
        }
        return null;
    }

    // A copy of the drawing's own recording (the same operations, so the same pixels), so the document can go.
    private static SKPicture? Recorded(SKPicture drawing)
    {
        using var data = drawing.Serialize();
        return SKPicture.Deserialize(data);
    }

    public void Dispose()
    {
        foreach (var document in _documents.Values)
            if (document.IsValueCreated) document.Value?.Dispose();
        _documents.Clear();
    }
}
