using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.Utilities;

/// <summary>
/// The match's main loop: the class-wide match state that the fighting modules read, the rounds,
/// the perk drafts between them and the end of the match. Deaths and respawns of <see cref="State2D"/>
/// drive it: a human death with a life left breaks the round for a draft, an opponent's respawn
/// gives it a random perk, and the match ends when the human or the last opponent is out.
/// </summary>
public partial class GameManager : Behavior, IAdListener
{
    public delegate void GameStartDelegate();
    public delegate void GameModeDelegate(GameMode mode);
    public delegate void GameStateDelegate(GameState state);

    public const long MATCH_END_AD_REWARD_GOLD = 500;
    /// <summary>Game frames the finished match stays on screen when no rewards window takes over.</summary>
    public const int DEFAULT_ENDING_FRAMES = 240;

    static readonly GameManagerData fallbackData = new() { guidDB = "GameManagerData" };

    public static GameManager? instance => live is not null && !live.IsDestroyed ? live : null;
    static GameManager? live;
    /// <summary>The tuning asset of the running match, or none.</summary>
    public static GameManagerData? data;
    public static GameMode gameMode { get; private set; }
    public static GameState gameState { get; private set; }
    /// <summary>Game frames spent in the current state.</summary>
    public static int stateCount { get; private set; }

    /// <summary>Every random draw of a fight comes from here, so a match replays from its seed.</summary>
    public static SeededRandom random { get; private set; } = new(0);

    public static event GameStartDelegate? onGameStart;
    /// <summary>Raised by <see cref="StartGame"/> just before the fighters are made: the match's set-up and generator are final here.</summary>
    public static event GameStartDelegate? onBeforeGameStart;
    public static event GameModeDelegate? onGameModeChanged;
    public static event GameStateDelegate? onGameStateChanged;
    /// <summary>
    /// Raised the moment the state changes, in the game frame that changed it; <see cref="onGameStateChanged"/>
    /// may come later (an ending waits for its advertisement), so what belongs to the fight itself listens here.
    /// </summary>
    public static event GameStateDelegate? onGameStateSet;

    /// <summary>
    /// Set by the rewards window: it is called when a match reaches <see cref="GameState.Ending"/>
    /// and must call <see cref="OnEndingStateFinished"/> when it closes. Without it the manager
    /// closes the match by itself after <see cref="endingFrames"/> game frames.
    /// </summary>
    public static Action<GameManager>? endingHandler;

    /// <summary>Tuning used when this instance finds no match tuning set.</summary>
    public GameManagerData? debugData;
    /// <summary>Scene loaded when a finished match is closed.</summary>
    public string loadBackScene = "menu";
    /// <summary>When set, the match starts by itself once the scene is running (a game scene opened directly).</summary>
    public bool startWhenSceneStarts;
    public int endingFrames = DEFAULT_ENDING_FRAMES;

    int round;
    public int roundCount => round;

    long pendingMatchAdReward;
    /// <summary>The pending ad gold, not yet credited to the user record.</summary>
    public long PendingMatchAdReward => pendingMatchAdReward;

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

    /// <summary>
    /// Switches the match state; the same state again changes nothing. The state changes at once;
    /// its announcement may wait for the end-of-match advertisement (see <see cref="BeginStateChange"/>).
    /// </summary>
    public static void SetGameState(GameState newState)
    {
        if (newState == gameState) return;
        stateCount = 0;
        gameState = newState;
        onGameStateSet?.Invoke(newState);
        // A newer state supersedes an announcement still waiting for an advertisement.
        pendingAnnouncement?.Stop();
        pendingAnnouncement = null;
        if (instance is { } gm && gm.isActiveAndEnabled) gm.BeginStateChange(newState);
        else AnnounceState(newState);
    }

    static void AnnounceState(GameState newState)
    {
        if (newState == GameState.Ending && instance is { } gm) gm.endingAnnouncedAt = stateCount;
        onGameStateChanged?.Invoke(newState);
        if (newState == GameState.Ending && instance is { } owner && endingHandler is { } handler) handler(owner);
    }

    /// <summary>Resets the class-wide match state. No event is raised.</summary>
    public static void StopGame()
    {
        gameMode = GameMode.NONE;
        gameState = GameState.None;
        stateCount = 0;
        localPlayerSkinData = null;
        data?.OnDispose();
        data = null;
    }

    /// <summary>
    /// Puts a scene straight into a fight (sandbox, tools, tests): tuning set, mode set, state
    /// <see cref="GameState.Running"/>. The round flow and the fighters' set-up are not involved.
    /// </summary>
    public void StartRunning(GameMode mode = GameMode.SOLO_INSTANT)
    {
        data ??= debugData ?? DataBase.Find<GameManagerData>("GameManagerData") ?? fallbackData;
        SetGameMode(mode);
        data.OnInit();
        onGameStart?.Invoke();
        SetGameState(GameState.Running);
    }

    /// <summary>Starts the match the menus prepared: fighters, then the first draft. False when a match is already on.</summary>
    public bool StartGame()
    {
        if (gameState != GameState.None) return false;
        if (gameMode == GameMode.NONE) throw new InvalidOperationException("Implementation error: game mode must be set.");
        localPlayerSkinData ??= debugLocalPlayerSkinData;
        data ??= debugData ?? DataBase.Find<GameManagerData>("GameManagerData") ?? fallbackData;
        selectablePerks = AllSelectablePerks().Select(p => (PerksData?)p).ToList();
        playerDeck ??= new List<PerksData?>(selectablePerks);
        // Room for the held perks of a fighter with every perk, so an opponent's draw never grows it.
        heldScratch.Capacity = Math.Max(heldScratch.Capacity, selectablePerks.Count + 1);
        opponentDraft = new PerksData?[DraftSize()];
        drawPassives.Capacity = Math.Max(drawPassives.Capacity, selectablePerks.Count);
        drawSpecials.Capacity = Math.Max(drawSpecials.Capacity, selectablePerks.Count);
        drawKeys.Capacity = Math.Max(drawKeys.Capacity, selectablePerks.Count);
        // A listener of an object destroyed earlier would react to this match: say so now, by name,
        // rather than let it show as a strange match much later.
        foreach (var leak in ClassWideState.DeadListeners()) Log.Error("A class-wide event still calls a destroyed object: " + leak);
        onBeforeGameStart?.Invoke();

        draftOwner = null;
        waitingDrafts.Clear();
        if (gameMode == GameMode.LOCAL_VERSUS) StartGame_Versus_Setup();
        else
        {
            StartGame_Solo_SetupPlayer(isInstantPlay: gameMode != GameMode.SOLO_CAMPAIGN);
            StartGame_Solo_SetupAI();
        }

        data.OnInit();
        MatchPrewarm.Run(fighters.Count);
        foreach (var f in fighters)
            if (f.GetCharacterData()?.animData is { } anim) Animation2D.PrepareAirNames(anim);
        foreach (var f in fighters) ReserveForMatch(f, selectablePerks.Count, fighters.Count);
        Platform2D.ReserveForFighters(fighters.Count);
        SetGameState(GameState.PerkSelection);
        onGameStart?.Invoke();
        return true;
    }

    /// <summary>Ends a perk selection: the first one leads to the countdown, later ones straight back to the fight.</summary>
    public void NextRound()
    {
        int previous = round;
        round++;
        SetGameState(previous == 0 ? GameState.Starting : GameState.Running);
    }

    /// <summary>Closes a finished match: back to the menu scene, or a new match in place when no scene loader runs the game.</summary>
    public void OnEndingStateFinished()
    {
        if (gameState != GameState.Ending) return;
        var loader = SceneController.instance;
        if (loader is null || !SceneManager.HasScene(loadBackScene))
        {
            RestartInPlace();
            return;
        }
        SetGameMode(GameMode.NONE);
        if (!loader.LoadScene(loadBackScene)) RestartInPlace();
    }

    void RestartInPlace()
    {
        charactersScratch.Clear();
        Entity2D.AllOf(charactersScratch);
        foreach (var c in charactersScratch)
        {
            var state = c.FindBehaviour<State2D>();
            if (state is not null)
            {
                state.ResetAll();
                state.RespawnImmediate();
            }
            c.FindBehaviour<Perks2D>()?.ClearAllPerks();
        }
        charactersScratch.Clear();
        // Drawn into the last draft's array when it has the size, as a draft after a death is.
        if (FindHuman() is null) perksDraft = Array.Empty<PerksData?>();
        else
        {
            if (perksDraft.Length != DraftSize()) perksDraft = new PerksData?[DraftSize()];
            FillPerksDraft(playerDeck ?? noPerks, null, perksDraft);
        }
        SetGameState(GameState.PerkSelection);
    }

    /// <summary>A fresh draft for the human, as a restarted match begins with one.</summary>
    public void PrepareRestartDraft() => perksDraft = BuildDraftForHuman(ignoreHeld: false);

    /// <summary>Credits the gold of a watched end-of-match ad to the user record; the caller saves it.</summary>
    public void PopPendingMatchAdReward()
    {
        if (pendingMatchAdReward <= 0) return;
        var user = UserData.GetCurrent();
        uint add = (uint)Math.Min(pendingMatchAdReward, uint.MaxValue);
        user.currentGold = (uint)Math.Min((ulong)user.currentGold + add, uint.MaxValue);
        user.earnedGold = (uint)Math.Min((ulong)user.earnedGold + add, uint.MaxValue);
        pendingMatchAdReward = 0;
    }

    /// <summary>Records the gold of an end-of-match ad watched to the end; the rewards window credits it.</summary>
    public void OnMatchAdFinished() => pendingMatchAdReward = MATCH_END_AD_REWARD_GOLD;

    protected override void Awake()
    {
        if (instance is not null)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        live = this;
        State2D.onDeath += OnDeathEndMatch;
        State2D.onDeath += OnDeathGetNewPerk;
        State2D.onRespawn += OnRespawnGetNewPerk;
        Ad.AddListener(this, PLACEMENT_ID_MATCH_END);
    }

    protected override void Start()
    {
        if (startWhenSceneStarts && ReferenceEquals(live, this) && SceneController.instance is not { isLoading: true }) StartGame();
    }

    // The class-wide events would otherwise keep a manager that is gone answering the next match's deaths.
    void StopListening()
    {
        State2D.onDeath -= OnDeathEndMatch;
        State2D.onDeath -= OnDeathGetNewPerk;
        State2D.onRespawn -= OnRespawnGetNewPerk;
    }

    protected override void OnDestroy()
    {
        // Whether or not it is still the match's manager (a reset forgets it first), its handlers go with it.
        StopListening();
        if (!ReferenceEquals(live, this)) return;
        Ad.RemoveListener(this);
        pendingAnnouncement?.Stop();
        pendingAnnouncement = null;
        live = null;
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
        // Local versus waits on its results screen for the players' choice.
        if (gameState == GameState.Ending && endingHandler is null && pendingAnnouncement is null && gameMode != GameMode.LOCAL_VERSUS
            && stateCount - endingAnnouncedAt >= endingFrames) OnEndingStateFinished();
    }

    void OnDeathEndMatch(State2D.DeathEventInfos infos)
    {
        if (!infos.targetState.IsDeadAndOut()) return;
        int humans = 0, opponents = 0;
        charactersScratch.Clear();
        Entity2D.AllOf(charactersScratch);
        foreach (var c in charactersScratch)
        {
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            var state = c.FindBehaviour<State2D>();
            if (state is null || state.IsDeadAndOut()) continue;
            if (c.IsHumanPlayer()) humans++;
            else opponents++;
        }
        if (humans <= 0 || (humans == 1 && opponents <= 0)) SetGameState(GameState.Ending);
    }

    readonly List<Character2D> charactersScratch = new(8);

    void OnDeathGetNewPerk(State2D.DeathEventInfos infos)
    {
        if (gameState == GameState.Ending) return;
        var host = GetNewPerk_Sub(infos.targetState, targetHuman: true);
        if (host is null) return;
        if (host.entityRef is Character2D human && !OpenOrQueueDraft(human)) return;
        if (OpenDraftFor(host)) return;
        draftOwner = null;
    }

    /// <summary>
    /// Draws the human's draft from the deck, leaving out what it holds, and opens the selection
    /// unless the draft came out empty. Drawn into the draft array of the last death when it has the
    /// size: a draft that comes out empty leaves the fight running, and that frame allocates nothing.
    /// </summary>
    bool OpenDraftFor(Perks2D host)
    {
        if (perksDraft.Length != DraftSize()) perksDraft = new PerksData?[DraftSize()];
        FillPerks(host, heldScratch);
        FillPerksDraft(playerDeck ?? noPerks, heldScratch, perksDraft);
        heldScratch.Clear();
        foreach (var p in perksDraft)
            if (p is not null) { SetGameState(GameState.PerkSelection); return true; }
        return false;
    }

    void OnRespawnGetNewPerk(State2D.RespawnEventInfos infos)
    {
        var host = GetNewPerk_Sub(infos.targetState, targetHuman: false);
        if (host is null) return;
        if (DrawOpponentPerk(host, out var perk)) host.AddOrSetPerk(perk);
    }

    static Perks2D? GetNewPerk_Sub(State2D state, bool targetHuman)
    {
        if (state.entityRef is not Character2D c || c.IsDestroyed || state.IsDeadAndOut()) return null;
        return c.IsHumanPlayer() == targetHuman ? c.FindBehaviour<Perks2D>() : null;
    }

    /// <summary>Forgets every class-wide value; hosts and tests call it between runs.</summary>
    public static void ResetClassState()
    {
        live?.StopListening();
        live = null;
        data = null;
        gameMode = GameMode.NONE;
        gameState = GameState.None;
        stateCount = 0;
        random = new SeededRandom(0);
        onGameStart = null;
        onBeforeGameStart = null;
        onPlayerPerkSelected = null;
        onGameModeChanged = null;
        onGameStateChanged = null;
        onGameStateSet = null;
        endingHandler = null;
        pendingAnnouncement = null;
        localPlayerSkinData = null;
        playerDeck = null;
        VersusSetup.current = null;
        versusInputSource = null;
        soloMatchNumber = 0;
        soloOpponents = null;
        instantMatchAiLevel = DEFAULT_INSTANT_AI_LEVEL;
        arenaName = null;
        createHumanFighter = null;
        createAIFighter = null;
        Player.matchRunning = null;
    }
}
