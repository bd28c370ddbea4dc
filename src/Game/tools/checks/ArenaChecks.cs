using System.Text.RegularExpressions;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>check-data for arenas: every file of the arena folder read by the game's own arena loader.</summary>
public static partial class ArenaChecks
{
    [GeneratedRegex("field \"(?<field>[^\"]+)\"")]
    private static partial Regex FieldName();

    /// <summary>Reports each arena problem as (file, line, message); returns the number of arena files.</summary>
    public static int Check(Action<string, int, string> report)
    {
        var files = ContentPaths.List(ArenaLoader.FOLDER, "*.json", recursive: false);
        foreach (var file in files)
        {
            // Read as the game reads it: a file the game refuses (too big, not a regular file) is a problem.
            if (ArenaLoader.ReadText(file, out var readProblem) is not { } text) { report(file, 0, readProblem!); continue; }
            foreach (var (line, message) in Problems(file, text))
                report(file, line, message);
        }
        return files.Length;
    }

    /// <summary>What the game's loader finds wrong with one arena text (nothing when it would play it).</summary>
    public static List<(int line, string message)> Problems(string file, string? text)
    {
        var found = new List<(int, string)>();
        if (text is null) { found.Add((0, "cannot read the file.")); return found; }
        if (ArenaLoader.Parse(file, text, out var error) is not null) return found;
        var message = error!.StartsWith(file + ": ", StringComparison.Ordinal) ? error[(file.Length + 2)..] : error;
        var field = FieldName().Match(message) is { Success: true } m ? m.Groups["field"].Value : "";
        found.Add((ContentLines.LineOfMessage(text, field, message), message));
        return found;
    }
}
