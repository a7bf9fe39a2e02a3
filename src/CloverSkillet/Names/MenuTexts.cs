/*
 * Holds the menu's text ids and resolves an id to English without a language table. The ids fall
 * into two groups: those in `fromTables`, which have no English here, and those in `added`, which
 * do. EnglishText searches a dictionary built once from `added`, then hands whatever it misses to
 * PanelTexts, which ends the chain by returning the id itself. A new menu id therefore needs both
 * a constant and a pair in `added`, or its label shows the raw id.
 */
namespace CloverSkillet;

/// <summary>
/// The text ids the main menu and its side panels show, with their English text;
/// content/languages/ids-menu.txt lists the same pairs for the language tables.
/// Ids the tables already had ("Options", "Music", "Loading" ...) are named here but not added.
/// </summary>
public static class MenuTexts
{
    // Already in the tables.
    public const string Options = "Options";
    public const string Music = "Music";
    public const string Effects = "Effects";
    public const string Language = "Language";
    public const string Close = "Close";
    public const string HighScore = "High Score";
    /// <summary>
    /// Same id as PanelTexts.Loading. It has no pair in `added`, so EnglishText reaches the special
    /// case in PanelTexts and gives "Loading...".
    /// </summary>
    public const string Loading = "Loading";
    public const string ServerConnection = "Server Connection";
    public const string Life = "Life";
    /// <summary>
    /// With no English pair here or in PanelTexts, EnglishText returns this id unchanged, as
    /// "Points10".
    /// </summary>
    public const string Points10 = "Points10";
    public const string InstaExplode = "InstaExplode";

    // Added by the menu.
    public const string Ranking = "Ranking";
    public const string TopPlayers = "Top Players";
    public const string AroundYou = "Around You";
    public const string PowerUps = "Power Ups";
    /// <summary>
    /// The explanation that goes with Life, under an id of its own: Life is the short name, this is
    /// the sentence about it. Points10Text and InstaExplodeText pair with their names in the same
    /// way.
    /// </summary>
    public const string LifeText = "PowerUp Life Text";
    public const string Points10Text = "PowerUp Points10 Text";
    public const string InstaExplodeText = "PowerUp InstaExplode Text";
    public const string Info = "Info";
    public const string InfoHowTitle = "Info How Title";
    public const string InfoHowText = "Info How Text";
    public const string InfoMissTitle = "Info Miss Title";
    public const string InfoMissText = "Info Miss Text";
    public const string InfoGoldTitle = "Info Gold Title";
    public const string InfoGoldText = "Info Gold Text";
    public const string OtherGames = "Other Games";
    public const string OtherGamesText = "Other Games Text";
    public const string FollowUs = "Follow Us";
    /// <summary>
    /// CollectionTexts.Collection takes its value from this constant, so changing the id here
    /// changes it there too.
    /// </summary>
    public const string Collection = "Collection";
    public const string Wardrobe = "Wardrobe";
    public const string More = "More";
    public const string Visit = "Visit";
    public const string Watch = "Watch";

    /// <summary>The ids the menu shows that the tables held before it.</summary>
    public static readonly IReadOnlyList<string> fromTables =
        new[] { Options, Music, Effects, Language, Close, HighScore, Loading, ServerConnection, Life, Points10, InstaExplode };

    /// <summary>
    /// Keys must be unique, because the dictionary below is built from this list and a repeated id
    /// makes ToDictionary throw while the class initialises. The order of the pairs does not affect
    /// the lookup.
    /// </summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> added = new KeyValuePair<string, string>[]
    {
        new(Ranking, "Ranking"),
        new(TopPlayers, "Top players"),
        new(AroundYou, "Around you"),
        new(PowerUps, "Power-ups"),
        new(LifeText, "One more chance: the next mistake costs this life instead of the round."),
        new(Points10Text, "Serve it to either animal for bonus points."),
        new(InstaExplodeText, "Serve it to an animal and it bursts at once."),
        new(Info, "How to play"),
        new(InfoHowTitle, "Serve the food"),
        new(InfoHowText, "Swipe each dish to the animal that wants it. Full animals burst for points!"),
        new(InfoMissTitle, "Mind the mistakes"),
        new(InfoMissText, "Wrong food, throwing away a wanted dish, or leaving one waiting costs a life."),
        new(InfoGoldTitle, "Earn gold"),
        new(InfoGoldText, "Your score becomes gold: a tally of every round you play. Every animal, background and outfit is already yours."),
        new(OtherGames, "More games"),
        new(OtherGamesText, "Quillmere Studios makes small, friendly games. Come and see what else is cooking!"),
        new(FollowUs, "Follow us"),
        new(Collection, "Collection"),
        new(Wardrobe, "Dress up"),
        new(More, "More"),
        new(Visit, "Visit us"),
        new(Watch, "Watch"),
    };

    /// <summary>
    /// Must stay below `added`: static fields initialise in textual order, so above it the list
    /// would still be null and ToDictionary would throw. Ordinal comparison makes ids
    /// case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, string> English = added.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);

    /// <summary>
    /// Menu pairs win over panel pairs. "Info" gives "How to play" from this class; "Save" is
    /// missing here and gives "Save" from PanelTexts; "Music" is in neither list and comes back as
    /// "Music". A null id throws in TryGetValue.
    /// </summary>
    public static string EnglishText(string id) => English.TryGetValue(id, out var text) ? text : PanelTexts.EnglishText(id);
}
