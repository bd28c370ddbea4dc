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

        var environment = new GameObject("Environement").AddComponent<Environement>();
        var layout = environment.layout;
        var arena = environment.arena!;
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
        // The recorder listens from before the match starts, so the replay holds its whole set-up.
        new GameObject("ReplayRecorder").AddComponent<Quillbash.Game.Replays.ReplayRecorder>();
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.debugData = DataBase.Find<GameManagerData>("GameManagerData");
        manager.startWhenSceneStarts = true;

        var mid = layout.spawnPoints.Length > 0 ? layout.spawnPoints.Aggregate(Vector2.Zero, (a, b) => a + b) / layout.spawnPoints.Length : Vector2.Zero;
        var rig = ArenaView.CreateCamera(layout, mid, clampToCameraBounds: false);
        var framing = rig.gameObject.AddComponent<Camera2D>();
        framing.rig = rig;
        framing.arenaLimits = layout.cameraBounds;
        framing.deathBounds = bounds;
        framing.camBoundsCollider = new GameObject(Camera2D.CAMERA_BOUNDS_NAME).AddComponent<CameraBoundsBox>();
        // Framed while no fighter is: each fighter's tracker takes it out of the group.
        var dummy = new GameObject(Camera2D.DUMMY_TARGET_NAME);
        dummy.transform.position = new Vector3(layout.cameraBounds.Center, 0f);
        framing.tgroup.AddMember(dummy.transform, 1f, 0f);

        var hud = new GameObject("HUD");
        hud.AddComponent<UIHealthBarManager>();
        hud.AddComponent<UIPlayer>();
        hud.AddComponent<UIGame>();
        hud.AddComponent<UIOffScreen>().data = DataBase.Find<UIOffScreenData>("UIOffScreenData") ?? new UIOffScreenData { guidDB = "UIOffScreenData", screenOffset = 0.88f };
        hud.AddComponent<JucinessManager>();
        hud.AddComponent<UIPlayerTags>();
        hud.AddComponent<UIVersusResults>();
        hud.AddComponent<UIPadDisconnect>();
        new GameObject("UIDebug").AddComponent<UIDebug>();
    }

}
