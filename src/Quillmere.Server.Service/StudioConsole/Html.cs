using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;

namespace Quillmere.Server.Service;

/// <summary>Markup that is already safe; everything else put into a page is escaped.</summary>
public readonly record struct Markup(string Value)
{
    public static readonly Markup Empty = new("");

    public override string ToString() => Value ?? "";

    public static Markup Join(IEnumerable<Markup> parts) => new(string.Concat(parts.Select(p => p.Value)));
}

/// <summary>
/// Builds markup from an interpolated string: holes are HTML-escaped unless they are <see cref="Markup"/>,
/// so a display name or a stored value can never become markup by mistake.
/// </summary>
[InterpolatedStringHandler]
public ref struct HtmlText
{
    private readonly StringBuilder _builder;

    public HtmlText(int literalLength, int formattedCount)
    {
        _builder = new StringBuilder(literalLength + formattedCount * 16);
    }

    public void AppendLiteral(string value) => _builder.Append(value);

    public void AppendFormatted(Markup value) => _builder.Append(value.Value);

    public void AppendFormatted(IEnumerable<Markup> values)
    {
        foreach (var value in values)
            _builder.Append(value.Value);
    }

    public void AppendFormatted(string? value) => _builder.Append(HtmlEncoder.Default.Encode(value ?? ""));

    public void AppendFormatted<T>(T value)
    {
        // A list of markup (any collection type) is markup too; everything else is text.
        if (value is IEnumerable<Markup> parts)
            AppendFormatted(parts);
        else
            _builder.Append(HtmlEncoder.Default.Encode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));
    }

    public void AppendFormatted<T>(T value, string format) where T : IFormattable =>
        _builder.Append(HtmlEncoder.Default.Encode(value.ToString(format, CultureInfo.InvariantCulture)));

    public Markup ToMarkup() => new(_builder.ToString());
}

public static class Html
{
    public static Markup Of(HtmlText text) => text.ToMarkup();

    public static Markup Raw(string trusted) => new(trusted);

    public static string Encode(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>A value for a URL path segment or query value.</summary>
    public static string Url(string? text) => Uri.EscapeDataString(text ?? "");

    public static Markup Each<T>(IEnumerable<T> items, Func<T, Markup> render) => Markup.Join(items.Select(render));

    public static Markup When(bool condition, Markup markup) => condition ? markup : Markup.Empty;

    public static string Number(double value) => value.ToString("#,0.##", CultureInfo.InvariantCulture);

    /// <summary>A value a designer typed or a limit: very large or very small ones in short scientific form (1e30 is not 31 digits).</summary>
    public static string Figure(double value) => Math.Abs(value) >= 1e12 || (value != 0 && Math.Abs(value) < 0.01)
        ? value.ToString("G4", CultureInfo.InvariantCulture)
        : Number(value);

    public static string Time(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
}
