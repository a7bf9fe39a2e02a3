/*
 * Turns a fixed table of wall themes into Background assets. Create makes one new asset per row,
 * in table order, and gets the image and icon from RoundArt by type, so a new theme needs a row
 * here and art for its type.
 */
using Quillmere.Engine;
using static CloverSkillet.Background.BackgroundType;

namespace CloverSkillet;

/// <summary>The 17 wall themes with their music and list order.</summary>
public static class BackgroundCatalogue
{
    /// <summary>
    /// The defaults mean no discount; Galactic alone sets one, with a price of 800 and a discount
    /// price of 600.
    /// </summary>
    private sealed record Entry(Background.BackgroundType type, string song, int price, int discountPrice = 0, bool discount = false);

    private static readonly Entry[] Entries =
    [
        new(Standard, "", 0),
        new(Halloween, SoundNames.MusicHalloween, 500),
        new(Chinese, SoundNames.MusicChinese, 400),
        new(Japanese, SoundNames.MusicChinese, 400),
        new(Aquatic, SoundNames.MusicAquatic, 300),
        new(Medieval, "", 600),
        new(Christmas, SoundNames.MusicChristmas, 500),
        new(Ice, SoundNames.MusicChristmas, 300),
        new(StandardNevado, SoundNames.MusicChristmas, 200),
        new(SanValentin, "", 350),
        new(Spring, "", 250),
        new(Easter, "", 350),
        new(Summer, SoundNames.MusicAquatic, 250),
        new(Autum, "", 250),
        new(StayAtHome, "", 150),
        new(Galactic, SoundNames.MusicGalactic, 800, 600, true),
        new(Christmas2020, SoundNames.MusicChristmas, 700),
    ];

    /// <summary>
    /// The array keeps the order of Entries, so moving a row moves the theme in the result.
    /// </summary>
    public static Background[] Create() => Entries.Select(e =>
    {
        var background = ScriptableObject.CreateInstance<Background>();
        background.name = e.type.ToString();
        background.type = e.type;
        background.songName = e.song;
        background.image = RoundArt.Background(e.type);
        background.icon = RoundArt.BackgroundIcon(e.type);
        background._price = e.price;
        background._discount_price = e.discountPrice;
        background.discount = e.discount;
        background.alwaysUnlocked = true;
        background.unlocked = true;
        // Standard has a single row, so exactly one background starts out selected.
        background.selected = e.type == Standard;
        return background;
    }).ToArray();
}
