namespace Quillmere.Engine;

/// <summary>
/// Base of the groups that place their active children (those without <c>ignoreLayout</c>).
/// Placed children are anchored to the group's top-left corner. A group also offers its own
/// preferred size (its children's plus padding) to the group or fitter above it.
/// </summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>Bumped by changes of the group's own settings.</summary>
    protected int settingsVersion;

    public RectOffset padding
    {
        get => _padding;
        set { _padding = value ?? new RectOffset(); settingsVersion++; }
    }

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set { if (_childAlignment != value) { _childAlignment = value; settingsVersion++; } }
    }

    public abstract float minWidth { get; }
    public abstract float preferredWidth { get; }
    public abstract float flexibleWidth { get; }
    public abstract float minHeight { get; }
    public abstract float preferredHeight { get; }
    public abstract float flexibleHeight { get; }
    public int layoutPriority => 0;
    public int layoutVersion => ComputeSignature();

    /// <summary>The children this group places, in order.</summary>
    protected List<RectTransform> rectChildren
    {
        get
        {
            var list = new List<RectTransform>();
            var children = transform.children;
            for (var i = 0; i < children.Count; i++)
            {
                var g = children[i].gameObject;
                if (!g.activeSelf || g.destroyed) continue;
                var rt = g.GetComponent<RectTransform>();
                if (rt == null || LayoutUtility.IgnoresLayout(rt)) continue;
                list.Add(rt);
            }
            return list;
        }
    }

    internal override int ComputeSignature()
    {
        var h = new HashCode();
        h.Add(settingsVersion);
        h.Add(_padding.Signature());
        var size = rectTransform.rect.size;
        h.Add(size.X);
        h.Add(size.Y);
        AddChildren(ref h, transform);
        return h.ToHashCode();
    }

    /// <summary>Offset from the group's top-left edge (on one axis) where content of this size starts, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        var available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var surplus = available - required;
        var alignment = axis == 0 ? TextAnchors.Horizontal(_childAlignment) : TextAnchors.Vertical(_childAlignment);
        return (axis == 0 ? _padding.left : _padding.top) + surplus * alignment;
    }

    /// <summary>Puts a child at a distance from the group's left (axis 0) or top (axis 1) edge; with a size, sets it too.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var current = axis == 0 ? child.rect.width : child.rect.height;
        if (size is { } given)
        {
            LayoutUtility.Authored(child, axis);
            if (axis == 0) child.layoutGivenSize.X = given; else child.layoutGivenSize.Y = given;
        }
        var s = size ?? current;
        var aMin = child.anchorMin;
        var aMax = child.anchorMax;
        var d = child.sizeDelta;
        var p = child.anchoredPosition;
        if (axis == 0)
        {
            aMin.X = aMax.X = 0f;
            d.X = s;
            p.X = pos + s * child.pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = 1f;
            d.Y = s;
            p.Y = -pos - s * (1f - child.pivot.Y);
        }
        child.anchorMin = aMin;
        child.anchorMax = aMax;
        child.sizeDelta = d;
        child.anchoredPosition = p;
    }

    protected static float Size(RectTransform rt, int axis) => axis == 0 ? rt.rect.width : rt.rect.height;
}
