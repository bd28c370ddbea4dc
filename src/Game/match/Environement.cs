using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game;

/// <summary>
/// Places the arena of the game scene: one environment picked uniformly among those the scene list
/// gives for the scene being loaded, leaving out arenas the player has not unlocked yet, so one game
/// scene serves as every arena. Opened without the scene loader, it places <see cref="defaultEnvironement"/>.
/// </summary>
public sealed class Environement : Component
{
    /// <summary>Arena placed when no load is in progress or no listed arena can be used.</summary>
    public string defaultEnvironement = GameScene.DEFAULT_ARENA;

    /// <summary>The environment entry that was placed (a guid or an arena file name).</summary>
    public string chosen { get; private set; } = "";
    public ArenaLayout layout { get; private set; } = new();
    public Arena2D? arena { get; private set; }

    protected override void Awake()
    {
        var loader = SceneController.instance;
        Place(Choose(loader is { isLoading: true } ? loader.loadedSceneInfos : null, GameManager.arenaName));
    }

    /// <summary>
    /// The environment to place: a tool's forced arena first, then a uniform pick among the unlocked
    /// environments of the scene being loaded (<paramref name="loading"/>), else the default.
    /// </summary>
    public string Choose(SceneInfos? loading, string? forcedArena)
    {
        if (!string.IsNullOrEmpty(forcedArena)) return forcedArena;
        if (loading is { } infos)
        {
            var candidates = UnlockedEnvironments(infos);
            if (candidates.Count > 0) return candidates[GameManager.random.Range(0, candidates.Count)];
        }
        return defaultEnvironement;
    }

    /// <summary>The environments of an entry that the current player may be sent to, in list order.</summary>
    public static List<string> UnlockedEnvironments(SceneInfos infos)
    {
        var result = new List<string>();
        foreach (var e in infos.environements ?? Array.Empty<string>())
            if (!string.IsNullOrWhiteSpace(e) && IsUnlocked(e)) result.Add(e);
        return result;
    }

    /// <summary>An arena reward counts once the player owns it; a plain arena name is never locked.</summary>
    public static bool IsUnlocked(string environment)
    {
        DataBase.Init();
        return DataBase.Find<ArenaData>(environment) is null || UserReward.IsRewardUnlocked(environment);
    }

    void Place(string environment)
    {
        chosen = environment;
        layout = LoadLayout(GameManager.ArenaFileOf(environment), GameManager.ArenaFileOf(defaultEnvironement));
        arena = ArenaLoader.Build(layout, transform);
        ArenaView.Attach(arena);
    }

    /// <summary>The arena file, else the default one, else a plain stage (each failure logged).</summary>
    static ArenaLayout LoadLayout(string? name, string? fallback)
    {
        ArenaLayout? layout = null;
        if (!string.IsNullOrEmpty(name)) layout = ArenaLoader.Load(name);
        if ((layout is null || layout.spawnPoints.Length == 0) && !string.IsNullOrEmpty(fallback)) layout = ArenaLoader.Load(fallback);
        if (layout is null || layout.spawnPoints.Length == 0)
        {
            Log.Warning("Game scene: no arena file could be used; playing a plain fallback stage.");
            layout = ArenaLayout.Fallback();
        }
        return layout;
    }
}
