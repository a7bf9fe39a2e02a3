using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Where the dress-up editor's figure stands: far to the side of the diner, on a layer of its own
/// that only the editor's camera draws (the main camera leaves it out).
/// </summary>
public sealed class EditorStage : IScenePart
{
    public const string Name = "EditorStage";
    public const int FigureLayer = CollectionNames.FigureLayer;

    /// <summary>Well outside what the main camera shows, so nothing of the round is near it.</summary>
    public static readonly Vector2 Place = new(60f, 0f);

    /// <summary>Half the height the camera shows: the animal's 4.8 frame with a little room.</summary>
    public const float ViewHalfHeight = 2.55f;

    public void Build(GameSceneBuilder builder)
    {
        builder.scene.camera.cullingMask &= ~(1 << FigureLayer);
        BuildStage(builder.gameRoot.transform);
        if (ScreenOpener.Knows(builder.options.openScreen))
            new GameObject(nameof(ScreenOpener), null, builder.scene).AddComponent<ScreenOpener>().screen = builder.options.openScreen!;
    }

    public static EditorController BuildStage(Transform parent)
    {
        var stage = new GameObject(Name, parent) { layer = FigureLayer };
        stage.transform.localPosition = Place;
        var controller = stage.AddComponent<EditorController>();
        controller.figureLayer = FigureLayer;
        var figure = new GameObject("AnimalParent", stage.transform) { layer = FigureLayer };
        // The figure stands a little low, its feet on the rug drawn under the view.
        figure.transform.localPosition = new Vector2(0f, 0.05f);
        controller.animalParent = figure.transform;
        var eye = new GameObject("EditorCamera", stage.transform) { layer = FigureLayer };
        var camera = eye.AddComponent<TextureCamera>();
        camera.view.orthographicSize = ViewHalfHeight;
        camera.view.cullingMask = 1 << FigureLayer;
        camera.target = new RenderTexture(640, 560, "EditorFigure");
        camera.enabled = false;
        controller.editorCamera = camera;
        return controller;
    }
}
