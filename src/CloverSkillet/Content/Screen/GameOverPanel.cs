/*
 * Builds the round-end card in code, with starting texts, and leaves it switched off. Build fills
 * the card and stores the panel, texts, buttons and icons that change later in GameUI's fields;
 * taps go straight to GameUI's methods. ButtonIcon adds art to the two wide buttons once they
 * exist, and RateBadge makes the corner tag and returns it for Build to store. GameUI must already
 * be on the root, as GamePanel arranges, because the listeners are bound to that instance.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The end of a normal round: the score and the best, the gold earned and the wallet, one continue
/// per round or the gold doubler, play again, home and share, and the rating bonus badge.
/// </summary>
public static class GameOverPanel
{
    public static readonly Vector2 CardSize = new(900f, 1270f);

    /// <summary>
    /// Both names take their values from SceneNames, so a change there also renames the objects
    /// built here and lookups by those constants keep matching.
    /// </summary>
    public const string RestartButtonName = SceneNames.RestartButton;
    public const string HomeButtonName = SceneNames.HomeButton;

    public static void Build(Transform root, GameUI ui)
    {
        var panel = PanelKit.DialogRoot("GameOverPanel", root, CardSize, out var card, -30f);
        ScreenKit.Header(card.transform, ScreenTexts.GameOver, "trophy");

        var score = PanelKit.PlainText(card.transform, "Score", 170f, GameUI.NormalScoreColor, bold: true);
        PanelKit.Place(score.gameObject, new Vector2(0f, 345f), new Vector2(800f, 210f));
        score.resizeTextForBestFit = true;
        score.resizeTextMinSize = 70;
        score.resizeTextMaxSize = 170;
        score.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The size tag is left open, so it covers the rest of the string: the digit is drawn at
        // full size and "pts" at 40% of it.
        score.text = "0<size=40%>pts";
        ui.gameoverScore = score;

        var best = PanelKit.PlainText(card.transform, "HighScore", 60f, GameUI.NormalScoreColor, bold: true);
        PanelKit.Place(best.gameObject, new Vector2(0f, 215f), new Vector2(800f, 90f));
        best.resizeTextForBestFit = true;
        best.resizeTextMinSize = 30;
        best.resizeTextMaxSize = 60;
        ui.highScore = best;

        // The gold box: what the round earned, big, and the wallet under it.
        var box = PanelKit.Element("GoldBox", card.transform);
        PanelKit.Place(box, new Vector2(0f, 20f), new Vector2(780f, 280f));
        var boxImage = box.AddComponent<Image>();
        boxImage.color = Palette.butter;
        boxImage.cornerRadius = 40f;
        boxImage.raycastTarget = false;
        var earnedLabel = ScreenKit.Label(box.transform, "EarnedLabel", ScreenTexts.GoldEarned, 44f, Palette.softText, bold: true);
        PanelKit.Place(earnedLabel.gameObject, new Vector2(0f, -22f), new Vector2(700f, 60f), new Vector2(0.5f, 1f));
        var earned = PanelKit.PlainText(box.transform, "GoldEarned", 104f, Palette.outline, bold: true);
        PanelKit.Place(earned.gameObject, new Vector2(0f, 0f), new Vector2(700f, 130f));
        earned.horizontalOverflow = HorizontalWrapMode.Overflow;
        earned.text = GameUI.GoldTag + "+0";
        ui.goldEarnedText = earned;
        var walletLabel = ScreenKit.Label(box.transform, "WalletLabel", ScreenTexts.YourGold, 40f, Palette.softText, alignment: TextAnchor.MiddleRight);
        // This label and the amount after it meet at the box's middle. The label's pivot is its
        // right edge at -10 and the amount's is its left edge at 10, which keeps a gap of 20
        // however long either text is.
        PanelKit.Place(walletLabel.gameObject, new Vector2(-10f, 46f), new Vector2(340f, 60f), new Vector2(0.5f, 0f), new Vector2(1f, 0.5f));
        var wallet = PanelKit.PlainText(box.transform, "Gold", 48f, Palette.outline, bold: true, alignment: TextAnchor.MiddleLeft);
        PanelKit.Place(wallet.gameObject, new Vector2(10f, 46f), new Vector2(340f, 60f), new Vector2(0.5f, 0f), new Vector2(0f, 0.5f));
        wallet.text = GameUI.GoldTag + "0";
        ui.goldText = wallet;

        // The continue and the doubler share one place: the first end of a round offers the continue.
        var lifeUp = ScreenKit.BigButton(card.transform, "LifeUpButton", ButtonColour.Green, ScreenTexts.LifeUp, new Vector2(0f, -245f), 700f, 170f);
        // The heart is stored apart from its button, so it can be switched by itself. Hiding it
        // does not move the label back, since ButtonIcon sets that inset only once.
        ui.heartLifeUp = ButtonIcon(lifeUp, "ui/heart.svg").gameObject;
        lifeUp.onClick.AddListener(ui.LifeUp);
        ui.lifeUpButton = lifeUp.gameObject;

        // Same position and size as the continue button, and a later sibling, so with both active
        // this one would cover the other. Code that switches one on must switch the other off.
        var doubler = ScreenKit.BigButton(card.transform, "DoubleGoldButton", ButtonColour.Yellow, ScreenTexts.DoubleGold, new Vector2(0f, -245f), 700f, 170f);
        ui.iconDoubleGold = ButtonIcon(doubler, "ui/coin.svg").gameObject;
        doubler.onClick.AddListener(ui.DoubleGold);
        ui.doubleGoldButton = doubler.gameObject;
        doubler.gameObject.SetActive(false);

        var again = ScreenKit.BigButton(card.transform, RestartButtonName, ButtonColour.Blue, ScreenTexts.PlayAgain, new Vector2(0f, -450f), 460f, icon: "restart");
        again.onClick.AddListener(ui.RestartGame);
        // The row is symmetric: the middle button reaches 230 to each side, and a round one runs
        // from 345 - 75 = 270 to 420, leaving 40 between buttons and 30 to the card's edge at 450.
        var home = PanelKit.RoundButton(card.transform, HomeButtonName, "home", new Vector2(-345f, -450f), size: 150f);
        home.onClick.AddListener(ui.GoHome);
        var share = PanelKit.RoundButton(card.transform, "ShareButton", "share", new Vector2(345f, -450f), size: 150f);
        share.onClick.AddListener(ui.ShareOnTwitter);

        // Added last so that the tag is drawn over the rest of the card.
        ui.rateBonus = RateBadge(card.transform, ui);

        panel.SetActive(false);
        ui.gameoverPanel = panel;
    }

    // The coin or heart on the left of the face; the label moves over to make room.
    private static Image ButtonIcon(Button button, string art)
    {
        // The button must have a face child: the "!" only quiets the compiler, and a missing face
        // fails on the next line. A missing label is tolerated and simply skipped.
        var face = button.transform.Find(PanelKit.FaceName)!;
        var label = face.Find(PanelKit.LabelName)?.gameObject.GetComponent<Text>();
        // The icon starts at 40 and is 104 wide, so it ends at 144; an inset of 150 leaves the
        // label 6 clear of it.
        label?.rectTransform.Stretch(150f, 36f, 0f, 0f);
        var icon = PanelKit.Art(face, "Icon", art, new Vector2(40f, 0f), new Vector2(104f, 104f), new Vector2(0f, 0.5f));
        icon.preserveAspect = true;
        var skin = button.GetComponent<ButtonSkinUI>();
        // Joining the skin's face graphics makes the icon part of what the skin handles as the
        // face. A new array replaces the old one, and a button without a skin is left as it is.
        if (skin != null) skin.faceGraphics = skin.faceGraphics.Append(icon).ToArray();
        return icon;
    }

    // A tilted yellow tag on the card's corner: the bonus for rating, and a way back to the invitation.
    private static GameObject RateBadge(Transform card, GameUI ui)
    {
        var badge = PanelKit.Element("RateBonus", card);
        // Measured from the card's top right corner, so the positive x pushes the tag out past the
        // card's edge.
        PanelKit.Place(badge, new Vector2(40f, -160f), new Vector2(300f, 104f), new Vector2(1f, 1f));
        badge.transform.localRotation = -8f;
        var frame = badge.AddComponent<Image>();
        frame.color = Palette.outline;
        // Half the height of 104 gives fully round ends. The face is inset by 6 on each side, so
        // it is 92 high and takes 46, which keeps the outline even.
        frame.cornerRadius = 52f;
        var shadow = badge.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(0f, -8f);
        var faceObject = PanelKit.Element("Face", badge.transform, out var faceRect);
        faceRect.Stretch(6f, 6f, 6f, 6f);
        var face = faceObject.AddComponent<Image>();
        face.color = Palette.gold;
        face.cornerRadius = 46f;
        // Taps pass through the face to the frame, which is the button's target graphic.
        face.raycastTarget = false;
        var star = PanelKit.Art(faceObject.transform, "Star", PanelStyle.Icon("star"), new Vector2(12f, 0f), new Vector2(76f, 76f), new Vector2(0f, 0.5f));
        star.preserveAspect = true;
        var label = ScreenKit.Label(faceObject.transform, "Label", ScreenTexts.RateBonus, 34f, Palette.outline, bold: true, alignment: TextAnchor.UpperCenter);
        // Of the face's 92, this line keeps 92 - 8 - 44 = 40 and the amount 92 - 44 - 4 = 44. Both
        // start at 90, just past the star's end at 12 + 76 = 88.
        label.rectTransform.Stretch(90f, 14f, 8f, 44f);
        var amount = PanelKit.PlainText(faceObject.transform, "Amount", 40f, Palette.outline, bold: true);
        amount.rectTransform.Stretch(90f, 14f, 44f, 4f);
        // The reward is written into the text once, while the panel is built.
        amount.text = GameUI.GoldTag + "+" + ServerManager.RateReward;
        var button = badge.AddComponent<Button>();
        button.targetGraphic = frame;
        button.onClick.AddListener(ui.ShowRateInvitation);
        badge.SetActive(false);
        return badge;
    }
}
