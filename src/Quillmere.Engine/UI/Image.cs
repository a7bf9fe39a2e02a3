using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A picture (or a plain rounded rectangle when it has none) filling its rectangle. Sliced images
/// keep their corners unstretched (panels, buttons); filled images show a part of the picture
/// (bars, timers) given by <see cref="fillAmount"/>.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    private const int RadialCells = 24;

    private Sprite? _sprite;
    private Picture? _picture;
    private float _fillAmount = 1f;

    /// <summary>The sprite shown; its picture is drawn.</summary>
    public Sprite? sprite
    {
        get => _sprite;
        set { if (_sprite == value) return; _sprite = value; layoutVersion++; }
    }

    /// <summary>A picture shown directly (used when there is no sprite).</summary>
    public Picture? picture
    {
        get => _sprite?.picture ?? _picture;
        set { if (_picture == value) return; _picture = value; layoutVersion++; }
    }

    public Type type { get; set; } = Type.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Where filling starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Fit the picture inside the rectangle without stretching it.</summary>
    public bool preserveAspect { get; set; }
    /// <summary>Unstretched border of a sliced picture, in picture units.</summary>
    public float sliceBorder { get; set; } = 32f;
    /// <summary>Corner radius of a plain rectangle (no picture), in canvas units.</summary>
    public float cornerRadius { get; set; }

    public int layoutVersion { get; private set; }

    /// <summary>The picture's own size in canvas units (a sprite's world size at 100 units per world unit).</summary>
    public Vector2? nativeSize =>
        _sprite != null ? _sprite.size * Sprite.DefaultPixelsPerUnit
        : _picture != null ? _picture.nativeSize
        : null;

    /// <summary>Sizes the rectangle to the picture's own size (anchors collapse to their lower corner).</summary>
    public void SetNativeSize()
    {
        if (nativeSize is not { } size) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
    }

    public float minWidth => -1f;
    public float minHeight => -1f;
    public float preferredWidth => nativeSize?.X ?? -1f;
    public float preferredHeight => nativeSize?.Y ?? -1f;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    protected internal override Rect? DrawnArea(Rect rect) => rect;

    protected override void OnDraw(IRenderer renderer, in UIDrawContext context)
    {
        var tint = context.Paint(color);
        if (tint.a <= 0f) return;
        var pic = picture;
        var area = context.rect;
        if (preserveAspect && pic != null && type != Type.Sliced) area = FitAspect(area, nativeSize ?? area.size);
        if (area.width <= 0f || area.height <= 0f) return;

        if (type != Type.Filled)
        {
            DrawPart(renderer, context, pic, area, new Rect(0, 0, 1, 1), tint, type == Type.Sliced ? sliceBorder : 0f);
            return;
        }
        var amount = _fillAmount;
        if (amount <= 0f) return;
        if (amount >= 1f) { DrawPart(renderer, context, pic, area, new Rect(0, 0, 1, 1), tint, 0f); return; }
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = area.width * amount;
                var fromRight = fillOrigin == (int)OriginHorizontal.Right;
                var part = new Rect(fromRight ? area.xMax - w : area.xMin, area.yMin, w, area.height);
                var uv = new Rect(fromRight ? 1f - amount : 0f, 0f, amount, 1f);
                DrawPart(renderer, context, pic, part, uv, tint, 0f);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = area.height * amount;
                var fromTop = fillOrigin == (int)OriginVertical.Top;
                var part = new Rect(area.xMin, fromTop ? area.yMax - h : area.yMin, area.width, h);
                // Picture coordinates run top to bottom.
                var uv = new Rect(0f, fromTop ? 0f : 1f - amount, 1f, amount);
                DrawPart(renderer, context, pic, part, uv, tint, 0f);
                break;
            }
            default:
                DrawRadial(renderer, context, pic, area, amount, tint);
                break;
        }
    }

    /// <summary>The part of the rectangle a horizontal or vertical fill shows, in the element's own space; for tests and custom drawing.</summary>
    public Rect FilledRect(Rect area)
    {
        if (type != Type.Filled || fillMethod == FillMethod.Radial360) return area;
        var a = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = area.width * a;
            return fillOrigin == (int)OriginHorizontal.Right ? new Rect(area.xMax - w, area.yMin, w, area.height) : new Rect(area.xMin, area.yMin, w, area.height);
        }
        var h = area.height * a;
        return fillOrigin == (int)OriginVertical.Top ? new Rect(area.xMin, area.yMax - h, area.width, h) : new Rect(area.xMin, area.yMin, area.width, h);
    }

    // A pie cannot be cut from rectangles exactly: cells whose centre lies inside the swept angle
    // are drawn, merged into runs per row.
    private void DrawRadial(IRenderer renderer, in UIDrawContext context, Picture? pic, Rect area, float amount, Color tint)
    {
        var startDir = (Origin360)Math.Clamp(fillOrigin, 0, 3) switch
        {
            Origin360.Right => new Vector2(1, 0),
            Origin360.Top => new Vector2(0, 1),
            Origin360.Left => new Vector2(-1, 0),
            _ => new Vector2(0, -1),
        };
        var startAngle = MathF.Atan2(startDir.Y, startDir.X);
        var cw = area.width / RadialCells;
        var ch = area.height / RadialCells;
        var center = area.center;
        for (var row = 0; row < RadialCells; row++)
        {
            var y0 = area.yMin + row * ch;
            var runStart = -1;
            for (var col = 0; col <= RadialCells; col++)
            {
                var inside = false;
                if (col < RadialCells)
                {
                    var p = new Vector2(area.xMin + (col + 0.5f) * cw, y0 + ch / 2f) - center;
                    p = new Vector2(p.X / Math.Max(area.width, 1e-6f), p.Y / Math.Max(area.height, 1e-6f));
                    var swept = startAngle - MathF.Atan2(p.Y, p.X); // clockwise from the start
                    if (!fillClockwise) swept = -swept;
                    swept %= MathF.Tau;
                    if (swept < 0) swept += MathF.Tau;
                    inside = swept / MathF.Tau <= amount;
                }
                if (inside && runStart < 0) runStart = col;
                if (!inside && runStart >= 0)
                {
                    var part = new Rect(area.xMin + runStart * cw, y0, (col - runStart) * cw, ch);
                    var uv = new Rect(runStart / (float)RadialCells, 1f - (row + 1) / (float)RadialCells, (col - runStart) / (float)RadialCells, 1f / RadialCells);
                    DrawPart(renderer, context, pic, part, uv, tint, 0f);
                    runStart = -1;
                }
            }
        }
    }

    private void DrawPart(IRenderer renderer, in UIDrawContext context, Picture? pic, Rect local, Rect uv, Color tint, float slice)
    {
        if (pic == null)
        {
            var bounds = context.ScreenBounds(local);
            var radius = cornerRadius * Math.Min(context.scale.X, context.scale.Y);
            var shadow = context.isShadow ? gameObject.GetComponent<Shadow>() : null;
            if (shadow != null && shadow.softness > 0f)
            {
                // A soft edge: a few widening layers, each fainter.
                const int layers = 4;
                var step = shadow.softness * Math.Min(context.scale.X, context.scale.Y) / layers;
                var a = tint.a / layers;
                for (var i = layers; i >= 1; i--)
                {
                    var grow = step * i;
                    renderer.FillRect(new Rect(bounds.x - grow, bounds.y - grow, bounds.width + grow * 2, bounds.height + grow * 2), tint with { a = a }, radius + grow);
                }
                return;
            }
            renderer.FillRect(bounds, tint, radius);
            return;
        }
        var center = context.LocalToScreen(local.center);
        var size = new Vector2(local.width * context.scale.X, local.height * context.scale.Y);
        renderer.DrawImage(new ImageDraw(pic, center, size, new Vector2(0.5f, 0.5f), context.rotation, tint)
        {
            source = uv,
            sliceBorder = slice,
            flipX = context.mirrored,
        });
    }

    private static Rect FitAspect(Rect area, Vector2 native)
    {
        if (native.X <= 0f || native.Y <= 0f || area.height <= 0f) return area;
        var aspect = native.X / native.Y;
        if (area.width / area.height > aspect)
        {
            var w = area.height * aspect;
            return new Rect(area.center.X - w / 2f, area.yMin, w, area.height);
        }
        var h = area.width / aspect;
        return new Rect(area.xMin, area.center.Y - h / 2f, area.width, h);
    }
}
