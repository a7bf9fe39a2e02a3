namespace Quillmere.Engine;

/// <summary>A screen canvas drawn after the world, lowest order first; it draws its own elements.</summary>
public interface ICanvasDrawable
{
    int sortingOrder { get; }
    void DrawCanvas(IRenderer renderer, ScreenInfo screen);
}
