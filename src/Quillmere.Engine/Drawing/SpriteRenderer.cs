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
    public Rect ScreenRect(Camera camera, ScreenInfo screen) => sprite == null ? default : Bounds(Layout(sprite, camera, screen));

    private static Rect Bounds(in ImageDraw d)
    {
        var pivotX = d.flipX ? 1f - d.pivot.X : d.pivot.X;
        return new Rect(d.position.X - pivotX * d.size.X, d.position.Y - d.pivot.Y * d.size.Y, d.size.X, d.size.Y);
    }

    public void DrawWorld(IRenderer renderer, Camera camera, ScreenInfo screen)
    {
        var s = sprite;
        if (s == null || color.a <= 0f) return;
        var draw = Layout(s, camera, screen);
        if (draw.size.X <= 0f || draw.size.Y <= 0f) return;
        if (s.picture == null)
        {
            renderer.FillRect(Bounds(draw), color);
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
        // Sprite pivots count from the bottom-left, screen pivots from the top-left. A flipped
        // picture is mirrored about its pivot by the renderer, so the pivot goes as it is.
        var pivot = new Vector2(s.pivot.X, 1f - s.pivot.Y);
        return new ImageDraw(
            s.picture,
            camera.WorldToScreen(t.position, screen),
            new Vector2(s.size.X * MathF.Abs(scale.X) * ppu, s.size.Y * MathF.Abs(scale.Y) * ppu),
            pivot,
            -rotation, // world turns counter-clockwise, screen clockwise
            color) { flipX = flip };
    }
}
