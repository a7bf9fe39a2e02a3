using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Text metrics of the font the host draws with.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of text, in pixels.</summary>
    Vector2 MeasureText(string text, float sizePixels, bool bold);
}
