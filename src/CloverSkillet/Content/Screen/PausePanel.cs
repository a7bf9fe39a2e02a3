/*
 * Builds the pause card under the game panel's root, wires its two buttons to GameUI and leaves
 * the card switched off, with the references GameUI needs to show it later.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The pause card: resume (with the countdown) or go home.</summary>
public static class PausePanel
{
    public static void Build(Transform root, GameUI ui)
    {
        var panel = PanelKit.DialogRoot("PausePanel", root, new Vector2(820f, 820f), out var card, 40f);
        ScreenKit.Header(card.transform, ScreenTexts.Paused, "pause");

        var message = ScreenKit.Label(card.transform, "Message", ScreenTexts.PausedText, PanelStyle.BodySize, Palette.softText);
        PanelKit.Place(message.gameObject, new Vector2(0f, 150f), new Vector2(700f, 130f));

        var resume = ScreenKit.BigButton(card.transform, "ResumeButton", ButtonColour.Green, ScreenTexts.Resume, new Vector2(0f, -60f), 620f, icon: "play");
        resume.onClick.AddListener(ui.ResumeGame);
        // Stored as the Button, not its GameObject, so GameUI can reach the button's own state as
        // well as its object.
        ui.resumeButton = resume;

        var home = ScreenKit.BigButton(card.transform, "HomeButton", ButtonColour.Yellow, ScreenTexts.Home, new Vector2(0f, -250f), 620f, icon: "home");
        home.onClick.AddListener(ui.GoHome);

        panel.SetActive(false);
        ui.pausePanel = panel;
    }
}
