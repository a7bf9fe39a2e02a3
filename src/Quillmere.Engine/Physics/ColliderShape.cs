/*
 * Answers whether two world-space shapes overlap, for colliders and the physics step. Overlap
 * first rejects pairs whose axis-aligned bounds are apart, then picks the exact test for the pair:
 * circle-circle, circle-box or box-box. Values are immutable, so a shape must be rebuilt after its
 * object moves.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A collider's shape in world units: a circle, or a box turned by its axes.</summary>
internal readonly record struct ColliderShape(bool isCircle, Vector2 center, float radius, Vector2 half, Vector2 axisX, Vector2 axisY)
{
    public static ColliderShape Circle(Vector2 center, float radius) => new(true, center, radius, default, Vector2.UnitX, Vector2.UnitY);

    public static ColliderShape Box(Vector2 center, Vector2 half, float rotationDegrees)
    {
        var r = rotationDegrees * Mathf.Deg2Rad;
        var x = new Vector2(MathF.Cos(r), MathF.Sin(r));
        // The y axis is the x axis turned a quarter counter-clockwise; both have length 1, which
        // the projections below rely on.
        return new(false, center, 0f, half, x, new Vector2(-x.Y, x.X));
    }

    /// <summary>Half size of the axis-aligned box around the shape.</summary>
    public Vector2 extent => isCircle
        ? new Vector2(radius, radius)
        : new Vector2(MathF.Abs(axisX.X) * half.X + MathF.Abs(axisY.X) * half.Y, MathF.Abs(axisX.Y) * half.X + MathF.Abs(axisY.Y) * half.Y);

    /// <summary>True when the shapes overlap with some area; shapes that only touch do not.</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        var ea = a.extent; var eb = b.extent;
        var d = b.center - a.center;
        // Cheap rejection; passing it proves nothing for circles or turned boxes. Using >= makes
        // touching bounds count as apart.
        if (MathF.Abs(d.X) >= ea.X + eb.X || MathF.Abs(d.Y) >= ea.Y + eb.Y) return false;
        if (a.isCircle && b.isCircle)
        {
            var r = a.radius + b.radius;
            return d.LengthSquared() < r * r;
        }
        if (a.isCircle) return CircleBox(a, b);
        if (b.isCircle) return CircleBox(b, a);
        return BoxBox(a, b);
    }

    private static bool CircleBox(in ColliderShape circle, in ColliderShape box)
    {
        var d = circle.center - box.center;
        // In the box's own axes the box is unrotated, so clamping gives its nearest point; a
        // centre inside clamps to itself, at distance 0.
        var local = new Vector2(Vector2.Dot(d, box.axisX), Vector2.Dot(d, box.axisY));
        var closest = Vector2.Clamp(local, -box.half, box.half);
        return (local - closest).LengthSquared() < circle.radius * circle.radius;
    }

    // Separating axes: the two axes of each box.
    private static bool BoxBox(in ColliderShape a, in ColliderShape b)
    {
        var d = b.center - a.center;
        // One separating axis is enough to prove a gap, so all four must fail to separate.
        return !Separated(a.axisX, a, b, d) && !Separated(a.axisY, a, b, d) && !Separated(b.axisX, a, b, d) && !Separated(b.axisY, a, b, d);
    }

    private static bool Separated(Vector2 axis, in ColliderShape a, in ColliderShape b, Vector2 d)
    {
        // Half the length of each box's shadow on the axis: a half size of (0.5, 0.5) at 45
        // degrees casts about 0.707.
        var ra = MathF.Abs(Vector2.Dot(a.axisX, axis)) * a.half.X + MathF.Abs(Vector2.Dot(a.axisY, axis)) * a.half.Y;
        var rb = MathF.Abs(Vector2.Dot(b.axisX, axis)) * b.half.X + MathF.Abs(Vector2.Dot(b.axisY, axis)) * b.half.Y;
        return MathF.Abs(Vector2.Dot(d, axis)) >= ra + rb;
    }
}
