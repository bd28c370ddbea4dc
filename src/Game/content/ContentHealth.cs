using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game;

/// <summary>
/// What the game makes of its data at start: bad data never stops it. The progression tables are
/// checked as the game needs them; a broken one is replaced by the last good copy kept from an
/// earlier start (in the data folder's "lastgood"), and when there is none the progression is off
/// (the menu then offers what still works). Every problem found — tables, assets, arenas,
/// graphs — is kept as "file:line: message" for the player to see.
/// </summary>
public static class ContentHealth
{
    public const string LAST_GOOD_FOLDER = "lastgood";

    static readonly List<string> problems = new();
    static bool checkedOnce;

    /// <summary>Whether both progression tables are installed (shipped or last good copies).</summary>
    public static bool ProgressionUsable { get; private set; } = true;

    /// <summary>Whether a last good copy stands in for a broken table.</summary>
    public static bool UsingLastGood { get; private set; }

    /// <summary>The problems found by <see cref="Check"/>, each naming its file (and line when known).</summary>
    public static IReadOnlyList<string> Problems => problems;

    /// <summary>Where the last good copies of the tables are kept.</summary>
    public static Func<string> lastGoodFolder = () => Path.Combine(Preferences.DataDirectory, LAST_GOOD_FOLDER);

    /// <summary>Forgets the last check (tests, or a new content folder).</summary>
    public static void Reset()
    {
        problems.Clear();
        checkedOnce = false;
        ProgressionUsable = true;
        UsingLastGood = false;
    }

    /// <summary>Checks the data once per process and installs the tables the game will play with.</summary>
    public static void Check()
    {
        if (checkedOnce) return;
        checkedOnce = true;
        problems.Clear();
        UsingLastGood = false;

        DataBase.Init();
        problems.AddRange(DataBase.LoadProblems());

        // Tables already in place (a tool or a test installed them) are the ones to play with.
        if (XPProgression.IsInstalled && MatchesProgression.IsInstalled)
        {
            CheckArenas();
            CheckGraphs();
            return;
        }
        var xp = LoadTable(ProgressionImport.XP_LEVELS_PATH, (text, file, report) =>
            ProgressionImport.CheckXPLevels(text, file, report, out var levels) ? new XPProgression(levels) : null);
        var matches = LoadTable(ProgressionImport.MATCHES_PATH, (text, file, report) =>
        {
            var lines = new List<int>();
            bool usable = ProgressionImport.CheckMatches(text, file, report, out var rows, lines);
            // An opponent the content lacks is reported; the match set-up stands in for it.
            ProgressionImport.CheckOpponents(rows, lines, g => DataBase.Find<AssetBase>(g), report);
            ProgressionImport.CheckNamedArenas(rows, lines, g => DataBase.Find<AssetBase>(g), report);
            return usable ? new MatchesProgression(rows) : null;
        });
        ProgressionUsable = xp is not null && matches is not null;
        // Stand-ins keep what still works (settings, unlock rules, training) from tripping over a
        // missing table; the pages that need the real ones are not offered.
        XPProgression.Install(xp ?? new XPProgression(new uint[] { 0 }));
        MatchesProgression.Install(matches ?? new MatchesProgression(Array.Empty<Match>()));

        CheckArenas();
        CheckGraphs();
        foreach (var p in problems) Log.Warning("data problem: " + p);
    }

    delegate T? TableReader<T>(string text, string file, Action<int, string> report) where T : class;

    /// <summary>The shipped table when it is usable (kept as the last good copy), else the last good copy, else null.</summary>
    static T? LoadTable<T>(string resource, TableReader<T> read) where T : class
    {
        var file = resource + ".csv";
        string? text = null;
        try { text = ProgressionImport.OpenCSV(resource); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CorruptionException)
        {
            problems.Add($"{file}: {e.Message}");
        }
        if (text is not null)
        {
            var found = new List<string>();
            var table = read(text, file, (line, msg) => found.Add($"{file}:{line}: {msg}"));
            problems.AddRange(found);
            if (table is not null)
            {
                KeepLastGood(file, text);
                return table;
            }
        }
        var copy = Path.Combine(lastGoodFolder(), Path.GetFileName(file));
        string? good = null;
        try { if (File.Exists(copy)) good = RegularFile.ReadAllText(copy, 4 * 1024 * 1024).TrimEnd('\n', '\r'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Cannot read the last good copy '{copy}': {e.Message}"); }
        if (good is not null && read(good, copy, (_, _) => { }) is { } fallback)
        {
            UsingLastGood = true;
            problems.Add($"{file}: the game plays with the last good copy of this table ('{copy}').");
            return fallback;
        }
        problems.Add($"{file}: no usable copy of this table; the campaign and progress are off until it is fixed.");
        return null;
    }

    static void KeepLastGood(string file, string text)
    {
        try
        {
            var folder = lastGoodFolder();
            var path = Path.Combine(folder, Path.GetFileName(file));
            if (File.Exists(path) && RegularFile.ReadAllText(path, 4 * 1024 * 1024).TrimEnd('\n', '\r') == text) return;
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            if (File.Exists(temp)) File.Delete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot keep a copy of '{file}' as the last good one: {e.Message}");
        }
    }

    // The same checks check-data runs, so the player and the tool name the same problems.
    static void CheckArenas() => ArenaChecks.Check(Add);

    static void CheckGraphs() => GraphChecks.Check(Add, DataBase.All() ?? Array.Empty<AssetBase>());

    static void Add(string file, int line, string message) => problems.Add(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}");
}
