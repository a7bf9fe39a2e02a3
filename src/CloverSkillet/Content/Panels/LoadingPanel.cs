using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of "LoadingPanelUI".</summary>
public static class LoadingPanel
{
    public static readonly Template template = new("LoadingPanelUI", parent =>
    {
        var root = new GameObject("LoadingPanelUI", parent);
        root.AddComponent<LoadUI>();
        return root;
    });
}
