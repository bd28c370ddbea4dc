using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.Game.Replays;
using Quillbash.Game.Simulation;
using Quillbash.Progression;

namespace Quillbash.Net;

/// <summary>
/// A versus match of two humans, one on each machine, as a rollback game: both machines build the
/// same match from the agreed set-up, each human's records come from the session's inputs (this
/// machine's own and the other's, predicted or received), a frame is kept and put back with
/// <see cref="MatchSnapshot"/>, and a draft is answered by the card its owner's input names.
/// The local human is played here by whatever fills <see cref="LocalInput"/> (the headless pilot).
/// </summary>
public sealed class OnlineMatchGame : IOnlineGame, IDisposable
{
    /// <summary>The screen the match is played on, on both machines (touch gestures are measured on it).</summary>
    public const int SCREEN_WIDTH = 1280, SCREEN_HEIGHT = 720;
    const int RING = RollbackSession.MAX_PREDICTION + 3;
    const int SETTLE_FRAMES = 1200;

    /// <summary>Hands the record the session chose for one human to the input scheduler.</summary>
    sealed class SessionInput : IInputSource
    {
        public InputData current = new();
        public InputData NextRecord(int executionFrame, InputProcessing.PeerData queue)
        {
            var r = new InputData(executionFrame)
            {
                touches = current.touches,
                specialButton1 = current.specialButton1,
                ultimateButton1 = current.ultimateButton1,
            };
            return r;
        }
    }

    readonly HeadlessHost? host;
    readonly Action step;
    readonly UserData? userBefore;
    readonly SessionInput[] sources = { new(), new() };
    readonly byte[] draftChoices = new byte[2];
    readonly MatchSnapshot[] ring = new MatchSnapshot[RING];
    readonly int[] ringFrame = new int[RING];
    readonly int[] ringEnd = new int[RING];
    readonly ulong[] ringResult = new ulong[RING];
    readonly string[] described = new string[16];
    readonly int[] describedFrame = new int[16];
    readonly int localPlayer;
    int frame;
    int endFrame = -1;
    ulong result;
    int startFrame;
    int perturbAt = -1;

    /// <param name="stepFrame">Steps the match one game frame in the window's loop; none: headless, on a host of its own.</param>
    public OnlineMatchGame(MatchAgreement agreement, int matchIndex, int localPlayer, Action? stepFrame = null)
    {
        this.localPlayer = localPlayer;
        SimulationEnvironment.ResetMatchState(keepMenus: stepFrame is not null);
        if (stepFrame is null)
        {
            host = new HeadlessHost("Online");
            AudioManager.CreateFromDataBase();
            step = () => host.Step();
        }
        else step = stepFrame;
        // The match reads no player's own record: both machines start it from the same empty one.
        userBefore = UserData.GetCurrent();
        UserData.SetCurrent(new UserData());
        var setup = new VersusSetup { arena = agreement.arena, lives = Math.Clamp(agreement.lives, VersusSetup.MIN_LIVES, VersusSetup.MAX_LIVES) };
        for (int p = 0; p < 2; p++)
        {
            setup.slots[p].device = new LocalDevice(LocalDeviceKind.Pilot);
            setup.slots[p].skinGuid = agreement.skins[p];
            setup.slots[p].ready = true;
        }
        GameManager.versusInputSource = slot => slot.index < 2 ? sources[slot.index] : null;
        ulong seed = MatchBatch.MatchSeed(agreement.seed, matchIndex);
        GameManager.SetSeed(seed);
        GameManager.PrepareLocalVersus(setup);
        // The deck of the match's drafts, drawn from the agreed seed so both machines draw the same.
        GameManager.playerDeck = SeededDeck(seed);
        SceneManager.LoadScene(GameScene.NAME);
        for (int i = 0; i < SETTLE_FRAMES && !Started; i++)
        {
            KeepRunning();
            Step();
        }
        if (!Started) throw new InvalidOperationException("the online match did not start");
        // The session delays the inputs itself: the scheduler delivers each record in the frame it is for.
        foreach (var peer in InputProcessing.Peers) peer.delay = 0;
        startFrame = FixedTime.FrameCount;
        for (int i = 0; i < RING; i++)
        {
            ring[i] = new MatchSnapshot();
            ringFrame[i] = -1;
        }
        Array.Fill(describedFrame, -1);
    }

    static bool Started => GameManager.instance is not null && GameManager.gameState != GameState.None && GameManager.instance.fighters.Count >= 2;

    static List<PerksData?> SeededDeck(ulong seed)
    {
        var random = new SeededRandom(seed ^ 0xDEC0_DEC0_0000_0001UL);
        var perks = DataBase.AllOf<PerksData>().Where(p => p.perkType == PerkType.SELECTABLE).ToList();
        var doubled = perks.Concat(perks).ToList();
        for (int i = doubled.Count - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (doubled[i], doubled[j]) = (doubled[j], doubled[i]);
        }
        return doubled.Take(GameManager.DECK_LIMIT).Cast<PerksData?>().ToList();
    }

    /// <summary>The local human's fighter.</summary>
    public Player? LocalHuman => Human(localPlayer);

    public static Player? Human(int index)
    {
        var gm = GameManager.instance;
        if (gm is null) return null;
        foreach (var f in gm.fighters)
            if (f is Player p && !p.IsDestroyed && PlayerIdentity.Of(p)?.index == index) return p;
        return null;
    }

    /// <summary>A test switch: this machine changes a fighter's health at that frame, as a faulty one would drift.</summary>
    public void PerturbAt(int sessionFrame) => perturbAt = sessionFrame;

    public int Frame => frame;
    public int EndFrame => endFrame;
    public ulong ResultHash => result;

    /// <summary>This machine's human's record of the frame and its draft answer, as the bytes the session sends.</summary>
    public static int LocalInput(InputData? record, byte draftChoice, Span<byte> into) => OnlineInput.Encode(record, draftChoice, into);

    /// <summary>The card the local human would take now (1-based; 0 while no draft of theirs is open).</summary>
    public byte DraftChoiceFor(int player, int pick)
    {
        var gm = GameManager.instance;
        if (gm is null || GameManager.gameState != GameState.PerkSelection || gm.DraftOwnerIndex != player) return 0;
        var draft = gm.GetPlayerPerkDraft();
        int offered = 0;
        foreach (var p in draft) if (p is not null) offered++;
        if (offered == 0) return (byte)1;
        int k = (int)((uint)pick % (uint)offered);
        for (int i = 0; i < draft.Length; i++)
            if (draft[i] is not null && k-- == 0) return (byte)(i + 1);
        return 1;
    }

    public void SetInput(int player, ReadOnlySpan<byte> input)
    {
        if (player > 1) return;
        // Inputs were checked when they arrived; one that still does not read is no input.
        if (!OnlineInput.TryDecode(input, sources[player].current, out draftChoices[player]))
        {
            sources[player].current = new InputData();
            draftChoices[player] = 0;
        }
    }

    public void AdvanceFrame(bool resimulating)
    {
        if (endFrame >= 0)
        {
            frame++;
            return;
        }
        Rollback.Resimulating = resimulating;
        try
        {
            KeepRunning();
            ApplyDraftChoices();
            if (frame == perturbAt && Human(1 - localPlayer) is { } drifting) drifting.transform.position2D += new System.Numerics.Vector2(0.01f, 0f);
            Step();
        }
        finally
        {
            Rollback.Resimulating = false;
        }
        frame++;
        if (GameManager.gameState == GameState.Ending && endFrame < 0)
        {
            endFrame = frame;
            result = FightHash.Of(startFrame);
        }
    }

    // Touches are measured on the screen: the match sees the same one on both machines, whatever the window's size.
    void Step()
    {
        int w = UIScreen.width, h = UIScreen.height;
        UIScreen.SetSize(SCREEN_WIDTH, SCREEN_HEIGHT);
        try { step(); }
        finally { if (host is null) UIScreen.SetSize(w, h); }
    }

    // An online match never pauses: the other machine would play on. The controls help (which
    // opens by itself for a new player) and the in-match menu may stay open over the fight; headless,
    // where nobody reads it, the help is closed.
    void KeepRunning()
    {
        if (host is not null && Quillbash.UI.UIDebug.instance is { InputsShown: true } panel) panel.CloseInputsButton();
        if (FixedTime.IsPaused()) FixedTime.Pause(false);
    }

    void ApplyDraftChoices()
    {
        var gm = GameManager.instance;
        if (gm is null || GameManager.gameState != GameState.PerkSelection) return;
        int owner = gm.DraftOwnerIndex;
        if (owner < 0 || owner > 1 || draftChoices[owner] == 0) return;
        var draft = gm.GetPlayerPerkDraft();
        int k = draftChoices[owner] - 1;
        gm.SelectPlayerPerk(k < draft.Length ? draft[k] : null);
    }

    public void SaveFrame(int f)
    {
        int s = f % RING;
        ring[s].Save();
        ringFrame[s] = f;
        ringEnd[s] = endFrame;
        ringResult[s] = result;
    }

    public void LoadFrame(int f)
    {
        int s = f % RING;
        if (ringFrame[s] != f) throw new InvalidOperationException($"frame {f} is no longer kept");
        ring[s].Restore();
        frame = f;
        endFrame = ringEnd[s];
        result = ringResult[s];
    }

    public uint Checksum()
    {
        ulong h = FightHash.Of(startFrame);
        int slot = frame / RollbackSession.FRAMES_PER_CHECKSUM % describedFrame.Length;
        describedFrame[slot] = frame;
        described[slot] = Describe();
        return (uint)h ^ (uint)(h >> 32);
    }

    static string Describe()
    {
        var gm = GameManager.instance;
        if (gm is null) return "no match";
        var parts = new List<string> { $"state {GameManager.gameState} round {gm.roundCount} random {GameManager.random.State}" };
        foreach (var f in gm.fighters)
        {
            if (f.IsDestroyed) { parts.Add("fighter gone"); continue; }
            var p = f.transform.position2D;
            var s = f.FindBehaviour<State2D>();
            var m = f.FindBehaviour<Movements2D>();
            var v = m?.GetRigidBody()?.velocity ?? default;
            parts.Add(FormattableString.Invariant($"{f.skinData?.guidDB}: position {p.X:R} {p.Y:R} velocity {v.X:R} {v.Y:R} health {s?.health} lives {s?.nbLivesLeft} hit-stun {s?.hitStunFrames} move {m?.moveState}"));
        }
        return string.Join("\n", parts);
    }

    public string DescribeChecksumFrame(int f)
    {
        int slot = f / RollbackSession.FRAMES_PER_CHECKSUM % describedFrame.Length;
        return describedFrame[slot] == f ? described[slot] : "(no longer kept)";
    }

    public bool IsValidInput(ReadOnlySpan<byte> input) => OnlineInput.IsValid(input);

    public void Dispose()
    {
        GameManager.versusInputSource = null;
        if (userBefore is not null) UserData.SetCurrent(userBefore);
        host?.Dispose();
    }
}
