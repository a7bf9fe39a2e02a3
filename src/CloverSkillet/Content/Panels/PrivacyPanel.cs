using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Template of "PrivacyPanelUI".</summary>
public static class PrivacyPanel
{
    public static readonly Template template = new("PrivacyPanelUI", parent =>
    {
        var root = new GameObject("PrivacyPanelUI", parent);
        root.AddComponent<PrivacyPanelUI>();
        return root;
    });
}
