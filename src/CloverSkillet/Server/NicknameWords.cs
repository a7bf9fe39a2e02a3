using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Random nicknames from a comma-separated word list: a word, "_" and a number from 0 to 9998.</summary>
public static class NicknameWords
{
    public const int MaxNumber = 9998;

    /// <summary>Splits at every comma, empty pieces kept, and trims each piece.</summary>
    public static string[] Split(string? wordList) =>
        (wordList ?? "").Split(',').Select(w => w.Trim()).ToArray();

    public static string RandomName(string? wordList, IRandom random)
    {
        var words = Split(wordList);
        var word = words[random.Range(0, words.Length)];
        return word + "_" + random.Range(0, MaxNumber + 1);
    }
}
