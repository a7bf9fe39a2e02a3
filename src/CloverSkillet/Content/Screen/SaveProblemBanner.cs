/*
 * Builds the save-problem strip inside a full-screen holder and returns the SaveProblemUI that
 * refers to it. The strip starts switched off while the holder stays on.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The save-problem banner: a strip along the foot of the screen, over everything, never in the way of a tap.</summary>
public static class SaveProblemBanner
{
    public const string Name = "SaveProblemBanner";
    public const float Height = 150f;
    public const float Margin = 24f;

    public static SaveProblemUI Build(Transform parent)
    {
        var holder = ScreenKit.Layer(Name, parent);
        var banner = PanelKit.Element("Banner", holder.transform, out var rect);
        rect.anchorMin = new Vector2(0f, 0f);
        rect.anchorMax = new Vector2(1f, 0f);
        rect.pivot = new Vector2(0.5f, 0f);
        // The anchors already span the parent's width, so a negative width trims it: -48 takes 24
        // off each side.
        rect.sizeDelta = new Vector2(-2f * Margin, Height);
        rect.anchoredPosition = new Vector2(0f, Margin);
        var strip = banner.AddComponent<Image>();
        strip.color = Palette.tomato;
        strip.raycastTarget = false;
        var message = PanelKit.Label(banner.transform, "Message", ScreenTexts.SaveProblem, 36f, Palette.cream, bold: true);
        message.text = ScreenTexts.EnglishText(ScreenTexts.SaveProblem);
        message.rectTransform.Stretch(24f, 24f, 12f, 12f);
        message.resizeTextForBestFit = true;
        message.resizeTextMinSize = 22;
        message.resizeTextMaxSize = 36;
        banner.SetActive(false);
        // The component sits on the holder, not the strip, because components on an inactive
        // object get no updates and could not switch the strip on themselves.
        var ui = holder.AddComponent<SaveProblemUI>();
        ui.banner = banner;
        return ui;
    }
}
