using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Base of everything an interface draws (images, texts, invisible hit areas). Its colour is
/// multiplied by the state tint of the control it belongs to (pressed, disabled) and by the alpha of
/// the canvas groups above. A graphic with <see cref="raycastTarget"/> receives the pointer.
/// </summary>
public abstract class Graphic : Component, ITintable
{
    private RectTransform? _rectTransform;

    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;

    /// <summary>Set by the owning control (pressed darker, disabled faded).</summary>
    internal Color stateTint = Color.white;

    public RectTransform rectTransform
    {
        get
        {
            if (_rectTransform != null && !_rectTransform.destroyed) return _rectTransform;
            _rectTransform = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>Draws the graphic for a context that already holds the tint and placement.</summary>
    protected abstract void OnDraw(IRenderer renderer, in UIDrawContext context);

    /// <summary>Whether a point of the element's own space hits it; the whole rectangle by default.</summary>
    public virtual bool HitTest(Vector2 localPoint, Rect rect) => rect.Contains(localPoint);

    /// <summary>
    /// The part of its own space the graphic draws within (its rectangle for an image), or null
    /// when it cannot say. A graphic whose area lies wholly outside the clip around it is not drawn
    /// at all: a long scroll list then costs only its visible rows.
    /// </summary>
    protected internal virtual Rect? DrawnArea(Rect rect) => null;

    internal void DrawInternal(IRenderer renderer, in UINode node)
    {
        var shadow = gameObject.GetComponent<Shadow>();
        if (node.clipped && DrawnArea(node.rect) is { } area)
        {
            var bounds = RectTransform.Bounds(node.toScreen, area);
            if (shadow != null && shadow.enabled)
            {
                var scale = new Vector2(new Vector2(node.toScreen.M11, node.toScreen.M12).Length(), new Vector2(node.toScreen.M21, node.toScreen.M22).Length());
                var grow = (MathF.Abs(shadow.effectDistance.X) + MathF.Abs(shadow.effectDistance.Y) + shadow.softness) * MathF.Max(scale.X, scale.Y);
                bounds = new Rect(bounds.x - grow, bounds.y - grow, bounds.width + 2f * grow, bounds.height + 2f * grow);
            }
            if (!bounds.Overlaps(node.clip)) return;
        }
        var context = new UIDrawContext(node.toScreen, node.rect, node.alpha, stateTint, null);
        if (shadow != null && shadow.enabled && shadow.effectColor.a > 0f)
        {
            var d = shadow.effectDistance;
            var px = new Vector2(d.X * context.scale.X, -d.Y * context.scale.Y);
            OnDraw(renderer, context.Offset(px, shadow.effectColor));
        }
        OnDraw(renderer, context);
    }

    internal bool Raycast(Vector2 screen, in UINode node)
    {
        if (node.clipped && !node.clip.Contains(screen)) return false;
        if (!Matrix3x2.Invert(node.toScreen, out var inv)) return false;
        return HitTest(Vector2.Transform(screen, inv), node.rect);
    }
}
