using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmere.Server.Service;

/// <summary>
/// A title record's stored text read strictly: one JSON object, no member named twice. The game's reader
/// would quietly take the last of two members with one name, and the console's own editing model
/// cannot hold both, so such a text is refused with the member it names.
/// </summary>
public static class TitleValue
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 32 };

    public readonly record struct Read(JsonObject? Record, FieldProblem? Problem);

    public static Read Parse(string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            return new Read(null, new FieldProblem("", $"the value is not valid JSON ({Where(e)})"));
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return new Read(null, new FieldProblem("", "the value must be a JSON object"));
            if (Duplicate(document.RootElement, "") is string path)
                return new Read(null, new FieldProblem(path, "this member appears twice"));
            return new Read(JsonObject.Create(document.RootElement.Clone()), null);
        }
    }

    private static string Where(JsonException e) =>
        e.LineNumber is long line && e.BytePositionInLine is long column
            ? $"line {line + 1}, position {column + 1}: {FirstSentence(e.Message)}"
            : FirstSentence(e.Message);

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message).Trim();
    }

    /// <summary>The path of the first member named twice in its object, if any.</summary>
    private static string? Duplicate(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    var member = path.Length == 0 ? property.Name : $"{path}.{property.Name}";
                    if (!names.Add(property.Name))
                        return member;
                    if (Duplicate(property.Value, member) is string inner)
                        return inner;
                }
                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (Duplicate(item, $"{path}[{i}]") is string inner)
                        return inner;
                    i++;
                }
                return null;
            default:
                return null;
        }
    }
}
