namespace Quillmere.Engine;

/// <summary>
/// Shows a <see cref="RenderTexture"/> (what a <see cref="TextureCamera"/> sees) in its rectangle.
/// With <see cref="fitTexture"/> the texture is resized to the rectangle's pixels on screen, so the
/// world drawn into it stays as sharp as the rest of the interface.
/// </summary>
public sealed class CameraImage : Graphic
{
    public RenderTexture? texture { get; set; }
    public bool fitTexture { get; set; } = true;

    protected override void OnDraw(IRenderer renderer, in UIDrawContext context)
    {
        var t = texture;
        if (t == null) return;
        var tint = context.Paint(color);
        if (tint.a <= 0f) return;
        var bounds = context.ScreenBounds(context.rect);
        if (bounds.width < 1f || bounds.height < 1f) return;
        // The camera drew this frame at the size of the last one; a new size shows from the next.
        if (fitTexture && !context.isShadow) t.Resize((int)MathF.Ceiling(bounds.width), (int)MathF.Ceiling(bounds.height));
        renderer.DrawTexture(t, bounds, tint);
    }
}
