namespace Quillmere.Engine;

/// <summary>
/// Alpha and input switches for a whole subtree; nested groups multiply their alpha and all must
/// allow input. A subtree that is not interactable (or does not block raycasts) lets the pointer
/// through to what lies below it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 1f : Mathf.Clamp01(value); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool ignoreParentGroups { get; set; }
}
