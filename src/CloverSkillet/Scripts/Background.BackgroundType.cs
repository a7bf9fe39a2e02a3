/*
 * Lists the wall themes a Background can have as its type; the explicit numbers keep each value
 * unchanged if the members are reordered.
 */
namespace CloverSkillet;

public partial class Background
{
    public enum BackgroundType
    {
        Standard = 0,
        Halloween = 1,
        Chinese = 2,
        Japanese = 3,
        Aquatic = 4,
        Medieval = 5,
        Christmas = 6,
        Ice = 7,
        StandardNevado = 8,
        SanValentin = 9,
        Spring = 10,
        Easter = 11,
        Summer = 12,
        Autum = 13,
        StayAtHome = 14,
        Galactic = 15,
        Christmas2020 = 16,
    }
}
