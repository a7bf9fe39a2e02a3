/*
 * Stands in for a real renderer and tallies one frame's draw calls instead of drawing them. Each
 * call is first logged in full, then dropped if it would show nothing, and otherwise passed
 * through Use, which counts texture changes, and Covered, which gives its visible area. Totals
 * build up and are never reset, so each frame needs a new instance. Summary and Largest are read
 * once the scene has been drawn into it.
 */
using System.Globalization;
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet.MenuBench;

/// <summary>
/// Counts what a frame asks the renderer for: draws by kind, texture changes between consecutive
/// draws (each one ends a batch), and the pixels covered (clipped to the scissor and the screen),
/// which is what a software rasteriser pays for.
/// </summary>
public sealed class DrawCensus(ScreenInfo screen) : IRenderer
{
    /// <summary>
    /// Each entry is already cut to the ones below it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    /// <summary>
    /// Null until the first draw, which therefore counts as a change too.
    /// </summary>
    private string? _texture;
    private int _images, _fills, _rounded, _texts, _glyphs, _switches, _textures;
    private double _pixels, _fillPixels, _imagePixels, _textPixels;
    private readonly HashSet<string> _pictures = new();
    private readonly List<(string what, double pixels)> _draws = new();
    /// <summary>Every call in order, exactly, to find what changes from one frame to the next.</summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// Runs in step with calls, one entry for each at the same index: this one is compared for
    /// equality, the other printed. Both are filled before the early returns, so invisible draws
    /// are listed as well.
    /// </summary>
    public readonly List<object> raw = new();

    public void DrawImage(in ImageDraw image)
    {
        calls.Add($"image {image}"); raw.Add(image);
        var w = MathF.Abs(image.size.X);
        var h = MathF.Abs(image.size.Y);
        if (w < 0.5f || h < 0.5f || image.tint.a <= 0f) return;
        var rect = new Rect(image.position.X - image.pivot.X * w, image.position.Y - image.pivot.Y * h, w, h);
        // A draw without a picture is a plain rectangle and counts as a fill, not an image.
        if (image.picture == null) { Fill(rect, false); return; }
        _images++;
        _pictures.Add(image.picture.path);
        // The size is part of the key, so one picture drawn at two sizes in a row counts as a
        // texture change. A size of 64.7 by 32.2 becomes 64x32.
        Use($"{image.picture.path}@{(int)w}x{(int)h}");
        var a = Covered(rect);
        _pixels += a;
        _imagePixels += a;
        _draws.Add(($"{image.picture.path} {w:F0}x{h:F0}" + (image.sliceBorder > 0 ? " sliced" : "") + (image.tint.a < 1 ? $" a={image.tint.a:F2}" : ""), a));
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f)
    {
        calls.Add($"fill {rect} {color} {cornerRadius}"); raw.Add((rect, color, cornerRadius));
        if (rect.width <= 0 || rect.height <= 0 || color.a <= 0f) return;
        Fill(rect, cornerRadius > 0.5f);
    }

    private void Fill(Rect rect, bool rounded)
    {
        _fills++;
        if (rounded) _rounded++;
        // All fills share one key, so a run of them breaks no batch.
        Use("shapes");
        var a = Covered(rect);
        _pixels += a;
        _fillPixels += a;
        _draws.Add(($"fill{(rounded ? " rounded" : "")} {rect.width:F0}x{rect.height:F0}", a));
    }

    public void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold)
    {
        calls.Add($"text {text} {topLeft} {sizePixels} {color}"); raw.Add((text, topLeft, sizePixels, color, bold));
        if (color.a <= 0f || string.IsNullOrEmpty(text)) return;
        _texts++;
        // Counts UTF-16 units, spaces included.
        _glyphs += text.Length;
        Use(bold ? "font-bold" : "font");
        var size = MeasureText(text, sizePixels, bold);
        var a = Covered(new Rect(topLeft.X, topLeft.Y, size.X, size.Y));
        _textPixels += a;
        _pixels += a;
    }

    public void PushClip(Rect rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);
    /// <summary>
    /// Needs a matching PushClip; popping an empty stack throws.
    /// </summary>
    public void PopClip() => _clips.Pop();
    public Vector2 MeasureText(string text, float sizePixels, bool bold) => TextMetrics.Measure(text, sizePixels, bold);

    /// <summary>
    /// Clearing touches the whole target, so its full area is added. It goes into the total only,
    /// which can therefore exceed the sum of images, fills and texts.
    /// </summary>
    public void BeginTexture(RenderTexture target, Color clear) { Use("target:" + target.name); _pixels += target.width * target.height; }
    public void DrawTexture(RenderTexture texture, Rect rect, Color tint) { _images++; Use("rt:" + texture.name); var a = Covered(rect); _pixels += a; _imagePixels += a; }

    private void Use(string texture)
    {
        if (_texture != texture) { _switches++; _textures++; }
        _texture = texture;
    }

    /// <summary>
    /// On a 1000x800 screen, a 200x100 rectangle starting at x = 900 has 100x100 = 10,000 pixels
    /// left. One wholly outside gives 0.
    /// </summary>
    private double Covered(Rect rect)
    {
        var clip = new Rect(0, 0, screen.width, screen.height);
        if (_clips.Count > 0) clip = clip.Intersect(_clips.Peek());
        var r = rect.Intersect(clip);
        return r.width > 0 && r.height > 0 ? (double)r.width * r.height : 0;
    }

    /// <summary>
    /// Yields the first n draws that cover at least 5% of the screen, in drawing order rather than
    /// by size. Texts and render textures are not recorded in the list it reads.
    /// </summary>
    public IEnumerable<string> Largest(int n)
    {
        var screenArea = (double)screen.width * screen.height;
        return _draws.Where(d => d.pixels / screenArea >= 0.05).Select(d => string.Create(CultureInfo.InvariantCulture, $"{d.pixels / screenArea:F2} {d.what}")).Take(n);
    }

    public string Summary()
    {
        var screenArea = (double)screen.width * screen.height;
        return string.Create(CultureInfo.InvariantCulture,
            $"images={_images} pictures={_pictures.Count} fills={_fills} rounded={_rounded} texts={_texts} glyphs={_glyphs} batch_breaks={_switches} covered={_pixels / screenArea:F2}x_screen (images {_imagePixels / screenArea:F2}, fills {_fillPixels / screenArea:F2}, texts {_textPixels / screenArea:F2})");
    }
}
