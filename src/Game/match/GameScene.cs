using System.Numerics;
using Quillbash.Engine;
using Quillbash.UI;

namespace Quillbash.Game;

/// <summary>
/// The "game" scene that every match mode loads: clock, arena, spawn points, death bounds, camera,
/// match manager and HUD. Opened directly (no match prepared), it plays an instant match against one opponent.
/// </summary>
public static class GameScene
{
    public const string NAME = "game";
    public const string DEFAULT_ARENA = "dojo";

    public static void Register() => SceneManager.Register(NAME, Build);

    /// <summary>The match seed when the scene is opened directly (the --seed option, tests); none = the clock.</summary>
    public static ulong? seedForDirectRuns;

    /// <summary>Opponents of a match when the scene is opened directly (1 to 3).</summary>
    public static int opponentsForDirectRuns = 1;

    public static void Build(Scene scene)
    {
        PhysicsSettings.autoSimulation = false;
        GameLayers.Define();
        DataBase.Init();
        FighterTemplate.Register();
        new GameObject("Clock").AddComponent<FixedTime>();
        MatchFighters.Install();
        Quillbash.UI.UIFocus.Ensure();

        var layout = LoadLayout(GameManager.arenaName);
        var arena = ArenaLoader.Build(layout);
        ArenaView.Attach(arena);
        if (arena.spawnPointsRoot is { } points) points.gameObject.AddComponent<SpawnManager>();
        var bounds = new GameObject("DeathBounds").AddComponent<DeathBounds2D>();
        bounds.SetBounds(layout.deathBounds);

        bool direct = GameManager.gameMode == GameMode.NONE;
        if (direct)
        {
            GameManager.SetSeed(seedForDirectRuns ?? (ulong)Environment.TickCount64);
            var opponents = new Progression.Match.Opponent[Math.Clamp(opponentsForDirectRuns, 1, 3)];
            for (int i = 0; i < opponents.Length; i++)
                opponents[i] = new Progression.Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = GameManager.GetInstantMatchAILevel() };
            GameManager.PrepareCustomMatch(GameMode.SOLO_INSTANT, opponents);
        }
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.debugData = DataBase.Find<GameManagerData>("GameManagerData");
        manager.startWhenSceneStarts = true;

        var mid = layout.spawnPoints.Length > 0 ? layout.spawnPoints.Aggregate(Vector2.Zero, (a, b) => a + b) / layout.spawnPoints.Length : Vector2.Zero;
        var rig = ArenaView.CreateCamera(layout, mid, clampToCameraBounds: false);
        var framing = rig.gameObject.AddComponent<Camera2D>();
        framing.rig = rig;
        framing.arenaLimits = layout.cameraBounds;

        var hud = new GameObject("HUD");
        hud.AddComponent<UIHealthBarManager>();
        hud.AddComponent<UIPlayer>();
        hud.AddComponent<UIGame>();
        hud.AddComponent<UIOffScreen>().data = DataBase.Find<UIOffScreenData>("UIOffScreenData") ?? new UIOffScreenData { guidDB = "UIOffScreenData", screenOffset = 0.88f };
        hud.AddComponent<JucinessManager>();
        new GameObject("UIDebug").AddComponent<UIDebug>();
    }

    static ArenaLayout LoadLayout(string? name)
    {
        ArenaLayout? layout = null;
        if (!string.IsNullOrEmpty(name)) layout = ArenaLoader.Load(name);
        if (layout is null || layout.spawnPoints.Length == 0) layout = ArenaLoader.Load(DEFAULT_ARENA);
        if (layout is null || layout.spawnPoints.Length == 0)
        {
            Log.Warning($"Game scene: no arena file could be used; playing a plain fallback stage.");
            layout = ArenaLayout.Fallback();
        }
        return layout;
    }

}
