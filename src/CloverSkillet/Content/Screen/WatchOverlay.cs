/*
 * Builds the layer shown over a replayed round and ties it to a ReplayWatchUI, which Build
 * returns. Build makes the layer and the component first, then stores the title, progress fill,
 * two dialogs and pause button in the component's fields. Card makes both dialogs, and their back
 * buttons call the same watch.Leave as the round one on the layer. Layer and dialogs are left
 * inactive, so nothing shows until they are switched on.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The layer over a watched round: it swallows taps and swipes (the replay plays itself), shows whose
/// round it is and how far it has come, and has the way back; the end card and the message card.
/// </summary>
public static class WatchOverlay
{
    public const string Name = "WatchLayer";
    public const string BackButtonName = "WatchBackButton";
    public static readonly Vector2 CardSize = new(900f, 900f);
    public static readonly Vector2 BarSize = new(700f, 48f);

    public static ReplayWatchUI Build(Transform root, GameUI ui)
    {
        var layer = ScreenKit.Layer(Name, root);
        // The component goes on root, not on the layer, because the layer is switched off at the
        // end of Build and would take a component of its own with it.
        var watch = root.gameObject.AddComponent<ReplayWatchUI>();
        watch.layer = layer;
        // Transparent, but the first to take every press: nothing reaches the swipe area or the pause button.
        ScreenKit.Veil(layer.transform, new Color(0f, 0f, 0f, 0f), blocks: true);

        var tag = ScreenKit.Pill(layer.transform, "Title", new Vector2(0f, -(GameHud.BandTop + GameHud.BandHeight + 110f)), new Vector2(760f, 96f), Palette.cream, new Vector2(0.5f, 1f));
        watch.title = PanelKit.PlainText(tag.transform, "Text", 48f, Palette.outline, bold: true);
        watch.title.rectTransform.Stretch(24f, 24f, 0f, 4f);
        // The pill is 760 wide and the text keeps 24 free on either side, so a title wider than
        // 712 at size 48 shrinks, down to 24 at the least.
        watch.title.resizeTextForBestFit = true;
        watch.title.resizeTextMinSize = 24;
        watch.title.resizeTextMaxSize = 48;

        var back = PanelKit.RoundButton(layer.transform, BackButtonName, "home", new Vector2(40f, 40f), new Vector2(0f, 0f), 150f);
        back.onClick.AddListener(watch.Leave);

        var bar = PanelKit.Element("Progress", layer.transform);
        PanelKit.Place(bar, new Vector2(-50f, 91f), BarSize, new Vector2(1f, 0f), new Vector2(1f, 0.5f));
        PanelKit.Sliced(bar, PanelStyle.BarBack, PanelStyle.BarSlice).raycastTarget = false;
        var fillObject = PanelKit.Element("Fill", bar.transform, out var fillRect);
        fillRect.Stretch(8f, 8f, 8f, 8f);
        var fill = fillObject.AddComponent<Image>();
        // Mint, unlike the time bar's butter: this one is the replay's way through.
        fill.color = Palette.mint;
        // The bar is 48 high and the fill is inset by 8 all round, which leaves 32; a radius of 16
        // is half of that, so the ends are fully round.
        fill.cornerRadius = 16f;
        fill.type = Image.Type.Filled;
        // Progress is shown by fillAmount from 0 to 1 and not by resizing: the fill is 684 wide,
        // so 0.25 uncovers the left 171 units.
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        watch.progress = fill;

        watch.endCard = Card(layer.transform, "WatchEndPanel", ScreenTexts.WatchEnded, watch, out var end);
        watch.endScore = PanelKit.PlainText(end.transform, "Score", 170f, GameUI.NormalScoreColor, bold: true);
        PanelKit.Place(watch.endScore.gameObject, new Vector2(0f, 110f), new Vector2(800f, 210f));
        // A long score may run past its 800 wide box instead of breaking into two lines, while the
        // name below shrinks from 56 down to 28 to stay inside its own.
        watch.endScore.horizontalOverflow = HorizontalWrapMode.Overflow;
        watch.endName = PanelKit.PlainText(end.transform, "Player", 56f, Palette.softText, bold: true);
        PanelKit.Place(watch.endName.gameObject, new Vector2(0f, -40f), new Vector2(800f, 90f));
        watch.endName.resizeTextForBestFit = true;
        watch.endName.resizeTextMinSize = 28;
        watch.endName.resizeTextMaxSize = 56;

        watch.messageCard = Card(layer.transform, "WatchMessagePanel", ScreenTexts.WatchReplay, watch, out var said);
        watch.message = PanelKit.PlainText(said.transform, "Message", 50f, Palette.outline, bold: true);
        PanelKit.Place(watch.message.gameObject, new Vector2(0f, 40f), new Vector2(780f, 420f));
        watch.message.horizontalOverflow = HorizontalWrapMode.Wrap;

        // Found by its path under root, so the HUD has to be built before this call and keep these
        // object names; otherwise the field is left null without an error here.
        watch.pauseButton = root.Find("HUD/TopBand/PauseButton")?.gameObject;
        // The dialogs are inactive in their own right, so switching the layer on brings up just
        // the title, the back button and the bar.
        layer.SetActive(false);
        return watch;
    }

    /// <summary>
    /// Returns the whole dialog, which is what gets shown and hidden, and gives out the card inside
    /// it, which is where the caller adds its texts.
    /// </summary>
    private static GameObject Card(Transform parent, string name, string titleId, ReplayWatchUI watch, out GameObject card)
    {
        var panel = PanelKit.DialogRoot(name, parent, CardSize, out card);
        ScreenKit.Header(card.transform, titleId, "trophy");
        var back = ScreenKit.BigButton(card.transform, "BackButton", ButtonColour.Blue, ScreenTexts.WatchBack, new Vector2(0f, -300f), 460f, icon: "home");
        back.onClick.AddListener(watch.Leave);
        panel.SetActive(false);
        return panel;
    }
}
