using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A drop shadow under the graphic on the same object: a copy in the shadow colour, moved by
/// <see cref="effectDistance"/> (canvas units, y up). Plain rounded rectangles get a soft edge of
/// <see cref="softness"/> units.
/// </summary>
public sealed class Shadow : Component
{
    public Color effectColor { get; set; } = new(0.29f, 0.17f, 0.1f, 0.28f);
    public Vector2 effectDistance { get; set; } = new(0f, -10f);
    public float softness { get; set; } = 12f;
}
