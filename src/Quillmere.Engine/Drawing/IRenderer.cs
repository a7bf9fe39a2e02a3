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

    /// <summary>
    /// What follows, until <see cref="EndTexture"/>, is drawn into the render texture (cleared to
    /// <paramref name="clear"/> first), in the texture's own pixels. A renderer without textures
    /// simply receives the draws.
    /// </summary>
    void BeginTexture(RenderTexture target, Color clear) { }
    void EndTexture() { }

    /// <summary>Draws what a render texture holds into a screen rectangle.</summary>
    void DrawTexture(RenderTexture texture, Rect rect, Color tint) { }
}
