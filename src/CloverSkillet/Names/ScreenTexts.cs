/*
 * Pairs each text id with the English a label falls back on. The constants are the lookup keys
 * other classes pass around, `All` holds one pair per key, and `EnglishText` searches that list.
 * An id and its English are separate strings: "Life Up" shows as "Keep playing", so wording can
 * change in `All` while the key stays. A constant added without a pair in `All` would show its raw
 * id.
 */
namespace CloverSkillet;

/// <summary>
/// The text ids the game screen shows, with their English text (what a label shows before a table
/// answers). content/languages/ids-screen.txt lists the same pairs for the language tables.
/// </summary>
public static class ScreenTexts
{
    public const string Paused = "Paused";
    public const string PausedText = "Paused Text";
    public const string Resume = "Resume";
    public const string Home = "Home";
    public const string GameOver = "Game Over";
    public const string GoldEarned = "Gold Earned";
    public const string YourGold = "Your Gold";
    public const string LifeUp = "Life Up";
    public const string DoubleGold = "Double Gold";
    public const string PlayAgain = "Play Again";
    public const string RateBonus = "Rate Bonus";
    public const string TutorialOk = "Tutorial OK";
    public const string TutoServe = "Tuto Serve";
    public const string TutoDiscard = "Tuto Discard";
    public const string TutoPoints = "Tuto Points";
    public const string TutoInstaExplode = "Tuto InstaExplode";
    public const string TutoLifeUp = "Tuto LifeUp";
    public const string SaveProblem = "Save Problem";
    public const string WatchReplay = "Watch Replay";
    public const string WatchEnded = "Watch Ended";
    public const string WatchBack = "Watch Back";
    /// <summary>
    /// `ReplayWatch` refuses with this id when the file cannot be opened or read, or when parsing
    /// fails for a reason other than its version.
    /// </summary>
    public const string WatchDamaged = "Watch Damaged";
    /// <summary>
    /// Chosen when the reader reports another version, and also when a readable replay's build or
    /// steps per second differ from this game's.
    /// </summary>
    public const string WatchOtherBuild = "Watch Other Build";
    /// <summary>
    /// Checked only after the build matches: the replay's tuning must equal the running round's,
    /// element by element.
    /// </summary>
    public const string WatchOtherTuning = "Watch Other Tuning";
    public const string WatchUnavailable = "Watch Unavailable";

    /// <summary>The ids this screen adds to the language tables, with their English text.</summary>
    public static readonly IReadOnlyList<(string id, string english)> All = new[]
    {
        (Paused, "Paused"),
        (PausedText, "The animals will wait for you."),
        (Resume, "Resume"),
        (Home, "Home"),
        (GameOver, "Game Over"),
        (GoldEarned, "Gold earned"),
        (YourGold, "Your gold"),
        (LifeUp, "Keep playing"),
        (DoubleGold, "Double gold"),
        (PlayAgain, "Play again"),
        (RateBonus, "Rate us"),
        (TutorialOk, "Got it!"),
        (TutoServe, "Swipe the food to the animal that wants it!"),
        (TutoDiscard, "Nobody wants this one. Swipe it up to throw it away!"),
        (TutoPoints, "Bonus points! Serve them to either animal."),
        (TutoInstaExplode, "Instant burst! Serve it to fill an animal at once."),
        (TutoLifeUp, "An extra life! Serve it to either animal to keep it."),
        (SaveProblem, "Your progress is not being saved: the game's folder is full or read-only. Free some space; the game keeps trying."),
        (WatchReplay, "Replay"),
        (WatchEnded, "Replay over"),
        (WatchBack, "Back"),
        (WatchDamaged, "This replay cannot be read: the file is damaged or is not a replay."),
        (WatchOtherBuild, "This replay was recorded by another version of the game and cannot be played here."),
        (WatchOtherTuning, "This replay was played with other game settings and would not play the same here."),
        (WatchUnavailable, "The replay could not be fetched. Try again later."),
    };

    /// <summary>The English text of an id of this screen, or the id itself.</summary>
    public static string EnglishText(string id)
    {
        // A linear scan with ordinal, case-sensitive comparison: "Gold Earned" gives "Gold
        // earned", but "gold earned" matches nothing.
        foreach (var (key, english) in All)
            if (key == id) return english;
        // An unknown id comes back unchanged instead of throwing, so a missing pair shows up as
        // the id on screen.
        return id;
    }
}
