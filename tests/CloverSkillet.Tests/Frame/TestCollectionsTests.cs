/*
 * Scans the C# sources of each test project as text and reports collection names that are used on
 * a class but defined nowhere in the same project. Names are gathered per project because a
 * definition in another test assembly does not count for xUnit.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace CloverSkillet.Tests.Frame;

/// <summary>
/// A test class naming a collection its project does not define runs in a collection of its own,
/// beside every other test: one that drives the process-wide backend client then races the others.
/// </summary>
public sealed partial class TestCollectionsTests
{
    [GeneratedRegex(@"\[Collection\(""([^""]+)""\)\]")]
    private static partial Regex Named();

    /// <summary>
    /// Stops after the closing quote, unlike the pattern above, so a definition with further
    /// arguments still matches. Neither pattern matches its own source text, where a backslash
    /// stands before the parenthesis.
    /// </summary>
    [GeneratedRegex(@"\[CollectionDefinition\(""([^""]+)""")]
    private static partial Regex Defined();

    [Fact]
    public void Every_collection_a_test_class_names_is_defined_in_its_own_project()
    {
        var root = Path.Combine(RepositoryRoot(), "tests");
        var undefined = new List<string>();
        foreach (var project in Directory.GetDirectories(root).Where(d => Directory.GetFiles(d, "*.csproj").Length > 0))
        {
            // Build output is left out so that generated or copied sources neither add names nor
            // supply definitions.
            var sources = Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                    && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                .Select(f => (file: f, text: File.ReadAllText(f))).ToList();
            var defined = sources.SelectMany(s => Defined().Matches(s.text).Select(m => m.Groups[1].Value)).ToHashSet(StringComparer.Ordinal);
            foreach (var (file, text) in sources)
                foreach (Match m in Named().Matches(text))
                    if (!defined.Contains(m.Groups[1].Value))
                        undefined.Add($"{Path.GetRelativePath(root, file)} names \"{m.Groups[1].Value}\"");
        }
        Assert.True(undefined.Count == 0, string.Join("\n", undefined));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder until the solution file is found, so the result
        // does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CloverSkillet.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository holding CloverSkillet.slnx was not found above the tests.");
    }
}
