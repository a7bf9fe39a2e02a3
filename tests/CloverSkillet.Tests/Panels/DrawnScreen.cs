/*
 * Stands in for a real renderer so that tests can ask what a scene would show. Of() hands a fresh
 * instance to SceneRenderer, which calls the draw methods; texts and pictures then hold the
 * results in drawing order. Fills and clips leave no trace.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet.Tests;

/// <summary>Records what a frame draws: every text with where it lands, and every picture.</summary>
public sealed class DrawnScreen : IRenderer
{
    public sealed record DrawnText(string text, Rect rect);

    public List<DrawnText> texts { get; } = new();
    public List<(string picture, Rect rect)> pictures { get; } = new();

    public static DrawnScreen Of(Scene scene)
    {
        var screen = new DrawnScreen();
        SceneRenderer.Draw(scene, screen);
        return screen;
    }

    public void DrawImage(in ImageDraw image)
    {
        // The position is where the pivot lies: an image of 40 by 20 at (100, 50) with pivot (0.5,
        // 0.5) starts at (80, 40).
        var topLeft = image.position - image.size * image.pivot;
        pictures.Add((image.picture?.path ?? "", new Rect(topLeft.X, topLeft.Y, image.size.X, image.size.Y)));
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f) { }

    public void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold)
    {
        var size = MeasureText(text, sizePixels, bold);
        texts.Add(new DrawnText(text, new Rect(topLeft.X, topLeft.Y, size.X, size.Y)));
    }

    /// <summary>
    /// Clips are ignored, so a text is listed with its full rectangle even where a clip would cut
    /// it off.
    /// </summary>
    public void PushClip(Rect rect) { }
    public void PopClip() { }

    public Vector2 MeasureText(string text, float sizePixels, bool bold) => TextMetrics.Measure(text, sizePixels, bold);

    /// <summary>All the words of the frame, in drawing order.</summary>
    public string words => string.Join(" ", texts.Select(t => t.text));
}
