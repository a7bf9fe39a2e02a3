using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Every time a panel shows: the backdrop fades in and the card scales up from 0.9 with a slight
/// overshoot (a whole screen fades in), in real time so it also moves while the game is paused.
/// Closing runs the same motion backwards, and the panel is hidden (or destroyed) once it ends;
/// while it eases out it lets every tap through to what is below.
/// </summary>
public class PanelOpenUI : Component
{
    public const float BackdropFade = 0.2f;
    public const float CloseDuration = 0.18f;

    public GameObject? card;
    public Image? backdrop;
    /// <summary>A whole screen that fades in instead (the loading screen).</summary>
    public CanvasGroup? group;
    public float backdropAlpha = Palette.backdrop.a;

    /// <summary>A panel opened over another (a kept one shown again too) is drawn above it and takes the taps.</summary>
    public bool bringToFront = true;

    /// <summary>Easing out; hidden or destroyed when it ends.</summary>
    public bool isClosing { get; private set; }

    // Faded while closing when the panel has no group of its own.
    private CanvasGroup? _closeGroup;

    protected override void OnEnable() => Open();

    private void Open()
    {
        isClosing = false;
        if (bringToFront) transform.SetAsLastSibling();
        if (_closeGroup != null && _closeGroup)
        {
            UITween.Fade(_closeGroup, 1f, 0f); // also stops a close under way
            _closeGroup.blocksRaycasts = true;
        }
        if (group != null && group) group.blocksRaycasts = true;
        if (backdrop != null && backdrop)
        {
            backdrop.color = backdrop.color with { a = 0f };
            UITween.FadeGraphic(backdrop, backdropAlpha, BackdropFade);
        }
        if (card != null && card) UITween.ScaleIn(card);
        if (group != null && group) UITween.Fade(group, 1f, BackdropFade, from: 0f);
    }

    /// <summary>Eases the panel out, then runs <paramref name="hidden"/> (at once when it is not on screen).</summary>
    public void Close(Action hidden)
    {
        if (!gameObject.activeInHierarchy)
        {
            hidden();
            return;
        }
        isClosing = true;
        var fade = group != null && group ? group : _closeGroup ??= gameObject.AddComponent<CanvasGroup>();
        fade.blocksRaycasts = false;
        if (backdrop != null && backdrop) UITween.FadeGraphic(backdrop, 0f, CloseDuration);
        if (card != null && card) UITween.ScaleTo(card, new System.Numerics.Vector2(UITween.PanelScaleFrom), CloseDuration, Mathf.EaseInCubic);
        var tween = UITween.Fade(fade, 0f, CloseDuration, Mathf.EaseInCubic);
        tween.onComplete = () =>
        {
            isClosing = false;
            hidden();
        };
    }

    /// <summary>Shows a panel: a hidden one wakes with its opening motion, one easing out turns back.</summary>
    public static void Show(GameObject panel)
    {
        var opening = panel.GetComponent<PanelOpenUI>();
        if (panel.activeSelf && opening != null && opening.isClosing && panel.activeInHierarchy) opening.Open();
        else panel.SetActive(true);
        // Built and translated before the frame is drawn: never a frame of raw text ids or empty rows.
        panel.scene.StartNow(panel);
    }

    /// <summary>Hides a panel after its closing motion (at once when it has none).</summary>
    public static void Hide(GameObject panel)
    {
        var opening = panel.GetComponent<PanelOpenUI>();
        if (opening == null || !panel.activeInHierarchy) panel.SetActive(false);
        else if (!opening.isClosing) opening.Close(() => panel.SetActive(false));
    }

    /// <summary>Destroys a panel after its closing motion (at once when it has none).</summary>
    public static void Dismiss(GameObject panel)
    {
        var opening = panel.GetComponent<PanelOpenUI>();
        if (opening == null || !panel.activeInHierarchy) Destroy(panel);
        else opening.Close(() => Destroy(panel));
    }

    /// <summary>On screen and not on its way out.</summary>
    public static bool IsShown(GameObject? panel) =>
        panel != null && panel && panel.activeInHierarchy && panel.GetComponent<PanelOpenUI>() is not { isClosing: true };
}
