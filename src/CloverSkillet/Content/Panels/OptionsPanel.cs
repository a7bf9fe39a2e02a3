/*
 * Builds the hidden options side panel and hands its two volume sliders and the language list to
 * the given MainMenuUI; saved values and language names are not filled in here. Build stacks the
 * rows from top to bottom at fixed heights on the card. Each volume row ties its icon to its
 * slider through a VolumeIconUI, and the link buttons are made from the links table, so a new page
 * needs only a new entry there.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The options card: music and effects sliders with their speaker icons, the language list, the studio's links.</summary>
public static class OptionsPanel
{
    public const string Name = SceneNames.OptionsPanel;
    public static readonly Vector2 CardSize = new(900f, 1180f);
    /// <summary>
    /// Shared by the slider and the name above it; a wider slider would run into the icon, which
    /// takes the first 110 units of the row.
    /// </summary>
    public const float SliderWidth = 560f;

    /// <summary>The studio's pages, each a round button; the addresses are configuration (<see cref="ServerLinks"/>).</summary>
    public static readonly (string name, string icon, Func<ServerLinks, string> address)[] links =
    {
        ("WebLink", "globe", l => l.studioWebUrl),
        ("SocialLink", "share", l => l.studioSocialUrl),
        ("VideoLink", "video", l => l.studioVideoUrl),
    };

    public static GameObject Build(Transform parent, MainMenuUI ui)
    {
        var root = MenuKit.SidePanel(parent, Name, MenuTexts.Options, "settings", CardSize, out var card);
        var c = card.transform;
        ui.musicSlider = VolumeRow(c, "Music", "music", MenuTexts.Music, 330f);
        ui.fxSlider = VolumeRow(c, "Effects", "sound", MenuTexts.Effects, 130f);
        LanguageRow(c, ui);
        LinksRow(c, ui);
        return root;
    }

    /// <summary>Icon and name on the left, the slider on the right.</summary>
    private static Slider VolumeRow(Transform card, string name, string icon, string labelId, float y)
    {
        var row = PanelKit.Element(name + "Row", card);
        // The row is 800 wide. Measured from its left edge, the icon covers 0 to 110, the name
        // starts at 130 and the slider runs from 220 to 780.
        PanelKit.Place(row, new Vector2(0f, y), new Vector2(CardSize.X - 100f, 150f));
        var badge = PanelKit.Pill(row.transform, "Icon", new Vector2(0f, 0f), new Vector2(110f, 110f), Palette.sky, new Vector2(0f, 0.5f));
        // Pill returns the inner face, so the rect to adjust is its parent, the outlined block; a
        // left-middle pivot keeps that block flush with the row's edge.
        badge.transform.parent!.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        var picture = PanelKit.Art(badge.transform, "Picture", PanelStyle.Icon(icon), Vector2.Zero, new Vector2(72f, 72f));
        picture.preserveAspect = true;
        var label = PanelKit.Label(row.transform, "Label", labelId, PanelStyle.SmallSize, Palette.outline, bold: true, TextAnchor.UpperLeft);
        PanelKit.Place(label.gameObject, new Vector2(130f, -6f), new Vector2(SliderWidth, 50f), new Vector2(0f, 1f));
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 22;
        label.resizeTextMaxSize = (int)PanelStyle.SmallSize;
        var slider = VolumeSlider(row.transform, name + "Slider", new Vector2(-20f, -30f));
        // The speaker needs the finished slider and a picture already loaded, so it is wired last.
        // The muted art is found by name: "sound" needs a "sound_muted" icon beside it, and a new
        // row needs such a pair too.
        var speaker = picture.gameObject.AddComponent<VolumeIconUI>();
        speaker.slider = slider;
        speaker.image = picture;
        speaker.normal = picture.picture;
        speaker.muted = PanelKit.Pic(PanelStyle.Icon(icon + "_muted"));
        return slider;
    }

    /// <summary>Track, mint fill and the knob, 0 to 1; dragging or tapping the track moves it.</summary>
    public static Slider VolumeSlider(Transform parent, string name, Vector2 position)
    {
        var g = PanelKit.Element(name, parent);
        PanelKit.Place(g, position, new Vector2(SliderWidth, 56f), new Vector2(1f, 0.5f));
        var track = PanelKit.Sliced(g, "ui/slider_track.svg", 24f);
        // The track must catch taps itself, since a press beside the knob has to reach the slider.
        track.raycastTarget = true;

        // The fill and the knob ride an inner area, so the knob's centre reaches both ends of the track.
        var area = PanelKit.Element("Area", g.transform, out var areaRect);
        // The inset of 28 leaves 504 of the 560 units for travel: the knob's centre is at 28 for
        // value 0, at 280 for 0.5 and at 532 for 1.
        areaRect.Stretch(28f, 28f, 0f, 0f);
        var fill = PanelKit.Element("Fill", area.transform, out var fillRect);
        fillRect.sizeDelta = Vector2.Zero;
        // Reaches back over the area's left inset to the track's start. At 0.5 the fill covers 0
        // to 280 and ends under the knob's centre; at 0 the remaining 28 units are hidden by the
        // knob, which is 92 wide.
        fillRect.offsetMin = new Vector2(-28f, 0f);
        var fillImage = PanelKit.Sliced(fill, "ui/slider_fill.svg", 24f);
        fillImage.raycastTarget = false;
        var knob = PanelKit.Element("Knob", area.transform, out var knobRect);
        knobRect.sizeDelta = new Vector2(92f, 92f);
        var knobImage = knob.AddComponent<Image>();
        knobImage.picture = PanelKit.Pic("ui/slider_knob.svg");
        knobImage.preserveAspect = true;

        var slider = g.AddComponent<Slider>();
        // State tints go to the knob, not to the track.
        slider.targetGraphic = knobImage;
        slider.fillRect = fillRect;
        slider.handleRect = knobRect;
        // Begins at full volume without calling listeners, so building the panel changes no
        // setting.
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    private static void LanguageRow(Transform card, MainMenuUI ui)
    {
        var title = PanelKit.Label(card, "LanguageLabel", MenuTexts.Language, PanelStyle.SmallSize, Palette.outline, bold: true);
        PanelKit.Place(title.gameObject, new Vector2(0f, -40f), new Vector2(700f, 60f));
        ui.languageDropdown = PanelKit.DropdownList(card, "LanguageDropdown", new Vector2(0f, -140f), new Vector2(620f, 120f));
        var globe = PanelKit.Art(ui.languageDropdown.transform, "Globe", PanelStyle.Icon("globe"), new Vector2(-20f, 0f), new Vector2(84f, 84f), new Vector2(0f, 0.5f));
        // Art put the pivot on the left edge like the anchor; moving it to the right edge hangs
        // the globe outside the list, 20 units to its left. On the card it spans x -414 to -330,
        // beside a list that starts at -310.
        globe.rectTransform.pivot = new Vector2(1f, 0.5f);
        globe.preserveAspect = true;
    }

    private static void LinksRow(Transform card, MainMenuUI ui)
    {
        var title = PanelKit.Label(card, "LinksLabel", MenuTexts.FollowUs, PanelStyle.SmallSize, Palette.outline, bold: true);
        PanelKit.Place(title.gameObject, new Vector2(0f, -290f), new Vector2(700f, 60f));
        // Three buttons of 130 with gaps of 50 take 490 of the 700 units; a fourth still fits at
        // 670, a fifth would not.
        var row = MenuKit.Slot(card, "Links", new Vector2(0f, -410f), new Vector2(700f, 140f), PanelKit.Centre, spacing: 50f).transform;
        foreach (var (name, icon, address) in links)
        {
            var button = PanelKit.RoundButton(row, name, icon, Vector2.Zero, size: 130f);
            // The table holds functions rather than addresses, and they run at the click, so links
            // that arrive after building are used. Each pass has its own address variable, so
            // every button keeps its own page.
            button.onClick.AddListener(() => ui.OpenLink(address(ServerManager.Instance?.links ?? new ServerLinks())));
        }
    }
}
