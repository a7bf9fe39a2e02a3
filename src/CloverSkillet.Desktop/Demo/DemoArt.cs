using Quillmere.Engine;

namespace CloverSkillet.Desktop;

/// <summary>The pictures the demo uses, with fallbacks so it still shows something on partial content.</summary>
internal static class DemoArt
{
    public static readonly Color Cream = Color.FromHex("#FFF3E0");
    public static readonly Color Butter = Color.FromHex("#FFE0A3");
    public static readonly Color Wood = Color.FromHex("#B86F3C");
    public static readonly Color WoodDark = Color.FromHex("#8A4B22");
    public static readonly Color Outline = Color.FromHex("#4A2C1A");
    public static readonly Color Tomato = Color.FromHex("#E9573F");
    public static readonly Color Mint = Color.FromHex("#6CC5A1");

    public static readonly string[] Foods = { "Pancake", "Cake", "Milkshake", "Apple", "Cookie", "Doughnut" };

    /// <summary>The first of the given pictures that exists, else any picture under content/art, else null.</summary>
    public static Picture? First(params string[] candidates)
    {
        foreach (var c in candidates)
        {
            var p = Picture.Get(c);
            if (p.exists) return p;
        }
        return AnyPicture();
    }

    public static Picture? Existing(string path)
    {
        var p = Picture.Get(path);
        return p.exists ? p : null;
    }

    private static Picture? AnyPicture()
    {
        var art = Path.Combine(ContentPaths.root, "art");
        if (!Directory.Exists(art)) return null;
        var file = Directory.EnumerateFiles(art, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
        return file == null ? null : Picture.Get(Path.GetRelativePath(art, file));
    }
}
