using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// The one place that turns the hierarchy into screen placement. Drawing and hit testing walk a
/// canvas with it; single elements resolve their own placement with <see cref="Resolve"/>, which
/// follows exactly the same rules.
/// </summary>
internal static class UITree
{
    /// <summary>Placement of one object by walking up to its root canvas; false when it is under no canvas.</summary>
    public static bool Resolve(GameObject g, bool visual, out UINode node)
    {
        var parent = g.transform.parent;
        if (parent != null && Resolve(parent.gameObject, visual, out var parentNode))
        {
            node = Enter(g, ForChildren(parent.gameObject, parentNode), visual);
            return true;
        }
        var canvas = g.GetComponent<Canvas>();
        if (canvas != null)
        {
            node = RootNode(canvas);
            ApplyGroups(g, ref node);
            return true;
        }
        var rt = g.GetComponent<RectTransform>();
        node = new UINode
        {
            toScreen = Matrix3x2.Identity,
            rect = rt?.LocalRect(Vector2.Zero) ?? default,
            alpha = 1f, groupsInteractable = true, selectablesInteractable = true, blocksRaycasts = true,
        };
        return false;
    }

    public static UINode RootNode(Canvas canvas)
    {
        var size = canvas.size;
        var rt = canvas.gameObject.GetComponent<RectTransform>();
        var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        return new UINode
        {
            toScreen = Matrix3x2.CreateTranslation(pivot * size) * canvas.canvasToScreen,
            rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y),
            alpha = 1f,
            groupsInteractable = true,
            selectablesInteractable = true,
            blocksRaycasts = true,
            root = canvas,
        };
    }

    /// <summary>A child's own node from the node its parent hands down.</summary>
    public static UINode Enter(GameObject g, in UINode parent, bool visual)
    {
        var t = g.transform;
        var rt = g.GetComponent<RectTransform>();
        Rect rect;
        Vector2 pivotPos;
        if (rt != null)
        {
            rect = rt.LocalRect(parent.rect.size);
            pivotPos = rt.PivotInParent(parent.rect) + t.localPosition;
            if (visual) pivotPos += rt.visualOffset;
        }
        else
        {
            // A plain object inside a canvas: same rectangle as its parent, moved by its Transform.
            rect = parent.rect;
            pivotPos = t.localPosition;
        }
        var local = Matrix3x2.CreateScale(t.localScale) * Matrix3x2.CreateRotation(t.localRotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(pivotPos);
        var node = parent;
        node.toScreen = local * parent.toScreen;
        node.rect = rect;
        ApplyGroups(g, ref node);
        return node;
    }

    /// <summary>The node handed to children: the element's own mask clips them.</summary>
    public static UINode ForChildren(GameObject g, in UINode node)
    {
        var mask = g.GetComponent<RectMask2D>();
        if (mask == null || !mask.enabled) return node;
        var bounds = RectTransform.Bounds(node.toScreen, node.rect);
        var child = node;
        child.clip = node.clipped ? node.clip.Intersect(bounds) : bounds;
        child.clipped = true;
        return child;
    }

    private static void ApplyGroups(GameObject g, ref UINode node)
    {
        var list = g.components;
        for (var i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case CanvasGroup cg when cg.enabled && !cg.destroyed:
                    if (cg.ignoreParentGroups)
                    {
                        node.alpha = cg.alpha;
                        node.groupsInteractable = cg.interactable;
                        node.blocksRaycasts = cg.blocksRaycasts;
                    }
                    else
                    {
                        node.alpha *= cg.alpha;
                        node.groupsInteractable &= cg.interactable;
                        node.blocksRaycasts &= cg.blocksRaycasts;
                    }
                    break;
                case Selectable s when s.enabled && !s.destroyed && !s.interactable:
                    node.selectablesInteractable = false;
                    break;
            }
        }
    }

    /// <summary>Walks a canvas that draws itself, in drawing order (parents before children, later siblings later).</summary>
    public static void Walk(Canvas canvas, IUIVisitor visitor, bool visual)
    {
        var g = canvas.gameObject;
        if (!Resolve(g, visual, out var node)) return;
        Visit(g, node, visitor, visual);
    }

    internal static void Visit(GameObject g, in UINode node, IUIVisitor visitor, bool visual)
    {
        if (visitor.DrawCached(g, node)) return;
        var list = g.components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Graphic graphic && graphic.isActiveAndEnabled) visitor.Graphic(graphic, node);

        var forChildren = ForChildren(g, node);
        var pushed = forChildren.clipped && (!node.clipped || forChildren.clip != node.clip);
        if (pushed) visitor.PushClip(forChildren.clip);
        var children = g.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf || child.destroyed) continue;
            var nested = child.GetComponent<Canvas>();
            if (nested != null && (!nested.enabled || nested.overrideSorting)) continue; // hidden, or drawn at its own order
            var childNode = Enter(child, forChildren, visual);
            if (visitor.skipInvisible && childNode.alpha <= 0f) continue;
            Visit(child, childNode, visitor, visual);
        }
        if (pushed) visitor.PopClip();
    }
}
