using System.Numerics;

namespace Quillmere.Engine;

/// <summary>What a host can draw. All coordinates are screen pixels, origin top-left, y down.</summary>
public interface IRenderer : ITextMeasurer
{
    void DrawImage(in ImageDraw image);
    void FillRect(Rect rect, Color color, float cornerRadius = 0f);
    void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold);
    void PushClip(Rect rect);
    void PopClip();
}
