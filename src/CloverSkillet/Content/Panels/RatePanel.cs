using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of "RatePanelUI".</summary>
public static class RatePanel
{
    public static readonly Template template = new("RatePanelUI", parent =>
    {
        var root = new GameObject("RatePanelUI", parent);
        root.AddComponent<RatePanelUI>();
        return root;
    });
}
