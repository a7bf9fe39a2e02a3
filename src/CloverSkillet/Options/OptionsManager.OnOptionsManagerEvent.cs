/*
 * Declares the handler signature `OpenURL` invokes through `onUrlOpened`, passing the shortened
 * address.
 */
namespace CloverSkillet;

public partial class OptionsManager
{
    public delegate void OnOptionsManagerEvent(string value);
}
