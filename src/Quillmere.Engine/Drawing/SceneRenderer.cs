namespace Quillmere.Engine;

/// <summary>Draws a scene: the world's sprites by sorting order, then the canvases by sorting order.</summary>
public static class SceneRenderer
{
    // The lists of one draw, kept for the next so a frame allocates nothing; a draw started from
    // inside a drawable gets lists of its own.
    [ThreadStatic] private static Lists? _spare;

    public static void Draw(Scene scene, IRenderer renderer)
    {
        var lists = _spare ?? new Lists();
        _spare = null;
        try
        {
            Collect(scene, lists);
            var world = lists.world;
            var canvases = lists.canvases;
            for (var i = 0; i < world.Count; i++) world[i].d.DrawWorld(renderer, scene.camera, scene.screen);
            for (var i = 0; i < canvases.Count; i++) canvases[i].d.DrawCanvas(renderer, scene.screen);
        }
        finally
        {
            lists.world.Clear();
            lists.canvases.Clear();
            _spare = lists;
        }
    }

    private static void Collect(Scene scene, Lists lists)
    {
        var world = lists.world;
        var canvases = lists.canvases;
        var i = 0;
        foreach (var g in scene.AllObjects())
        {
            if (!g.activeInHierarchy) continue;
            var components = g.components;
            for (var n = 0; n < components.Count; n++)
            {
                var c = components[n];
                if (!c.isActiveAndEnabled) continue;
                if (c is IWorldDrawable w) world.Add((w, i++));
                if (c is ICanvasDrawable k) canvases.Add((k, i++));
            }
        }
        world.Sort(ByOrderWorld);
        canvases.Sort(ByOrderCanvas);
    }

    private static readonly Comparison<(IWorldDrawable d, int index)> ByOrderWorld = (a, b) =>
        a.d.sortingOrder != b.d.sortingOrder ? a.d.sortingOrder.CompareTo(b.d.sortingOrder) : a.index.CompareTo(b.index);

    private static readonly Comparison<(ICanvasDrawable d, int index)> ByOrderCanvas = (a, b) =>
        a.d.sortingOrder != b.d.sortingOrder ? a.d.sortingOrder.CompareTo(b.d.sortingOrder) : a.index.CompareTo(b.index);

    private sealed class Lists
    {
        public readonly List<(IWorldDrawable d, int index)> world = new();
        public readonly List<(ICanvasDrawable d, int index)> canvases = new();
    }
}
