using System.Xml;
using System.Xml.Linq;

namespace Quillmere.Engine;

/// <summary>
/// Reads XML tables shaped &lt;Root&gt;&lt;Table&gt;&lt;Row a="…" b="…"/&gt;…&lt;/Table&gt;&lt;/Root&gt;,
/// such as the language files (Language / Texts / Text with Id and Value). Elements and attributes
/// in no namespace only; other elements and attributes are ignored. A document that is not XML or
/// not of that shape throws <see cref="FormatException"/> naming the problem and its line.
/// </summary>
public static class XmlTables
{
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>The rows of the single <paramref name="table"/> element under <paramref name="root"/>, in document order.</summary>
    public static IReadOnlyList<XmlTableRow> ReadRows(string xml, string root, string table, string row)
    {
        ArgumentNullException.ThrowIfNull(xml);
        var document = Load(xml);
        var top = document.Root!;
        if (top.Name != XName.Get(root))
            throw new FormatException($"Expected the root element <{root}>, found <{top.Name.LocalName}>{NamespaceNote(top)} at line {LineOf(top)}.");

        var tables = top.Elements(XName.Get(table)).ToList();
        if (tables.Count != 1)
            throw new FormatException($"Expected one <{table}> element in <{root}>, found {tables.Count}.");

        return tables[0].Elements(XName.Get(row))
            .Select(e => new XmlTableRow(LineOf(e), e.Attributes()
                .Where(a => !a.IsNamespaceDeclaration && a.Name.Namespace == XNamespace.None)
                .ToDictionary(a => a.Name.LocalName, a => a.Value, StringComparer.Ordinal)))
            .ToArray();
    }

    /// <summary>The entries of a language file in file order; every Text needs an Id and a Value.</summary>
    public static IReadOnlyList<XmlText> ReadLanguage(string xml) =>
        ReadRows(xml, "Language", "Texts", "Text")
            .Select(r => new XmlText(
                r["Id"] ?? throw Missing(r, "Id"),
                r["Value"] ?? throw Missing(r, "Value")))
            .ToArray();

    private static FormatException Missing(XmlTableRow row, string attribute) =>
        new($"The <Text> element at line {row.Line} has no {attribute} attribute.");

    private static XDocument Load(string xml)
    {
        try
        {
            using var text = new StringReader(xml);
            using var reader = XmlReader.Create(text, Settings);
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new FormatException($"The XML document could not be read: {e.Message}", e);
        }
    }

    private static int LineOf(XObject node) => node is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

    private static string NamespaceNote(XElement element) =>
        element.Name.Namespace == XNamespace.None ? "" : $" in namespace {element.Name.NamespaceName}";
}
