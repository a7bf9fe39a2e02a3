/*
 * Validates request fields and converts stored times for the operations. The checks return the
 * accepted value, or nothing, and throw an invalid-parameter error at the first fault, so callers
 * run them before they write. DataWrites is shared by the player's own updates and the studio's,
 * which keeps both under the same limits.
 */
using System.Text;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Field checks shared by the operations; each failure names the field.</summary>
internal static class Check
{
    /// <summary>
    /// Text of only white space counts as missing. The value is returned as given, without
    /// trimming.
    /// </summary>
    public static string Required(string? value, string field, int maxLength = 256)
    {
        if (string.IsNullOrWhiteSpace(value))
            throw Errors.InvalidParams(field, $"{field} is required");
        if (value.Length > maxLength)
            throw Errors.InvalidParams(field, $"{field} is longer than {maxLength} characters");
        return value;
    }

    /// <summary>
    /// An empty string becomes null, so callers have one case for "not given". White space is kept.
    /// </summary>
    public static string? Optional(string? value, string field, int maxLength = 256)
    {
        if (value is not null && value.Length > maxLength)
            throw Errors.InvalidParams(field, $"{field} is longer than {maxLength} characters");
        return string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>
    /// A number out of range is refused, not cut to the limit: with a maximum of 1000, both 0 and
    /// 1001 throw.
    /// </summary>
    public static int Count(int? value, string field, int fallback, int max)
    {
        var count = value ?? fallback;
        if (count < 1 || count > max)
            throw Errors.InvalidParams(field, $"{field} must be from 1 to {max}");
        return count;
    }

    public static void Keys(IReadOnlyCollection<string>? keys, string field = "Keys")
    {
        // Null means the caller named no keys; it is accepted here and handed to the store as
        // null.
        if (keys is null)
            return;
        if (keys.Count > 1000)
            throw Errors.InvalidParams(field, "At most 1000 keys can be read at once");
        foreach (var key in keys)
            if (key is null || key.Length > ServiceLimits.MaxKeyLength)
                throw Errors.InvalidParams(field, $"A key is missing or longer than {ServiceLimits.MaxKeyLength} characters");
    }

    /// <summary>The writes of one data update: at most ten keys, sizes bounded, checked before anything is written.</summary>
    public static List<DataWrite> DataWrites(Dictionary<string, string?>? data, List<string>? keysToRemove, UserDataPermission? permission)
    {
        var writes = new List<DataWrite>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // One permission covers all writes of the request, Private when none is given. An
        // undefined number is refused on the next line, before this value is used.
        var perm = (int)(permission ?? UserDataPermission.Private);
        if (!Enum.IsDefined(permission ?? UserDataPermission.Private))
            throw Errors.InvalidParams("Permission", "Permission must be Private or Public");
        // Written and removed keys share one limit: six of one and five of the other make eleven
        // and are refused.
        var count = (data?.Count ?? 0) + (keysToRemove?.Count ?? 0);
        if (count == 0)
            throw Errors.InvalidParams("Data", "Nothing to write: Data and KeysToRemove are empty");
        if (count > ServiceLimits.MaxKeysPerUpdate)
            throw Errors.InvalidParams("Data",
                $"At most {ServiceLimits.MaxKeysPerUpdate} keys can be written at once; this request has {count}");
        foreach (var (key, value) in data ?? [])
        {
            Key(key);
            if (value is not null && Encoding.UTF8.GetByteCount(value) > ServiceLimits.MaxValueBytes)
                throw Errors.InvalidParams("Data", $"The value of key '{Shorten(key)}' is larger than {ServiceLimits.MaxValueBytes} bytes");
            seen.Add(key);
            writes.Add(new DataWrite(key, value, perm));
        }
        foreach (var key in keysToRemove ?? [])
        {
            Key(key, "KeysToRemove");
            // Add returns false for a key already seen in Data, and also for one listed twice in
            // KeysToRemove. Without this, the result would depend on the order of the writes.
            if (!seen.Add(key))
                throw Errors.InvalidParams("KeysToRemove", $"Key '{Shorten(key)}' is both written and removed");
            // A removal is a write with a null value, so a null value in Data means the same.
            writes.Add(new DataWrite(key, null, perm));
        }
        return writes;
    }

    private static void Key(string? key, string field = "Data")
    {
        if (string.IsNullOrEmpty(key))
            throw Errors.InvalidParams(field, "A key cannot be empty");
        if (key.Length > ServiceLimits.MaxKeyLength)
            throw Errors.InvalidParams(field, $"Key '{Shorten(key)}' is longer than {ServiceLimits.MaxKeyLength} characters");
    }

    /// <summary>
    /// Keeps an overlong key from filling the error message: 40 characters stay as they are, 41
    /// become the first 40 and "...".
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}

internal static class Time
{
    public static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    /// <summary>
    /// Null stays null, for times that may not have been recorded.
    /// </summary>
    public static DateTime? FromMs(long? ms) => ms is long v ? FromMs(v) : null;
}
