/*
 * Ties the sound catalogue to the round, the selected background and interface clicks: Start
 * subscribes, OnDisable unsubscribes, and the handlers end in Play or, for a new background,
 * ChangeMusic.
 */
using Quillmere.Engine;

namespace CloverSkillet;

public partial class AudioManager
{
    private GameManager? _gameManager;
    private BackgroundsManager? _backgrounds;

    public void PowerUp(PowerUp.PowerUpType type) => Play(SoundNames.PowerUp);

    private void SubscribeToGame()
    {
        Listen(AnimalController.onAnimalAte, Eat);
        Listen(FoodController.onFoodDiscarded, Discard);
        Listen(AnimalController.onPowerUpEaten, PowerUp);
        _gameManager = GameManager.Instance;
        if (_gameManager is { destroyed: false } game) Listen(game.onGameOver, GameOver);
        _backgrounds = BackgroundsManager.Instance;
        // A background selected before ValuesAreSet starts no music, since ChangeMusic returns
        // until the stored volumes are applied.
        if (_backgrounds != null) Listen(_backgrounds.onBackgroundSelected, ChangeMusic);
        Button.onAnyClick.AddListener(PlayClick);
    }

    private void UnsubscribeFromGame()
    {
        _gameManager = null;
        _backgrounds = null;
        // Added with AddListener rather than Listen, so it is removed by name here.
        Button.onAnyClick.RemoveListener(PlayClick);
    }

    /// <summary>
    /// Null without a manager, a selection or a song name; ChangeMusic then falls back to
    /// DefaultMusic.
    /// </summary>
    private static string? SelectedSongName() => BackgroundsManager.Instance?.GetBackgroundSelected()?.songName;

    // Every control clicks; one with an AudioDummy naming its own sound makes that one instead.
    private void PlayClick(Selectable control)
    {
        var dummy = control ? control.GetComponent<AudioDummy>() : null;
        Play(dummy != null && !string.IsNullOrEmpty(dummy.clickSound) ? dummy.clickSound : SoundNames.Click);
    }
}
