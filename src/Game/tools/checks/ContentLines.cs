using System.Text.RegularExpressions;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>Finds the line of a content file a problem is about, for "file:line: message" reports.</summary>
public static partial class ContentLines
{
    [GeneratedRegex("LineNumber: (?<n>[0-9]+)")]
    private static partial Regex JsonLine();

    [GeneratedRegex("'(?<name>[^']{1,80})'")]
    private static partial Regex QuotedName();

    /// <summary>The 1-based line of the first occurrence of <paramref name="needle"/> in a content file; 1 when absent, 0 when unreadable.</summary>
    public static int LineOf(string relativePath, string needle) =>
        ContentPaths.ReadText(relativePath) is { } text ? LineIn(text, needle) : 0;

    /// <summary>The 1-based line of the first occurrence of <paramref name="needle"/> in <paramref name="text"/>; 1 when absent.</summary>
    public static int LineIn(string text, string needle)
    {
        int at = needle.Length == 0 ? -1 : text.IndexOf(needle, StringComparison.Ordinal);
        if (at < 0) return 1;
        int line = 1;
        for (int i = 0; i < at; i++) if (text[i] == '\n') line++;
        return line;
    }

    /// <summary>
    /// The line of <paramref name="text"/> a loader's message points at: the JSON reader's line when
    /// it gives one, else the line of the quoted name the message mentions, else the line of the
    /// field's last key, else 1.
    /// </summary>
    public static int LineOfMessage(string text, string field, string message)
    {
        if (JsonLine().Match(message) is { Success: true } jl) return int.Parse(jl.Groups["n"].Value) + 1;
        if (QuotedName().Match(message) is { Success: true } q)
        {
            int l = LineIn(text, "\"" + q.Groups["name"].Value + "\"");
            if (l > 1) return l;
        }
        var key = field;
        int dot = key.LastIndexOf('.');
        if (dot >= 0) key = key[(dot + 1)..];
        int bracket = key.IndexOf('[');
        if (bracket >= 0) key = key[..bracket];
        return key.Length == 0 || key.StartsWith('(') ? 1 : LineIn(text, "\"" + key + "\"");
    }
}
