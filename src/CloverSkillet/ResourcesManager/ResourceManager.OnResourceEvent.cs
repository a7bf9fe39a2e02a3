/*
 * Shapes the listeners of `onMenuLoaded`; `LoadMenu` passes false only for an instance named
 * "MainMenu(Clone)".
 */
namespace CloverSkillet;

public partial class ResourceManager
{
    public delegate void OnResourceEvent(bool isNotMainMenu);
}
