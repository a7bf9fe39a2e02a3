using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Keeps a screen laid out for the portrait reference on any window: a fitted element shrinks until its
/// design size fits the parent (never grows), a covering one (a wall picture) grows or shrinks until it
/// covers the parent without stretching.
/// </summary>
public class CanvasFitUI : Component
{
    /// <summary>The size the element was laid out for, in canvas units.</summary>
    public Vector2 designSize = new(SceneNames.ReferenceWidth, SceneNames.ReferenceHeight);
    public bool cover;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null || designSize.X <= 0f || designSize.Y <= 0f) return;
        var parent = rect.ParentRectSize();
        if (parent.X <= 0f || parent.Y <= 0f) return;
        var sx = parent.X / designSize.X;
        var sy = parent.Y / designSize.Y;
        var scale = cover ? Math.Max(sx, sy) : Math.Min(1f, Math.Min(sx, sy));
        if (rect.sizeDelta != designSize) rect.sizeDelta = designSize;
        var wanted = new Vector2(scale, scale);
        if (transform.localScale != wanted) transform.localScale = wanted;
    }
}
