using System.Diagnostics;
using System.Numerics;
using CloverSkillet;
using Quillmere.Engine;
using Quillmere.Engine.Raylib;

namespace CloverSkillet.MenuBench;

/// <summary>
/// Takes over from the built-in player once the main menu is up, and times, frame by frame in the
/// real window: the menu at rest, the first and the second opening of the collection, dragging the
/// wall list, dragging the editor's item list, and the scene's own drawing work with the editor's
/// camera on and off.
/// </summary>
public sealed class MenuScript : Component
{
    public FrameStatistics? statistics;
    public RaylibRenderer? renderer;
    public int dragFrames = 300;
    public readonly Dictionary<string, List<double>> results = new();
    /// <summary>What a frame of each measured state asks the renderer for.</summary>
    public readonly List<(string label, string census)> censuses = new();
    public bool done { get; private set; }

    private IEnumerator<string?>? _script;
    private int _seenFrames;
    private string? _label;

    protected override void Update()
    {
        // The frame time of the frame before this one is known now: file it under what that frame did.
        var frames = statistics!.Frames;
        if (frames.Count > _seenFrames)
        {
            if (_label != null) Add(_label, frames[^1]);
            _seenFrames = frames.Count;
        }
        if (_script == null)
        {
            var menu = scene.FindObjectOfType<MainMenuUI>();
            if (menu == null || ResourceManager.Instance?.GetCurrentPanel() != MainMenuUI.PanelName || !PanelSteps.Settled(menu)) { _label = null; return; }
            var player = scene.FindObjectOfType<Autoplayer>();
            if (player != null) player.enabled = false;
            _script = Script(menu).GetEnumerator();
        }
        if (_script.MoveNext()) _label = _script.Current;
        else { _label = null; done = true; }
    }

    private void Census(string label)
    {
        var census = new DrawCensus(scene.screen);
        SceneRenderer.Draw(scene, census);
        censuses.Add((label, census.Summary() + (renderer == null ? "" : $"; last frame: {renderer.ReusedDraws} of {renderer.FrameDraws} draws from the copy")));
        if (Environment.GetEnvironmentVariable("MENUBENCH_CENSUS_DETAIL") == "1")
            foreach (var line in census.Largest(60)) censuses.Add(("  " + label, line));
    }

    private void Add(string label, double ms)
    {
        if (!results.TryGetValue(label, out var list)) results[label] = list = new List<double>();
        list.Add(ms);
    }

    private IEnumerable<string?> Script(MainMenuUI menu)
    {
        for (var i = 0; i < 60; i++) yield return null;
        for (var i = 0; i < 240; i++) yield return "menu at rest";
        Census("menu at rest");
        if (Environment.GetEnvironmentVariable("MENUBENCH_CENSUS_DETAIL") == "1")
        {
            var before = new DrawCensus(scene.screen);
            SceneRenderer.Draw(scene, before);
            yield return "menu at rest";
            var after = new DrawCensus(scene.screen);
            SceneRenderer.Draw(scene, after);
            for (var i = 0; i < Math.Min(before.calls.Count, after.calls.Count); i++)
                if (!before.raw[i].Equals(after.raw[i])) censuses.Add(("  changed", $"#{i}: {before.calls[i]} -> {after.calls[i]}"));
        }

        var build = Stopwatch.GetTimestamp();
        menu.OpenCollection();
        Canvas.ForceUpdateCanvases();
        Add("building the 34 rows and their layout (in that frame)", Stopwatch.GetElapsedTime(build).TotalMilliseconds);
        var rasterised = renderer?.Rasterisations ?? 0;
        yield return "first opening of the collection";
        if (renderer != null) censuses.Add(("first opening of the collection", $"{renderer.Rasterisations - rasterised} pictures rasterised in that frame"));
        for (var i = 0; i < 30; i++)
        {
            if (i == 5 && renderer != null) censuses.Add(("collection easing in", $"last frame: {renderer.ReusedDraws} of {renderer.FrameDraws} draws from the copy"));
            yield return "collection easing in";
        }
        for (var i = 0; i < 60; i++) yield return "collection at rest";
        Census("collection at rest (animals)");
        menu.ShowShopPanel(false);
        for (var i = 0; i < 30; i++) yield return null;
        menu.OpenCollection();
        yield return "second opening of the collection";
        if (renderer != null) censuses.Add(("second opening", $"last frame: {renderer.ReusedDraws} of {renderer.FrameDraws} draws from the copy"));
        for (var i = 0; i < 30; i++) yield return null;

        menu.ShowShopBackgrounds();
        for (var i = 0; i < 30; i++) yield return null;
        Census("collection, walls");
        foreach (var step in Drag(menu.shopBackgroundsContent!.GetComponent<RectTransform>()!, "walls")) yield return step == null ? null : "dragging the wall list";
        menu.ShowShopPanel(false);
        for (var i = 0; i < 30; i++) yield return null;

        var editor = scene.FindObjectOfType<EditorMenuUI>(includeInactive: true)!;
        editor.ShowPanel();
        yield return "first opening of the editor";
        for (var i = 0; i < 60; i++) yield return null;
        editor.ShowCapes(); // the tab whose pieces are tallest in the list
        for (var i = 0; i < 10; i++) yield return null;
        Census("editor, capes");
        foreach (var step in Drag(editor.scrollView!.GetComponent<RectTransform>()!, "editor")) yield return step == null ? null : "dragging the editor's item list";

        // The scene's own drawing work (the draw list of every camera, nothing sent to the GPU), with the figure's camera on and off.
        var camera = EditorController.Instance!.editorCamera!;
        var blind = new BlindRenderer();
        foreach (var on in new[] { true, false, true, false })
        {
            camera.enabled = on;
            for (var i = 0; i < 120; i++)
            {
                var t = Stopwatch.GetTimestamp();
                SceneRenderer.Draw(scene, blind);
                Add(on ? "scene draw work, editor camera on" : "scene draw work, editor camera off", Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                yield return on ? "editor frame, camera on" : "editor frame, camera off";
            }
        }
        camera.enabled = true;
    }

    /// <summary>A finger dragging a list up and down over its middle, a full stroke every 40 frames.</summary>
    private IEnumerable<string?> Drag(RectTransform list, string name)
    {
        Canvas.ForceUpdateCanvases();
        var centre = list.LocalToScreen(list.rect.center);
        var reach = MathF.Abs(list.LocalToScreen(new Vector2(0f, list.rect.yMax)).Y - centre.Y) * 0.7f;
        var input = scene.input;
        input.PointerDown(centre);
        yield return null;
        for (var i = 0; i < dragFrames; i++)
        {
            var phase = i % 40 / 40f;
            var offset = (phase < 0.5f ? phase * 2f : 2f - phase * 2f) * 2f - 1f;
            input.PointerMove(centre + new Vector2(0f, offset * reach));
            if (i == dragFrames / 2) Census($"{name}, mid-drag");
            yield return "drag";
        }
        input.PointerUp(centre);
        yield return null;
    }

    /// <summary>Takes the draws and drops them: what is left is the scene's own work of a frame.</summary>
    private sealed class BlindRenderer : IRenderer
    {
        public void DrawImage(in ImageDraw image) { }
        public void FillRect(Rect rect, Color color, float cornerRadius = 0f) { }
        public void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold) { }
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public Vector2 MeasureText(string text, float sizePixels, bool bold) => TextMetrics.Measure(text, sizePixels, bold);
    }
}
