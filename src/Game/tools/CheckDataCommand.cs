/*
 * Validates a content folder without starting a fight and reports the result as text and an exit
 * code. Run parses the arguments, points the shared content root at the requested folder and lets
 * Check fill two lists, one of problems and one of warnings. Check loads the assets first and
 * indexes them by GUID, because the table, asset, store and scene checks all look references up in
 * that index. The progression tables come next, since their lengths bound the unlock conditions
 * tested in CheckAssets. Problems decide the exit code, while warnings are only printed.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillbash.Engine;
using Quillbash.Progression;
using Match = Quillbash.Progression.Match;

namespace Quillbash.Game;

/// <summary>
/// "check-data": loads every data asset, both progression tables and the graphs of a content
/// folder, checks the references between them and the price and gift rules, and prints each
/// problem as "file:line: message". Exit code 1 when there is any problem, 2 on bad arguments.
/// </summary>
public static partial class CheckDataCommand
{
    /// <summary>
    /// A line of 0 means no line is known, as for a missing asset or an unreadable table; ToString
    /// then leaves the number out.
    /// </summary>
    readonly record struct Problem(string file, int line, string message)
    {
        public override string ToString() => line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}";
    }

    const string Usage = "usage: zonka check-data [--content DIR]";

    /// <summary>
    /// Parses from left to right, so a help flag returns 0 at once, whatever follows it, and a
    /// repeated --content keeps the last folder. Exceptions that Check lets through reach the
    /// caller after the shared settings have been restored.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? contentDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument, so a trailing "--content" falls to the
                // default case and is reported as incomplete. The increment in the body consumes
                // the folder name, which would otherwise be read as an unknown argument.
                case "--content" when i + 1 < args.Length:
                    contentDir = args[++i];
                    break;
                case "-h" or "--help":
                    stdout.WriteLine(Usage);
                    return 0;
                default:
                    stderr.WriteLine($"check-data: unknown or incomplete argument '{args[i]}'.");
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        if (contentDir is not null && !Directory.Exists(contentDir))
        {
            stderr.WriteLine($"check-data: content folder '{contentDir}' does not exist.");
            return 2;
        }

        // The content root and the console switch are process-wide, so both are remembered here
        // and put back in the finally block; a caller in the same process would otherwise go on
        // with this folder and a silent log.
        var previousRoot = ContentPaths.Root;
        var consoleWas = Log.ConsoleEnabled;
        var problems = new List<Problem>();
        var warnings = new List<Problem>();
        string summary;
        try
        {
            if (contentDir is not null) ContentPaths.Root = contentDir;
            Log.ConsoleEnabled = false;
            summary = Check(problems, warnings);
        }
        finally
        {
            ContentPaths.Root = previousRoot;
            Log.ConsoleEnabled = consoleWas;
        }

        foreach (var p in problems) stdout.WriteLine(p.ToString());
        // Warnings point at content that loads and plays but can never take effect; they do not fail the check.
        foreach (var w in warnings) stdout.WriteLine(w.ToString());
        if (problems.Count > 0)
        {
            stdout.WriteLine($"check-data: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {ContentRootName(contentDir, previousRoot)}.");
            return 1;
        }
        stdout.WriteLine($"check-data: {ContentRootName(contentDir, previousRoot)} is fine ({summary}).");
        return 0;
    }

    /// <summary>
    /// Run has already restored the root by the time it prints, so the folder given on the command
    /// line has to take precedence over the previous root to name what was really checked.
    /// </summary>
    static string ContentRootName(string? dir, string root) => dir ?? root;

    /// <summary>
    /// Returns only the summary of counts; findings go into the two lists. A table that could not
    /// be read counts as 0 in the summary, but it has added a problem by then, so that summary is
    /// not printed.
    /// </summary>
    static string Check(List<Problem> problems, List<Problem> warnings)
    {
        // Assets, with the loader's own messages turned into problems.
        List<AssetBase> assets;
        // The capture must surround the load: the loader reports bad files through the log, and
        // entries of Warning level or above become problems here.
        using (var capture = Log.Capture())
        {
            assets = AssetJsonLoader.LoadFolder(DataBase.FOLDER);
            foreach (var e in capture.Entries)
                if (e.Level >= LogLevel.Warning) problems.Add(FromLoaderMessage(e.Message));
        }
        var byGuid = new Dictionary<string, AssetBase>(StringComparer.Ordinal);
        // With duplicate GUIDs the first loaded asset keeps the entry, and TryAdd does not throw
        // as Add would, so the remaining checks still run.
        foreach (var a in assets) byGuid.TryAdd(a.guidDB, a);

        var levels = CheckXPTable(problems);
        var matches = CheckMatches(problems, byGuid);
        CheckAssets(problems, assets, byGuid, levels, matches);
        void Report(string file, int line, string message) => problems.Add(new Problem(file, line, message));
        AssetRuleChecks.Check(Report, assets);
        CheckSoundNames(problems, assets);
        CheckStoreProducts(problems, byGuid);
        CheckSceneArenas(problems, assets, byGuid);
        foreach (var (file, message) in PerkReachCheck.Warnings(assets)) warnings.Add(new Problem(file, LineOfField(file, "guidDB"), "warning: " + message));
        foreach (var (file, message) in PerkReachCheck.HeavyChainProblems(assets)) problems.Add(new Problem(file, LineOfField(file, "heavyAttacks"), message));
        int graphs = GraphChecks.Check(Report, assets);
        int arenas = ArenaChecks.Check(Report);
        int catalogs = TranslationChecks.Check(Report);
        return $"{assets.Count} assets, {levels?.Length ?? 0} XP levels, {matches?.Length ?? 0} matches, {graphs} graphs, {arenas} arenas, {catalogs} catalogs";
    }

    // ---- assets ----

    static void CheckAssets(List<Problem> problems, List<AssetBase> assets, Dictionary<string, AssetBase> byGuid, uint[]? levels, Match[]? matches)
    {
        var rewards = assets.OfType<RewardData>().ToList();
        foreach (var r in rewards)
        {
            void Add(string field, string message) => problems.Add(new Problem(r.sourcePath, LineOfField(r.sourcePath, field), message));

            if (r.aiLevel > RewardData.MAX_AI_LEVEL)
                Add("aiLevel", $"aiLevel {r.aiLevel} is above the highest AI level {RewardData.MAX_AI_LEVEL}.");
            // Called only for its exception; the price itself is dropped. A CorruptionException
            // means the price settings are invalid, and its message becomes the problem.
            try { r.ComputeFinalPrice(0); }
            catch (CorruptionException e) { Add("gold", e.Message); }
            // Levels are indexed from 0, hence the >= test: with 30 levels, 29 passes and 30 is
            // reported. A null table skips the test, so one unreadable file does not produce an
            // error for each reward.
            if (levels is not null && r.xpLevelMin >= levels.Length)
                Add("xpLevelMin", $"xpLevelMin {r.xpLevelMin} is beyond the last XP level ({levels.Length - 1}); it can never be unlocked.");
            // Unlike the XP test, a value equal to the length is allowed: with 20 matches, 20
            // passes and 21 is reported.
            if (matches is not null && r.matchProgressMin > matches.Length)
                Add("matchProgressMin", $"matchProgressMin {r.matchProgressMin} is beyond the last campaign match ({matches.Length}); it can never be unlocked.");
            if (r.boundCharacters is { } bound)
                foreach (var b in bound)
                {
                    if (string.IsNullOrEmpty(b)) { Add("boundCharacters", "boundCharacters holds an empty GUID."); continue; }
                    if (!byGuid.TryGetValue(b, out var target)) Add("boundCharacters", $"boundCharacters: no asset has GUID '{b}'.");
                    else if (target is not (CharacterData or SkinData)) Add("boundCharacters", $"boundCharacters: '{b}' is a {target.GetType().Name}, not a CharacterData or SkinData.");
                }

            switch (r)
            {
                case SkinData skin:
                    if (skin.character is null) Add("character", "the skin has no character.");
                    if (skin.palette is null) Add("palette", "the skin has no palette.");
                    else foreach (var f in skin.palette.InvalidFields()) Add(f, $"palette.{f} must be a colour \"#rrggbb\".");
                    break;
                case RandomGiftData gift:
                    if (gift.count == 0) Add("count", "the gift hands out nothing (count is 0).");
                    // The order of this chain matters: the last branch uses the type as an index
                    // into TYPE_STR, so undefined values must be caught first. That branch then
                    // looks for at least one non-gift reward with the same type and rarity that
                    // has a gold price.
                    if (!Enum.IsDefined(gift.targetType)) Add("targetType", $"targetType {(int)gift.targetType} is not a reward type.");
                    else if (gift.targetType == RewardData.Type.RANDOM_GIFT) Add("targetType", "a gift cannot hand out gifts.");
                    else if (!rewards.Any(o => o is not RandomGiftData && o.GetRewardType() == gift.targetType && o.rarity == gift.targetRarity && SellsForGold(o)))
                        Add("targetRarity", $"no {RewardData.TYPE_STR[(int)gift.targetType]} of rarity {gift.targetRarity} is sold for gold, so the gift can never hand anything out.");
                    break;
                case PerksData perk:
                    if (!Enum.IsDefined(perk.perkType)) Add("perkType", $"perkType {(int)perk.perkType} is not a perk type.");
                    else if (perk.perkType == PerkType.RUNTIME && perk.gold != 0) Add("gold", "a RUNTIME perk is never sold; its gold must be 0.");
                    break;
            }
        }

        var skins = assets.OfType<SkinData>().ToList();
        foreach (var c in assets.OfType<CharacterData>())
            if (!skins.Any(s => s.character == c))
                problems.Add(new Problem(c.sourcePath, LineOfField(c.sourcePath, "guidDB"), $"character '{c.guidDB}' has no skin."));

        // Tells two failures apart: a missing GUID has no file to point at and is reported on the
        // data folder, while an asset of the wrong type is reported at its own guidDB line.
        void Require<T>(string guid, string why) where T : AssetBase
        {
            if (!byGuid.TryGetValue(guid, out var a)) problems.Add(new Problem(DataBase.FOLDER, 0, $"no asset has GUID '{guid}' ({why})."));
            else if (a is not T) problems.Add(new Problem(a.sourcePath, LineOfField(a.sourcePath, "guidDB"), $"'{guid}' must be a {typeof(T).Name} ({why})."));
        }
        Require<GlobalData>("GlobalData", "the global tuning");
        Require<GameplayRewardData>("ChoosePerkBeforeMatch", "the pre-match perk pick");
        Require<SkinData>("Arjun-0", "the daily challenge opponent");

        // A new player must be able to own some character's first skin without playing.
        var firstSkins = skins.Where(s => s.character is not null).GroupBy(s => s.character!).Select(g => g.First());
        // GroupBy keeps the order of its source, so a character's first skin is the one that comes
        // first in the loaded asset list. One such skin must cost nothing, need no XP level or
        // match progress, and have a null or empty boundCharacters.
        if (!firstSkins.Any(s => s.gold == 0 && s.xpLevelMin == 0 && s.matchProgressMin == 0 && s.boundCharacters is not { Length: > 0 }))
            problems.Add(new Problem(DataBase.FOLDER, 0, "no character's first skin is free from the start; a new player would have no skin."));
    }

    /// <summary>Every arena a scene may show names an arena reward, or an arena file for one never locked.</summary>
    static void CheckSceneArenas(List<Problem> problems, List<AssetBase> assets, Dictionary<string, AssetBase> byGuid)
    {
        var files = ArenaLoader.ListNames();
        foreach (var data in assets.OfType<SceneControllerData>())
            foreach (var scene in data.scenes ?? new List<SceneInfos>())
                foreach (var e in scene.environements ?? Array.Empty<string>())
                {
                    // A name that is a GUID must belong to an ArenaData, even if an arena file
                    // shares it; the file list is consulted only when no asset matches. A null
                    // entry is looked up as an empty string because a dictionary lookup throws on
                    // null.
                    bool known = byGuid.TryGetValue(e ?? "", out var a) ? a is ArenaData : files.Contains(e, StringComparer.Ordinal);
                    if (!known)
                        problems.Add(new Problem(data.sourcePath, LineOfField(data.sourcePath, "scenes"), $"scene '{scene.sceneName}' may show '{e}', but no arena reward or arena file has that name."));
                }
    }

    /// <summary>
    /// One real price from either call is enough; 0 and INVALID_PRICE do not count. Corrupt price
    /// settings count as not sold, and CheckAssets reports them separately.
    /// </summary>
    static bool SellsForGold(RewardData r)
    {
        try
        {
            var p0 = r.ComputeFinalPrice(0);
            var p1 = r.ComputeFinalPrice(1);
            return (p0 != 0 && p0 != RewardData.INVALID_PRICE) || (p1 != 0 && p1 != RewardData.INVALID_PRICE);
        }
        catch (CorruptionException) { return false; }
    }

    // ---- tables ----

    static uint[]? CheckXPTable(List<Problem> problems)
    {
        var file = ProgressionImport.XP_LEVELS_PATH + ".csv";
        string text;
        try { text = ProgressionImport.OpenCSV(ProgressionImport.XP_LEVELS_PATH); }
        catch (Exception e) when (e is IOException or CorruptionException or UnauthorizedAccessException)
        {
            problems.Add(new Problem(file, 0, e.Message));
            return null;
        }
        ProgressionImport.CheckXPLevels(text, file, (line, msg) => problems.Add(new Problem(file, line, msg)), out var levels);
        // An empty table becomes null so that CheckAssets skips its level test instead of
        // reporting every reward.
        return levels.Length == 0 ? null : levels;
    }

    static Match[]? CheckMatches(List<Problem> problems, Dictionary<string, AssetBase> byGuid)
    {
        var file = ProgressionImport.MATCHES_PATH + ".csv";
        string text;
        try { text = ProgressionImport.OpenCSV(ProgressionImport.MATCHES_PATH); }
        catch (Exception e) when (e is IOException or CorruptionException or UnauthorizedAccessException)
        {
            problems.Add(new Problem(file, 0, e.Message));
            return null;
        }
        // CheckMatches receives this list and the two checks after it take it along with the
        // matches, so the three calls must keep this order.
        var lines = new List<int>();
        void Report(int line, string msg) => problems.Add(new Problem(file, line, msg));
        ProgressionImport.CheckMatches(text, file, Report, out var matches, lines);
        ProgressionImport.CheckOpponents(matches, lines, g => byGuid.TryGetValue(g, out var a) ? a : null, Report);
        ProgressionImport.CheckNamedArenas(matches, lines, g => byGuid.TryGetValue(g, out var a) ? a : null, Report);
        return matches;
    }

    // ---- locating lines ----

    [GeneratedRegex("^(?<path>[^:]+?\\.json): (?<rest>.*)$", RegexOptions.Singleline)]
    private static partial Regex LoaderMessage();

    /// <summary>
    /// There is no closing quote in the pattern, so a dotted name yields its first part: field
    /// "palette.x" gives palette, the key to search for in the file.
    /// </summary>
    [GeneratedRegex("field \"(?<field>[A-Za-z0-9_$]+)")]
    private static partial Regex FieldName();

    [GeneratedRegex("LineNumber: (?<n>[0-9]+)")]
    private static partial Regex JsonLine();

    /// <summary>
    /// Splits a loader message into path and text, then looks for a line in order of precision: a
    /// JSON line number, a quoted field name, a leading guidDB. Without any of these the line stays
    /// 0, and a message that does not start with a .json path is reported whole on the data folder.
    /// </summary>
    static Problem FromLoaderMessage(string message)
    {
        var m = LoaderMessage().Match(message);
        if (!m.Success) return new Problem(DataBase.FOLDER, 0, message);
        var path = m.Groups["path"].Value;
        var rest = m.Groups["rest"].Value;
        int line = 0;
        if (JsonLine().Match(rest) is { Success: true } jl) line = int.Parse(jl.Groups["n"].Value) + 1;
        else if (FieldName().Match(rest) is { Success: true } fm) line = LineOfField(path, fm.Groups["field"].Value);
        else if (rest.StartsWith("guidDB", StringComparison.Ordinal)) line = LineOfField(path, "guidDB");
        return new Problem(path, line, rest);
    }

    /// <summary>The 1-based line where a top-level field is written in an asset file, or 1.</summary>
    static int LineOfField(string path, string field)
    {
        // 0 stands for a file that cannot be named or read, while 1 further down means the file
        // was read but does not contain the field, as when it is left at its default.
        if (string.IsNullOrEmpty(path)) return 0;
        var text = ContentPaths.ReadText(path);
        if (text is null) return 0;
        var needle = "\"" + field + "\"";
        int at = text.IndexOf(needle, StringComparison.Ordinal);
        if (at < 0) return 1;
        int line = 1;
        for (int i = 0; i < at; i++) if (text[i] == '\n') line++;
        return line;
    }
}
