using System.Text.Json;

namespace Quillmere.Server.Service;

/// <summary>
/// U+0000 in request text. PostgreSQL cannot store it in a text column and SQLite would cut texts at
/// it in places, so a request carrying one is refused at the edge, the field named, before any of it
/// reaches an operation or the database.
/// </summary>
public static class NulCharacter
{
    public const string Detail = "Text must not contain the character U+0000";

    /// <summary>The field (as "Statistics[0].StatisticName") of the first text holding U+0000, or null when none does.</summary>
    public static string? FindInJson(ReadOnlySpan<byte> json)
    {
        // JSON carries the character only escaped: a body without the escape holds none, and costs one scan.
        if (json.IndexOf(@"\u0000"u8) < 0)
            return null;
        var reader = new Utf8JsonReader(json);
        // Each open object or array, with the name or index of the member being read in it.
        var path = new List<(bool Array, string Name, int Index)>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        var name = reader.GetString() ?? "";
                        if (path.Count > 0)
                            path[^1] = (false, name, 0);
                        if (name.Contains('\0'))
                            return Describe(path);
                        continue;
                    case JsonTokenType.String when reader.ValueIsEscaped && reader.GetString() is { } text && text.Contains('\0'):
                        return Describe(path);
                    case JsonTokenType.StartObject:
                        Step(path);
                        path.Add((false, "", 0));
                        continue;
                    case JsonTokenType.StartArray:
                        Step(path);
                        path.Add((true, "", -1));
                        continue;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        path.RemoveAt(path.Count - 1);
                        continue;
                    default:
                        Step(path);
                        continue;
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON: the reader of the request says so with its own message.
        }
        return null;
    }

    // A value inside an array moves the array's index on.
    private static void Step(List<(bool Array, string Name, int Index)> path)
    {
        if (path.Count > 0 && path[^1].Array)
            path[^1] = (true, "", path[^1].Index + 1);
    }

    private static string Describe(List<(bool Array, string Name, int Index)> path)
    {
        var field = new System.Text.StringBuilder();
        foreach (var (array, name, index) in path)
        {
            if (array)
                field.Append('[').Append(index).Append(']');
            else if (name.Length > 0)
                field.Append(field.Length > 0 ? "." : "").Append(name.Replace("\0", "\\u0000", StringComparison.Ordinal));
        }
        return field.Length == 0 ? "Body" : field.ToString();
    }

    public static bool IsPlainForm(HttpRequest request) =>
        request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) == true;

    /// <summary>The first query or form field holding U+0000, or null (the console's pages read both).</summary>
    public static async Task<string?> FindInQueryOrFormAsync(HttpContext http)
    {
        foreach (var (key, values) in http.Request.Query)
            if (key.Contains('\0') || values.Any(v => v?.Contains('\0') == true))
                return key.Replace("\0", "\\u0000", StringComparison.Ordinal);
        if (!IsPlainForm(http.Request))
            return null;
        // Read once here; the page that reads the form later gets the same, already parsed. Uploads
        // (multipart) are left to their page, which sets their own size limit before reading.
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            // An unreadable form is the page's to refuse, in its own words.
            return null;
        }
        foreach (var (key, values) in form)
            if (key.Contains('\0') || values.Any(v => v?.Contains('\0') == true))
                return key.Replace("\0", "\\u0000", StringComparison.Ordinal);
        return null;
    }
}
