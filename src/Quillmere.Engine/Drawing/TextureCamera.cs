using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A second world camera: each frame, while it is enabled, the world objects on the layers it sees
/// are drawn into <see cref="target"/> before the screen is drawn. It looks from its object's world
/// position; the picture is shown on the interface by a <see cref="CameraImage"/>. The main camera
/// leaves out the layers its <see cref="Camera.cullingMask"/> drops, so a figure placed for this
/// camera is not drawn twice.
/// </summary>
public sealed class TextureCamera : Component
{
    private readonly ScreenInfo _targetScreen = new();

    /// <summary>Size, mask and clear colour of the view; its position follows the object.</summary>
    public Camera view { get; } = new() { backgroundColor = Color.clear };

    public RenderTexture? target { get; set; }

    /// <summary>Cameras with a lower order draw first.</summary>
    public int order { get; set; }

    /// <summary>The view as it is drawn this frame: at the object's position, sized to the target.</summary>
    internal bool Prepare(out ScreenInfo screen)
    {
        screen = _targetScreen;
        var t = target;
        if (t == null) return false;
        _targetScreen.width = t.width;
        _targetScreen.height = t.height;
        var p = transform.position;
        view.position = new Vector2(p.X, p.Y);
        return true;
    }
}
