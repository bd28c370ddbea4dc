/*
 * Runs text through the renderer's byte-level replacement and checks that no-break spaces become
 * plain spaces while accented letters stay whole.
 */
using System.Text;

namespace Quillbash.Desktop.Tests;

public class NoBreakSpaceTests
{
    [Theory]
    [InlineData("0\u00a0%", "0 %")]
    [InlineData("Prêt\u00a0? Oui\u00a0!", "Prêt ? Oui !")]
    [InlineData("\u00a0\u00a0", "  ")]
    [InlineData("Déjà vu, «\u00a0Noël\u00a0»", "Déjà vu, « Noël »")]
    [InlineData("no change é", "no change é")]
    public void No_break_spaces_are_drawn_as_spaces_and_other_letters_are_kept(string text, string expected)
    {
        var bytes = new byte[64];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        int m = RaylibRenderer.NoBreakSpacesToSpaces(bytes, n);
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes, 0, m));
    }
}
