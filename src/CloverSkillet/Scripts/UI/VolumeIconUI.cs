using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The speaker picture beside a volume slider: crossed out while the slider is at 0 (silence), the
/// normal one otherwise. It follows the slider's value itself, so a value set without notifying
/// (the stored volume at start) shows too.
/// </summary>
public sealed class VolumeIconUI : Component
{
    public Slider? slider;
    public Image? image;
    public Picture? normal;
    public Picture? muted;

    protected override void Update() => Refresh();

    protected override void OnEnable() => Refresh();

    public bool showsMuted => slider != null && slider.value <= 0f;

    public void Refresh()
    {
        if (image == null || slider == null) return;
        var wanted = showsMuted ? muted ?? normal : normal;
        if (wanted != null && image.picture != wanted) image.picture = wanted;
    }
}
