using System.Numerics;

namespace Quillmere.Engine;

/// <summary>The 2D world camera: world y points up, screen y points down; the view height is fitted to the screen.</summary>
public sealed class Camera
{
    public Vector2 position { get; set; }
    /// <summary>Half the visible height in world units (9.6 shows the 1080×1920 reference at 100 px per unit).</summary>
    public float orthographicSize { get; set; } = 9.6f;
    public Color backgroundColor { get; set; } = Color.black;
    /// <summary>One bit per object layer (0..31) that this camera draws; every layer by default.</summary>
    public int cullingMask { get; set; } = -1;

    public bool Sees(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    // The view is fitted to the screen's play area, centred in it.
    public float PixelsPerUnit(ScreenInfo screen) => screen.area.height / (2f * orthographicSize);

    public Vector2 WorldToScreen(Vector2 world, ScreenInfo screen)
    {
        var area = screen.area;
        var ppu = area.height / (2f * orthographicSize);
        return new Vector2((world.X - position.X) * ppu + (area.x + area.width / 2f), (area.y + area.height / 2f) - (world.Y - position.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 pixel, ScreenInfo screen)
    {
        var area = screen.area;
        var ppu = area.height / (2f * orthographicSize);
        return new Vector2((pixel.X - (area.x + area.width / 2f)) / ppu + position.X, ((area.y + area.height / 2f) - pixel.Y) / ppu + position.Y);
    }
}
