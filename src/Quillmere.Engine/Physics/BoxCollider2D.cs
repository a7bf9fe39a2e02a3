/*
 * Keeps a checked local size and builds the world box from the current transform on each request.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A box collider of <see cref="size"/> (in the object's units), turned with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set
        {
            // Zero is allowed. NaN needs the finite test, since it would pass both comparisons.
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 0f || value.Y < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"Box collider size on \"{name}\" must be 0 or more on both axes, got {value}.");
            _size = value;
        }
    }

    internal override ColliderShape WorldShape()
    {
        var t = transform;
        var s = t.lossyScale;
        // Halved because the shape stores half sizes; Abs keeps them positive under a mirroring
        // scale, so width 2 at scale -3 gives 3.
        return ColliderShape.Box(worldCenter, new Vector2(_size.X * MathF.Abs(s.X), _size.Y * MathF.Abs(s.Y)) / 2f, t.rotation);
    }

    internal override float UnitInertia() => (_size.X * _size.X + _size.Y * _size.Y) / 12f;
}
