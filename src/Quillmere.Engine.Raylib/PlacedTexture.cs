using Raylib_cs;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// A picture's texture and where it sits in the picture's full raster: pictures with wide clear
/// margins keep only the part that shows (plus one clear pixel around it), so drawing them does
/// not fill the clear part of their rectangle. An opaque picture covers every pixel it is drawn on.
/// </summary>
internal readonly record struct PlacedTexture(Texture2D texture, int x, int y, int fullWidth, int fullHeight, bool opaque = false)
{
    public bool cropped => x != 0 || y != 0 || texture.Width != fullWidth || texture.Height != fullHeight;
}
