using System.Collections;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The rating invitation shown after a round while the game is not rated.</summary>
public class RatePanelUI : Component
{
    public const string PanelName = SceneNames.RatePanel;
    public const float StarDelay = 0.06f;

    public Button? rateButton;
    public Button? notNowButton;

    /// <summary>The five stars; they pop in one after the other when the panel shows.</summary>
    public GameObject[] stars = Array.Empty<GameObject>();

    /// <summary>Opens the invitation unless the player already rated the game.</summary>
    public static void Open()
    {
        if (ServerManager.isRated) return;
        var panels = ResourceManager.Instance;
        if (panels != null && panels.GetCurrentPanel() != PanelName) panels.ManagePanel(PanelName);
    }

    protected override void Awake()
    {
        rateButton?.onClick.AddListener(Rate);
        notNowButton?.onClick.AddListener(NotNow);
    }

    protected override void OnEnable()
    {
        foreach (var star in stars) star.transform.localScale = System.Numerics.Vector2.Zero;
        StartCoroutine(PopStars());
    }

    private IEnumerator PopStars()
    {
        foreach (var star in stars)
        {
            yield return new WaitForSecondsRealtime(StarDelay);
            if (star) UITween.ScaleIn(star, 0.3f, 0.25f);
        }
    }

    public void Rate()
    {
        ServerManager.Instance?.RateApp();
        Close();
    }

    public void NotNow()
    {
        ServerManager.Instance?.NotRateApp();
        Close();
    }

    private static void Close()
    {
        var panels = ResourceManager.Instance;
        if (panels != null && panels.GetCurrentPanel() == PanelName) panels.CloseCurrentPanel();
    }
}
