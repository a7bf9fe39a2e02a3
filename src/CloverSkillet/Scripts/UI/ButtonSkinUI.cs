using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The pressed look of a big button: the art's pressed face (darker, sunk 4 units inside the same
/// frame, the lip stays) and the label sinking with it; labels fade a little while the button is off.
/// </summary>
public class ButtonSkinUI : Component
{
    public const float Sink = 4f;

    public Button? button;
    public Image? image;
    public Picture? normal;
    public Picture? pressed;

    /// <summary>Labels and icons on the face; they sink with it.</summary>
    public Transform[] face = Array.Empty<Transform>();
    public Graphic[] faceGraphics = Array.Empty<Graphic>();

    private bool _shownPressed;
    private bool _shownOff;
    private bool _shown;

    protected override void LateUpdate() => Refresh();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (button == null || image == null) return;
        var isDown = button.isPressed;
        var isOff = !button.IsInteractable();
        if (_shown && isDown == _shownPressed && isOff == _shownOff) return;
        _shown = true;
        _shownPressed = isDown;
        _shownOff = isOff;
        image.picture = isDown && pressed != null ? pressed : normal;
        foreach (var t in face) t.localPosition = isDown ? new Vector2(0f, -Sink) : Vector2.Zero;
        foreach (var g in faceGraphics) g.color = g.color with { a = isOff ? 0.7f : 1f };
    }
}
