/*
 * Holds the ids and English wording of the start-up panels and is the last stop for English
 * lookups. Its dictionary is built once from `added`; EnglishText tries that, then the special
 * case for Loading, and finally returns the id itself, so a label always has something to show.
 * MenuTexts.EnglishText falls back to this class, which means a pair added here also answers menu
 * ids that have no pair there. Changing an id's value breaks its match with the language tables,
 * while changing its English affects only the text shown without them.
 */
namespace CloverSkillet;

/// <summary>
/// The text ids the start-up panels show, with their English text. The English text is also what a
/// label shows before a language table is loaded; content/languages/ids-panels.txt lists the same pairs
/// for the language tables.
/// </summary>
public static class PanelTexts
{
    public const string GameName = "Game Name";
    /// <summary>
    /// Left out of `added` because the tables already hold it. EnglishText supplies "Loading..."
    /// for it by hand; without that case the label would lose its dots.
    /// </summary>
    public const string Loading = "Loading";
    public const string ErrorServer = "Error Server";
    public const string ErrorReconnect = "Error Reconnect";
    /// <summary>
    /// Says that attempts are still going on, where ErrorServer only asks the player to check the
    /// connection.
    /// </summary>
    public const string ErrorServerRetrying = "Error Server Retrying";
    public const string ErrorFirstStartOffline = "Error First Start Offline";
    /// <summary>
    /// The id is the bare word "Error", unlike the constant's name, and its English speaks only of
    /// a rejected nickname, so it does not suit other failures.
    /// </summary>
    public const string NameError = "Error";
    public const string PrivacyTitle = "Privacy Title";
    public const string PrivacyText = "Privacy Text";
    public const string Accept = "Accept";
    public const string ShowPolicy = "Show Policy";
    public const string AgeTitle = "Age Title";
    public const string AgeText = "Age Text";
    /// <summary>
    /// RetentionTexts.Day reuses this constant for the calendar, so a new wording for the birthday
    /// field also changes the calendar's label.
    /// </summary>
    public const string Day = "Day";
    public const string Month = "Month";
    public const string Year = "Year";
    public const string Continue = "Continue";
    public const string AgeError = "Age Error";
    public const string NameTitle = "Name Title";
    public const string NameText = "Name Text";
    public const string NamePlaceholder = "Name Placeholder";
    public const string Save = "Save";
    public const string RateTitle = "Rate Title";
    /// <summary>
    /// The English stops at "a thank-you gift of", so it reads as a full sentence only with the
    /// gift placed after it. A translation has to leave room for the same ending.
    /// </summary>
    public const string RateText = "Rate Text";
    public const string Rate = "Rate";
    public const string NotNow = "Not Now";
    public const string ExitTitle = "Exit Title";
    public const string ExitText = "Exit Text";
    public const string Yes = "Yes";
    public const string No = "No";
    public const string Play = "Play";
    public const string Training = "Training";
    public const string BanTitle = "Ban Title";
    /// <summary>
    /// A lead-in ending in a colon, to be followed by the reason.
    /// </summary>
    public const string BanReason = "Ban Reason";
    /// <summary>
    /// Also a lead-in, with the date to follow; BanPermanent is a complete sentence for a
    /// suspension that has no end date.
    /// </summary>
    public const string BanEnds = "Ban Ends";
    public const string BanPermanent = "Ban Permanent";
    public const string BanOffline = "Ban Offline";
    /// <summary>
    /// Label for an action, whereas BanOffline is the sentence explaining that play can go on with
    /// progress kept on the device.
    /// </summary>
    public const string PlayOffline = "Play Offline";

    /// <summary>The ids this folder adds to the language tables ("Loading" is one of the tables' own).</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> added = new KeyValuePair<string, string>[]
    {
        new(ErrorServer, "Can't reach the server. Check your connection."),
        new(ErrorReconnect, "Reconnecting..."),
        new(ErrorServerRetrying, "Can't reach the server. Still trying..."),
        new(ErrorFirstStartOffline, "The first start needs the game server: start the game once without --offline."),
        new(NameError, "That name can't be used. Try another one."),
        new(GameName, "Clover Skillet Diner"),
        new(PrivacyTitle, "Your privacy"),
        new(PrivacyText, "Welcome to the diner! We keep your progress safe and count a few anonymous numbers to make the game better. Please accept our privacy policy to start cooking."),
        new(Accept, "Accept"),
        new(ShowPolicy, "Read the privacy policy"),
        new(AgeTitle, "Your birthday"),
        new(AgeText, "When were you born? We ask only once, to keep the game right for your age."),
        new(Day, "Day"),
        new(Month, "Month"),
        new(Year, "Year"),
        new(Continue, "Continue"),
        new(AgeError, "That date doesn't look right. Please pick your real birthday."),
        new(NameTitle, "Pick a nickname"),
        new(NameText, "This is the name other players see in the ranking."),
        new(NamePlaceholder, "Your nickname"),
        new(Save, "Save"),
        new(RateTitle, "Enjoying the diner?"),
        new(RateText, "Give us five stars and get a thank-you gift of"),
        new(Rate, "Rate"),
        new(NotNow, "Not now"),
        new(ExitTitle, "Leaving already?"),
        new(ExitText, "The animals will miss you! Do you want to close the game?"),
        new(Yes, "Yes"),
        new(No, "No"),
        new(Play, "Play"),
        new(Training, "Training"),
        new(BanTitle, "Account suspended"),
        new(BanReason, "Reason:"),
        new(BanEnds, "The suspension ends on"),
        new(BanPermanent, "This suspension does not end."),
        new(BanOffline, "You can keep playing offline; your progress stays on this device."),
        new(PlayOffline, "Play offline"),
    };

    /// <summary>
    /// Built once, when the class initialises, and must stay below `added`, which would otherwise
    /// still be null here. A repeated id in `added` makes ToDictionary throw, and every later use
    /// of this class's static members then fails too. Matching is ordinal, so "day" does not find
    /// "Day" and comes back as "day".
    /// </summary>
    private static readonly Dictionary<string, string> English = added.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);

    /// <summary>The English text of an id, for labels shown before a table is loaded; the id itself when unknown.</summary>
    public static string EnglishText(string id) =>
        English.TryGetValue(id, out var text) ? text : id == Loading ? "Loading..." : id;
}
