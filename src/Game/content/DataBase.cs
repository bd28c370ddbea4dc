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

    public static bool initialized { get; private set; }

    public static void Init()
    {
        if (initialized) return;
        assets = AssetJsonLoader.LoadFolder(FOLDER).ToArray();
        BuildIndex();
        initialized = true;
    }

    public static void Reset()
    {
        assets = null;
        byGuid = new Dictionary<string, AssetBase>(StringComparer.Ordinal);
        initialized = false;
    }

    /// <summary>Runs the registry on a hand-made set of assets (tests and tools).</summary>
    public static void ForceInitTestDB(AssetBase[] testAssets)
    {
        if (initialized) Reset();
        assets = testAssets;
        BuildIndex();
        initialized = true;
    }

    static void BuildIndex()
    {
        if (assets is null) return;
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
