using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The back key's question on the menu: quit the game or stay.</summary>
public class ExitPanelUI : Component
{
    public Button? yesButton;
    public Button? noButton;

    /// <summary>The panel's own canvas (it lives under the game root, outside the interface canvas).</summary>
    public CanvasScaler? scaler;

    protected override void Awake()
    {
        yesButton?.onClick.AddListener(Yes);
        noButton?.onClick.AddListener(No);
        MatchMainCanvas();
    }

    /// <summary>Scales like the interface canvas, so the question looks like every other panel.</summary>
    public void MatchMainCanvas()
    {
        var rootName = ResourceManager.Instance?.uiParentName ?? SceneNames.UiRoot;
        var main = GameObject.Find(rootName)?.GetComponent<CanvasScaler>();
        if (scaler == null || main == null) return;
        scaler.referenceResolution = main.referenceResolution;
        scaler.matchWidthOrHeight = main.matchWidthOrHeight;
    }

    public void Yes() => Application.Quit();

    public void No() => ResourceManager.Instance?.CloseCurrentPanel();
}
