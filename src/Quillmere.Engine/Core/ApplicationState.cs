namespace Quillmere.Engine;

/// <summary>Settings and requests between the game and its host.</summary>
public sealed class ApplicationState
{
    /// <summary>Frames per second the host aims for.</summary>
    public int targetFrameRate { get; set; } = 60;
    public bool quitRequested { get; private set; }
    public bool isHeadless { get; set; }
    public void RequestQuit() => quitRequested = true;
}
