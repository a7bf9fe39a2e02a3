using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>What the panel autoplay steps share: the live panel that is current, and tapping its real controls.</summary>
public static class PanelSteps
{
    public static T? Current<T>(string panelName) where T : Component
    {
        var panels = ResourceManager.Instance;
        if (panels == null || panels.GetCurrentPanel() != panelName) return null;
        var scene = Scene.current;
        return scene?.AllObjects().Where(g => g.name == panelName).Select(g => g.GetComponent<T>()).FirstOrDefault(c => c != null);
    }

    /// <summary>True once nothing in the panel is still easing in (taps land where the player would see the button).</summary>
    public static bool Settled(Component panel) =>
        panel.GetComponentsInChildren<UITweenRunner>().All(r => r.count == 0);

    /// <summary>The screen point at the middle of a control.</summary>
    public static Vector2 Centre(Component control)
    {
        var rect = control.GetComponent<RectTransform>()!;
        return rect.LocalToScreen(rect.rect.center);
    }

    /// <summary>Taps a control through the event system, as a finger would; false when it can't be pressed now.</summary>
    public static bool Tap(Autoplayer player, Selectable? control)
    {
        if (control == null || !control.IsInteractable()) return false;
        player.Tap(Centre(control));
        return true;
    }
}
