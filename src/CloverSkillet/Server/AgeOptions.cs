using System.Globalization;

namespace CloverSkillet;

/// <summary>The entries of the age panel's three lists.</summary>
public static class AgeOptions
{
    public const int YearsBack = 100;

    /// <summary>"1" to "31".</summary>
    public static string[] Days() => Enumerable.Range(1, 31).Select(d => d.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The given year down to <see cref="YearsBack"/> years before it, newest first.</summary>
    public static string[] Years(int currentYear) =>
        Enumerable.Range(0, YearsBack + 1).Select(k => (currentYear - k).ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The twelve month names of the culture, each with its first letter in upper case.</summary>
    public static string[] Months(CultureInfo culture)
    {
        var names = culture.DateTimeFormat.MonthNames;
        return Enumerable.Range(0, 12).Select(i => Capitalise(names[i], culture)).ToArray();
    }

    /// <summary>The culture of a language named as the device names it ("Spanish"), or null for a name no culture has.</summary>
    public static CultureInfo? CultureOf(string? languageName)
    {
        if (string.IsNullOrWhiteSpace(languageName)) return null;
        return CultureInfo.GetCultures(CultureTypes.NeutralCultures)
            .FirstOrDefault(c => string.Equals(c.EnglishName, languageName, StringComparison.OrdinalIgnoreCase));
    }

    private static string Capitalise(string name, CultureInfo culture) =>
        string.IsNullOrEmpty(name) ? name : char.ToUpper(name[0], culture) + name[1..];
}
