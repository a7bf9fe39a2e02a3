using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// The text measurer layout uses. The desktop host installs its font's metrics; headless runs
/// use a fixed approximation so layout is the same on every machine.
/// </summary>
public static class TextMetrics
{
    public static ITextMeasurer measurer { get; set; } = new Approximate();

    public static Vector2 Measure(string text, float sizePixels, bool bold = false) => measurer.MeasureText(text, sizePixels, bold);

    public sealed class Approximate : ITextMeasurer
    {
        public Vector2 MeasureText(string text, float sizePixels, bool bold) =>
            new(text.Length * sizePixels * (bold ? 0.62f : 0.58f), sizePixels * 1.2f);
    }
}
