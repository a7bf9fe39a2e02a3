using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Adapts the main canvas to the screen's aspect: wide screens match height, tall ones width.</summary>
public class CanvasSetUp : Component
{
    // 16:9 rounded the same way as the screen's aspect.
    private static readonly double Reference = RoundAspect(16.0 / 9.0);

    /// <summary>The scaler of the main interface canvas.</summary>
    public CanvasScaler? mainCanvasScaler;

    protected override void Awake()
    {
        if (!mainCanvasScaler) return;
        var screen = scene.screen;
        var aspect = screen.height > 0 ? screen.width / (double)screen.height : 0.0;
        Debug.LogWarning(aspect.ToString(System.Globalization.CultureInfo.InvariantCulture));
        mainCanvasScaler!.matchWidthOrHeight = MatchWeightFor(aspect);
    }

    /// <summary>Width/height match weight for an aspect ratio (width / height).</summary>
    public static float MatchWeightFor(double aspect)
    {
        var rounded = RoundAspect(aspect);
        if (rounded > Reference) return 1f;
        if (rounded < Reference) return 0f;
        return 0.5f;
    }

    /// <summary>Hundredths, halves to even.</summary>
    public static double RoundAspect(double aspect) => Math.Round(aspect * 100.0, MidpointRounding.ToEven) / 100.0;
}
