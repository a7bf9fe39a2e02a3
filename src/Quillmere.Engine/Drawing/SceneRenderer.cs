namespace Quillmere.Engine;

/// <summary>Draws a scene: the world's sprites by sorting order, then the canvases by sorting order.</summary>
public static class SceneRenderer
{
    public static void Draw(Scene scene, IRenderer renderer)
    {
        var world = new List<(IWorldDrawable d, int index)>();
        var canvases = new List<(ICanvasDrawable d, int index)>();
        var i = 0;
        foreach (var g in scene.AllObjects())
        {
            if (!g.activeInHierarchy) continue;
            foreach (var c in g.components)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c is IWorldDrawable w) world.Add((w, i++));
                if (c is ICanvasDrawable k) canvases.Add((k, i++));
            }
        }
        world.Sort((a, b) => a.d.sortingOrder != b.d.sortingOrder ? a.d.sortingOrder.CompareTo(b.d.sortingOrder) : a.index.CompareTo(b.index));
        canvases.Sort((a, b) => a.d.sortingOrder != b.d.sortingOrder ? a.d.sortingOrder.CompareTo(b.d.sortingOrder) : a.index.CompareTo(b.index));
        foreach (var (d, _) in world) d.DrawWorld(renderer, scene.camera, scene.screen);
        foreach (var (d, _) in canvases) d.DrawCanvas(renderer, scene.screen);
    }
}
