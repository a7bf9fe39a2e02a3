using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The privacy consent panel: accept, or read the policy first.</summary>
public class PrivacyPanelUI : Component
{
    public void Accept() => ServerManager.Instance?.AcceptPrivacyPolicy();

    public void ShowPolicy() => ServerManager.Instance?.ShowPrivacyPolicy();
}
