using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>One language table: text ids and their texts in one language, in file order.</summary>
public partial class Language
{
    /// <summary>Said instead of a text whose id the table lacks.</summary>
    public const string MissingText = "Null";

    public Text[] texts = Array.Empty<Text>();

    // Built on first look-up; rebuilt when someone hands the table a new array.
    private Dictionary<string, string>? _index;
    private Text[]? _indexed;

    /// <summary>Reads a language document (Language / Texts / Text with Id and Value); throws <see cref="FormatException"/> when it is not one.</summary>
    public static Language Parse(string xml)
    {
        var rows = XmlTables.ReadLanguage(xml);
        var table = new Language { texts = new Text[rows.Count] };
        for (var i = 0; i < rows.Count; i++) table.texts[i] = new Text { id = rows[i].Id, value = rows[i].Value };
        return table;
    }

    /// <summary>The finished text of an id (substitute characters replaced), or "Null" after logging the missing id.</summary>
    public string GetTextById(string id)
    {
        if (id != null && Index().TryGetValue(id, out var value)) return Finish(value);
        Debug.LogError("No se ha encontrado la palabra con ID: " + id);
        return MissingText;
    }

    /// <summary>True when the table has an entry for the id.</summary>
    public bool Contains(string id) => id != null && Index().ContainsKey(id);

    /// <summary>Markup can't stand unescaped in an attribute, so the files write "$" for "&lt;", "€" for "&gt;" and "@" for a line break.</summary>
    public static string Finish(string value) =>
        value.Replace('$', '<').Replace('€', '>').Replace("@", "\n", StringComparison.Ordinal);

    private Dictionary<string, string> Index()
    {
        if (_index != null && ReferenceEquals(_indexed, texts)) return _index;
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in texts ?? Array.Empty<Text>())
            if (t?.id != null) index.TryAdd(t.id, t.value ?? string.Empty); // the first entry of an id wins
        _indexed = texts;
        return _index = index;
    }
}
