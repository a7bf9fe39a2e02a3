using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle.
/// <para>Axis convention: canvas units (reference pixels of the canvas scaler), x to the right, y UP.
/// Anchors and pivot are fractions of a rectangle with (0,0) = bottom-left and (1,1) = top-right.
/// Only drawing and hit testing turn this into screen pixels (origin top-left, y down).</para>
/// <para>The pivot lands at the anchor reference point (anchors lerped by the pivot) plus
/// <see cref="anchoredPosition"/>. The object's Transform adds on top: <c>localPosition</c> is an
/// extra offset in canvas units (animations may move it), <c>localScale</c> and
/// <c>localRotation</c> (degrees, counter-clockwise) apply around the pivot.</para>
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Bumped by every change of placement; layout uses it to notice edits.</summary>
    public int version { get; private set; }

    // Pressed buttons sink a few units; drawn only, never used for hit tests.
    internal Vector2 visualOffset;

    // Size that a layout group last gave this element, per axis; see LayoutUtility.
    internal Vector2 layoutGivenSize = new(float.NaN, float.NaN);
    internal Vector2 authoredSize = new(float.NaN, float.NaN);

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta = _sizeDelta - delta;
            anchoredPosition = _anchoredPosition + delta * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta = _sizeDelta + delta;
            anchoredPosition = _anchoredPosition + delta * _pivot;
        }
    }

    /// <summary>The rectangle in its own space: x/y is the lower-left corner relative to the pivot, in canvas units.</summary>
    public Rect rect => UITree.Resolve(gameObject, false, out var node) ? node.rect : LocalRect(ParentRectSizeFallback());

    /// <summary>Lower-left corner, size: the bounding box in the root canvas's units (origin bottom-left).</summary>
    public Rect canvasRect
    {
        get
        {
            if (!UITree.Resolve(gameObject, false, out var node) || node.root == null) return rect;
            return Bounds(node.toScreen * node.root.screenToCanvas, node.rect);
        }
    }

    /// <summary>The bounding box on screen in pixels (origin top-left, y down).</summary>
    public Rect screenRect => UITree.Resolve(gameObject, false, out var node) ? Bounds(node.toScreen, node.rect) : default;

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Fills four screen points: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Vector2[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("GetScreenCorners needs an array of 4.", nameof(corners));
        UITree.Resolve(gameObject, false, out var node);
        var r = node.rect;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), node.toScreen);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), node.toScreen);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), node.toScreen);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), node.toScreen);
    }

    /// <summary>A screen pixel turned into this element's space (relative to the pivot, y up); false if it has no canvas.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!UITree.Resolve(gameObject, false, out var node) || node.root == null) return false;
        if (!Matrix3x2.Invert(node.toScreen, out var inv)) return false;
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>A point of this element's space (relative to the pivot) on screen.</summary>
    public Vector2 LocalToScreen(Vector2 local) =>
        UITree.Resolve(gameObject, false, out var node) ? Vector2.Transform(local, node.toScreen) : local;

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && rect.Contains(local);

    /// <summary>Sets the size on one axis, keeping the anchors (the size is the full size, not the delta).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRectSize();
        var i = (int)axis;
        var d = _sizeDelta;
        var span = (i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y));
        if (i == 0) d.X = size - span; else d.Y = size - span;
        sizeDelta = d;
    }

    /// <summary>Anchors to one parent edge, at an inset from it, with a fixed size on that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var horizontal = edge is Edge.Left or Edge.Right;
        var end = edge is Edge.Right or Edge.Top ? 1f : 0f;
        var aMin = _anchorMin; var aMax = _anchorMax; var d = _sizeDelta; var p = _anchoredPosition;
        if (horizontal)
        {
            aMin.X = aMax.X = end; d.X = size;
            p.X = end == 0f ? inset + size * _pivot.X : -inset - size * (1f - _pivot.X);
        }
        else
        {
            aMin.Y = aMax.Y = end; d.Y = size;
            p.Y = end == 0f ? inset + size * _pivot.Y : -inset - size * (1f - _pivot.Y);
        }
        anchorMin = aMin; anchorMax = aMax; sizeDelta = d; anchoredPosition = p;
    }

    /// <summary>Stretches over the whole parent with no margins.</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>Size of the parent rectangle in canvas units (the canvas size for a canvas's children).</summary>
    public Vector2 ParentRectSize()
    {
        var p = transform.parent;
        if (p == null) return Vector2.Zero;
        return UITree.Resolve(p.gameObject, false, out var node) ? node.rect.size : ParentRectSizeFallback();
    }

    private Vector2 ParentRectSizeFallback()
    {
        var prt = transform.parent?.gameObject.GetComponent<RectTransform>();
        return prt == null ? Vector2.Zero : prt.LocalRect(prt.ParentRectSizeFallback()).size;
    }

    internal Rect LocalRect(Vector2 parentSize)
    {
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Where the pivot sits in the parent's space (relative to the parent's pivot), before the Transform's offset.</summary>
    internal Vector2 PivotInParent(Rect parentRect)
    {
        var aMin = parentRect.min + parentRect.size * _anchorMin;
        var aMax = parentRect.min + parentRect.size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot + _anchoredPosition;
    }

    internal static Rect Bounds(Matrix3x2 m, Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (float.IsNaN(value.X) || float.IsNaN(value.Y) || float.IsInfinity(value.X) || float.IsInfinity(value.Y))
            throw new ArgumentException($"RectTransform of \"{gameObjectName}\" was given a value that is not a number: {value}.");
        if (field == value) return;
        field = value;
        version++;
    }

    private string gameObjectName => gameObjectOrNull?.name ?? "?";
}
