namespace Quillmere.Engine;

/// <summary>The size of the drawing surface in pixels, kept current by the host.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 540;
    public int height { get; set; } = 960;
    /// <summary>Screens never sleep while the game runs when set to <see cref="Screen.NeverSleep"/>.</summary>
    public int sleepTimeout { get; set; } = -2;
}
