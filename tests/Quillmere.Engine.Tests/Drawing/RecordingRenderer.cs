using System.Numerics;

namespace Quillmere.Engine.Tests;

/// <summary>Writes down what would be drawn; text is measured with the headless approximation.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public readonly List<ImageDraw> images = new();
    public readonly List<(Rect rect, Color color)> fills = new();
    public readonly List<(string text, Vector2 topLeft, float size, Color color, bool bold)> texts = new();
    public readonly List<string> order = new();

    public void DrawImage(in ImageDraw image) { images.Add(image); order.Add(image.picture?.path ?? "?"); }
    public void FillRect(Rect rect, Color color, float cornerRadius = 0f) { fills.Add((rect, color)); order.Add("fill"); }
    public void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold) { texts.Add((text, topLeft, sizePixels, color, bold)); order.Add(text); }
    public void PushClip(Rect rect) { }
    public void PopClip() { }
    public Vector2 MeasureText(string text, float sizePixels, bool bold) => new TextMetrics.Approximate().MeasureText(text, sizePixels, bold);

    /// <summary>Rectangles equal to a hundredth of a pixel (pixels per unit come out of float division).</summary>
    public static void Near(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 0.01f);
        Assert.Equal(expected.y, actual.y, 0.01f);
        Assert.Equal(expected.width, actual.width, 0.01f);
        Assert.Equal(expected.height, actual.height, 0.01f);
    }

    public static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
    }

    /// <summary>The picture's rectangle on screen, from where its pivot lands; a flipped picture mirrors about its pivot.</summary>
    public static Rect Bounds(in ImageDraw d)
    {
        var pivotX = d.flipX ? 1f - d.pivot.X : d.pivot.X;
        return new(d.position.X - pivotX * d.size.X, d.position.Y - d.pivot.Y * d.size.Y, d.size.X, d.size.Y);
    }
}
