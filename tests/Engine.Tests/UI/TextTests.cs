/*
 * Checks the two steps that turn a marked-up string into lines: RichText.Parse splits it into
 * styled runs, and TextLayout.Lines breaks those runs at newlines and, if asked, at a width. Most
 * tests call these directly with a fixed-width measurer, so expected widths can be worked out by
 * hand. One test goes through a UIText widget instead, to check that its runs follow its colour
 * and its rich flag.
 */
using Quillbash.Engine.UI;

namespace Quillbash.Engine.Tests.UI;

public class TextTests
{
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color Gold = new(1f, 0.8f, 0f, 1f);

    [Fact]
    public void Rich_text_splits_into_styled_runs_with_nesting()
    {
        // The tags overlap instead of nesting: </i> closes the italic although the colour was
        // opened after it, so "d" is upright but still red.
        var runs = RichText.Parse("a<i>b<color=#ff0000>c</i>d</color>e", Color.White);
        Assert.Equal(new[]
        {
            new TextRun("a", Color.White, false),
            new TextRun("b", Color.White, true),
            new TextRun("c", Red, true),
            new TextRun("d", Red, false),
            new TextRun("e", Color.White, false),
        }, runs);
    }

    [Theory]
    [InlineData("x<b>y</b>", "x<b>y</b>")]              // unknown tags stay literal
    [InlineData("x</i>y", "x</i>y")]                    // closing with nothing open
    [InlineData("x<color=#zzzzzz>y", "x<color=#zzzzzz>y")] // bad colour
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("a<i>b", "ab")]                         // unclosed runs to the end
    [InlineData("<i></i>", "")]
    public void Malformed_markup_is_kept_as_text(string input, string plain)
    {
        Assert.Equal(plain, RichText.Strip(input));
    }

    [Fact]
    public void Colour_with_alpha_and_quotes_is_read()
    {
        var runs = RichText.Parse("<color=\"#00ff0080\">g</color>", Color.White);
        Assert.Single(runs);
        Assert.Equal(0f, runs[0].color.r);
        Assert.Equal(1f, runs[0].color.g);
        // The alpha pair 80 is hexadecimal for 128, hence 128/255, or about 0.502.
        Assert.Equal(128f / 255f, runs[0].color.a, 4);
    }

    [Fact]
    public void Text_widget_follows_its_base_colour_and_the_rich_flag()
    {
        using var s = new UITestScene();
        var canvas = UITestScene.Canvas("c");
        var t = UITestScene.Widget<UIText>("t", canvas, 0, 0, 100, 100);
        t.text = "<i>hi</i>";
        Assert.True(t.Runs[0].italic);
        t.color = Gold;
        // No new text is set here, so the runs must pick up the colour change by themselves.
        Assert.Equal(Gold, t.Runs[0].color);
        t.richText = false;
        // With the flag off the tags are ordinary characters, which leaves one upright run in the
        // base colour.
        Assert.Equal(new[] { new TextRun("<i>hi</i>", Gold, false) }, t.Runs);
        Assert.False(t.raycastTarget);
    }

    [Theory]
    // 10 px font, 5 px per character with the fixed-width stand-in.
    [InlineData("hello world", 55f, new[] { "hello world" })]
    [InlineData("hello world", 54f, new[] { "hello", "world" })]
    [InlineData("hello   world again", 50f, new[] { "hello", "world", "again" })]
    [InlineData("abcdefghij", 20f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\nb c", 1000f, new[] { "a", "b c" })]
    [InlineData("a\n", 1000f, new[] { "a", "" })]
    [InlineData("", 100f, new[] { "" })]
    [InlineData("wide", 1f, new[] { "w", "i", "d", "e" })]
    public void Wrapping_breaks_before_words_that_do_not_fit(string text, float width, string[] expected)
    {
        // "hello world" is 11 characters, so 55 px: it just fits at 55 and breaks at 54. Spaces at
        // a break are dropped, as the row with three of them shows.
        var measurer = new FixedWidthTextMeasurer(0.5f);
        var lines = TextLayout.Lines(RichText.Parse(text, Color.White), 10f, wrap: true, width, measurer);
        Assert.Equal(expected, lines.Select(l => l.PlainText));
        // A line of one character may be wider than the limit, because it cannot be cut further;
        // at width 1 each letter of "wide" takes 5 px.
        Assert.All(lines, l => Assert.True(l.width <= width || l.PlainText.Length == 1));
    }

    [Fact]
    public void Wrapped_lines_keep_run_styles_and_no_wrap_breaks_only_at_newlines()
    {
        var measurer = new FixedWidthTextMeasurer(0.5f);
        var runs = RichText.Parse("ab <i>cd ef</i>", Color.White);
        var lines = TextLayout.Lines(runs, 10f, wrap: true, 30f, measurer);
        // "ab cd" takes 25 of the 30 px, and " ef" would bring it to 40. The break falls inside
        // the italic run, so both lines must carry the style.
        Assert.Equal(new[] { "ab cd", "ef" }, lines.Select(l => l.PlainText));
        Assert.Equal(new[] { false, true }, lines[0].runs.Select(r => r.italic));
        Assert.True(lines[1].runs.Single().italic);
        var unwrapped = TextLayout.Lines(runs, 10f, wrap: false, 30f, measurer);
        Assert.Single(unwrapped);
        // All 8 characters at 5 px stay on one line, past the 30 px given, since the width does
        // not break lines when wrap is off.
        Assert.Equal(40f, unwrapped[0].width);
    }
}
