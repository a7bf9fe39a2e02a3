namespace Quillmere.Engine;

/// <summary>
/// A pressable control: darker and 4 canvas units lower while held, and a click (its
/// <see cref="onClick"/>) when released over itself. Every click of every control also raises
/// <see cref="onAnyClick"/>, which the audio layer uses for the click sound.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public Button() => pressedOffset = 4f;

    /// <summary>Raised before the control's own action, for every click of a button, toggle, dropdown or dropdown entry of the current scene.</summary>
    public static UIEvent<Selectable> onAnyClick => SceneSession.current.Get<AnyClick>().clicks;

    private sealed class AnyClick
    {
        public readonly UIEvent<Selectable> clicks = new();
    }

    public UIEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        Press();
    }

    /// <summary>Clicks the button from code (as a tap would), if it is interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        RaiseAnyClick(this);
        onClick.Invoke();
    }

    internal static void RaiseAnyClick(Selectable source) => onAnyClick.Invoke(source);
}
