/*
 * An immutable rectangle stored as corner and size, with edges, centre and corners computed on
 * each read; MinMax converts from edges, and Intersect builds its result through it.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>An axis-aligned rectangle; x/y is the minimum corner.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// Edges count as inside here, while Overlaps is strict: rectangles that only touch do not
    /// overlap.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public Rect Intersect(Rect o)
    {
        var x0 = Math.Max(xMin, o.xMin); var y0 = Math.Max(yMin, o.yMin);
        var x1 = Math.Min(xMax, o.xMax); var y1 = Math.Min(yMax, o.yMax);
        // Without a shared area the size is zero, never negative: x spans 0..2 and 5..7 give x 5,
        // width 0.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }
}
