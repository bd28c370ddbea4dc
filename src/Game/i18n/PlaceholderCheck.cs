using System.Globalization;

namespace Quillbash.I18N;

/// <summary>
/// Whether a translation fits the arguments its source text is formatted with. The game formats a
/// translation with the source's arguments and shows the source instead when that fails, so a
/// translation naming {7} where the source has {0} never reaches the player.
/// </summary>
public static class PlaceholderCheck
{
    /// <summary>Null when every form of <paramref name="translation"/> formats with the arguments of <paramref name="sources"/>; else why not.</summary>
    public static string? Problem(IEnumerable<string> sources, IEnumerable<string> translation)
    {
        int highest = -1;
        foreach (var s in sources) highest = Math.Max(highest, HighestIndex(s));
        // A text without placeholders is never formatted: its braces are plain characters.
        if (highest < 0) return null;
        var args = new object?[highest + 1];
        foreach (var t in translation)
        {
            if (t.Length == 0) continue; // untranslated: the source is shown anyway
            try { string.Format(CultureInfo.InvariantCulture, t, args); }
            catch (FormatException)
            {
                return HighestIndex(t) > highest
                    ? $"uses {{{HighestIndex(t)}}}, but the source text has placeholders up to {{{highest}}} only"
                    : "has a brace that is not a placeholder (write {{ or }} for a brace)";
            }
        }
        return null;
    }

    /// <summary>The highest {N} of a format text, or -1 when it has none ("{{" is a plain brace).</summary>
    public static int HighestIndex(string text)
    {
        int highest = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '{') continue;
            if (i + 1 < text.Length && text[i + 1] == '{') { i++; continue; }
            int j = i + 1, n = 0;
            while (j < text.Length && char.IsAsciiDigit(text[j]) && n < 100_000) n = n * 10 + (text[j++] - '0');
            if (j > i + 1 && j < text.Length && text[j] is '}' or ',' or ':') highest = Math.Max(highest, n);
        }
        return highest;
    }
}
