using System.Numerics;

namespace Quillmere.Engine;

/// <summary>What an element inherits from the walk down its canvas: placement on screen, group state and clipping.</summary>
internal struct UINode
{
    /// <summary>Own space (canvas units relative to the pivot, y up) to screen pixels.</summary>
    public Matrix3x2 toScreen;
    public Rect rect;
    public float alpha;
    public bool groupsInteractable;
    public bool selectablesInteractable;
    public bool blocksRaycasts;
    public bool clipped;
    /// <summary>Screen rectangle this element's graphics are clipped to, when <see cref="clipped"/>.</summary>
    public Rect clip;
    public Canvas? root;

    public readonly bool interactable => groupsInteractable && selectablesInteractable;
}
