using System.Globalization;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// A score pop-up in the world: shows a number or a power-up name, plays the animation chosen by
/// where it scored, and frees itself for the pool when the animation calls <see cref="DisableText"/>.
/// </summary>
public class PopUpTextAnimation : Component
{
    public const string RestartTrigger = "Restart";
    public const string CenterTrigger = "PopUpCenter";
    public const string LeftTrigger = "PopUpLeft";
    public const string RightTrigger = "PopUpRight";
    public const string ExplosionLeftTrigger = "PopUpExplosionLeft";
    public const string ExplosionRightTrigger = "PopUpExplosionRight";
    public const string PowerUpTrigger = "PopUpPowerUp";

    /// <summary>Font size in reference pixels (100 to a world unit).</summary>
    public int fontSize = 90;
    /// <summary>Text colour while shown.</summary>
    public Color normalColor = Palette.scoreText;
    public Animator? anim;
    public WorldText? uiText;

    protected override void OnEnable()
    {
        if (uiText == null) uiText = GetComponentInChildren<WorldText>(true);
    }

    /// <summary>Shows "+" and the value, with the trigger for its position and size.</summary>
    public void SetValue(int value, Animal.Position position)
    {
        ResetText();
        ShowText("+" + value.ToString(CultureInfo.InvariantCulture));
        var trigger = TriggerFor(value, position);
        if (trigger != null) anim?.SetTrigger(trigger);
    }

    /// <summary>Shows a text (a power-up name) with the power-up animation, whatever the position.</summary>
    public void SetValue(string text, Animal.Position position)
    {
        ResetText();
        ShowText(text);
        anim?.SetTrigger(PowerUpTrigger);
    }

    /// <summary>The animation trigger of a number at a position, or none.</summary>
    public static string? TriggerFor(int value, Animal.Position position) => position switch
    {
        Animal.Position.None => CenterTrigger,
        Animal.Position.Left => value < 3 ? LeftTrigger : ExplosionLeftTrigger,
        Animal.Position.Right => value < 3 ? RightTrigger : ExplosionRightTrigger,
        _ => null,
    };

    /// <summary>Called by the animation when it ends: frees the pop-up for the pool.</summary>
    public void DisableText() => gameObject.SetActive(false);

    private void ResetText()
    {
        anim?.SetTrigger(RestartTrigger);
        if (uiText == null) uiText = GetComponentInChildren<WorldText>(true);
        if (uiText != null)
        {
            uiText.color = Color.white;
            uiText.size = fontSize / Sprite.DefaultPixelsPerUnit;
        }
        transform.localPosition = System.Numerics.Vector2.Zero;
    }

    private void ShowText(string text)
    {
        if (uiText == null) return;
        uiText.text = text;
        uiText.color = normalColor;
        uiText.size = fontSize / Sprite.DefaultPixelsPerUnit;
    }
}
