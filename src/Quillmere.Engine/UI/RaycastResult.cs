namespace Quillmere.Engine;

/// <summary>A graphic under a screen point; <see cref="depth"/> grows in drawing order within its canvas.</summary>
public readonly record struct RaycastResult(Graphic graphic, Canvas canvas, int depth)
{
    public GameObject gameObject => graphic.gameObject;
}
