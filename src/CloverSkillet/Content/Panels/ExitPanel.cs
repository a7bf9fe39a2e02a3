using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of "ExitPanel".</summary>
public static class ExitPanel
{
    public static readonly Template template = new("ExitPanel", parent =>
    {
        var root = new GameObject("ExitPanel", parent);
        root.AddComponent<ExitPanelUI>();
        return root;
    });
}
