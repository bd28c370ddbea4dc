/*
 * Wraps awkward strings with RichText.Literal, parses them between two italic markers, and checks
 * that the markup inside them stays plain text.
 */
using Quillbash.Engine.UI;

namespace Quillbash.Engine.Tests.UI;

public sealed class RichTextLiteralTests
{
    [Theory]
    [InlineData("<i>not italic</i>")]
    [InlineData("<color=#ff0000>red?</color>")]
    [InlineData("a </noparse><i>escape</i>")]
    [InlineData("a </nopa</noparse>rse><i>nested escape</i>")]
    [InlineData("</NOPARSE><i>upper</i>")]
    public void Literal_text_shows_as_written_and_cannot_break_out(string outside)
    {
        var runs = RichText.Parse("<i>before</i>" + RichText.Literal(outside) + "<i>after</i>", Color.White);
        // Both markers are italic, so the upright runs are the literal alone; markup that broke
        // out would turn italic and go missing here.
        var middle = string.Concat(runs.Where(r => !r.italic).Select(r => r.text));
        Assert.DoesNotContain("</noparse>", middle, StringComparison.OrdinalIgnoreCase);
        var expected = outside;
        // One pass is not enough: cutting the inner tag from "</nopa</noparse>rse>" joins the
        // halves into a new "</noparse>", which the next turn removes. The 10 is the length of
        // that tag.
        int at;
        while ((at = expected.IndexOf("</noparse>", StringComparison.OrdinalIgnoreCase)) >= 0) expected = expected.Remove(at, 10);
        Assert.Equal(expected, middle);
        Assert.Equal("before", runs[0].text);
        Assert.Equal("after", runs[^1].text);
        Assert.True(runs[^1].italic);
    }

    [Fact]
    public void An_unclosed_literal_runs_to_the_end()
    {
        var runs = RichText.Parse("x<noparse><i>y", Color.White);
        Assert.Equal("x<i>y", Assert.Single(runs).text);
    }
}
