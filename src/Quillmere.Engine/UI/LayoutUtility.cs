namespace Quillmere.Engine;

/// <summary>
/// The sizes an element offers to layout, gathered from its <see cref="ILayoutElement"/> components:
/// the highest priority with an opinion wins (ties take the largest). An element with no opinion on
/// its preferred size offers the size it was given by hand (so plain rows keep their height).
/// </summary>
public static class LayoutUtility
{
    private enum Kind { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Min, 0f);

    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var min = GetMinSize(rt, axis);
        var pref = Get(rt, axis, Kind.Preferred, float.NaN);
        if (float.IsNaN(pref)) pref = Authored(rt, axis);
        return Math.Max(min, pref);
    }

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Flexible, 0f);

    public static bool IgnoresLayout(RectTransform rt)
    {
        var e = rt.gameObject.GetComponent<LayoutElement>();
        return e != null && e.enabled && e.ignoreLayout;
    }

    /// <summary>The size the element has unless a layout group set it; updated whenever someone else changes it.</summary>
    internal static float Authored(RectTransform rt, int axis)
    {
        var current = axis == 0 ? rt.rect.width : rt.rect.height;
        var given = axis == 0 ? rt.layoutGivenSize.X : rt.layoutGivenSize.Y;
        var authored = axis == 0 ? rt.authoredSize.X : rt.authoredSize.Y;
        if (float.IsNaN(given) || float.IsNaN(authored) || MathF.Abs(current - given) > 0.01f)
        {
            authored = current;
            if (axis == 0) rt.authoredSize.X = current; else rt.authoredSize.Y = current;
        }
        return authored;
    }

    private static float Get(RectTransform rt, int axis, Kind kind, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        var list = rt.gameObject.components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !list[i].enabled || list[i].destroyed) continue;
            var v = (kind, axis) switch
            {
                (Kind.Min, 0) => e.minWidth,
                (Kind.Min, _) => e.minHeight,
                (Kind.Preferred, 0) => e.preferredWidth,
                (Kind.Preferred, _) => e.preferredHeight,
                (Kind.Flexible, 0) => e.flexibleWidth,
                _ => e.flexibleHeight,
            };
            if (!(v >= 0f)) continue;
            var p = e.layoutPriority;
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}
