/*
 * Keeps a checked local radius and builds the world circle from the current transform on each
 * request.
 */
namespace Quillmere.Engine;

/// <summary>A circle collider; its radius grows with the larger of the object's world scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), $"Circle collider radius on \"{name}\" must be 0 or more, got {value}.");
            _radius = value;
        }
    }

    internal override ColliderShape WorldShape()
    {
        var s = transform.lossyScale;
        // The shape has one radius, so 0.5 at scale (2, -3) becomes 1.5.
        return ColliderShape.Circle(worldCenter, _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }

    /// <summary>
    /// Solid disc about its centre: radius 0.5 gives 0.125.
    /// </summary>
    internal override float UnitInertia() => 0.5f * _radius * _radius;
}
