using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// A scrolling list in a rounded frame: rows put into its content are stacked (top to bottom, or left
/// to right), the list follows a drag and the mouse wheel and glides on, and nothing is drawn or
/// tapped outside the frame.
/// </summary>
public static class ScrollList
{
    public const float FramePadding = 12f;

    /// <summary>The list's scroll view; add rows to its <see cref="ScrollRect.content"/>.</summary>
    public static ScrollRect Build(Transform parent, string name, Vector2 position, Vector2 size, float spacing = 16f,
        bool horizontal = false, Vector2? anchor = null, Color? frameColour = null)
    {
        var frame = PanelKit.Element(name, parent);
        PanelKit.Place(frame, position, size, anchor);
        var back = frame.AddComponent<Image>();
        back.color = frameColour ?? Palette.butter.WithAlpha(0.45f);
        back.cornerRadius = 30f;
        back.raycastTarget = true; // a drag between rows still scrolls

        var viewport = PanelKit.Element("Viewport", frame.transform, out var viewportRect);
        viewportRect.Stretch(FramePadding, FramePadding, FramePadding, FramePadding);
        viewport.AddComponent<RectMask2D>();

        var content = PanelKit.Element("Content", viewport.transform, out var contentRect);
        HorizontalOrVerticalLayoutGroup group;
        var fitter = content.AddComponent<ContentSizeFitter>();
        if (horizontal)
        {
            contentRect.anchorMin = new Vector2(0f, 0f);
            contentRect.anchorMax = new Vector2(0f, 1f);
            contentRect.pivot = new Vector2(0f, 0.5f);
            contentRect.sizeDelta = Vector2.Zero;
            group = content.AddComponent<HorizontalLayoutGroup>();
            group.childAlignment = TextAnchor.MiddleLeft;
            fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            contentRect.anchorMin = new Vector2(0f, 1f);
            contentRect.anchorMax = new Vector2(1f, 1f);
            contentRect.pivot = new Vector2(0.5f, 1f);
            contentRect.sizeDelta = Vector2.Zero;
            group = content.AddComponent<VerticalLayoutGroup>();
            group.childAlignment = TextAnchor.UpperCenter;
            fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        group.spacing = spacing;
        group.padding = new RectOffset(0, 0, 0, 0);

        var scroll = frame.AddComponent<ScrollRect>();
        scroll.viewport = viewportRect;
        scroll.content = contentRect;
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        return scroll;
    }
}
