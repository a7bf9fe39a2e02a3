using SkiaSharp;

namespace CloverSkillet.Desktop.Tests;

/// <summary>A decoded PNG with the colour counts the window tests look at.</summary>
public sealed class PngPixels
{
    private readonly SKColor[] _pixels;

    private PngPixels(int width, int height, SKColor[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static PngPixels Load(string path)
    {
        using var bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a readable image.");
        return new PngPixels(bitmap.Width, bitmap.Height, bitmap.Pixels);
    }

    /// <summary>Share of pixels within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public double Share(string hex, int tolerance = 10, Func<int, int, bool>? where = null)
    {
        var c = SKColor.Parse(hex);
        var hits = 0;
        var total = 0;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            if (where != null && !where(x, y)) continue;
            total++;
            var p = _pixels[y * Width + x];
            if (Math.Abs(p.Red - c.Red) <= tolerance && Math.Abs(p.Green - c.Green) <= tolerance && Math.Abs(p.Blue - c.Blue) <= tolerance) hits++;
        }
        return total == 0 ? 0 : hits / (double)total;
    }

    /// <summary>Share of pixels that differ from the other image's by more than <paramref name="tolerance"/> on some channel.</summary>
    public double DifferingShare(PngPixels other, int tolerance)
    {
        if (other.Width != Width || other.Height != Height) return 1;
        var differing = 0;
        for (var i = 0; i < _pixels.Length; i++)
        {
            var a = _pixels[i];
            var b = other._pixels[i];
            if (Math.Abs(a.Red - b.Red) > tolerance || Math.Abs(a.Green - b.Green) > tolerance || Math.Abs(a.Blue - b.Blue) > tolerance) differing++;
        }
        return differing / (double)_pixels.Length;
    }

    /// <summary>The leftmost and rightmost columns holding the colour (within <paramref name="tolerance"/>); null when none does.</summary>
    public (int left, int right)? Columns(string hex, int tolerance = 10, Func<int, int, bool>? where = null)
    {
        var c = SKColor.Parse(hex);
        int left = int.MaxValue, right = -1;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            if (where != null && !where(x, y)) continue;
            var p = _pixels[y * Width + x];
            if (Math.Abs(p.Red - c.Red) > tolerance || Math.Abs(p.Green - c.Green) > tolerance || Math.Abs(p.Blue - c.Blue) > tolerance) continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        return right < 0 ? null : (left, right);
    }

    /// <summary>The mean colour of the pixels <paramref name="where"/> holds (red, green, blue); null when it holds none.</summary>
    public (double red, double green, double blue)? Mean(Func<int, int, bool> where)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            if (!where(x, y)) continue;
            var p = _pixels[y * Width + x];
            r += p.Red;
            g += p.Green;
            b += p.Blue;
            n++;
        }
        return n == 0 ? null : (r / n, g / n, b / n);
    }

    /// <summary>How many distinct colours (quantised to 4 bits a channel) the image holds.</summary>
    public int DistinctColours() => _pixels.Select(p => (p.Red >> 4, p.Green >> 4, p.Blue >> 4)).Distinct().Count();
}
