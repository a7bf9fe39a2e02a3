using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Template of <see cref="SceneNames.DailyRewardPanel"/>: the wallet in the screen's corner (where the coins fly), a card with
/// seven days in a 4 + 3 grid, collected days stamped, today glowing, days to come muted.
/// </summary>
public static class DailyRewardPanel
{
    public static readonly Vector2 CardSize = new(980f, 1260f);
    public static readonly Vector2 DaySize = new(210f, 246f);
    public const float DayGap = 24f;
    public const string GottenArt = "ui/day_gotten.svg";
    public const string NormalArt = "ui/day_normal.svg";
    public const string HaloArt = "ui/halo.svg";

    /// <summary>Wallet placement: the main menu's and the game screen's, so the coin burst lands on it.</summary>
    public static readonly Vector2 GoldPosition = GameHud.GoldPosition;
    public static readonly Vector2 GoldSize = new(360f, 118f);

    public static readonly Template template = new(DailyRewardPanelUI.PanelName, parent =>
    {
        var root = PanelKit.DialogRoot(DailyRewardPanelUI.PanelName, parent, CardSize, out var card, cardY: -30f);
        var ui = root.AddComponent<DailyRewardPanelUI>();
        PanelKit.Header(card.transform, RetentionTexts.DailyReward, "calendar");

        ui.closeButton = PanelKit.RoundButton(card.transform, "CloseButton", "close", new Vector2(-6f, 40f), new Vector2(1f, 1f), size: 120f);
        ui.closeButton.GetComponent<RectTransform>()!.pivot = PanelKit.Centre;

        // Every glow under every card, so a neighbour never cuts today's halo.
        var halos = PanelKit.Element("Halos", card.transform, out var halosRect);
        halosRect.Stretch();
        var days = new List<DayUI>();
        for (var i = 0; i < DailyRewardManager.CalendarDays; i++)
        {
            var row = i < 4 ? 0 : 1;
            var inRow = row == 0 ? 4 : 3;
            var column = row == 0 ? i : i - 4;
            var x = (column - (inRow - 1) / 2f) * (DaySize.X + DayGap);
            var y = row == 0 ? 250f : -90f;
            days.Add(Day(card.transform, halos.transform, i + 1, new Vector2(x, y)));
        }
        ui.days = days.ToArray();

        var hint = PanelKit.Message(card.transform, RetentionTexts.DailyRewardHint, new Vector2(0f, -420f), new Vector2(840f, 200f));
        hint.color = Palette.softText;

        ui.gold = Wallet(root.transform);
        return root;
    });

    /// <summary>One day card: halo behind, the day art, "Day" and its number, the coin and the gold.</summary>
    private static DayUI Day(Transform card, Transform halos, int number, Vector2 position)
    {
        var slot = PanelKit.Element("Day" + number, card);
        PanelKit.Place(slot, position, DaySize);
        var day = slot.AddComponent<DayUI>();

        day.halo = PanelKit.Art(halos, "Halo" + number, HaloArt, position, new Vector2(DaySize.X * 1.5f, DaySize.Y * 1.35f));
        day.halo.color = Palette.todayHalo;
        day.halo.gameObject.SetActive(false);

        var face = PanelKit.Element("Panel", slot.transform, out var faceRect);
        faceRect.Stretch();
        day.panel = face.AddComponent<Image>();
        day.gottenSprite = PanelKit.Pic(GottenArt);
        day.normalSprite = PanelKit.Pic(NormalArt);
        day.panel.picture = day.normalSprite;
        day.panel.preserveAspect = true;
        day.button = face.AddComponent<Button>();
        day.button.targetGraphic = day.panel;
        day.button.disabledColor = Color.white; // the art itself says collected or to come
        day.button.interactable = false;

        // The green band at the top of the art: "Day".
        var label = PanelKit.Label(face.transform, "DayLabel", RetentionTexts.Day, 34f, Color.white, bold: true);
        PanelKit.Place(label.gameObject, new Vector2(0f, -6f), new Vector2(DaySize.X - 30f, 46f), PanelKit.Top);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 20;
        label.resizeTextMaxSize = 34;
        label.raycastTarget = false;

        day.date = PanelKit.PlainText(face.transform, "Date", 86f, Palette.outline, bold: true);
        PanelKit.Place(day.date.gameObject, new Vector2(0f, 22f), new Vector2(DaySize.X - 20f, 100f));
        day.date.text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        day.date.raycastTarget = false;

        var coin = PanelKit.Art(face.transform, "Coin", "ui/coin.svg", new Vector2(-52f, -58f), new Vector2(50f, 50f));
        coin.preserveAspect = true;
        day.value = PanelKit.PlainText(face.transform, "Value", 42f, Palette.outline, bold: true, TextAnchor.MiddleLeft);
        PanelKit.Place(day.value.gameObject, new Vector2(24f, -58f), new Vector2(110f, 54f));
        day.value.resizeTextForBestFit = true;
        day.value.resizeTextMinSize = 22;
        day.value.resizeTextMaxSize = 42;
        day.value.raycastTarget = false;

        // Today's card shares the collected art; a gift over its stamp says it is still to take.
        var gift = PanelKit.Art(face.transform, "TodayBadge", PanelStyle.Icon("gift"), new Vector2(-10f, 8f), new Vector2(70f, 70f), new Vector2(1f, 0f));
        gift.preserveAspect = true;
        gift.rectTransform.pivot = new Vector2(1f, 0f);
        day.todayBadge = gift.gameObject;
        gift.gameObject.SetActive(false);
        return day;
    }

    /// <summary>The wallet pill in the top left corner of the screen.</summary>
    private static Text Wallet(Transform root)
    {
        var face = PanelKit.Pill(root, "Gold", GoldPosition, GoldSize, Palette.cream, new Vector2(0f, 1f), dropShadow: true);
        var text = PanelKit.PlainText(face.transform, "GoldText", 58f, Palette.outline, bold: true);
        text.rectTransform.Stretch(20f, 20f, 0f, 0f);
        text.text = "<sprite=0> 0";
        return text;
    }
}
