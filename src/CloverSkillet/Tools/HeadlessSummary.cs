using System.Globalization;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The last line of a headless run: "summary frames=N rounds=R score=S best=B deaths=D gold=G period=P".
/// Owners register the fields they know; fields nobody provides are left out. Each scene session has its own.
/// </summary>
public static class HeadlessSummary
{
    /// <summary>The fields in the order they are printed.</summary>
    public static readonly string[] Fields = { "frames", "rounds", "score", "best", "deaths", "gold", "period", "claims", "timed" };

    private sealed class Readers
    {
        public readonly Dictionary<string, Func<object?>> all = new();
    }

    private static Dictionary<string, Func<object?>> Providers => SceneSession.current.Get<Readers>().all;

    /// <summary>Registers (or replaces) the reader of one field; its value is read when the line is made.</summary>
    public static void Provide(string field, Func<object?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (Array.IndexOf(Fields, field) < 0)
            throw new ArgumentException($"Unknown summary field \"{field}\"; known: {string.Join(", ", Fields)}.", nameof(field));
        Providers[field] = read;
    }

    public static bool IsProvided(string field)
    {
        return Providers.ContainsKey(field);
    }

    public static void Clear()
    {
        Providers.Clear();
    }

    /// <summary>The summary line; <paramref name="frames"/> is used when nobody provides "frames".</summary>
    public static string Line(int? frames = null)
    {
        var parts = new List<string> { "summary" };
        var providers = Providers;
        foreach (var field in Fields)
        {
            object? value;
            if (providers.TryGetValue(field, out var read))
            {
                try { value = read(); }
                catch (Exception e) { Debug.LogWarning($"Summary field {field} failed: {e.Message}"); continue; }
            }
            else if (field == "frames" && frames is { } f) value = f;
            else continue;
            if (value is null) continue;
            parts.Add(field + "=" + Format(value));
        }
        return string.Join(' ', parts);
    }

    private static string Format(object value) => value switch
    {
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
