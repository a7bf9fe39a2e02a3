using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The card over the loading screen that tells a banned player why, until when, and lets them play offline.</summary>
public static class BanNotice
{
    public const string Name = "BanNotice";
    public static readonly Vector2 CardSize = new(960f, 900f);

    /// <summary>Builds the hidden notice over the whole loading screen and hands its parts to the screen's behaviour.</summary>
    public static GameObject Build(Transform parent, LoadUI ui)
    {
        var notice = PanelKit.Element(Name, parent, out var rect);
        rect.Stretch();
        PanelKit.Backdrop(notice.transform);
        var frame = PanelKit.Fitted("Frame", notice.transform,
            new Vector2(GameSceneBuilder.ReferenceWidth, CardSize.Y + 2f * PanelKit.DialogMargin));
        var card = PanelKit.Card(frame.transform, CardSize, Vector2.Zero);
        PanelKit.Header(card.transform, PanelTexts.BanTitle);

        var message = PanelKit.PlainText(card.transform, "Text", PanelStyle.BodySize + 2f);
        PanelKit.Place(message.gameObject, new Vector2(0f, 40f), new Vector2(840f, 460f));
        message.resizeTextForBestFit = true;
        message.resizeTextMinSize = 28;
        message.resizeTextMaxSize = (int)PanelStyle.BodySize + 2;
        message.text = "";

        ui.banButton = PanelKit.BigButton(card.transform, "PlayOfflineButton", ButtonColour.Green, PanelTexts.PlayOffline,
            new Vector2(0f, -300f), 520f);
        ui.banText = message;
        ui.banNotice = notice;
        notice.SetActive(false);
        return notice;
    }
}
