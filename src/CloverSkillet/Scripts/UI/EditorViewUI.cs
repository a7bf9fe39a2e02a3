using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Shows what the editor's camera sees; the camera is found when the view first shows, as the figure's stage is built apart.</summary>
public class EditorViewUI : Component
{
    private CameraImage? _image;

    protected override void OnEnable()
    {
        _image ??= GetComponent<CameraImage>();
        var camera = EditorController.Instance?.editorCamera;
        if (_image != null && camera != null) _image.texture = camera.target;
    }
}
