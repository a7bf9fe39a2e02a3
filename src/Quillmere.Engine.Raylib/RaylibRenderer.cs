using System.Numerics;
using Raylib_cs;

namespace Quillmere.Engine.Desktop;

/// <summary>
/// Draws the engine's pictures, rectangles and texts with raylib. Pictures are SVG rasterised at
/// the size they are drawn; text uses the game's TrueType font.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly SvgRasterizer _rasterizer = new();
    private readonly PictureTextureCache _textures;
    private readonly FontSet _fonts = new();
    private readonly Stack<Rect> _clips = new();

    public RaylibRenderer(long textureBudgetBytes = PictureTextureCache.DefaultBudgetBytes)
    {
        _textures = new PictureTextureCache(_rasterizer, textureBudgetBytes);
    }

    /// <summary>
    /// The interface's reference resolution: a sliced picture's border (in picture units) is shown
    /// at the window's scale against it, as the canvas scales everything else.
    /// </summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Bytes of picture textures held right now.</summary>
    public long TextureBytes => _textures.Bytes;
    public int TextureCount => _textures.Count;

    /// <summary>Called by the host before drawing a frame.</summary>
    public void BeginFrame()
    {
        _textures.BeginFrame();
        _clips.Clear();
    }

    /// <summary>Called by the host after drawing: a clip left open by a broken drawable must not leak into the next frame.</summary>
    public void EndFrame()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        Raylib.EndScissorMode();
    }

    public void DrawImage(in ImageDraw image)
    {
        var width = image.size.X;
        var height = image.size.Y;
        var flipX = image.flipX ^ (width < 0);
        var flipY = height < 0;
        width = MathF.Abs(width);
        height = MathF.Abs(height);
        if (width < 0.5f || height < 0.5f || image.tint.a <= 0f) return;

        // A mirrored picture turns about its pivot, as a negative scale would.
        var pivotX = flipX ? 1f - image.pivot.X : image.pivot.X;
        var pivotY = flipY ? 1f - image.pivot.Y : image.pivot.Y;
        var origin = new Vector2(pivotX * width, pivotY * height);
        var dest = new Rectangle(image.position.X, image.position.Y, width, height);
        var tint = image.tint.ToRaylib();

        if (image.picture == null)
        {
            Raylib.DrawRectanglePro(dest, origin, image.rotation, tint);
            return;
        }

        if (image.sliceBorder > 0f)
        {
            DrawSliced(image.picture, image.sliceBorder, dest, origin, image.rotation, tint);
            return;
        }

        // Rasterise the whole picture at the scale it is shown, then show its source part.
        var src = image.source;
        var srcW = Math.Clamp(src.width, 1e-4f, 1f);
        var srcH = Math.Clamp(src.height, 1e-4f, 1f);
        var texture = _textures.Get(image.picture, width / srcW, height / srcH);
        if (texture is not { } t) return;
        var source = new Rectangle(src.x * t.Width, src.y * t.Height, srcW * t.Width, srcH * t.Height);
        if (flipX) source.Width = -source.Width;
        if (flipY) source.Height = -source.Height;
        Raylib.DrawTexturePro(t, source, dest, origin, image.rotation, tint);
    }

    private void DrawSliced(Picture picture, float border, Rectangle dest, Vector2 origin, float rotation, Raylib_cs.Color tint)
    {
        // The border keeps the scale the interface is shown at (the window against the reference
        // resolution), shrunk only where the corners would not fit the drawn size.
        var native = picture.nativeSize;
        if (native.X <= 0 || native.Y <= 0) return;
        var scale = MathF.Min(Raylib.GetScreenWidth() / ReferenceResolution.X, Raylib.GetScreenHeight() / ReferenceResolution.Y);
        scale = MathF.Min(scale, MathF.Min(dest.Width / (2f * border), dest.Height / (2f * border)));
        if (!(scale > 0f)) return;
        var texture = _textures.Get(picture, native.X * scale, native.Y * scale);
        if (texture is not { } t) return;
        var edgeX = (int)MathF.Round(MathF.Min(border * t.Width / native.X, t.Width / 2f));
        var edgeY = (int)MathF.Round(MathF.Min(border * t.Height / native.Y, t.Height / 2f));
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, t.Width, t.Height),
            Left = edgeX, Right = edgeX, Top = edgeY, Bottom = edgeY,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(t, info, dest, origin, rotation, tint);
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f)
    {
        if (rect.width <= 0 || rect.height <= 0 || color.a <= 0f) return;
        var r = new Rectangle(rect.x, rect.y, rect.width, rect.height);
        if (cornerRadius <= 0.5f)
        {
            Raylib.DrawRectangleRec(r, color.ToRaylib());
            return;
        }
        // Raylib's roundness is the radius over half the shorter side.
        var roundness = Math.Clamp(cornerRadius * 2f / MathF.Min(rect.width, rect.height), 0f, 1f);
        var segments = Math.Clamp((int)(cornerRadius / 2f), 6, 24);
        Raylib.DrawRectangleRounded(r, roundness, segments, color.ToRaylib());
    }

    public void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold)
    {
        if (color.a <= 0f) return;
        _fonts.Draw(text, topLeft, sizePixels, color.ToRaylib(), bold);
    }

    public Vector2 MeasureText(string text, float sizePixels, bool bold) => _fonts.Measure(text, sizePixels, bold);

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyScissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip was called with no clip pushed.");
        _clips.Pop();
        if (_clips.Count > 0) ApplyScissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void ApplyScissor(Rect clip)
    {
        var x0 = (int)MathF.Floor(clip.xMin);
        var y0 = (int)MathF.Floor(clip.yMin);
        var x1 = (int)MathF.Ceiling(clip.xMax);
        var y1 = (int)MathF.Ceiling(clip.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        _textures.Dispose();
        _rasterizer.Dispose();
        _fonts.Dispose();
    }
}
