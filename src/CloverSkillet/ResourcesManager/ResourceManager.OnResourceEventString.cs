/*
 * Shapes the listeners of `onPanelChanged`, which get the new current panel's name, or "" on a
 * close.
 */
namespace CloverSkillet;

public partial class ResourceManager
{
    public delegate void OnResourceEventString(string panelName);
}
