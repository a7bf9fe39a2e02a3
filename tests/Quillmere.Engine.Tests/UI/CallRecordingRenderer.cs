/*
 * Implements the renderer by appending each drawing call to one list, so that a test can check
 * what was drawn and in which order. Clips and texture passes are recorded as begin and end
 * entries in the same list. Rects, Texts and Images filter it by kind, while InTexture and
 * OnScreen replay the texture entries to tell where each draw went. Text measuring is passed to an
 * approximate measurer and leaves no entry.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

/// <summary>Records what the interface draws, in order.</summary>
internal sealed class CallRecordingRenderer : IRenderer
{
    /// <summary>
    /// One shape serves all kinds, and fields that a kind does not use hold defaults, so check kind
    /// before reading them. An image has its position in at and an empty rect; for texture entries,
    /// text holds the texture's name.
    /// </summary>
    public readonly record struct Call(string kind, Rect rect, Color color, float radius, string text, Vector2 at, float size, bool bold, ImageDraw image);

    public readonly List<Call> calls = new();
    public readonly ITextMeasurer measurer = new TextMetrics.Approximate();

    /// <summary>
    /// Evaluated anew on each enumeration, so a query kept from before a frame also sees the calls
    /// recorded after it.
    /// </summary>
    public IEnumerable<Call> Rects => calls.Where(c => c.kind == "rect");
    public IEnumerable<Call> Texts => calls.Where(c => c.kind == "text");
    public IEnumerable<ImageDraw> Images => calls.Where(c => c.kind == "image").Select(c => c.image);

    public void DrawImage(in ImageDraw image) => calls.Add(new Call("image", default, image.tint, 0, "", image.position, 0, false, image));
    public void FillRect(Rect rect, Color color, float cornerRadius = 0) => calls.Add(new Call("rect", rect, color, cornerRadius, "", default, 0, false, default));
    public void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold) => calls.Add(new Call("text", default, color, 0, text, topLeft, sizePixels, bold, default));
    public void PushClip(Rect rect) => calls.Add(new Call("push", rect, default, 0, "", default, 0, false, default));
    public void PopClip() => calls.Add(new Call("pop", default, default, 0, "", default, 0, false, default));
    public void BeginTexture(RenderTexture target, Color clear) => calls.Add(new Call("begin-texture", new Rect(0, 0, target.width, target.height), clear, 0, target.name, default, 0, false, default));
    public void EndTexture() => calls.Add(new Call("end-texture", default, default, 0, "", default, 0, false, default));
    public void DrawTexture(RenderTexture texture, Rect rect, Color tint) => calls.Add(new Call("texture", rect, tint, 0, texture.name, default, 0, false, default));

    /// <summary>The draws made into the named texture, in order.</summary>
    public List<Call> InTexture(string name)
    {
        var inside = new List<Call>();
        var open = false;
        foreach (var c in calls)
        {
            // Each begin decides afresh whether its name matches, so several passes into the same
            // texture are joined in order; the begin and end entries themselves are left out.
            if (c.kind == "begin-texture") { open = c.text == name; continue; }
            if (c.kind == "end-texture") { open = false; continue; }
            if (open) inside.Add(c);
        }
        return inside;
    }

    /// <summary>The draws made to the screen itself.</summary>
    public List<Call> OnScreen()
    {
        var outside = new List<Call>();
        var depth = 0;
        foreach (var c in calls)
        {
            // Counts nesting, so a draw between an inner end and the outer end has depth 1 and
            // stays out. The "texture" entry that puts a finished texture on the screen has depth
            // 0 and is kept.
            if (c.kind == "begin-texture") { depth++; continue; }
            if (c.kind == "end-texture") { depth--; continue; }
            if (depth == 0) outside.Add(c);
        }
        return outside;
    }

    public Vector2 MeasureText(string text, float sizePixels, bool bold) => measurer.MeasureText(text, sizePixels, bold);
}
