namespace Quillmere.Engine;

/// <summary>
/// Draws a scene: first what each enabled <see cref="TextureCamera"/> sees into its texture, then
/// the world's sprites that the main camera sees by sorting order, then the canvases by sorting order.
/// </summary>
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
            var cameras = lists.cameras;
            for (var c = 0; c < cameras.Count; c++)
            {
                var camera = cameras[c].camera;
                if (!camera.Prepare(out var targetScreen)) continue;
                var view = camera.view;
                renderer.BeginTexture(camera.target!, view.backgroundColor);
                try
                {
                    for (var i = 0; i < world.Count; i++)
                        if (view.Sees(world[i].layer)) world[i].d.DrawWorld(renderer, view, targetScreen);
                }
                finally { renderer.EndTexture(); }
            }
            var main = scene.camera;
            var screen = scene.screen;
            // Beside the play area: what covers the window first, then the game clipped to its area;
            // with no margins there is nothing beside it to draw.
            var margins = screen.hasMargins;
            if (margins)
            {
                for (var i = 0; i < canvases.Count; i++)
                    if (canvases[i].d is Canvas { coversWindow: true } c) c.DrawCanvas(renderer, screen);
                renderer.PushClip(screen.area);
            }
            try
            {
                for (var i = 0; i < world.Count; i++)
                    if (main.Sees(world[i].layer)) world[i].d.DrawWorld(renderer, main, screen);
                for (var i = 0; i < canvases.Count; i++)
                    if (canvases[i].d is not Canvas { coversWindow: true }) canvases[i].d.DrawCanvas(renderer, screen);
            }
            finally { if (margins) renderer.PopClip(); }
        }
        finally
        {
            lists.world.Clear();
            lists.canvases.Clear();
            lists.cameras.Clear();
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
                if (c is IWorldDrawable w) world.Add(new WorldEntry(w, g.layer, i++));
                if (c is ICanvasDrawable k) canvases.Add((k, i++));
                if (c is TextureCamera t) lists.cameras.Add((t, i++));
            }
        }
        world.Sort(ByOrderWorld);
        canvases.Sort(ByOrderCanvas);
        if (lists.cameras.Count > 1) lists.cameras.Sort(ByCameraOrder);
    }

    private readonly record struct WorldEntry(IWorldDrawable d, int layer, int index);

    private static readonly Comparison<WorldEntry> ByOrderWorld = (a, b) =>
        a.d.sortingOrder != b.d.sortingOrder ? a.d.sortingOrder.CompareTo(b.d.sortingOrder) : a.index.CompareTo(b.index);

    private static readonly Comparison<(ICanvasDrawable d, int index)> ByOrderCanvas = (a, b) =>
        a.d.sortingOrder != b.d.sortingOrder ? a.d.sortingOrder.CompareTo(b.d.sortingOrder) : a.index.CompareTo(b.index);

    private static readonly Comparison<(TextureCamera camera, int index)> ByCameraOrder = (a, b) =>
        a.camera.order != b.camera.order ? a.camera.order.CompareTo(b.camera.order) : a.index.CompareTo(b.index);

    private sealed class Lists
    {
        public readonly List<WorldEntry> world = new();
        public readonly List<(ICanvasDrawable d, int index)> canvases = new();
        public readonly List<(TextureCamera camera, int index)> cameras = new();
    }
}
