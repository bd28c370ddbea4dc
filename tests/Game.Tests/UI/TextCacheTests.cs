using System.Numerics;
using Quillbash.Engine;
using Quillbash.UI;

namespace Quillbash.Game.Tests.UI;

public sealed class TextCacheTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(1023, "1023")]
    [InlineData(4095, "4095")]
    [InlineData(123456, "123456")]
    [InlineData(-12, "-12")]
    public void Numbers_are_invariant_digits_and_small_ones_are_shared(int n, string expected)
    {
        Assert.Equal(expected, TextCache.Number(n));
        if (n is >= 0 and < 4096) Assert.Same(TextCache.Number(n), TextCache.Number(n));
    }

    [Theory]
    [InlineData("mira", true, "M")]
    [InlineData("mira", false, "m")]
    [InlineData("", true, "?")]
    [InlineData(null, false, "?")]
    [InlineData("élan", true, "É")]
    public void The_initial_is_the_first_letter(string? text, bool upper, string expected)
    {
        Assert.Equal(expected, TextCache.Initial(text, upper, "?"));
    }

    [Fact]
    public void A_cached_text_is_rebuilt_when_its_key_or_the_language_changes()
    {
        var perk = new object();
        var cached = new CachedText();
        Assert.True(cached.Changed(perk, 3));
        Assert.False(cached.Changed(perk, 3));
        Assert.True(cached.Changed(perk, 4));
        Assert.True(cached.Changed(new object(), 4));
        Assert.True(cached.Changed(null, 4, 0, "a"));
        Assert.False(cached.Changed(null, 4, 0, "a"));
        TextCache.Invalidate();
        Assert.True(cached.Changed(null, 4));
    }

    [Fact]
    public void A_text_table_builds_each_value_once_until_the_language_changes()
    {
        int built = 0;
        var table = new TextTable(v => { built++; return "x" + v; });
        var first = table[42];
        Assert.Same(first, table[42]);
        Assert.Equal("x43", table[43]);
        Assert.Equal(2, built);
        TextCache.Invalidate();
        Assert.Equal("x42", table[42]);
        Assert.Equal(3, built);
    }

    [Fact]
    public void Wrapped_lines_fit_the_width_and_are_kept_until_the_text_changes()
    {
        var r = new RecordingRenderer(); // a character is half the size wide
        var wrapped = new WrappedText();
        var lines = wrapped.Lines(r, "one two three four", 10f, 45f, 5);
        Assert.Equal(new[] { "one two", "three", "four" }, lines);
        var again = wrapped.Lines(r, "one two three four", 10f, 45f, 5);
        Assert.Same(lines[0], again[0]);
        Assert.Equal(new[] { "one two" }, wrapped.Lines(r, "one two three four", 10f, 45f, 1));
        // Paragraphs wrap on their own, each up to the line limit.
        Assert.Equal(new[] { "a b", "c" }, wrapped.Lines(r, "a b\nc", 10f, 45f, 1, paragraphs: true));
        Assert.Empty(wrapped.Lines(r, null, 10f, 45f, 5));
    }

    [Fact]
    public void A_word_wider_than_the_line_gets_a_line_of_its_own()
    {
        var r = new RecordingRenderer();
        Assert.Equal(new[] { "a", "incomprehensibilities", "b" }, new WrappedText().Lines(r, "a incomprehensibilities b", 10f, 30f, 5));
    }
}
