namespace CloverSkillet;

/// <summary>
/// A shipped language file: its name (a device-language name such as "Spanish", which is the
/// language's identity) and its XML text, read from disk when first asked for.
/// </summary>
public class LanguageFile
{
    public string name;
    public string? path;
    private string? _text;

    public LanguageFile(string name, string? path = null, string? text = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        this.path = path;
        _text = text;
    }

    /// <summary>A file named after its file name without extension ("content/languages/Spanish.xml" is "Spanish").</summary>
    public static LanguageFile FromPath(string path) => new(Path.GetFileNameWithoutExtension(path), path);

    /// <summary>The whole document.</summary>
    public string text => _text ??= path != null ? File.ReadAllText(path) : string.Empty;

    public override string ToString() => name;
}
