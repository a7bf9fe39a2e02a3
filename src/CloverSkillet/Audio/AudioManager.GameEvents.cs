namespace CloverSkillet;

public partial class AudioManager
{
    private void SubscribeToGame()
    {
    }

    private void UnsubscribeFromGame()
    {
    }

    private static string? SelectedSongName() => null;
}
