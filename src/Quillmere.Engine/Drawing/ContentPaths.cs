namespace Quillmere.Engine;

/// <summary>Where the game's content folder (art, languages, title data, sounds) is.</summary>
public static class ContentPaths
{
    private static string? _root;

    /// <summary>The content folder: beside the program, else the nearest "content" folder up from it.</summary>
    public static string root
    {
        get => _root ??= Locate();
        set => _root = value;
    }

    public static string Art(string relative) => Path.Combine(root, "art", relative);

    private static string Locate()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "art")) || File.Exists(Path.Combine(candidate, "title-data.json"))) return candidate;
        }
        return beside;
    }
}
