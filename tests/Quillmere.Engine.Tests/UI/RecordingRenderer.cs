/*
 * Stands in for a real renderer by turning draw calls into entries of one list, so tests can check
 * what was drawn, where and in which sequence. Clip pushes and pops go into the same list as the
 * drawing between them.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests.UI;

/// <summary>Records what the interface draws, in order.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// One shape serves all kinds of call; fields that a kind doesn't use hold defaults, so filter
    /// by kind before reading them.
    /// </summary>
    public readonly record struct Call(string kind, Rect rect, Color color, float radius, string text, Vector2 at, float size, bool bold, ImageDraw image);

    public readonly List<Call> calls = new();
    public readonly ITextMeasurer measurer = new TextMetrics.Approximate();

    /// <summary>
    /// These filters run anew over the list on each enumeration and keep its order.
    /// </summary>
    public IEnumerable<Call> Rects => calls.Where(c => c.kind == "rect");
    public IEnumerable<Call> Texts => calls.Where(c => c.kind == "text");
    public IEnumerable<ImageDraw> Images => calls.Where(c => c.kind == "image").Select(c => c.image);

    public void DrawImage(in ImageDraw image) => calls.Add(new Call("image", default, image.tint, 0, "", image.position, 0, false, image));
    public void FillRect(Rect rect, Color color, float cornerRadius = 0) => calls.Add(new Call("rect", rect, color, cornerRadius, "", default, 0, false, default));
    public void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold) => calls.Add(new Call("text", default, color, 0, text, topLeft, sizePixels, bold, default));
    public void PushClip(Rect rect) => calls.Add(new Call("push", rect, default, 0, "", default, 0, false, default));
    public void PopClip() => calls.Add(new Call("pop", default, default, 0, "", default, 0, false, default));
    /// <summary>
    /// Measuring is answered but not recorded.
    /// </summary>
    public Vector2 MeasureText(string text, float sizePixels, bool bold) => measurer.MeasureText(text, sizePixels, bold);
}
