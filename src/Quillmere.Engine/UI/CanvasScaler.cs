namespace Quillmere.Engine;

/// <summary>
/// Sets how many screen pixels a canvas unit is. With <see cref="ScaleMode.ScaleWithScreenSize"/> the
/// canvas keeps the reference resolution's proportions: match 0 fits the width, 1 the height, and
/// values between blend the two logarithmically (so 0.5 treats halving the width like halving the height).
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    private float _match;
    private float _scaleFactor = 1f;

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public System.Numerics.Vector2 referenceResolution { get; set; } = new(1080f, 1920f);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 = match width, 1 = match height.</summary>
    public float matchWidthOrHeight { get => _match; set => _match = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }

    /// <summary>Pixels per canvas unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"CanvasScaler on \"{name}\": scale factor must be above 0, got {value}.");
            _scaleFactor = value;
        }
    }

    /// <summary>Pixels per canvas unit for a screen of this size.</summary>
    public float GetScale(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        var w = Math.Max(1f, screenWidth);
        var h = Math.Max(1f, screenHeight);
        var refW = referenceResolution.X > 0f ? referenceResolution.X : 1f;
        var refH = referenceResolution.Y > 0f ? referenceResolution.Y : 1f;
        var sx = w / refW;
        var sy = h / refH;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(sx, sy),
            ScreenMatchMode.Shrink => Math.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), _match)),
        };
    }
}
