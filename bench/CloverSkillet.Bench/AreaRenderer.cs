using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet.Bench;

/// <summary>
/// Draws nothing: counts what a frame would hand the GPU (draw calls, and the pixels they cover
/// inside the screen and the clips, against the screen's area), for the cost of building a frame
/// without a window and for overdraw.
/// </summary>
internal sealed class AreaRenderer(ITextMeasurer measurer, float screenWidth, float screenHeight) : IRenderer
{
    private readonly Stack<Rect> _clips = new();

    public int draws { get; private set; }
    public int texts { get; private set; }
    public double pixels { get; private set; }
    public double screenPixels => screenWidth * (double)screenHeight;

    /// <summary>When set, every draw is written here with what it covers.</summary>
    public TextWriter? log { get; set; }

    public void Reset()
    {
        draws = 0;
        texts = 0;
        pixels = 0;
        _clips.Clear();
    }

    public void DrawImage(in ImageDraw image)
    {
        var w = MathF.Abs(image.size.X);
        var h = MathF.Abs(image.size.Y);
        if (w < 0.5f || h < 0.5f || image.tint.a <= 0f) return;
        draws++;
        // Turned pictures count their unturned box: close enough for overdraw.
        var covered = Cover(new Rect(image.position.X - image.pivot.X * w, image.position.Y - image.pivot.Y * h, w, h));
        log?.WriteLine($"    picture {image.picture?.path ?? "(rectangle)",-40} {w,6:0}x{h,-6:0} alpha {image.tint.a:0.00}  {covered / screenPixels:0.000} of the screen");
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f)
    {
        if (rect.width <= 0 || rect.height <= 0 || color.a <= 0f) return;
        draws++;
        var covered = Cover(rect);
        log?.WriteLine($"    fill    {"",-40} {rect.width,6:0}x{rect.height,-6:0} alpha {color.a:0.00}  {covered / screenPixels:0.000} of the screen");
    }

    public void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold)
    {
        if (color.a <= 0f) return;
        texts++;
        var size = measurer.MeasureText(text, sizePixels, bold);
        var covered = Cover(new Rect(topLeft.X, topLeft.Y, size.X, size.Y));
        log?.WriteLine($"    text    {'"' + text + '"',-40} {size.X,6:0}x{size.Y,-6:0} alpha {color.a:0.00}  {covered / screenPixels:0.000} of the screen");
    }

    public Vector2 MeasureText(string text, float sizePixels, bool bold) => measurer.MeasureText(text, sizePixels, bold);

    public void PushClip(Rect rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
    }

    private double Cover(Rect r)
    {
        var x0 = Math.Max(0f, r.xMin);
        var y0 = Math.Max(0f, r.yMin);
        var x1 = Math.Min(screenWidth, r.xMax);
        var y1 = Math.Min(screenHeight, r.yMax);
        if (_clips.Count > 0)
        {
            var c = _clips.Peek();
            x0 = Math.Max(x0, c.xMin); y0 = Math.Max(y0, c.yMin);
            x1 = Math.Min(x1, c.xMax); y1 = Math.Min(y1, c.yMax);
        }
        if (!(x1 > x0 && y1 > y0)) return 0;
        var covered = (x1 - x0) * (double)(y1 - y0);
        pixels += covered;
        return covered;
    }
}
