using System.Numerics;

namespace Quillmere.Engine.Raylib;

internal enum DrawKind : byte { Image, Fill, Text, PushClip, PopClip, Texture }

/// <summary>
/// One draw of a frame, kept so that the next frame can be compared with it. Equal commands draw
/// equal pixels: pictures are compared by reference, texts by content, and a render texture by its
/// <see cref="generation"/> (which goes up whenever what was drawn into it changed).
/// </summary>
internal readonly record struct DrawCommand(DrawKind kind, ImageDraw image, Rect rect, Color color, float radius, string? text, bool bold,
    RenderTexture? target, int generation)
{
    public static DrawCommand Image(in ImageDraw image) => new(DrawKind.Image, image, default, default, 0f, null, false, null, 0);
    public static DrawCommand Fill(Rect rect, Color color, float radius) => new(DrawKind.Fill, default, rect, color, radius, null, false, null, 0);
    public static DrawCommand Text(string text, Vector2 topLeft, float size, Color color, bool bold) =>
        new(DrawKind.Text, default, new Rect(topLeft.X, topLeft.Y, size, size), color, 0f, text, bold, null, 0);
    public static DrawCommand Push(Rect rect) => new(DrawKind.PushClip, default, rect, default, 0f, null, false, null, 0);
    public static readonly DrawCommand Pop = new(DrawKind.PopClip, default, default, default, 0f, null, false, null, 0);
    public static DrawCommand Texture(RenderTexture target, int generation, Rect rect, Color tint) =>
        new(DrawKind.Texture, default, rect, tint, 0f, null, false, target, generation);

    /// <summary>About how many pixels the draw covers (what a software rasteriser pays for).</summary>
    public float Area(Vector2 screen)
    {
        Rect r;
        switch (kind)
        {
            case DrawKind.Image:
                var w = MathF.Abs(image.size.X);
                var h = MathF.Abs(image.size.Y);
                r = new Rect(image.position.X - image.pivot.X * w, image.position.Y - image.pivot.Y * h, w, h);
                break;
            case DrawKind.Fill:
            case DrawKind.Texture:
                r = rect;
                break;
            case DrawKind.Text:
                return (text?.Length ?? 0) * rect.width * rect.width * 0.6f;
            default:
                return 0f;
        }
        r = r.Intersect(new Rect(0f, 0f, screen.X, screen.Y));
        return r.width * r.height;
    }
}

/// <summary>
/// Decides, frame by frame, how much of the screen can be put back from a copy instead of drawn
/// again. The copy holds the screen as it was after the first N draws of an earlier frame; a frame
/// whose first N draws are the same starts from the copy and draws only the rest. A new copy is
/// taken where two frames in a row have kept the same draws up to the same point (a list that
/// scrolls over a still panel: everything under the list), so one changing frame costs nothing.
/// </summary>
internal sealed class FrameReuse
{
    /// <summary>A copy is worth drawing back only when the draws it stands for cover at least this many screens.</summary>
    public const float MinScreens = 1f;

    public static readonly bool Debug = Environment.GetEnvironmentVariable("QUILLMERE_FRAME_REUSE") == "debug";
    private int _debugFrames;
    private List<DrawCommand> _previous = new();
    private Color _previousClear;
    private int _previousCommon = -1;
    private readonly List<DrawCommand> _copy = new();
    private Color _copyClear;
    private bool _hasCopy;

    /// <summary>How many draws the current copy stands for (0 without one).</summary>
    public int CopyLength => _hasCopy ? _copy.Count : 0;

    /// <summary>
    /// For this frame's draws: how many of them the copy replaces (<paramref name="reuse"/>, 0 when it
    /// does not fit), and after which draw a new copy should be taken (-1 for none).
    /// </summary>
    public void Plan(List<DrawCommand> frame, Color clear, Vector2 screen, out int reuse, out int copyAt)
    {
        reuse = _hasCopy && clear == _copyClear && StartsWith(frame, _copy) ? _copy.Count : 0;
        var common = clear == _previousClear ? CommonPrefix(frame, _previous) : 0;
        if (Debug && ++_debugFrames % 60 == 0)
        {
            var same = 0;
            while (same < Math.Min(frame.Count, _previous.Count) && frame[same].Equals(_previous[same])) same++;
            Console.Error.WriteLine($"reuse: {frame.Count} draws, same as before up to {same}, cut at {common}, copy {CopyLength}" +
                (same < frame.Count && same < _previous.Count ? $"\n  now    {frame[same]}\n  before {_previous[same]}" : ""));
        }
        copyAt = -1;
        if (common == _previousCommon && common > reuse && Screens(frame, 0, common, screen) >= MinScreens) copyAt = common;
        _previousCommon = common;
        _previousClear = clear;
        _previous.Clear();
        _previous.AddRange(frame);
    }

    /// <summary>The copy now holds the screen after the first <paramref name="count"/> draws of this frame.</summary>
    public void Taken(List<DrawCommand> frame, int count, Color clear)
    {
        _copy.Clear();
        for (var i = 0; i < count; i++) _copy.Add(frame[i]);
        _copyClear = clear;
        _hasCopy = true;
    }

    /// <summary>The copy is lost (the window was resized, or a draw in it was not complete).</summary>
    public void Forget()
    {
        _hasCopy = false;
        _copy.Clear();
        _previousCommon = -1;
    }

    private static bool StartsWith(List<DrawCommand> frame, List<DrawCommand> prefix)
    {
        if (prefix.Count == 0 || frame.Count < prefix.Count) return false;
        for (var i = prefix.Count - 1; i >= 0; i--) // the end of a prefix is where frames differ first
            if (!frame[i].Equals(prefix[i])) return false;
        return true;
    }

    private static int CommonPrefix(List<DrawCommand> a, List<DrawCommand> b)
    {
        var n = Math.Min(a.Count, b.Count);
        var i = 0;
        while (i < n && a[i].Equals(b[i])) i++;
        // A copy cut inside a clip would carry the clip's scissor state; cut only where no clip is open.
        var depth = 0;
        var lastOpen = 0;
        for (var k = 0; k < i; k++)
        {
            if (a[k].kind == DrawKind.PushClip) depth++;
            else if (a[k].kind == DrawKind.PopClip) depth--;
            if (depth == 0) lastOpen = k + 1;
        }
        return lastOpen;
    }

    private static float Screens(List<DrawCommand> frame, int from, int to, Vector2 screen)
    {
        var area = 0f;
        for (var i = from; i < to; i++) area += frame[i].Area(screen);
        return area / MathF.Max(1f, screen.X * screen.Y);
    }
}
