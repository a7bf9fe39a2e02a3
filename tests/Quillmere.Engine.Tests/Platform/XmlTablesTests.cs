/*
 * Checks how XML tables are read, using one sample language file and a list of malformed ones.
 * ReadLanguage returns the id and value pairs, while ReadRows takes the root, group and row
 * element names and keeps all attributes and the line of each row. Bad input of any tested kind
 * must surface as a FormatException whose message tells what is wrong.
 */
namespace Quillmere.Engine.Tests;

public class XmlTablesTests
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so the XML declaration stands at
    /// the very start of the text, where XML requires it.
    /// </summary>
    private const string English = """
        <?xml version="1.0" encoding="utf-8"?>
        <!-- shipped table -->
        <Language version="2">
          <Header Author="studio" />
          <Texts>
            <Text Id="Record" Value="Record" />
            <Text Id="Bold" Value="$b€Yum@" Note="ignored" />
            <Comment Id="ignored" Value="ignored" />
            <Text Id="Escaped" Value="Tom &amp; Jerry &quot;5&quot; &lt;3 &#x00BA; €" />
            <Text Id="Record" Value="Second" />
            <Text Id="Empty" Value="" />
          </Texts>
        </Language>
        """;

    /// <summary>
    /// A repeated Id is kept as a second entry and an empty Value is valid, while elements other
    /// than Text are passed over.
    /// </summary>
    [Fact]
    public void A_language_file_reads_as_its_texts_in_file_order()
    {
        Assert.Equal(
            [
                new XmlText("Record", "Record"),
                new XmlText("Bold", "$b€Yum@"),
                new XmlText("Escaped", "Tom & Jerry \"5\" <3 º €"),
                new XmlText("Record", "Second"),
                new XmlText("Empty", ""),
            ],
            XmlTables.ReadLanguage(English));
    }

    [Fact]
    public void Rows_keep_their_attributes_and_lines()
    {
        var rows = XmlTables.ReadRows(English, "Language", "Texts", "Text");
        Assert.Equal(5, rows.Count);
        Assert.Equal("ignored", rows[1]["Note"]);
        // A missing attribute reads as null instead of throwing.
        Assert.Null(rows[0]["Note"]);
        // Lines count from 1 at the XML declaration, which puts the "Record" row on 6 and "Bold"
        // on 7.
        Assert.Equal(7, rows[1].Line);
    }

    [Fact]
    public void An_empty_table_is_allowed() =>
        Assert.Empty(XmlTables.ReadLanguage("<Language><Texts/></Language>"));

    /// <summary>
    /// The rows cover text that does not parse, a wrong root or namespace, a missing or doubled
    /// Texts element, and missing attributes. In the last row the document type declaration is
    /// refused, so its entity is never expanded into a value.
    /// </summary>
    [Theory]
    [InlineData("", "could not be read")]
    [InlineData("<Language><Texts>", "could not be read")]
    [InlineData("Id=Record", "could not be read")]
    [InlineData("<Dictionary><Texts/></Dictionary>", "<Language>, found <Dictionary>")]
    [InlineData("<Language xmlns=\"urn:x\"><Texts/></Language>", "in namespace urn:x")]
    [InlineData("<Language/>", "one <Texts> element in <Language>, found 0")]
    [InlineData("<Language><Texts/><Texts/></Language>", "found 2")]
    [InlineData("<Language><Texts>\n<Text Value=\"x\"/></Texts></Language>", "line 2 has no Id")]
    [InlineData("<Language><Texts><Text Id=\"x\"/></Texts></Language>", "has no Value")]
    [InlineData("<!DOCTYPE Language [<!ENTITY a \"aaaa\">]><Language><Texts><Text Id=\"x\" Value=\"&a;\"/></Texts></Language>", "could not be read")]
    public void A_malformed_file_throws_a_clear_format_exception(string xml, string expected)
    {
        var error = Assert.Throws<FormatException>(() => XmlTables.ReadLanguage(xml));
        Assert.Contains(expected, error.Message);
    }
}
