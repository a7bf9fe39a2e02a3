namespace Quillmere.Engine;

/// <summary>A component drawn in the world pass (sprites, world texts), lowest order first.</summary>
public interface IWorldDrawable
{
    int sortingOrder { get; }
    void DrawWorld(IRenderer renderer, Camera camera, ScreenInfo screen);
}
