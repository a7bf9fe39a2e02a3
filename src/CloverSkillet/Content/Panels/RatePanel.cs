/*
 * Builds the rating dialog when its template is run: the star row, the text with the reward and
 * two buttons go onto a PanelKit card. The stars and buttons are stored on the RatePanelUI added
 * to the root, and no click handler is attached here.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of <see cref="SceneNames.RatePanel"/>: five stars, the gift, "Rate" and "Not now".</summary>
public static class RatePanel
{
    public static readonly Template template = new(RatePanelUI.PanelName, parent =>
    {
        var root = PanelKit.DialogRoot(RatePanelUI.PanelName, parent, new Vector2(940f, 1080f), out var card);
        var ui = root.AddComponent<RatePanelUI>();
        PanelKit.Header(card.transform, PanelTexts.RateTitle, "star");

        var stars = new List<GameObject>();
        for (var i = 0; i < 5; i++)
        {
            // A gentle arc: the middle star sits highest and largest.
            var offset = i - 2;
            // Offset runs from -2 to 2: the middle star is 150 wide at y 250, the outer ones 126
            // wide at y 206 and x -300 and 300.
            var side = 150f - Math.Abs(offset) * 12f;
            var star = PanelKit.Art(card.transform, "Star" + (i + 1), PanelStyle.Icon("star"),
                new Vector2(offset * 150f, 250f - Math.Abs(offset) * 22f), new Vector2(side, side));
            star.preserveAspect = true;
            stars.Add(star.gameObject);
        }
        // The array keeps the left-to-right order, so index 0 is Star1.
        ui.stars = stars.ToArray();

        // The amount comes from ServerManager.RateReward, so the text follows that value.
        var body = PanelKit.Label(card.transform, "Text", PanelTexts.RateText, PanelStyle.BodySize + 2f,
            postText: "\n<size=130%><sprite=0> <b>" + ServerManager.RateReward + "</b></size>");
        PanelKit.Place(body.gameObject, new Vector2(0f, 10f), new Vector2(800f, 300f));

        ui.rateButton = PanelKit.BigButton(card.transform, "RateButton", ButtonColour.Green, PanelTexts.Rate,
            new Vector2(0f, -250f), 620f, 170f, icon: "star");
        ui.notNowButton = PanelKit.BigButton(card.transform, "NotNowButton", ButtonColour.Blue, PanelTexts.NotNow,
            new Vector2(0f, -420f), 460f, 150f);
        return root;
    });
}
