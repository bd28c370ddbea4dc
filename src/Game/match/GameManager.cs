using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// The match's main loop. The class-wide state (mode, state, tuning, the match's random generator)
/// is what the fighting modules read; the round flow around it is kept small here.
/// </summary>
public class GameManager : Behavior
{
    public delegate void GameStartDelegate();
    public delegate void GameModeDelegate(GameMode mode);
    public delegate void GameStateDelegate(GameState state);

    static readonly GameManagerData fallbackData = new() { guidDB = "GameManagerData" };

    public static GameManager? instance { get; private set; }
    /// <summary>The tuning asset of the running match, or none.</summary>
    public static GameManagerData? data;
    public static GameMode gameMode { get; private set; }
    public static GameState gameState { get; private set; }
    /// <summary>Game frames spent in the current state.</summary>
    public static int stateCount { get; private set; }

    /// <summary>Every random draw of a fight comes from here, so a match replays from its seed.</summary>
    public static SeededRandom random { get; private set; } = new(0);

    public static event GameStartDelegate? onGameStart;
    public static event GameModeDelegate? onGameModeChanged;
    public static event GameStateDelegate? onGameStateChanged;

    /// <summary>Tuning used when this instance finds no match tuning set.</summary>
    public GameManagerData? debugData;

    /// <summary>The match tuning, or a fresh default asset when no match has set one.</summary>
    public static GameManagerData GetData() => data ?? fallbackData;

    public static bool IsRunning() => gameState == GameState.Running;

    /// <summary>Restarts the match generator; the same seed replays the same draws.</summary>
    public static void SetSeed(ulong seed) => random = new SeededRandom(seed);

    public static void SetGameMode(GameMode mode)
    {
        if (mode == gameMode) return;
        gameMode = mode;
        onGameModeChanged?.Invoke(mode);
    }

    /// <summary>Switches the match state; the same state again changes nothing.</summary>
    public static void SetGameState(GameState newState)
    {
        if (newState == gameState) return;
        stateCount = 0;
        gameState = newState;
        onGameStateChanged?.Invoke(newState);
    }

    /// <summary>Resets the class-wide match state. No event is raised.</summary>
    public static void StopGame()
    {
        gameMode = GameMode.NONE;
        gameState = GameState.None;
        stateCount = 0;
        data?.OnDispose();
        data = null;
    }

    /// <summary>
    /// Puts a scene straight into a fight (sandbox, tools, tests): tuning set, mode set, state
    /// <see cref="GameState.Running"/>. The full round flow is not involved.
    /// </summary>
    public void StartRunning(GameMode mode = GameMode.SOLO_INSTANT)
    {
        data ??= debugData ?? DataBase.Find<GameManagerData>("GameManagerData") ?? fallbackData;
        SetGameMode(mode);
        data.OnInit();
        onGameStart?.Invoke();
        SetGameState(GameState.Running);
    }

    protected override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        StopGame();
    }

    public override void DoGameFrame()
    {
        if (gameState == GameState.Starting)
        {
            var tuning = DataBase.GetGlobalData()?.gamePlayData;
            int starting = tuning?.GetstartingPhaseFrames() ?? 0;
            if (stateCount >= starting) SetGameState(GameState.Running);
        }
        if (gameState != GameState.None)
        {
            stateCount++;
            data?.OnUpdate();
        }
    }

    /// <summary>Forgets every class-wide value; hosts and tests call it between runs.</summary>
    public static void ResetForTests()
    {
        instance = null;
        data = null;
        gameMode = GameMode.NONE;
        gameState = GameState.None;
        stateCount = 0;
        random = new SeededRandom(0);
        onGameStart = null;
        onGameModeChanged = null;
        onGameStateChanged = null;
    }
}
