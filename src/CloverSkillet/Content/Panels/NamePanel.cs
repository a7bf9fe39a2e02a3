using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of "NamePanelUI".</summary>
public static class NamePanel
{
    public static readonly Template template = new("NamePanelUI", parent =>
    {
        var root = new GameObject("NamePanelUI", parent);
        root.AddComponent<ServerUI>();
        return root;
    });
}
