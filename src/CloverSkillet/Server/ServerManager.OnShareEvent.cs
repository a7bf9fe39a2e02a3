/*
 * Types the onShare handlers, which receive the tag given to ShareOnTwitter.
 */
namespace CloverSkillet;

public partial class ServerManager
{
    public delegate void OnShareEvent(string tag);
}
