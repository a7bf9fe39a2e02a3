using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Beside the portrait play area (a landscape window, fullscreen, a very tall one) the diner's wall
/// goes on: the selected background repeated outwards from the play area, darker, mirrored at each
/// side seam so its stripes, lamps and plants run on. It lives on a canvas that covers the window and is
/// drawn under the game, never over it; it takes no pointer.
/// </summary>
public class WallSidesUI : Component
{
    /// <summary>How much darker the wall beside the play area is than the wall in it.</summary>
    public static readonly Color Shade = Palette.wallShade;

    /// <summary>The interface canvas's scaler, whose match weight this canvas follows (same scale as the play area).</summary>
    public CanvasScaler? mainScaler;

    private readonly List<Image> _tiles = new();
    private (int width, int height, Sprite? wall) _laidOut;

    protected override void LateUpdate()
    {
        var screen = scene.screen;
        var wall = BackgroundsManager.Instance?.backgroundSelected is { } interior && interior ? interior.sprite : null;
        if (_laidOut == (screen.width, screen.height, wall)) return;
        _laidOut = (screen.width, screen.height, wall);
        if (mainScaler != null && GetComponent<CanvasScaler>() is { } own) own.matchWidthOrHeight = mainScaler.matchWidthOrHeight;
        Lay(screen, wall);
    }

    private void Lay(ScreenInfo screen, Sprite? wall)
    {
        var used = 0;
        if (wall != null && screen.hasMargins && GetComponent<Canvas>() is { } canvas)
        {
            var s = canvas.scaleFactor;
            var area = screen.area;
            // The play area in this canvas's units, origin bottom-left.
            var size = new Vector2(area.width, area.height) / s;
            var corner = new Vector2(area.x, screen.height - area.yMax) / s;
            var window = new Vector2(screen.width, screen.height) / s;
            var left = (int)MathF.Ceiling(corner.X / size.X);
            var right = (int)MathF.Ceiling((window.X - corner.X - size.X) / size.X);
            var below = (int)MathF.Ceiling(corner.Y / size.Y);
            var above = (int)MathF.Ceiling((window.Y - corner.Y - size.Y) / size.Y);
            for (var row = -below; row <= above; row++)
            for (var column = -left; column <= right; column++)
            {
                if (row == 0 && column == 0) continue; // the play area's own wall
                var tile = Tile(used++);
                tile.sprite = wall;
                var rect = tile.rectTransform;
                rect.anchoredPosition = corner + new Vector2(column * size.X, row * size.Y) + size / 2f;
                rect.sizeDelta = size;
                // Mirrored at every side seam, so the stripes meet edge to edge; above and below it simply repeats.
                tile.transform.localScale = new Vector2(column % 2 == 0 ? 1f : -1f, 1f);
                tile.gameObject.SetActive(true);
            }
        }
        for (var i = used; i < _tiles.Count; i++) _tiles[i].gameObject.SetActive(false);
    }

    private Image Tile(int index)
    {
        if (index < _tiles.Count) return _tiles[index];
        var tile = new GameObject("Wall" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), transform);
        var rect = tile.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.Zero;
        rect.pivot = new Vector2(0.5f, 0.5f);
        var image = tile.AddComponent<Image>();
        image.color = Shade;
        image.raycastTarget = false;
        _tiles.Add(image);
        return image;
    }
}
