namespace Quillmere.Engine;

/// <summary>How a canvas is placed. Both screen modes draw over the world at screen size.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}
