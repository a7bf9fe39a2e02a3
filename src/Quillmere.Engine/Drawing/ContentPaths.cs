namespace Quillmere.Engine;

/// <summary>Where the game's content folder (art, languages, title data, sounds) is.</summary>
public static class ContentPaths
{
    private static string? _root;

    /// <summary>The content folder with the art: beside the program, else the nearest one up from it.</summary>
    public static string root
    {
        get => _root ??= Locate();
        set => _root = value;
    }

    public static string Art(string relative) => Path.Combine(root, "art", relative);

    private static string Locate()
    {
        // A program folder may hold a partial copy (the service copies only its title data), so look for the art.
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "art"))) return candidate;
        }
        return beside;
    }
}
