/*
 * Callback type for onLanguageChanged; it passes no language, so listeners read the current one
 * themselves.
 */
namespace CloverSkillet;

public partial class LanguageManager
{
    public delegate void OnAction();
}
