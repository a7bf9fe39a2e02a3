/*
 * Checks how font files are found, how the line height is read from one and which codepoints are
 * loaded. The locator tests use the fonts installed on the machine, so they need separate regular
 * and bold .ttf files there.
 */
namespace Quillmere.Engine.Raylib.Tests;

public class FontTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_font_is_found_through_fontconfig_or_the_font_folder(bool bold)
    {
        var file = FontLocator.Find(bold);
        Assert.NotNull(file);
        Assert.True(File.Exists(file), file);
        Assert.EndsWith(".ttf", file, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_bold_face_is_a_different_file_from_the_regular_one()
    {
        Assert.NotEqual(FontLocator.Find(false), FontLocator.Find(true));
    }

    [Fact]
    public void An_unknown_family_still_resolves_to_an_installed_font_file()
    {
        // A null answer is accepted here; the folder scan below must find a font without
        // fontconfig.
        var file = FontLocator.AskFontconfig("No Such Family Anywhere");
        if (file != null) Assert.True(File.Exists(file));
        Assert.NotNull(FontLocator.ScanFolders(bold: false));
    }

    [Fact]
    public void Line_height_per_em_is_read_from_the_font_file()
    {
        // With the numbers below this is 2384 / 2048, about 1.164; the range leaves room for other
        // fonts.
        var ratio = FontFaceMetrics.LineHeightPerEm(FontLocator.Find(false)!);
        // DejaVu Sans: (ascender 1901 - descender -483) / 2048.
        Assert.InRange(ratio, 1.1f, 1.25f);
    }

    [Fact]
    public void A_file_that_is_not_a_font_gives_the_default_line_height()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The file exists and can be read, so this exercises failed parsing and not a missing
            // file.
            File.WriteAllText(path, "not a font");
            Assert.Equal(FontFaceMetrics.DefaultLinePerEm, FontFaceMetrics.LineHeightPerEm(path));
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData('º')]
    [InlineData('€')]
    [InlineData('Ł')]
    [InlineData('ñ')]
    [InlineData('Ж')]
    [InlineData('я')]
    public void The_loaded_glyphs_cover_the_shipped_languages(char c) =>
        Assert.Contains((int)c, FontSet.LoadedCodepoints);
}
