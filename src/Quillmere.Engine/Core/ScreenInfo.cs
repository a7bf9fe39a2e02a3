namespace Quillmere.Engine;

/// <summary>The size of the drawing surface in pixels, kept current by the host.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 540;
    public int height { get; set; } = 960;
    /// <summary>Screens never sleep while the game runs when set to <see cref="Screen.NeverSleep"/>.</summary>
    public int sleepTimeout { get; set; } = -2;

    /// <summary>
    /// The width/height proportion the game keeps (9/16 for a portrait game); 0 uses the whole surface.
    /// The world camera and the interface then live in <see cref="area"/>, whatever the window's shape.
    /// </summary>
    public float contentAspect { get; set; }

    /// <summary>
    /// Where the game is drawn, in pixels: the largest rectangle of <see cref="contentAspect"/> centred
    /// on the surface (whole pixels), or the whole surface.
    /// </summary>
    public Rect area
    {
        get
        {
            var w = Math.Max(0, width);
            var h = Math.Max(0, height);
            if (!(contentAspect > 0f) || w == 0 || h == 0) return new Rect(0f, 0f, w, h);
            if (w > h * contentAspect)
            {
                var aw = Math.Clamp((int)MathF.Round(h * contentAspect), 1, w);
                return new Rect((w - aw) / 2, 0f, aw, h);
            }
            var ah = Math.Clamp((int)MathF.Round(w / contentAspect), 1, h);
            return new Rect(0f, (h - ah) / 2, w, ah);
        }
    }

    /// <summary>Whether <see cref="area"/> leaves part of the surface uncovered.</summary>
    public bool hasMargins => area is var a && (a.width < width || a.height < height);
}
