using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Shows the tutorial's key pictures beside the hand while the player's last input was a key or a
/// gamepad button, and hides them once the pointer is used; they fade rather than pop. Runs in real
/// time, since the round is frozen while a step shows.
/// </summary>
public class TutorialKeyHintUI : Component
{
    public const float FadeSeconds = 0.15f;

    public CanvasGroup? keys;

    /// <summary>Whether the key pictures are meant to show now (they may still be fading).</summary>
    public bool showing { get; private set; }

    protected override void OnEnable()
    {
        // A step opens with the hint already right: no fade from the last time it showed.
        showing = Input.usingKeys;
        if (keys != null) { keys.alpha = showing ? 1f : 0f; keys.gameObject.SetActive(showing); }
    }

    protected override void Update()
    {
        if (keys == null) return;
        showing = Input.usingKeys;
        var step = Time.unscaledDeltaTime / FadeSeconds;
        keys.alpha = Mathf.MoveTowards(keys.alpha, showing ? 1f : 0f, step);
        var visible = showing || keys.alpha > 0f;
        if (keys.gameObject.activeSelf != visible) keys.gameObject.SetActive(visible);
    }
}
