using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// The root of an interface tree, drawn over the world. It draws its subtree in hierarchy order,
/// so later siblings are on top. A canvas nested inside another draws as part of it, unless it
/// sets <see cref="overrideSorting"/>: then it draws on its own at its <see cref="sortingOrder"/>
/// (dropdown lists use this to sit above everything). A disabled nested canvas hides its subtree.
/// </summary>
public sealed class Canvas : Component, ICanvasDrawable
{
    private int _sortingOrder;
    private readonly DrawVisitor _draw = new();

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>Kept for screens that ask for camera rendering; both modes draw the same way.</summary>
    public Camera? worldCamera { get; set; }
    public float planeDistance { get; set; } = 100f;
    public string sortingLayerName { get; set; } = "Default";
    public bool overrideSorting { get; set; }

    /// <summary>
    /// A root canvas that spans the whole window, margins included (what is drawn beside the play
    /// area); it keeps the play area's scale and is drawn before the world. Others live in the play area.
    /// </summary>
    public bool coversWindow { get; set; }

    /// <summary>Order among canvases (higher on top). A nested canvas without override follows its parent's.</summary>
    public int sortingOrder
    {
        get => isDrawRoot ? _sortingOrder : parentCanvas?.sortingOrder ?? _sortingOrder;
        set => _sortingOrder = value;
    }

    public Canvas? parentCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>();
    public bool isRootCanvas => parentCanvas == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.parentCanvas; p != null; p = p.parentCanvas) c = p;
            return c;
        }
    }

    internal bool isDrawRoot => overrideSorting || isRootCanvas;

    /// <summary>Screen pixels per canvas unit, from the root canvas's scaler (1 without one).</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            var scaler = root.GetComponent<CanvasScaler>();
            var screen = root.scene.screen;
            var area = screen.area;
            var s = scaler == null || !scaler.enabled ? 1f : scaler.GetScale(area.width, area.height);
            return s > 1e-4f && !float.IsInfinity(s) ? s : 1f;
        }
    }

    /// <summary>The root canvas's size in canvas units (the screen divided by the scale).</summary>
    public Vector2 size
    {
        get
        {
            var root = rootCanvas;
            var screen = root.scene.screen;
            if (root.coversWindow) return new Vector2(Math.Max(0, screen.width), Math.Max(0, screen.height)) / root.scaleFactor;
            var area = screen.area;
            return new Vector2(area.width, area.height) / root.scaleFactor;
        }
    }

    /// <summary>Root canvas units (origin bottom-left, y up) to screen pixels (origin top-left, y down).</summary>
    internal Matrix3x2 canvasToScreen
    {
        get
        {
            var root = rootCanvas;
            var s = root.scaleFactor;
            var screen = root.scene.screen;
            if (root.coversWindow) return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0f, screen.height);
            var area = screen.area;
            return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(area.x, area.y + area.height);
        }
    }

    internal Matrix3x2 screenToCanvas => Matrix3x2.Invert(canvasToScreen, out var inv) ? inv : Matrix3x2.Identity;

    /// <summary>A screen pixel in root canvas units (origin bottom-left, y up).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen) => Vector2.Transform(screen, screenToCanvas);

    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint) => Vector2.Transform(canvasPoint, canvasToScreen);

    /// <summary>Runs pending layout now (after building rows, before reading their positions).</summary>
    public static void ForceUpdateCanvases()
    {
        if (Scene.current != null) UIRegistry.For(Scene.current).EnsureLayout();
    }

    protected internal override void OnEnable() => UIRegistry.For(scene).canvases.Add(this);

    protected internal override void OnDisable() => UIRegistry.For(scene).canvases.Remove(this);

    public void DrawCanvas(IRenderer renderer, ScreenInfo screen)
    {
        if (!isDrawRoot) return; // drawn inside its parent canvas
        UIRegistry.For(scene).EnsureLayout();
        _draw.renderer = renderer;
        _draw.depth = 0;
        try { UITree.Walk(this, _draw, visual: true); }
        finally
        {
            while (_draw.depth > 0) { renderer.PopClip(); _draw.depth--; }
            _draw.renderer = null;
        }
    }

    private sealed class DrawVisitor : IUIVisitor
    {
        public IRenderer? renderer;
        public int depth;
        public bool skipInvisible => true;

        public void Graphic(Graphic graphic, in UINode node)
        {
            try { graphic.DrawInternal(renderer!, node); }
            catch (Exception e) { Debug.LogError($"{graphic}: drawing failed: {e}"); }
        }

        public void PushClip(Rect screen) { renderer!.PushClip(screen); depth++; }
        public void PopClip() { renderer!.PopClip(); depth--; }

        private DrawVisitor? _inner;

        public bool DrawCached(GameObject g, in UINode node)
        {
            if (_recording || !RenderCache.Applies(g, node, out var cache)) return false;
            // The subtree as it would be drawn unscaled and unfaded, written down in screen pixels.
            var scale = g.transform.localScale;
            var rest = node;
            rest.toScreen = Matrix3x2.CreateScale(1f / scale.X, 1f / scale.Y) * node.toScreen;
            rest.alpha = 1f;
            var list = cache.recording;
            list.Clear();
            list.measurer = renderer!;
            _inner ??= new DrawVisitor { _recording = true };
            _inner.renderer = list;
            _inner.depth = 0;
            UITree.Visit(g, rest, _inner, visual: true);
            while (_inner.depth > 0) { list.PopClip(); _inner.depth--; }
            _inner.renderer = null;
            if (list.drewTexture || !Matrix3x2.Invert(rest.toScreen, out var fromRest)) return false;
            var b = list.bounds;
            if (b.width <= 0f || b.height <= 0f) return true;
            var x0 = MathF.Floor(b.xMin);
            var y0 = MathF.Floor(b.yMin);
            var w = Math.Clamp((int)MathF.Ceiling(b.xMax - x0), 1, RenderTexture.MaxSide);
            var h = Math.Clamp((int)MathF.Ceiling(b.yMax - y0), 1, RenderTexture.MaxSide);
            if (cache.texture == null) cache.texture = new RenderTexture(w, h, "RenderCache " + g.name) { premultiplied = true };
            var version = cache.texture.version;
            cache.texture.Resize(w, h);
            if (cache.shown == null || version != cache.texture.version || !cache.shown.SameAs(list))
            {
                renderer!.BeginTexture(cache.texture, Color.clear);
                try { list.Replay(renderer, new Vector2(-x0, -y0)); }
                finally { renderer.EndTexture(); }
                (cache.shown ??= new DrawList()).CopyFrom(list);
                cache.redraws++;
            }
            // Where the unscaled picture lands now: back through the element's own scale.
            var now = RectTransform.Bounds(fromRest * node.toScreen, new Rect(x0, y0, w, h));
            renderer!.DrawTexture(cache.texture, now, Color.white with { a = node.alpha });
            return true;
        }

        private bool _recording;
    }
}
