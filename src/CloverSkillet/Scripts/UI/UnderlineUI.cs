using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Keeps a link's underline as wide as its words, in every language, just below the line.</summary>
public class UnderlineUI : Component
{
    public Text? label;
    public RectTransform? line;

    protected override void LateUpdate()
    {
        if (label == null || line == null) return;
        var layout = label.GetLayout();
        var size = new Vector2(layout.width, line.sizeDelta.Y);
        var position = new Vector2(0f, -layout.fontSize * 0.62f);
        if (line.sizeDelta != size) line.sizeDelta = size;
        if (line.anchoredPosition != position) line.anchoredPosition = position;
    }
}
