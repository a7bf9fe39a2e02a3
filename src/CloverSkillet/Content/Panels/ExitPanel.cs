using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Template of "ExitPanel": quit or stay. Its name has no "UI", so it is placed under the game root;
/// it brings its own canvas, drawn above the interface.
/// </summary>
public static class ExitPanel
{
    public const string PanelName = ResourceManager.ExitPanelName;
    public const int SortingOrder = 100;

    public static readonly Template template = new(PanelName, parent =>
    {
        var root = PanelKit.DialogRoot(PanelName, parent, new Vector2(900f, 720f), out var card);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(GameSceneBuilder.ReferenceWidth, GameSceneBuilder.ReferenceHeight);
        var ui = root.AddComponent<ExitPanelUI>();
        ui.scaler = scaler;

        PanelKit.Header(card.transform, PanelTexts.ExitTitle, "home");
        PanelKit.Message(card.transform, PanelTexts.ExitText, new Vector2(0f, 60f), new Vector2(780f, 280f));

        ui.yesButton = PanelKit.BigButton(card.transform, "YesButton", ButtonColour.Red, PanelTexts.Yes, new Vector2(-200f, -200f), 340f);
        ui.noButton = PanelKit.BigButton(card.transform, "NoButton", ButtonColour.Green, PanelTexts.No, new Vector2(200f, -200f), 340f);
        // Escape then Enter must not quit: the keys land on staying.
        ui.noButton.focusFirst = true;
        return root;
    });
}
