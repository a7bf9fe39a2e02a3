using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of a score pop-up: a bold world text with its animator, drawn over the counter and the animals.</summary>
public static class PopUpText
{
    public const int SortingOrder = 80;
    public const string HaloName = "Halo";

    public static readonly Template template = new("PopUpText", parent =>
    {
        var root = new GameObject("PopUpText", parent);
        var text = new GameObject("Text", root.transform).AddComponent<WorldText>();
        text.bold = true;
        text.size = 0.9f;
        text.color = Palette.scoreText;
        text.sortingOrder = SortingOrder;
        // A cream halo a little down and right, so the number reads over fur and wood alike.
        var halo = new GameObject(HaloName, root.transform);
        halo.transform.localPosition = new System.Numerics.Vector2(0.05f, -0.07f);
        var haloText = halo.AddComponent<WorldText>();
        haloText.bold = true;
        haloText.size = 0.9f;
        haloText.color = ScreenAnimations.HaloColor;
        haloText.sortingOrder = SortingOrder - 1;
        var echo = halo.AddComponent<TextEchoUI>();
        echo.source = text;
        echo.echo = haloText;
        var anim = root.AddComponent<Animator>();
        anim.controller = ScreenAnimations.popUp;
        var popUp = root.AddComponent<PopUpTextAnimation>();
        popUp.anim = anim;
        popUp.uiText = text;
        popUp.fontSize = 90;
        return root;
    });
}
