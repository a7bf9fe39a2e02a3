namespace Quillmere.Engine;

/// <summary>
/// A component that sets sizes or positions of interface elements (layout groups, size fitters).
/// Layout does not run every frame: each controller keeps a fingerprint of what it depends on
/// (its size, its children, their sizes and versions) and the canvas lays out again only when one
/// changed, or when <see cref="SetDirty"/> asks for it.
/// </summary>
public abstract class LayoutController : Component
{
    private RectTransform? _rectTransform;

    internal int lastSignature;

    public RectTransform rectTransform
    {
        get
        {
            if (_rectTransform != null && !_rectTransform.destroyed) return _rectTransform;
            _rectTransform = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    /// <summary>Makes the next frame (or the next <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>) lay out again.</summary>
    public void SetDirty()
    {
        if (gameObjectOrNull != null) UIRegistry.For(scene).MarkLayoutDirty();
    }

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnEnable()
    {
        var registry = UIRegistry.For(scene);
        if (!registry.layoutControllers.Contains(this)) registry.layoutControllers.Add(this);
        registry.MarkLayoutDirty();
    }

    protected internal override void OnDisable()
    {
        var registry = UIRegistry.For(scene);
        registry.layoutControllers.Remove(this);
        registry.MarkLayoutDirty();
    }

    /// <summary>Fitters size their own object before groups place its children.</summary>
    internal virtual int runOrder => 1;

    internal abstract int ComputeSignature();

    /// <summary>Does this controller's work on one axis (0 = horizontal, 1 = vertical).</summary>
    internal abstract void SetLayout(int axis);

    /// <summary>Adds what the children of an object contribute to a fingerprint.</summary>
    internal static void AddChildren(ref HashCode h, Transform t)
    {
        var children = t.children;
        h.Add(children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            var g = children[i].gameObject;
            h.Add(g.GetHashCode());
            h.Add(g.activeSelf);
            if (!g.activeSelf) continue;
            AddElements(ref h, g, null);
        }
    }

    internal static void AddElements(ref HashCode h, GameObject g, object? skip)
    {
        var list = g.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (ReferenceEquals(c, skip)) continue;
            switch (c)
            {
                case RectTransform rt: h.Add(rt.version); break;
                case ILayoutElement e when c.enabled: h.Add(e.layoutVersion); break;
            }
        }
    }
}
