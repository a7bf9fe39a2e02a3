using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Screen-point helpers for interface rectangles (screen pixels: origin top-left, y down).</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point in the rectangle's own space (canvas units relative to its pivot, y up).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        rect.ScreenToLocal(screenPoint, out localPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);

    /// <summary>A world point (through the scene's camera) on screen, for interface elements that follow world objects.</summary>
    public static Vector2 WorldToScreenPoint(Camera camera, ScreenInfo screen, Vector2 world) => camera.WorldToScreen(world, screen);

    /// <summary>A screen point in root canvas units (origin bottom-left, y up) of the element's canvas.</summary>
    public static bool ScreenPointToCanvasPoint(RectTransform rect, Vector2 screenPoint, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        var canvas = rect.canvas?.rootCanvas;
        if (canvas == null) return false;
        canvasPoint = canvas.ScreenToCanvasPoint(screenPoint);
        return true;
    }
}
