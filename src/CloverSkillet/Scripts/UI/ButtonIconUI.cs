using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Keeps a button's icon just left of its label's words, so icon and words sit centred together in every language.</summary>
public class ButtonIconUI : Component
{
    public Text? label;
    public RectTransform? icon;
    public float gap = 24f;

    protected override void LateUpdate()
    {
        if (label == null || icon == null) return;
        var words = label.GetLayout().width;
        // The label's box is shifted right by half the icon and gap; the icon's right edge (its pivot) sits one gap before the words.
        var position = new Vector2((icon.sizeDelta.X - gap) / 2f - words / 2f, icon.anchoredPosition.Y);
        if (icon.anchoredPosition != position) icon.anchoredPosition = position;
    }
}
