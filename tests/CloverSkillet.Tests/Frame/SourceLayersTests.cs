/*
 * Reads the game's source files as text and reports each type name that a file may not use because
 * the type lives in a layer above it. GameSources loads the files and Source strips comments and
 * strings, finds the declared types and assigns the layer. Homes then maps each type to one layer,
 * and the main test looks up what Names finds in a file against Forbidden. The other tests run the
 * same steps on small made-up snippets, to show that a violation is found and that comments,
 * strings and members are not mistaken for types.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// The game's folders form layers (CONTRIBUTING): leaves (Names, Style, the stored records) name
/// nothing of the game above them, and neither the framework nor the behaviours (Scripts) name the
/// content that builds them or the tools that drive them. Read from the sources, so a new back-edge
/// fails here at once.
/// </summary>
public sealed partial class SourceLayersTests
{
    /// <summary>
    /// Content and Tool have no entry in Forbidden, so files in those layers may name anything.
    /// </summary>
    private enum Layer { Leaf, Framework, Behaviour, Content, Tool }

    /// <summary>
    /// Expects a path relative to src/CloverSkillet with forward slashes. Whatever no arm matches
    /// counts as Framework, so a new folder falls under the framework's rules until it gets an arm.
    /// </summary>
    private static Layer LayerOf(string relative) => relative switch
    {
        _ when relative.StartsWith("Names/", StringComparison.Ordinal) => Layer.Leaf,
        _ when relative.StartsWith("Style/", StringComparison.Ordinal) => Layer.Leaf,
        _ when relative.StartsWith("Data/Records/", StringComparison.Ordinal) => Layer.Leaf,
        _ when relative.StartsWith("Scripts/", StringComparison.Ordinal) => Layer.Behaviour,
        _ when relative.StartsWith("Content/", StringComparison.Ordinal) => Layer.Content,
        _ when relative.StartsWith("Tools/Autoplay/", StringComparison.Ordinal) => Layer.Tool,
        "Tools/ScreenOpener.cs" or "Tools/HeadlessSummary.cs" or "Tools/DayJumpClock.cs" or "Tools/JumpingClock.cs" => Layer.Tool,
        _ => Layer.Framework,
    };

    /// <summary>What each layer may not name.</summary>
    private static readonly Dictionary<Layer, Layer[]> Forbidden = new()
    {
        [Layer.Leaf] = [Layer.Framework, Layer.Behaviour, Layer.Content, Layer.Tool],
        [Layer.Behaviour] = [Layer.Content, Layer.Tool],
        [Layer.Framework] = [Layer.Content, Layer.Tool],
    };

    [Fact]
    public void No_layer_names_what_sits_above_it()
    {
        var files = GameSources();
        // Without these two checks a wrong root or a renamed folder could leave nothing to examine
        // and the test would still pass.
        Assert.Contains(files, f => f.layer == Layer.Leaf);
        Assert.Contains(files, f => f.layer == Layer.Behaviour);
        var homes = Homes(files);
        var faults = new List<string>();
        foreach (var file in files)
        {
            if (!Forbidden.TryGetValue(file.layer, out var above)) continue;
            var own = file.declared.ToHashSet(StringComparer.Ordinal);
            // Names without a home, such as library types, are ignored. A file's own types are
            // left out as well, since a partial type may have its home in another layer.
            var named = Names(file.code).Where(n => !own.Contains(n) && homes.TryGetValue(n, out var home) && above.Contains(home)).Distinct();
            faults.AddRange(named.Select(n => $"{file.relative} ({file.layer}) names {n} ({homes[n]})"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("Names/X.cs", "public static class X { public const string A = GameUI.PanelName; }")]
    [InlineData("Scripts/UI/X.cs", "public class X { void F() { PanelKit.Element(\"a\", null); } }")]
    [InlineData("Scripts/UI/X.cs", "public class X { bool F() => Autoplayer.running; }")]
    public void A_back_edge_is_found(string relative, string code)
    {
        // The snippet joins the real sources because GameUI, PanelKit and Autoplayer get their
        // layers from the files that declare them.
        var files = GameSources().Append(Source(relative, code)).ToList();
        var homes = Homes(files);
        var file = files[^1];
        Assert.Contains(Names(file.code), n => homes.TryGetValue(n, out var home) && Forbidden[file.layer].Contains(home));
    }

    [Fact]
    public void Comments_strings_and_member_names_are_not_names()
    {
        // Covers four ways to be left out: in a comment, in a string, after a dot, and as the
        // declared member GamePanel.
        Assert.Empty(Names(StripCommentsAndStrings("// GameUI\n/* PanelKit */ var a = \"Autoplayer\"; var b = x.GameUI; public const string GamePanel = b;")));
        Assert.Equal(["GameUI", "GameUI"], Names("var a = GameUI.PanelName; new GameUI();").Where(n => n == "GameUI"));
    }

    private sealed record SourceFile(string relative, Layer layer, string code, string[] declared);

    private static SourceFile Source(string relative, string text)
    {
        // Stripping comes first, so a type declaration or name inside a comment or string is never
        // counted. Names relies on getting code in this form.
        var code = StripCommentsAndStrings(text);
        var declared = TopLevelType().Matches(code).Select(m => m.Groups["name"].Value).ToArray();
        return new SourceFile(relative, LayerOf(relative), code, declared);
    }

    private static List<SourceFile> GameSources()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "CloverSkillet");
        // Separators are normalised before the filter and LayerOf compare prefixes; bin and obj
        // are skipped because they hold build output.
        return Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(r => !r.StartsWith("bin/", StringComparison.Ordinal) && !r.StartsWith("obj/", StringComparison.Ordinal))
            .Select(r => Source(r, File.ReadAllText(Path.Combine(root, r))))
            .ToList();
    }

    /// <summary>Each type's layer: that of the file carrying its name (a partial type's main file), else its first file.</summary>
    private static Dictionary<string, Layer> Homes(IEnumerable<SourceFile> files)
    {
        var homes = new Dictionary<string, Layer>(StringComparer.Ordinal);
        // Files with a dot in their bare name, such as GameUI.Panels.cs, go last. TryAdd keeps the
        // first entry, so GameUI.cs decides the layer of GameUI. OrderBy is stable, so the
        // remaining files keep their order.
        foreach (var file in files.OrderBy(f => Path.GetFileNameWithoutExtension(f.relative).Contains('.') ? 1 : 0))
            foreach (var name in file.declared)
                homes.TryAdd(name, file.layer);
        return homes;
    }

    /// <summary>
    /// Type-like names used in code, leaving out members reached through a dot and members the code
    /// declares ("string Name =", "void Name("): inside their class a bare name is the member.
    /// </summary>
    private static IEnumerable<string> Names(string code)
    {
        var matches = Identifier().Matches(code).Where(m => m.Index == 0 || code[m.Index - 1] != '.').ToList();
        // A name declared as a member once is dropped throughout the given code. Repeated names
        // are kept, and callers remove duplicates where they need to.
        var members = matches.Where(m => IsDeclaration(code, m)).Select(m => m.Value).ToHashSet(StringComparer.Ordinal);
        return matches.Select(m => m.Value).Where(n => !members.Contains(n));
    }

    /// <summary>
    /// Puts the control character U+0001 in place of the name, so that Declared can test what
    /// surrounds this one occurrence: "string GamePanel = b;" matches with the mark between
    /// "string" and "=". The window of 60 characters before and 8 after is clipped to the text.
    /// </summary>
    private static bool IsDeclaration(string code, Match m) =>
        Declared().IsMatch(code[Math.Max(0, m.Index - 60)..m.Index] + "\u0001" + code[(m.Index + m.Length)..Math.Min(code.Length, m.Index + m.Length + 8)]);

    /// <summary>
    /// A comment becomes a space, so the words on either side don't merge; a string or character
    /// literal becomes an empty string, so the code keeps a value there.
    /// </summary>
    private static string StripCommentsAndStrings(string text) =>
        CommentOrString().Replace(text, m => m.Value.StartsWith('/') ? " " : "\"\"");

    /// <summary>
    /// Walks up from the folder of the test binaries until it meets the solution file, so the tests
    /// don't depend on the current directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CloverSkillet.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository holding CloverSkillet.slnx was not found above the tests.");
    }

    /// <summary>
    /// The anchor matches at line starts without leading spaces, so nested, indented types get no
    /// home. This relies on file-scoped namespaces, where top-level types are not indented.
    /// </summary>
    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file)\s+)*(?:class|struct|interface|enum|record|delegate\s+\S+)\s+(?<name>[A-Z]\w*)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    // A name right after a type word and before "=", ";", "(" or "{" is the member being declared.
    [GeneratedRegex(@"\b(?:[A-Z]\w*|string|int|bool|float|double|void|long|object|char|byte)(?:<[^<>]*>)?[?\]]*\s+\u0001\s*(?:=(?!=)|;|\(|\{|=>)")]
    private static partial Regex Declared();

    /// <summary>
    /// Requires a capital first letter, which leaves out keywords and names such as locals written
    /// in lower case.
    /// </summary>
    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Identifier();

    /// <summary>
    /// Matches are taken from left to right, so "//" inside a string is consumed with that string
    /// and starts no comment. Singleline lets a block comment span lines, while ordinary strings
    /// and character literals stop at a line break.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", RegexOptions.Singleline)]
    private static partial Regex CommentOrString();
}
