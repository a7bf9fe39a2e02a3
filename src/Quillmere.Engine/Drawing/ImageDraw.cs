using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// One picture drawn on screen. Position is where the pivot lands, in pixels; pivot is in the
/// picture's own rectangle with (0,0) at its top-left; rotation is clockwise in degrees.
/// <see cref="source"/> is the part of the picture shown (0..1 on each axis, for fill amounts).
/// <see cref="sliceBorder"/> above 0 keeps that many picture units at each edge unstretched (panels, buttons).
/// </summary>
public readonly record struct ImageDraw(
    Picture? picture,
    Vector2 position,
    Vector2 size,
    Vector2 pivot,
    float rotation,
    Color tint)
{
    public Rect source { get; init; } = new(0, 0, 1, 1);
    public float sliceBorder { get; init; }
    public bool flipX { get; init; }
}
