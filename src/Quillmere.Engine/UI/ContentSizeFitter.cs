namespace Quillmere.Engine;

/// <summary>
/// Sizes its own element to what its content asks for: the preferred (or min) size of its layout
/// group or text. Typical use: the content of a scroll view grows with its rows.
/// </summary>
public sealed class ContentSizeFitter : LayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _horizontalFit;
    private FitMode _verticalFit;
    private int _settings;

    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; _settings++; } } }
    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; _settings++; } } }

    internal override int runOrder => 0;

    internal override int ComputeSignature()
    {
        var h = new HashCode();
        h.Add(_settings);
        var size = rectTransform.rect.size;
        h.Add(size.X);
        h.Add(size.Y);
        AddElements(ref h, gameObject, rectTransform);
        if (gameObject.GetComponent<LayoutGroup>() == null) AddChildren(ref h, transform);
        return h.ToHashCode();
    }

    internal override void SetLayout(int axis)
    {
        var fit = axis == 0 ? _horizontalFit : _verticalFit;
        if (fit == FitMode.Unconstrained) return;
        var rt = rectTransform;
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
