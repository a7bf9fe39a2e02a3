namespace Quillmere.Engine;

/// <summary>One entry of a language file: a text id and its value as written (substitute characters kept).</summary>
public readonly record struct XmlText(string Id, string Value);
