using System.Numerics;
using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Game.Replays;

namespace Quillbash.Game.Simulation;

/// <summary>
/// Sits in front of the game like a player: starts a match from the menus, answers what the
/// screen asks (the controls help, the perk draft, the rewards window) through the same calls the
/// widgets make, and plays the human's fighter with a <see cref="PlayerPilot"/>. Meanwhile it
/// watches the match's events to fill a <see cref="MatchResult"/>. The match flow itself knows
/// nothing of it.
/// </summary>
public sealed class MatchDriver : IDisposable
{
    readonly HeadlessHost host;
    readonly SeededRandom choices;
    MatchSetup setup = new();
    MatchResult result = new();
    PlayerPilot? pilot;
    // Every human of a local versus match has its pilot and device; the first is also `pilot`.
    readonly List<PlayerPilot> pilots = new(4);
    readonly DeviceTouches[] devices = { new(), new(), new(), new() };
    bool ended;
    int startFrame;
    int pendingLethal = -1;
    readonly List<Character2D> fighterBuffer = new();

    /// <summary>Called after every frame of a match, for checks that watch the whole fight.</summary>
    public Action<MatchDriver>? afterFrame;

    public HeadlessHost Host => host;
    public PlayerPilot? Pilot => pilot;
    public MatchResult Current => result;
    /// <summary>Frames stepped in the current match.</summary>
    public long Steps { get; private set; }

    public MatchDriver(HeadlessHost host, ulong choiceSeed)
    {
        this.host = host;
        choices = new SeededRandom(choiceSeed);
        GameManager.onGameStart += OnGameStart;
        GameManager.onGameStateChanged += OnStateChanged;
        GameManager.onGameStateSet += OnStateSet;
        State2D.onDamage += OnDamage;
        State2D.onDeath += OnDeath;
        PerkFireLog.onFired += OnPerkFired;
        GameLoop.ComponentFailed += OnComponentFailed;
        Fighting2D.onHitLanded += OnHitLanded;
        Fighting2D.onPerfectBlock += OnPerfectBlock;
    }

    public void Dispose()
    {
        GameManager.onGameStart -= OnGameStart;
        GameManager.onGameStateChanged -= OnStateChanged;
        GameManager.onGameStateSet -= OnStateSet;
        State2D.onDamage -= OnDamage;
        State2D.onDeath -= OnDeath;
        PerkFireLog.onFired -= OnPerkFired;
        GameLoop.ComponentFailed -= OnComponentFailed;
        Fighting2D.onHitLanded -= OnHitLanded;
        Fighting2D.onPerfectBlock -= OnPerfectBlock;
        DisposePilots();
    }

    void DisposePilots()
    {
        foreach (var p in pilots) p.Dispose();
        if (pilot is not null && !pilots.Contains(pilot)) pilot.Dispose();
        pilots.Clear();
        pilot = null;
        if (ReferenceEquals(GameManager.versusInputSource, versusSource)) GameManager.versusInputSource = null;
    }

    IInputSource? VersusSource(VersusSlot slot) => slot.device.kind == LocalDeviceKind.Pilot ? devices[slot.index] : null;
    Func<VersusSlot, IInputSource?>? versusSource;

    /// <summary>
    /// Plays one match from the menu: <paramref name="start"/> does what the player's button does
    /// (and returns false when the game refused); the run ends back at the menu, or at the frame cap.
    /// </summary>
    public MatchResult Play(MatchSetup matchSetup, MatchResult into, Func<bool> start)
    {
        if (Begin(matchSetup, into, start))
            while (StepFrame()) { }
        return Finish();
    }

    long cap;
    bool running;

    /// <summary>Waits for the menu and starts the match; false (with the reason in the result) when that failed.</summary>
    public bool Begin(MatchSetup matchSetup, MatchResult into, Func<bool> start)
    {
        setup = matchSetup;
        result = into;
        result.mode = setup.mode;
        ended = false;
        Steps = 0;
        pilot = null;
        cap = setup.frameCap + LEAD_FRAMES;
        running = false;
        // Counted from before the fighters are made: a set-up perk (a character's innate passive,
        // an extra jump or health) takes effect as the fighter is created, before the match starts.
        PrepareFiredCounts();
        try
        {
            if (!StepUntil(MenuReady, LEAD_FRAMES)) throw new InvalidOperationException("the menu did not open");
            CloseNotices();
            foreach (var d in devices) d.Clear();
            versusSource ??= VersusSource;
            if (setup.mode == SimulationMode.Versus) GameManager.versusInputSource = versusSource;
            if (!start()) throw new InvalidOperationException("the game refused to start the match");
            running = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            result.exceptions.Add($"{e.GetType().Name}: {e.Message}");
        }
        return running;
    }

    /// <summary>One frame of the match as a player lives it; false once it is over (back at the menu, failed or capped).</summary>
    public bool StepFrame()
    {
        if (!running) return false;
        try
        {
            Answer();
            if (pilots.Count > 0) foreach (var p in pilots) p.Step();
            else pilot?.Step();
            host.Step();
            Steps++;
            afterFrame?.Invoke(this);
            if (ended && BackAtMenu()) { result.finished = true; running = false; }
            else if (Steps >= cap) running = false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            result.exceptions.Add($"{e.GetType().Name}: {e.Message}");
            running = false;
        }
        return running;
    }

    /// <summary>Closes the match's books: fingers up, the hash of an unfinished fight, the frames used.</summary>
    public MatchResult Finish()
    {
        running = false;
        FlushFiredCounts();
        FlushBlows();
        pilot?.Release();
        foreach (var p in pilots) p.Release();
        if (!ended) result.hash = HashFight();
        result.steps = Steps;
        DisposePilots();
        return result;
    }

    /// <summary>Frames allowed for the menus and loading around the fight itself.</summary>
    public const int LEAD_FRAMES = 60 * 30;

    bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            host.Step();
            Steps++;
        }
        return condition();
    }

    static bool Loading => SceneController.instance is { isLoading: true };

    /// <summary>The home page is up and nothing is loading.</summary>
    public static bool MenuReady() =>
        !Loading && SceneManager.LoadedActiveScene.Name == MenuScene.NAME && UIButton.Find("HomePlay") is { isActiveAndEnabled: true };

    static bool BackAtMenu() => !Loading && GameManager.gameMode == GameMode.NONE && SceneManager.LoadedActiveScene.Name == MenuScene.NAME
        && MenuScene.nextMatch is null;

    /// <summary>Taps a registered button in its middle, as a finger would.</summary>
    public static bool Tap(string buttonId)
    {
        var b = UIButton.Find(buttonId);
        if (b is null || !b.isActiveAndEnabled) return false;
        var at = b.GetScreenRect().center;
        FingerRouter.Down(SyntheticFingers.TAP_FINGER + 10, at);
        FingerRouter.Up(SyntheticFingers.TAP_FINGER + 10, at);
        return true;
    }

    /// <summary>The welcome notice of a first menu stands over the home page: closed as its Close button would.</summary>
    static void CloseNotices()
    {
        foreach (var notice in SceneManager.FindObjectsOfType<UIIntroNotice>())
            if (notice.noticeContainer is { activeInHierarchy: true }) notice.OnClose();
    }

    /// <summary>What a player does with the screens that wait for them.</summary>
    void Answer()
    {
        if (UIDebug.instance is { InputsShown: true } panel) panel.CloseInputsButton();
        if (GameManager.gameState == GameState.PerkSelection) AnswerDraft();
        // Local versus ends on its results screen: the players go back to the menu.
        if (GameManager.gameState == GameState.Ending && SceneManager.FindObjectOfType<UIVersusResults>() is { isShown: true } results) results.Menu();
        if (UIReward.instance is { isShown: true, displayTime: { } shownAt } window
            && LoopTime.realtimeSinceStartup - shownAt >= UIReward.MIN_DISPLAY_TIME)
            window.OnClose();
    }

    void AnswerDraft()
    {
        var hud = SceneManager.FindObjectOfType<UIGame>();
        if (hud is null || !hud.draftPageShown || hud.perkDraftItems.Count == 0) return;
        foreach (var item in hud.perkDraftItems) if (!item.interactable) return;
        Span<int> offered = stackalloc int[hud.perkDraftItems.Count];
        int n = 0;
        for (int i = 0; i < hud.perkDraftItems.Count; i++)
        {
            var p = hud.perkDraftItems[i].perkData;
            if (p is null) continue;
            offered[n++] = i;
            result.Tally(p.guidDB).offered++;
        }
        int pick = n > 0 ? offered[choices.Range(0, n)] : 0;
        var picked = hud.perkDraftItems[pick].perkData;
        // In local versus the draft's own player answers it, as that player's device would.
        int owner = GameManager.instance?.DraftOwnerIndex ?? -1;
        if (!(owner >= 0 ? hud.PickFor(owner, pick) : hud.Pick(pick))) return;
        if (picked is null) return;
        result.drafted.Add(picked.guidDB);
        result.Tally(picked.guidDB).drafted++;
    }

    void OnGameStart()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        startFrame = FixedTime.FrameCount;
        result.arena = Arena2D.current?.layout.name ?? "";
        result.campaignMatch = GameManager.gameMode == GameMode.SOLO_CAMPAIGN ? GameManager.GetSoloMatchNumber() : 0;
        if (GameManager.gameMode == GameMode.LOCAL_VERSUS)
        {
            // A rematch starts a new match with new fighters: the players take up the new ones.
            foreach (var old in pilots) old.Dispose();
            pilots.Clear();
            pilot = null;
            foreach (var d in devices) d.Clear();
            foreach (var f in gm.fighters)
                if (f is Player human && PlayerIdentity.Of(human) is { } id)
                {
                    var p = new PlayerPilot(human, setup.pilotLevel, choices.Range(0, int.MaxValue), devices[id.index]);
                    pilots.Add(p);
                    pilot ??= p;
                }
            return;
        }
        foreach (var f in gm.fighters)
        {
            if (f is Player human && pilot is null)
                pilot = new PlayerPilot(human, setup.computerSides ? setup.OpponentLevelPercent : setup.pilotLevel, choices.Range(0, int.MaxValue), null,
                    setup.computerSides ? null : setup.pilotSkill, setup.computerSides);
        }
    }

    void OnStateChanged(GameState state)
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        if (state is GameState.Starting or GameState.Running)
        {
            if (setup.perk is { } perk) GivePerkToAll(gm, perk);
        }
        if (state == GameState.PerkSelection) CountRounds(gm);
    }

    // The fight is over the moment the state becomes Ending, as the replay records it; the
    // announcement may wait for the end-of-match advertisement.
    void OnStateSet(GameState state)
    {
        if (state != GameState.Ending || GameManager.instance is not { } gm) return;
        CountRounds(gm);
        if (!ended) EndOfFight(gm);
    }

    void CountRounds(GameManager gm)
    {
        if (gm.roundCount <= result.rounds) return;
        result.rounds = gm.roundCount;
        CountHeldPerks(gm);
    }

    static void GivePerkToAll(GameManager gm, PerksData perk)
    {
        for (int i = 0; i < gm.fighters.Count; i++)
        {
            var f = gm.fighters[i];
            var perks = f.IsDestroyed ? null : f.FindBehaviour<Perks2D>();
            if (perks is null || Holds(perks, perk.guidDB)) continue;
            perks.AddOrSetPerk(perk);
            ReplayRecorder.instance?.NoteGrant(i, perk);
        }
    }

    static bool Holds(Perks2D perks, string guid)
    {
        if (perks.specialPerk?.guidDB == guid) return true;
        foreach (var p in perks.passivePerks) if (p.guidDB == guid) return true;
        return false;
    }

    void CountHeldPerks(GameManager gm)
    {
        foreach (var f in gm.fighters)
        {
            var perks = f.IsDestroyed ? null : f.FindBehaviour<Perks2D>();
            if (perks is null) continue;
            if (perks.specialPerk is { } s) result.Tally(s.guidDB).heldRounds++;
            foreach (var p in perks.passivePerks) result.Tally(p.guidDB).heldRounds++;
        }
    }

    void EndOfFight(GameManager gm)
    {
        ended = true;
        FlushFiredCounts();
        result.frames = FixedTime.FrameCount - startFrame;
        result.longestLullFrames = Math.Max(result.longestLullFrames, result.frames - result.lastHitFrame);
        var (lives, _) = UIReward.ComputeMatchOutcome();
        result.winner = GameManager.gameMode == GameMode.LOCAL_VERSUS ? VersusWinner(gm) : lives >= 0 ? "player" : "opponents";
        // Both sides computer-played: side A's place stands for the player.
        if (setup.ComputerVersus && GameManager.gameMode == GameMode.LOCAL_VERSUS)
        {
            result.firstPlaceWon = result.winner == PlayerColors.Label(0);
            result.winner = result.winner == PlayerColors.Label(setup.SideAPlace) ? "player" : "opponents";
        }
        foreach (var f in gm.fighters)
        {
            if (f.IsDestroyed) continue;
            var skin = f.skinData;
            var state = f.FindBehaviour<State2D>();
            float level = f is AI ai ? ai.aiLevelPercent : pilot?.Brain.aiLevelPercent ?? setup.pilotLevel;
            result.fighters.Add(new FighterRecord(skin?.character?.guidDB ?? "", skin?.guidDB ?? "", level, f.IsHumanPlayer(), state?.nbLivesLeft ?? 0));
            if (f is AI computer) result.attacks += computer.attacksStarted;
        }
        if (pilots.Count > 0) foreach (var p in pilots) result.attacks += p.Taps + p.Swipes;
        else if (pilot is not null) result.attacks += pilot.Taps + pilot.Swipes;
        foreach (var guid in result.drafted.Distinct())
        {
            var t = result.Tally(guid);
            t.matchesDrafted++;
            if (result.PlayerWon) t.wonAfterDraft++;
        }
        result.hash = HashFight();
    }

    ulong HashFight() => FightHash.Of(startFrame);

    /// <summary>"P2" for the last player in; "none" when nobody is.</summary>
    static string VersusWinner(GameManager gm)
    {
        foreach (var f in gm.fighters)
            if (!f.IsDestroyed && f.FindBehaviour<State2D>() is { } s && !s.IsDeadAndOut() && PlayerIdentity.Of(f) is { } id)
                return PlayerColors.Label(id.index);
        return "none";
    }

    void OnDamage(State2D.DamageEventInfos infos)
    {
        if (infos.damageValue > 0)
        {
            result.hits++;
            // A fighter waiting out of reach shows as a long stretch without blows.
            int frame = FixedTime.FrameCount - startFrame;
            if (result.firstHitFrame < 0) result.firstHitFrame = frame;
            result.longestLullFrames = Math.Max(result.longestLullFrames, frame - result.lastHitFrame);
            result.lastHitFrame = frame;
            TallyBlow(infos);
        }
        if (infos.targetEntity?.FindBehaviour<State2D>() is { health: <= 0 }) pendingLethal = infos.targetEntity.entityID;
    }

    void OnHitLanded(Fighting2D attacker, State2D target, bool blocked)
    {
        if (blocked && target.entityRef is AI) result.computerBlocks++;
    }

    void OnPerfectBlock(Fighting2D attacker, State2D blocker)
    {
        if (blocker.entityRef is AI) result.computerPerfectBlocks++;
    }

    void OnDeath(State2D.DeathEventInfos infos)
    {
        int id = infos.targetState.entityRef?.entityID ?? -2;
        bool ko = id == pendingLethal;
        if (ko) result.kos++;
        else result.ringouts++;
        if (infos.targetState.entityRef is Character2D { skinData.character: { } character })
        {
            ref var lost = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(lostByCharacter, character, out _);
            if (ko) lost.kos++;
            else lost.ringouts++;
        }
        pendingLethal = -1;
    }

    // Blows and lives counted by asset while the fight runs, in tables sized beforehand (counting
    // allocates nothing), named in the result when the fight ends.
    readonly Dictionary<(CharacterData character, FrameData? attack, AttackType type), (int blows, int damage)> blowsBySource = new(256);
    readonly Dictionary<CharacterData, (int kos, int ringouts)> lostByCharacter = new(16);

    void TallyBlow(State2D.DamageEventInfos infos)
    {
        if (infos.eventOwnerEntity is not Character2D { skinData.character: { } character } owner) return;
        // A blow of the owner's own timeline names its frame data; damage over time, specials and the like their kind.
        var attack = infos.attackType is AttackType.QUICK or AttackType.HEAVY or AttackType.STOMP or AttackType.LAST_HIT_COMBO or AttackType.MOVE_ATTACK
            ? owner.FindBehaviour<Fighting2D>()?.GetCurrentFrameData() : null;
        ref var t = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(blowsBySource, (character, attack, attack is null ? infos.attackType : AttackType.QUICK), out _);
        t.blows++;
        t.damage += infos.damageValue;
    }

    void FlushBlows()
    {
        foreach (var ((character, attack, type), (blows, damage)) in blowsBySource)
        {
            string name = character.guidDB + ":" + (attack?.guidDB ?? type.ToString());
            if (!result.blows.TryGetValue(name, out var total)) result.blows[name] = total = new BlowTally();
            total.blows += blows;
            total.damage += damage;
        }
        foreach (var (character, (kos, ringouts)) in lostByCharacter)
        {
            result.livesLost.TryGetValue(character.guidDB, out var had);
            result.livesLost[character.guidDB] = (had.kos + kos, had.ringouts + ringouts);
        }
        blowsBySource.Clear();
        lostByCharacter.Clear();
    }

    // Effects counted per perk while the fight runs, one entry per perk made before it, so counting
    // allocates nothing; added to the result's tallies when the fight ends.
    readonly Dictionary<string, int> firedCounts = new(StringComparer.Ordinal);

    void PrepareFiredCounts()
    {
        firedCounts.Clear();
        foreach (var p in DataBase.AllOf<PerksData>()) firedCounts.TryAdd(p.guidDB, 0);
    }

    void OnPerkFired(string guid, int entityId) => System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(firedCounts, guid, out _)++;

    void FlushFiredCounts()
    {
        foreach (var (guid, n) in firedCounts)
            if (n > 0) result.Tally(guid).fired += n;
        firedCounts.Clear();
    }

    void OnComponentFailed(Component c, Exception e) =>
        result.exceptions.Add($"{c.GetType().Name} on '{c.gameObject?.name}': {e.GetType().Name}: {e.Message}");
}
