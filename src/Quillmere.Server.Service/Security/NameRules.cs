/*
 * Validates the display names, user names, email addresses and passwords that players enter,
 * throwing an InvalidParams error at the first broken rule. The three name checks return an
 * upper-case key, so values that differ only in case collide; Password returns nothing. Display
 * names may hold most of Unicode and need the two private helpers, while user names are limited to
 * a few ASCII characters. The methods keep no state and can be called in any order.
 */
using System.Globalization;
using System.Text;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Checks on names and addresses players choose; each returns the form used for uniqueness.</summary>
public static class NameRules
{
    public static string DisplayName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw Errors.InvalidParams("DisplayName", "The display name cannot be empty");
        // Composed and decomposed spellings of one letter must give the same key and the same
        // length: "e" plus a combining accent becomes the single "é".
        if (!name.IsNormalized(NormalizationForm.FormC))
            name = name.Normalize(NormalizationForm.FormC);
        // Counts runes, not chars, so an emoji stored as a surrogate pair uses one place of the
        // limit, not two.
        var length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            if (IsForbidden(rune))
                throw Errors.InvalidParams("DisplayName", "The display name contains a character that is not allowed");
        }
        // EnumerateRunes turns an unpaired surrogate into U+FFFD, which IsForbidden lets pass, so
        // the string itself is examined here.
        if (name.Contains('\uFFFD') || !IsWellFormed(name))
            throw Errors.InvalidParams("DisplayName", "The display name contains a character that is not allowed");
        if (length > ServiceLimits.MaxDisplayNameLength)
            throw Errors.InvalidParams("DisplayName", $"The display name is longer than {ServiceLimits.MaxDisplayNameLength} characters");
        // White space inside the name is allowed; only the ends are compared.
        if (name.Trim().Length != name.Length)
            throw Errors.InvalidParams("DisplayName", "The display name cannot start or end with white space");
        // This is the comparison key, not text to show: "Ann" and "ANN" both give "ANN".
        return name.ToUpperInvariant();
    }

    private static bool IsForbidden(Rune rune)
    {
        // Both are math symbols by category, so the switch below would let them through.
        if (rune.Value is '<' or '>')
            return true;
        // Format covers invisible characters such as the zero-width space, with which two names
        // could look the same and still differ.
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate
                or UnicodeCategory.OtherNotAssigned => true,
            _ => false,
        };
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                    return false;
                // Steps over the low half of a valid pair, so any low surrogate the loop itself
                // meets has no partner.
                i++;
            }
            else if (char.IsLowSurrogate(text[i]))
                return false;
        }
        return true;
    }

    public static string Username(string? username, string field = "Username")
    {
        if (string.IsNullOrEmpty(username))
            throw Errors.InvalidParams(field, "The user name is required");
        if (username.Length < ServiceLimits.MinUsernameLength || username.Length > ServiceLimits.MaxUsernameLength)
            throw Errors.InvalidParams(field,
                $"The user name must have {ServiceLimits.MinUsernameLength} to {ServiceLimits.MaxUsernameLength} characters");
        // ASCII only, which rules out look-alike letters of other scripts: "ann_1" passes and
        // gives "ANN_1", "ann b" is refused.
        foreach (var c in username)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                throw Errors.InvalidParams(field, "The user name may hold only letters, digits, '_', '-' and '.'");
        return username.ToUpperInvariant();
    }

    public static string Email(string? email, string field = "Email")
    {
        if (string.IsNullOrEmpty(email))
            throw Errors.InvalidParams(field, "The email address is required");
        var at = email.IndexOf('@');
        if (email.Length > ServiceLimits.MaxEmailLength || at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1
            || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) || !email[(at + 1)..].Contains('.'))
            throw Errors.InvalidParams(field, "The email address is not valid");
        return email.ToUpperInvariant();
    }

    public static void Password(string? password)
    {
        if (string.IsNullOrEmpty(password))
            throw Errors.InvalidParams("Password", "The password is required");
        // Length is in UTF-16 chars here, so an emoji outside the basic plane counts as two,
        // unlike in DisplayName.
        if (password.Length < ServiceLimits.MinPasswordLength || password.Length > ServiceLimits.MaxPasswordLength)
            throw Errors.InvalidParams("Password",
                $"The password must have {ServiceLimits.MinPasswordLength} to {ServiceLimits.MaxPasswordLength} characters");
    }
}
