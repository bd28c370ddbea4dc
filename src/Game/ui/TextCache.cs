using System.Globalization;
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.UI;

/// <summary>
/// Texts the interface draws every frame are built once and kept until what they show changes.
/// Every cached text also remembers the <see cref="generation"/> it was built in: bumping it
/// (a language switch does, through <see cref="Invalidate"/>) makes every cached text rebuild on
/// its next use, so translated texts follow the new language at once.
/// </summary>
public static class TextCache
{
    const int NUMBERS = 4096;
    static readonly string?[] numbers = new string?[NUMBERS];
    // Every ASCII initial made once, up front: a badge showing a letter for the first time makes no text mid-fight.
    static readonly string[] initials = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    static TextCache()
    {
        // The common small numbers (health, lives, counts) are ready before the first frame needs them.
        for (int i = 0; i < 1024; i++) numbers[i] = i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Bumped whenever the texts behind the cached ones may have changed (a new language).</summary>
    public static int generation { get; private set; }

    /// <summary>Drops every cached text at once; they rebuild when next drawn.</summary>
    public static void Invalidate() => generation++;

    /// <summary>A whole number in invariant digits; small ones come from a table built on demand.</summary>
    public static string Number(int n)
    {
        if ((uint)n >= NUMBERS) return n.ToString(CultureInfo.InvariantCulture);
        return numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The first letter of a text (upper-cased when asked), or <paramref name="fallback"/> for an empty one.</summary>
    public static string Initial(string? text, bool upper, string fallback)
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        char c = upper ? char.ToUpperInvariant(text[0]) : text[0];
        if (c < initials.Length) return initials[c];
        // Outside ASCII (or a surrogate pair) take the first text element as it stands.
        return upper ? StringInfo.GetNextTextElement(text).ToUpperInvariant() : StringInfo.GetNextTextElement(text);
    }
}

/// <summary>
/// One cached text: <see cref="Changed"/> says whether its key (an object and a number) or the
/// language changed since the text was last built; the caller rebuilds <see cref="text"/> only then.
/// </summary>
public sealed class CachedText
{
    object? key, key2, key3;
    long number, number2;
    int builtIn = -1;

    public string text = "";

    /// <summary>True (and remembers the key) when the text must be built again.</summary>
    public bool Changed(object? newKey, long newNumber = 0, long newNumber2 = 0, object? newKey2 = null, object? newKey3 = null)
    {
        if (builtIn == TextCache.generation && ReferenceEquals(key, newKey) && number == newNumber && number2 == newNumber2
            && ReferenceEquals(key2, newKey2) && ReferenceEquals(key3, newKey3)) return false;
        key = newKey; key2 = newKey2; key3 = newKey3;
        number = newNumber; number2 = newNumber2;
        builtIn = TextCache.generation;
        return true;
    }
}

/// <summary>
/// Texts made from one whole number (a countdown, a frame count, or several small numbers packed
/// into one), each built once and kept; a
/// value shown again reuses its text. Cleared on a language switch and when it grows too large.
/// </summary>
public sealed class TextTable
{
    const int MAX_TEXTS = 4096;
    readonly Func<long, string> build;
    readonly Dictionary<long, string> texts = new();
    int builtIn = -1;

    public TextTable(Func<long, string> build) => this.build = build;

    public string this[long value]
    {
        get
        {
            if (builtIn != TextCache.generation) { texts.Clear(); builtIn = TextCache.generation; }
            if (texts.TryGetValue(value, out var text)) return text;
            if (texts.Count >= MAX_TEXTS) texts.Clear();
            return texts[value] = build(value);
        }
    }

    /// <summary>Builds every text from <paramref name="first"/> to <paramref name="last"/> now (at most
    /// as many as the table keeps), so showing one of them later only looks it up.</summary>
    public void Prepare(long first, long last)
    {
        if (last - first >= MAX_TEXTS) last = first + MAX_TEXTS - 1;
        if (texts.Count + (last - first + 1) > MAX_TEXTS) texts.Clear();
        texts.EnsureCapacity((int)Math.Min(MAX_TEXTS, texts.Count + (last - first + 1)));
        for (long v = first; v <= last; v++) _ = this[v];
    }

    /// <summary>Texts kept now.</summary>
    public int Count => texts.Count;
}

/// <summary>
/// A text broken into lines that fit a width, kept until the text, the size, the width or the
/// language changes. Words are split on spaces (and paragraphs on '\n' when asked); a word wider than the width
/// gets a line of its own. Lines are put together in a buffer and taken from <see cref="TextPieces"/>,
/// so a text shown before (a card's description in the next draft) wraps again without allocating.
/// </summary>
public sealed class WrappedText
{
    readonly List<string> lines = new();
    readonly CachedText cache = new();
    float size = float.NaN, width = float.NaN;
    char[] line = new char[64];

    /// <summary>Makes room for a text of up to <paramref name="length"/> characters in up to <paramref name="lineCount"/>
    /// lines, so a longer text shown later lays out without allocating.</summary>
    public void Reserve(int length, int lineCount)
    {
        if (line.Length < length) line = new char[length];
        lines.EnsureCapacity(lineCount);
    }

    /// <summary>At most <paramref name="maxLines"/> lines of each paragraph of <paramref name="text"/>
    /// (the whole text is one paragraph unless <paramref name="paragraphs"/>).</summary>
    public IReadOnlyList<string> Lines(IRenderer r, string? text, float size, float width, int maxLines, bool paragraphs = false)
    {
        // The measure depends on the renderer (its font), so another renderer lays the text out again.
        long layoutKey = ((long)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r) << 16) ^ maxLines ^ (paragraphs ? 1L << 15 : 0L);
        bool changed = cache.Changed(text, layoutKey);
        if (!changed && this.size == size && this.width == width) return lines;
        this.size = size;
        this.width = width;
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return lines;
        if (line.Length < text.Length) line = new char[Math.Max(text.Length, line.Length * 2)];
        if (!paragraphs) Wrap(r, text, size, width, maxLines);
        else
        {
            var rest = text.AsSpan();
            while (true)
            {
                int end = rest.IndexOf('\n');
                Wrap(r, end < 0 ? rest : rest[..end], size, width, maxLines);
                if (end < 0) break;
                rest = rest[(end + 1)..];
            }
        }
        return lines;
    }

    void Wrap(IRenderer r, ReadOnlySpan<char> text, float size, float width, int maxLines)
    {
        int added = 0, length = 0;
        var rest = text;
        while (!rest.IsEmpty)
        {
            int space = rest.IndexOf(' ');
            var word = space < 0 ? rest : rest[..space];
            rest = space < 0 ? ReadOnlySpan<char>.Empty : rest[(space + 1)..];
            if (word.IsEmpty) continue;
            // The first word of a line always stays on it, however wide.
            if (length == 0 || r.MeasureText(Candidate(length, word), size).X <= width)
            {
                length = Append(length, word);
                continue;
            }
            lines.Add(TextPieces.Get(line.AsSpan(0, length)));
            length = Append(0, word);
            if (++added == maxLines) return;
        }
        if (length > 0 && added < maxLines) lines.Add(TextPieces.Get(line.AsSpan(0, length)));
    }

    /// <summary>The line so far with the word after a space, as a string to measure.</summary>
    string Candidate(int length, ReadOnlySpan<char> word)
    {
        int end = Append(length, word);
        return TextPieces.Get(line.AsSpan(0, end));
    }

    int Append(int length, ReadOnlySpan<char> word)
    {
        if (length > 0) line[length++] = ' ';
        word.CopyTo(line.AsSpan(length));
        return length + word.Length;
    }
}
