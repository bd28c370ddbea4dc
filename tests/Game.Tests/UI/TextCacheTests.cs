/*
 * Pins down the helpers that save UI text from being rebuilt: shared number strings, a change key,
 * a value table and a word wrapper. Two kinds of check are combined: equal values show that the
 * text is right, while Assert.Same, build counters and allocated bytes show that it was reused.
 * TextCache.Invalidate plays the part of a language change.
 */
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
        // Identity is checked from 0 up to 4095; 123456 and -12 are compared by value alone.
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
        // Null and empty text both yield the fallback, and the accented row shows that
        // upper-casing reaches beyond ASCII.
        Assert.Equal(expected, TextCache.Initial(text, upper, "?"));
    }

    [Fact]
    public void A_cached_text_is_rebuilt_when_its_key_or_the_language_changes()
    {
        var perk = new object();
        var cached = new CachedText();
        // Changed compares and stores in one call, so asking twice with the same key gives true,
        // then false.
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
        // The dropped entry goes through the delegate again, which takes the counter from 2 to 3.
        Assert.Equal("x42", table[42]);
        Assert.Equal(3, built);
    }

    [Fact]
    public void Wrapped_lines_fit_the_width_and_are_kept_until_the_text_changes()
    {
        var r = new RecordingRenderer(); // a character is half the size wide
        var wrapped = new WrappedText();
        var lines = wrapped.Lines(r, "one two three four", 10f, 45f, 5);
        // At size 10 a character is 5 wide, so 45 holds 9: "one two" takes 7, while "three four"
        // would need 10 and is split.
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
        // A width of 30 holds 6 characters. The 21-letter word is neither cut nor joined with its
        // neighbours, so a returned line can be wider than the width asked for.
        Assert.Equal(new[] { "a", "incomprehensibilities", "b" }, new WrappedText().Lines(r, "a incomprehensibilities b", 10f, 30f, 5));
    }

    [Theory]
    [InlineData(new[] { "one two three four", "x", "one two three four" }, 5)]
    [InlineData(new[] { "a  b   c", "incomprehensibilities here", "" }, 5)]
    [InlineData(new[] { "first line\nsecond one here\n\nlast", "short" }, 2)]
    public void A_wrapped_text_changed_and_changed_back_has_the_lines_of_a_fresh_one(string[] texts, int maxLines)
    {
        var r = new RecordingRenderer();
        var reused = new WrappedText();
        foreach (var text in texts)
        {
            var lines = reused.Lines(r, text, 10f, 45f, maxLines, paragraphs: true);
            // The reused instance has seen the earlier texts and the new one has not, so a
            // difference means lines left over from a text before.
            Assert.Equal(new WrappedText().Lines(r, text, 10f, 45f, maxLines, paragraphs: true), lines);
        }
    }

    [Fact]
    public void A_text_wrapped_before_wraps_again_without_allocating()
    {
        var r = new RecordingRenderer();
        var wrapped = new WrappedText();
        // Two descriptions shown in turn, as a card of the next draft shows another perk, each a fresh string.
        var first = new[] { string.Concat("Deals more damage ", "on the last hit of a combo"), string.Concat("Heals a little ", "after every block") };
        // The same characters in new string objects, so a cache that compared references would
        // miss and allocate.
        var second = first.Select(t => new string(t.AsSpan())).ToArray();
        foreach (var t in first) wrapped.Lines(r, t, 10f, 60f, 4);
        var expected = wrapped.Lines(r, second[1], 10f, 60f, 4).ToArray();
        // The first wraps and the copy in expected come before this reading, which keeps their
        // allocations out of the count. The counter covers the current thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in second) wrapped.Lines(r, t, 10f, 60f, 4);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(expected, wrapped.Lines(r, second[1], 10f, 60f, 4));
        // 60 / 5 = 12 characters: "little after" fits exactly, and "Heals a little" with 14 does
        // not.
        Assert.Equal(new[] { "Heals a", "little after", "every block" }, expected);
    }

    [Fact]
    public void A_prepared_range_of_a_text_table_is_built_once()
    {
        int built = 0;
        var table = new TextTable(v => { built++; return "n" + v; });
        table.Prepare(10, 19);
        Assert.Equal(10, built);
        Assert.Equal("n15", table[15]);
        // Both bounds are included. 15 to 19 are already there, so 20 to 24 add 5 builds to the
        // first 10.
        table.Prepare(15, 24);
        Assert.Equal(15, built);
        Assert.Equal(15, table.Count);
    }
}
