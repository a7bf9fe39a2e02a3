using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// While its element is scaled or faded by the groups above (a panel easing in or out), draws the
/// element's whole subtree once into a texture at its unscaled size and shows that texture, scaled
/// and faded, instead of every graphic every frame; the texture is drawn again only when what the
/// subtree draws changes. At rest the subtree is drawn as usual. Not used inside a clip.
/// </summary>
public sealed class RenderCache : Component
{
    internal RenderTexture? texture;
    internal DrawList? shown;
    internal readonly DrawList recording = new();

    /// <summary>Times the texture was drawn anew (tests, benchmarks).</summary>
    public int redraws { get; internal set; }

    internal static bool Applies(GameObject g, in UINode node, out RenderCache cache)
    {
        cache = null!;
        var c = g.GetComponent<RenderCache>();
        if (c == null || !c.enabled || node.clipped) return false;
        var s = g.transform.localScale;
        if (s == Vector2.One && node.alpha >= 1f) return false;
        if (MathF.Abs(s.X) < 1e-3f || MathF.Abs(s.Y) < 1e-3f) return false;
        cache = c;
        return true;
    }
}

/// <summary>Draw calls written down in order, to compare with another list and to replay moved.</summary>
internal sealed class DrawList : IRenderer
{
    internal readonly record struct Call(int kind, ImageDraw image, Rect rect, Color color, float radius, string? text, bool bold);

    private readonly List<Call> _calls = new();
    private float _x0 = float.MaxValue, _y0 = float.MaxValue, _x1 = float.MinValue, _y1 = float.MinValue;

    public ITextMeasurer measurer = new TextMetrics.Approximate();

    public int count => _calls.Count;

    /// <summary>The screen area all the draws cover.</summary>
    public Rect bounds => _x1 < _x0 ? default : Rect.MinMax(_x0, _y0, _x1, _y1);

    public void Clear()
    {
        drewTexture = false;
        _calls.Clear();
        _x0 = _y0 = float.MaxValue;
        _x1 = _y1 = float.MinValue;
    }

    public void CopyFrom(DrawList other)
    {
        Clear();
        _calls.AddRange(other._calls);
        _x0 = other._x0; _y0 = other._y0; _x1 = other._x1; _y1 = other._y1;
    }

    public bool SameAs(DrawList other) => _calls.Count == other._calls.Count && _calls.SequenceEqual(other._calls);

    private void Grow(float x0, float y0, float x1, float y1)
    {
        _x0 = MathF.Min(_x0, MathF.Min(x0, x1)); _y0 = MathF.Min(_y0, MathF.Min(y0, y1));
        _x1 = MathF.Max(_x1, MathF.Max(x0, x1)); _y1 = MathF.Max(_y1, MathF.Max(y0, y1));
    }

    public void DrawImage(in ImageDraw image)
    {
        _calls.Add(new Call(0, image, default, default, 0f, null, false));
        var w = MathF.Abs(image.size.X);
        var h = MathF.Abs(image.size.Y);
        // Rotated pictures: the circle around the pivot holds every corner.
        var r = image.rotation == 0f ? 0f : MathF.Sqrt(w * w + h * h);
        var x0 = image.position.X - image.pivot.X * w;
        var y0 = image.position.Y - image.pivot.Y * h;
        if (r > 0f) Grow(image.position.X - r, image.position.Y - r, image.position.X + r, image.position.Y + r);
        else Grow(x0, y0, x0 + w, y0 + h);
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f)
    {
        _calls.Add(new Call(1, default, rect, color, cornerRadius, null, false));
        Grow(rect.xMin, rect.yMin, rect.xMax, rect.yMax);
    }

    public void DrawText(string text, Vector2 topLeft, float sizePixels, Color color, bool bold)
    {
        _calls.Add(new Call(2, default, new Rect(topLeft.X, topLeft.Y, sizePixels, sizePixels), color, 0f, text, bold));
        var size = MeasureText(text, sizePixels, bold);
        Grow(topLeft.X, topLeft.Y, topLeft.X + size.X, topLeft.Y + size.Y);
    }

    /// <summary>Whether a render texture was drawn (its content is not part of the list, so such a list can't stand for its pixels).</summary>
    public bool drewTexture { get; private set; }

    public void DrawTexture(RenderTexture texture, Rect rect, Color tint) => drewTexture = true;

    public void PushClip(Rect rect) => _calls.Add(new Call(3, default, rect, default, 0f, null, false));
    public void PopClip() => _calls.Add(new Call(4, default, default, default, 0f, null, false));
    public Vector2 MeasureText(string text, float sizePixels, bool bold) => measurer.MeasureText(text, sizePixels, bold);

    /// <summary>Draws every call again, moved by <paramref name="offset"/> pixels.</summary>
    public void Replay(IRenderer renderer, Vector2 offset)
    {
        foreach (var c in _calls)
        {
            var r = new Rect(c.rect.x + offset.X, c.rect.y + offset.Y, c.rect.width, c.rect.height);
            switch (c.kind)
            {
                case 0: renderer.DrawImage(c.image with { position = c.image.position + offset }); break;
                case 1: renderer.FillRect(r, c.color, c.radius); break;
                case 2: renderer.DrawText(c.text!, new Vector2(r.x, r.y), c.rect.width, c.color, c.bold); break;
                case 3: renderer.PushClip(r); break;
                case 4: renderer.PopClip(); break;
            }
        }
    }
}
