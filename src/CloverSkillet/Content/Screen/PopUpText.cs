using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of a score pop-up: a bold world text with its animator, drawn over the counter and the animals.</summary>
public static class PopUpText
{
    public const int SortingOrder = 80;

    public static readonly Template template = new("PopUpText", parent =>
    {
        var root = new GameObject("PopUpText", parent);
        var text = new GameObject("Text", root.transform).AddComponent<WorldText>();
        text.bold = true;
        text.size = 0.9f;
        text.color = Color.black;
        text.sortingOrder = SortingOrder;
        var anim = root.AddComponent<Animator>();
        anim.controller = ScreenAnimations.popUp;
        var popUp = root.AddComponent<PopUpTextAnimation>();
        popUp.anim = anim;
        popUp.uiText = text;
        popUp.fontSize = 90;
        return root;
    });
}
