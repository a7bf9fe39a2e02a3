using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The main menu: play, training, the gold counter and the doors to the other screens.</summary>
public class MainMenuPanelUI : Component
{
    public const string PanelName = "MainMenuPanelUI";

    public int plays;
    public int trainings;

    public void Play()
    {
        plays++;
        // The round driver is not in the scene yet.
        Debug.Log("Play pressed");
    }

    public void Training()
    {
        trainings++;
        Debug.Log("Training pressed");
    }

    /// <summary>The gold shown next to the coin.</summary>
    public string GoldText() => "<sprite=0> " + (GoldManager.Instance?.gold ?? 0);
}
