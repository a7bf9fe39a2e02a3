namespace Quillmere.Engine;

/// <summary>One row element of an XML table: its attributes by name and the line it stands on.</summary>
public sealed class XmlTableRow(int line, IReadOnlyDictionary<string, string> attributes)
{
    public int Line { get; } = line;
    public IReadOnlyDictionary<string, string> Attributes { get; } = attributes;

    public string? this[string name] => Attributes.TryGetValue(name, out var value) ? value : null;
}
