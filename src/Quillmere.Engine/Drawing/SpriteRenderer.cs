using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Draws a sprite at its object's world position, rotation and scale, tinted by <see cref="color"/>.
/// A sprite with no picture draws a rectangle of the tint; no sprite draws nothing.
/// </summary>
public class SpriteRenderer : Component, IWorldDrawable, ITintable
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public int sortingOrder { get; set; }
    /// <summary>Mirrors the sprite left-right about its pivot.</summary>
    public bool flipX { get; set; }

    /// <summary>The sprite's rectangle on screen, ignoring rotation; empty with no sprite.</summary>
    public Rect ScreenRect(Camera camera, ScreenInfo screen)
    {
        if (sprite == null) return default;
        var draw = Layout(sprite, camera, screen);
        return new Rect(draw.position.X - draw.pivot.X * draw.size.X, draw.position.Y - draw.pivot.Y * draw.size.Y, draw.size.X, draw.size.Y);
    }

    public void DrawWorld(IRenderer renderer, Camera camera, ScreenInfo screen)
    {
        var s = sprite;
        if (s == null || color.a <= 0f) return;
        var draw = Layout(s, camera, screen);
        if (draw.size.X <= 0f || draw.size.Y <= 0f) return;
        if (s.picture == null)
        {
            renderer.FillRect(new Rect(draw.position.X - draw.pivot.X * draw.size.X, draw.position.Y - draw.pivot.Y * draw.size.Y, draw.size.X, draw.size.Y), color);
            return;
        }
        renderer.DrawImage(draw);
    }

    private ImageDraw Layout(Sprite s, Camera camera, ScreenInfo screen)
    {
        var t = transform;
        var scale = t.lossyScale;
        var ppu = camera.PixelsPerUnit(screen);
        var flip = flipX ^ (scale.X < 0f);
        var rotation = t.rotation;
        // A negative y scale is a mirror plus a half turn.
        if (scale.Y < 0f) { flip = !flip; rotation += 180f; }
        // Sprite pivots count from the bottom-left, screen pivots from the top-left.
        var pivot = new Vector2(s.pivot.X, 1f - s.pivot.Y);
        if (flip) pivot.X = 1f - pivot.X;
        return new ImageDraw(
            s.picture,
            camera.WorldToScreen(t.position, screen),
            new Vector2(s.size.X * MathF.Abs(scale.X) * ppu, s.size.Y * MathF.Abs(scale.Y) * ppu),
            pivot,
            -rotation, // world turns counter-clockwise, screen clockwise
            color) { flipX = flip };
    }
}
