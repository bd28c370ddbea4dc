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
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<Color>();
        int italicDepth = 0;
        var sb = new StringBuilder();
        Color currentColor = baseColor;
        bool currentItalic = false;

        void Flush()
        {
            if (sb.Length == 0) return;
            var s = sb.ToString();
            sb.Clear();
            if (runs.Count > 0 && runs[^1].color == currentColor && runs[^1].italic == currentItalic)
                runs[^1] = runs[^1] with { text = runs[^1].text + s };
            else runs.Add(new TextRun(s, currentColor, currentItalic));
        }

        void Restyle()
        {
            Flush();
            currentColor = colors.Count > 0 ? colors.Peek() : baseColor;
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
                        sb.Append(text, close + 1, stop - close - 1);
                        i = end < 0 ? text.Length : end + NoParseClose.Length;
                        continue;
                    }
                    if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italicDepth++; Restyle(); }
                    else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase) && italicDepth > 0) { italicDepth--; Restyle(); }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0) { colors.Pop(); Restyle(); }
                    else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..], out var col))
                    {
                        colors.Push(col);
                        Restyle();
                    }
                    else handled = false;
                    if (handled) { i = close + 1; continue; }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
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
