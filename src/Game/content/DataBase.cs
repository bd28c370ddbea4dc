using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// The process-wide registry of data assets: loaded once from the content folder "DB",
/// indexed in load order and by GUID (the first asset with a GUID wins).
/// </summary>
public static class DataBase
{
    public const string FOLDER = "DB";

    static AssetBase[]? assets;
    static Dictionary<string, AssetBase> byGuid = new(StringComparer.Ordinal);

    // GUIDs that files which failed to load probably carry (read from their text, or their file
    // name); and whether some failed file's GUID could not be read at all.
    static HashSet<string> brokenGuids = new(StringComparer.Ordinal);
    static bool unidentifiedBroken;
    static List<string> brokenFiles = new();
    static List<string> loadProblems = new();

    public static bool initialized { get; private set; }

    /// <summary>How many times the assets were loaded: caches keyed by asset objects drop them when it changes.</summary>
    public static int loadCount { get; private set; }

    public static void Init()
    {
        if (initialized) return;
        var failures = new List<(string path, string? text)>();
        using (var capture = Log.Capture())
        {
            assets = AssetJsonLoader.LoadFolder(FOLDER, failures).ToArray();
            ApplyRules(assets);
            foreach (var e in capture.Entries)
                if (e.Level == LogLevel.Error) loadProblems.Add(e.Message);
        }
        NoteBroken(failures);
        BuildIndex();
        initialized = true;
    }

    public static void Reset()
    {
        assets = null;
        byGuid = new Dictionary<string, AssetBase>(StringComparer.Ordinal);
        brokenGuids = new HashSet<string>(StringComparer.Ordinal);
        brokenFiles = new List<string>();
        loadProblems = new List<string>();
        unidentifiedBroken = false;
        initialized = false;
    }

    // Values the JSON reader accepts but the game cannot play with are logged and made safe.
    static void ApplyRules(AssetBase[] loaded)
    {
        foreach (var a in loaded)
        {
            var problems = AssetRules.Problems(a);
            if (problems.Count == 0) continue;
            foreach (var (field, problem) in problems) Log.Error($"{a.sourcePath}: field \"{field}\": {problem}");
            AssetRules.Repair(a);
        }
    }

    /// <summary>The errors the asset loader reported ("file: field: problem"), for the player's eyes.</summary>
    public static IReadOnlyList<string> LoadProblems() => loadProblems;

    /// <summary>Relative paths of the asset files that could not be loaded.</summary>
    public static IReadOnlyList<string> BrokenFiles() => brokenFiles;

    /// <summary>
    /// True when <paramref name="guid"/> is not in the registry but may name an asset whose file
    /// failed to load: its GUID (or file name) is that one, or some broken file's GUID cannot be
    /// read. Stored references to such a GUID must be kept, not treated as removed content.
    /// </summary>
    public static bool MayBeBrokenAsset(string? guid) =>
        !string.IsNullOrEmpty(guid) && !byGuid.ContainsKey(guid) && (unidentifiedBroken || brokenGuids.Contains(guid));

    static readonly System.Text.RegularExpressions.Regex GuidInText = new("\"guidDB\"\\s*:\\s*\"(?<g>[^\"\\\\]{1,200})\"", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Remembers the files that failed to load (tests hand them in directly).</summary>
    public static void NoteBroken(IEnumerable<(string path, string? text)> failures)
    {
        foreach (var (path, text) in failures)
        {
            brokenFiles.Add(path);
            brokenGuids.Add(Path.GetFileNameWithoutExtension(path));
            var m = text is null ? null : GuidInText.Match(text);
            if (m is { Success: true }) brokenGuids.Add(m.Groups["g"].Value);
            else unidentifiedBroken = true;
        }
        if (brokenFiles.Count > 0)
            Log.Warning($"{brokenFiles.Count} asset file{(brokenFiles.Count == 1 ? "" : "s")} failed to load ({string.Join(", ", brokenFiles.Take(5))}{(brokenFiles.Count > 5 ? ", ..." : "")}); what the player owns of them is kept.");
    }

    /// <summary>Runs the registry on a hand-made set of assets (tests and tools).</summary>
    public static void ForceInitTestDB(AssetBase[] testAssets)
    {
        Reset();
        assets = testAssets;
        BuildIndex();
        initialized = true;
    }

    static void BuildIndex()
    {
        if (assets is null) return;
        loadCount++;
        var map = new Dictionary<string, AssetBase>(StringComparer.Ordinal);
        foreach (var a in assets)
            if (a?.guidDB is { } g) map.TryAdd(g, a);
        byGuid = map;
    }

    public static AssetBase[]? All() => assets;

    public static IEnumerable<T> AllOf<T>() where T : AssetBase
    {
        if (assets is null) yield break;
        foreach (var a in assets)
            if (a is T t) yield return t;
    }

    public static T? Find<T>(string? guid) where T : AssetBase => Find<T>(guid, null);

    public static T? Find<T>(string? guid, T? defaultValue) where T : AssetBase
    {
        if (string.IsNullOrEmpty(guid) || !byGuid.TryGetValue(guid, out var a)) return defaultValue;
        return a as T;
    }

    public static T? FindOrThrow<T>(string? guid) where T : AssetBase
    {
        if (string.IsNullOrEmpty(guid) || !byGuid.TryGetValue(guid, out var a))
            throw new ArgumentException("GUID '" + guid + "' does not exist in database.");
        return a as T;
    }

    /// <summary>Any asset by GUID regardless of kind (loaders resolving references).</summary>
    internal static AssetBase? FindAny(string guid) => byGuid.TryGetValue(guid, out var a) ? a : null;

    public static GlobalData? GetGlobalData()
    {
        Init();
        return Find<GlobalData>("GlobalData");
    }
}
