/*
 * Shapes the listeners of `onTapEnabled`; `CheckTap` passes them the shown panel's `canTap`, which
 * outranks the menu's.
 */
namespace CloverSkillet;

public partial class ResourceManager
{
    public delegate void OnResourceCookiesEvent(bool value);
}
