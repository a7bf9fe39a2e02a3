using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The language manager with every shipped table; first in the list so texts exist before any screen.</summary>
public sealed class LanguageScenePart : IScenePart
{
    public const string DefaultLanguage = "English";

    public void Build(GameSceneBuilder builder)
    {
        var languages = builder.AddManager<LanguageManager>();
        languages.languagesXML = ShippedFiles(Folder());
        languages.defaultXML = Array.Find(languages.languagesXML, f => f.name == DefaultLanguage);
        languages.deviceLanguageOverride = builder.options.language;
    }

    /// <summary>The content's language folder; a content folder copied without its languages (test outputs) falls back to the nearest one up the tree.</summary>
    public static string Folder()
    {
        var primary = Path.Combine(ContentPaths.root, "languages");
        if (Directory.Exists(primary)) return primary;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "languages");
            if (Directory.Exists(candidate)) return candidate;
        }
        return primary;
    }

    /// <summary>Every XML file in the folder that is named after a language, in name order.</summary>
    public static LanguageFile[] ShippedFiles(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Debug.LogError($"No language folder at {folder}.");
            return Array.Empty<LanguageFile>();
        }
        return Directory.GetFiles(folder, "*.xml")
            .Where(p => LanguageManager.TryGetLanguage(Path.GetFileNameWithoutExtension(p), out _))
            .OrderBy(p => p, StringComparer.Ordinal)
            .Select(LanguageFile.FromPath)
            .ToArray();
    }
}
