using System.Numerics;

namespace Quillmere.Engine.Tests;

/// <summary>
/// A headless scene with a canvas, a scaler and an event system. At the default 1080×1920 screen one
/// canvas unit is one pixel, so canvas point (x, y) is screen point (x, 1920 - y).
/// </summary>
internal sealed class UiRig : IDisposable
{
    public readonly HeadlessHost host;
    public readonly Canvas canvas;
    public readonly CanvasScaler scaler;
    public readonly EventSystem events;

    public UiRig(int width = 1080, int height = 1920)
    {
        host = new HeadlessHost(width, height, fixedStep: 1f / 60f);
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        canvas = root.AddComponent<Canvas>();
        scaler = root.AddComponent<CanvasScaler>();
        events = new GameObject("EventSystem").AddComponent<EventSystem>();
        host.Step();
    }

    public Scene scene => host.scene;
    public Transform root => canvas.transform;

    /// <summary>An element anchored at the parent's lower-left corner: (x, y) is its lower-left corner in canvas units.</summary>
    public static GameObject Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var g = new GameObject(name, parent);
        var rt = g.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return g;
    }

    public GameObject Box(string name, float x, float y, float w, float h) => Box(root, name, x, y, w, h);

    public Button Button(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var g = Box(parent ?? root, name, x, y, w, h);
        g.AddComponent<Image>();
        return g.AddComponent<Button>();
    }

    /// <summary>Screen pixel of a canvas point (valid at scale 1).</summary>
    public Vector2 At(float x, float y) => new(x, scene.screen.height - y);

    public void Tap(float x, float y) => host.Tap(At(x, y));

    public CallRecordingRenderer Draw()
    {
        var r = new CallRecordingRenderer();
        SceneRenderer.Draw(scene, r);
        return r;
    }

    public void Dispose() => host.Dispose();
}
