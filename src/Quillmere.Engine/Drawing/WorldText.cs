using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A text drawn in the world (score pop-ups): <see cref="size"/> is the line height in world units, so
/// it scales with its object and the camera. Lines split at "\n"; the block is centred vertically on the
/// object's position and aligned horizontally by <see cref="alignment"/>.
/// </summary>
public class WorldText : Component, IWorldDrawable, ITintable
{
    private string _text = string.Empty;
    private string[] _lines = { string.Empty };

    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value == _text) return;
            _text = value;
            _lines = value.Split('\n');
        }
    }

    /// <summary>Font size in world units (0.5 = 50 px on the 1080×1920 reference).</summary>
    public float size { get; set; } = 0.5f;
    public Color color { get; set; } = Color.white;
    public bool bold { get; set; }
    public WorldTextAlignment alignment { get; set; } = WorldTextAlignment.Center;
    public int sortingOrder { get; set; }

    public void DrawWorld(IRenderer renderer, Camera camera, ScreenInfo screen)
    {
        if (_text.Length == 0 || color.a <= 0f) return;
        var t = transform;
        var pixels = size * MathF.Abs(t.lossyScale.Y) * camera.PixelsPerUnit(screen);
        if (pixels <= 0f) return;
        var anchor = camera.WorldToScreen(t.position, screen);
        var height = 0f;
        foreach (var line in _lines) height += renderer.MeasureText(line, pixels, bold).Y;
        var y = anchor.Y - height / 2f;
        foreach (var line in _lines)
        {
            var measured = renderer.MeasureText(line, pixels, bold);
            var x = alignment switch
            {
                WorldTextAlignment.Left => anchor.X,
                WorldTextAlignment.Right => anchor.X - measured.X,
                _ => anchor.X - measured.X / 2f,
            };
            if (line.Length > 0) renderer.DrawText(line, new Vector2(x, y), pixels, color, bold);
            y += measured.Y;
        }
    }
}
