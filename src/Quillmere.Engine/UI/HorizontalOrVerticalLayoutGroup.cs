/*
 * Measures and places children along a line, with isVertical choosing which axis the line follows.
 * On that axis sizes and spacing add up; on the other one each child is fitted alone and the
 * largest decides the group's size. ChildSizes supplies the figures for both the reported totals
 * and SetLayout, so measuring and placing follow the same control and expand settings. SetLayout
 * handles one axis per call and reads the group's current rectangle, which must already have its
 * size on that axis.
 */
namespace Quillmere.Engine;

/// <summary>
/// Places children one after another (left to right, or top to bottom) with spacing. With
/// <c>childControlWidth/Height</c> the group also sizes them from their min/preferred/flexible sizes;
/// otherwise they keep their own size. <c>childForceExpand</c> shares spare room among children
/// (as extra size when controlled, as extra space otherwise). Both default to off.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceExpandWidth, _forceExpandHeight, _controlWidth, _controlHeight;

    protected abstract bool isVertical { get; }

    public float spacing { get => _spacing; set => Set(ref _spacing, value); }
    public bool childForceExpandWidth { get => _forceExpandWidth; set => Set(ref _forceExpandWidth, value); }
    public bool childForceExpandHeight { get => _forceExpandHeight; set => Set(ref _forceExpandHeight, value); }
    public bool childControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    public bool childControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }

    public override float minWidth => Totals(0).min;
    public override float preferredWidth => Totals(0).preferred;
    public override float flexibleWidth => Totals(0).flexible;
    public override float minHeight => Totals(1).min;
    public override float preferredHeight => Totals(1).preferred;
    public override float flexibleHeight => Totals(1).flexible;

    /// <summary>
    /// Raises settingsVersion only on a real change, so assigning the same value again does not
    /// mark the settings as changed.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        settingsVersion++;
    }

    private bool Control(int axis) => axis == 0 ? _controlWidth : _controlHeight;
    private bool Expand(int axis) => axis == 0 ? _forceExpandWidth : _forceExpandHeight;

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Control(axis))
        {
            // An uncontrolled child counts with its present size as both minimum and preferred, so
            // it never shrinks in the calculation.
            min = preferred = Size(child, axis);
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Expanding gives each child a share of at least 1, while a child that already asks for 3
        // keeps its 3.
        if (Expand(axis)) flexible = Math.Max(flexible, 1f);
    }

    private (float min, float preferred, float flexible) Totals(int axis) => Totals(axis, rectChildren);

    private (float min, float preferred, float flexible) Totals(int axis, List<RectTransform> children)
    {
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        // True when this axis runs across the line: width for a vertical group, height for a
        // horizontal one.
        var across = isVertical ^ (axis == 1);
        float totalMin = pad, totalPref = pad, totalFlex = 0f;
        foreach (var child in children)
        {
            ChildSizes(child, axis, out var min, out var pref, out var flex);
            if (across)
            {
                totalMin = Math.Max(min + pad, totalMin);
                totalPref = Math.Max(pref + pad, totalPref);
                totalFlex = Math.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + _spacing;
                totalPref += pref + _spacing;
                totalFlex += flex;
            }
        }
        if (!across && children.Count > 0)
        {
            // The loop added a spacing after each child, and the last one has no gap behind it.
            // With padding 20, spacing 10 and minimums 50 and 30, the total is 20 + 60 + 40 - 10 =
            // 110.
            totalMin -= _spacing;
            totalPref -= _spacing;
        }
        // Preferred is never reported below the minimum.
        return (totalMin, Math.Max(totalMin, totalPref), totalFlex);
    }

    internal override void SetLayout(int axis)
    {
        var children = rectChildren;
        if (children.Count == 0) return;
        var size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var across = isVertical ^ (axis == 1);
        var control = Control(axis);
        var alignment = axis == 0 ? TextAnchors.Horizontal(childAlignment) : TextAnchors.Vertical(childAlignment);
        var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);

        if (across)
        {
            foreach (var child in children)
            {
                ChildSizes(child, axis, out var min, out var pref, out var flex);
                // A child takes the inner room, but no less than its minimum and, unless flexible,
                // no more than its preferred size: inner 200 with preferred 120 gives 120, or 200
                // when flexible. The inner Math.Max calls keep the upper bound from falling below
                // the lower one, which would make Math.Clamp throw.
                var required = Math.Clamp(inner, min, flex > 0f ? Math.Max(min, size) : Math.Max(min, pref));
                var start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - Size(child, axis)) * alignment);
            }
            return;
        }

        var (totalMin, totalPref, totalFlex) = Totals(axis, children);
        var pos = axis == 0 ? (float)padding.left : padding.top;
        var flexMultiplier = 0f;
        // totalPref already contains the padding, so it is compared with the full size rather than
        // the inner one.
        var surplus = size - totalPref;
        if (surplus > 0f)
        {
            // With nobody to take the surplus, the whole row is aligned as a block; the padding is
            // taken off because GetStartOffset is given the content length alone. Otherwise the
            // surplus is split by weight: 60 over flexible sizes 1 and 2 gives 20 and 40.
            if (totalFlex <= 0f) pos = GetStartOffset(axis, totalPref - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMultiplier = surplus / totalFlex;
        }
        // How far children grow from minimum to preferred: size 150 between totals 100 and 200
        // gives 0.5. Below the minimum it stays 0, so children keep their minimums and overflow.
        // Equal totals would divide by zero.
        var minMaxLerp = totalMin != totalPref ? Mathf.Clamp01((size - totalMin) / (totalPref - totalMin)) : 0f;
        foreach (var child in children)
        {
            ChildSizes(child, axis, out var min, out var pref, out var flex);
            var childSize = Mathf.LerpUnclamped(min, pref, minMaxLerp) + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - Size(child, axis)) * alignment);
            // Advances by the slot, not the child's own size, so expanding uncontrolled children
            // turns spare room into space around them.
            pos += childSize + _spacing;
        }
    }
}
