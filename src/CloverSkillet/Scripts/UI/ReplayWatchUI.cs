using System.Globalization;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// What a watched replay shows over the round: a layer that takes every tap and swipe, whose player's
/// round it is, a progress bar, a way back, and at the end the final score (or why it cannot play).
/// </summary>
public class ReplayWatchUI : Component
{
    public GameObject? layer;
    public Text? title;
    public Image? progress;
    public GameObject? endCard;
    public Text? endScore;
    public Text? endName;
    public GameObject? messageCard;
    public Text? message;
    /// <summary>The round's pause button: a replay plays straight through, so it goes while one is watched.</summary>
    public GameObject? pauseButton;

    /// <summary>The round is on screen: the layer shows who played it; no card yet.</summary>
    public void Show(string who)
    {
        SetActive(layer, true);
        SetActive(pauseButton, false);
        SetActive(endCard, false);
        SetActive(messageCard, false);
        if (title != null) title.text = Text(ScreenTexts.WatchReplay) + (who.Length > 0 ? ": " + who : "");
        Progress(0f);
    }

    public void Progress(float share)
    {
        if (progress != null) progress.fillAmount = Math.Clamp(share, 0f, 1f);
    }

    /// <summary>The round ended: its score, as the round made it.</summary>
    public void End(int score, string who)
    {
        Progress(1f);
        if (endScore != null) endScore.text = score.ToString(CultureInfo.InvariantCulture) + "<size=40%>pts";
        if (endName != null) endName.text = who;
        SetActive(endCard, true);
    }

    /// <summary>Nothing plays: the card says why, with the way back.</summary>
    public void Refuse(string textId)
    {
        SetActive(layer, true);
        SetActive(pauseButton, false);
        SetActive(endCard, false);
        if (title != null) title.text = Text(ScreenTexts.WatchReplay);
        Progress(0f);
        if (message != null) message.text = Text(textId);
        SetActive(messageCard, true);
    }

    public void Hide()
    {
        SetActive(layer, false);
        SetActive(pauseButton, true);
    }

    /// <summary>The back buttons.</summary>
    public void Leave() => scene.FindObjectOfType<ReplayWatch>()?.Leave();

    private static string Text(string id) => LanguageManager.Instance?.GetText(id) ?? ScreenTexts.EnglishText(id);

    private static void SetActive(GameObject? target, bool value)
    {
        if (target != null && target) target.SetActive(value);
    }
}
