using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>A soft light copy behind a world text (the pop-ups' halo), keeping its words and size; its own colour is animated.</summary>
public class TextEchoUI : Component
{
    public WorldText? source;
    public WorldText? echo;

    protected override void LateUpdate()
    {
        if (source == null || echo == null) return;
        echo.text = source.text;
        echo.size = source.size;
        echo.bold = source.bold;
    }
}
