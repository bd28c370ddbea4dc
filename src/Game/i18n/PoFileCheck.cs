/*
 * Parses a translation source file line by line into entries and hands each fault to a callback,
 * so one pass can report several instead of stopping at the first. Read carries three things from
 * line to line: the open entry, whether that entry has its msgid, and the field that a following
 * quoted line extends. Unquote decodes the quoted part of a line, and Append adds a continuation
 * to the open field.
 */
using System.Text;

namespace Quillbash.I18N;

/// <summary>
/// Reads a translation source file (.po) the way the catalog tools do, line by line, and reports
/// where it is damaged: a line that is neither a comment, a keyword with a quoted text nor the
/// continuation of one; a text without its closing quote or with an unknown escape; a translation
/// without its original. The well-formed entries come back for further checks.
/// </summary>
public static class PoFileCheck
{
    public sealed class Entry
    {
        /// <summary>
        /// Counted from 1: the line of the keyword that opened the entry, which is msgctxt when
        /// there is one.
        /// </summary>
        public int line;
        public string context = "", id = "", plural = "";
        /// <summary>
        /// Kept in file order; the number in msgstr[N] is not read.
        /// </summary>
        public readonly List<string> translations = new();
    }

    public static List<Entry> Read(string text, Action<int, string> problem)
    {
        var entries = new List<Entry>();
        Entry? current = null;
        string? field = null;
        // Tells an entry whose msgid is empty, as a catalog header's is, from one that has only
        // its msgctxt so far.
        bool hasId = false;
        void Unfinished()
        {
            if (current is not null && hasId && current.translations.Count == 0) problem(current.line, $"msgid \"{Cut(current.id)}\" has no msgstr.");
        }
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            var line = lines[n].TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('"'))
            {
                if (field is null) { problem(lineNo, "a quoted text that continues nothing."); continue; }
                if (Unquote(line, out var more) is { } why) { problem(lineNo, why); continue; }
                // A field is set only after a keyword was accepted, and that needs an open entry,
                // so current is not null here.
                Append(current!, field, more);
                continue;
            }
            int space = line.IndexOf(' ');
            var keyword = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].TrimStart();
            // Clearing the field keeps quoted lines after a refused keyword from being added to an
            // earlier text; they are reported instead.
            if (Unquote(rest, out var value) is { } bad) { problem(lineNo, $"{keyword}: {bad}"); field = null; continue; }
            bool isMsgstr = keyword == "msgstr" || (keyword.StartsWith("msgstr[", StringComparison.Ordinal) && keyword.EndsWith(']'));
            // msgctxt opens an entry every time, msgid only when the open one already has its id.
            // So msgctxt "menu", msgid "Skip", msgstr "Passer" make one entry, and the next msgid
            // opens a second.
            if (keyword == "msgctxt" || (keyword == "msgid" && (current is null || hasId)))
            {
                // A new entry; the one before must have been finished.
                Unfinished();
                current = new Entry { line = lineNo };
                // Listed as soon as it opens, so an entry later reported as unfinished is returned
                // too.
                entries.Add(current);
                hasId = false;
            }
            if (keyword == "msgctxt") current!.context = value;
            else if (keyword == "msgid") { current!.id = value; hasId = true; }
            else if (keyword == "msgid_plural" && current is not null && hasId && current.translations.Count == 0) current.plural = value;
            else if (isMsgstr && current is not null && hasId) { current.translations.Add(value); keyword = "msgstr"; }
            else
            {
                problem(lineNo, $"'{Cut(keyword)}' is not where a catalog keyword (msgctxt, msgid, msgid_plural, msgstr) can be.");
                field = null;
                continue;
            }
            field = keyword;
        }
        // The last entry has no successor whose keyword would trigger this check.
        Unfinished();
        return entries;
    }

    static void Append(Entry e, string field, string more)
    {
        switch (field)
        {
            case "msgctxt": e.context += more; break;
            case "msgid": e.id += more; break;
            case "msgid_plural": e.plural += more; break;
            // Only msgstr is left; that field is set after a translation was added, so a last form
            // exists.
            default: e.translations[^1] += more; break;
        }
    }

    /// <summary>Reads a C-quoted text; null when fine, else what is wrong.</summary>
    static string? Unquote(string s, out string value)
    {
        value = "";
        // The length test stops a single quote mark from counting as both the opening and the
        // closing one.
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') return "the text must be in double quotes on one line.";
        var sb = new StringBuilder(s.Length);
        for (int i = 1; i < s.Length - 1; i++)
        {
            char c = s[i];
            if (c == '"') return "a double quote inside the text must be written \\\".";
            if (c != '\\') { sb.Append(c); continue; }
            // In "a\" the backslash is at index 2 and the closing quote at 3, so no character is
            // left to escape.
            if (++i >= s.Length - 1) return "the text ends with a lone backslash.";
            switch (s[i])
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case 'a': sb.Append('\a'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'v': sb.Append('\v'); break;
                default: return $"unknown escape '\\{s[i]}'.";
            }
        }
        value = sb.ToString();
        return null;
    }

    static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
