using System.Globalization;
using System.Text;

namespace Quillbash.Engine.UI;

/// <summary>
/// Splits marked-up text into styled runs. Understands &lt;i&gt;…&lt;/i&gt; and
/// &lt;color=#rrggbb&gt; or &lt;color=#rrggbbaa&gt; … &lt;/color&gt;, nested in any order, and
/// &lt;noparse&gt;…&lt;/noparse&gt; around text to show literally (see <see cref="Literal"/>). Anything else,
/// including a closing tag with nothing open, stays as literal text; an unclosed tag runs to the end.
/// </summary>
public static class RichText
{
    const string NoParseOpen = "<noparse>";
    const string NoParseClose = "</noparse>";

    /// <summary>
    /// Text that shows exactly as given, markup included, inside marked-up text. Any closing
    /// no-parse tag inside it is removed first, so the text cannot end the literal part early.
    /// </summary>
    public static string Literal(string? text)
    {
        var s = text ?? "";
        int at;
        while ((at = s.IndexOf(NoParseClose, StringComparison.OrdinalIgnoreCase)) >= 0) s = s.Remove(at, NoParseClose.Length);
        return NoParseOpen + s + NoParseClose;
    }

    public static List<TextRun> Parse(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        Parse(text, baseColor, runs);
        return runs;
    }

    /// <summary>
    /// Parses into <paramref name="runs"/> (cleared first), so a widget reuses its list. A text with no
    /// markup is one run holding the text itself; other pieces come from <see cref="TextPieces"/>.
    /// </summary>
    public static void Parse(string? text, Color baseColor, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var scratch = Scratch.Get(text.Length);
        var chars = scratch.chars;
        var colors = scratch.colors;
        int colorCount = 0, italicDepth = 0, pending = 0;
        Color currentColor = baseColor, pendingColor = baseColor;
        bool currentItalic = false, pendingItalic = false;

        // Characters of one style gather until one of another style comes: stretches of the same
        // style are one run even with tags between them.
        void Append(ReadOnlySpan<char> piece)
        {
            if (piece.IsEmpty) return;
            if (pending > 0 && (pendingColor != currentColor || pendingItalic != currentItalic)) Flush();
            if (pending == 0) { pendingColor = currentColor; pendingItalic = currentItalic; }
            piece.CopyTo(chars.AsSpan(pending));
            pending += piece.Length;
        }

        void Flush()
        {
            if (pending == 0) return;
            // Every character kept means no markup was read: the run is the text itself.
            var s = pending == text.Length ? text : TextPieces.Get(chars.AsSpan(0, pending));
            runs.Add(new TextRun(s, pendingColor, pendingItalic));
            pending = 0;
        }

        void Restyle()
        {
            currentColor = colorCount > 0 ? colors[colorCount - 1] : baseColor;
            currentItalic = italicDepth > 0;
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    bool handled = true;
                    if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
                    {
                        // Everything up to the closing tag is shown as written: text from outside goes here.
                        int end = text.IndexOf(NoParseClose, close + 1, StringComparison.OrdinalIgnoreCase);
                        int stop = end < 0 ? text.Length : end;
                        Append(text.AsSpan(close + 1, stop - close - 1));
                        i = end < 0 ? text.Length : end + NoParseClose.Length;
                        continue;
                    }
                    if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italicDepth++; Restyle(); }
                    else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase) && italicDepth > 0) { italicDepth--; Restyle(); }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colorCount > 0) { colorCount--; Restyle(); }
                    else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..], out var col))
                    {
                        if (colorCount == colors.Length) Array.Resize(ref scratch.colors, colorCount * 2);
                        colors = scratch.colors;
                        colors[colorCount++] = col;
                        Restyle();
                    }
                    else handled = false;
                    if (handled) { i = close + 1; continue; }
                }
            }
            Append(text.AsSpan(i, 1));
            i++;
        }
        Flush();
    }

    /// <summary>Buffers of one thread's parsing, kept between calls.</summary>
    sealed class Scratch
    {
        [ThreadStatic] static Scratch? current;
        public char[] chars = new char[128];
        public Color[] colors = new Color[8];

        public static Scratch Get(int length)
        {
            var s = current ??= new Scratch();
            if (s.chars.Length < length) s.chars = new char[Math.Max(length, s.chars.Length * 2)];
            return s;
        }
    }

    /// <summary>The text with the recognised tags removed.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, Color.White)) sb.Append(r.text);
        return sb.ToString();
    }

    static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        if (value.Length == 0 || value[0] != '#') return false;
        var hex = value[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
