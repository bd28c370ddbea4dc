using System.Globalization;
using CsvHelper;
using Quillbash.Engine;

namespace Quillbash.Progression;

/// <summary>
/// Reads the progression tables from CSV resources. Dialect: a header row of field names
/// (matched without regard to case), one row per line, RFC 4180 quoting, spaces around values
/// ignored, blank lines skipped; booleans are true/false (also 1/0, yes/no); numbers are plain
/// digits; a list cell holds its elements separated by commas; backslash-n in a cell is a line break.
/// </summary>
public static class ProgressionImport
{
    public const string XP_LEVELS_PATH = "DB/Progression/XPLevels";
    public const string MATCHES_PATH = "DB/Progression/Matches";
    const int MaxTableBytes = 4 * 1024 * 1024;

    static readonly string[] MatchRequired = { "groupStart", "xpWin", "goldWin", "displayId", "opponents" };
    static readonly string[] MatchOptional = { "displayName", "introHint", "winCondition", "background", "levelDesign", "events" };

    /// <summary>The text of a CSV resource ("DB/Progression/XPLevels" names XPLevels.csv), without trailing line breaks.</summary>
    public static string OpenCSV(string path)
    {
        var file = path.EndsWith(".csv", StringComparison.OrdinalIgnoreCase) ? path : path + ".csv";
        var full = ContentPaths.Resolve(file);
        if (full is null || !File.Exists(full)) throw new FileNotFoundException("CSV file not found: " + path, path);
        try { return RegularFile.ReadAllText(full, MaxTableBytes).TrimEnd('\n', '\r'); }
        catch (UnusableFileException e) { throw new CorruptionException($"{file}: {(e.Message.Contains("too big") ? $"table is larger than {MaxTableBytes} bytes" : e.Message)}."); }
    }

    public static XPProgression LoadXPLevels()
    {
        var levels = ParseXPLevels(OpenCSV(XP_LEVELS_PATH), XP_LEVELS_PATH + ".csv");
        try { return new XPProgression(levels); }
        catch (ArgumentException e)
        {
            Log.Error($"{XP_LEVELS_PATH}.csv: {e.Message}");
            throw;
        }
    }

    public static MatchesProgression LoadMatches() =>
        new(ParseMatches(OpenCSV(MATCHES_PATH), MATCHES_PATH + ".csv"));

    /// <summary>
    /// The xpPoints column. Each bad row is passed to <paramref name="problem"/> (line, message) and
    /// skipped; without a handler the first one raises a <see cref="CorruptionException"/>.
    /// </summary>
    /// <param name="rowLines">When given, receives the line of each returned row.</param>
    public static uint[] ParseXPLevels(string text, string source, Action<int, string>? problem = null, List<int>? rowLines = null)
    {
        var report = Reporter(source, problem);
        var result = new List<uint>();
        ReadTable(text, source, new[] { "xpPoints" }, Array.Empty<string>(), report, (line, cell) =>
        {
            if (TryUInt(cell("xpPoints"), out var v)) { result.Add(v); rowLines?.Add(line); }
            else report(line, $"column xpPoints: '{Short(cell("xpPoints"))}' is not a whole number from 0 to {uint.MaxValue}.");
        });
        return result.ToArray();
    }

    /// <summary>The rows of the campaign table; bad rows are reported as for <see cref="ParseXPLevels"/>.</summary>
    public static Match[] ParseMatches(string text, string source, Action<int, string>? problem = null, List<int>? rowLines = null)
    {
        var report = Reporter(source, problem);
        var result = new List<Match>();
        ReadTable(text, source, MatchRequired, MatchOptional, report, (line, cell) =>
        {
            var m = new Match();
            bool ok = true;
            if (TryBool(cell("groupStart"), out var gs)) m.groupStart = gs;
            else { ok = false; report(line, $"column groupStart: '{Short(cell("groupStart"))}' is not true or false."); }
            if (TryUInt(cell("xpWin"), out var xp)) m.xpWin = xp;
            else { ok = false; report(line, $"column xpWin: '{Short(cell("xpWin"))}' is not a whole number from 0 to {uint.MaxValue}."); }
            if (TryUInt(cell("goldWin"), out var gold)) m.goldWin = gold;
            else { ok = false; report(line, $"column goldWin: '{Short(cell("goldWin"))}' is not a whole number from 0 to {uint.MaxValue}."); }
            m.displayId = cell("displayId") ?? "";
            m.displayName = cell("displayName") ?? "";
            m.introHint = cell("introHint") ?? "";
            m.winCondition = SplitList(cell("winCondition"));
            m.background = SplitList(cell("background"));
            m.levelDesign = SplitList(cell("levelDesign"));
            m.events = SplitList(cell("events"));
            m.opponents = SplitList(cell("opponents"));
            if (ok) { result.Add(m); rowLines?.Add(line); }
        });
        return result.ToArray();
    }

    /// <summary>
    /// Checks the XP table text as the game needs it, reporting each problem with its line; the
    /// levels that parsed come out in <paramref name="parsed"/>. True when the table can be used.
    /// </summary>
    public static bool CheckXPLevels(string text, string file, Action<int, string> problem, out uint[] parsed)
    {
        var lines = new List<int>();
        bool ok = true;
        parsed = ParseXPLevels(text, file, (line, msg) => { ok = false; problem(line, msg); }, lines);
        if (parsed.Length == 0) { problem(1, "the table has no level."); return false; }
        if (parsed[0] != 0) { ok = false; problem(lines[0], "First element must be 0."); }
        for (int i = 1; i < parsed.Length; i++)
            if (parsed[i] <= parsed[i - 1])
            {
                ok = false;
                problem(lines[i], $"List must be strictly monotone ({parsed[i]} after {parsed[i - 1]}).");
            }
        return ok;
    }

    /// <summary>
    /// Checks the campaign table text as the game needs it (every row readable, at least one match,
    /// the first one starting a group, a label and opponents on every row), reporting each problem
    /// with its line. The rows that parsed and their lines come out. True when the table can be used.
    /// </summary>
    public static bool CheckMatches(string text, string file, Action<int, string> problem, out Match[] parsed, List<int> lines)
    {
        bool ok = true;
        parsed = ParseMatches(text, file, (line, msg) => { ok = false; problem(line, msg); }, lines);
        if (parsed.Length == 0) { problem(1, "the campaign has no match."); return false; }
        if (!parsed[0].groupStart) { ok = false; problem(lines[0], "the first match must start a group (groupStart true)."); }
        for (int i = 0; i < parsed.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(parsed[i].displayId)) { ok = false; problem(lines[i], "displayId is empty."); }
            if (parsed[i].opponents is not { Length: > 0 }) { ok = false; problem(lines[i], "the match has no opponent."); }
        }
        return ok;
    }

    /// <summary>
    /// Checks the opponents of every match: the opponent syntax, and that a skin named by GUID is a
    /// skin of <paramref name="findAsset"/> (the skin words Default, FullRandom and Random excepted).
    /// </summary>
    public static void CheckOpponents(Match[] matches, List<int> lines, Func<string, Quillbash.Game.AssetBase?> findAsset, Action<int, string> problem)
    {
        for (int i = 0; i < matches.Length; i++)
        {
            if (matches[i].opponents is not { Length: > 0 } opponents) continue;
            int line = i < lines.Count ? lines[i] : 0;
            foreach (var text in opponents)
            {
                Match.Opponent o;
                using (Log.Capture())
                {
                    try { o = new Match.Opponent(text); }
                    catch (FormatException) { problem(line, $"opponent '{text}' is not skin-level followed by '+' signs."); continue; }
                }
                if (IsSkinWord(o.skinGuid)) continue;
                var a = findAsset(o.skinGuid);
                if (a is null) problem(line, $"opponent '{text}': no asset has GUID '{o.skinGuid}'.");
                else if (a is not Quillbash.Game.SkinData) problem(line, $"opponent '{text}': '{o.skinGuid}' is a {a.GetType().Name}, not a SkinData.");
            }
        }
    }

    /// <summary>
    /// The arenas a match names (its level design and background) must exist: otherwise the
    /// campaign plays that match elsewhere without a word.
    /// </summary>
    public static void CheckNamedArenas(Match[] matches, List<int> lines, Func<string, Quillbash.Game.AssetBase?> findAsset, Action<int, string> problem)
    {
        for (int i = 0; i < matches.Length; i++)
            foreach (var (field, guids) in new[] { ("levelDesign", matches[i].levelDesign), ("background", matches[i].background) })
                foreach (var g in guids ?? Array.Empty<string>())
                    if (!string.IsNullOrEmpty(g) && findAsset(g) is null)
                        problem(i < lines.Count ? lines[i] : 0, $"match {matches[i].displayId}: {field} names '{g}', but no asset has that GUID.");
    }

    static bool IsSkinWord(string guid) =>
        guid.StartsWith("Default", StringComparison.OrdinalIgnoreCase)
        || guid.StartsWith("FullRandom", StringComparison.OrdinalIgnoreCase)
        || guid.StartsWith("Random", StringComparison.OrdinalIgnoreCase);

    static Action<int, string> Reporter(string source, Action<int, string>? problem) =>
        problem ?? ((line, message) => throw new CorruptionException($"{source}:{line}: {message}"));

    static void ReadTable(string text, string source, string[] required, string[] optional, Action<int, string> report, Action<int, Func<string, string?>> row)
    {
        text = (text ?? "").TrimEnd('\n', '\r');
        var options = CsvReaderOptions.Default with
        {
            Separator = ',',
            HasHeader = true,
            TrimWhitespace = true,
            SkipEmptyLines = true,
            TrackLineNumbers = true,
            MalformedData = CsvMalformedDataHandling.Throw,
            MaxRecordSize = MaxTableBytes,
            DetectSeparatorHint = false,
        };
        using var csv = CsvReader.FromText(text, options);
        try
        {
            csv.ReadHeader();
            var header = csv.Headers;
            if (header is null || header.Count == 0 || header.All(string.IsNullOrWhiteSpace))
            {
                report(1, "the table has no header row.");
                return;
            }
            var columns = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < header.Count; i++)
            {
                var name = header[i].Trim();
                if (name.Length == 0) continue;
                if (!required.Contains(name, StringComparer.OrdinalIgnoreCase) && !optional.Contains(name, StringComparer.OrdinalIgnoreCase))
                    report(1, $"unknown column '{Short(name)}'.");
                else if (!columns.TryAdd(name, i))
                    report(1, $"column '{name}' appears twice.");
            }
            var missing = required.Where(r => !columns.ContainsKey(r)).ToArray();
            if (missing.Length > 0)
            {
                report(1, $"missing column{(missing.Length > 1 ? "s" : "")} {string.Join(", ", missing)}.");
                return;
            }
            int needed = required.Max(r => columns[r]) + 1;
            while (csv.Read())
            {
                int line = (int)csv.LineNumber;
                int count = csv.FieldCount;
                if (count < needed)
                {
                    report(line, $"the row has {count} cells; {needed} are needed.");
                    continue;
                }
                row(line, name => columns.TryGetValue(name, out var i) && i < count ? Unescape(csv.GetString(i) ?? "") : null);
            }
        }
        catch (CsvFormatException e)
        {
            report(e.LineNumber > 0 ? (int)e.LineNumber : 1, $"cannot read the CSV text: {e.Message}");
        }
    }

    static string Unescape(string cell) => cell.Replace("\\n", "\n");

    static string[]? SplitList(string? cell)
    {
        if (string.IsNullOrWhiteSpace(cell)) return null;
        var parts = cell.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 0 ? null : parts;
    }

    static bool TryUInt(string? s, out uint value) =>
        uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    static bool TryBool(string? s, out bool value)
    {
        switch (s?.ToLowerInvariant())
        {
            case "true" or "1" or "yes": value = true; return true;
            case "false" or "0" or "no" or "": value = false; return true;
            default: value = false; return false;
        }
    }

    static string Short(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "...";
}
