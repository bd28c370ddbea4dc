namespace Quillbash.Engine.UI;

/// <summary>
/// Short pieces of text (a wrapped line, a styled stretch of marked-up text) shared by content:
/// a piece seen before comes back as the same string, looked up from its characters without
/// making a new one. Texts that change every second (timers, counts) then lay out again without
/// allocating once each value has been shown. Long pieces are not kept; the pool empties itself
/// when it grows too large.
/// </summary>
public static class TextPieces
{
    /// <summary>Pieces longer than this are made fresh each time: they are paragraphs, not changing numbers.</summary>
    public const int MAX_LENGTH = 256;
    const int MAX_PIECES = 4096;

    static readonly HashSet<string> pieces = new(StringComparer.Ordinal);
    static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> bySpan = pieces.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Pieces kept now.</summary>
    public static int Count
    {
        get { lock (pieces) return pieces.Count; }
    }

    /// <summary>The string with exactly these characters.</summary>
    public static string Get(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return "";
        if (text.Length > MAX_LENGTH) return new string(text);
        // Layout normally runs on the main thread, but tests and tools may lay text out on several at once.
        lock (pieces)
        {
            if (bySpan.TryGetValue(text, out var known)) return known;
            if (pieces.Count >= MAX_PIECES) pieces.Clear();
            var made = new string(text);
            pieces.Add(made);
            return made;
        }
    }

    /// <summary>Forgets every piece, so a test measuring steady frames does not meet the pool's emptying mid-run.</summary>
    public static void ResetClassState()
    {
        lock (pieces) pieces.Clear();
    }
}
