using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The round's heads-up display: the top band with the wallet, the score and the pause button, the
/// extra-life hearts under the score, and the time bar on the counter. Nothing here catches a swipe
/// except the pause button.
/// </summary>
public static class GameHud
{
    public const float BandTop = 20f;
    public const float BandHeight = 196f;
    public const float BandSide = 20f;
    /// <summary>The wallet sits where the main menu has its gold counter, so coins fly to the same spot on both.</summary>
    public static readonly Vector2 GoldPosition = new(40f, -48f);
    public static readonly Vector2 GoldSize = new(330f, 112f);
    public static Vector2 GoldCentre => new(GoldPosition.X + GoldSize.X / 2f, GoldPosition.Y - GoldSize.Y / 2f);
    public const float HeartSize = 92f;
    /// <summary>The time bar's middle, up from the bottom edge: on the counter's front, under the item.</summary>
    public const float TimeBarY = 250f;
    public static readonly Vector2 TimeBarSize = new(820f, 60f);

    public static readonly Template heart = new("Heart", parent =>
    {
        var icon = PanelKit.Element("Heart", parent);
        PanelKit.Place(icon, Vector2.Zero, new Vector2(HeartSize, HeartSize));
        var image = icon.AddComponent<Image>();
        image.picture = PanelKit.Pic("ui/heart.svg");
        image.preserveAspect = true;
        image.raycastTarget = false;
        return icon;
    });

    public static void Build(Transform root, GameUI ui)
    {
        var hud = ScreenKit.Layer("HUD", root);

        var band = PanelKit.Element("TopBand", hud.transform, out var bandRect);
        bandRect.anchorMin = new Vector2(0f, 1f);
        bandRect.anchorMax = new Vector2(1f, 1f);
        bandRect.pivot = new Vector2(0.5f, 1f);
        bandRect.sizeDelta = new Vector2(-2f * BandSide, BandHeight);
        bandRect.anchoredPosition = new Vector2(0f, -BandTop);
        var bandImage = PanelKit.Sliced(band, PanelStyle.Panel, PanelStyle.PanelSlice);
        bandImage.raycastTarget = false;

        // Wallet, on the screen's corner rather than the band's, to match the main menu.
        var gold = ScreenKit.Pill(hud.transform, "Gold", GoldPosition, GoldSize, Palette.cream, new Vector2(0f, 1f));
        var goldText = PanelKit.PlainText(gold.transform, "Amount", 58f, Palette.outline, bold: true);
        goldText.rectTransform.Stretch(18f, 18f, 0f, 4f);
        goldText.resizeTextForBestFit = true;
        goldText.resizeTextMinSize = 30;
        goldText.resizeTextMaxSize = 58;
        goldText.text = GameUI.GoldTag + "0";
        var counter = gold.transform.parent!.gameObject.AddComponent<GoldCounterUI>();
        counter.goldText = goldText;

        var score = PanelKit.PlainText(band.transform, "Score", 124f, Palette.outline, bold: true);
        PanelKit.Place(score.gameObject, new Vector2(30f, 6f), new Vector2(420f, 170f));
        score.resizeTextForBestFit = true;
        score.resizeTextMinSize = 60;
        score.resizeTextMaxSize = 124;
        score.text = "0";
        var glow = score.gameObject.AddComponent<Shadow>();
        glow.effectColor = Palette.butter;
        glow.effectDistance = new Vector2(0f, -7f);
        glow.softness = 0f;
        ui.currentScore = score;

        var pause = PanelKit.RoundButton(band.transform, "PauseButton", "pause", new Vector2(-28f, 4f), new Vector2(1f, 0.5f), 150f);
        pause.onClick.AddListener(ui.PauseGame);

        var hearts = PanelKit.Element("Lives", hud.transform, out var heartsRect);
        PanelKit.Place(hearts, new Vector2(30f, -(BandTop + BandHeight + 6f)), new Vector2(600f, HeartSize), new Vector2(0.5f, 1f));
        var row = hearts.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 10f;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childControlWidth = false;
        row.childControlHeight = false;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        ui.healthContainer = hearts.transform;
        ui.healthPrefab = heart;

        var bar = PanelKit.Element("TimeBar", hud.transform);
        PanelKit.Place(bar, new Vector2(0f, TimeBarY), TimeBarSize, new Vector2(0.5f, 0f));
        var back = PanelKit.Sliced(bar, PanelStyle.BarBack, PanelStyle.BarSlice);
        back.raycastTarget = false;
        var fillObject = PanelKit.Element("Fill", bar.transform, out var fillRect);
        fillRect.Stretch(8f, 8f, 8f, 8f);
        var fill = fillObject.AddComponent<Image>();
        fill.picture = PanelKit.Pic(PanelStyle.BarFill);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.fillAmount = 1f;
        fill.raycastTarget = false;
        ui.timeToSpawnFoodSlider = fill;
    }
}
