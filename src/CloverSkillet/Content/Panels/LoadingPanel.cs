/*
 * Builds the loading screen from a template delegate and hands the parts that change at run time
 * (slider, error line, version, ban notice) to the LoadUI on its root. Children are added from
 * back to front: wall, veil, fitted content, version, ban notice. The wall, veil and version hang
 * on the root and follow the window, while the rest of the screen sits in a frame that shrinks to
 * fit.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of <see cref="SceneNames.LoadingPanel"/>: the diner wall, the logo and name, the progress bar, the version, the error line and the ban notice.</summary>
public static class LoadingPanel
{
    public const string PanelName = SceneNames.LoadingPanel;
    public static readonly Vector2 BarSize = new(780f, 72f);

    public static readonly Template template = new(PanelName, parent =>
    {
        var root = PanelKit.Root(PanelName, parent, out var opening);
        opening.group = root.AddComponent<CanvasGroup>();
        var ui = root.AddComponent<LoadUI>();

        PanelKit.Wall(root.transform, PanelStyle.MenuBackground);
        // A cream layer at 45% opacity softens the wall; it is created before the content so that
        // it tints only the picture behind.
        var veil = PanelKit.Element("Veil", root.transform, out var veilRect);
        veilRect.Stretch();
        var veilImage = veil.AddComponent<Image>();
        veilImage.color = Palette.cream.WithAlpha(0.45f);
        veilImage.raycastTarget = false;

        var content = PanelKit.Fitted("Content", root.transform, new Vector2(GameSceneBuilder.ReferenceWidth, GameSceneBuilder.ReferenceHeight)).transform;
        var logo = PanelKit.Art(content, "Logo", PanelStyle.Logo, new Vector2(0f, 400f), new Vector2(780f, 390f));
        logo.preserveAspect = true;
        UITween.ScaleIn(logo.gameObject, 0.8f, 0.5f);

        PanelKit.GameTitle(content, new Vector2(0f, 120f), 104f);

        var loading = PanelKit.Label(content, "LoadingText", PanelTexts.Loading, PanelStyle.BodySize, Palette.softText, bold: true);
        // The caption, bar and error line are stacked by hand: they span y -555 to -625, -634 to
        // -706 and -725 to -855, so a taller one needs its neighbours moved.
        PanelKit.Place(loading.gameObject, new Vector2(0f, -590f), new Vector2(900f, 70f));

        ui.loadSlider = Bar(content, new Vector2(0f, -670f));

        var error = PanelKit.PlainText(content, "ErrorText", 42f, Palette.tomato, bold: true);
        PanelKit.Place(error.gameObject, new Vector2(0f, -790f), new Vector2(960f, 130f));
        error.text = "";
        ui.errorText = error;

        var version = PanelKit.PlainText(root.transform, "VersionText", PanelStyle.SmallSize, Palette.softText, alignment: TextAnchor.LowerRight);
        // The anchor (1, 0) is also the pivot, so the text's own corner sits 36 left of and 30
        // above the screen's bottom right.
        PanelKit.Place(version.gameObject, new Vector2(-36f, 30f), new Vector2(500f, 60f), new Vector2(1f, 0f));
        ui.versionText = version;

        // Comes last so the notice covers everything else; it stores its parts in ui itself, so
        // the returned object is not needed here.
        BanNotice.Build(root.transform, ui);
        return root;
    });

    /// <summary>The bar: the dark track and the butter-to-orange fill the slider stretches to the value.</summary>
    private static Slider Bar(Transform parent, Vector2 position)
    {
        var bar = PanelKit.Element("LoadSlider", parent);
        PanelKit.Place(bar, position, BarSize);
        var back = PanelKit.Sliced(bar, PanelStyle.BarBack, PanelStyle.BarSlice);
        back.raycastTarget = false;

        var fill = PanelKit.Element("Fill", bar.transform, out var fillRect);
        // With no size of its own, the fill is exactly as large as the anchors the slider gives
        // it.
        fillRect.sizeDelta = Vector2.Zero;
        var fillImage = PanelKit.Sliced(fill, PanelStyle.BarFill, PanelStyle.BarSlice);
        fillImage.raycastTarget = false;

        // The slider sits on its own object with no graphic: it only shows progress, nobody drags it.
        var slider = bar.AddComponent<Slider>();
        slider.targetGraphic = null;
        slider.interactable = false;
        // The slider is permanently not interactable, so a white disabled colour keeps that state
        // from tinting it.
        slider.disabledColor = Color.white;
        slider.fillRect = fillRect;
        // Starts at a tenth, about 78 of the 780 units, without calling value listeners.
        slider.SetValueWithoutNotify(0.1f);
        return slider;
    }
}
