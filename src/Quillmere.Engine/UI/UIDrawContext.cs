using System.Numerics;

namespace Quillmere.Engine;

/// <summary>What a graphic needs to draw itself: where its rectangle is on screen and how it is tinted.</summary>
public readonly struct UIDrawContext
{
    private readonly Color _stateTint;
    private readonly Color? _shadow;

    internal UIDrawContext(Matrix3x2 toScreen, Rect rect, float alpha, Color stateTint, Color? shadow)
    {
        this.toScreen = toScreen;
        this.rect = rect;
        this.alpha = alpha;
        _stateTint = stateTint;
        _shadow = shadow;
        var xAxis = new Vector2(toScreen.M11, toScreen.M12);
        var yAxis = new Vector2(toScreen.M21, toScreen.M22);
        scale = new Vector2(xAxis.Length(), yAxis.Length());
        // Canvas y is up and screen y is down, so an unmirrored element has a negative determinant.
        mirrored = toScreen.M11 * toScreen.M22 - toScreen.M12 * toScreen.M21 > 0f;
        var dir = mirrored ? -xAxis : xAxis;
        rotation = MathF.Abs(dir.Y) < 1e-6f && dir.X > 0 ? 0f : MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg;
    }

    /// <summary>Own space (canvas units relative to the pivot, y up) to screen pixels.</summary>
    public Matrix3x2 toScreen { get; }
    /// <summary>The element's rectangle in its own space.</summary>
    public Rect rect { get; }
    /// <summary>Alpha of the canvas groups above.</summary>
    public float alpha { get; }
    /// <summary>Screen pixels per canvas unit along the element's own x and y.</summary>
    public Vector2 scale { get; }
    /// <summary>Clockwise degrees on screen.</summary>
    public float rotation { get; }
    /// <summary>Drawn mirrored left-right (negative x scale).</summary>
    public bool mirrored { get; }
    public bool isShadow => _shadow.HasValue;

    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, toScreen);

    public Rect ScreenBounds(Rect local) => RectTransform.Bounds(toScreen, local);

    /// <summary>The colour to draw something of this base colour with (state tint, group alpha, or the shadow colour).</summary>
    public Color Paint(Color baseColor)
    {
        if (_shadow is { } s) return s with { a = s.a * baseColor.a * alpha };
        var c = baseColor * _stateTint;
        return c with { a = c.a * alpha };
    }

    internal UIDrawContext Offset(Vector2 screenPixels, Color shadow) =>
        new(toScreen * Matrix3x2.CreateTranslation(screenPixels), rect, alpha, _stateTint, shadow);
}
