using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The tutorial over the frozen round: a message card under the top band and a hand showing the swipe
/// on the item, with the arrow key that does the same beside it after keyboard or gamepad play.
/// It catches no touch, so the swipe it asks for reaches the counter.
/// </summary>
public static class TutorialOverlay
{
    public const string HandPath = "Hand";
    public const string ArrowRightPath = "ArrowRight";
    public const string ArrowLeftPath = "ArrowLeft";
    public const string ArrowUpPath = "ArrowUp";
    public const string KeysPath = "Keys";
    public const string KeyRightPath = KeysPath + "/KeyRight";
    public const string KeyLeftPath = KeysPath + "/KeyLeft";
    public const string KeyUpPath = KeysPath + "/KeyUp";
    /// <summary>The moving top of a key picture, under the key's path.</summary>
    public const string KeyFace = "Face";

    /// <summary>The hand's middle when its fingertip rests on the item (canvas units from the screen's middle).</summary>
    public static readonly Vector2 HandStart = new(20f, -372f);
    public const float SlideSide = 300f;
    public const float SlideUp = 330f;
    public static readonly Vector2 ItemMiddle = new(0f, -302f);
    /// <summary>The message card's lower edge, up from the bottom: above the time bar.</summary>
    public const float MessageY = GameHud.TimeBarY + 40f;

    public static readonly Vector2 KeySize = new(140f, 140f);
    /// <summary>The key sits just above the item, between the animals' heads (under the up arrow).</summary>
    public static readonly Vector2 KeyAbove = ItemMiddle + new Vector2(0f, 105f);
    /// <summary>The two keys of a step that takes either side, side by side in the same gap.</summary>
    public const float KeyPairGap = 75f;
    /// <summary>How far a key's top goes down when pressed.</summary>
    public const float KeyTravel = 10f;

    public static void Build(Transform root, GameUI ui)
    {
        var panel = ScreenKit.Layer("TutorialPanel", root);
        var opening = panel.AddComponent<PanelOpenUI>();
        opening.backdrop = ScreenKit.Veil(panel.transform, Palette.backdrop with { a = 0.22f }, blocks: false);
        opening.backdropAlpha = 0.22f;

        var card = PanelKit.Card(panel.transform, new Vector2(960f, 220f), Vector2.Zero);
        // Low on the counter's front: the signs on the wall tell who wants what, so they stay in sight.
        PanelKit.Place(card, new Vector2(0f, MessageY), new Vector2(960f, 220f), new Vector2(0.5f, 0f));
        card.GetComponent<Image>()!.raycastTarget = false;
        opening.card = card;
        var message = PanelKit.PlainText(card.transform, "Message", 52f, Palette.outline, bold: true);
        message.rectTransform.Stretch(60f, 60f, 30f, 44f);
        message.resizeTextForBestFit = true;
        message.resizeTextMinSize = 30;
        message.resizeTextMaxSize = 52;
        ui.tutorialMessage = message;

        Arrow(panel.transform, ArrowRightPath, "ui/arrow_right.svg", ItemMiddle + new Vector2(270f, 0f), 0f);
        Arrow(panel.transform, ArrowLeftPath, "ui/arrow_left.svg", ItemMiddle - new Vector2(270f, 0f), 0f);
        Arrow(panel.transform, ArrowUpPath, "ui/arrow_up.svg", ItemMiddle + new Vector2(0f, 250f), 0f);

        var keys = PanelKit.Element(KeysPath, panel.transform, out var keysRect);
        keysRect.Stretch();
        var keyGroup = keys.AddComponent<CanvasGroup>();
        keyGroup.blocksRaycasts = false;
        Key(keys.transform, KeyRightPath, "ui/key_right.svg");
        Key(keys.transform, KeyLeftPath, "ui/key_left.svg");
        Key(keys.transform, KeyUpPath, "ui/key_up.svg");
        keys.SetActive(false);
        panel.AddComponent<TutorialKeyHintUI>().keys = keyGroup;

        var hand = PanelKit.Art(panel.transform, HandPath, "ui/icon_tap.svg", Vector2.Zero, new Vector2(200f, 200f));
        hand.preserveAspect = true;
        hand.transform.localPosition = HandStart;
        hand.gameObject.SetActive(false);

        var ok = ScreenKit.BigButton(panel.transform, "OkButton", ButtonColour.Green, ScreenTexts.TutorialOk, new Vector2(0f, 420f), 520f);
        ok.onClick.AddListener(ui.FinishCurrentTutorial);
        ok.gameObject.SetActive(false);
        ui.tutorialButton = ok.gameObject;

        var anim = panel.AddComponent<Animator>();
        anim.controller = ScreenAnimations.tutorialHand;
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        ui.tutorialAnim = anim;

        panel.SetActive(false);
        ui.tutorialPanel = panel;
    }

    // A keycap: the fixed base with its lip, and the top with the arrow that the animations press.
    // Placed by the step's animation (its position adds to this one), like the hand.
    private static void Key(Transform keys, string path, string face)
    {
        var cap = PanelKit.Art(keys, path[(path.LastIndexOf('/') + 1)..], "ui/key_cap.svg", Vector2.Zero, KeySize);
        cap.preserveAspect = true;
        var top = PanelKit.Art(cap.transform, KeyFace, face, Vector2.Zero, KeySize);
        top.preserveAspect = true;
        cap.gameObject.SetActive(false);
    }

    private static void Arrow(Transform parent, string name, string art, Vector2 at, float rotation)
    {
        var arrow = PanelKit.Art(parent, name, art, at, new Vector2(150f, 150f));
        arrow.preserveAspect = true;
        arrow.transform.localRotation = rotation;
        arrow.gameObject.SetActive(false);
    }
}
