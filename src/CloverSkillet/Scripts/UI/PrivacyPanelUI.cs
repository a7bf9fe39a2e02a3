/*
 * Wires two optional buttons to ServerManager, which does the consent work; nothing here records
 * the answer or closes the panel.
 */
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The privacy consent panel: accept, or read the policy first.</summary>
public class PrivacyPanelUI : Component
{
    public const string PanelName = SceneNames.PrivacyPanel;

    public Button? acceptButton;
    public Button? policyButton;

    protected override void Awake()
    {
        acceptButton?.onClick.AddListener(Accept);
        policyButton?.onClick.AddListener(ShowPolicy);
    }

    /// <summary>
    /// The manager is looked up at each call; while there is none, nothing happens.
    /// </summary>
    public void Accept() => ServerManager.Instance?.AcceptPrivacyPolicy();

    public void ShowPolicy() => ServerManager.Instance?.ShowPrivacyPolicy();
}
