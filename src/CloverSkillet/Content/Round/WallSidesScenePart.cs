using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The wall beside the play area: its own canvas over the whole window, drawn under the game.</summary>
public sealed class WallSidesScenePart : IScenePart
{
    public const string ObjectName = "WallSides";

    public void Build(GameSceneBuilder builder)
    {
        var root = new GameObject(ObjectName, null, builder.scene);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.coversWindow = true;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = builder.canvasScaler.referenceResolution;
        scaler.matchWidthOrHeight = builder.canvasScaler.matchWidthOrHeight;
        root.AddComponent<WallSidesUI>().mainScaler = builder.canvasScaler;
    }
}
