/*
 * Checks the three jobs of FontLocator: listing the code points to draw, finding a system font by
 * pattern, and finding the font shipped with the game. The last two look at real files on the
 * machine running the tests.
 */
namespace Quillbash.Desktop.Tests;

public class FontLocatorTests
{
    [Fact]
    public void Code_points_cover_ascii_latin1_latin_extended_a_and_punctuation_once_each()
    {
        var cps = FontLocator.CodePoints();
        // A repeated code point would make the distinct count smaller.
        Assert.Equal(cps.Length, cps.Distinct().Count());
        foreach (var c in new[] { 'A', '~', ' ', 'é', 'ß', 'ÿ', 'Ā', 'ő', 'ł', 'ſ', '\u2022', '\u2019', '\u2026', '\u20ac' })
            Assert.Contains((int)c, cps);
        // 0x7F and 0x9F are control characters, and 0x180 is the first code point after Latin
        // Extended-A, which ends at 'ſ' (0x17F).
        Assert.DoesNotContain(0x7F, cps);
        Assert.DoesNotContain(0x9F, cps);
        Assert.DoesNotContain(0x180, cps);
    }

    [Fact]
    public void A_pattern_is_one_argument_to_fontconfig_never_shell_text()
    {
        var marker = Path.Combine(Path.GetTempPath(), "zonka-font-" + Guid.NewGuid().ToString("N"));
        // A shell would run touch through either the semicolon or the $( ), creating the marker
        // file.
        var found = FontLocator.Find($"sans; touch {marker} $(touch {marker})");
        Assert.False(File.Exists(marker));
        // fontconfig may still match something (it ignores what it does not understand), or nothing at all.
        if (found is not null) Assert.True(File.Exists(found));
    }

    [Fact]
    public void The_game_font_is_the_one_shipped_in_the_content_with_its_licence()
    {
        var font = FontLocator.FindGameFont();
        Assert.NotNull(font);
        Assert.Equal(Path.GetFullPath(Quillbash.Engine.ContentPaths.Resolve(FontLocator.SHIPPED_FONT)!), Path.GetFullPath(font!));
        var licence = Path.Combine(Path.GetDirectoryName(font)!, "DejaVuSans-LICENSE.txt");
        Assert.Contains("Bitstream", File.ReadAllText(licence));
        // A TrueType file: its version tag opens it.
        var head = File.ReadAllBytes(font).AsSpan(0, 4).ToArray();
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, head);
    }
}
