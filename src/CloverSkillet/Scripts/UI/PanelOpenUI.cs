using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Every time a panel shows: the backdrop fades in and the card scales up from 0.9 with a slight
/// overshoot (a whole screen fades in), in real time so it also moves while the game is paused.
/// </summary>
public class PanelOpenUI : Component
{
    public const float BackdropFade = 0.2f;

    public GameObject? card;
    public Image? backdrop;
    /// <summary>A whole screen that fades in instead (the loading screen).</summary>
    public CanvasGroup? group;
    public float backdropAlpha = PanelStyle.backdrop.a;

    /// <summary>A panel opened over another (a kept one shown again too) is drawn above it and takes the taps.</summary>
    public bool bringToFront = true;

    protected override void OnEnable()
    {
        if (bringToFront) transform.SetAsLastSibling();
        if (backdrop != null && backdrop)
        {
            backdrop.color = backdrop.color with { a = 0f };
            UITween.FadeGraphic(backdrop, backdropAlpha, BackdropFade);
        }
        if (card != null && card) UITween.ScaleIn(card);
        if (group != null && group) UITween.Fade(group, 1f, BackdropFade, from: 0f);
    }
}
