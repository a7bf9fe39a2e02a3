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

    internal void DrawInternal(IRenderer renderer, in UINode node)
    {
        var context = new UIDrawContext(node.toScreen, node.rect, node.alpha, stateTint, null);
        var shadow = gameObject.GetComponent<Shadow>();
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
